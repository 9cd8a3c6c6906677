/*
 * Tests the life of a jungle camp: spawning, turning on an attacker, giving up, walking home,
 * respawning and growing with time. Kit builds a world with one camp and drives it. Most tests
 * call StepAt, which sets the clock and runs the camp rules alone, so ticks can be skipped and
 * nothing walks. The walk home needs the full world tick instead. Seconds become ticks at 30 per
 * second, so a 60 second schedule means tick 1800.
 */
namespace Vantor.Sim.Tests;

public class JungleTests
{
    private const int U = LaneFixture.U;
    private const long One = LaneFixture.One;

    private sealed class Kit
    {
        public readonly LaneFixture F = new();
        public readonly GameData D = new();
        public readonly CampDef Def;
        public readonly Camp Camp;
        public World W => F.W;

        /// <summary>A camp of an alpha and two wolves at (1500, 1500); a boss schedule when <paramref name="first"/> ≥ 0.</summary>
        public Kit(int first = -1, int respawn = -1, int units = 3)
        {
            // Effects have to be loaded before the unit definitions below look them up. Growth
            // adds 4 % hit points and 3 % damage per stack, up to 30 stacks.
            ContentLoader.Load(D, """
                [
                  {"id": "growth", "tags": ["passive"], "stacking": 1, "max_stacks": 30,
                   "modifiers": [{"stat": "max_hp", "op": 1, "value": 1.04}, {"stat": "physical_damage", "op": 1, "value": 1.03}]},
                  {"id": "hide", "tags": ["passive"], "modifiers": [{"stat": "magic_armor", "value": 0.15}]}
                ]
                """, "[]", "[]");
            var defs = new UnitDef[units];
            for (int s = 0; s < units; s++)
                defs[s] = new UnitDef
                {
                    Id = s == 0 ? "alpha" : "wolf", Kind = UnitDef.Creep, Ai = UnitDef.AiCamp, Radius = 40, Speed = 350,
                    VisionRange = 800, MaxHp = 300, Damage = 20, AttackRange = 100, Neutral = true,
                    Growth = D.Effects["growth"], Passives = new[] { D.Effects["hide"] },
                };
            // With -1 for both times the camp falls back on the balance keys set by LaneFixture.
            Def = new CampDef { Id = "camp", Kind = "small", Units = defs, FirstSpawn = first, Respawn = respawn };
            Camp = Jungle.Add(W, Def, 0, F.Cell(1500, 1500));
        }

        /// <summary>
        /// Reads the camp's current unit in a slot, so it is meaningful only after the first spawn
        /// and follows a respawn.
        /// </summary>
        public int this[int slot] => Camp.Units[slot];

        /// <summary>
        /// Sets the clock and runs the camp rules once; movement and combat do not run.
        /// </summary>
        public void StepAt(int tick)
        {
            W.Tick = tick;
            Jungle.Step(W);
        }

        public int Hero(int team, int x, int y)
        {
            int h = F.Hero(team, x, y);
            // Without an AI the hero does not pick fights or walk off by itself.
            W.Ai[h] = World.AiNone;
            return h;
        }

        public void KillAll()
        {
            // Skips the dead, so a partly killed camp can be finished off.
            for (int s = 0; s < Camp.Units.Length; s++)
                if (W.Alive[this[s]]) F.Kill(this[s]);
        }
    }

    [Fact]
    public void A_camp_spawns_its_slots_around_its_centre_as_neutrals_with_their_passives()
    {
        var k = new Kit(first: 0, units: 5);
        World w = k.W;
        Assert.Same(k.Camp, Assert.Single(w.Camps));
        k.StepAt(0);
        // The camp stands at the centre of its cell, which need not be exactly (1500, 1500).
        int cx = w.Map.CenterX(k.F.Cell(1500, 1500)), cy = w.Map.CenterY(k.F.Cell(1500, 1500));
        Assert.Equal((cx, cy), (k.Camp.X, k.Camp.Y));
        // Offsets by slot in world units: the alpha in the middle, the others around it.
        int[,] offsets = { { 0, 0 }, { -90, 70 }, { 90, 70 }, { -90, -70 }, { 90, -70 } };
        for (int s = 0; s < 5; s++)
        {
            int u = k[s];
            Assert.Equal((cx + offsets[s, 0] * U, cy + offsets[s, 1] * U), (w.X[u], w.Y[u]));
            Assert.Equal((World.Neutral, World.AiCamp, 0), (w.Team[u], w.Ai[u], w.Camp[u]));
            Assert.Single(w.Fxs[u], e => e.Def!.Id == "hide");
            Assert.DoesNotContain(w.Fxs[u], e => e.Def!.Id == "growth");   // before the first minute
        }
        Assert.Equal(5, Jungle.AliveCount(w, k.Camp, 0));
        Assert.True(k.Camp.Spawned);
        Assert.Equal((Camp.Idle, -1, -1), (k.Camp.State, k.Camp.Target, k.Camp.EmptyTick));
    }

    [Fact]
    public void Hitting_one_unit_turns_the_whole_camp_on_the_attacker_and_a_second_attacker_takes_it_over()
    {
        var k = new Kit(first: 0);
        World w = k.W;
        k.StepAt(0);
        int a = k.Hero(0, 1500, 1200), b = k.Hero(1, 1800, 1500);
        int ally = k.F.Creep(0, 1200, 1500);
        // The hit lands on slot 2, not on the alpha, to show that any member can rouse the rest.
        k.F.Hit(a, k[2], 10 * One);
        k.StepAt(1);
        Assert.Equal((Camp.Aggro, a), (k.Camp.State, k.Camp.Target));
        for (int s = 0; s < 3; s++) Assert.Equal(a, w.Target[k[s]]);

        // A magic hit that is not an attack rouses the camp as well.
        k.F.Hit(b, k[1], 10 * One, attack: false, type: DamageType.Magic);
        k.StepAt(2);
        for (int s = 0; s < 3; s++) Assert.Equal(b, w.Target[k[s]]);
        // The second hit came while the clock still stood at 1; stepping to 2 must not refresh it.
        Assert.Equal(1, k.Camp.LastHitTick);

        // A hit from nobody or from a neutral changes nothing.
        Jungle.OnDamaged(w, k[0], -1);
        Jungle.OnDamaged(w, k[0], k[1]);
        Assert.Equal(b, k.Camp.Target);
        Assert.True(w.Alive[ally]);
    }

    [Theory]
    [InlineData("leash")]
    [InlineData("quiet")]
    [InlineData("dead")]
    [InlineData("unit strays")]
    public void The_fight_is_dropped_when_the_target_leaves_the_leash_goes_quiet_or_dies(string why)
    {
        var k = new Kit(first: 0);
        World w = k.W;
        k.StepAt(0);
        int a = k.Hero(0, 1500, 1300);
        k.F.Hit(a, k[0], 50 * One);
        // Drawn a little off their homes, so that walking back takes a while.
        for (int s = 0; s < 3; s++) w.Y[k[s]] -= 150 * U;
        // The hit fell at tick 0, and the aggro time of 4 seconds gives 120 ticks of patience.
        k.StepAt(10);
        Assert.Equal(Camp.Aggro, k.Camp.State);
        int tick = 11;
        switch (why)
        {
            // The leash is 900 units, so 901 is just outside it.
            case "leash": w.Y[a] = k.Camp.Y - 901 * U; break;
            case "quiet": tick = 121; break;
            case "dead": k.F.Kill(a); break;
            // One member beyond the leash is enough to call off the whole camp.
            case "unit strays": w.X[k[1]] = k.Camp.X + 901 * U; break;
        }
        // For "quiet" this is tick 120, the last one still in the fight; tick 121 ends it. The
        // other causes already act on this step.
        k.StepAt(tick - 1);
        Assert.Equal(why == "quiet" ? Camp.Aggro : Camp.Return, k.Camp.State);
        k.StepAt(tick);
        Assert.Equal((Camp.Return, -1), (k.Camp.State, k.Camp.Target));
        for (int s = 0; s < 3; s++) Assert.Equal(-1, w.Target[k[s]]);
    }

    [Fact]
    public void A_pulled_camp_walks_home_ignoring_hits_and_every_unit_is_healed_on_arrival()
    {
        var k = new Kit(first: 0);
        World w = k.W;
        k.StepAt(0);
        w.Tick = 1;
        int a = k.Hero(0, 1500, 2600);
        for (int s = 0; s < 3; s++)
        {
            w.Y[k[s]] += 500 * U;
            w.Hp[k[s]] = 100 + s;
        }
        k.F.Hit(a, k[0], 50 * One);
        // The hit itself changes the state, before any step has run.
        Assert.Equal(Camp.Aggro, k.Camp.State);
        // Puts the hero 1000 units from the camp, beyond the leash of 900, so the next step sends
        // the units home.
        w.Y[a] = k.Camp.Y + 1000 * U;

        int steps = 0;
        bool hitOnTheWay = false;
        do
        {
            w.StepTick();
            steps++;
            // At speed 350, 20 ticks cover about 233 of the 500 units, so the camp is still on its
            // way.
            if (steps == 20)
            {
                Assert.Equal(Camp.Return, k.Camp.State);
                k.F.Hit(a, k[1], 50 * One);
                hitOnTheWay = true;
                Assert.Equal((Camp.Return, -1), (k.Camp.State, k.Camp.Target));
            }
        } while (k.Camp.State != Camp.Idle && steps < 600);

        Assert.True(hitOnTheWay);
        Assert.Equal(Camp.Idle, k.Camp.State);
        for (int s = 0; s < 3; s++)
        {
            int u = k[s];
            long dx = w.X[u] - k.Camp.HomeX[s], dy = w.Y[u] - k.Camp.HomeY[s];
            // Arrival allows 24 units of slack; squared distances are compared, which needs no
            // root.
            Assert.True(dx * dx + dy * dy <= 24L * U * 24L * U);
            // The units started at 100, 101 and 102 hit points, and each must end at its maximum.
            Assert.Equal(w.MaxHp[u], w.Hp[u]);
            Assert.Equal(World.ModeIdle, w.Mode[u]);
        }
    }

    [Fact]
    public void On_the_balance_schedule_a_cleared_camp_waits_for_a_check_with_its_spawn_box_empty()
    {
        var k = new Kit();
        World w = k.W;
        // The first spawn is due at 60 seconds, tick 1800, so this is one tick early.
        k.StepAt(1799);
        Assert.False(k.Camp.Spawned);
        k.StepAt(1800);
        Assert.Equal(3, Jungle.AliveCount(w, k.Camp, 0));

        k.KillAll();
        int hero = k.Hero(1, 1500 + 300, 1500);   // on the edge of the box: still inside
        k.StepAt(2000);
        Assert.Equal(2000, k.Camp.EmptyTick);
        Assert.False(Jungle.BoxEmpty(w, k.Camp));
        // Tick 3600 is a respawn check, but the hero in the box makes it fail.
        k.StepAt(3600);
        Assert.Equal(0, Jungle.AliveCount(w, k.Camp, 0));

        w.X[hero] = k.Camp.X + 301 * U;
        Assert.True(Jungle.BoxEmpty(w, k.Camp));
        // The box is free now, yet neither tick is a multiple of 1800; the camp has to wait for
        // the check at 5400.
        k.StepAt(3601);
        k.StepAt(5399);
        Assert.Equal(0, Jungle.AliveCount(w, k.Camp, 0));
        k.StepAt(5400);
        Assert.Equal(3, Jungle.AliveCount(w, k.Camp, 0));
        // Spawning clears the mark, ready for the next time the camp is cleared.
        Assert.Equal(-1, k.Camp.EmptyTick);
    }

    [Fact]
    public void A_camp_with_its_own_schedule_respawns_its_delay_after_it_was_found_cleared()
    {
        var k = new Kit(first: 10, respawn: 20);
        World w = k.W;
        // First spawn at 10 seconds is tick 300. Tick 300 is jumped over, so the rule must be "at
        // or after", not an exact match.
        k.StepAt(299);
        Assert.False(k.Camp.Spawned);
        k.StepAt(301);
        Assert.True(k.Camp.Spawned);

        // A partly killed camp keeps its survivors and brings back nobody.
        k.F.Kill(k[1]);
        k.StepAt(400);
        Assert.Equal((2, -1), (Jungle.AliveCount(w, k.Camp, 0), k.Camp.EmptyTick));
        k.KillAll();
        k.StepAt(410);
        // The units died at tick 400, but the delay counts from 410, when a step found the camp
        // empty: 410 + 600 = 1010.
        Assert.Equal(410, k.Camp.EmptyTick);
        int hero = k.Hero(0, 1500, 1500);
        k.StepAt(1010);
        Assert.Equal(0, Jungle.AliveCount(w, k.Camp, 0));
        k.F.Kill(hero);
        // A blocked respawn on this schedule is tried again on the next step, and a dead hero does
        // not block the box.
        k.StepAt(1011);
        Assert.Equal(3, Jungle.AliveCount(w, k.Camp, 0));
    }

    [Fact]
    public void Camp_units_gain_a_growth_stack_per_full_minute_and_their_hit_points_follow_the_maximum()
    {
        var k = new Kit(first: 180);
        World w = k.W;
        // 180 seconds is tick 5400, three full minutes, so the units arrive with three stacks.
        k.StepAt(5400);
        int u = k[1];
        EffectInstance g = Assert.Single(w.Fxs[u], e => e.Def!.Id == "growth");
        Assert.Equal(3, g.Stacks);
        Assert.Equal(336, w.MaxHp[u]);        // 300 × (1 + 3 × 0.04)
        Assert.Equal(w.MaxHp[u], w.Hp[u]);
        Assert.Equal(21, w.Damage[u]);        // 20 × 1.09, whole points

        w.Hp[u] = 200;
        k.StepAt(7199);
        Assert.Equal(3, g.Stacks);
        k.StepAt(7200);
        Assert.Equal(4, g.Stacks);
        // The maximum rises from 336 to 348, and current hit points gain the same 12: 200 becomes
        // 212.
        Assert.Equal((348, 212), (w.MaxHp[u], w.Hp[u]));
        Assert.Single(w.Fxs[u], e => e.Def!.Id == "growth");
    }
}
