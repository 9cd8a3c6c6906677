/*
 * Checks that the text dump of a simulated world is complete and repeatable, and that the diff
 * built on it names the tick, unit and field where two runs part. Several tests call Played to run
 * a seeded 1v1 to a given tick, turn the World into text with DiffCommand.DumpOf and compare two
 * texts with DiffCommand.Dumps, which gives null when they agree. Two tests use reflection to hold
 * World.NotDumped against the real fields. The last two compare replays of match reports and the
 * exit codes of the command line.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using Vantor.Content;
using Vantor.Report;
using Vantor.Sim;

namespace Vantor.Cli.Tests;

public class StateDumpTests
{
    private static readonly GameData Data = GameContent.Load();

    private static World Played(int ticks, ulong seed = 3)
    {
        MatchRun run = MatchRun.Create(Data, "1v1", seed, null, null);
        run.Play(ticks);
        return run.World;
    }

    [Fact]
    public void TwoRunsOfOneSeedDumpTheSameState()
    {
        // Two separate runs are played, so equal dumps show that the simulation repeats itself,
        // not that one world equals itself.
        World a = Played(900), b = Played(900);
        string da = DiffCommand.DumpOf(a);
        Assert.StartsWith(World.DumpHeader + "\n", da);
        Assert.Equal(da, DiffCommand.DumpOf(b));
        Assert.Equal(a.FullHash(), b.FullHash());
        Assert.Null(DiffCommand.Dumps(da, DiffCommand.DumpOf(b), 5));
        // What the lockstep hash leaves out is in the dump too.
        foreach (string key in new[] { "Mana@0", "Abl@0[0].Rank", "Inv@0[0]", "Fxs@0#count", "Match.Fountain[1]", "Rng.State", "Tick" })
            Assert.Contains("\n" + key, da);
    }

    /// <summary>Every per-unit number array and every number of the world, found by reflection, shows in the dump and its hash.</summary>
    [Fact]
    public void ChangingAnyNumberOfTheWorldChangesTheDump()
    {
        World w = Played(300);
        string before = DiffCommand.DumpOf(w);
        ulong hash = w.FullHash();
        var missed = new List<string>();
        foreach (FieldInfo f in typeof(World).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            // Keys of NotDumped have the form Type.Field, so the field name needs its type in
            // front.
            if (World.NotDumped.ContainsKey("World." + f.Name)) continue;
            object? v = f.GetValue(w);
            Action? undo = null;
            string key = f.Name;
            // A primitive array as long as MaxUnits counts as per-unit data, and slot 1 stands for
            // the whole array. Fields that fit neither branch leave undo null and are skipped.
            if (v is Array { Rank: 1 } a && a.Length == World.MaxUnits && a.GetType().GetElementType()!.IsPrimitive)
            {
                object old = a.GetValue(1)!;
                a.SetValue(Bumped(old), 1);
                undo = () => a.SetValue(old, 1);
                key += "@1";
            }
            else if (v != null && f.FieldType.IsPrimitive && !f.IsInitOnly)
            {
                // v is the boxed old value, so the undo closure can put it back unchanged.
                f.SetValue(w, Bumped(v));
                undo = () => f.SetValue(w, v);
            }
            if (undo == null) continue;
            string after = DiffCommand.DumpOf(w);
            string? said = DiffCommand.Dumps(before, after, 3);
            // A field is missed if the diff is silent, if it names the wrong place, or if the full
            // hash stays the same. For an array key such as Mana@1 only the unit is looked for.
            if (said == null || !said.Contains(key.Contains('@') ? "unit 1 " : "field " + key, StringComparison.Ordinal) || w.FullHash() == hash)
                missed.Add(key);
            // Each change is undone before the next, because every dump is compared with the same
            // starting text.
            undo();
        }
        Assert.Empty(missed);
        Assert.Equal(hash, w.FullHash());
    }

    /// <summary>
    /// The casts matter: x + 1 is an int, which reflection refuses to store in a byte or sbyte. A
    /// primitive type without an arm throws, so a new kind of field cannot slip by untested.
    /// </summary>
    private static object Bumped(object v) => v switch
    {
        bool b => !b,
        byte x => (byte)(x + 1),
        sbyte x => (sbyte)(x + 1),
        int x => x + 1,
        long x => x + 1,
        _ => throw new InvalidOperationException(v.GetType().Name),
    };

    [Fact]
    public void EveryFieldLeftOutOfTheDumpExists()
    {
        foreach (string name in World.NotDumped.Keys)
        {
            string[] p = name.Split('.');
            // Single throws when no type, or more than one, has this name, so a renamed type fails
            // here too.
            Type t = typeof(World).Assembly.GetTypes().Single(x => x.Name == p[0]);
            Assert.NotNull(t.GetField(p[1], BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic));
        }
    }

    [Fact]
    public void DiffNamesTheUnitAndFieldChangedOnPurpose()
    {
        World a = Played(600), b = Played(600);
        b.Mana[0] += 7;
        string? said = DiffCommand.Dumps(DiffCommand.DumpOf(a), DiffCommand.DumpOf(b), 5);
        Assert.NotNull(said);
        string[] lines = said.Split('\n');
        Assert.Equal("tick 600: 1 value differs", lines[0]);
        // Unit 0 is on team 0, which the dump leaves out as a zero.
        Assert.Equal("first difference: unit 0 (def " + a.Def[0]!.Id + ", team 0) field Mana: " + a.Mana[0] + " vs " + b.Mana[0], lines[1]);
    }

    [Fact]
    public void DiffOfTwoReplaysNamesTheTickTheyPart()
    {
        MatchRun run = MatchRun.Create(Data, "1v1", 8, null, null);
        run.Play(1200);
        string report = MatchReport.Build(run.World, "1v1", false, 0, 0, 8, "t", "t", run.Me, playerIsBot: true);
        JsonObject o = JsonNode.Parse(report)!.AsObject();
        // One order the first run never had: the red hero is sent home at tick 700.
        World w = run.World;
        int red = run.HeroSlots().Single(s => w.Team[s] == 1);
        // The order is stamped 700 and its effect is first seen in the state of tick 701, one step
        // later.
        o["commands"] = new Command(Command.MoveTo, red, w.Map.CenterX(w.Match.Fountain[1]), w.Map.CenterY(w.Match.Fountain[1])) { Tick = 700 }.ToString();
        var (same, agree) = DiffCommand.Reports(Data, report, report, 5);
        Assert.False(same);
        Assert.Equal("the two replays agree through tick 1200\n", agree);
        var (differ, said) = DiffCommand.Reports(Data, report, o.ToJsonString(), 5);
        Assert.True(differ);
        Assert.StartsWith("the replays part at tick 701\n", said);
        Assert.Contains("first difference: unit " + red + " ", said);
    }

    [Fact]
    public void DiffCommandExitsWithWhatItFound()
    {
        string dir = Path.Combine(Path.GetTempPath(), "vantor-diff-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string a = Path.Combine(dir, "a.txt"), b = Path.Combine(dir, "b.txt"), r = Path.Combine(dir, "r.json");
            var play = Tool.Run("play", "--mode", "1v1", "--seed", "2", "--minutes", "1", "--dump", a, "--report", r);
            Assert.True(play.Code == 0, play.Err);
            string dump = File.ReadAllText(a);
            File.WriteAllText(b, dump);
            Assert.Equal((0, "the two dumps are the same\n"), (Tool.Run("diff", a, b).Code, Tool.Run("diff", a, b).Out));
            Assert.Equal(0, Tool.Run("diff", r, r).Code);

            // The leading newline ties the match to the start of a line, so a longer name ending
            // in Hp is not hit; the + 1 then steps past it. "Hp@1 = " is 7 characters, so at + 7
            // is where the old value begins.
            int at = dump.IndexOf("\nHp@1 = ", StringComparison.Ordinal) + 1;
            int eol = dump.IndexOf('\n', at);
            File.WriteAllText(b, dump[..at] + "Hp@1 = 1" + dump[eol..]);
            var changed = Tool.Run("diff", a, b);
            Assert.Equal(1, changed.Code);
            Assert.Contains("field Hp: " + dump[(at + 7)..eol] + " vs 1\n", changed.Out);
            // A dump cannot be compared with a report, which gives 2, apart from 0 for equal and 1
            // for different.
            Assert.Equal(2, Tool.Run("diff", a, r).Code);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
