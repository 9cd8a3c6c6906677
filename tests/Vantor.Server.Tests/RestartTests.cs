using Vantor.Scenarios;
using Vantor.Sim;
using static Vantor.Server.Tests.MatchFlowTests;

namespace Vantor.Server.Tests;

public class RestartTests
{
    static readonly GameData Content = Vantor.Content.GameContent.Load();

    /// <summary>The world a player would have after stepping to a tick with the commands it was sent.</summary>
    static ulong HashAt(Start s, IEnumerable<string> commands, int tick)
    {
        var m = new MatchSetup(Content, 5, s.Seed, s.Blue, s.Red, s.Mask).Build();
        Vantor.Sim.Commands.Replay(m.World, Vantor.Sim.Commands.Load(string.Join(';', commands)), tick);
        return m.World.Hash();
    }

    static List<string> CommandsUpTo(WsClient c, int turn)
    {
        var all = new List<string>();
        foreach (var l in c.Seen)
            if (l.StartsWith("T ") && TurnOf(l) <= turn) all.AddRange(CommandsOf(l));
        return all;
    }

    [Fact]
    public async Task ARunningMatchOutlivesTheServerAndEveryPlayerRejoinsToTheSameWorld()
    {
        string data = Path.Combine(Path.GetTempPath(), "vantor-server-tests", Guid.NewGuid().ToString("N"));
        Start[] ss;
        int atKill;
        List<string> seen;
        var srv = await TestServer.StartAsync(("Draft", "false"), ("Data", data), ("DrainMs", "0"));
        {
            var (cs, starts) = await PlayAsync(srv, 10);
            ss = starts;
            for (int i = 0; i < 10; i += 3) await cs[i].SendAsync($"C 2 {ss[i].Unit} {1000 + i} 2000 0 0 0 0");
            // The four connections race to the hub: wait until every command has come back.
            cs[0].Expect(l => l.StartsWith("T ") && CommandsUpTo(cs[0], TurnOf(l)).Count == 4, what: "the four commands");
            atKill = TurnOf(cs[0].Latest("T"));
            seen = CommandsUpTo(cs[0], atKill);
            // Gone without a goodbye and without ending the match: the journal already holds every turn a player was sent.
            foreach (var c in cs) c.Abort();
            await srv.StopLeavingDataAsync();
        }

        await using var again = await TestServer.StartAsync(("Draft", "false"), ("Data", data));
        var back = new WsClient[10];
        for (int i = 0; i < 10; i++)
        {
            back[i] = await again.ConnectAsync();
            // Half come back from a restarted client (turn 0), half reconnect where they were.
            await back[i].SendAsync($"RJ {ss[i].Room} {ss[i].Key} {(i % 2 == 0 ? 0 : atKill)}");
        }
        for (int i = 0; i < 10; i += 2)
        {
            var s = Start.Parse(back[i].Expect("S"));
            Assert.Equal((ss[i].Seed, ss[i].Unit, ss[i].Mask, ss[i].Room), (s.Seed, s.Unit, s.Mask, s.Room));
            Assert.Equal(ss[i].Blue, s.Blue);
            back[i].Expect(l => l.StartsWith("T ") && TurnOf(l) >= atKill, what: "the turns so far");
            Assert.Equal(seen, CommandsUpTo(back[i], atKill));
        }
        Assert.Equal(HashAt(ss[0], seen, atKill), HashAt(ss[0], CommandsUpTo(back[0], atKill), atKill));

        // The match goes on for everyone: turns past the kill, and a new command reaches all ten.
        await back[1].SendAsync($"C 2 {ss[1].Unit} 4242 2000 0 0 0 0");
        foreach (var b in back)
        {
            var t = b.Expect(l => l.StartsWith("T ") && CommandsOf(l).Any(c => c.Contains(" 4242 ")), what: "the command after the restart");
            Assert.True(TurnOf(t) > atKill);
        }
        foreach (var b in back) await b.DisposeAsync();
    }

    [Fact]
    public void AJournalCutShortInItsLastRecordBringsTheRoomBackAtItsLastWholeTurn()
    {
        string data = Path.Combine(Path.GetTempPath(), "vantor-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(data, "rooms"));
        var seats = string.Concat(Enumerable.Range(0, 10).Select(s => $"seat {s} {(s == 0 ? new string('a', 64) : "-")} {(s == 0 ? "Người 0" : "Bot")}\n"));
        File.WriteAllText(Path.Combine(data, "rooms", "room-7.txt"),
            "room 7 42 1\nblue a,b,c,d,e\nred f,g,h,i,j\n" + seats + "t 2\nt 4 3 2 0 10 20 0 0 0 0\nt 6\nt 1"); // killed while writing "t 10"
        var r = Assert.Single(Vantor.Server.Game.RoomJournal.Load(data, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance));
        Assert.Equal((7, 42UL, 1, 6), (r.Id, r.Seed, r.HumanMask, r.Turn));
        Assert.Equal([(4, "3 2 0 10 20 0 0 0 0")], r.History);
        Assert.Equal("Người 0", r.Names[0]);
        Directory.Delete(data, true);
    }
}
