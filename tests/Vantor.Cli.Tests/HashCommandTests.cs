using System.Diagnostics;

namespace Vantor.Cli.Tests;

public class HashCommandTests
{
    private static string RunTool(params string[] args)
    {
        string host = System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(HashCommand).Assembly.Location);
        foreach (string a in args) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, error);
        return output.Trim();
    }

    [Theory]
    [InlineData("full", "400", "7")]
    [InlineData("duel", "600", "12345")]
    public void TwoProcessesPrintTheSameHash(string map, string ticks, string seed)
    {
        string a = RunTool("hash", "--map", map, "--ticks", ticks, "--seed", seed);
        string b = RunTool("hash", "--map", map, "--ticks", ticks, "--seed", seed);
        Assert.Matches("^[0-9a-f]{16}$", a);
        Assert.Equal(a, b);
        Assert.Equal(HashCommand.Run(map, int.Parse(ticks), ulong.Parse(seed)).Hash().ToString("x16"), a);
    }

    [Fact]
    public void SeedTicksAndMapChangeTheHash()
    {
        ulong basis = HashCommand.Run("duel", 200, 1).Hash();
        Assert.NotEqual(basis, HashCommand.Run("duel", 200, 2).Hash());
        Assert.NotEqual(basis, HashCommand.Run("duel", 201, 1).Hash());
        Assert.NotEqual(basis, HashCommand.Run("full", 200, 1).Hash());
    }

    [Fact]
    public void TheRecordedCommandsReplayToTheSameHash()
    {
        var w = HashCommand.Run("duel", 500, 3);
        Assert.NotEmpty(w.Recorded);
        var again = HashCommand.Run("duel", 0, 3);
        Vantor.Sim.Commands.Replay(again, Vantor.Sim.Commands.Load(Vantor.Sim.Commands.Save(w.Recorded)), 500);
        Assert.Equal(w.Hash(), again.Hash());
    }
}

public class HashMatchTests
{
    [Theory]
    [InlineData("duel")]
    [InlineData("full")]
    public void TheFixedMatchMovesItsUnits(string map)
    {
        var start = HashCommand.Run(map, 0, 4);
        var later = HashCommand.Run(map, 300, 4);
        Assert.True(start.Count >= 10);
        int moved = 0;
        for (int i = 0; i < start.Count; i++)
            if (start.X[i] != later.X[i] || start.Y[i] != later.Y[i]) moved++;
        Assert.True(moved >= start.Count / 2, $"{moved} of {start.Count} units moved");
    }
}

public class ContentCommandFuzzTests
{
    /// <summary>Random commands, sound and not, against the fixed match with the shipped content.</summary>
    private static ulong Fuzz(ulong seed)
    {
        var w = HashCommand.Build("duel", seed);
        var rng = new Vantor.Sim.Pcg32(seed + 17);
        int items = w.Data!.Items.Count;
        int[] odd = { int.MinValue, int.MaxValue, -1, 0, 1, 9, 10, 15, 16, items, items - 1 };
        for (int t = 0; t < 450; t++)
        {
            for (int k = rng.Range(5); k > 0; k--)
            {
                int unit = rng.Range(w.Count + 1) - (rng.Range(10) == 0 ? 1 : 0);
                int a = rng.Range(3) == 0 ? odd[rng.Range(odd.Length)] : rng.Range(16);
                int b = rng.Range(w.Count + 1) - 1;
                int x = rng.Range(w.Map.Width * w.Map.CellSub), y = rng.Range(w.Map.Height * w.Map.CellSub);
                int dx = rng.Range(2049) - 1024, dy = rng.Range(2049) - 1024;
                w.Issue(new Vantor.Sim.Command((byte)rng.Range(13), unit, a, b, x, y, dx, dy));
                if (rng.Range(4) == 0) w.Issue(Vantor.Sim.Command.Simple(Vantor.Sim.Command.Buy, unit, rng.Range(items)));
                if (rng.Range(6) == 0) w.Gold[rng.Range(w.Count)] += 500;
            }
            w.StepTick();
        }
        return w.Hash();
    }

    [Fact]
    public void RandomCommandsOnTheShippedContentNeverThrowAndRepeat()
    {
        ulong a = Fuzz(8);
        Assert.Equal(a, Fuzz(8));
    }
}
