/*
 * Drives DraftState through its ban, pick, prep and done phases without real waiting. The tests
 * hand in the time, in milliseconds from the start of the draft, and Advance moves the phase on
 * and lets the bots act. Seats 0 to 4 are team 0 and seats 5 to 9 team 1; a seat not listed as
 * human belongs to a bot. A seeded Random decides for the bots, so each case repeats exactly.
 */
using Vantor.Server.Game;

namespace Vantor.Server.Tests;

public class DraftTests
{
    /// <summary>
    /// Laid end to end, bans close at 15000, picks at 45000 and prep at 50000, which is why later
    /// times are written as sums of these.
    /// </summary>
    const int BanMs = 15000, PickMs = 30000, PrepMs = 5000;

    static DraftState Make(int seed, params int[] humans) => Make(Heroes.All, seed, humans);

    static DraftState Make(string[] pool, int seed, params int[] humans)
    {
        var h = new bool[10];
        foreach (var s in humans) h[s] = true;
        return new DraftState(pool, h, new string?[10], new Random(seed), BanMs, PickMs, PrepMs);
    }

    /// <summary>
    /// Ten seats need ten different heroes, so only spare ones can be banned: 12 heroes leave 2
    /// bans, while 20 leave 10 spares but stop at 4. With no bans allowed, TryBan must refuse even
    /// a valid hero.
    /// </summary>
    [Theory]
    [InlineData(20, 4)]
    [InlineData(12, 2)]
    [InlineData(10, 0)]
    [InlineData(8, 0)]
    public void BanCountFollowsThePool(int heroes, int maxBans)
    {
        var d = Make(Heroes.All[..heroes], 1, 0);
        Assert.Equal(maxBans, d.MaxBans);
        Assert.Equal(maxBans > 0, d.TryBan(0, Heroes.All[0]));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void BotsBanOnlyForTheEmptySeatsOfATeam(int seed)
    {
        var d = Make(seed, 0, 1);
        Assert.True(d.TryBan(0, "myra"));
        Assert.False(d.TryBan(0, "vexa"));              // one ban per player
        Assert.True(d.TryBan(1, "vexa"));
        Assert.False(d.TryBan(1, null));                // already used
        d.Advance(BanMs);
        Assert.Equal(DraftState.Pick, d.Phase);
        Assert.Equal(4, d.Bans.Count);
        Assert.Equal(2, d.Bans.Count(b => b.Team == 0));
        Assert.Equal(2, d.Bans.Count(b => b.Team == 1));
        Assert.Equal(4, d.Bans.Select(b => b.Hero).Distinct().Count());
    }

    [Fact]
    public void ATeamCannotBanMoreThanItsShare()
    {
        var d = Make(5, 0, 1, 2);
        Assert.True(d.TryBan(0, "myra"));
        Assert.True(d.TryBan(1, "vexa"));
        Assert.False(d.TryBan(2, "rhen"));
        // A null hero gives up the ban. It still succeeds here because the refused attempt on the
        // line before did not use up seat 2's turn.
        Assert.True(d.TryBan(2, null));
        Assert.False(d.TryBan(3, null));                // a bot seat
    }

    [Fact]
    public void SelectionsRespectBansAndOtherPicks()
    {
        var d = Make(7, 0, 5);
        Assert.True(d.TryBan(0, "myra"));
        Assert.False(d.TrySelect(0, "sylra"));          // not in the pick phase yet
        d.Advance(BanMs);
        Assert.False(d.TrySelect(0, "myra"));
        Assert.False(d.TrySelect(0, "nobody"));
        Assert.True(d.TrySelect(0, "sylra"));
        Assert.False(d.TrySelect(5, "sylra"));
        // Moving to brakk releases sylra, so seat 5 on the other team can take it next.
        Assert.True(d.TrySelect(0, "brakk"));           // changing is fine until locked
        Assert.True(d.TrySelect(5, "sylra"));
        Assert.True(d.TrySelect(5, "sylra"));
        Assert.True(d.TryLock(0));
        Assert.False(d.TrySelect(0, "rhen"));
        Assert.False(d.TryLock(0));
    }

    [Fact]
    public void PickEndsOnceEveryoneLockedAndBotsHavePicked()
    {
        var d = Make(11, 0);
        d.Advance(BanMs);
        Assert.True(d.TrySelect(0, "sylra"));
        Assert.True(d.TryLock(0));
        d.Advance(BanMs + 1000);
        Assert.Equal(DraftState.Pick, d.Phase);         // bots start picking two seconds in
        // The product is taken first: 30000 * 19 / 30 = 19000, so this is 34001, well before the
        // time limit at 45000. Only the lock and the bots' picks can have ended the phase.
        d.Advance(BanMs + PickMs * 19 / 30 + 1);
        Assert.Equal(DraftState.Prep, d.Phase);
        Assert.True(d.MsLeft(BanMs + PickMs * 19 / 30 + 1) <= PrepMs);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TimeOutFillsEverySeatWithDistinctFreeHeroes(int seed)
    {
        var d = Make(seed, 0, 3, 7);
        d.TryBan(0, "sylra");
        d.Advance(BanMs);
        Assert.True(d.TrySelect(3, "brakk"));           // selected, never locked: keeps it
        d.Advance(BanMs + PickMs);
        Assert.Equal(DraftState.Prep, d.Phase);
        Assert.All(d.Picks, p => Assert.NotNull(p));
        Assert.Equal(10, d.Picks.Distinct().Count());
        Assert.Equal("brakk", d.Picks[3]);
        Assert.DoesNotContain(d.Picks, p => d.Banned(p!));
        d.Advance(BanMs + PickMs + PrepMs);
        Assert.Equal(DraftState.Done, d.Phase);
    }

    [Fact]
    public void ALeavingPlayerIsReplacedByABotThatPicksAtOnce()
    {
        var d = Make(3, 0, 5);
        d.Advance(BanMs + PickMs - 1000);               // every bot has picked by now
        Assert.Null(d.Picks[5]);
        // The takeover comes 900 ms before the pick phase ends, so the hero found below comes from
        // the new bot and not from the time-out.
        d.MakeBot(5, BanMs + PickMs - 900);
        Assert.True(d.Advance(BanMs + PickMs - 900));
        Assert.NotNull(d.Picks[5]);
        Assert.True(d.Locked[5]);
        Assert.False(d.TrySelect(5, "rhen"));
    }

    [Fact]
    public void DraftLineCarriesTheSeatsView()
    {
        var d = Make(4, 6);
        Assert.True(d.TryBan(6, "myra"));
        // One second in, 14000 of 15000 ms are left. Seat 6 reads back as team 1, slot 1 in fields
        // 8 and 9, and field 10 is 1 because its ban is used.
        var f = d.Line(1000, 6, "a|b|c|d|e|f|g|h|i|j".Split("|")).Split(' ');
        Assert.Equal(["DR", "0", "14000", "4", "myra:1", "-,-,-,-,-", "-,-,-,-,-", "0", "1", "1", "1", "a|b|c|d|e|f|g|h|i|j"], f);
    }
}
