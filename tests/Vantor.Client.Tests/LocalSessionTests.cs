/*
 * Plays one scripted duel twice and demands the same world after every tick. Both runs build their
 * match with Duel and take commands from Script and frame lengths from FrameTime. The first issues
 * commands itself and steps with a TickPacer; the second submits them to a LockstepSession, whose
 * Pump sets the pace and calls BeforeTick and AfterTick. Hashes, result codes and recorded
 * commands are then compared. The second test ends a local match and checks what the session
 * leaves alone.
 */
using Vantor.Client.Net;
using Vantor.Client.Play;
using Vantor.Scenarios;
using Vantor.Sim;

namespace Vantor.Client.Tests;

/// <summary>An offline match played through the session's local link against commands issued straight to the world.</summary>
public class LocalSessionTests
{
    static GameData Data => LockstepSessionTests.Data.Value;

    static BuiltMatch Duel()
    {
        // The fixed heroes and numbers make each call build an equal match, on which the
        // comparison of the two runs rests.
        string[] heroes = Data.Heroes.Take(2).Select(h => h.Id).ToArray();
        BuiltMatch m = new MatchSetup(Data, MatchSetup.OneVsOne, 11, [heroes[0]], [heroes[1]], 1).Build();
        // Switched on before any command is given, so Recorded holds the match from its start.
        m.World.Recording = true;
        return m;
    }

    /// <summary>Commands given between frames, then commands the controls give right before a tick.</summary>
    static (List<Command> Frame, List<Command> Tick) Script(int frame, World w, int me)
    {
        var between = new List<Command>();
        var tick = new List<Command>();
        // The opposing team's number doubles as the enemy's unit index, so the two heroes must be
        // units 0 and 1 in team order.
        int foe = w.Team[me] == 0 ? 1 : 0;
        // The pattern repeats every nine frames, and the frames without a case give no commands.
        // Targets are read from the world passed in, so two worlds in equal state get equal
        // commands.
        switch (frame % 9)
        {
            case 0:
                // Two in one frame: the cast must see the level taken just before it.
                between.Add(Command.Simple(Command.LevelUp, me, 0));
                between.Add(Command.Use(me, 0, foe, w.X[foe], w.Y[foe], 1024, 0));
                break;
            case 2:
                between.Add(new Command(Command.MoveTo, me, w.X[foe], w.Y[foe]));
                tick.Add(Command.Dir(me, 0, 1024));
                break;
            case 4:
                // Refused: an item never affordable this early, a sale of an empty slot, a unit that is not there.
                between.Add(Command.Simple(Command.Buy, me, Data.Items.Count - 1));
                between.Add(Command.Simple(Command.Sell, me, 5));
                between.Add(Command.Dir(w.Count + 3, 1024, 0));
                break;
            case 6:
                tick.Add(Command.Hit(me, foe));
                tick.Add(Command.Simple(Command.LevelUp, me, 1));
                break;
            case 7:
                between.Add(Command.Simple(Command.RecallStart, me, 0));
                between.Add(Command.Simple(Command.RecallCancel, me, 0));
                break;
        }
        return (between, tick);
    }

    /// <summary>Frame times: steady, a pause, a long stall whose backlog is dropped, short frames.</summary>
    static float FrameTime(int frame) => frame switch
    {
        >= 40 and < 60 => 0f,
        70 => 1.5f,
        >= 100 and < 140 => 1f / 144,
        _ => 1f / 60,
    };

    /// <summary>
    /// Runs past the last special span of FrameTime, which ends at frame 139, and leaves 260 steady
    /// frames after it.
    /// </summary>
    const int Frames = 400;

    [Fact]
    public void TheLocalSessionPlaysTickForTickAsCommandsIssuedStraightToTheWorld()
    {
        // Straight to the world, paced as offline play always was.
        BuiltMatch dm = Duel();
        World direct = dm.World;
        int me = dm.Slot(0);
        var pacer = new TickPacer();
        var directHashes = new List<ulong>();
        var directCodes = new List<int>();
        for (int f = 0; f < Frames; f++)
        {
            var (between, tick) = Script(f, direct, me);
            foreach (Command c in between) directCodes.Add(direct.Issue(c));
            pacer.Add(FrameTime(f));
            for (int n = 0; pacer.Next(n); n++)
            {
                // Script is asked again for each tick, because the enemy may have moved since the
                // last one. A frame with two ticks gives its tick commands twice, and a frame with
                // none drops them.
                foreach (Command c in Script(f, direct, me).Tick) directCodes.Add(direct.Issue(c));
                direct.StepTick();
                directHashes.Add(direct.Hash());
            }
        }

        // Through the session.
        BuiltMatch m = Duel();
        World world = m.World;
        me = m.Slot(0);
        var s = new LockstepSession(Data, new Settings(null));
        var hashes = new List<ulong>();
        var codes = new List<int>();
        int frame = 0;
        int Do(Command c)
        {
            // The code must be taken before Submit, while the world is still in the state the
            // command was given in. It is what gets compared with the result of Issue in the
            // direct run.
            int code = Commands.Check(world, c);
            s.Submit(c);
            return code;
        }
        // The callback captures the variable frame, so the loop below must count with that same
        // variable for the script to match the frame being pumped.
        s.BeforeTick = () =>
        {
            foreach (Command c in Script(frame, world, me).Tick) codes.Add(Do(c));
        };
        s.AfterTick = () => hashes.Add(world.Hash());
        s.StartLocal(world, me);
        Assert.Equal(0, s.Pump(1f / 60)); // nothing moves while loading
        s.Loaded();
        for (frame = 0; frame < Frames; frame++)
        {
            foreach (Command c in Script(frame, world, me).Frame) codes.Add(Do(c));
            s.Pump(FrameTime(frame));
        }

        Assert.Equal(directHashes.Count, hashes.Count);
        // Compared one by one so that a failure names the first tick that differs; index 0 is tick
        // 1. The count check above keeps the index in range.
        for (int t = 0; t < hashes.Count; t++) Assert.True(directHashes[t] == hashes[t], "hashes part at tick " + (t + 1));
        Assert.Equal(directCodes, codes);
        // Positive codes and -1 must both turn up, or equal code lists would say nothing about
        // refused commands.
        Assert.Contains(codes, c => c > 0);
        Assert.Contains(-1, codes);
        Assert.Equal(direct.Recorded, world.Recorded);
        Assert.Equal(direct.Tick, world.Tick);
        Assert.Equal(s.Todo.Count, s.Next);
        Assert.False(s.Online);
    }

    [Fact]
    public void ALocalMatchThatEndsKeepsTheStoredRejoinAndSendsNothing()
    {
        var settings = new Settings(null);
        settings.Set(LockstepSession.RejoinSetting, "ws://h:1/ws|3|KEY|5000");
        var s = new LockstepSession(Data, settings);
        BuiltMatch m = Duel();
        s.StartLocal(m.World, m.Slot(0));
        s.Loaded();
        // Shows that 0.1 seconds is enough for a tick, so the 0 from the same call below is due to
        // the winner and not to a short frame.
        Assert.True(s.Pump(0.1f) > 0);
        // Ends the match by writing the winner directly, with no need to play it out.
        m.World.Winner = 1;
        Assert.Equal(0, s.Pump(0.1f));
        Assert.True(s.Over);
        // The entry was stored before the local match began, and that match's end must not clear
        // it.
        Assert.True(settings.Has(LockstepSession.RejoinSetting));
        s.Leave();
        Assert.Null(s.Net);
        Assert.False(s.Local);
    }
}
