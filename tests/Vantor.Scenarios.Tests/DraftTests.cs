using Vantor.Sim;

namespace Vantor.Scenarios.Tests;

public class DraftTests
{
    private static GameData Pool(int heroes)
    {
        var d = new GameData();
        for (int i = 0; i < heroes; i++) d.Heroes.Add(new UnitDef { Id = "h" + i, Kind = UnitDef.Hero });
        return d;
    }

    private static void Steps(Draft d, int n)
    {
        for (int i = 0; i < n; i++) d.Step();
    }

    /// <summary>Ban and pick ticks as the draft draws them from its seed.</summary>
    private static (int[] Bans, int[] Picks) Drawn(ulong seed)
    {
        var rng = new Pcg32(seed);
        var bans = new int[4];
        var picks = new int[10];
        for (int i = 0; i < 4; i++) bans[i] = rng.Range(11) * 30 + 60;
        for (int i = 0; i < 10; i++) picks[i] = rng.Range(18) * 30 + 60;
        return (bans, picks);
    }

    [Theory]
    [InlineData(8, 0)]
    [InlineData(10, 0)]
    [InlineData(12, 2)]
    [InlineData(13, 3)]
    [InlineData(20, 4)]
    public void MaxBansIsTheHeroesBeyondTenUpToFour(int heroes, int max)
    {
        var d = new Draft(Pool(heroes), 1);
        Assert.Equal(max, d.MaxBans);
        Assert.Equal((Draft.Ban, 450), (d.Phase, d.TicksLeft));
        Assert.Equal(max > 0, d.PlayerBan("h3"));
        Assert.Equal(max > 0 ? 1 : 0, d.Bans.Count);
    }

    [Fact]
    public void AWholeDraftWithoutThePlayerFillsEveryPositionAndEndsOnTime()
    {
        var d = new Draft(Pool(20), 42);
        Steps(d, 449);
        Assert.Equal(Draft.Ban, d.Phase);
        d.Step();
        Assert.Equal((Draft.Pick, 900), (d.Phase, d.TicksLeft));
        // Bot bans: team 0 once, team 1 at most twice, all before the pick.
        Assert.Equal(3, d.Bans.Count);
        Assert.Equal(new[] { 0, 1, 1 }, d.BanTeam.OrderBy(t => t));
        Steps(d, 899);
        Assert.Equal(Draft.Pick, d.Phase);
        Assert.Null(d.Mine);
        d.Step();
        Assert.Equal((Draft.Prep, 150), (d.Phase, d.TicksLeft));
        Assert.True(d.PlayerLocked);
        var picks = d.Picks.SelectMany(p => p).ToList();
        Assert.All(picks, p => Assert.NotNull(p));
        Assert.Equal(10, picks.Distinct().Count());
        Assert.DoesNotContain(picks, p => d.Banned(p!));
        Steps(d, 149);
        Assert.Equal(Draft.Prep, d.Phase);
        d.Step();
        Assert.Equal(Draft.Done, d.Phase);
        d.Step();
        Assert.Equal(Draft.Done, d.Phase);

        var again = new Draft(Pool(20), 42);
        Steps(again, 450 + 900 + 150);
        Assert.Equal(d.Bans, again.Bans);
        Assert.Equal(picks, again.Picks.SelectMany(p => p));
    }

    [Fact]
    public void BotBansStopAtTheLimitAndTheTeamsShare()
    {
        // 12 heroes: two bans in all. The player's ban first leaves room for one bot ban only.
        var d = new Draft(Pool(12), 3);
        Assert.True(d.PlayerBan("h0"));
        Assert.False(d.PlayerBan("h1"));
        Steps(d, 450);
        Assert.Equal(2, d.Bans.Count);
        Assert.Equal(0, d.BanTeam[0]);

        var open = new Draft(Pool(20), 3);
        Assert.True(open.PlayerBan(null));
        Assert.True(open.PlayerBanned);
        Assert.False(open.PlayerBan("h1"));
        Steps(open, 450);
        Assert.Equal(3, open.Bans.Count);
        Assert.Equal(2, open.BanTeam.Count(t => t == 1));
        Assert.False(open.PlayerBan("h5"));
    }

    [Fact]
    public void BansAreRefusedForBannedHeroesAndOutsideTheirPhase()
    {
        var d = new Draft(Pool(20), 8);
        (int[] bans, _) = Drawn(8);
        Steps(d, bans.Take(3).Min() + 1);
        string botBan = d.Bans[0];
        Assert.False(d.PlayerBan(botBan));
        Assert.False(d.PlayerBanned);
        Assert.False(d.PlayerSelect("h1"));
        Assert.False(d.PlayerLock());
        Steps(d, 450);
        Assert.Equal(Draft.Pick, d.Phase);
        Assert.False(d.PlayerBan("h1"));
        Assert.False(d.PlayerSelect(botBan));
        Assert.False(d.PlayerSelect("nobody"));
    }

    [Fact]
    public void ThePlayerMayChangeTheSelectionUntilLockingButNotTakeABotsHero()
    {
        var d = new Draft(Pool(20), 5);
        Steps(d, 450);
        Assert.False(d.PlayerLock());
        string a = d.Heroes.First(d.Free), b = d.Heroes.Where(d.Free).Skip(1).First();
        Assert.True(d.PlayerSelect(a));
        Assert.True(d.PlayerSelect(a));
        Assert.True(d.PlayerSelect(b));
        Assert.Equal((b, b), (d.Mine, d.PlayerChoice));
        Assert.True(d.Free(a));
        (_, int[] picks) = Drawn(5);
        Steps(d, picks.Skip(1).Min() + 1);
        string bot = d.Picks.SelectMany(p => p).First(p => p != null && p != b)!;
        Assert.False(d.PlayerSelect(bot));
        Assert.True(d.PlayerLock());
        Assert.False(d.PlayerLock());
        Assert.False(d.PlayerSelect(a));
        Assert.Equal(b, d.Mine);
    }

    [Fact]
    public void AnEarlyLockWaitsForTheLastBotPickThenPrepares()
    {
        const ulong Seed = 17;
        var d = new Draft(Pool(20), Seed);
        Steps(d, 450);
        Steps(d, 90);
        Assert.True(d.PlayerSelect(d.Heroes.First(d.Free)));
        Assert.True(d.PlayerLock());
        (_, int[] picks) = Drawn(Seed);
        int last = picks.Skip(1).Max();
        Assert.True(last > 90);
        Steps(d, last - 90);
        Assert.Equal(Draft.Pick, d.Phase);
        Assert.Contains(null, d.Picks.SelectMany(p => p));
        d.Step();
        Assert.Equal(Draft.Prep, d.Phase);
        Assert.DoesNotContain(null, d.Picks.SelectMany(p => p));
    }

    [Fact]
    public void WithTooFewHeroesRandomFreeRunsOutAndLeavesAPositionEmpty()
    {
        var d = new Draft(Pool(9), 2);
        Steps(d, 450 + 900);
        Assert.Equal(Draft.Prep, d.Phase);
        Assert.Null(d.RandomFree());
        Assert.Equal(1, d.Picks.SelectMany(p => p).Count(p => p == null));
    }

    [Fact]
    public void OnlineTheMirrorForwardsChoicesAndMakesNoMovesOfItsOwn()
    {
        var sent = new List<string>();
        var d = new Draft(Pool(20), 1)
        {
            Net = true, MySlot = 2,
            NetBan = h => sent.Add("B " + (h ?? "-")),
            NetSelect = h => sent.Add("P " + h),
            NetLock = () => sent.Add("K"),
        };
        Assert.True(d.PlayerBan("h4"));
        Assert.True(d.PlayerBan(null));
        Assert.Empty(d.Bans);
        d.Bans.Add("h6");
        d.BanTeam.Add(1);
        Assert.False(d.PlayerBan("h6"));
        Steps(d, 600);
        Assert.Equal(Draft.Ban, d.Phase);
        Assert.Single(d.Bans);

        d.Enter(Draft.Pick, 30);
        Assert.Equal(900, d.TicksLeft);
        d.Picks[1][0] = "h7";
        d.Picks[0][2] = "h8";
        Assert.False(d.PlayerSelect("h7"));
        Assert.False(d.PlayerSelect("h6"));
        Assert.True(d.PlayerSelect("h8"));
        Assert.True(d.PlayerSelect("h9"));
        Assert.Equal("h8", d.Mine);
        Assert.True(d.PlayerLock());
        Assert.False(d.PlayerLocked);
        Steps(d, 1000);
        Assert.Equal(Draft.Pick, d.Phase);
        Assert.Equal(new[] { "B h4", "B -", "P h8", "P h9", "K" }, sent);
    }
}
