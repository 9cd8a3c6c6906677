/*
 * Plays whole sessions against the game server running in the same process, over a loopback port
 * and in real time. Server starts one with its own data folder and clock, Player wraps a session
 * that reports ready by itself and records world hashes, and PumpUntil steps the given players
 * until a condition holds. StartTwo puts two players into one match, from which the tests check
 * equal simulation, reconnecting and rejoining after a restart. A session moves only while it is
 * pumped, so a player left out of PumpUntil stands still. Smaller tests cover the stored rejoin,
 * playback rate, server address and client version.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vantor.Client.Net;
using Vantor.Content;
using Vantor.Scenarios;
using Vantor.Server;
using Vantor.Sim;

namespace Vantor.Client.Tests;

/// <summary>Sessions against the real game server in-process, each pumped like a frame loop at 60 Hz.</summary>
public class LockstepSessionTests
{
    /// <summary>
    /// Loaded on first use and shared by the tests of several classes, so a change made to it would
    /// show up in the others.
    /// </summary>
    internal static readonly Lazy<GameData> Data = new(GameContent.Load);
    internal const float Frame = 1f / 60;

    internal sealed class Server : IAsyncDisposable
    {
        public readonly WebApplication App;
        public readonly int Port;

        Server(WebApplication app, int port, Vantor.Testing.HoldableClock clock)
        {
            App = app;
            Port = port;
            Clock = clock;
        }

        /// <summary>The hub's clock: held while sessions line up, so matchmaking cannot start without one of them.</summary>
        public readonly Vantor.Testing.HoldableClock Clock;

        public string Url => $"ws://127.0.0.1:{Port}/ws";

        /// <summary>
        /// Settings are given without their "Server:" prefix and are written over the defaults, so
        /// ("Draft", "true") turns on the draft that is off here. The server is already listening
        /// when the task completes.
        /// </summary>
        public static async Task<Server> StartAsync(params (string Key, string Value)[] settings)
        {
            int port = Vantor.Testing.LoopbackPort.Free();
            var all = new Dictionary<string, string?>
            {
                ["Server:Draft"] = "false",
                ["Server:MatchWaitMs"] = "300",
                ["Server:LoadTimeoutMs"] = "5000",
                ["Server:EmptyRoomMs"] = "5000",
                ["Server:EndLingerMs"] = "200",
                // Its own folder: servers of tests running side by side must not restore each other's rooms.
                ["Server:Data"] = Path.Combine(Path.GetTempPath(), "vantor-client-session-tests", Guid.NewGuid().ToString("N")),
            };
            var clock = new Vantor.Testing.HoldableClock();
            foreach (var (k, v) in settings) all["Server:" + k] = v;
            var app = ServerHost.Build(["--port", port.ToString()], b =>
            {
                b.Configuration.AddInMemoryCollection(all);
                // Registered under the hub's key, so only what asks for that key gets the holdable
                // clock and other time keeps running.
                b.Services.AddKeyedSingleton<TimeProvider>(Vantor.Server.Game.GameHub.ClockKey, clock);
                b.Logging.ClearProviders();
            });
            await app.StartAsync();
            return new Server(app, port, clock);
        }

        public async ValueTask DisposeAsync()
        {
            // Read first, because the app is gone by the time the folder is deleted.
            string data = App.Configuration["Server:Data"]!;
            await App.StopAsync();
            await App.DisposeAsync();
            // Pooled connections keep the database files open after the app has ended, which can
            // block the delete.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // The clean-up is best effort: a folder that is missing or still in use must not fail
            // a test that has passed.
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>A session with its own in-memory settings and a record of hashes at every 30th tick.</summary>
    internal sealed class Player
    {
        public readonly LockstepSession S;
        public readonly Settings Settings;
        public readonly Dictionary<int, ulong> Hashes = new();

        /// <summary>
        /// Passing the settings of an earlier player plays a restart of the same client, as the
        /// rejoin record is kept there.
        /// </summary>
        public Player(Settings? settings = null)
        {
            Settings = settings ?? new Settings(null);
            S = new LockstepSession(Data.Value, Settings);
            // There are no views to load, so the session may report ready as soon as the match is
            // built.
            S.Started = () => S.Loaded();
            S.AfterTick = () =>
            {
                World w = S.World!;
                // Multiples of 30 give ticks at which two players can be compared, even if they
                // reach them at different times.
                if (w.Tick % 30 == 0) Hashes[w.Tick] = w.Hash();
            };
        }

        /// <summary>
        /// Minus one before the match exists, so a wait such as Tick &gt;= 20 simply stays false
        /// until then.
        /// </summary>
        public int Tick => S.World?.Tick ?? -1;
    }

    /// <summary>How long a wait for something that should happen may take: long enough for a loaded machine, and only spent on a failure.</summary>
    const int Patience = 60000;

    /// <summary>Pumps every session once per 1/60 s of real time until the condition holds.</summary>
    internal static void PumpUntil(Func<bool> done, string what, params Player[] ps)
    {
        var until = DateTime.UtcNow.AddMilliseconds(Patience);
        while (!done())
        {
            if (DateTime.UtcNow > until)
                throw new TimeoutException($"{what}: ticks {string.Join(",", ps.Select(p => p.Tick))}, wait '{string.Join("' '", ps.Select(p => p.S.Wait))}'");
            foreach (var p in ps) p.S.Pump(Frame);
            Thread.Sleep(16);
        }
    }

    internal static async Task<(Player A, Player B)> StartTwo(Server srv)
    {
        var a = new Player();
        var b = new Player();
        // Time stands still until both are queued, or the wait could run out and split them up.
        using (srv.Clock.Hold())
        {
            a.S.Start(srv.Url, "sylra", 5, "", 1, ClientVersion.Current, "An");
            b.S.Start(srv.Url, "brakk", 5, "-", 1, ClientVersion.Current, "Bình Minh");
            await Task.Yield();
            // The text is translated the way the session does it, so the check works in whichever
            // language is set.
            string queued = a.S.Loc.T("Đang tìm trận: ");
            PumpUntil(() => a.S.Wait.StartsWith(queued) && b.S.Wait.StartsWith(queued), "queued", a, b);
        }
        // The hold has ended here, so the matchmaking wait can run out and pair the two.
        PumpUntil(() => a.S.Online && b.S.Online, "match start", a, b);
        return (a, b);
    }

    [Fact]
    public async Task TwoSessionsPlayTheSameMatchWithCommandsOfBoth()
    {
        await using var srv = await Server.StartAsync();
        var (a, b) = await StartTwo(srv);

        Assert.Equal((a.S.Seed, a.S.Mask), (b.S.Seed, b.S.Mask));
        Assert.NotEqual(a.S.Me, b.S.Me);
        // The mask has exactly the two players' bits: seats 2 and 7, for example, would give 4 +
        // 128 = 132.
        Assert.Equal((1 << a.S.Me) | (1 << b.S.Me), a.S.Mask);
        Assert.Equal("sylra", a.S.Hero);
        Assert.Equal(World.AiHero, a.S.World!.Ai[b.S.Me]);
        Assert.Contains("An", a.S.Names);
        // The time after the last bar is left unchecked, as it comes from the real clock.
        Assert.StartsWith(srv.Url + "|" + a.S.Room + "|" + a.S.Key + "|", a.Settings.Get(LockstepSession.RejoinSetting));

        PumpUntil(() => a.Tick >= 20 && b.Tick >= 20, "first ticks", a, b);
        a.S.Submit(Command.Dir(a.S.Me, 1024, 0));
        b.S.Submit(Command.Dir(b.S.Me, 0, -1024));
        PumpUntil(() => a.Tick >= 60 && b.Tick >= 60, "commands", a, b);
        a.S.Submit(Command.Dir(a.S.Me, 0, 0));
        b.S.Submit(new Command(Command.MoveTo, b.S.Me, b.S.World!.X[b.S.Me] + 20 * Fix.One, b.S.World!.Y[b.S.Me]));
        // Goes past tick 150, the last hash compared below and the first one a session reports to
        // the server.
        PumpUntil(() => a.Tick >= 160 && b.Tick >= 160, "hash tick", a, b);

        Assert.Contains(a.S.Todo, c => c.Unit == a.S.Me && c.Type == Command.MoveDir && c.A == 1024);
        Assert.Contains(a.S.Todo, c => c.Unit == b.S.Me && c.Type == Command.MoveTo);
        // The two players submitted four commands in all, and both must hold them in the same
        // order.
        Assert.Equal(a.S.Todo.Take(4), b.S.Todo.Take(4));
        foreach (int t in new[] { 30, 60, 90, 120, 150 }) Assert.Equal(a.Hashes[t], b.Hashes[t]);
        Assert.Equal(-1, a.S.Desync);
        Assert.Equal(-1, b.S.Desync);
        // Own commands came back through the turns and were measured.
        Assert.True(a.S.DelayN >= 1 && a.S.DelayRecent > 0 && a.S.DelayRecent < 5000, $"delay {a.S.DelayN} {a.S.DelayRecent}");
        Assert.Equal(0, a.S.DelayPending);
        // Turn n releases step n, after which Tick is n + 1, so a world can be at most one ahead
        // of its turn.
        Assert.True(a.Tick <= a.S.Turn + 1);

        // A dropped connection is lost at once, comes back by itself and catches up with the other player.
        a.S.DropConnection();
        a.S.Pump(Frame);
        Assert.True(a.S.Lost);
        // 260 takes both players past 240, the hash tick compared next, which lies after the
        // break.
        PumpUntil(() => !a.S.Lost && a.Tick >= 260 && b.Tick >= 260, "reconnect", a, b);
        Assert.Equal(a.Hashes[240], b.Hashes[240]);
        Assert.Equal(-1, b.S.Desync);

        // The same commands given to an offline match through the local link reach the same state.
        World online = a.S.World!;
        // Built from the same mode, seed, line-ups and mask, so the commands are all that must
        // still be supplied for the two worlds to agree.
        BuiltMatch m = new MatchSetup(Data.Value, a.S.Mode, a.S.Seed, a.S.Blue!, a.S.Red!, a.S.Mask).Build();
        var local = new LockstepSession(Data.Value, new Settings(null));
        int next = 0;
        local.BeforeTick = () =>
        {
            // Submits the recorded commands of the tick about to be stepped, in their recorded
            // order. A command whose tick had been missed would stop this loop for good, which the
            // count check after the run would show.
            for (; next < online.Recorded.Count && online.Recorded[next].Tick == m.World.Tick; next++)
                local.Submit(online.Recorded[next]);
        };
        // Player a is no longer pumped, so the online world stands still and its Tick is a fixed
        // target for the local run.
        local.StartLocal(m.World, a.S.Me);
        local.Loaded();
        while (m.World.Tick < online.Tick) local.Pump(1f / Fix.TicksPerSecond);
        Assert.Equal(online.Recorded.Count, next);
        Assert.Equal(online.Hash(), m.World.Hash());
        a.S.Leave();
        b.S.Leave();
    }

    /// <summary>
    /// Seventy minutes are 4200 s, and that age is still accepted. With the clock at 1,000,000, a
    /// record stamped 995,800 can be used and one stamped 995,799 cannot.
    /// </summary>
    [Theory]
    [InlineData(4200, true)]
    [InlineData(4201, false)]
    [InlineData(0, true)]
    public void AStoredRejoinLastsSeventyMinutes(long age, bool usable)
    {
        var settings = new Settings(null);
        settings.Set(LockstepSession.RejoinSetting, "ws://127.0.0.1:9/ws|7|abc|" + (1_000_000 - age));
        var s = new LockstepSession(Data.Value, settings) { UnixNow = () => 1_000_000 };
        Assert.Equal(usable, s.RejoinAvailable(out string url, out int room, out string key));
        if (usable) Assert.Equal(("ws://127.0.0.1:9/ws", 7, "abc"), (url, room, key));
        // Asking also cleans up: an expired record is removed, a usable one stays.
        Assert.Equal(usable, settings.Has(LockstepSession.RejoinSetting));
    }

    /// <summary>
    /// The cases are an empty record, one without its time, a room that is not a number and a time
    /// that is not a number.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("ws://x/ws|7|abc")]
    [InlineData("ws://x/ws|room|abc|5")]
    [InlineData("ws://x/ws|7|abc|later")]
    public void AnIncompleteRejoinIsNotOffered(string stored)
    {
        var settings = new Settings(null);
        settings.Set(LockstepSession.RejoinSetting, stored);
        var s = new LockstepSession(Data.Value, settings) { UnixNow = () => 10 };
        Assert.False(s.RejoinAvailable(out _, out _, out _));
        Assert.False(s.StartRejoin());
        // The attempt must stop before any connection is made.
        Assert.Null(s.Net);
    }

    /// <summary>
    /// The rate multiplies normal speed for a given number of released ticks still to play. At 30
    /// ticks per second a gap of 1 plays 0.92 * 30 = 27.6 ticks a second, slightly slow so that the
    /// turns can get ahead again.
    /// </summary>
    [Theory]
    [InlineData(95f, 40f)]
    [InlineData(11f, 3f)]
    [InlineData(5f, 1.1f)]
    [InlineData(2f, 1f)]
    [InlineData(1f, 0.92f)]
    public void PlaybackCatchesUpFastAndSlowsNearTheEdge(float gap, float rate) =>
        Assert.Equal(rate, LockstepSession.Rate(gap));

    /// <summary>
    /// An address after -server or --server wins and is used as it stands. Next comes the given
    /// host name, made into a wss address, and last the entry of the list at the index passed, here
    /// 1 for b.example.
    /// </summary>
    [Theory]
    [InlineData(new[] { "vantor", "-server", "ws://10.0.0.2:5080/ws" }, null, "ws://10.0.0.2:5080/ws")]
    [InlineData(new[] { "vantor" }, null, "wss://b.example/ws")]
    [InlineData(new[] { "vantor" }, "party.example", "wss://party.example/ws")]
    [InlineData(new[] { "--server", "ws://h/ws" }, "party.example", "ws://h/ws")]
    public void TheServerAddressComesFromTheCommandLineFirst(string[] args, string? server, string url) =>
        Assert.Equal(url, LockstepSession.ServerUrl(args, ["a.example", "b.example"], 1, server));
}

/// <summary>Runs beside the other server test: each has its own server.</summary>
public class LockstepSessionRestartTests
{
    [Fact]
    public async Task ARestartedClientRejoinsFromItsSettingsAndCatchesUp()
    {
        await using var srv = await LockstepSessionTests.Server.StartAsync();
        var (a, b) = await LockstepSessionTests.StartTwo(srv);
        LockstepSessionTests.PumpUntil(() => a.Tick >= 30 && b.Tick >= 30, "first ticks", a, b);
        a.S.Submit(Command.Dir(a.S.Me, 724, 724));
        LockstepSessionTests.PumpUntil(() => a.Tick >= 90, "play", a, b);
        // Taken before the session is disposed, to compare with what the new client is given.
        int me = a.S.Me, room0 = a.S.Room;
        a.S.Dispose(); // the process ends; only its settings survive

        var c = new LockstepSessionTests.Player(a.Settings);
        Assert.True(c.S.RejoinAvailable(out string url, out int room, out _));
        Assert.Equal((srv.Url, room0), (url, room));
        Assert.True(c.S.StartRejoin());
        // b plays on meanwhile; the rejoined world replays the whole history at up to 40 ticks a frame.
        LockstepSessionTests.PumpUntil(() => c.S.Online, "start line again", b, c);
        Assert.Equal(me, c.S.Me);
        Assert.True(c.S.ReadySent);
        // The new client steps from tick 0, so it also records the hashes of ticks 60 and 120, and
        // 200 takes both players past 180.
        LockstepSessionTests.PumpUntil(() => c.Tick >= 200 && b.Tick >= 200, "catch-up", b, c);
        // The command was sent before the restart, so it can only have come from the history the
        // server passed on.
        Assert.Contains(c.S.Todo, x => x.Unit == me && x.A == 724);
        foreach (int t in new[] { 60, 120, 180 }) Assert.Equal(b.Hashes[t], c.Hashes[t]);
        Assert.Equal(-1, b.S.Desync);
        b.S.Leave();
        c.S.Leave();
    }
}

/// <summary>The online draft through the session's draft mirror, against a server that runs one.</summary>
public class LockstepSessionDraftTests
{
    [Fact]
    public async Task BansAndPicksMadeInTheMirrorDecideTheLineUps()
    {
        // The short ban and preparation times keep the test quick, while the longer pick time
        // leaves room to select and lock.
        await using var srv = await LockstepSessionTests.Server.StartAsync(("Draft", "true"), ("BanMs", "800"), ("PickMs", "4000"), ("PrepMs", "100"));
        var a = new LockstepSessionTests.Player();
        var b = new LockstepSessionTests.Player();
        int opened = 0;
        a.S.DraftOpened = () => opened++;
        a.S.Start(srv.Url, "sylra", 5, "", 1, ClientVersion.Current, "An");
        b.S.Start(srv.Url, "brakk", 5, "", 1, ClientVersion.Current, "Bình");
        LockstepSessionTests.PumpUntil(() => a.S.Draft != null && b.S.Draft != null, "draft", a, b);
        // Kept in locals because the session lets go of its draft when the match starts.
        Draft da = a.S.Draft!, db = b.S.Draft!;
        Assert.Equal(1, opened);
        Assert.Equal(Draft.Ban, da.Phase);
        Assert.True(da.PlayerBan("myra"));
        // Waits for both mirrors: b must know of the ban before its attempt to pick the hero can
        // be turned down.
        LockstepSessionTests.PumpUntil(() => da.PlayerBanned && db.Banned("myra"), "ban", a, b);

        LockstepSessionTests.PumpUntil(() => db.Phase == Draft.Pick, "pick phase", a, b);
        Assert.False(db.PlayerSelect("myra"));
        // Leaves out sylra, which a asked for when joining and is expected to play at the end.
        string pick = db.Heroes.First(h => db.Free(h) && h != "sylra");
        Assert.True(db.PlayerSelect(pick));
        LockstepSessionTests.PumpUntil(() => db.Mine == pick, "own pick", a, b);
        Assert.True(db.PlayerLock());
        LockstepSessionTests.PumpUntil(() => db.PlayerLocked, "lock", a, b);
        Assert.Equal("Bình", db.Names[db.MySlot]);
        // Without a pick there is nothing to lock, and the draft then goes on without a's lock.
        if (da.Mine != null) da.PlayerLock();

        LockstepSessionTests.PumpUntil(() => a.S.Online && b.S.Online, "start", a, b);
        Assert.Null(a.S.Draft);
        Assert.Equal(pick, b.S.Hero);
        Assert.Equal("sylra", a.S.Hero);
        Assert.DoesNotContain("myra", a.S.Blue!.Concat(a.S.Red!));
        Assert.Equal(a.S.Blue, b.S.Blue);
        a.S.Leave();
        b.S.Leave();
    }
}

public class ClientVersionTests
{
    /// <summary>
    /// Ties the version sent on joining to the one of the build, so the two have to change
    /// together. A join with a differing version can be refused, and such a refusal is not retried.
    /// </summary>
    [Fact]
    public void TheClientJoinsWithTheVersionTheServerExpects() => Assert.Equal(Vantor.Report.BuildInfo.Version, ClientVersion.Current);
}
