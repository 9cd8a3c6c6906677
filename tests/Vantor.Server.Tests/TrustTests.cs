using static Vantor.Server.Tests.HubTests;

namespace Vantor.Server.Tests;

/// <summary>What the server believes of its players: hashes, end votes, command rates, party tickets.</summary>
public class TrustTests
{
    const int Hashed = 150;

    /// <summary>n players playing, every one of them past the first hashed tick.</summary>
    static FakePeer[] PastFirstHash(HubRig rig, int n)
    {
        var ps = Playing(rig, n);
        rig.Advance(Hashed * 1000 / 30);
        foreach (var p in ps) p.Expect("T " + Hashed);
        return ps;
    }

    static bool Told(FakePeer p, int tick) => p.Drain().Contains("D " + tick);

    [Theory]
    [InlineData(new[] { 7L, 7, 9 }, new[] { false, false, true })]             // one liar: only the liar is told
    [InlineData(new[] { 7L, 9, 9, 9, 9 }, new[] { true, false, false, false, false })]
    [InlineData(new[] { 7L, 9 }, new[] { true, true })]                        // no majority: nobody can be blamed, both are told
    [InlineData(new[] { 7L, 7, 9, 9 }, new[] { true, true, true, true })]
    [InlineData(new[] { 7L, 7, 7 }, new[] { false, false, false })]
    public void TheHashMostPlayersSentIsTheMatchAndOnlyTheOthersAreTold(long[] hashes, bool[] told)
    {
        using var rig = new HubRig();
        var ps = PastFirstHash(rig, hashes.Length);
        for (int i = 0; i < ps.Length; i++) rig.Send(ps[i], $"H {Hashed} {hashes[i]}");
        rig.Send(ps[0], $"H {Hashed} 12345");                     // a second hash for a tick is not taken
        rig.Settle(ps);
        Assert.Equal(told, ps.Select(p => Told(p, Hashed)));
        Assert.Equal(told.Any(t => t) ? 1 : 0, rig.Hub.Desyncs);
    }

    [Fact]
    public void HashesThatComeLateAreComparedWithWhatTheOthersAgreedOn()
    {
        using var rig = new HubRig();
        var ps = PastFirstHash(rig, 3);
        rig.Send(ps[0], $"H {Hashed} 7");
        rig.Send(ps[1], $"H {Hashed} 7");
        rig.Settle(ps);
        Assert.DoesNotContain(ps, p => Told(p, Hashed));          // the third may still come
        rig.Advance(11_000);                                        // past the time the third had
        rig.Step(ps[0]);
        Assert.DoesNotContain(ps, p => Told(p, Hashed));
        rig.Send(ps[2], $"H {Hashed} 8");
        rig.Settle(ps);
        Assert.Equal([false, false, true], ps.Select(p => Told(p, Hashed)));
    }

    [Fact]
    public void HashesForTicksThatAreNotHashedOrOutsideTheWindowAreDroppedAndCounted()
    {
        using var rig = new HubRig();
        var ps = PastFirstHash(rig, 2);
        rig.Settle(ps);
        long before = rig.Hub.HashesDropped;
        foreach (var tick in new[] { 0, -150, 149, 151, 2 * Hashed })    // not hashed, or not yet released
            rig.Send(ps[0], $"H {tick} 1");
        rig.Settle(ps[0]);
        Assert.Equal(before + 5 + 1, rig.Hub.HashesDropped);          // and the settling mark
        rig.Advance(310_000);                                           // tick 150 is now far behind
        ps[0].Expect("T 9450");
        before = rig.Hub.HashesDropped;
        rig.Send(ps[0], $"H {Hashed} 1");
        rig.Send(ps[1], $"H {Hashed} 2");
        rig.Send(ps[0], "H 9450 1");
        rig.Send(ps[1], "H 9450 1");
        rig.Settle(ps);
        Assert.Equal(before + 2 + 2, rig.Hub.HashesDropped);
        Assert.DoesNotContain(ps, p => Told(p, Hashed));
        Assert.False(ps[0].Closed, "dropped hashes are not abuse");
    }

    /// <summary>
    /// Votes: a winner for each player ("-" says nothing); liars send another hash first. The server's replay
    /// answers <paramref name="replay"/> (null: the real replay of this short match, which has no winner yet).
    /// </summary>
    [Theory]
    [InlineData("0 0 0", "", false, 9, "winner 0")]
    [InlineData("1 1 -", "", false, 9, null)]                     // the third may still be catching up
    [InlineData("1 1 -", "", true, 1, "winner 1")]                // ... but not for ever: the replay decides
    [InlineData("1 1 -", "", true, -1, null)]                     // a claim the world does not bear out
    [InlineData("1 1 -", "", true, null, null)]
    [InlineData("0 1", "", false, 0, "winner 0")]                 // disagreement: the replay decides
    [InlineData("0 1", "", false, -1, null)]
    [InlineData("0 0 1", "", false, 1, "winner 1")]               // even against most
    [InlineData("- - 0", "2", true, 9, null)]                     // a liar alone never ends the match
    [InlineData("1 1 0", "2", false, 9, "winner 1")]              // ... and its vote is not waited for
    [InlineData("- - - 0 0", "3 4", true, 9, null)]               // two liars are not most of those in step
    [InlineData("1 1 1 0 0", "3 4", false, 9, "winner 1")]
    [InlineData("0 0 0 - -", "", true, -1, null)]                 // colluders in step, claiming early
    public void TheEndIsDecidedByThePlayersWhoseWorldIsTheMatch(string votes, string liars, bool waitOut, int? replay, string? outcome)
    {
        using var rig = new HubRig();
        int asked = 0;
        if (replay is int r)
            rig.Hub.ReplayWinner = (_, _, _) =>
            {
                Interlocked.Increment(ref asked);
                return r == 9 ? throw new InvalidOperationException("no replay expected") : r;
            };
        var vs = votes.Split(' ');
        var ps = PastFirstHash(rig, vs.Length);
        var liar = liars.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToHashSet();
        for (int i = 0; i < ps.Length; i++) rig.Send(ps[i], $"H {Hashed} {(liar.Contains(i) ? 666 : 7)}");
        for (int i = 0; i < ps.Length; i++) if (vs[i] != "-") rig.Send(ps[i], "O " + vs[i]);
        if (waitOut)
        {
            rig.Settle(ps);
            rig.Advance(31_000);
        }
        if (outcome == null)
        {
            if (replay != 9) rig.WaitLog("claimed a winner that the match has not got", 30_000);
            rig.Step(ps[0]);
            Assert.DoesNotContain("ended at turn", rig.LogText);
            Assert.Equal(1, rig.Hub.Rooms);
        }
        else Assert.Contains(outcome + " (", rig.WaitLog("ended at turn"));
        Assert.Equal(replay is 9 or null ? 0 : 1, asked);
    }

    [Fact]
    public void AClaimThrownOutLeavesTheMatchToTheOthers()
    {
        using var rig = new HubRig();
        rig.Hub.ReplayWinner = (_, _, turn) => turn > 2000 ? 1 : -1;
        var ps = PastFirstHash(rig, 5);
        foreach (var p in ps) rig.Send(p, $"H {Hashed} 7");
        for (int i = 0; i < 3; i++) rig.Send(ps[i], "O 0");             // three claim early
        rig.Settle(ps);
        rig.Advance(31_000);
        Assert.Contains("seats 0,1,5 claimed", rig.WaitLog("claimed a winner"));
        rig.Send(ps[0], "O 1");                                          // its vote no longer counts
        rig.Send(ps[3], "O 1");
        rig.Step(ps[3]);
        Assert.Equal(1, rig.Hub.Rooms);
        rig.Send(ps[4], "O 1");                                          // the real end: the two still in step agree
        Assert.Contains("winner 1 (the players agree)", rig.WaitLog("ended at turn"));
    }

    [Fact]
    public void ASeatsCommandRateHoldsAcrossItsReconnects()
    {
        using var rig = new HubRig(new ServerOptions { Draft = false, MatchWaitMs = 400, CommandsPerSecond = 2, CommandBurst = 3, RejoinGapMs = 0, MaxBadLines = 100 });
        var a = Playing(rig, 1)[0];
        var start = a.Seen.First(l => l.StartsWith("S ")).Split(' ');
        string unit = "0", key = start[8], room = start[9];
        long bad = rig.Hub.LinesBad + 2;                                // two over the burst
        for (int i = 0; i < 5; i++) rig.Send(a, $"C 1 {unit} {i} 0 0 0 0 0");
        rig.Settle(a);
        Assert.Equal(bad, rig.Hub.LinesBad);

        var b = rig.Connect();                                          // a new connection brings no new burst
        rig.Send(b, $"RJ {room} {key} 1");
        rig.Send(b, $"C 1 {unit} 10 0 0 0 0 0");
        rig.Settle(b);
        Assert.Equal(bad + 1, rig.Hub.LinesBad);
        rig.Advance(1000);                                              // two more a second
        for (int i = 20; i < 23; i++) rig.Send(b, $"C 1 {unit} {i} 0 0 0 0 0");
        rig.Settle(b);
        Assert.Equal(bad + 2, rig.Hub.LinesBad);
        rig.Advance(100);
        var cmds = new List<string>();
        while (cmds.Count < 5) cmds.AddRange(Commands(b.Expect("T")));
        Assert.Equal(["0", "1", "2", "20", "21"], cmds.Select(c => c.Split(' ')[3]));
    }

    static IEnumerable<string> Commands(string turnLine) =>
        turnLine.Split(' ', 3) is { Length: 3 } f ? f[2].Split(';') : [];

    [Fact]
    public void AMatchWhoseHistoryOutgrowsItsBoundEndsWithoutAWinnerAndCannotBeRejoined()
    {
        using var rig = new HubRig(new ServerOptions { Draft = false, MatchWaitMs = 400, MaxHistoryBytes = 200, RejoinGapMs = 0 });
        var ps = Playing(rig, 2);
        var start = ps[0].Seen.First(l => l.StartsWith("S ")).Split(' ');
        int unit = int.Parse(start[3]) * 5 + int.Parse(start[4]);
        for (int i = 0; i < 12; i++) rig.Send(ps[0], $"C 1 {unit} 1000000{i} 0 0 0 0 0");
        rig.Settle(ps);
        rig.Advance(100);
        Assert.StartsWith("E ", ps[1].Expect("E"));
        Assert.Contains("winner -1 (its commands passed 200 bytes)", rig.WaitLog("ended at turn"));
        var back = rig.Connect();
        rig.Send(back, $"RJ {start[9]} {start[8]} 0");
        back.Expect("E");
    }

    [Fact]
    public void APartyIsTakenOnlyFromACheckedTicketAndOneTicketHoldsOneSeat()
    {
        using var rig = new HubRig(new ServerOptions { Draft = false, MatchWaitMs = 60_000 });
        string v = MatchFlowTests.ServerVersion;
        var claimer = rig.Connect();
        rig.Send(claimer, $"J 5 vexa {v} P1-2 5 Claimer");              // nothing to check it with
        rig.Settle(claimer);
        Assert.Contains("queued as Claimer (hero vexa, party -/1)", rig.LogText);

        rig.Hub.PartyCheck = t => Task.FromResult<(string, int)?>(t == "ticket-a" ? ("P9#1", 3) : null);
        var first = rig.Connect();
        rig.Send(first, $"J 5 sylra {v} ticket-a 1 First");
        rig.WaitLog("queued as First (hero sylra, party P9#1/3)");
        var second = rig.Connect();
        rig.Send(second, $"J 5 brakk {v} ticket-a 1 Second");
        rig.WaitLog("queued as Second (hero brakk, party P9#1/3)");
        Assert.True(first.Closed, "the older connection with the same ticket gives its seat up");
        Assert.False(second.Closed);
    }
}
