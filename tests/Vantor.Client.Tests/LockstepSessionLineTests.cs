/*
 * Drives a LockstepSession without a server, a network or real time, and checks what it sends,
 * shows and simulates in answer to server lines. A Rig wires the session to an in-memory link and
 * to a clock that tests move by hand. A test queues lines with Feed, runs frames with Pump, then
 * looks at the session's state and at the lines the link recorded. Reconnects go through the same
 * Connect hook, so each attempt adds a link, and Feed and Link then mean the newest one. Joined
 * and Playing bring a rig to the queue or into a match.
 */
using Vantor.Client.Net;
using Vantor.Scenarios;
using Vantor.Sim;
using Vantor.Transport;

namespace Vantor.Client.Tests;

/// <summary>The session fed the server's lines by hand through a scripted connection.</summary>
public class LockstepSessionLineTests
{
    /// <summary>
    /// Starts out open, so the session can send its first line at once. A test plays a broken
    /// connection by setting State and Error itself.
    /// </summary>
    sealed class FakeLink : ILineLink
    {
        public readonly Queue<string> In = new();
        public readonly List<string> Sent = new();
        public int State { get; set; } = NetClient.Open;
        public string Error { get; set; } = "";
        public string Transport => "FAKE";
        public int RttMs => 0;
        /// <summary>
        /// A line sent after closing is dropped unrecorded, so Sent holds just what went out while
        /// the link was open.
        /// </summary>
        public void Send(string line) { if (State != NetClient.Closed) Sent.Add(line); }
        public bool TryRead(out string line) => In.TryDequeue(out line!);
        public void Close() => State = NetClient.Closed;
    }

    sealed class Rig
    {
        public readonly List<FakeLink> Links = new();
        public readonly Settings Settings;
        public readonly LockstepSession S;
        /// <summary>
        /// Seconds, as the session's Clock reports them. Pumping does not move it: 300 frames take
        /// no time by this clock, and a timeout passes only when a test raises the value.
        /// </summary>
        public double Now = 100;
        public int Started;

        public Rig(string? settingsPath = null)
        {
            Settings = new Settings(settingsPath);
            S = new LockstepSession(LockstepSessionTests.Data.Value, Settings)
            {
                Connect = url =>
                {
                    var l = new FakeLink();
                    Links.Add(l);
                    return l;
                },
                Clock = () => Now,
                UnixNow = () => 5000,
            };
            S.Started = () => Started++;
        }

        /// <summary>
        /// Throws before the session has connected, as the list is then empty. After a reconnect
        /// this is another object, with its own empty Sent, and older links must be reached through
        /// Links.
        /// </summary>
        public FakeLink Link => Links[^1];

        public void Feed(params string[] lines)
        {
            foreach (string l in lines) Link.In.Enqueue(l);
        }

        /// <summary>
        /// Adds up what the session returns for each frame of 1/60 s, which the catch-up test reads
        /// as the number of ticks stepped.
        /// </summary>
        public int Pump(int frames = 1)
        {
            int n = 0;
            for (int i = 0; i < frames; i++) n += S.Pump(1f / 60);
            return n;
        }
    }

    /// <summary>
    /// Five consecutive ids. With Heroes(0) for the first team and Heroes(5) for the second, the
    /// seat numbered n plays the hero at index n.
    /// </summary>
    static string Heroes(int from) =>
        string.Join(',', LockstepSessionTests.Data.Value.Heroes.Skip(from).Take(5).Select(h => h.Id));

    /// <summary>"S" for seat (team, slot) with a rejoin key, room 3 and ten names.</summary>
    static string StartLine(int team, int slot, int mask, ulong seed = 42) =>
        $"S {seed} 5 {team} {slot} {mask} {Heroes(0)} {Heroes(5)} KEY0123 3 {string.Join('|', Enumerable.Range(0, 10).Select(i => "Người " + i))}";

    static Rig Joined(string? settingsPath = null)
    {
        var r = new Rig(settingsPath);
        r.S.Start("ws://h:1/ws", "sylra", 5, "", 1, "0.1.7", "An");
        return r;
    }

    /// <summary>
    /// The first Pump reads the start line and builds the world, Loaded reports the views as ready,
    /// and the second Pump sends the ready line. "G" stays queued, so the caller's first Pump reads
    /// it together with whatever is fed next. The default seat (1, 2) sets mask bit 1 * 5 + 2 = 7.
    /// </summary>
    static Rig Playing(int team = 1, int slot = 2, string? settingsPath = null)
    {
        Rig r = Joined(settingsPath);
        r.Feed(StartLine(team, slot, 1 << (team * 5 + slot)));
        r.Pump();
        r.S.Loaded();
        r.Pump();
        r.Feed("G");
        return r;
    }

    [Fact]
    public void JoiningSendsTheJoinLineAndShowsMatchmaking()
    {
        Rig r = Joined();
        Assert.Equal(["J 5 sylra 0.1.7 - 1 An"], r.Link.Sent);
        r.Feed("W 3 10 12");
        r.Pump();
        Assert.Contains("3 / 10", r.S.Wait);
        Assert.Contains("12", r.S.Wait);
        Assert.False(r.S.Online);
    }

    [Fact]
    public void TheStartLineBuildsTheMatchAndReadyWaitsForTheLoadedViews()
    {
        Rig r = Joined();
        // Bit 7 is the only one set, so seat 7 is played by a person and seat 0 by a bot. Team 1,
        // slot 2 is the third of the second five heroes, index 7.
        r.Feed(StartLine(1, 2, 1 << 7));
        r.Pump();
        Assert.True(r.S.Online && r.S.Loading);
        Assert.Equal(1, r.Started);
        Assert.Equal((42UL, 1, 2, 7), (r.S.Seed, r.S.Team, r.S.Slot, r.S.Me));
        World w = r.S.World!;
        Assert.Equal(World.AiHero, w.Ai[7]);
        Assert.Equal(World.AiBot, w.Ai[0]);
        Assert.Equal(LockstepSessionTests.Data.Value.Heroes[7].Id, r.S.Hero);
        Assert.Equal("Người 9", r.S.Names[9]);
        // The stored fields are address, room, key and the Unix time of saving.
        Assert.Equal("ws://h:1/ws|3|KEY0123|5000", r.Settings.Get(LockstepSession.RejoinSetting));
        Assert.DoesNotContain("R", r.Link.Sent);

        // Frames alone must not report ready. Only Loaded allows it, and further frames must not
        // repeat it.
        r.Pump(3);
        Assert.DoesNotContain("R", r.Link.Sent);
        r.S.Loaded();
        r.Pump(3);
        Assert.Single(r.Link.Sent, "R");

        // A second start line or a draft line during the match changes nothing.
        r.Feed(StartLine(0, 0, 1, 99), "DR 1 1000 0 - -,-,-,-,- -,-,-,-,- 0 0 0 0 a|b|c|d|e|f|g|h|i|j");
        r.Pump();
        Assert.Equal((42UL, 7), (r.S.Seed, r.S.Me));
        Assert.Same(w, r.S.World);
        Assert.Null(r.S.Draft);
    }

    [Fact]
    public void TicksNeverPassTheReleasedTurnAndCatchUpAtTwentyPerFrame()
    {
        Rig r = Playing();
        Assert.Equal(1, r.Pump(10)); // "G" alone releases the first step only
        r.Feed("T 120");
        Assert.Equal(20, r.Pump()); // gap 120: rate 40 × 1/60 s × 30
        r.Pump(300);
        // Turn n releases the steps up to and including tick n, and Tick goes up after each step,
        // so "T 120" ends at 121 just as "G" alone ended at 1.
        Assert.Equal(121, r.S.World!.Tick);
        Assert.Equal(120, r.S.Turn);
        r.Feed("T 130");
        r.Pump(300);
        Assert.Equal(131, r.S.World.Tick);
    }

    [Fact]
    public void CommandsTakeEffectAtTheirTickInListOrder()
    {
        Rig r = Playing(0, 0);
        // After the turn number come entries split by semicolons: tick, type, unit, then six
        // arguments. Two entries share tick 5 and must keep their listed order, unit 0 before unit
        // 3.
        r.Feed("T 10 5 1 0 1024 0 0 0 0 0;5 1 3 0 1024 0 0 0 0;9 9 0 0 0 0 0 0 0", "T 20 15 10 0 0 0 0 0 0 0");
        r.Pump(120);
        List<Command> rec = r.S.World!.Recorded;
        Assert.Equal([5, 5, 9, 15], rec.Select(c => c.Tick));
        Assert.Equal([0, 3, 0, 0], rec.Select(c => c.Unit));
        Assert.Equal(4, r.S.Next);

        // A command for a tick already stepped is passed over, as a replay of the list would pass it over.
        r.Feed("T 30 12 1 0 1024 0 0 0 0 0;25 1 0 0 1024 0 0 0 0");
        r.Pump(120);
        Assert.Equal([5, 5, 9, 15, 25], rec.Select(c => c.Tick));
        // Next is a position in the command list, so it also moves over the skipped entry: 4 + 2 =
        // 6, although only five commands were recorded.
        Assert.Equal(6, r.S.Next);
    }

    [Fact]
    public void HashesGoOutEveryHundredFiftyTicksAsUnsignedDecimals()
    {
        Rig r = Playing();
        var hashes = new Dictionary<int, ulong>();
        // Runs once Tick has gone up, so each hash is stored under the same number the session
        // writes on its H line.
        r.S.AfterTick = () => hashes[r.S.World!.Tick] = r.S.World.Hash();
        r.Feed("T 310");
        r.Pump(200);
        Assert.Equal(["H 150 " + hashes[150], "H 300 " + hashes[300]], r.Link.Sent.Where(l => l.StartsWith("H ")));
    }

    [Fact]
    public void OwnCommandsComingBackAreMeasuredOnceAndOlderUnansweredOnesDropped()
    {
        Rig r = Playing(0, 0);
        r.Feed("T 2");
        r.Pump(5);
        r.S.Submit(Command.Dir(0, 1024, 0));  // never comes back
        r.S.Submit(Command.Dir(0, 0, 1024));
        r.S.Submit(Command.Dir(0, -1024, 0));
        // An outgoing command has type, unit and six arguments but no tick. The tick stands in
        // front when the command comes back in a turn line.
        Assert.Equal("C 1 0 0 1024 0 0 0 0", r.Link.Sent[^2]);
        Assert.Equal(3, r.S.DelayPending);
        r.Now += 0.1;
        // The first entry equals the second command submitted, so the older first one is given up
        // and the third stays: 3 pending become 1. The entry for unit 5 is another player's and is
        // not measured.
        r.Feed("T 4 3 1 0 0 1024 0 0 0 0;3 1 5 0 1024 0 0 0 0");
        r.Pump();
        Assert.Equal(1, r.S.DelayN);
        Assert.Equal(1, r.S.DelayPending);
        // The delay is in milliseconds: the clock moved 0.1 s, about 100.
        Assert.InRange(r.S.DelayNetSum, 99f, 101f);
        Assert.Equal(r.S.DelaySum, r.S.DelayRecent);

        // Beyond 5 s the delay is not counted, but the entry still goes.
        r.Now += 6;
        r.Feed("T 6 5 1 0 -1024 0 0 0 0 0");
        r.Pump();
        Assert.Equal((1, 0), (r.S.DelayN, r.S.DelayPending));
    }

    [Fact]
    public void AtSixtyFourUnansweredCommandsRecordingStopsAndThePlayerIsTold()
    {
        Rig r = Playing(0, 0);
        r.Feed("T 2");
        r.Pump(5);
        // The last argument differs in each command, so the returning entry with 0 there can match
        // the first one only.
        for (int i = 0; i < LockstepSession.DelaySentMax; i++) r.S.Submit(Command.Dir(0, 1024, i));
        Assert.True(r.S.Held);
        Assert.Contains(r.S.Loc.T(LockstepSession.HeldText), r.S.Status);
        r.S.Submit(Command.Dir(0, 1024, 999));
        Assert.Equal("C 1 0 1024 999 0 0 0 0", r.Link.Sent[^1]);   // still sent, only not measured
        Assert.Equal(LockstepSession.DelaySentMax, r.S.DelayPending);

        // The first command, the oldest, is still known when it finally comes back.
        r.Now += 0.5;
        r.Feed("T 4 3 1 0 1024 0 0 0 0 0");
        r.Pump();
        Assert.Equal(1, r.S.DelayN);
        Assert.InRange(r.S.DelayNetSum, 499f, 501f);
        Assert.False(r.S.Held);
        Assert.Equal("", r.S.Status);
    }

    [Fact]
    public void LeavingOnPurposeForgetsTheRejoinButDroppingTheSessionKeepsIt()
    {
        Rig r = Playing(0, 0);
        // The record is stamped 5000 and UnixNow still says 5000, so its age is zero and expiry
        // plays no part here.
        Assert.True(r.S.RejoinAvailable(out _, out _, out _));
        r.S.Leave();                                       // the program closing: come back after a restart
        Assert.True(r.S.RejoinAvailable(out _, out _, out _));
        Rig left = Playing(0, 0);
        left.S.Cancel();                                   // the scoreboard's leave button
        Assert.False(left.S.RejoinAvailable(out _, out _, out _));
        Assert.False(left.Settings.Has(LockstepSession.RejoinSetting));
    }

    [Fact]
    public void DesyncNoticeNamesTheTick()
    {
        Rig r = Playing();
        r.Feed("D 450");
        r.Pump();
        Assert.Equal(450, r.S.Desync);
        Assert.EndsWith("450", r.S.Status);
    }

    /// <summary>A desync notice leaves the full state of the reported tick beside the settings, replayed from the match's commands.</summary>
    [Fact]
    public async Task DesyncNoticeWritesTheStateOfItsTickBesideTheSettings()
    {
        string dir = Path.Combine(Path.GetTempPath(), "vantor-desync-" + Guid.NewGuid().ToString("N"));
        try
        {
            Rig r = Playing(settingsPath: Path.Combine(dir, "settings.json"));
            // The command at tick 10 lies before the reported tick 20, so the replay has to apply
            // it to reach the right state.
            r.Feed("T 40 10 1 7 1024 0 0 0 0 0");
            r.Pump(300);
            int played = r.S.World!.Tick;
            // The live world must be past tick 20, or the dump would not need a replay at all.
            Assert.True(played > 20, "ticks played: " + played);
            r.Feed("D 20");
            r.Pump();
            // The Pump that read the notice set this task. It must be awaited before the file is
            // read or the folder deleted.
            string? file = await r.S.DesyncFile!;
            Assert.Equal(Path.Combine(dir, DesyncDump.FileName(42, 20)), file);
            string dump = await File.ReadAllTextAsync(file!);
            Assert.StartsWith(World.DumpHeader + "\n", dump);
            Assert.Contains("\nTick = 20\n", dump);
            // The session's own world went on undisturbed.
            Assert.Equal(played, r.S.World.Tick);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void ALostConnectionIsRetriedEveryThreeSecondsUntilTheServerRefuses()
    {
        Rig r = Playing();
        r.Feed("T 40");
        r.Pump(60);
        // Leaves one command unanswered, which must no longer be pending once the connection is
        // lost.
        r.S.Submit(Command.Dir(r.S.Me, 1024, 0));
        r.Link.State = NetClient.Closed;
        r.Pump();
        Assert.True(r.S.Lost);
        Assert.Equal(2, r.Links.Count);
        // The rejoin line names room, key and the last turn received. That is 40, not the world's
        // Tick of 41, which is one ahead.
        Assert.Equal(["RJ 3 KEY0123 40"], r.Link.Sent);
        Assert.Equal(0, r.S.DelayPending);
        int tick = r.S.World!.Tick;

        r.Link.State = NetClient.Closed;
        // The attempt above was made at this clock's start time, so 2.9 s is still too early and
        // the 0.2 s added later makes 3.1 s, enough for the next one.
        r.Now += 2.9;
        r.Pump(10);
        Assert.Equal(2, r.Links.Count);
        Assert.Equal(tick, r.S.World.Tick);
        r.Now += 0.2;
        r.Pump();
        Assert.Equal(3, r.Links.Count);

        // The turn stream continues on the new connection.
        r.Feed("T 60");
        r.Pump(60);
        Assert.False(r.S.Lost);
        Assert.Equal(61, r.S.World.Tick);

        // A refused rejoin ends the attempts.
        r.Link.State = NetClient.Closed;
        r.Now += 3;
        r.Pump();
        r.Feed("E bad key");
        r.Pump();
        Assert.Equal("", r.S.Key);
        Assert.NotEqual("", r.S.Status);
        r.Now += 30;
        r.Pump(5);
        Assert.Equal(4, r.Links.Count);
        Assert.True(r.S.Lost);
    }

    /// <summary>
    /// Written by the protocol's own class, so the line the session must recognise has the form
    /// that class gives it.
    /// </summary>
    static readonly string NoRoom = Vantor.Protocol.ErrorLine.Write(Vantor.Protocol.ErrorLine.NoSuchRoom);

    [Fact]
    public void AnUnknownRoomIsTriedAgainEveryThreeSecondsForHalfAMinuteThenCountsAsRefused()
    {
        Rig r = Playing();
        r.Feed("T 40");
        r.Pump(60);
        r.Link.State = NetClient.Closed;
        r.Pump();
        double first = r.Now;
        // Each round refuses the newest link, checks that the session closed it, then moves the
        // clock one interval to get the next link. The key is emptied when the session gives up,
        // which ends the loop.
        while (r.S.Key.Length > 0)
        {
            // Also keeps the loop from running forever if the session never gave up.
            Assert.True(r.Now - first <= LockstepSession.NoRoomRetrySeconds, "still retrying after the window");
            Assert.Equal(["RJ 3 KEY0123 40"], r.Link.Sent);
            int links = r.Links.Count;
            r.Feed(NoRoom);
            r.Pump();
            Assert.Equal(NetClient.Closed, r.Links[links - 1].State);
            if (r.S.Key.Length == 0) break;
            Assert.True(r.S.Reconnecting);
            r.Now += LockstepSession.ReconnectSeconds;
            r.Pump();
            Assert.Equal(links + 1, r.Links.Count);
        }
        // The clock does not move between the check at the top of the round and the break, so both
        // checks together put the giving up exactly at the end of the window. This needs a window
        // that is a whole number of retry intervals.
        Assert.True(r.Now - first >= LockstepSession.NoRoomRetrySeconds);
        Assert.NotEqual("", r.S.Status);
        int tried = r.Links.Count;
        r.Now += 60;
        r.Pump(5);
        Assert.Equal(tried, r.Links.Count);
        Assert.True(r.S.Lost);
    }

    [Theory]
    [InlineData(true, "")]
    [InlineData(false, "E Không vào lại được trận")]
    [InlineData(false, "E Máy chủ đã đầy, hãy thử lại sau")]
    [InlineData(false, "E Phiên bản 0.1.6 khác máy chủ 0.1.7")]
    public void ARejoinAfterARestartRetriesOnlyAnUnknownRoom(bool retried, string refusal)
    {
        var r = new Rig();
        r.Settings.Set(LockstepSession.RejoinSetting, "ws://h:1/ws|3|KEY0123|5000");
        Assert.True(r.S.StartRejoin());
        // A restarted client has no world, so it asks from turn 0, where a running match names its
        // last turn.
        Assert.Equal(["RJ 3 KEY0123 0"], r.Link.Sent);
        // An attribute argument must be a constant and NoRoom is not, so the retried case carries
        // a flag and its line is put in here.
        r.Feed(retried ? NoRoom : refusal);
        r.Pump();
        r.Now += LockstepSession.ReconnectSeconds;
        r.Pump();
        Assert.Equal(retried ? 2 : 1, r.Links.Count);
        Assert.Equal(retried, r.Settings.Has(LockstepSession.RejoinSetting));
        if (!retried)
        {
            Assert.EndsWith(refusal, r.S.Wait);
            return;
        }
        // The restarted server has the room again.
        Assert.Equal(["RJ 3 KEY0123 0"], r.Link.Sent);
        r.Feed(StartLine(1, 2, 1 << 7));
        r.Pump();
        Assert.True(r.S.Online);
        Assert.Equal(1, r.Started);
    }

    [Fact]
    public void ARejoinAfterARestartStopsWhenTheServerCannotBeReached()
    {
        var r = new Rig();
        r.Settings.Set(LockstepSession.RejoinSetting, "ws://h:1/ws|3|KEY0123|5000");
        r.S.StartRejoin();
        r.Feed(NoRoom);
        r.Pump();
        r.Now += LockstepSession.ReconnectSeconds;
        r.Pump();
        r.Link.Error = "SocketException: refused";
        r.Link.State = NetClient.Closed;
        r.Pump();
        // Moves well past the retry interval. The failed connection must have ended the attempts,
        // though the unknown room before it was still being retried.
        r.Now += LockstepSession.NoRoomRetrySeconds;
        r.Pump(5);
        Assert.Equal(2, r.Links.Count);
        // The whole text must equal one of the two translations, so the test holds in either
        // language.
        Assert.Contains(r.S.Wait, new[] { "Không nối được máy chủ", "Could not reach the server" });
    }

    [Fact]
    public void AnOpenConnectionWithoutTurnsForThreeSecondsIsTakenAsLost()
    {
        Rig r = Playing();
        r.Feed("T 40");
        r.Pump();
        r.Now += LockstepSession.QuietSeconds - 0.1;
        r.Feed("T 42");
        r.Pump();
        // Nearly two quiet periods have passed since "T 40" but only one less 0.1 s since "T 42",
        // so the count must restart with each turn.
        r.Now += LockstepSession.QuietSeconds - 0.1;
        r.Pump();
        Assert.Single(r.Links);

        r.Now += 0.2;
        r.Pump();
        Assert.Equal(NetClient.Closed, r.Links[0].State);
        Assert.Equal(2, r.Links.Count);
        Assert.Equal(["RJ 3 KEY0123 42"], r.Link.Sent);

        // The new connection opens but stays silent too: it is dropped and tried again.
        r.Now += LockstepSession.QuietSeconds + 0.1;
        r.Pump();
        Assert.Equal(3, r.Links.Count);
        r.Feed("T 50");
        r.Pump();
        Assert.False(r.S.Lost);
    }

    [Fact]
    public void TheWinnerIsReportedOnceAndForgetsTheRejoin()
    {
        Rig r = Playing();
        r.Feed("T 100");
        r.Pump(3);
        // Set by hand instead of playing a match to its end. The 30 frames after it give the
        // session many chances to repeat the report.
        r.S.World!.Winner = 0;
        r.Pump(30);
        Assert.Single(r.Link.Sent, "O 0");
        Assert.False(r.Settings.Has(LockstepSession.RejoinSetting));
        r.Link.State = NetClient.Closed;
        r.Pump(3);
        Assert.Single(r.Links);
    }

    [Fact]
    public void ARefusalBeforeTheMatchIsShownAndForgetsTheRejoin()
    {
        Rig r = Joined();
        // An older record, put in to show that the refusal removes it.
        r.Settings.Set(LockstepSession.RejoinSetting, "x|1|k|5000");
        r.Feed("E version 0.1.9");
        r.Pump();
        Assert.EndsWith("E version 0.1.9", r.S.Wait);
        Assert.False(r.Settings.Has(LockstepSession.RejoinSetting));
        Assert.Equal(NetClient.Closed, r.Link.State);
    }

    [Fact]
    public void AnUnreachableServerSaysSo()
    {
        Rig r = Joined();
        r.Link.Error = "SocketException: refused";
        r.Link.State = NetClient.Closed;
        r.Pump();
        Assert.Contains(r.S.Wait, new[] { "Không nối được máy chủ", "Could not reach the server" });
    }

    [Fact]
    public void TheDraftMirrorsTheServerFromMySideAndSendsMyChoices()
    {
        Rig r = Joined();
        int opened = 0;
        r.S.DraftOpened = () => opened++;
        string names = string.Join('|', Enumerable.Range(0, 10).Select(i => "P " + i));
        // I am red slot 1; blue banned myra, red banned zorak; red slot 0 locked.
        r.Feed($"DR 1 2000 7 myra:0,zorak:1 sylra,-,-,-,- brakk,-,-,-,- {1 << 5} 1 1 1 {names}");
        r.Pump();
        Draft d = r.S.Draft!;
        Assert.True(d.Net);
        Assert.Equal(1, opened);
        // 2000 ms at 30 ticks per second make 60 ticks.
        Assert.Equal((Draft.Pick, 60, 1), (d.Phase, d.TicksLeft, d.MySlot));
        Assert.Equal(["myra", "zorak"], d.Bans);
        Assert.Equal([1, 0], d.BanTeam);
        Assert.Equal("brakk", d.Picks[0][0]);
        Assert.Equal("sylra", d.Picks[1][0]);
        Assert.Null(d.Picks[0][1]);
        Assert.True(d.PlayerBanned);
        Assert.False(d.PlayerLocked);
        Assert.Equal(["P 5", "P 6", "P 7", "P 8", "P 9", "P 0", "P 1", "P 2", "P 3", "P 4"], d.Names);

        string free = d.Heroes.First(h => d.Free(h));
        Assert.True(d.PlayerSelect(free));
        Assert.Equal("P " + free, r.Link.Sent[^1]);

        // Adds my pick and bit 6, my own seat. The session must update the Draft it already has,
        // since a view may be holding on to it, and must not announce it again.
        r.Feed($"DR 1 1000 7 myra:0,zorak:1 sylra,-,-,-,- brakk,{free},-,-,- {(1 << 5) | (1 << 6)} 1 1 1 {names}");
        r.Pump();
        Assert.Same(d, r.S.Draft);
        Assert.Equal(1, opened);
        Assert.True(d.PlayerLocked);
        Assert.Equal(free, d.Mine);

        // Back to the ban phase with my banned flag at 0. No server line confirms the skipped ban,
        // so a second ban is still accepted afterwards.
        r.Feed($"DR 0 1000 7 - -,-,-,-,- -,-,-,-,- 0 1 1 0 {names}");
        r.Pump();
        Assert.True(d.PlayerBan(null));
        Assert.Equal("B -", r.Link.Sent[^1]);
        Assert.True(d.PlayerBan("vexa"));
        Assert.Equal("B vexa", r.Link.Sent[^1]);
    }

    [Theory]
    [InlineData("T")]
    [InlineData("T x")]
    [InlineData("T 5 1 2 3 4 5 6 7 8 x")]
    [InlineData("T 5 1 2 3 4 5 6 7 8 99999999999")]
    [InlineData("T 5 1 300 3 4 5 6 7 8 9")]
    [InlineData("S 1 5 0 0 1 a,b,c,d,e f,g,h,i,j K 1 n")]
    [InlineData("S x 5 0 0 1 a b K 1 n")]
    [InlineData("S 1 5 7 0 1 a b K 1 n")]
    [InlineData("DR 1 x 0 - a b 0 0 0 0 n")]
    [InlineData("DR 1 100 0 bad:pair:x,:0,y a b 0 1 9 0 n")]
    [InlineData("D")]
    [InlineData("D 1x")]
    [InlineData("W 1")]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("ZZ 1 2 3")]
    public void AMalformedServerLineChangesNothingItCannotRead(string line)
    {
        Rig r = Joined();
        // The good line after the bad one proves that the session goes on reading.
        r.Feed(line, "W 1 10 9");
        r.Pump();
        Assert.False(r.S.Online);
        // Holds for "T 5" with a bad command too: neither its turn nor any of its commands is
        // taken.
        Assert.Equal(0, r.S.Turn);
        Assert.Equal(-1, r.S.Desync);
        Assert.Empty(r.S.Todo);
        Assert.Contains("1 / 10", r.S.Wait);
    }
}
