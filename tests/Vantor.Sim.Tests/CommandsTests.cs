/*
 * Checks commands from construction and text form through validation to recording and replay.
 * Commands.Save and Commands.Load convert lists to text and back, Commands.Apply carries out one
 * command on a world, and Commands.Replay applies a list at the ticks stamped on its entries.
 * Match supplies the world, whose spawn order and item count fix which indices in the tests are
 * valid. Fuzz drives such a world with random commands, and the last test compares state hashes to
 * show that equal seeds and replayed recordings end in the same state.
 */
namespace Vantor.Sim.Tests;

public class CommandsTests
{
    [Fact]
    public void ConstructorsFillTheirArguments()
    {
        // The comparison covers the whole command, so fields not named here must stay 0.
        Assert.Equal(new Command { Type = Command.MoveDir, Unit = 2, A = 3, B = -4 }, Command.Dir(2, 3, -4));
        Assert.Equal(new Command { Type = Command.Attack, Unit = 1, A = 7 }, Command.Hit(1, 7));
        Assert.Equal(new Command { Type = Command.Cast, Unit = 0, A = 1, B = 5, C = 10, D = 20, E = 30, F = 40 },
            Command.Use(0, 1, 5, 10, 20, 30, 40));
        Assert.Equal(new Command { Type = Command.Buy, Unit = 3, A = 12 }, Command.Simple(Command.Buy, 3, 12));
    }

    [Fact]
    public void TextFormMatchesTheWireExample()
    {
        var list = new List<Command>
        {
            new() { Tick = 0, Type = Command.MoveTo, Unit = 0, A = 102400, B = 204800 },
            new() { Tick = 31, Type = Command.Cast, Unit = 0, A = 1, B = 5 },
        };
        // A part holds Tick, Type, Unit and A to F in that order, separated by one space. Parts
        // are joined with a semicolon and none follows the last, and unset fields are still
        // written as 0.
        Assert.Equal("0 2 0 102400 204800 0 0 0 0;31 4 0 1 5 0 0 0 0", Commands.Save(list));
        Assert.Equal("31 4 0 1 5 0 0 0 0", list[1].ToString());
    }

    [Fact]
    public void SaveAndLoadRoundTrip()
    {
        Assert.Equal("", Commands.Save(new List<Command>()));
        Assert.Empty(Commands.Load(""));
        Assert.Empty(Commands.Load(null));
        var rng = new Pcg32(11);
        var list = new List<Command>();
        // Covers the full range of the fields: ticks and units may come out negative and types may
        // be unknown. Load must return them unchanged, because judging a command is left to Apply.
        for (int k = 0; k < 200; k++)
            list.Add(new Command
            {
                Tick = (int)rng.NextUInt(), Type = (byte)rng.Range(256), Unit = (int)rng.NextUInt(),
                A = (int)rng.NextUInt(), B = int.MinValue, C = int.MaxValue, D = -1, E = 0, F = (int)rng.NextUInt(),
            });
        Assert.Equal(list, Commands.Load(Commands.Save(list)));
    }

    /// <summary>
    /// A part needs nine fields. Eight are dropped without an error, and anything after the ninth
    /// is not parsed, so "x y" does no harm. Empty parts between semicolons are skipped as well.
    /// </summary>
    [Theory]
    [InlineData("1 2 3 4 5 6 7 8", 0, 0)]
    [InlineData("1 2 3 4 5 6 7 8 9 10", 1, 9)]
    [InlineData("1 2 3 4 5 6 7 8 9 x y", 1, 9)]
    [InlineData("1 2 3 4 5 6 7 8 9;", 1, 9)]
    [InlineData(";;1 2 3 4 5 6 7 8 9;;1 2 3", 1, 9)]
    [InlineData("-1 0 -5 -6 7 8 9 10 -11", 1, -11)]
    public void LoadSkipsShortPartsAndIgnoresExtraFields(string text, int count, int lastField)
    {
        var list = Commands.Load(text);
        Assert.Equal(count, list.Count);
        // With a count of 0 there is no first entry to read. F is the ninth field, so its value
        // shows that fields were not shifted.
        if (count > 0) Assert.Equal(lastField, list[0].F);
    }

    /// <summary>
    /// Each text has at least nine fields, so it is parsed rather than skipped as short. A doubled
    /// or leading space creates an empty field, which is not a number either.
    /// </summary>
    [Theory]
    [InlineData("1 2 3 4 5 6 7 8 x")]
    [InlineData("1 2 3 4 5 6 7 8 9.5")]
    [InlineData("1  2 3 4 5 6 7 8 9")]
    [InlineData(" 1 2 3 4 5 6 7 8 9")]
    [InlineData("1 2 3 4 5 6 7 8 0x10")]
    [InlineData("1,0 2 3 4 5 6 7 8 9")]
    public void LoadRejectsFieldsThatAreNotNumbers(string text)
        => Assert.Throws<FormatException>(() => Commands.Load(text));

    /// <summary>
    /// Type must fit a byte and the other fields an int. These texts are proper numbers, so they
    /// fail with an overflow instead of a format error; -2147483649 is one below the smallest int.
    /// </summary>
    [Theory]
    [InlineData("1 256 3 4 5 6 7 8 9")]
    [InlineData("1 -1 3 4 5 6 7 8 9")]
    [InlineData("2147483648 1 3 4 5 6 7 8 9")]
    [InlineData("1 1 3 4 5 6 7 8 -2147483649")]
    [InlineData("1 1 3 99999999999999999999999 5 6 7 8 9")]
    public void LoadRejectsFieldsOutOfRange(string text)
        => Assert.Throws<OverflowException>(() => Commands.Load(text));

    [Fact]
    public void LoadOfCorruptTextOnlyEverFailsWithAFormatOrRangeError()
    {
        // The fixed seed makes a failing round repeatable.
        var rng = new Pcg32(2024);
        const string alphabet = "0123456789 ;-+x.\t\n";
        string good = "0 2 0 102400 204800 0 0 0 0;31 4 0 1 5 0 0 0 0;40 1 1 1024 0 0 0 0 0";
        for (int round = 0; round < 3000; round++)
        {
            char[] t = good.ToCharArray();
            // One to six characters are overwritten, and an edit may hit the same place twice.
            int edits = 1 + rng.Range(6);
            for (int k = 0; k < edits; k++) t[rng.Range(t.Length)] = alphabet[rng.Range(alphabet.Length)];
            // Keeps a random prefix, from the empty string up to the full text, so parts are also
            // cut off in the middle.
            string text = new string(t, 0, rng.Range(t.Length + 1));
            try
            {
                // Load may succeed or throw one of the two caught types; any other exception
                // escapes and fails the test.
                foreach (Command c in Commands.Load(text)) Assert.InRange(c.Type, (byte)0, (byte)255);
            }
            catch (FormatException) { }
            catch (OverflowException) { }
        }
    }

    /// <summary>
    /// Spawns hero 0, hero 1, creep 2, tower 3 and neutral creep 4, so Count is 5, and two items
    /// give the ids 0 and 1. The invalid rows below rely on these indices, so a change in spawn
    /// order or item count must be carried over to them.
    /// </summary>
    private static World Match(ulong seed = 5)
    {
        var w = TestWorld.Open(60, 60, seed);
        w.Data = new GameData();
        w.Data.Items.Add(new ItemDef());
        w.Data.Items.Add(new ItemDef());
        w.Spawn(TestWorld.Hero("a"), 0, 500, 500);
        w.Spawn(TestWorld.Hero("b"), 1, 900, 500);
        w.Spawn(TestWorld.Creep(), 0, 700, 700);
        w.Spawn(TestWorld.Tower(), 1, 1500, 1500);
        w.Spawn(TestWorld.Creep(), World.Neutral, 1200, 1200);
        for (int i = 0; i < w.Count; i++) w.VisibleMask[i] = 7;
        return w;
    }

    /// <summary>
    /// Rows sit just outside a limit or far beyond it: units from 0 to 4 exist in Match, ability
    /// slots run from 0 to 15, item slots from 0 to 5 and item ids from 0 to 1. The text is shown
    /// when a row fails.
    /// </summary>
    public static TheoryData<string, Command> Invalid => new()
    {
        { "unit = Count", Command.Dir(5, 1024, 0) },
        { "negative unit", Command.Dir(-1, 1024, 0) },
        { "unknown type 0", new Command { Type = 0, Unit = 0 } },
        { "unknown type 12", new Command { Type = 12, Unit = 0, A = 1 } },
        { "unknown type 255", new Command { Type = 255, Unit = 0 } },
        { "attack target = Count", Command.Hit(0, 5) },
        { "attack target negative", Command.Hit(0, -1) },
        { "cast slot 16", Command.Use(0, 16, -1, 1000, 1000, 1024, 0) },
        { "cast slot -1", Command.Use(0, -1, -1, 1000, 1000, 1024, 0) },
        { "cast target = Count", Command.Use(0, 1, 5, 1000, 1000, 1024, 0) },
        { "cast target -2", Command.Use(0, 1, -2, 1000, 1000, 1024, 0) },
        { "cast point far off", Command.Use(0, 1, -1, Commands.MaxCoord + 1, 1000, 1024, 0) },
        { "cast point far negative", Command.Use(0, 1, -1, 1000, int.MinValue, 1024, 0) },
        { "cast huge direction", Command.Use(0, 1, -1, 1000, 1000, int.MaxValue, int.MinValue) },
        { "move to far off", new Command { Type = Command.MoveTo, Unit = 0, A = 1000, B = int.MaxValue } },
        { "move to far negative", new Command { Type = Command.MoveTo, Unit = 0, A = -Commands.MaxCoord - 1, B = 1000 } },
        { "move dir huge", Command.Dir(0, int.MinValue, 0) },
        { "level up slot 16", Command.Simple(Command.LevelUp, 0, 16) },
        { "talent slot -1", Command.Simple(Command.Talent, 0, -1) },
        { "buy -1", Command.Simple(Command.Buy, 0, -1) },
        { "buy = item count", Command.Simple(Command.Buy, 0, 2) },
        { "sell -1", Command.Simple(Command.Sell, 0, -1) },
        { "sell 6", Command.Simple(Command.Sell, 0, 6) },
        { "set bot on a tower", Command.Simple(Command.SetBot, 3, 1) },
        { "set bot on a creep", Command.Simple(Command.SetBot, 2, 0) },
    };

    [Theory]
    [MemberData(nameof(Invalid))]
    public void InvalidCommandsAreRefusedAndChangeNothing(string what, Command c)
    {
        var w = Match();
        // Gives the hero a running order first, so a refused command that cleared or replaced it
        // would be noticed.
        w.CmdMoveDir(0, 0, 1024);
        ulong before = w.Hash();
        byte ai = w.Ai[0];
        // -1 is the answer to a command that is refused as invalid, as opposed to 0 for success or
        // a positive problem code.
        Assert.True(Commands.Apply(w, c) == -1, what);
        Assert.Equal(before, w.Hash());
        // Compared field by field as well, so the check on order and control does not depend on
        // what Hash covers.
        Assert.Equal((World.OrderDir, 0, 1024, ai), (w.Order[0], w.DirX[0], w.DirY[0], w.Ai[0]));
    }

    [Fact]
    public void BuyWithoutContentIsRefused()
    {
        var w = Match();
        // Item 0 would be valid in Match, so only the missing data can cause the refusal.
        w.Data = null;
        Assert.Equal(-1, Commands.Apply(w, Command.Simple(Command.Buy, 0, 0)));
    }

    [Fact]
    public void ValidCommandsAreCarriedOut()
    {
        var w = Match();
        Assert.Equal(0, Commands.Apply(w, Command.Dir(0, 0, 1024)));
        Assert.Equal((World.OrderDir, World.ModeDir), (w.Order[0], w.Mode[0]));
        Assert.Equal(0, Commands.Apply(w, Command.Hit(0, 1)));
        Assert.Equal((World.OrderAttack, 1), (w.Order[0], w.Target[0]));
        Assert.Equal(0, Commands.Apply(w, Command.Simple(Command.SetBot, 0, 1)));
        Assert.Equal(World.AiBot, w.Ai[0]);
        Assert.Equal(0, Commands.Apply(w, Command.Simple(Command.SetBot, 0, 0)));
        Assert.Equal(World.AiHero, w.Ai[0]);
        // Accepted for checking: the hero has no such ability, which is a problem code, not an invalid command.
        Assert.Equal((int)CastProblem.NotLearned, Commands.Apply(w, Command.Use(0, 1, -1, 0, 0, -MaxDir(), MaxDir())));
        // The highest slot, the last unit and coordinates exactly at the limits still pass
        // validation; one step further is refused in the invalid rows.
        Assert.Equal((int)CastProblem.NotLearned, Commands.Apply(w, Command.Use(0, 15, 4, Commands.MaxCoord, -Commands.MaxCoord, 0, 0)));
        Assert.Equal(0, Commands.Apply(w, Command.Simple(Command.Buy, 0, 1)));
        // Slot 5 is within range but holds nothing, which gives problem code 1 rather than -1. The
        // item bought just before is in slot 0, so the purchase must come before both sales.
        Assert.Equal(1, Commands.Apply(w, Command.Simple(Command.Sell, 0, 5)));
        Assert.Equal(0, Commands.Apply(w, Command.Simple(Command.Sell, 0, 0)));
        Assert.Equal(0, Commands.Apply(w, Command.Simple(Command.RecallStart, 0, 0)));
        Assert.Equal(0, Commands.Apply(w, Command.Simple(Command.RecallCancel, 0, 0)));
    }

    private static int MaxDir() => Commands.MaxDir;

    [Fact]
    public void MoveDirZeroDoesNotStopAMoveOrder()
    {
        var w = Match();
        // No tick runs between the two commands, so the move cannot finish by itself before the
        // zero direction arrives.
        w.Issue(new Command { Type = Command.MoveTo, Unit = 0, A = w.X[0] + 5, B = w.Y[0] });
        Assert.Equal(World.OrderMove, w.Order[0]);
        w.Issue(Command.Dir(0, 0, 0));
        Assert.Equal((World.OrderMove, World.ModePath), (w.Order[0], w.Mode[0]));
    }

    [Fact]
    public void IssueStampsAndRecordsAndReplayAppliesBeforeThatStep()
    {
        var w = Match();
        // Must be on before Issue, since the command is recorded as it is issued.
        w.Recording = true;
        for (int k = 0; k < 5; k++) w.StepTick();
        w.Issue(Command.Dir(0, 1024, 0));
        Assert.Single(w.Recorded);
        // The stamp is the current tick: after five steps the next one to run is tick 5.
        Assert.Equal(5, w.Recorded[0].Tick);

        var r = Match();
        // Ends when the world reaches tick 5, before the commands of that tick are applied, so the
        // order is still empty.
        Commands.Replay(r, w.Recorded, 5);
        Assert.Equal(5, r.Tick);
        Assert.Equal(World.OrderNone, r.Order[0]);
        // The same list is passed again. Tick 5 is now played: its command is applied first, then
        // the step runs.
        Commands.Replay(r, w.Recorded, 6);
        Assert.Equal(6, r.Tick);
        Assert.Equal(World.OrderDir, r.Order[0]);
        // Recording is off in this world, so replayed commands are not recorded again.
        Assert.Empty(r.Recorded);
    }

    [Fact]
    public void ReplayStopsAtAWinner()
    {
        var w = Match();
        for (int k = 0; k < 3; k++) w.StepTick();
        w.Winner = 1;
        // A winner is already set, so no tick is played although 100 is far ahead.
        Commands.Replay(w, new List<Command>(), 100);
        Assert.Equal(3, w.Tick);
    }

    [Fact]
    public void ReplaySkipsCommandsBeforeTheCurrentTickAndOutOfOrderOnes()
    {
        var w = Match();
        for (int k = 0; k < 4; k++) w.StepTick();
        // The world is at tick 4. The entry for tick 1 is already past, and the one for tick 2
        // comes after tick 5 has been played, so both are skipped. Neither may block the entries
        // behind it: ticks 5 and 6 must still be applied.
        var list = new List<Command>
        {
            new() { Tick = 1, Type = Command.SetBot, Unit = 0, A = 1 },
            new() { Tick = 5, Type = Command.MoveDir, Unit = 0, A = 1024 },
            new() { Tick = 2, Type = Command.SetBot, Unit = 1, A = 1 },
            new() { Tick = 6, Type = Command.MoveDir, Unit = 1, A = 1024 },
        };
        Commands.Replay(w, list, 10);
        Assert.Equal(10, w.Tick);
        Assert.Equal((World.AiHero, World.AiHero), (w.Ai[0], w.Ai[1]));
        Assert.Equal((World.OrderDir, World.OrderDir), (w.Order[0], w.Order[1]));
    }

    /// <summary>Random commands, well-formed and not, issued between ticks of a running world.</summary>
    private static ulong Fuzz(ulong seed, List<Command>? recorded = null)
    {
        var w = Match(seed);
        // Recording depends on the caller, so comparing runs with and without a list also shows
        // that recording does not alter the state.
        w.Recording = recorded != null;
        var rng = new Pcg32(seed * 31 + 7);
        int[] extremes = { int.MinValue, int.MaxValue, -1, 0, 1, 1024, -1024, 65536, 1 << 20 };
        for (int tick = 0; tick < 300; tick++)
        {
            int n = rng.Range(4);
            for (int k = 0; k < n; k++)
            {
                // One type in eight is any byte; the rest are 0 to 12, the known types and one
                // invalid value on either side. Units are mostly -1 to Count, again one step past
                // both ends.
                var c = new Command
                {
                    Type = (byte)(rng.Range(8) == 0 ? rng.Range(256) : rng.Range(13)),
                    Unit = rng.Range(8) == 0 ? extremes[rng.Range(extremes.Length)] : rng.Range(w.Count + 2) - 1,
                };
                // The generator is passed by reference and advanced by each call, so the order of
                // these calls is part of what a seed means.
                c.A = Arg(ref rng, extremes, w);
                c.B = Arg(ref rng, extremes, w);
                c.C = Arg(ref rng, extremes, w);
                c.D = Arg(ref rng, extremes, w);
                c.E = Arg(ref rng, extremes, w);
                c.F = Arg(ref rng, extremes, w);
                w.Issue(c);
            }
            w.StepTick();
        }
        recorded?.AddRange(w.Recorded);
        return w.Hash();
    }

    /// <summary>
    /// Picks one of four kinds of value with equal chance: an extreme, an index from -1 to Count, a
    /// large value from 0 to 60 * 65536 - 1, or a small signed one from -2048 to 2047.
    /// </summary>
    private static int Arg(ref Pcg32 rng, int[] extremes, World w) => rng.Range(4) switch
    {
        0 => extremes[rng.Range(extremes.Length)],
        1 => rng.Range(w.Count + 2) - 1,
        2 => rng.Range(60 * 65536),
        _ => rng.Range(4096) - 2048,
    };

    [Fact]
    public void FuzzedCommandStreamsNeverThrowAndAreDeterministic()
    {
        var recorded = new List<Command>();
        ulong first = Fuzz(99, recorded);
        Assert.Equal(first, Fuzz(99));
        // A different seed must end differently; otherwise the equality above could come from a
        // hash that ignores the commands.
        Assert.NotEqual(first, Fuzz(100));
        Assert.NotEmpty(recorded);

        // The recorded stream, through its text form, replays to the same state.
        var replayed = Match(99);
        // Starts from the same seed and plays the same 300 ticks, as a different start or length
        // would change the hash even with equal commands.
        Commands.Replay(replayed, Commands.Load(Commands.Save(recorded)), 300);
        Assert.Equal(first, replayed.Hash());
    }
}
