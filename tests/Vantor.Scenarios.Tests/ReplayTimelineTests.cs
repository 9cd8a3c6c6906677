/*
 * Checks that a recorded match can be replayed to any tick with the same world hash as the live
 * one. Played runs one 5v5 with scripted commands, on first use, and keeps its report and the
 * hashes at chosen ticks; the two seek tests load their timelines from it. The other tests cover a
 * replay held in a performance log and a world copy that steps on by itself.
 */
using Vantor.Content;
using Vantor.Report;
using Vantor.Sim;

namespace Vantor.Scenarios.Tests;

public class ReplayTimelineTests
{
    private static readonly GameData Data = GameContent.Load();
    private const int Length = 3000;
    /// <summary>
    /// Out of order on purpose, so that seeking through them jumps both forward and back; all must
    /// be below Length to get a hash.
    /// </summary>
    private static readonly int[] Marks = [2510, 130, 1830, 2999, 600];

    /// <summary>A 5v5 whose first blue seat is human and walks about, with the live hash at each mark.</summary>
    private static readonly Lazy<(string Report, Dictionary<int, ulong> Hashes)> Played = new(() =>
    {
        string[] blue = Data.Heroes.Take(5).Select(h => h.Id).ToArray(), red = Data.Heroes.Skip(5).Take(5).Select(h => h.Id).ToArray();
        BuiltMatch m = new MatchSetup(Data, MatchSetup.FiveVsFive, 77, blue, red, 1).Build();
        World w = m.World;
        // Switched on before the first command, so the report holds all the input from tick 0.
        w.Recording = true;
        int me = m.Slot(0);
        var hashes = new Dictionary<int, ulong>();
        for (int t = 0; t < Length; t++)
        {
            // Every 120 ticks the goal switches between the two teams' tower cells: team 0 at t =
            // 0, team 1 at 120, team 0 again at 240.
            if (t % 120 == 0) w.Issue(new Command(Command.MoveTo, me, m.Map.CenterX(w.Match.TowerCell[t / 120 % 2]), m.Map.CenterY(w.Match.TowerCell[t / 120 % 2])));
            // Comes at t = 5, 405, 805 and so on, with the last argument going round 0, 1, 2.
            if (t % 400 == 5) w.Issue(Command.Simple(Command.LevelUp, me, t / 400 % 3));
            // Taken before the step, so the hash for tick n is the world with n ticks done, which
            // is where Seek(n) must land.
            if (Marks.Contains(w.Tick)) hashes[w.Tick] = w.Hash();
            w.StepTick();
        }
        return (MatchReport.Build(w, "5v5", online: false, humans: 1, team: 0, 77, "test", "test", me), hashes);
    });

    [Fact]
    public void SeeksInAnyOrderReachTheLiveMatchsHashes()
    {
        var (report, hashes) = Played.Value;
        ReplayTimeline r = ReplayTimeline.Load(Data, report);
        World shown = r.World;
        Assert.Equal(Length, r.EndTick);
        // Forward, back to a kept copy, forward past one, to the end, and back again.
        foreach (int tick in Marks)
        {
            r.Seek(tick);
            Assert.Equal(tick, r.World.Tick);
            Assert.Equal(hashes[tick], r.World.Hash());
        }
        // Seeking must keep the same World object, so a reference taken once still shows the
        // current tick.
        Assert.Same(shown, r.World);
        // A tick past the end stops at the end, where the hash must equal the one in the report,
        // written as 16 hex digits.
        r.Seek(Length + 500);
        Assert.Equal(r.Hash, r.World.Hash().ToString("x16"));
        Assert.True(r.AtEnd);
    }

    [Fact]
    public void AnIndexedTimelineSeeksFromItsCopiesAndLeavesThemUntouched()
    {
        var (report, hashes) = Played.Value;
        ReplayTimeline r = ReplayTimeline.Load(Data, report);
        r.Index();
        Assert.Equal(Length, r.IndexedTick);
        // The second pass would fail if seeking in the first had stepped a kept copy itself.
        for (int pass = 0; pass < 2; pass++)
            foreach (int tick in Marks)
            {
                r.Seek(tick);
                Assert.Equal(hashes[tick], r.World.Hash());
            }
    }

    [Fact]
    public void APerformanceLogsReplayOpensLikeAReport()
    {
        GameData data = Data;
        var d = new Duel(data, 8, "aldren", "myra");
        // The player must be under human control before the first tick, as Duel starts both heroes
        // as bots.
        d.World.Ai[d.Player] = World.AiHero;
        World w = d.World;
        w.Recording = true;
        for (int t = 0; t < 400; t++)
        {
            if (t % 100 == 0) w.Issue(new Command(Command.MoveTo, d.Player, d.Map.CenterX(w.Match.TowerCell[1]), d.Map.CenterY(w.Match.TowerCell[1])));
            w.StepTick();
        }
        // The replay is placed inside the log body after another entry, so Load has to find it
        // among other content.
        string log = PerfReport.Body(new RuntimeFacts(), "log", "n", "s",
            "\"m1\":{}," + MatchReport.ReplayBody(w, "1v1", 8, online: false, humans: 1, team: 0, new MatchReport.Net()));
        ReplayTimeline r = ReplayTimeline.Load(data, log);
        r.Seek(400);
        Assert.Equal(w.Hash(), r.World.Hash());
    }

    [Fact]
    public void ACopyStepsOnLikeTheOriginal()
    {
        World a = HashMatch.Run(Data, "full", 400, 5);
        World b = WorldCopy.Of(a);
        Assert.Equal(a.Hash(), b.Hash());
        // A shared array would let a step in one world move units in the other.
        Assert.NotSame(a.X, b.X);
        // One world runs all 300 ticks before the other starts, so state they still shared could
        // be stepped twice and part the hashes.
        for (int t = 0; t < 300; t++) a.StepTick();
        for (int t = 0; t < 300; t++) b.StepTick();
        Assert.Equal(a.Hash(), b.Hash());
    }
}
