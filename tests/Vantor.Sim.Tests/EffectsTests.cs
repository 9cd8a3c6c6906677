/*
 * Checks the life of effects on a unit: applying, refreshing and stacking, immunity, timing,
 * shields, periodic actions and removal. Each test that needs a world loads the same small
 * document through EffectKit, applies effects by id and looks at the instances on the unit, the
 * emitted events or the stats. Time moves only when a test sets the tick or calls StepAt, and
 * modifiers are read from the stats after Recalc. Durations in the document are seconds, at 30
 * ticks each.
 */
using System.Linq;

namespace Vantor.Sim.Tests;

public class EffectsTests
{
    /// <summary>
    /// Without a stacking value an effect refreshes, 1 adds stacks to one instance and 2 keeps
    /// separate instances. Op 1 multiplies, and a modifier without an op adds. As the tests use
    /// them, state 0 stuns, 6 makes invulnerable, 10 magic immune and 11 hexes. Many expected
    /// numbers below come from these values, so a change here reaches several tests.
    /// </summary>
    private const string Doc = """
        [
          {"id": "slow", "tags": ["debuff"], "duration": 2, "modifiers": [{"stat": "movement_speed", "op": 1, "value": 0.9}]},
          {"id": "rage", "tags": ["buff"], "stacking": 1, "max_stacks": 3, "duration": 5,
           "modifiers": [{"stat": "physical_damage", "value": 10}, {"stat": "attack_speed", "op": 1, "value": 1.1}]},
          {"id": "mark", "tags": ["debuff"], "stacking": 2, "max_stacks": 2, "duration": 4},
          {"id": "spark", "stacking": 2},
          {"id": "shield", "tags": ["buff"], "absorb": 100, "duration": 5},
          {"id": "stun", "tags": ["debuff"], "states": [0], "duration": 1, "fade_in": 0.5,
           "modifiers": [{"stat": "physical_armor", "value": -3}]},
          {"id": "curse", "tags": ["debuff"], "dispel": 1, "duration": 3},
          {"id": "bkb", "tags": ["buff"], "states": [10], "duration": 3},
          {"id": "holy", "states": [6], "duration": 3},
          {"id": "hex", "tags": ["debuff"], "states": [11], "duration": 2},
          {"id": "tenacity", "tags": ["passive"], "modifiers": [{"stat": "status_resistance", "value": 0.5}]},
          {"id": "cruelty", "tags": ["passive"], "modifiers": [{"stat": "debuff_amplification", "value": 0.5}]},
          {"id": "mend", "tags": ["buff"], "duration": 3, "periodic_interval": 1,
           "periodic_actions": [{"_class": "heal_action", "amount": 10}]},
          {"id": "short_mend", "tags": ["buff"], "duration": 2.5, "periodic_interval": 1,
           "periodic_actions": [{"_class": "heal_action", "amount": 10}]},
          {"id": "melee_only", "modifiers": [{"stat": "physical_damage", "value": 7, "condition": "owner_is_melee"},
                                             {"stat": "attack_range", "value": 100, "condition": "owner_is_ranged"}]}
        ]
        """;

    private const long One = Fx.One;

    /// <summary>
    /// Times are millionths of a second. 50,000 is 1.5 ticks and rounds to 2; 10,000 is only 0.3
    /// but still gives 1, so a positive time never vanishes. Zero and negative times give 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-1_000_000, 0)]
    [InlineData(1_000_000, 30)]
    [InlineData(10_000, 1)]
    [InlineData(50_000, 2)]
    [InlineData(2_500_000, 75)]
    public void Seconds_become_ticks(long seconds, int ticks) => Assert.Equal(ticks, Effects.Ticks(seconds));

    [Fact]
    public void Refresh_reuses_the_instance_of_the_same_source_only()
    {
        var k = new EffectKit(Doc);
        int a = k.Unit(0), b = k.Unit(0), t = k.Unit(1);
        var first = k.Apply(t, "slow", a);
        k.W.Tick = 10;
        var again = k.Apply(t, "slow", a);
        Assert.Same(first, again);
        // A refresh restarts the full two seconds from the current tick, 10 + 60 = 70, rather than
        // adding to the time left.
        Assert.Equal(10 + 60, again!.EndTick);
        Assert.Equal(1, again.Stacks);
        var other = k.Apply(t, "slow", b);
        Assert.NotSame(first, other);
        Assert.Equal(2, k.On(t, "slow").Length);
        // There are three events for two instances, because a refresh is announced as an
        // application too.
        Assert.Equal(3, k.Events(Ev.EffectApplied).Count);
    }

    [Fact]
    public void Stacks_grow_to_the_maximum_and_scale_add_and_multiply_linearly()
    {
        var k = new EffectKit(Doc);
        int a = k.Unit(0);
        EffectInstance? inst = null;
        // Four applications against a maximum of three: the last one must not add a stack.
        for (int n = 0; n < 4; n++) inst = k.Apply(a, "rage", a);
        Assert.Single(k.On(a, "rage"));
        Assert.Equal(3, inst!.Stacks);
        Assert.Equal(3 * One, k.Events(Ev.EffectApplied).Last().Amount);
        k.Recalc(a);
        // The hero's base damage is 50, and three stacks add 10 each.
        Assert.Equal((50 + 30) * One, k.Stat(a, StatId.PhysicalDamage));
        Assert.Equal(1_300_000, k.Stat(a, StatId.AttackSpeed)); // 1 + 3 × 0.1, not 1.1³
        // The instance owns one modifier per entry in its definition, however many stacks it has,
        // and they are tied to it by its serial.
        Assert.Equal(2, k.W.Stat[a]!.Modifiers.Count(m => m.Source == inst.Serial));
    }

    [Fact]
    public void Independent_instances_make_room_by_replacing_the_oldest_of_that_source()
    {
        var k = new EffectKit(Doc);
        int a = k.Unit(0), b = k.Unit(0), t = k.Unit(1);
        var oldest = k.Apply(t, "mark", a);
        k.Apply(t, "mark", a);
        k.Apply(t, "mark", a);
        k.Apply(t, "mark", b);
        var marks = k.On(t, "mark");
        // The limit of two is counted per source: two remain from the first unit, and the one from
        // the second takes no room from them.
        Assert.Equal(3, marks.Length);
        Assert.DoesNotContain(oldest, marks);
        var removed = Assert.Single(k.Events(Ev.EffectRemoved));
        Assert.Equal(Ev.Replaced, removed.Reason);
        Assert.Same(oldest, removed.Effect);

        for (int n = 0; n < 5; n++) k.Apply(t, "spark", a);
        Assert.Equal(5, k.On(t, "spark").Length); // at most one stack: no limit
    }

    /// <summary>
    /// The flags are whether the source is an enemy, whether the effect pierces, and whether it
    /// lands. Both guards let buffs or friendly effects through in the rows given, but piercing
    /// gets past magic immunity only and not past invulnerability.
    /// </summary>
    [Theory]
    [InlineData("holy", "slow", true, false, false)]
    [InlineData("holy", "slow", false, false, true)]
    [InlineData("holy", "rage", true, false, true)]
    [InlineData("bkb", "slow", true, false, false)]
    [InlineData("bkb", "slow", true, true, true)]
    [InlineData("holy", "slow", true, true, false)]
    public void Immunity_refuses_enemy_debuffs_without_an_event(string guard, string effect, bool enemy, bool pierces,
        bool applied)
    {
        var k = new EffectKit(Doc);
        int t = k.Unit(0), ally = k.Unit(0), foe = k.Unit(1);
        k.Apply(t, guard, t);
        // Counted after the guard itself was applied, so its own event isn't mistaken for one from
        // the effect under test.
        int before = k.Events(Ev.EffectApplied).Count;
        var inst = k.Apply(t, effect, enemy ? foe : ally, pierces: pierces);
        Assert.Equal(applied, inst != null);
        Assert.Equal(applied ? before + 1 : before, k.Events(Ev.EffectApplied).Count);
    }

    [Fact]
    public void A_debuff_without_source_reaches_an_invulnerable_unit()
    {
        var k = new EffectKit(Doc);
        int t = k.Unit(0);
        k.Apply(t, "holy");
        // With no source there is no enemy side to refuse, so the debuff lands.
        Assert.NotNull(k.Apply(t, "slow"));
    }

    [Fact]
    public void Turning_magic_immune_dispels_basic_debuffs_only()
    {
        var k = new EffectKit(Doc);
        int t = k.Unit(0), foe = k.Unit(1);
        k.Apply(t, "slow", foe);
        k.Apply(t, "curse", foe);
        // The dispel happens within this call, with no step in between. The curse stays because
        // its dispel level asks for more than a basic one.
        k.Apply(t, "bkb", t);
        Assert.Empty(k.On(t, "slow"));
        Assert.Single(k.On(t, "curse"));
        var removed = Assert.Single(k.Events(Ev.EffectRemoved));
        Assert.Equal(Ev.DispelledReason, removed.Reason);
    }

    /// <summary>
    /// Slow lasts 60 ticks. Resistance of 0.5 halves it to 30, amplification of 0.5 makes it 90,
    /// and both together give 60 × 0.5 × 1.5 = 45.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0, 60)]
    [InlineData(true, false, 0, 30)]
    [InlineData(false, true, 1, 90)]
    [InlineData(false, true, 0, 60)] // an ally's amplification does not count
    [InlineData(true, true, 1, 45)]
    public void Status_resistance_and_debuff_amplification_scale_debuff_time(bool resist, bool amplify, int sourceTeam,
        int ticks)
    {
        var k = new EffectKit(Doc);
        int t = k.Unit(0), s = k.Unit(sourceTeam);
        if (resist) k.Apply(t, "tenacity", t);
        if (amplify) k.Apply(s, "cruelty", s);
        // Resistance is a stat of the target and amplification one of the source, so both units
        // are brought up to date before the slow is timed.
        k.Recalc(t);
        k.Recalc(s);
        Assert.Equal(ticks, k.Apply(t, "slow", s)!.EndTick);
        Assert.Equal(150, k.Apply(t, "rage", s)!.EndTick); // buffs keep their time
    }

    [Fact]
    public void The_definition_duration_wins_and_without_one_the_action_decides()
    {
        var k = new EffectKit(Doc);
        int t = k.Unit(0);
        // The effect's own 2 seconds beat the 10 passed in. Spark has none, so the passed 1.5
        // seconds become 45 ticks.
        Assert.Equal(60, k.Apply(t, "slow", duration: 10 * One)!.EndTick);
        Assert.Equal(45, k.Apply(t, "spark", duration: 1_500_000)!.EndTick);
        var permanent = k.Apply(t, "spark")!;
        // An end tick of -1 marks an instance that never runs out, so code comparing it with the
        // clock must treat it separately.
        Assert.Equal(-1, permanent.EndTick);
        k.StepAt(100_000);
        Assert.Contains(permanent, k.W.Fxs[t]);
    }

    [Fact]
    public void A_fading_stun_holds_its_modifiers_but_not_its_state_until_it_is_in()
    {
        var k = new EffectKit(Doc);
        int t = k.Unit(0);
        var stun = k.Apply(t, "stun")!;
        // The fade-in of 0.5 seconds is 15 ticks, and it is part of the one-second duration, so
        // the stun itself holds only from tick 15 up to tick 30.
        Assert.Equal(15, stun.ActiveTick);
        Assert.False(Rules.Has(k.W, t, UnitState.Stunned));
        k.Recalc(t);
        // The armour loss of 3 already counts during the fade-in, and is kept in thousandths.
        Assert.Equal(-3000, k.W.ArmorMilli[t]);
        k.StepAt(14);
        Assert.False(Rules.Has(k.W, t, UnitState.Stunned));
        k.StepAt(15);
        Assert.True(Rules.Has(k.W, t, UnitState.Stunned));
        k.StepAt(30);
        Assert.False(Rules.Has(k.W, t, UnitState.Stunned));
        Assert.Equal(Ev.Expired, k.Events(Ev.EffectRemoved).Single().Reason);
        k.Recalc(t);
        Assert.Equal(0, k.W.ArmorMilli[t]);
    }

    [Fact]
    public void Shields_soak_in_order_break_as_depleted_and_refill_on_refresh()
    {
        var k = new EffectKit(Doc);
        int t = k.Unit(0);
        var shield = k.Apply(t, "shield", t)!;
        // Absorb returns the damage that gets through, not the amount soaked up: 60 fits into 100,
        // so nothing does.
        Assert.Equal(0, Effects.Absorb(k.W, t, 60 * One));
        Assert.Equal(40 * One, shield.AbsorbLeft);

        k.W.Tick = 20;
        Assert.Same(shield, k.Apply(t, "shield", t));
        Assert.Equal(100 * One, shield.AbsorbLeft);
        Assert.Equal(20 + 150, shield.EndTick);

        // The refilled shield takes 100 of the 130 and is removed on the spot, without waiting for
        // a step.
        Assert.Equal(30 * One, Effects.Absorb(k.W, t, 130 * One));
        Assert.Empty(k.W.Fxs[t]);
        Assert.Equal(Ev.Depleted, k.Events(Ev.EffectRemoved).Single().Reason);
        Assert.Equal(5 * One, Effects.Absorb(k.W, t, 5 * One));
    }

    [Fact]
    public void Two_shields_are_used_up_in_application_order()
    {
        var k = new EffectKit(Doc);
        int t = k.Unit(0), ally = k.Unit(0);
        var first = k.Apply(t, "shield", t)!;
        // A different source makes this a second instance instead of a refill of the first.
        var second = k.Apply(t, "shield", ally)!;
        // The older shield is emptied first, so 150 uses its 100 and then 50 of the newer one.
        Assert.Equal(0, Effects.Absorb(k.W, t, 150 * One));
        Assert.DoesNotContain(first, k.W.Fxs[t]);
        Assert.Equal(50 * One, second.AbsorbLeft);
    }

    [Fact]
    public void Hex_overrides_movement_speed_while_it_lasts()
    {
        var k = new EffectKit(Doc);
        int t = k.Unit(0), foe = k.Unit(1);
        k.Apply(t, "slow", foe);
        k.Apply(t, "hex", foe);
        k.Recalc(t);
        // Hex sets the speed outright. With the slow alone it would be 300 × 0.9 = 270, and the
        // slow doesn't reduce the 140 either.
        Assert.Equal(140 * One, k.Stat(t, StatId.MovementSpeed));
        k.StepAt(60);
        Assert.False(Rules.Has(k.W, t, UnitState.Hexed));
        Assert.Empty(k.W.Fxs[t]);
        k.Recalc(t);
        Assert.Equal(300 * One, k.Stat(t, StatId.MovementSpeed));
        // The override is a modifier under a source of its own, not the effect's serial, so it has
        // to be taken away separately when the hex ends.
        Assert.DoesNotContain(k.W.Stat[t]!.Modifiers, m => m.Source == Effects.HexSource);
    }

    [Fact]
    public void Modifier_conditions_follow_the_owner_attack_kind()
    {
        var k = new EffectKit(Doc);
        var ranged = TestWorld.Hero("archer");
        // A projectile speed is what makes this hero count as ranged. The two modifiers then
        // split: 50 + 7 damage for the melee hero, 150 + 100 range for the archer.
        ranged.ProjectileSpeed = 900;
        int melee = k.Unit(0), archer = k.Unit(0, ranged);
        k.Apply(melee, "melee_only");
        k.Apply(archer, "melee_only");
        k.Recalc(melee);
        k.Recalc(archer);
        Assert.Equal(57 * One, k.Stat(melee, StatId.PhysicalDamage));
        Assert.Equal(150 * One, k.Stat(melee, StatId.AttackRange));
        Assert.Equal(50 * One, k.Stat(archer, StatId.PhysicalDamage));
        Assert.Equal(250 * One, k.Stat(archer, StatId.AttackRange));
    }

    [Fact]
    public void Death_removes_all_but_passives_and_strip_respects_dispel_levels()
    {
        var k = new EffectKit(Doc);
        int t = k.Unit(0), foe = k.Unit(1);
        k.Apply(t, "slow", foe);
        k.Apply(t, "curse", foe);
        k.Apply(t, "tenacity", t);
        k.Apply(t, "rage", t);
        // Strip returns how many effects it removed. The basic level takes the slow and leaves the
        // curse, which the strong level then takes.
        Assert.Equal(1, Effects.Strip(k.W, t, EffectDef.TagDebuff, Dispel.Basic));
        Assert.Equal(1, Effects.Strip(k.W, t, EffectDef.TagDebuff, Dispel.Strong));
        k.Apply(t, "slow", foe);
        k.W.Alive[t] = false;
        Effects.RemoveOnDeath(k.W, t);
        Assert.Equal(new[] { "tenacity" }, k.W.Fxs[t].Select(e => e.Def!.Id));
        // Slow and rage go with the owner, whether debuff or buff. The earlier strips are left out
        // by filtering on the reason.
        Assert.Equal(2, k.Events(Ev.EffectRemoved).Count(e => e.Reason == Ev.OwnerDied));
    }

    [Fact]
    public void Removing_twice_reports_once()
    {
        var k = new EffectKit(Doc);
        int t = k.Unit(0);
        var inst = k.Apply(t, "spark")!;
        Assert.True(Effects.Remove(k.W, t, inst, Ev.Removed));
        // The second call finds nothing to remove, returns false and emits no event, so listeners
        // don't react twice.
        Assert.False(Effects.Remove(k.W, t, inst, Ev.Removed));
        var ev = Assert.Single(k.Events(Ev.EffectRemoved));
        // The amount is the number of stacks in fixed point, here one.
        Assert.Equal(One, ev.Amount);
        Assert.Equal(-1, ev.Source);
    }

    [Fact]
    public void A_source_slot_taken_by_a_new_unit_is_no_longer_the_source()
    {
        var k = new EffectKit(Doc);
        int t = k.Unit(0), s = k.Unit(1, TestWorld.Creep());
        var inst = k.Apply(t, "slow", s)!;
        Assert.Equal(s, Effects.SourceOf(k.W, inst));
        k.W.Alive[s] = false;
        // The new creep gets the same slot number, so the number alone can't tell it from the unit
        // that cast the slow. SourceOf must report -1, or the newcomer would be taken for the
        // caster.
        Assert.Equal(s, k.W.Spawn(TestWorld.Creep(), 1, 500, 500));
        Assert.Equal(-1, Effects.SourceOf(k.W, inst));
        Assert.Equal(t, Effects.Context(k.W, t, inst).Target);
    }

    /// <summary>
    /// Mend ends at tick 90 and still runs the period due on that very tick. Short mend ends at
    /// tick 75, so its third period, due at 90, never runs, even if the first step comes as late as
    /// 200.
    /// </summary>
    [Theory]
    [InlineData("mend", new[] { 30, 60, 90 }, new[] { 1, 2, 3 })]
    [InlineData("mend", new[] { 95 }, new[] { 3 })]           // missed periods catch up in one step
    [InlineData("mend", new[] { 29, 59, 89 }, new[] { 0, 1, 2 })]
    [InlineData("short_mend", new[] { 30, 60, 75, 90 }, new[] { 1, 2, 2, 2 })] // no period past the end
    [InlineData("short_mend", new[] { 200 }, new[] { 2 })]
    public void Periods_run_one_interval_apart_until_the_end_and_catch_up(string id, int[] steps, int[] runs)
    {
        var k = new EffectKit(Doc);
        int t = k.Unit(0);
        // Health is lowered so that the heals aren't cut off at the maximum, and each run shows as
        // exactly 10.
        k.W.Hp[t] = 100;
        var inst = k.Apply(t, id, t)!;
        for (int n = 0; n < steps.Length; n++)
        {
            k.StepAt(steps[n]);
            Assert.Equal(100 + 10 * runs[n], k.W.Hp[t]);
        }
        // The instance leaves the unit in the step that reaches its end tick, after the periods
        // still due have run.
        bool over = steps[^1] >= inst.EndTick;
        Assert.Equal(!over, k.W.Fxs[t].Contains(inst));
    }
}
