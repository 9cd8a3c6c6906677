/*
 * Runs the hero draft through its ban, pick, prep and done phases and checks who may act when, and
 * what the bots do in the remaining seats. Some drafts have a single player who acts through the
 * Player methods; seated ones name several human seats and use the Try methods with a seat number.
 * The last test covers the online mirror, which only forwards choices through callbacks. Bans and
 * selections are accepted only in their own phase, so tests step or advance to it first. Seeds are
 * fixed, so the bots' choices repeat.
 */
using Vantor.Sim;

namespace Vantor.Scenarios.Tests;

public class DraftTests
{
    /// <summary>
    /// Phase lengths in steps, 30 to the second: 15, 30 and 5 seconds. They must equal the draft's
    /// default lengths, since the tests stop exactly on the phase borders.
    /// </summary>
    const int BanSteps = 450, PickSteps = 900, PrepSteps = 150;

    /// <summary>
    /// Heroes get the ids h0, h1 and so on, which the tests use directly; a name such as "nobody"
    /// is therefore never in the pool.
    /// </summary>
    private static GameData Pool(int heroes)
    {
        var d = new GameData();
        for (int i = 0; i < heroes; i++) d.Heroes.Add(new UnitDef { Id = "h" + i, Kind = UnitDef.Hero });
        return d;
    }

    private static string[] Ids(int heroes) => Pool(heroes).Heroes.Select(h => h.Id).ToArray();

    /// <summary>A server-style draft: the given seats are human, everything else a bot.</summary>
    private static Draft Seated(ulong seed, params int[] humans) => Seated(Ids(20), seed, humans);

    /// <summary>
    /// Folds the human seats into a bit mask, one bit per seat: seats 0 and 5 give 1 | 32 = 33.
    /// </summary>
    private static Draft Seated(string[] pool, ulong seed, int[] humans, string?[]? wanted = null) =>
        new(pool, seed, humans.Aggregate(0, (m, s) => m | 1 << s), wanted);

    private static void Steps(Draft d, int n)
    {
        for (int i = 0; i < n; i++) d.Step();
    }

    /// <summary>Steps until the condition holds; the step count it took.</summary>
    private static int StepUntil(Draft d, Func<bool> done, int max = 2000)
    {
        // The condition is tested before each step, so 0 means it already held. The default limit
        // of 2000 exceeds the 1500 steps of a whole draft, so a condition that never holds fails
        // instead of hanging.
        for (int n = 0; n < max; n++)
        {
            if (done()) return n;
            d.Step();
        }
        throw new Xunit.Sdk.XunitException("condition never held");
    }

    /// <summary>
    /// Team 0's picks come first, then team 1's; a seat without a hero yields null.
    /// </summary>
    private static string?[] AllPicks(Draft d) => d.Picks.SelectMany(p => p).ToArray();

    /// <summary>
    /// Ten seats need ten heroes, so only the surplus can be banned: 13 heroes allow 3 bans, and 20
    /// would allow 10 but are capped at 4. With no bans allowed the phase still opens at full
    /// length and refuses the player.
    /// </summary>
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
        Assert.Equal((Draft.Ban, BanSteps), (d.Phase, d.TicksLeft));
        Assert.Equal(max > 0, d.PlayerBan("h3"));
        Assert.Equal(max > 0 ? 1 : 0, d.Bans.Count);
    }

    [Fact]
    public void AWholeDraftWithoutThePlayerFillsEveryPositionAndEndsOnTime()
    {
        var d = new Draft(Pool(20), 42);
        // Stopping one step short and then taking a single step pins each phase change to its
        // exact step.
        Steps(d, BanSteps - 1);
        Assert.Equal(Draft.Ban, d.Phase);
        d.Step();
        Assert.Equal((Draft.Pick, PickSteps), (d.Phase, d.TicksLeft));
        // Bot bans: team 0 once, team 1 twice, all before the pick.
        Assert.Equal(new[] { 0, 1, 1 }, d.BanTeam.OrderBy(t => t));
        Steps(d, PickSteps - 1);
        Assert.Equal(Draft.Pick, d.Phase);
        // The bots never choose for the player, whose seat stays empty until the time runs out;
        // the next step fills and locks it.
        Assert.Null(d.Mine);
        d.Step();
        Assert.Equal((Draft.Prep, PrepSteps), (d.Phase, d.TicksLeft));
        Assert.True(d.PlayerLocked);
        var picks = AllPicks(d);
        Assert.All(picks, p => Assert.NotNull(p));
        Assert.Equal(10, picks.Distinct().Count());
        Assert.DoesNotContain(picks, p => d.Banned(p!));
        Steps(d, PrepSteps - 1);
        Assert.Equal(Draft.Prep, d.Phase);
        d.Step();
        Assert.Equal(Draft.Done, d.Phase);
        // Done is final: further steps change nothing.
        d.Step();
        Assert.Equal(Draft.Done, d.Phase);

        // The same seed and choices give the same draft, stepped or advanced in one go.
        var again = new Draft(Pool(20), 42);
        // Advance takes the step count from the start of the draft, not an increment, so one call
        // with the sum of the phases runs it all.
        again.Advance(BanSteps + PickSteps + PrepSteps);
        Assert.Equal(d.Bans, again.Bans);
        Assert.Equal(picks, AllPicks(again));
    }

    [Fact]
    public void BotsActOnWholeSecondsBetweenTwoAndTheirLastMoment()
    {
        foreach (ulong seed in new ulong[] { 1, 2, 3, 4, 5 })
        {
            var d = new Draft(Pool(20), seed);
            var banAt = new List<int>();
            for (int t = 0; t < BanSteps; t++)
            {
                int before = d.Bans.Count;
                d.Step();
                // Several bots may ban in the same step, so each new entry is recorded with that
                // step.
                for (int i = before; i < d.Bans.Count; i++) banAt.Add(t);
            }
            Assert.All(banAt, t => Assert.True(t % 30 == 0 && t >= 60 && t <= 12 * 30, $"ban at step {t}"));
            for (int t = 0; d.Phase == Draft.Pick; t++)
            {
                int before = AllPicks(d).Count(p => p != null);
                d.Step();
                // The step that ends the phase is left out, because there the time-out fills the
                // player's seat: that is t = 899, which is no whole second.
                if (d.Phase == Draft.Pick && AllPicks(d).Count(p => p != null) > before)
                    Assert.True(t % 30 == 0 && t >= 60 && t <= 19 * 30, $"pick at step {t}");
            }
        }
    }

    [Fact]
    public void BotBansStopAtTheLimitAndTheTeamsShare()
    {
        // 12 heroes: two bans in all, one per team. The player's ban leaves team 0 nothing more.
        var d = new Draft(Pool(12), 3);
        Assert.True(d.PlayerBan("h0"));
        Assert.False(d.PlayerBan("h1"));
        Steps(d, BanSteps);
        Assert.Equal(new[] { 0, 1 }, d.BanTeam);

        var open = new Draft(Pool(20), 3);
        // A null ban passes: it bans no hero but uses up the player's turn, so the next attempt is
        // refused.
        Assert.True(open.PlayerBan(null));
        Assert.True(open.PlayerBanned);
        Assert.False(open.PlayerBan("h1"));
        Steps(open, BanSteps);
        // Of the four possible bans the player gave one up, which no bot takes over: one remains
        // for team 0 and two for team 1.
        Assert.Equal(3, open.Bans.Count);
        Assert.Equal(2, open.BanTeam.Count(t => t == 1));
        Assert.False(open.PlayerBan("h5"));
    }

    [Fact]
    public void BansAreRefusedForBannedHeroesAndOutsideTheirPhase()
    {
        var d = new Draft(Pool(20), 8);
        // Stops at the first bot ban, while the phase still runs and the player's own ban is
        // unused, so the refusals below come from the hero and not from timing.
        StepUntil(d, () => d.Bans.Count > 0);
        string botBan = d.Bans[0];
        Assert.False(d.PlayerBan(botBan));
        Assert.False(d.PlayerBan("nobody"));
        // A refused ban must not cost the player the turn.
        Assert.False(d.PlayerBanned);
        Assert.False(d.PlayerSelect("h1"));
        Assert.False(d.PlayerLock());
        StepUntil(d, () => d.Phase == Draft.Pick);
        Assert.False(d.PlayerBan("h1"));
        Assert.False(d.PlayerSelect(botBan));
        Assert.False(d.PlayerSelect("nobody"));
    }

    [Fact]
    public void ThePlayerMayChangeTheSelectionUntilLockingButNotTakeABotsHero()
    {
        var d = new Draft(Pool(20), 5);
        Steps(d, BanSteps);
        // Locking needs a selection first.
        Assert.False(d.PlayerLock());
        string a = d.Heroes.First(d.Free), b = d.Heroes.Where(d.Free).Skip(1).First();
        Assert.True(d.PlayerSelect(a));
        // Selecting the hero already held succeeds, so the player's own choice does not count as
        // taken.
        Assert.True(d.PlayerSelect(a));
        Assert.True(d.PlayerSelect(b));
        Assert.Equal((b, b), (d.Mine, d.PlayerChoice));
        // Changing the selection gives the earlier hero back to the pool.
        Assert.True(d.Free(a));
        StepUntil(d, () => AllPicks(d).Any(p => p != null && p != b));
        string bot = AllPicks(d).First(p => p != null && p != b)!;
        Assert.False(d.PlayerSelect(bot));
        Assert.True(d.PlayerLock());
        Assert.False(d.PlayerLock());
        Assert.False(d.PlayerSelect(a));
        Assert.Equal(b, d.Mine);
    }

    [Fact]
    public void AnEarlyLockWaitsForTheLastBotPickThenPrepares()
    {
        var d = new Draft(Pool(20), 17);
        Steps(d, BanSteps + 59);                        // no bot picks in the first two seconds
        Assert.All(AllPicks(d), p => Assert.Null(p));
        Assert.True(d.PlayerSelect(d.Heroes.First(d.Free)));
        Assert.True(d.PlayerLock());
        int waited = StepUntil(d, () => d.Phase != Draft.Pick);
        // More than one step shows that the lock does not cut the bots short; fewer than 841 shows
        // that the phase ended before its time-out.
        Assert.True(waited > 1 && waited < PickSteps - 59, $"prepared after {waited} steps");
        Assert.Equal(Draft.Prep, d.Phase);
        Assert.All(AllPicks(d), p => Assert.NotNull(p));
    }

    [Fact]
    public void WithTooFewHeroesRandomFreeRunsOutAndLeavesAPositionEmpty()
    {
        // Nine heroes for ten seats allow no bans, so nine seats are filled and one stays null,
        // and the draft still moves on to Prep.
        var d = new Draft(Pool(9), 2);
        Steps(d, BanSteps + PickSteps);
        Assert.Equal(Draft.Prep, d.Phase);
        Assert.Null(d.RandomFree());
        Assert.Equal(1, AllPicks(d).Count(p => p == null));
    }

    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    [InlineData(3UL)]
    public void BotsBanOnlyForTheEmptySeatsOfATeam(ulong seed)
    {
        var d = Seated(seed, 0, 1);
        Assert.True(d.TryBan(0, "h3"));
        Assert.False(d.TryBan(0, "h4"));                // one ban per player
        Assert.True(d.TryBan(1, "h4"));
        Assert.False(d.TryBan(1, null));                // already used
        d.Advance(BanSteps);
        Assert.Equal(Draft.Pick, d.Phase);
        // The two humans used up team 0's share of two, so the bots add only team 1's two.
        Assert.Equal(4, d.Bans.Count);
        Assert.Equal(2, d.BanTeam.Count(t => t == 0));
        Assert.Equal(2, d.BanTeam.Count(t => t == 1));
        Assert.Equal(4, d.Bans.Distinct().Count());
    }

    [Fact]
    public void ATeamCannotBanMoreThanItsShareAndBotSeatsCannotBanAtAll()
    {
        var d = Seated(5, 0, 1, 2);
        Assert.True(d.TryBan(0, "h3"));
        Assert.True(d.TryBan(1, "h4"));
        // Three humans share a team's two bans, so the third cannot ban a hero but may still pass;
        // seat 3 belongs to a bot and cannot even pass.
        Assert.False(d.TryBan(2, "h5"));
        Assert.True(d.TryBan(2, null));
        Assert.False(d.TryBan(3, null));
    }

    [Fact]
    public void BotBansSpareTheHeroesPlayersAskedForAndThePickOpensWithThem()
    {
        string[] pool = Ids(14);                        // four bans from fourteen heroes
        var wanted = new string?[10];
        wanted[0] = "h0";
        wanted[5] = "h1";
        // Bot bans depend on the seed, and one run could spare both heroes by luck, so several are
        // tried.
        foreach (ulong seed in new ulong[] { 1, 2, 3, 4, 5, 6 })
        {
            var d = Seated(pool, seed, [0, 5], wanted);
            d.Advance(BanSteps);
            Assert.DoesNotContain("h0", d.Bans);
            Assert.DoesNotContain("h1", d.Bans);
            Assert.Equal(("h0", "h1"), (d.PickOf(0), d.PickOf(5)));
        }
    }

    [Fact]
    public void SelectionsRespectBansAndOtherSeats()
    {
        var d = Seated(7, 0, 5);
        Assert.True(d.TryBan(0, "h3"));
        Assert.False(d.TrySelect(0, "h9"));             // not in the pick phase yet
        d.Advance(BanSteps);
        Assert.False(d.TrySelect(0, "h3"));
        Assert.False(d.TrySelect(0, "nobody"));
        string free = d.Heroes.First(d.Free), other = d.Heroes.Where(d.Free).Skip(1).First();
        Assert.True(d.TrySelect(0, free));
        Assert.False(d.TrySelect(5, free));
        Assert.True(d.TrySelect(0, other));             // changing is fine until locked
        // Seat 0 moved to another hero, so its first choice is open to seat 5 again.
        Assert.True(d.TrySelect(5, free));
        Assert.True(d.TrySelect(5, free));
        Assert.True(d.TryLock(0));
        Assert.False(d.TrySelect(0, free));
        Assert.False(d.TryLock(0));
        Assert.False(d.TrySelect(3, d.Heroes.First(d.Free))); // a bot seat
    }

    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    public void TimeOutFillsEverySeatWithDistinctFreeHeroesAndKeepsSelections(ulong seed)
    {
        var d = Seated(seed, 0, 3, 7);
        d.TryBan(0, "h3");
        d.Advance(BanSteps);
        string kept = d.Heroes.First(d.Free);
        Assert.True(d.TrySelect(3, kept));              // selected, never locked: keeps it
        // Counted from the start again: this takes only the 900 steps of the pick phase.
        d.Advance(BanSteps + PickSteps);
        Assert.Equal(Draft.Prep, d.Phase);
        var picks = AllPicks(d);
        Assert.All(picks, p => Assert.NotNull(p));
        Assert.Equal(10, picks.Distinct().Count());
        Assert.Equal(kept, d.PickOf(3));
        Assert.DoesNotContain(picks, p => d.Banned(p!));
        d.Advance(BanSteps + PickSteps + PrepSteps);
        Assert.Equal(Draft.Done, d.Phase);
    }

    [Fact]
    public void ALeavingPlayerIsReplacedByABotThatPicksOnTheNextStep()
    {
        var d = Seated(3, 0, 5);
        // Bots pick by step 570 of the phase at the latest, and this is step 870, so only the
        // human seats can still be empty.
        d.Advance(BanSteps + PickSteps - 30);           // every bot has picked by now
        Assert.Null(d.PickOf(5));
        d.MakeBot(5);
        // The seat's own moment to pick has already passed, so the new bot chooses and locks at
        // once instead of waiting for the time-out.
        Assert.True(d.Step());
        Assert.NotNull(d.PickOf(5));
        Assert.True(d.Locked[5]);
        Assert.False(d.TrySelect(5, d.Heroes.First(d.Free)));
    }

    [Fact]
    public void ShorterPhasesScaleTheBotMoments()
    {
        // The mask 1 makes seat 0 the only human. It never bans, so the bots must fit their three
        // bans into 30 steps.
        var d = new Draft(Ids(20), 9, 1, null, banSteps: 30, pickSteps: 60, prepSteps: 15);
        Assert.True(d.Advance(30));
        Assert.Equal(Draft.Pick, d.Phase);
        Assert.Equal(3, d.Bans.Count);
        Assert.True(d.TrySelect(0, d.Heroes.First(d.Free)));
        Assert.True(d.TryLock(0));
        // Step 40 of 60 in the pick phase: the latest bot moment, 570 of 900, scales to 38, so
        // everyone has picked and the phase ends early.
        d.Advance(30 + 40);
        Assert.Equal(Draft.Prep, d.Phase);
        d.Advance(30 + 40 + 15);
        Assert.Equal(Draft.Done, d.Phase);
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
        // A second choice is forwarded too, because the mirror does not mark its own ban as made;
        // only entries written into Bans count.
        Assert.True(d.PlayerBan(null));
        Assert.Empty(d.Bans);
        // Plays the server's part by writing the result straight into the mirror. Bans and BanTeam
        // run in parallel, so both get an entry.
        d.Bans.Add("h6");
        d.BanTeam.Add(1);
        Assert.False(d.PlayerBan("h6"));
        // Longer than the 450 steps of a local ban phase, yet neither the phase nor the bans move.
        Steps(d, 600);
        Assert.Equal(Draft.Ban, d.Phase);
        Assert.Single(d.Bans);

        // Enter takes seconds, while TicksLeft counts steps: 30 becomes 900.
        d.Enter(Draft.Pick, 30);
        Assert.Equal(900, d.TicksLeft);
        // Hero h7 goes to the other team and h8 to slot 2, the player's own, so h7 is refused and
        // h8 may be selected again.
        d.Picks[1][0] = "h7";
        d.Picks[0][2] = "h8";
        Assert.False(d.PlayerSelect("h7"));
        Assert.False(d.PlayerSelect("h6"));
        Assert.True(d.PlayerSelect("h8"));
        Assert.True(d.PlayerSelect("h9"));
        // The request for h9 was sent, but Mine shows what Picks holds until that is changed from
        // outside.
        Assert.Equal("h8", d.Mine);
        Assert.True(d.PlayerLock());
        Assert.False(d.PlayerLocked);
        Steps(d, 1000);
        Assert.Equal(Draft.Pick, d.Phase);
        // The refused calls left no entry, so nothing invalid is forwarded.
        Assert.Equal(new[] { "B h4", "B -", "P h8", "P h9", "K" }, sent);
    }
}
