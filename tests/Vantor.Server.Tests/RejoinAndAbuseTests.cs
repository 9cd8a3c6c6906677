using Microsoft.Extensions.DependencyInjection;
using static Vantor.Server.Tests.MatchFlowTests;

namespace Vantor.Server.Tests;

public class RejoinAndAbuseTests
{
    [Fact]
    public async Task ADroppedPlayerRejoinsAndCatchesUpWhileTheMatchRanOn()
    {
        await using var srv = await TestServer.StartAsync(("Draft", "false"), ("RejoinGapMs", "0"));
        var (cs, ss) = await PlayAsync(srv, 2);
        var (a, b) = (cs[0], cs[1]);
        a.Expect("T");
        await a.SendAsync($"C 2 {ss[0].Unit} 5000 6000 0 0 0 0");
        var withCmd = a.Expect(l => l.StartsWith("T ") && CommandsOf(l).Length > 0, what: "own command");
        string cmd = CommandsOf(withCmd)[0];
        srv.Clock.Skip(TimeSpan.FromSeconds(5));                     // past the first hashed tick
        int atDrop = TurnOf(a.Expect(l => l.StartsWith("T ") && TurnOf(l) >= 150, what: "tick 150"));
        b.Expect(l => l.StartsWith("T ") && TurnOf(l) >= 150, what: "tick 150");
        await a.SendAsync("H 150 5");
        await b.SendAsync("H 150 5");
        await srv.SettledAsync(a, b);
        a.Abort();

        // The other player's match keeps running.
        await b.SendAsync($"C 1 {ss[1].Unit} 0 1024 0 0 0 0");
        var bCmd = b.Expect(l => l.StartsWith("T ") && CommandsOf(l).Any(c => c.Contains($" 1 {ss[1].Unit} 0 1024 ")), what: "b's command");
        int bNow = TurnOf(b.Expect(l => l.StartsWith("T ") && TurnOf(l) > atDrop + 5, what: "turns go on without a"));

        // A wrong key is refused and changes nothing.
        await using var thief = await srv.ConnectAsync();
        await thief.SendAsync($"RJ {ss[0].Room} {new string('0', 32)} 0");
        thief.Expect("E");
        Assert.True(thief.WaitClosed());

        // After a restart (turn 0): the start line again, then every command so far.
        await using var back = await srv.ConnectAsync();
        await back.SendAsync($"RJ {ss[0].Room} {ss[0].Key} 0");
        var again = Start.Parse(back.Expect("S"));
        Assert.Equal((ss[0].Seed, ss[0].Unit, ss[0].Mask), (again.Seed, again.Unit, again.Mask));
        Assert.NotEqual(ss[0].Key, again.Key); // a fresh key with every start line: the one used opens the seat no more
        var caught = new List<string>();
        int turn = 0;
        while (turn < bNow)
        {
            var t = back.Expect("T");
            Assert.True(TurnOf(t) >= turn);
            turn = TurnOf(t);
            caught.AddRange(CommandsOf(t));
        }
        Assert.Equal(cmd, caught[0]);
        Assert.Contains(CommandsOf(bCmd)[0], caught);

        // Its replayed hashes are compared again: a different hash for the tick both hashed before the drop is a desync,
        // and it is the one told.
        await back.SendAsync("H 150 6");
        back.Expect("D 150");
        await srv.SettledAsync(b);
        Assert.DoesNotContain(b.Seen, l => l.StartsWith("D "));

        // Reconnecting during play with the last turn seen gets only what came after it.
        var afterCmd = TurnOf(bCmd);
        await using var stale = await srv.ConnectAsync();
        await stale.SendAsync($"RJ {ss[0].Room} {ss[0].Key} {afterCmd}");
        stale.Expect("E");
        await using var again2 = await srv.ConnectAsync();
        await again2.SendAsync($"RJ {ss[0].Room} {again.Key} {afterCmd}");
        var t2 = again2.Expect("T");
        Assert.DoesNotContain(CommandsOf(t2), c => c == cmd || c == CommandsOf(bCmd)[0]);
        Assert.True(TurnOf(t2) >= afterCmd);
        Assert.True(back.WaitClosed(), "the replaced connection is closed");

        // A second rejoin on a seated connection is refused as a bad line, and no key ever reaches the log.
        await again2.SendAsync($"RJ {ss[0].Room} {ss[0].Key} 0");
        await srv.SettledAsync(again2);
        Assert.Contains("rejoin while seated", srv.LogText);
        Assert.DoesNotContain(ss[0].Key, srv.LogText);
        Assert.DoesNotContain(again.Key, srv.LogText);
        Assert.DoesNotContain(new string('0', 32), srv.LogText);

        // Commands of the rejoined player still count.
        await again2.SendAsync($"C 9 {ss[0].Unit} 0 0 0 0 0 0");
        b.Expect(l => l.StartsWith("T ") && CommandsOf(l).Any(c => c.EndsWith($" 9 {ss[0].Unit} 0 0 0 0 0 0")), what: "rejoined command");
        await b.DisposeAsync();
    }

    [Fact]
    public async Task RejoinsOfOneSeatAreSpacedAndATooQuickOneIsClosedWithoutARefusal()
    {
        await using var srv = await TestServer.StartAsync(("Draft", "false"), ("RejoinGapMs", "400"));
        var (cs, ss) = await PlayAsync(srv, 1);
        cs[0].Abort();
        await using var first = await srv.ConnectAsync();
        await first.SendAsync($"RJ {ss[0].Room} {ss[0].Key} 1");
        first.Expect("T");
        await using var tooSoon = await srv.ConnectAsync();
        await tooSoon.SendAsync($"RJ {ss[0].Room} {ss[0].Key} 1");
        // Closed with nothing said: an "E" would end a real client's rejoins for good.
        Assert.True(tooSoon.WaitClosed());
        Assert.DoesNotContain(tooSoon.Seen, l => l.StartsWith("E"));
        Assert.False(first.Closed);
        srv.Clock.Skip(TimeSpan.FromMilliseconds(450)); // past the gap
        await using var later = await srv.ConnectAsync();
        await later.SendAsync($"RJ {ss[0].Room} {ss[0].Key} 1");
        later.Expect("T");
    }

    [Fact]
    public async Task AbusiveClientsAreCutOffWithoutHurtingTheMatch()
    {
        await using var srv = await TestServer.StartAsync(("Draft", "false"), ("MaxBadLines", "10"));
        var (cs, ss) = await PlayAsync(srv, 4);
        var (good, huge, flood, liar) = (cs[0], cs[1], cs[2], cs[3]);
        good.Expect("T");

        // Held time: the flood is over the line rate however slowly a loaded machine sends it.
        var hold = srv.Clock.Hold();
        await huge.TrySendAsync("C 1 " + new string('9', 5000));
        for (int i = 0; i < 300; i++) await flood.TrySendAsync($"C 1 {ss[2].Unit} 1 0 0 0 0 0");
        for (int i = 0; i < 5; i++)
        {
            await liar.TrySendAsync($"C 2 {ss[0].Unit} 7 7 0 0 0 0");     // someone else's hero
            await liar.TrySendAsync("ZZ top");
            await liar.TrySendAsync("C 2 3");
        }
        Assert.True(huge.WaitClosed(), "huge line");
        Assert.True(flood.WaitClosed(), "flood");
        Assert.True(liar.WaitClosed(), "bad lines");
        hold.Dispose();
        // Every bad line is counted, but each connection is logged once.
        var hub = srv.App.Services.GetRequiredService<Vantor.Server.Game.GameHub>();
        Assert.True(hub.LinesBad >= 2 * 10, $"{hub.LinesBad} bad lines counted"); // the flood and the liar, up to the cap each
        Assert.InRange(srv.Logs.Count(l => l.Contains("bad line (")), 1, 2);

        await good.SendAsync($"C 1 {ss[0].Unit} 1024 1024 0 0 0 0");
        good.Expect(l => l.StartsWith("T ") && CommandsOf(l).Any(c => c.EndsWith($" 1 {ss[0].Unit} 1024 1024 0 0 0 0")), what: "good command");
        Assert.DoesNotContain(good.Seen, l => l.Contains(" 2 " + ss[0].Unit + " 7 7 "));
        int t0 = TurnOf(good.Latest("T"));
        good.Expect(l => l.StartsWith("T ") && TurnOf(l) > t0, what: "turns go on");
        await good.DisposeAsync();
    }

    [Fact]
    public async Task ASilentConnectionIsClosedButAWaitingPlayerIsNot()
    {
        await using var srv = await TestServer.StartAsync(("JoinTimeoutMs", "300"), ("MatchWaitMs", "5000"));
        var hold = srv.Clock.Hold(); // the join must not itself come too late
        await using var idle = await srv.ConnectAsync();
        await using var queued = await srv.ConnectAsync();
        await queued.SendAsync($"J 5 sylra {ServerVersion} - 1 Patient");
        queued.Expect("W");
        hold.Dispose();
        Assert.True(idle.WaitClosed());
        Assert.False(queued.Closed);
    }
}
