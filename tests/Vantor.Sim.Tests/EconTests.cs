/*
 * Checks how a death is turned into gold, experience, kills, assists and last hits. The tests that
 * kill place units by side and position in a LaneFixture, note the gold held, call Kill with a
 * victim and a killer, and compare what changed with amounts mostly read from the world's Balance.
 * Payment depends on the victim's kind, on who struck last and on who stands near, so positions
 * are part of the test data. The remaining tests call Econ directly for the assist window and for
 * levelling.
 */
namespace Vantor.Sim.Tests;

public class EconTests
{
    private static int Gold(LaneFixture f, int u) => f.W.Gold[u];

    [Fact]
    public void A_hero_kill_pays_the_killer_first_blood_once_and_costs_the_victim_death_gold()
    {
        var f = new LaneFixture();
        World w = f.W;
        Balance b = w.Balance;
        int killer = f.Hero(0, 500, 500), victim = f.Hero(1, 600, 500), second = f.Hero(1, 700, 500);
        // Level 4 raises the bounty by four steps, while 90 gold is less than the death loss, so
        // the loss has to stop at zero instead of going negative.
        w.Level[victim] = 4;
        w.Gold[victim] = 90;
        // Gold is read after spawning and compared as a difference, so the tests don't depend on
        // what a hero starts with.
        int start = Gold(f, killer);

        f.Kill(victim, killer);
        int bounty = b.HeroKillGoldBase + 4 * b.HeroKillGoldPerLevel;
        Assert.Equal(start + bounty + b.FirstBloodGold, Gold(f, killer));
        Assert.Equal(0, Gold(f, victim));   // 4 × 25 is more than it had
        Assert.Equal((1, 1, 0), (w.Kills[killer], w.Deaths[victim], w.LastHits[killer]));
        Assert.True(w.FirstBlood);
        // Bounty and first blood are reported as one summed visual, not as two.
        Visual v = Assert.Single(w.Visuals, x => x.Kind == Visual.Gold);
        Assert.Equal((killer, victim, (long)(bounty + b.FirstBloodGold)), (v.Source, v.Target, v.Amount));

        // This victim is still level 1 and can afford the loss, so exactly one level's worth goes.
        // The killer gets the plain bounty, because first blood is already spent.
        w.Gold[second] = 500;
        int before = Gold(f, killer);
        f.Kill(second, killer);
        Assert.Equal(before + b.HeroKillGoldBase + b.HeroKillGoldPerLevel, Gold(f, killer));
        Assert.Equal(500 - b.DeathGoldPerLevel, Gold(f, second));
        Assert.Equal(2, w.Kills[killer]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hero_killed_by_a_tower_or_nothing_splits_its_bounty_among_nearby_enemy_heroes(bool byTower)
    {
        var f = new LaneFixture();
        World w = f.W;
        Balance b = w.Balance;
        int victim = f.Hero(1, 1000, 1000);
        int tower = f.Tower(0, 1300, 1000, 0, 1);
        // These stand 500, 1100 and 1300 from the victim, so the sharing range has to end between
        // the last two. Moving a unit or changing that range can shift who is paid.
        int near1 = f.Hero(0, 1500, 1000), near2 = f.Hero(0, 1000, 2100), far = f.Hero(0, 2300, 1000);
        int ally = f.Hero(1, 1100, 1000);
        int[] start = { Gold(f, near1), Gold(f, near2), Gold(f, far), Gold(f, ally) };

        // A killer of -1 means that no unit gets the credit.
        f.Kill(victim, byTower ? tower : -1);

        int gold = b.HeroKillGoldBase + b.HeroKillGoldPerLevel, xp = b.HeroKillXpBase + b.HeroKillXpPerLevel;
        // First blood stays open for a later kill, since no hero made this one.
        Assert.False(w.FirstBlood);
        Assert.Equal(start[0] + gold / 2, Gold(f, near1));
        Assert.Equal(start[1] + gold / 2, Gold(f, near2));
        Assert.Equal((start[2], start[3]), (Gold(f, far), Gold(f, ally)));
        Assert.Equal((xp / 2, xp / 2, 0, 0), (w.Xp[near1], w.Xp[near2], w.Xp[far], w.Xp[ally]));
        Assert.Equal(0, w.Kills[tower]);
        Assert.Equal(1, w.Deaths[victim]);
        Assert.DoesNotContain(w.Visuals, v => v.Kind == Visual.Gold);
    }

    [Fact]
    public void A_hero_dying_with_no_enemy_hero_near_pays_nobody()
    {
        var f = new LaneFixture();
        World w = f.W;
        // The only enemy hero is about 3500 away, so the bounty is lost and not handed to the
        // tower's side.
        int victim = f.Hero(1, 500, 500), far = f.Hero(0, 3000, 3000);
        int tower = f.Tower(0, 700, 500, 0, 1);
        int gold = Gold(f, far);
        f.Kill(victim, tower);
        Assert.Equal((gold, 0), (Gold(f, far), w.Xp[far]));
    }

    [Theory]
    // ticks since the helper last hurt the victim, assist window 10 s = 300 ticks
    [InlineData(0, true)]
    [InlineData(300, true)]
    [InlineData(301, false)]
    public void Heroes_who_hurt_the_victim_within_the_window_get_an_assist_and_nothing_else(int ago, bool assist)
    {
        var f = new LaneFixture();
        World w = f.W;
        // The helper stands far from the fight, which shows that an assist depends on the hit
        // alone and keeps shared experience out of the result.
        int killer = f.Hero(0, 500, 500), helper = f.Hero(0, 3000, 3000), victim = f.Hero(1, 600, 500);
        int ally = f.Hero(1, 700, 500);
        // The clock starts high enough for the oldest hit, 1000 - 301 = 699, to be a valid tick.
        w.Tick = 1000;
        // HurtTick is one flat table, with the attacker as the offset inside the victim's block of
        // HurtSlots entries.
        w.HurtTick[helper + World.HurtSlots * victim] = 1000 - ago;
        w.HurtTick[killer + World.HurtSlots * victim] = 1000;
        // A hit by the victim's own teammate is recorded too, and must not earn an assist.
        w.HurtTick[ally + World.HurtSlots * victim] = 1000;
        int gold = Gold(f, helper);

        f.Kill(victim, killer);
        Assert.Equal(assist ? 1 : 0, w.Assists[helper]);
        Assert.Equal((0, 0), (w.Assists[killer], w.Assists[ally]));
        Assert.Equal((gold, 0), (Gold(f, helper), w.Xp[helper]));
    }

    [Fact]
    public void The_assist_window_rounds_to_ticks_and_is_empty_when_not_positive()
    {
        var f = new LaneFixture();
        // The raw value is in millionths of a second at 30 ticks a second: 1.016 s is 30.48 ticks
        // and gives 30, while 1.017 s is 30.51 and gives 31.
        f.W.Balance.Raw["assist_window"] = 1_016_000;
        Assert.Equal(30, Econ.AssistWindow(f.W));
        f.W.Balance.Raw["assist_window"] = 1_017_000;
        Assert.Equal(31, Econ.AssistWindow(f.W));
        // A positive window never rounds down to nothing: this one is far below half a tick and
        // still gives one.
        f.W.Balance.Raw["assist_window"] = 1;
        Assert.Equal(1, Econ.AssistWindow(f.W));
        f.W.Balance.Raw["assist_window"] = -5;
        Assert.Equal(0, Econ.AssistWindow(f.W));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tower_pays_its_bounty_to_every_enemy_hero_dead_or_alive_and_the_last_hit_to_its_killer_hero(bool heroKill)
    {
        var f = new LaneFixture();
        World w = f.W;
        int tower = f.Tower(1, 1000, 1000, 0, 1);
        int killer = f.Hero(0, 1100, 1000), dead = f.Hero(0, 3000, 3000), defender = f.Hero(1, 900, 1000);
        int creep = f.Creep(0, 1000, 1150);
        // Only the flag is cleared, without going through Kill, so no death gold or bounty
        // disturbs the amounts compared below.
        w.Alive[dead] = false;
        int[] start = { Gold(f, killer), Gold(f, dead), Gold(f, defender) };

        f.Kill(tower, heroKill ? killer : creep);
        // A creep's killing blow still pays the side its 200 per hero, but the extra last-hit gold
        // goes to nobody.
        int last = heroKill ? w.Balance.TowerLastHitGold : 0;
        Assert.Equal(start[0] + 200 + last, Gold(f, killer));
        Assert.Equal(start[1] + 200, Gold(f, dead));
        Assert.Equal(start[2], Gold(f, defender));
        // The last-hit counter is left alone by towers, even when the hero collects the last-hit
        // gold.
        Assert.Equal(0, w.LastHits[killer]);
    }

    [Fact]
    public void A_creep_pays_gold_and_a_last_hit_only_to_a_killing_hero_but_shares_experience_either_way()
    {
        var f = new LaneFixture();
        World w = f.W;
        var def = TestWorld.Creep();
        def.BountyGold = 40;
        def.BountyXp = 100;
        // All three heroes are equally far from the spot where the creeps die, about 141 units, so
        // they share alike.
        int a = f.Hero(0, 1000, 1000), b = f.Hero(0, 1200, 1000), c = f.Hero(0, 1000, 1200);
        int ga = Gold(f, a), gb = Gold(f, b);

        int victim = f.Add(def, 1, 1100, 1100);
        f.Kill(victim, a);
        Assert.Equal((ga + 40, gb, 1), (Gold(f, a), Gold(f, b), w.LastHits[a]));
        // 100 three ways: 33 each, the remainder is lost.
        Assert.Equal((33, 33, 33), (w.Xp[a], w.Xp[b], w.Xp[c]));

        // This creep is on the victim's own side. Its kill withholds the gold, yet the enemy
        // heroes still get their 33 each, which makes 66 and stays below the 155 needed for level
        // 2.
        int own = f.Creep(1, 1000, 1300);
        victim = f.Add(def, 1, 1100, 1100);
        f.Kill(victim, own);
        Assert.Equal((ga + 40, gb), (Gold(f, a), Gold(f, b)));
        Assert.Equal((66, 66, 66), (w.Xp[a], w.Xp[b], w.Xp[c]));
    }

    [Fact]
    public void Neutrals_pay_nothing_to_neutrals_and_their_side_wide_bounty_reaches_the_whole_killing_team()
    {
        var f = new LaneFixture();
        World w = f.W;
        // BountyGold goes to the killing hero and BountyXp to heroes near by, while TeamGold and
        // TeamXp go in full to each hero of the killing side at any distance.
        var wolf = new UnitDef
        {
            Id = "wolf", Kind = UnitDef.Creep, Ai = UnitDef.AiCamp, Radius = 40, MaxHp = 300, Neutral = true,
            BountyGold = 30, BountyXp = 60, TeamGold = 10, TeamXp = 20,
        };
        int killer = f.Hero(0, 1000, 1000), near = f.Hero(0, 1200, 1000), far = f.Hero(0, 3500, 3500);
        int enemy = f.Hero(1, 1100, 1000);
        int[] start = { Gold(f, killer), Gold(f, near), Gold(f, far), Gold(f, enemy) };

        // Heroes of both sides are close to these two, so a payout for a kill by a neutral or by
        // nothing would show up.
        int n1 = f.Add(wolf, World.Neutral, 1100, 1100), n2 = f.Add(wolf, World.Neutral, 1150, 1100);
        f.Kill(n1, n2);
        f.Kill(n2, -1);
        Assert.Equal(start, new[] { Gold(f, killer), Gold(f, near), Gold(f, far), Gold(f, enemy) });
        Assert.Equal((0, 0), (w.Xp[killer], w.Xp[enemy]));

        int n3 = f.Add(wolf, World.Neutral, 1100, 1100);
        f.Kill(n3, killer);
        Assert.Equal(start[0] + 10 + 30, Gold(f, killer));
        Assert.Equal((start[1] + 10, start[2] + 10, start[3]), (Gold(f, near), Gold(f, far), Gold(f, enemy)));
        // Side-wide 20 each, then the 60 of the bounty split between the two near heroes of the killing side.
        Assert.Equal((20 + 30, 20 + 30, 20, 0), (w.Xp[killer], w.Xp[near], w.Xp[far], w.Xp[enemy]));
        Assert.Equal(1, w.LastHits[killer]);
    }

    [Fact]
    public void Enough_experience_for_two_levels_takes_both_with_two_visuals_and_two_skill_points()
    {
        var f = new LaneFixture();
        World w = f.W;
        int h = f.Hero(0, 500, 500);
        // XpToNext gives the cost of leaving the given level, not a running total.
        int need1 = Econ.XpToNext(w, 1), need2 = Econ.XpToNext(w, 2);
        Assert.Equal((155, 201), (need1, need2));
        Econ.AddXp(w, h, need1 - 1);
        Assert.Equal((1, need1 - 1, 1), (w.Level[h], w.Xp[h], w.SkillPoints[h]));
        int hp = w.MaxHp[h];
        // Growth is set so that a level gained must raise maximum health. The test never
        // recalculates stats itself, so AddXp has to bring them up to date.
        w.Stat[h]!.AttrGrowth[UnitDef.Str] = 2 * LaneFixture.One;

        // With 154 already held, 1 completes the first level, 201 pays for the second and 7
        // carries over.
        Econ.AddXp(w, h, 1 + need2 + 7);
        Assert.Equal((3, 7, 3), (w.Level[h], w.Xp[h], w.SkillPoints[h]));
        Assert.Equal(2, f.CountVisuals(Visual.LevelUp, h));
        Assert.True(w.MaxHp[h] > hp);
    }

    [Fact]
    public void At_the_maximum_level_experience_stays_zero()
    {
        var f = new LaneFixture();
        World w = f.W;
        w.Balance.MaxLevel = 3;
        int h = f.Hero(0, 500, 500);
        // 155 + 201 reaches the cap of 3, and the 50 left over is dropped, not stored.
        Econ.AddXp(w, h, 155 + 201 + 50);
        Assert.Equal((3, 0), (w.Level[h], w.Xp[h]));
        Econ.AddXp(w, h, 1000);
        Assert.Equal((3, 0, 3), (w.Level[h], w.Xp[h], w.SkillPoints[h]));
    }
}
