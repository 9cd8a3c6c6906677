/*
 * Checks that a match report can be replayed from its own text and that a changed report is told
 * apart from an honest one. HumanReport plays one recorded duel and is shared by the tests, which
 * alter copies of it through Edit and pass them to ReportVerifier.Verify. A verdict has three
 * outcomes: a match, a mismatch after a full replay, or a Problem when no replay was possible. The
 * last test sees the same three as exit codes 0, 1 and 2.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Vantor.Content;
using Vantor.Report;
using Vantor.Scenarios;
using Vantor.Sim;

namespace Vantor.Cli.Tests;

public class VerifyTests
{
    private static readonly GameData Data = GameContent.Load();

    /// <summary>A 1v1 where the blue player is human and gives recorded orders, so the replay depends on its commands.</summary>
    private static readonly Lazy<string> HumanReport = new(() =>
    {
        var d = new Duel(Data, 6, "aldren", "myra");
        World w = d.World;
        w.Ai[d.Player] = World.AiHero;
        // Recording goes on before the loop because the first order is issued at t = 0.
        w.Recording = true;
        MapGrid g = d.Map;
        int[] goals = { w.Match.TowerCell[1], w.Match.Fountain[0], w.Match.CoreCell[1] };
        for (int t = 0; t < 1500; t++)
        {
            // A new goal every 90 ticks, in turn: t = 0 takes goals[0], 90 goals[1], 180 goals[2],
            // and 270 goals[0] again.
            if (t % 90 == 0) w.Issue(new Command(Command.MoveTo, d.Player, g.CenterX(goals[t / 90 % 3]), g.CenterY(goals[t / 90 % 3])));
            // Level-ups come at t = 10, 310, 610, 910 and 1210, for indexes 0, 1, 2, 0 and 1.
            if (t % 300 == 10) w.Issue(Command.Simple(Command.LevelUp, d.Player, t / 300 % 3));
            w.StepTick();
        }
        // The 6 must be the seed given to Duel above, since the replay starts from what the report
        // says.
        return MatchReport.Build(w, "1v1", online: false, humans: 1, team: 0, 6, "test", "test", d.Player);
    });

    /// <summary>
    /// Each call parses its own tree, so the shared report text is never altered.
    /// </summary>
    private static string Edit(string json, Action<JsonObject> edit)
    {
        JsonObject o = JsonNode.Parse(json)!.AsObject();
        edit(o);
        return o.ToJsonString();
    }

    [Fact]
    public void AReportWithHumanOrdersReplaysToItsTickWinnerAndHash()
    {
        ReportVerifier.Verdict v = ReportVerifier.Verify(Data, HumanReport.Value);
        Assert.True(v.Matches, v.Text());
        Assert.Equal(1500, v.ReplayedTick);
        Assert.StartsWith("match: tick 1500, winner none, hash ", v.Text());
    }

    /// <summary>
    /// Each name needs a case in the switch below; without one the report stays honest, matches,
    /// and fails the test.
    /// </summary>
    public static TheoryData<string> Tampered => new() { "hash", "tick", "winner", "seat", "seed", "sides", "command" };

    [Theory]
    [MemberData(nameof(Tampered))]
    public void ATamperedReportIsAMismatch(string what)
    {
        string bad = Edit(HumanReport.Value, o =>
        {
            switch (what)
            {
                case "hash": o["hash"] = "0123456789abcdef"; break;
                case "tick": o["tick"] = 1470; break;
                case "winner": o["winner"] = 0; break;
                case "seat": o["players"]![0]!["human"] = 0; break;
                case "seed": o["seed"] = "7"; break;
                // The nodes are cloned because a JsonNode can have only one parent, and assigning
                // one that is still attached throws.
                case "sides": (o["blue"], o["red"]) = (o["red"]!.DeepClone(), o["blue"]!.DeepClone()); break;
                case "command":
                    string[] list = o["commands"]!.GetValue<string>().Split(';');
                    // Drops the last entry; the last order the loop gives is the move at t = 1440.
                    o["commands"] = string.Join(";", list.SkipLast(1));
                    break;
            }
        });
        ReportVerifier.Verdict v = ReportVerifier.Verify(Data, bad);
        // No Problem means the replay did run, so the mismatch comes from its result and not from
        // unreadable input.
        Assert.Null(v.Problem);
        Assert.False(v.Matches, what);
        Assert.StartsWith("MISMATCH: ", v.Text());
    }

    /// <summary>
    /// The object rows are filled in further each time, so the complaint is about the field under
    /// test: the last row has every field but one hero id a side where 5v5 needs five.
    /// </summary>
    [Theory]
    [InlineData("not json", "")]
    [InlineData("[1,2]", "not a JSON object")]
    [InlineData("{\"mode\":\"3v3\"}", "\"mode\" is \"3v3\"")]
    [InlineData("{\"mode\":\"1v1\",\"seed\":\"-4\"}", "\"seed\"")]
    [InlineData("{\"mode\":\"1v1\",\"seed\":\"4\",\"tick\":999999999}", "\"tick\" 999999999 is outside")]
    [InlineData("{\"mode\":\"1v1\",\"seed\":\"4\",\"tick\":30,\"hash\":\"x\",\"commands\":\"\",\"blue\":[\"zzz\"],\"red\":[\"myra\"]}", "unknown hero \"zzz\"")]
    [InlineData("{\"mode\":\"5v5\",\"seed\":\"4\",\"tick\":30,\"hash\":\"x\",\"commands\":\"\",\"blue\":[\"myra\"],\"red\":[\"myra\"]}", "needs 5 hero ids")]
    public void AReportThatCannotBeReplayedSaysWhy(string json, string problem)
    {
        ReportVerifier.Verdict v = ReportVerifier.Verify(Data, json);
        Assert.NotNull(v.Problem);
        Assert.Contains(problem, v.Problem);
        Assert.False(v.Matches);
    }

    [Fact]
    public void VerifyAcceptsWhatPlayReportsAndRefusesItTampered()
    {
        string dir = Path.Combine(Path.GetTempPath(), "vantor-verify-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string file = Path.Combine(dir, "r.json");
            // Two minutes make 3600 ticks, which is 30 ticks a second.
            var play = Tool.Run("play", "--mode", "5v5", "--seed", "5", "--minutes", "2", "--report", file);
            Assert.True(play.Code == 0, play.Err);
            var good = Tool.Run("verify", file);
            Assert.Equal(0, good.Code);
            Assert.StartsWith("match: tick 3600, ", good.Out);

            string bad = Path.Combine(dir, "bad.json");
            // A report claiming blue's first seat was a human replays with that hero idle and so ends elsewhere.
            File.WriteAllText(bad, Edit(File.ReadAllText(file), o =>
            {
                o["player_is_bot"] = 0;
                o["players"]![0]!["human"] = 1;
            }));
            var tampered = Tool.Run("verify", bad);
            Assert.Equal(1, tampered.Code);
            Assert.StartsWith("MISMATCH: tick 3600, winner none, hash ", tampered.Out);

            var missing = Tool.Run("verify", Path.Combine(dir, "none.json"));
            Assert.Equal(2, missing.Code);
            Assert.Contains("cannot read", missing.Err);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
