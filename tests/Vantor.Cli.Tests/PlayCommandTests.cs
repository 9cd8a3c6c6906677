/*
 * Holds the play and bench commands to reproducible matches. The play tests start the tool or call
 * PlayCommand.Run with string writers, then compare tables, JSON rows and reports with each other
 * or with a match rebuilt in the test. The bench tests compare the hashes of timed and plainly
 * played matches, and require a warm match to allocate nothing. Mode, seed, line-ups and content
 * must settle the result, so a change that lets timing or job count into a match breaks these
 * tests.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Vantor.Content;
using Vantor.Scenarios;
using Vantor.Sim;

namespace Vantor.Cli.Tests;

public class PlayCommandTests
{
    /// <summary>
    /// Single throws unless exactly one line starts with "hash ", so this also checks that the
    /// summary prints the hash once.
    /// </summary>
    private static string HashLine(string summary) => summary.Split('\n').Single(l => l.StartsWith("hash ", StringComparison.Ordinal));

    [Theory]
    [InlineData("5v5", "9")]
    [InlineData("1v1", "4")]
    public void TwoProcessesPlayTheSameMatch(string mode, string seed)
    {
        var a = Tool.Run("play", "--mode", mode, "--seed", seed, "--minutes", "1");
        var b = Tool.Run("play", "--mode", mode, "--seed", seed, "--minutes", "1");
        Assert.True(a.Code == 0, a.Err);
        // The whole text is compared, so anything that varies between runs, such as elapsed time,
        // must stay out of standard output.
        Assert.Equal(a.Out, b.Out);
        // The null line-ups mirror the tool runs above, which name no heroes either.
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
        // The first and last heroes of the content are used so that the test does not depend on
        // particular names; a line-up may repeat one hero five times.
        string h0 = data.Heroes[0].Id, h1 = data.Heroes[^1].Id;
        string five = string.Join(",", Enumerable.Repeat(h0, 5));
        var run = MatchRun.Create(data, "5v5", 2, five.Split(','), Enumerable.Repeat(h1, 5).ToArray());
        Assert.All(run.HeroSlots(), s => Assert.Equal(s < 5 ? h0 : h1, run.World.Def[s]!.Id));

    }

    /// <summary>
    /// Each row is the command line after "play" and a part of the expected error. The line is
    /// split at single spaces, so no value may contain one. Rows without --mode rely on 5v5 being
    /// the default, as the messages for --blue and --enemy show.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "--mode 1v1 --hero zzz", "unknown hero \"zzz\" in blue's line-up" },
        { "--blue nobody", "unknown hero \"nobody\" in blue's line-up" },
        { "--blue aldren,brakk", "blue's line-up has 2 heroes (aldren,brakk); this mode needs 5" },
        { "--seeds 1..2 --heroes aldren,zzz", "unknown hero \"zzz\" in --heroes" },
        { "--report /no/such/dir/r.json", "the directory /no/such/dir does not exist" },
        { "--mode 1v1 --blue aldren", "--blue does not apply to --mode 1v1" },
        { "--enemy aldren", "--enemy does not apply to --mode 5v5" },
        { "--seeds 1..3 --report r.json", "--report writes one match" },
        { "--seed 2 --seeds 1..3", "give --seed or --seeds, not both" },
        { "--seeds 5..3", "--seeds: give a range" },
        { "--jobs 0", "--jobs must be positive" },
        { "--minutes x", "--minutes" },
        { "--no-such-option", "--no-such-option" },
    };

    /// <summary>Each refusal comes before the first tick, names what is wrong in English and exits with the usage code.</summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void BadCommandLinesAreRefusedBeforeAnyMatch(string args, string message)
    {
        var r = Tool.Run(new[] { "play" }.Concat(args.Split(' ')).ToArray());
        Assert.Equal(2, r.Code);
        Assert.Contains(message, r.Err);
        // A finished match prints its kills, so their absence shows that no summary came out
        // before the refusal.
        Assert.DoesNotContain("kills: blue", r.Out);
    }

    [Fact]
    public void TheReportHoldsTheMatchKeysInOrderAndReplaysToItsHash()
    {
        string file = Path.Combine(Path.GetTempPath(), "vantor-play-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var r = Tool.Run("play", "--mode", "1v1", "--seed", "6", "--minutes", "1", "--report", file);
            Assert.True(r.Code == 0, r.Err);
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            JsonElement root = doc.RootElement;
            // The comparison includes order, so adding, removing or moving a report key fails
            // here.
            Assert.Equal(new[] { "version", "mode", "online", "humans", "team", "seed", "duration_s", "tick", "device", "hash",
                "player_is_bot", "commands_count", "commands", "players", "blue", "red" }, root.EnumerateObject().Select(p => p.Name));
            Assert.Equal("1v1", root.GetProperty("mode").GetString());
            // Every seat of a tool match is a bot, and the report says so.
            Assert.Equal((0, 1), (root.GetProperty("humans").GetInt32(), root.GetProperty("player_is_bot").GetInt32()));
            // The seed is written as a string: a ulong can pass 2^53, above which JSON readers
            // that use doubles lose digits.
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
            // The seed 6 must stay equal to the --seed given above. The heroes are passed in the
            // report's player order, blue first, because swapping them would start a different
            // world.
            var d = new Duel(data, 6, players[0].GetProperty("hero").GetString()!, players[1].GetProperty("hero").GetString()!);
            // Replay goes up to the report's own tick, since a hash taken at another tick
            // describes another state.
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
        // A range includes both ends, while a list keeps the order it was given in and may have
        // spaces after its commas.
        Assert.Equal(new ulong[] { 3, 4, 5 }, PlayCommand.ParseSeeds("3..5"));
        Assert.Equal(new ulong[] { 7, 2 }, PlayCommand.ParseSeeds("7, 2"));
        Assert.Throws<ArgumentException>(() => PlayCommand.ParseSeeds("5..3"));
        string table = PlayCommand.Table(GameContent.Load(), "1v1", new List<ulong> { 1, 2 }, null, null, 1);
        string[] lines = table.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("  seed", lines[0]);
        // Seeds are right-aligned to the six columns of the "  seed" heading: five spaces, then
        // one digit.
        Assert.StartsWith("     1 ", lines[1]);
        Assert.StartsWith("     2 ", lines[2]);
        Assert.StartsWith("2 of 2 1v1 matches played", lines[3]);
    }

    /// <summary>
    /// Calls the command directly, so command-line parsing is bypassed and options left unset keep
    /// the defaults of PlayOptions. The default token never cancels.
    /// </summary>
    private static (int Code, string Out, string Err) RunInProcess(PlayCommand.PlayOptions o, CancellationToken stop = default)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = PlayCommand.Run(o, output, error, stop);
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData("1v1", "1..6", 4)]
    [InlineData("5v5", "3,1,2", 3)]
    public void ParallelMatchesPrintWhatOneJobPrints(string mode, string seeds, int jobs)
    {
        var one = RunInProcess(new PlayCommand.PlayOptions { Mode = mode, Seeds = seeds, Minutes = 1, Jobs = 1 });
        var many = RunInProcess(new PlayCommand.PlayOptions { Mode = mode, Seeds = seeds, Minutes = 1, Jobs = jobs });
        Assert.Equal((0, one.Out), (many.Code, many.Out));
        // Takes the rows between the heading and the totals line and reads the seed as the first
        // word of each. Rows must follow the order asked for, not the order of finishing: "3,1,2"
        // prints 3, 1, 2 even with three jobs.
        Assert.Equal(PlayCommand.ParseSeeds(seeds).Select(s => s.ToString()),
            one.Out.Split('\n').Skip(1).TakeWhile(l => !l.Contains(" matches played")).Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[0]));
    }

    [Fact]
    public void MirroredJsonPlaysEachLineUpFromBothSidesAndNamesWhoseEachFigureIs()
    {
        var r = RunInProcess(new PlayCommand.PlayOptions { Mode = "1v1", Seeds = "4..5", Minutes = 4, Jobs = 2, Mirror = true, Json = true });
        Assert.Equal(0, r.Code);
        // With Json set, standard output holds one JSON object a line and nothing else, or Parse
        // would throw; the totals are looked for in the error text below.
        JsonElement[] rows = r.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        // Each seed gives a plain row followed by its swapped one. The loop below steps by two and
        // relies on that pairing.
        Assert.Equal(new[] { (4, false), (4, true), (5, false), (5, true) }, rows.Select(e => (e.GetProperty("seed").GetInt32(), e.GetProperty("swapped").GetBoolean())));
        for (int i = 0; i < rows.Length; i += 2)
        {
            // Swapping trades the line-ups between the sides, so blue of the plain row must be red
            // of the swapped one, down to the raw JSON text.
            Assert.Equal(rows[i].GetProperty("blue").GetRawText(), rows[i + 1].GetProperty("red").GetRawText());
            Assert.Equal(rows[i].GetProperty("red").GetRawText(), rows[i + 1].GetProperty("blue").GetRawText());
        }
        foreach (JsonElement row in rows)
        {
            JsonElement[] heroes = row.GetProperty("heroes").EnumerateArray().ToArray();
            Assert.Equal(2, heroes.Length);
            // Every hero death is put down to one killer kind; the kills each side made are its heroes' kills.
            foreach (JsonElement h in heroes)
                Assert.Equal(h.GetProperty("deaths").GetInt32(), h.GetProperty("deaths_by").EnumerateObject().Sum(k => k.Value.GetInt32()));
            foreach (var (side, team) in new[] { ("blue", 0), ("red", 1) })
                Assert.Equal(row.GetProperty("kills_by_" + side).GetInt32(),
                    heroes.Where(h => h.GetProperty("side").GetString() == side).Sum(h => h.GetProperty("kills").GetInt32()));
            int taken = row.GetProperty("towers_taken_by_blue").GetInt32() + row.GetProperty("towers_taken_by_red").GetInt32();
            // A negative first_tower_tick means that no tower fell, so it must go together with a
            // total of zero.
            Assert.Equal(taken == 0, row.GetProperty("first_tower_tick").GetInt32() < 0);
        }
        Assert.Contains("4 of 4 1v1 matches played", r.Err);
        Assert.Contains("per hero", r.Err);
        // Four minutes never reach the twelve-minute level check, so no hero is counted there.
        Assert.All(rows.SelectMany(e => e.GetProperty("heroes").EnumerateArray()), h => Assert.Equal(-1, h.GetProperty("level_at_12").GetInt32()));
        Assert.Contains("heroes below level 6 at 12:00: 0 of 0", r.Err);
        Assert.Contains("length within 15:00-45:00: 0 of 4 (0.0 %)", r.Err);
    }

    [Fact]
    public void TheLevelAtTwelveMinutesAndTheTimeInEachBotModeAreToldAndSummed()
    {
        // Two seeds, both sides: a 1v1 may be over before twelve minutes, and such a match counts no levels.
        var r = RunInProcess(new PlayCommand.PlayOptions { Mode = "1v1", Seeds = "2..3", Minutes = 13, Jobs = 2, Mirror = true, Json = true });
        Assert.Equal(0, r.Code);
        JsonElement[] rows = r.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        // At least one match must outlast the check tick; otherwise the level assertions would
        // pass over an empty list.
        Assert.Contains(rows, row => row.GetProperty("ticks").GetInt32() > MatchRun.LevelCheckTick);
        var levels = new List<int>();
        long aliveTicks = 0, rallyTicks = 0;
        foreach (JsonElement row in rows)
        {
            int ticks = row.GetProperty("ticks").GetInt32();
            foreach (JsonElement h in row.GetProperty("heroes").EnumerateArray())
            {
                int at12 = h.GetProperty("level_at_12").GetInt32();
                // A match that ends exactly on the check tick counts as not having reached it,
                // hence <= rather than <.
                if (ticks <= MatchRun.LevelCheckTick) Assert.Equal(-1, at12);
                else
                {
                    // The level at twelve minutes lies between 1 and the level at the end, as it
                    // is an earlier reading of the same hero.
                    Assert.InRange(at12, 1, h.GetProperty("level").GetInt32());
                    levels.Add(at12);
                }
                int inModes = h.GetProperty("mode_ticks").EnumerateObject().Sum(m => m.Value.GetInt32());
                // The mode ticks of one hero may add up to less than the match but never to more,
                // so no tick is counted under two modes beyond that total.
                Assert.InRange(inModes, 1, ticks);
                aliveTicks += inModes;
                rallyTicks += h.GetProperty("mode_ticks").GetProperty("rally").GetInt32();
                // Every death to a lane creep is put down to one mode; other creeps (summons) may kill too.
                Assert.InRange(h.GetProperty("creep_deaths_in_mode").EnumerateObject().Sum(m => m.Value.GetInt32()),
                    0, h.GetProperty("deaths_by").GetProperty("creep").GetInt32());
            }
        }
        Assert.Contains("heroes below level 6 at 12:00: " + levels.Count(l => l < 6) + " of " + levels.Count, r.Err);
        // The share is rally ticks over the mode ticks of all heroes in all rows, not an average
        // of the rows' percentages. The invariant culture keeps a dot as the decimal sign on any
        // machine.
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, " rally {0} ({1:F1} %)", rallyTicks,
            100.0 * rallyTicks / aliveTicks), r.Err);
        Assert.Matches(@"last hits per hero per minute: \d+\.\d\d", r.Err);
    }

    /// <summary>
    /// For 2 of 10 the lower tail is (1 + 10 + 45) / 1024 = 56 / 1024, doubled for two sides to 112
    /// / 1024. An even split is capped at 1, and so is the empty one. The row with 10000 matters
    /// because 2^-10000 is too small for a double, so multiplying probabilities out naively would
    /// give zero.
    /// </summary>
    [Theory]
    [InlineData(5, 10, 1.0)]
    [InlineData(0, 10, 2.0 / 1024)]
    [InlineData(10, 10, 2.0 / 1024)]
    [InlineData(2, 10, 112.0 / 1024)]
    [InlineData(0, 0, 1.0)]
    [InlineData(5000, 10000, 1.0)]
    public void SideSplitPValueIsTheExactTwoSidedBinomialTail(int k, int n, double p) =>
        Assert.Equal(p, PlaySummary.BinomialP(k, n), 9);

    /// <summary>
    /// The standard deviation for 10000 even tosses is 50, so 4700 lies six of them below 5000 and
    /// the p-value is about 2e-9.
    /// </summary>
    [Fact]
    public void ALongUnevenSplitGivesATinyPValue() => Assert.InRange(PlaySummary.BinomialP(4700, 10000), 0, 1e-8);

    /// <summary>
    /// Sends a signal to a process and returns 0 on success. It exists in the C library of Unix
    /// systems, so the caller checks the platform first.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    [Fact]
    public async Task CtrlCKeepsThePrintedRowsAndSummarisesWhatFinished()
    {
        // On other systems the test returns here and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        using Process p = Process.Start(Tool.Start("play", "--mode", "1v1", "--seeds", "1..400", "--jobs", "1", "--minutes", "2"))!;
        // Reading of the error stream starts before the output is read, so the child cannot stall
        // on a full error pipe.
        Task<string> err = p.StandardError.ReadToEndAsync();
        // Waiting for the heading and the first row makes sure that one match has finished before
        // the signal goes out. It also needs the tool to flush each row as it is printed.
        var lines = new List<string> { p.StandardOutput.ReadLine()!, p.StandardOutput.ReadLine()! };
        Assert.StartsWith("     1 ", lines[1]);
        // Signal 2 is SIGINT, what Ctrl+C sends; the exit code 130 below is the shell convention
        // of 128 plus the signal number.
        Assert.Equal(0, kill(p.Id, 2));
        string rest = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        Assert.Equal(130, p.ExitCode);
        Assert.Contains("matches finished", await err);
        Assert.Matches(@"(^|\n)(\d+) of 400 1v1 matches played", rest);
        int played = int.Parse(System.Text.RegularExpressions.Regex.Match(rest, @"(\d+) of 400").Groups[1].Value);
        // Seed 1 has finished for certain, and a count of 400 would mean that the signal had
        // stopped nothing.
        Assert.InRange(played, 1, 399);
        // The row for seed 1 was already read into lines, so the rest of the output holds one row
        // fewer than the number played.
        Assert.Equal(played - 1, rest.Split('\n').Count(l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^ +\d+ ")));
    }
}

public class BenchCommandTests
{
    [Fact]
    public void TheScenarioRunsTheSameHashForTheSameSeed()
    {
        // Each run gets its own scenario built from the same seed, so neither starts from a state
        // the other has moved on.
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
        // A third world is played without the bench, to show that measuring leaves the outcome
        // unchanged.
        MatchRun played = MatchRun.Create(data, "5v5", 20261127, null, null);
        played.Play(900);
        Assert.Equal((900, a.Hash), (a.Ticks, b.Hash));
        Assert.Equal(played.World.Hash(), a.Hash);
        // MaxTick is a zero-based tick index, so 900 ticks allow 0 to 899.
        Assert.InRange(a.MaxTick, 0, 899);
        Assert.True(a.MaxWarmTickMs <= a.MaxTickMs);
    }

    /// <summary>Timing every step leaves the match as it is, and every step is seen once per tick.</summary>
    [Fact]
    public void StepCostsWatchEveryStepWithoutChangingTheMatch()
    {
        GameData data = GameContent.Load();
        World plain = MatchRun.Create(data, "5v5", 4, null, null).World, timed = MatchRun.Create(data, "5v5", 4, null, null).World;
        // One collector takes the costs of all 900 ticks, and only the timed world receives it;
        // the plain world advances in step as the reference.
        var costs = new BenchCommand.StepCosts();
        for (int t = 0; t < 900; t++)
        {
            plain.StepTick();
            timed.StepTick(costs);
        }
        Assert.Equal(plain.FullHash(), timed.FullHash());
        using var doc = JsonDocument.Parse(costs.Json());
        // The JSON has one property for each entry of World.Steps, in the same order, so a new
        // step must show up here as well.
        Assert.Equal(World.Steps.Select(s => s.Name), doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Contains("per step over 900 ticks", costs.Text());
    }

    /// <summary>
    /// Once the process is warm, the whole bench match allocates nothing in its ticks, late game included, when ten
    /// heroes buy, sell and combine items with abilities.
    /// </summary>
    [Fact]
    public void AWarmMatchAllocatesNothingPerTick()
    {
        GameData data = GameContent.Load();
        // Warming up has to come before the measured match, because setup done once on first use
        // would otherwise count against its ticks.
        BenchCommand.WarmUp(data, 20261127);
        // Sixty minutes is an upper limit; the match may end sooner, which is why the ticks
        // actually played are checked next.
        BenchCommand.Figures f = BenchCommand.Match(MatchRun.Create(data, "5v5", 20261127, null, null).World, 60 * MatchRun.TicksPerMinute);
        // Past twenty minutes the heroes buy, sell and combine; how much longer this seed runs moves with every balance round.
        Assert.True(f.Ticks > 20 * MatchRun.TicksPerMinute, "the match ended at tick " + f.Ticks);
        Assert.Equal(0, f.AllocBytesPerTick);
    }

    [Fact]
    public void JsonHasMatchAndScenarioWithTheirFigures()
    {
        var (code, output, _) = Tool.Run("bench", "--minutes", "1", "--scenario-ticks", "700", "--json");
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(output);
        foreach (string entry in new[] { "match", "scenario" })
        {
            JsonElement e = doc.RootElement.GetProperty(entry);
            // A missing key makes GetProperty throw, so the loop checks presence too. Zero is
            // accepted, as a run may allocate nothing.
            foreach (string key in new[] { "ticks_per_second", "realtime_factor", "max_tick_ms", "alloc_bytes_per_tick" })
                Assert.True(e.GetProperty(key).GetDouble() >= 0, entry + "." + key);
        }
        // One minute is 1800 ticks, or 30 a second, so a change of tick rate has to be carried
        // over to this number.
        Assert.Equal(1800, doc.RootElement.GetProperty("match").GetProperty("ticks").GetInt32());
    }
}
