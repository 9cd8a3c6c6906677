/*
 * Tests the rules that run a match: which structures may be hit, creep waves, passive gold,
 * fountains, respawning, regeneration and the end of the game. Base builds a defended side for the
 * structure tests, and Waves prepares creep kinds and spawn cells. The timed tests set the clock
 * themselves and call MatchRules.Step, which leaves out movement and the rest of the world tick.
 * Several rules need Match.Enabled, which a test must switch on first; regeneration and lifetimes
 * work without it. Times convert at 30 ticks per second.
 */
namespace Vantor.Sim.Tests;

public class MatchRulesTests
{
    private const long One = LaneFixture.One;

    /// <summary>Two lanes of three tiers, two base towers and a core for team 1.</summary>
    private static (LaneFixture f, int[,] lanes, int[] t4, int core) Base(bool withT4 = true)
    {
        var f = new LaneFixture();
        // The second index is the tier itself, 1 to 3, so column 0 stays unused.
        var lanes = new int[2, 4];
        for (int lane = 0; lane < 2; lane++)
            for (int tier = 1; tier <= 3; tier++)
                lanes[lane, tier] = f.Tower(1, 400 + 600 * tier, 400 + 1200 * lane, lane, tier);
        // Base towers belong to no lane, hence lane -1.
        int[] t4 = withT4 ? new[] { f.Tower(1, 3000, 3000, -1, 4), f.Tower(1, 3200, 3000, -1, 4) } : System.Array.Empty<int>();
        int core = f.Core(1, 3400, 3400);
        return (f, lanes, t4, core);
    }

    [Fact]
    public void Structures_open_tier_by_tier_then_the_base_towers_after_any_tier_three_then_the_core()
    {
        var (f, lanes, t4, core) = Base();
        World w = f.W;
        bool L(int u) => MatchRules.Locked(w, u);

        // Six lane towers and two base towers make eight; one tier-3 tower per lane gives two.
        Assert.Equal((8, 2, 2), (w.Match.TowersAlive[1], w.Match.T3Initial[1], w.Match.T4Initial[1]));
        Assert.Equal(2, w.Match.TowerUnit[1, 0, 2] == lanes[0, 2] ? 2 : 0);
        Assert.Equal((false, true, true), (L(lanes[0, 1]), L(lanes[0, 2]), L(lanes[0, 3])));
        Assert.True(L(t4[0]) && L(t4[1]) && L(core));

        f.Kill(lanes[0, 1]);
        Assert.Equal((false, true), (L(lanes[0, 2]), L(lanes[0, 3])));
        // Progress in lane 0 must not open anything in lane 1.
        Assert.True(L(lanes[1, 2]));
        f.Kill(lanes[0, 2]);
        Assert.False(L(lanes[0, 3]));
        Assert.True(L(t4[0]));

        // One tier-3 tower of any lane opens both base towers; the other lane stays locked tier by tier.
        f.Kill(lanes[0, 3]);
        Assert.False(L(t4[0]) || L(t4[1]));
        Assert.True(L(lanes[1, 3]) && L(core));
        f.Kill(t4[0]);
        // One base tower still standing is enough to keep the core locked.
        Assert.True(L(core));
        f.Kill(t4[1]);
        Assert.False(L(core));
        // Five of the eight fell: three in lane 0 and both base towers.
        Assert.Equal((3, 1, 0), (w.Match.TowersAlive[1], w.Match.T3Alive[1], w.Match.T4Alive[1]));
    }

    [Fact]
    public void Without_base_towers_the_core_opens_only_when_every_tower_is_down()
    {
        var (f, lanes, _, core) = Base(withT4: false);
        for (int lane = 0; lane < 2; lane++)
            for (int tier = 1; tier <= 3; tier++)
            {
                // Checked before each of the six kills, so the last check has a single tower left.
                // With base towers the core opens while lane towers still stand; here it does not.
                Assert.True(MatchRules.Locked(f.W, core));
                f.Kill(lanes[lane, tier]);
            }
        Assert.False(MatchRules.Locked(f.W, core));
    }

    [Fact]
    public void A_locked_structure_takes_no_damage_and_cannot_be_targeted()
    {
        var (f, lanes, _, _) = Base();
        World w = f.W;
        int hero = f.Hero(0, 1000, 1000);
        int t2 = lanes[0, 2];
        // Pure damage keeps armour out of it, so an unchanged value can come only from the lock.
        f.Hit(hero, t2, 500 * One, attack: false, type: DamageType.Pure);
        Assert.Equal(w.MaxHp[t2], w.Hp[t2]);
        Assert.False(Rules.IsAttackable(w, hero, t2));

        f.Hit(hero, lanes[0, 1], 500 * One, attack: false, type: DamageType.Pure);
        Assert.True(w.Hp[lanes[0, 1]] < w.MaxHp[lanes[0, 1]]);
        Assert.True(Rules.IsAttackable(w, hero, lanes[0, 1]));
    }

    [Fact]
    public void The_next_structure_down_a_lane_is_its_first_living_tier_then_the_nearest_tower_then_the_core()
    {
        var (f, lanes, t4, core) = Base();
        World w = f.W;
        int x = 3000 * LaneFixture.U, y = 3000 * LaneFixture.U;
        // The first number is the team that owns the structures, the second the lane.
        Assert.Equal(lanes[0, 1], MatchRules.NextForLane(w, 1, 0, x, y));
        f.Kill(lanes[0, 1]);
        f.Kill(lanes[0, 2]);
        Assert.Equal(lanes[0, 3], MatchRules.NextForLane(w, 1, 0, x, y));
        f.Kill(lanes[0, 3]);
        Assert.Equal(t4[0], MatchRules.NextForLane(w, 1, 0, x, y));
        // From x = 3300 the second base tower is 100 units away and the first 300, so the answer
        // switches.
        Assert.Equal(t4[1], MatchRules.NextForLane(w, 1, 0, 3300 * LaneFixture.U, y));
        f.Kill(t4[0]);
        f.Kill(t4[1]);
        // Lane 1's towers count for "nearest" too, so they must fall before the core is the
        // answer.
        for (int tier = 1; tier <= 3; tier++) f.Kill(lanes[1, tier]);
        Assert.Equal(core, MatchRules.NextForLane(w, 1, 0, x, y));
        // Team 0 has no structures, which gives -1.
        Assert.Equal(-1, MatchRules.NextForLane(w, 0, 0, x, y));
    }

    [Fact]
    public void A_falling_core_names_the_winner_and_the_world_stops()
    {
        var f = new LaneFixture();
        int core = f.Core(0, 500, 500);
        f.Kill(core);
        // The core belonged to team 0, so team 1 wins.
        Assert.Equal(1, f.W.Winner);
        int tick = f.W.Tick;
        f.W.StepTick();
        Assert.Equal(tick, f.W.Tick);
    }

    /// <summary>
    /// Readies the creep kinds and both spawn cells. Team 0 gets a flow field towards the enemy
    /// spawn, while team 1 gets none, which a later test uses. No routes or lane count are set;
    /// tests that need them add their own.
    /// </summary>
    private static LaneFixture Waves()
    {
        var f = new LaneFixture();
        MatchRules m = f.W.Match;
        m.Enabled = true;
        m.MeleeCreep = TestWorld.Creep();
        UnitDef ranged = TestWorld.Creep();
        ranged.Id = "creep_ranged";
        ranged.MaxHp = 200;
        m.RangedCreep = ranged;
        m.SiegeCreep = new UnitDef { Id = "creep_siege", Kind = UnitDef.Creep, Ai = UnitDef.AiLane, Radius = 50, MaxHp = 800, Damage = 40 };
        m.CreepSpawn[0] = f.Cell(800, 800);
        m.CreepSpawn[1] = f.Cell(3000, 3000);
        m.Lane[0] = new FlowField(f.W.Map, m.CreepSpawn[1]);
        return f;
    }

    /// <summary>
    /// Lists a team's living creeps with unit numbers from the given start, in number order, so the
    /// list follows the order of spawning.
    /// </summary>
    private static List<int> Spawned(World w, int team, int from)
    {
        var list = new List<int>();
        for (int i = from; i < w.Count; i++)
            if (w.Alive[i] && w.Kind[i] == UnitDef.Creep && w.Team[i] == team) list.Add(i);
        return list;
    }

    /// <summary>
    /// Strength grows 8 % per full five minutes of clock time, whatever the wave number: tick 9000
    /// is 300 seconds, giving 108, and tick 18150 gives 116. Both factors multiply, so 220 × 1.08 =
    /// 237.6 is cut to 237. Siege creeps come with waves 5 and 10. The fourth melee creep appears
    /// when all tier-3 towers are down, not when just this lane's is.
    /// </summary>
    [Theory]
    // wave, tick, tier-3 state: 0 standing, 1 this lane's fallen, 2 all fallen; melee, ranged, siege, hp %, damage %
    [InlineData(1, 150, 0, 3, 1, 0, 100, 100)]
    [InlineData(5, 3750, 0, 3, 1, 1, 100, 100)]
    [InlineData(6, 4650, 0, 3, 1, 0, 100, 100)]
    [InlineData(10, 9000, 0, 3, 1, 1, 108, 108)]
    [InlineData(21, 18150, 0, 3, 1, 0, 116, 116)]
    [InlineData(1, 150, 2, 4, 1, 0, 220, 200)]
    [InlineData(1, 9000, 2, 4, 1, 0, 237, 216)]
    [InlineData(1, 150, 1, 3, 1, 0, 150, 150)]
    public void Waves_grow_with_siege_every_fifth_time_upgrades_and_super_or_mega_creeps(
        int wave, int tick, int fallen, int melee, int ranged, int siege, int hpPct, int dmgPct)
    {
        var f = Waves();
        World w = f.W;
        MatchRules m = w.Match;
        m.Routes[0, 0] = new LaneRoute(w.Map, new[] { m.CreepSpawn[0], f.Cell(2000, 2000), m.CreepSpawn[1] });
        m.SpawnCell[0, 0] = m.CreepSpawn[0];
        // Both towers must be added before any falls, so that losing one differs from losing all.
        int t3a = f.Tower(1, 3300, 2000, 0, 3), t3b = f.Tower(1, 2000, 3300, 1, 3);
        if (fallen >= 1) f.Kill(t3a);
        if (fallen >= 2) f.Kill(t3b);

        w.Tick = tick;
        // Wave is called directly, so the wave number and the clock are set by hand.
        m.Waves = wave;
        MatchRules.Wave(w, 0, 0);

        List<int> units = Spawned(w, 0, 0);
        Assert.Equal(melee + ranged + siege, units.Count);
        for (int k = 0; k < units.Count; k++)
        {
            int u = units[k];
            // Relies on the spawn order: melee first, then ranged, then siege.
            UnitDef expect = k < melee ? m.MeleeCreep! : k < melee + ranged ? m.RangedCreep! : m.SiegeCreep!;
            Assert.Same(expect, w.Def[u]);
            Assert.Equal(expect.MaxHp * hpPct / 100, w.MaxHp[u]);
            Assert.Equal(w.MaxHp[u], w.Hp[u]);
            Assert.Equal(expect.Damage * dmgPct / 100, w.Damage[u]);
            Assert.Equal((0, 0), (w.Lane[u], w.WayIndex[u]));
            // A fresh creep follows the first leg of the route.
            Assert.Same(m.Routes[0, 0]!.Fields[0], w.Flow[u]);
            Assert.Equal(World.ModeFlow, w.Mode[u]);
        }
        // Rows of three, 60 units apart, around the spawn cell's centre.
        int cx = w.Map.CenterX(m.CreepSpawn[0]), cy = w.Map.CenterY(m.CreepSpawn[0]);
        Assert.Equal((cx - 60 * LaneFixture.U, cy - 60 * LaneFixture.U), (w.X[units[0]], w.Y[units[0]]));
        // The fourth creep starts the second row: the same x, 60 units further down.
        Assert.Equal((cx - 60 * LaneFixture.U, cy), (w.X[units[3]], w.Y[units[3]]));
    }

    [Fact]
    public void Waves_come_at_the_first_wave_tick_and_every_wave_interval_for_both_teams_on_every_lane()
    {
        var f = Waves();
        World w = f.W;
        MatchRules m = w.Match;
        m.LaneCount = 1;
        for (int t = 0; t <= 1050; t++)
        {
            w.Tick = t;
            int before = Spawned(w, 1, 0).Count;
            MatchRules.Step(w);
            int after = Spawned(w, 1, 0).Count;
            // The first wave comes at 5 seconds and the next 30 seconds later, tick 150 + 900 =
            // 1050. Each brings three melee and one ranged creep.
            Assert.Equal(t == 150 || t == 1050 ? 4 : 0, after - before);
        }
        // Waves counts spawn times, not teams or lanes.
        Assert.Equal(2, m.Waves);
        // Without a route a creep follows its team's lane field, or stands where it spawned.
        foreach (int u in Spawned(w, 0, 0)) Assert.Same(m.Lane[0], w.Flow[u]);
        foreach (int u in Spawned(w, 1, 0)) Assert.Null(w.Flow[u]);
    }

    [Fact]
    public void A_creep_whose_row_slot_lies_in_a_wall_spawns_on_the_cell_centre()
    {
        var f = Waves();
        World w = f.W;
        int cell = w.Match.CreepSpawn[0];
        // The cell up and to the left of the spawn cell, where the first row slot falls.
        int wall = cell - w.Map.Width - 1;
        w.Map.Flags[wall] |= MapGrid.Blocked;
        int from = w.Count;
        MatchRules.Wave(w, 0, 0);
        List<int> units = Spawned(w, 0, from);
        Assert.Equal((w.Map.CenterX(cell), w.Map.CenterY(cell)), (w.X[units[0]], w.Y[units[0]]));
        // Only the blocked slot moves to the centre; its neighbour keeps its place in the row.
        Assert.Equal((w.Map.CenterX(cell), w.Map.CenterY(cell) - 60 * LaneFixture.U), (w.X[units[1]], w.Y[units[1]]));
    }

    /// <summary>
    /// An interval of 0.75 seconds is 22.5 ticks, so payments fall due at 22.5, 45 and 67.5 and are
    /// made at 23, 45 and 68. Rounding each interval on its own would drift away from this list.
    /// </summary>
    [Theory]
    [InlineData(750, new[] { 0, 23, 45, 68, 90, 113 })]
    [InlineData(1000, new[] { 0, 30, 60, 90 })]
    [InlineData(600, new[] { 0, 18, 36, 54, 72, 90, 108 })]
    public void Passive_gold_pays_on_the_first_tick_of_each_interval_and_not_to_the_dead(int intervalMilli, int[] paid)
    {
        var f = new LaneFixture();
        World w = f.W;
        w.Match.Enabled = true;
        w.Balance.PassiveGoldIntervalMilli = intervalMilli;
        w.Balance.PassiveGold = 2;
        int alive = f.Hero(0, 500, 500), dead = f.Hero(1, 900, 500);
        w.Alive[dead] = false;
        // Far enough ahead that the hero is not revived during the loop.
        w.RespawnTick[dead] = 100_000;
        int start = w.Gold[alive];
        var got = new List<int>();
        for (int t = 0; t < 120; t++)
        {
            w.Tick = t;
            int before = w.Gold[alive];
            MatchRules.Step(w);
            if (w.Gold[alive] != before) got.Add(t);
        }
        Assert.Equal(paid, got.ToArray());
        Assert.Equal(start + 2 * paid.Length, w.Gold[alive]);
        Assert.Equal(w.Balance.StartingGold, w.Gold[dead]);
    }

    [Fact]
    public void The_enemy_fountain_deals_pure_damage_each_interval_but_not_through_invulnerability()
    {
        var f = new LaneFixture();
        World w = f.W;
        w.Match.Enabled = true;
        // Both fountains are set, and the one at 3000 is the enemy's for team 0.
        w.Match.Fountain[0] = f.Cell(300, 300);
        w.Match.Fountain[1] = f.Cell(3000, 3000);
        int fx = w.Map.CenterX(w.Match.Fountain[1]) / LaneFixture.U, fy = w.Map.CenterY(w.Match.Fountain[1]) / LaneFixture.U;
        // 590 and 610 units lie on either side of the fountain's reach.
        int inside = f.Hero(0, fx + 590, fy), outside = f.Hero(0, fx + 610, fy), safe = f.Hero(0, fx - 100, fy);
        int own = f.Hero(1, fx, fy + 100);
        // The loop ends at tick 12, before the once-a-second heal, so this hero must stay at 10.
        w.Hp[own] = 10;
        w.States[safe] |= Rules.Invulnerable;
        w.Balance.Raw["fountain_damage"] = 50 * One;
        // Heavy armour would show in the result if the damage were not pure. Two hits of 50 must
        // take exactly 100.
        foreach (int u in new[] { inside, outside, safe }) w.ArmorMilli[u] = 50_000;

        for (int t = 1; t <= 12; t++)
        {
            w.Tick = t;
            MatchRules.Step(w);
        }
        // Interval 0.2 s = 6 ticks: ticks 6 and 12.
        Assert.Equal(w.MaxHp[inside] - 100, w.Hp[inside]);
        Assert.Equal(w.MaxHp[outside], w.Hp[outside]);
        Assert.Equal(w.MaxHp[safe], w.Hp[safe]);
        Assert.Equal(10, w.Hp[own]);
    }

    [Fact]
    public void The_own_fountain_heals_once_a_second_inside_its_radius()
    {
        var f = new LaneFixture();
        World w = f.W;
        w.Match.Enabled = true;
        w.Match.Fountain[0] = f.Cell(1000, 1000);
        w.Match.Fountain[1] = f.Cell(3500, 3500);
        int cx = w.Map.CenterX(w.Match.Fountain[0]) / LaneFixture.U, cy = w.Map.CenterY(w.Match.Fountain[0]) / LaneFixture.U;
        // 440 and 460 units lie on either side of the healing radius.
        int near = f.Hero(0, cx + 440, cy), far = f.Hero(0, cx + 460, cy);
        foreach (int u in new[] { near, far })
        {
            w.Hp[u] = 100;
            w.Mana[u] = 0;
            // With their own regeneration off, any gain comes from the fountain.
            w.RegenMilli[u] = 0;
            w.ManaRegenMilli[u] = 0;
        }
        for (int t = 1; t <= 60; t++)
        {
            w.Tick = t;
            MatchRules.Step(w);
            if (t == 29) Assert.Equal(100, w.Hp[near]);
        }
        // 10 % of the maximum per second, at ticks 30 and 60.
        Assert.Equal((100 + 2 * 60, 2 * 30), (w.Hp[near], w.Mana[near]));
        Assert.Equal((100, 0), (w.Hp[far], w.Mana[far]));
    }

    [Fact]
    public void A_dead_hero_respawns_at_its_fountain_exactly_on_its_respawn_tick()
    {
        var f = new LaneFixture();
        World w = f.W;
        w.Match.Enabled = true;
        w.Match.Fountain[1] = f.Cell(2000, 2000);
        int h = f.Hero(1, 500, 500);
        w.Level[h] = 3;
        w.Tick = 40;
        f.Kill(h);
        // (5000 + 2000 × 3) ms = 11 s.
        Assert.Equal(40 + 330, w.RespawnTick[h]);
        var fresh = new LaneFixture();
        // A new hero is level 1: 5000 + 2000 = 7000 ms, or 210 ticks.
        Assert.Equal(210, MatchRules.RespawnTicks(fresh.W, fresh.Hero(0, 500, 500)));

        // A low value makes the refill on respawn visible.
        w.Mana[h] = 5;
        // Stops at 369, the last tick on which the hero must still be dead.
        for (int t = 41; t < 370; t++)
        {
            w.Tick = t;
            MatchRules.Step(w);
            Assert.False(w.Alive[h]);
        }
        w.Tick = 370;
        MatchRules.Step(w);
        Assert.True(w.Alive[h]);
        Assert.Equal((w.MaxHp[h], w.MaxMana[h]), (w.Hp[h], w.Mana[h]));
        Assert.Equal((w.Map.CenterX(w.Match.Fountain[1]), w.Map.CenterY(w.Match.Fountain[1])), (w.X[h], w.Y[h]));
    }

    [Fact]
    public void Regeneration_gathers_thousandths_until_whole_points_and_stops_at_the_maximum()
    {
        var f = new LaneFixture();
        World w = f.W;
        int u = f.Creep(0, 500, 500);
        w.Hp[u] = w.MaxHp[u] - 3;
        // 1500 thousandths per second is 50 a tick, so 20 steps make one whole point.
        w.RegenMilli[u] = 1_500;        // 1.5 per second: a point every 20 ticks
        w.Mana[u] = 0;
        w.MaxMana[u] = 10;
        w.ManaRegenMilli[u] = 45_000;   // 45 per second: 1.5 a tick
        w.ManaAcc[u] = 0;
        var hp = new List<int>();
        for (int t = 0; t < 80; t++)
        {
            // The clock stands still here; regeneration adds up per call of Step.
            MatchRules.Step(w);
            hp.Add(w.Hp[u]);
        }
        // Index 18 is the state after 19 steps, with 950 thousandths gathered and no point yet.
        Assert.Equal(w.MaxHp[u] - 3, hp[18]);
        Assert.Equal(w.MaxHp[u] - 2, hp[19]);
        Assert.Equal(w.MaxHp[u] - 1, hp[39]);
        Assert.Equal(w.MaxHp[u], hp[59]);
        Assert.Equal(w.MaxHp[u], hp[79]);
        // Mana reaches 10 within seven steps and must then stay at its maximum.
        Assert.Equal(10, w.Mana[u]);
    }

    [Fact]
    public void A_unit_whose_lifetime_ran_out_dies_even_with_the_match_rules_off()
    {
        var f = new LaneFixture();
        World w = f.W;
        int ward = f.Add(new UnitDef { Id = "ward", Kind = UnitDef.Ward, Radius = 16, MaxHp = 4 }, 0, 500, 500);
        // The unit lives through tick 4 and dies on tick 5 itself.
        w.ExpireTick[ward] = 5;
        w.Tick = 4;
        MatchRules.Step(w);
        Assert.True(w.Alive[ward]);
        w.Tick = 5;
        MatchRules.Step(w);
        Assert.False(w.Alive[ward]);
    }
}
