using System.Diagnostics;
using System.Text.Json;
using Vantor.Content;
using Vantor.Scenarios;
using Vantor.Sim;

namespace Vantor.Cli.Tests;

public class PlayCommandTests
{
    private static (int Code, string Out, string Err) RunTool(params string[] args)
    {
        string host = System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(PlayCommand).Assembly.Location);
        foreach (string a in args) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, error);
    }

    private static string HashLine(string summary) => summary.Split('\n').Single(l => l.StartsWith("hash ", StringComparison.Ordinal));

    [Theory]
    [InlineData("5v5", "9")]
    [InlineData("1v1", "4")]
    public void TwoProcessesPlayTheSameMatch(string mode, string seed)
    {
        var a = RunTool("play", "--mode", mode, "--seed", seed, "--minutes", "1");
        var b = RunTool("play", "--mode", mode, "--seed", seed, "--minutes", "1");
        Assert.True(a.Code == 0, a.Err);
        Assert.Equal(a.Out, b.Out);
        MatchRun run = MatchRun.Create(GameContent.Load(), mode, ulong.Parse(seed), null, null);
        run.Play(MatchRun.TicksPerMinute);
        Assert.Equal("hash " + run.World.Hash().ToString("x16"), HashLine(a.Out));
        Assert.Contains("kills: blue ", a.Out);
        Assert.Contains("towers destroyed: by blue ", a.Out);
    }

    [Fact]
    public void LineUpsAreUsedAsGivenAndUnknownHeroesAreRefused()
    {
        GameData data = GameContent.Load();
        string h0 = data.Heroes[0].Id, h1 = data.Heroes[^1].Id;
        string five = string.Join(",", Enumerable.Repeat(h0, 5));
        var run = MatchRun.Create(data, "5v5", 2, five.Split(','), Enumerable.Repeat(h1, 5).ToArray());
        Assert.All(run.HeroSlots(), s => Assert.Equal(s < 5 ? h0 : h1, run.World.Def[s]!.Id));

        var bad = RunTool("play", "--mode", "1v1", "--hero", "nobody", "--minutes", "1");
        Assert.Equal(1, bad.Code);
        Assert.Contains("Không có tướng: nobody", bad.Err);
        var short5 = RunTool("play", "--blue", h0 + "," + h0, "--minutes", "1");
        Assert.Equal(1, short5.Code);
    }

    [Fact]
    public void TheReportHoldsTheMatchKeysInOrderAndReplaysToItsHash()
    {
        string file = Path.Combine(Path.GetTempPath(), "vantor-play-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var r = RunTool("play", "--mode", "1v1", "--seed", "6", "--minutes", "1", "--report", file);
            Assert.True(r.Code == 0, r.Err);
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            JsonElement root = doc.RootElement;
            Assert.Equal(new[] { "version", "mode", "online", "humans", "team", "seed", "duration_s", "tick", "device", "hash",
                "player_is_bot", "commands_count", "commands", "players", "blue", "red" }, root.EnumerateObject().Select(p => p.Name));
            Assert.Equal("1v1", root.GetProperty("mode").GetString());
            Assert.Equal("6", root.GetProperty("seed").GetString());
            Assert.Equal(60, root.GetProperty("duration_s").GetInt32());
            Assert.Equal(HashLine(r.Out), "hash " + root.GetProperty("hash").GetString());
            JsonElement[] players = root.GetProperty("players").EnumerateArray().ToArray();
            Assert.Equal(2, players.Length);
            Assert.Equal(new[] { "hero", "team", "slot", "human", "me", "level", "kills", "deaths", "assists", "last_hits", "gold",
                "hero_damage", "items" }, players[0].EnumerateObject().Select(p => p.Name));
            Assert.Equal((1, 0, 0), (players[0].GetProperty("me").GetInt32(), players[0].GetProperty("human").GetInt32(), players[1].GetProperty("slot").GetInt32()));
            Assert.Equal(JsonValueKind.Array, players[1].GetProperty("items").ValueKind);
            Assert.Equal(players[0].GetProperty("hero").GetString(), root.GetProperty("blue")[0].GetString());

            // Seed plus commands rebuild the very same world.
            GameData data = GameContent.Load();
            var d = new Duel(data, 6, players[0].GetProperty("hero").GetString()!, players[1].GetProperty("hero").GetString()!, true);
            Commands.Replay(d.World, Commands.Load(root.GetProperty("commands").GetString()), root.GetProperty("tick").GetInt32());
            Assert.Equal(root.GetProperty("hash").GetString(), d.World.Hash().ToString("x16"));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void SeedRangesGiveOneRowPerSeed()
    {
        Assert.Equal(new ulong[] { 3, 4, 5 }, PlayCommand.ParseSeeds("3..5"));
        Assert.Equal(new ulong[] { 7, 2 }, PlayCommand.ParseSeeds("7, 2"));
        Assert.Throws<ArgumentException>(() => PlayCommand.ParseSeeds("5..3"));
        string table = PlayCommand.Table(GameContent.Load(), "1v1", new List<ulong> { 1, 2 }, null, null, 1);
        string[] lines = table.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("  seed", lines[0]);
        Assert.StartsWith("     1 ", lines[1]);
        Assert.StartsWith("     2 ", lines[2]);
        Assert.Contains("of 2 matches decided", table);
    }
}

public class BenchCommandTests
{
    [Fact]
    public void TheScenarioRunsTheSameHashForTheSameSeed()
    {
        var a = BenchCommand.Scenario(new BenchScenario(3), 700);
        var b = BenchCommand.Scenario(new BenchScenario(3), 700);
        Assert.Equal(a.Hash, b.Hash);
        Assert.Equal(700, a.Ticks);
        Assert.True(a.TicksPerSecond > 0 && a.MaxTickMs > 0);
    }

    [Fact]
    public void TheBenchMatchIsThePlayedMatch()
    {
        GameData data = GameContent.Load();
        var a = BenchCommand.Match(MatchRun.Create(data, "5v5", 20261127, null, null).World, 900);
        var b = BenchCommand.Match(MatchRun.Create(data, "5v5", 20261127, null, null).World, 900);
        MatchRun played = MatchRun.Create(data, "5v5", 20261127, null, null);
        played.Play(900);
        Assert.Equal((900, a.Hash), (a.Ticks, b.Hash));
        Assert.Equal(played.World.Hash(), a.Hash);
        Assert.InRange(a.MaxTick, 0, 899);
        Assert.True(a.MaxWarmTickMs <= a.MaxTickMs);
    }

    [Fact]
    public void JsonHasMatchAndScenarioWithTheirFigures()
    {
        string host = System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { typeof(BenchCommand).Assembly.Location, "bench", "--minutes", "1", "--scenario-ticks", "700", "--json" })
            psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        using var doc = JsonDocument.Parse(output);
        foreach (string entry in new[] { "match", "scenario" })
        {
            JsonElement e = doc.RootElement.GetProperty(entry);
            foreach (string key in new[] { "ticks_per_second", "realtime_factor", "max_tick_ms", "alloc_bytes_per_tick" })
                Assert.True(e.GetProperty(key).GetDouble() >= 0, entry + "." + key);
        }
        Assert.Equal(1800, doc.RootElement.GetProperty("match").GetProperty("ticks").GetInt32());
    }
}
