/*
 * Tests how effects react to events. A test typically builds an EffectKit from the shared JSON,
 * applies effects to units, and then emits events straight into the world or deals real damage;
 * triggers answer when Pass or a world tick works through the waiting events. A reaction shows as
 * an effect_triggered event whose Source is the effect's owner, and many asserts count these.
 * Reactions emit events one depth further, which is what bounds a chain.
 */
using System.Linq;

namespace Vantor.Sim.Tests;

public class TriggersTests
{
    /// <summary>
    /// A trigger listens on the source side of an event unless role 1 puts it on the target side.
    /// Durations and cooldowns are in seconds of 30 ticks. The unknown condition in odd does not
    /// stop loading, since each kit here reads the whole list.
    /// </summary>
    private const string Doc = """
        [
          {"id": "counter", "triggers": [{"event": "attack_landed", "every": 3}]},
          {"id": "doomed_counter", "triggers": [{"event": "attack_landed", "every": 3, "chance": 0}]},
          {"id": "echo", "triggers": [{"event": "attack_landed"}, {"event": "effect_triggered"}]},
          {"id": "thorns", "triggers": [{"event": "damage_taken", "role": 1,
             "actions": [{"_class": "area_action", "radius": 300,
                          "actions": [{"_class": "damage_action", "amount": "event.damage * 0.3", "reflected": true}]}]}]},
          {"id": "spikes", "triggers": [{"event": "damage_taken", "role": 1,
             "actions": [{"_class": "damage_action", "amount": "event.damage * 0.5", "reflected": true}]}]},
          {"id": "frost", "tags": ["passive"], "triggers": [{"event": "attack_landed", "condition": "target_is_hero",
             "actions": [{"_class": "apply_effect_action", "effect": "chill", "duration": 1}]}]},
          {"id": "chill", "tags": ["debuff"], "modifiers": [{"stat": "movement_speed", "op": 1, "value": 0.5}]},
          {"id": "vengeance", "triggers": [{"event": "damage_taken", "role": 1,
             "actions": [{"_class": "damage_action", "amount": 5}]}]},
          {"id": "guard_depleted", "absorb": 50, "duration": 2, "tags": ["buff"],
           "triggers": [{"event": "effect_removed", "role": 1, "condition": "this_effect_depleted"}]},
          {"id": "guard_ended", "absorb": 50, "duration": 2, "tags": ["buff"],
           "triggers": [{"event": "effect_removed", "role": 1, "condition": "this_effect_ended"}]},
          {"id": "passive_proc", "tags": ["passive"], "triggers": [{"event": "attack_landed"}]},
          {"id": "active_proc", "triggers": [{"event": "attack_landed"}]},
          {"id": "hex", "tags": ["debuff"], "states": [11], "duration": 2},
          {"id": "invis", "tags": ["buff"], "states": [4], "removed_by": ["attack_started", "effect_applied"]},
          {"id": "maim", "stacking": 2, "triggers": [{"event": "attack_landed", "unique_group": "maim"}]},
          {"id": "cooled", "triggers": [{"event": "attack_landed", "cooldown": 1}]},
          {"id": "struck", "triggers": [{"event": "attack_landed", "role": 1}]},
          {"id": "odd", "triggers": [{"event": "attack_landed", "condition": "target_is_tall"}]}
        ]
        """;

    private const long One = Fx.One;

    /// <summary>
    /// Counts over the whole event log, so the number grows from pass to pass; tests compare it
    /// with an earlier count to see whether the latest hit fired.
    /// </summary>
    private static int Fired(EffectKit k, int owner) =>
        k.Events(Ev.EffectTriggered).Count(e => e.Source == owner);

    /// <summary>
    /// Only records the event: no hit points change, so a test sees the trigger logic alone.
    /// </summary>
    private static void Hit(EffectKit k, int a, int t, long amount = 10 * One) =>
        k.W.Emit(Ev.AttackLanded, a, t, amount, 0, amount);

    [Fact]
    public void Every_fires_on_each_third_qualifying_event()
    {
        var k = new EffectKit(Doc);
        int a = k.Unit(0), t = k.Unit(1);
        k.Apply(a, "counter");
        var firedAt = new List<int>();
        for (int n = 1; n <= 9; n++)
        {
            Hit(k, a, t);
            k.Pass();
            if (Fired(k, a) > firedAt.Count) firedAt.Add(n);
        }
        Assert.Equal(new[] { 3, 6, 9 }, firedAt);
    }

    /// <summary>
    /// With chance 0 the roll cannot succeed, yet the third hit takes the count from 2 to 0, so the
    /// next roll comes three hits later and not on the following hit.
    /// </summary>
    [Fact]
    public void A_failed_chance_still_resets_the_count()
    {
        var k = new EffectKit(Doc);
        int a = k.Unit(0), t = k.Unit(1);
        var inst = k.Apply(a, "doomed_counter")!;
        for (int n = 0; n < 2; n++) Hit(k, a, t);
        k.Pass();
        Assert.Equal(2, inst.TriggerCount[0]);
        Hit(k, a, t);
        k.Pass();
        Assert.Equal(0, inst.TriggerCount[0]);
        Assert.Equal(0, Fired(k, a));
    }

    /// <summary>
    /// The hit has depth 0. The first trigger answers it with an event of depth 1, and the second
    /// answers depths 1, 2 and 3 in turn; the event of depth 4 is logged but wakes nothing.
    /// EmitDepth must return to 0, or the next chain would start with part of its budget spent.
    /// </summary>
    [Fact]
    public void Reactions_cascade_to_depth_three_and_the_fourth_level_is_only_recorded()
    {
        var k = new EffectKit(Doc);
        int a = k.Unit(0), t = k.Unit(1);
        k.Apply(a, "echo");
        Hit(k, a, t);
        k.Pass();
        var depths = k.Events(Ev.EffectTriggered).Select(e => e.Depth).ToArray();
        Assert.Equal(new[] { 1, 2, 3, 4 }, depths);
        Assert.Equal(0, k.W.EmitDepth);
        Assert.Equal(k.W.EventSeq, k.W.DoneSeq);

        // A later pass hands the chain the same budget again.
        Hit(k, a, t);
        k.Pass();
        Assert.Equal(8, k.Events(Ev.EffectTriggered).Count);
    }

    /// <summary>
    /// A trigger whose actions reflect damage ignores damage marked Reflected, or two such units
    /// would keep answering each other. Vengeance deals unmarked damage, so it still fires.
    /// </summary>
    [Theory]
    [InlineData("thorns", 0, true)]
    [InlineData("thorns", 1, false)]   // reflected damage never reflects again
    [InlineData("vengeance", 1, true)] // plain damage reactions still answer it
    public void Reflected_damage_does_not_wake_reflection(string effect, int reflected, bool fires)
    {
        var k = new EffectKit(Doc);
        int a = k.Unit(0), t = k.Unit(1);
        k.Apply(t, effect);
        k.W.Emit(Ev.DamageTaken, a, t, 20 * One, reflected == 1 ? Ev.Reflected : 0);
        k.Pass();
        Assert.Equal(fires ? 1 : 0, Fired(k, t));
    }

    /// <summary>
    /// The reflected damage of thorns sits inside an area action, so the search has to go down into
    /// nested actions.
    /// </summary>
    [Fact]
    public void Reflection_is_found_inside_areas()
    {
        var k = new EffectKit(Doc);
        Assert.True(Triggers.Reflects(k["thorns"].Triggers[0].Actions));
        Assert.False(Triggers.Reflects(k["vengeance"].Triggers[0].Actions));
    }

    public enum End { Depleted, Expired, Dispelled, OwnerDied, Removed }

    /// <summary>
    /// this_effect_depleted holds only when the shield is used up; this_effect_ended holds for each
    /// end listed but the owner's death, where neither fires.
    /// </summary>
    [Theory]
    [InlineData(End.Depleted, true, true)]
    [InlineData(End.Expired, false, true)]
    [InlineData(End.Dispelled, false, true)]
    [InlineData(End.Removed, false, true)]
    [InlineData(End.OwnerDied, false, false)]
    public void A_shield_reacts_to_its_own_end(End how, bool depletedFires, bool endedFires)
    {
        var k = new EffectKit(Doc);
        int d = k.Unit(0), e = k.Unit(0);
        var gd = k.Apply(d, "guard_depleted")!;
        var ge = k.Apply(e, "guard_ended")!;
        // Works off the effect_applied events first, so the later pass deals with the end of the
        // shields.
        k.Pass();
        foreach (var (unit, inst) in new[] { (d, gd), (e, ge) })
        {
            switch (how)
            {
                case End.Depleted:
                    // A shield of 50 against 60 leaves 10, which is the return value.
                    Assert.Equal(10 * One, Effects.Absorb(k.W, unit, 60 * One));
                    break;
                case End.Expired:
                    // The duration of 2 seconds ends at tick 60.
                    k.StepAt(60);
                    break;
                case End.Dispelled:
                    Effects.Strip(k.W, unit, EffectDef.TagBuff, Dispel.Basic);
                    break;
                case End.Removed:
                    Effects.Remove(k.W, unit, inst, Ev.Removed);
                    break;
                case End.OwnerDied:
                    k.W.Alive[unit] = false;
                    Effects.RemoveOnDeath(k.W, unit);
                    break;
            }
        }
        // The shields are off their units before the pass runs, yet their own triggers must still
        // fire, with the event naming the removed instance.
        Assert.Empty(k.W.Fxs[d]);
        Assert.Empty(k.W.Fxs[e]);
        k.Pass();
        Assert.Equal(depletedFires ? 1 : 0, Fired(k, d));
        Assert.Equal(endedFires ? 1 : 0, Fired(k, e));
        if (endedFires) Assert.Same(ge, k.Events(Ev.EffectTriggered).Single(x => x.Source == e).Effect);
    }

    /// <summary>
    /// Hex only keeps the passive instance quiet: the same instance fires again, without being
    /// reapplied, once the 60 ticks of hex are over. The log still holds the first pass, but has no
    /// entry for the passive there, so only the second hit can satisfy the last assert.
    /// </summary>
    [Fact]
    public void Hex_silences_passive_triggers_but_not_others()
    {
        var k = new EffectKit(Doc);
        int a = k.Unit(0), t = k.Unit(1);
        var passive = k.Apply(a, "passive_proc")!;
        var active = k.Apply(a, "active_proc")!;
        k.Apply(a, "hex", t);
        Hit(k, a, t);
        k.Pass();
        var fired = k.Events(Ev.EffectTriggered).Select(e => e.Effect).ToList();
        Assert.DoesNotContain(passive, fired);
        Assert.Contains(active, fired);

        k.StepAt(60);
        Hit(k, a, t);
        k.Pass();
        Assert.Contains(passive, k.Events(Ev.EffectTriggered).Select(e => e.Effect));
    }

    /// <summary>
    /// Only an event emitted after the application is complete can end the effect. Without that
    /// rule invis would end in the first pass, because both the earlier attack_started and its own
    /// effect_applied are on its list and still waiting there.
    /// </summary>
    [Fact]
    public void RemovedBy_ignores_events_from_before_and_during_the_application()
    {
        var k = new EffectKit(Doc);
        int a = k.Unit(0), t = k.Unit(1);
        k.W.Emit(Ev.AttackStarted, a, t);
        var invis = k.Apply(a, "invis", a)!; // its own effect_applied names it too
        k.Pass();
        Assert.Contains(invis, k.W.Fxs[a]);
        Assert.True(Rules.Has(k.W, a, UnitState.Invisible));

        k.W.Emit(Ev.AttackStarted, t, a); // someone else's attack does not count
        k.Pass();
        Assert.Contains(invis, k.W.Fxs[a]);

        k.W.Emit(Ev.AttackStarted, a, t);
        k.Pass();
        Assert.DoesNotContain(invis, k.W.Fxs[a]);
        Assert.False(Rules.Has(k.W, a, UnitState.Invisible));
        Assert.Equal(Ev.RemovedByEvent, k.Events(Ev.EffectRemoved).Single().Reason);
    }

    [Fact]
    public void RemovedBy_works_past_the_depth_limit()
    {
        var k = new EffectKit(Doc);
        int a = k.Unit(0), t = k.Unit(1);
        var invis = k.Apply(a, "invis", a)!;
        k.Pass();
        // Stamps the event with depth 7, beyond the depth at which triggers answer, then restores
        // 0. If removal obeyed that limit, an attack made deep in a chain would leave the unit
        // invisible.
        k.W.EmitDepth = 7;
        k.W.Emit(Ev.AttackStarted, a, t);
        k.W.EmitDepth = 0;
        k.Pass();
        Assert.DoesNotContain(invis, k.W.Fxs[a]);
    }

    /// <summary>
    /// Both maim instances live side by side on one unit: the higher item slot fires, and with
    /// equal slots the one applied first.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)] // the older of two in the same slot
    [InlineData(0, 3, false)] // the higher item slot
    [InlineData(4, 3, true)]
    public void Only_one_member_of_a_unique_group_fires(int firstSlot, int secondSlot, bool firstWins)
    {
        var k = new EffectKit(Doc);
        int a = k.Unit(0), t = k.Unit(1);
        var first = k.Apply(a, "maim", itemSlot: firstSlot)!;
        var second = k.Apply(a, "maim", itemSlot: secondSlot)!;
        Hit(k, a, t);
        k.Pass();
        var fired = Assert.Single(k.Events(Ev.EffectTriggered));
        Assert.Same(firstWins ? first : second, fired.Effect);
    }

    /// <summary>
    /// The 30 ticks count from the last firing, and the tick at which they end is free again: 29 is
    /// held, 30 fires, 45 is held, 60 fires.
    /// </summary>
    [Fact]
    public void A_trigger_cooldown_holds_it_back_for_its_time()
    {
        var k = new EffectKit(Doc);
        int a = k.Unit(0), t = k.Unit(1);
        k.Apply(a, "cooled");
        int[] ticks = { 0, 10, 29, 30, 45, 60 };
        var fired = new List<int>();
        foreach (int tick in ticks)
        {
            k.W.Tick = tick;
            int before = Fired(k, a);
            Hit(k, a, t);
            k.Pass();
            if (Fired(k, a) > before) fired.Add(tick);
        }
        Assert.Equal(new[] { 0, 30, 60 }, fired);
    }

    [Fact]
    public void Roles_pick_the_source_or_the_target_side()
    {
        var k = new EffectKit(Doc);
        int a = k.Unit(0), t = k.Unit(1);
        k.Apply(a, "struck");
        k.Apply(t, "struck");
        Hit(k, a, t);
        k.Pass();
        // Only the struck on t answers, and its event turns the pair around: the owner is Source
        // and the attacker Target.
        var ev = Assert.Single(k.Events(Ev.EffectTriggered));
        Assert.Equal(t, ev.Source);
        Assert.Equal(a, ev.Target);
    }

    /// <summary>
    /// Without another unit the id is −1. Both target_is_hero and target_is_ranged then fail, so
    /// ranged is not simply "not melee", while self_is_melee reads the owner and still holds.
    /// </summary>
    [Theory]
    [InlineData("target_is_hero", "hero", true)]
    [InlineData("target_is_hero", "creep", false)]
    [InlineData("target_is_hero", "none", false)]
    [InlineData("target_not_structure", "creep", true)]
    [InlineData("target_not_structure", "tower", false)]
    [InlineData("target_is_melee", "hero", true)]
    [InlineData("target_is_melee", "tower", false)]
    [InlineData("target_is_ranged", "tower", true)]
    [InlineData("target_is_ranged", "none", false)]
    [InlineData("self_is_melee", "none", true)]
    public void Conditions_read_the_other_unit(string condition, string other, bool ok)
    {
        var k = new EffectKit(Doc);
        int a = k.Unit(0);
        int o = other switch
        {
            "hero" => k.Unit(1),
            "creep" => k.Unit(1, TestWorld.Creep()),
            "tower" => k.Unit(1, TestWorld.Tower()),
            _ => -1,
        };
        var inst = k.Apply(a, "counter")!;
        var ev = new GameEvent { Type = Ev.AttackLanded, Source = a, Target = o };
        Assert.Equal(ok, Triggers.ConditionOk(k.W, Names.Id(condition), ev, inst, a, o, false));
        // With the last argument true the condition must fail even where the units satisfy it.
        Assert.False(Triggers.ConditionOk(k.W, Names.Id(condition), ev, inst, a, o, true));
    }

    /// <summary>
    /// The bad name surfaces when a pass evaluates the condition, not when content is loaded. The
    /// message is compared in full, so a change of wording fails here.
    /// </summary>
    [Fact]
    public void An_unknown_condition_is_a_content_error()
    {
        var k = new EffectKit(Doc);
        int a = k.Unit(0), t = k.Unit(1);
        k.Apply(a, "odd");
        Hit(k, a, t);
        var ex = Assert.Throws<InvalidOperationException>(() => k.Pass());
        Assert.Equal("EFF-08: điều kiện không có trong luật: target_is_tall", ex.Message);
    }

    /// <summary>
    /// Hits that nobody listens to must still move DoneSeq forward, or later passes would look at
    /// them again; the count of 5 shows that no event was added.
    /// </summary>
    [Fact]
    public void Events_without_effects_involved_are_marked_done_and_leave_no_trace()
    {
        var k = new EffectKit(Doc);
        int a = k.Unit(0), t = k.Unit(1);
        for (int n = 0; n < 5; n++) Hit(k, a, t);
        k.Pass();
        Assert.Equal(5, k.W.DoneSeq);
        Assert.Equal(5, k.W.Events.Count);
    }

    /// <summary>
    /// The first hundred ticks let buffers reach their lasting size; only the second hundred is
    /// measured. The mix covers triggers, damage reactions, repeated application and absorption, so
    /// an allocation in any of these paths fails the test.
    /// </summary>
    [Fact]
    public void A_warm_tick_of_effects_and_reactions_allocates_nothing()
    {
        var k = new EffectKit(Doc);
        int a = k.Unit(0), t = k.Unit(1);
        k.Apply(a, "echo");
        k.Apply(a, "counter");
        k.Apply(a, "cooled");
        k.Apply(t, "struck");
        k.Apply(t, "vengeance");
        void Tick()
        {
            Hit(k, a, t);
            k.W.Emit(Ev.DamageTaken, a, t, 5 * One);
            k.Apply(t, "hex", a);
            k.W.Emit(Ev.AttackStarted, a, t);
            Effects.Absorb(k.W, t, One);
            k.W.StepTick();
        }
        for (int n = 0; n < 100; n++) Tick();
        Assert.Equal(0, Allocations.Least(() =>
        {
            for (int n = 0; n < 100; n++) Tick();
        }));
    }

    /// <summary>
    /// Goes through the damage system, unlike Hit, so hit points and shields change. With pure
    /// damage the sums stay simple: 100 asked is 100 lost.
    /// </summary>
    private static void Strike(EffectKit k, int a, int t, long amount) =>
        DamageSystem.Request(k.W, new DamageRequest { Source = a, Target = t, Raw = amount, Type = DamageType.Pure });

    /// <summary>
    /// The strike costs t 100 of 600 and half comes back, so a drops to 550. That second damage is
    /// marked Reflected, so the spikes on a stay quiet.
    /// </summary>
    [Fact]
    public void Two_thorns_units_exchange_one_reflection_only()
    {
        var k = new EffectKit(Doc);
        int a = k.Unit(0), t = k.Unit(1);
        k.Apply(a, "spikes");
        k.Apply(t, "spikes");
        Strike(k, a, t, 100 * One);
        k.Pass();
        Assert.Equal(500, k.W.Hp[t]);
        Assert.Equal(550, k.W.Hp[a]);
        var hurt = k.Events(Ev.DamageTaken);
        Assert.Equal(2, hurt.Count);
        Assert.Equal(Ev.Reflected, hurt[1].Reason);
    }

    /// <summary>
    /// Each answer of 5 is answered in turn. Depths 0, 2 and 4 land on t, depths 1 and 3 on a; the
    /// last one still costs hit points but gets no reply.
    /// </summary>
    [Fact]
    public void Plain_retaliation_echoes_until_the_depth_limit()
    {
        var k = new EffectKit(Doc);
        int a = k.Unit(0), t = k.Unit(1);
        k.Apply(a, "vengeance");
        k.Apply(t, "vengeance");
        Strike(k, a, t, 100 * One);
        k.Pass();
        var hurt = k.Events(Ev.DamageTaken);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, hurt.Select(e => e.Depth));
        Assert.Equal(new[] { t, a, t, a, t }, hurt.Select(e => e.Target));
        Assert.Equal(600 - 100 - 5 - 5, k.W.Hp[t]);
        Assert.Equal(600 - 5 - 5, k.W.Hp[a]);
        Assert.Equal(0, k.W.EmitDepth);
    }

    [Fact]
    public void A_shield_broken_by_real_damage_reports_depletion_to_itself()
    {
        var k = new EffectKit(Doc);
        int a = k.Unit(0), t = k.Unit(1);
        var guard = k.Apply(t, "guard_depleted")!;
        Strike(k, a, t, 80 * One);
        k.Pass();
        // The shield takes 50 of the 80, so 600 − 30 = 570.
        Assert.Equal(570, k.W.Hp[t]);
        Assert.Same(guard, k.Events(Ev.EffectTriggered).Single().Effect);
    }

    /// <summary>
    /// Content refers to events and conditions by these strings, so renaming one cuts JSON triggers
    /// off from the code. Names need not be unique: Dispelled and DispelledReason both read
    /// "dispelled".
    /// </summary>
    [Fact]
    public void Event_and_reason_ids_carry_the_names_content_uses()
    {
        var ids = new (int Id, string Name)[]
        {
            (Ev.AttackStarted, "attack_started"), (Ev.ExtraAttack, "extra_attack"), (Ev.AttackMissed, "attack_missed"),
            (Ev.AttackDeflected, "attack_deflected"), (Ev.AttackLanded, "attack_landed"),
            (Ev.HeroAttackedHero, "hero_attacked_hero"), (Ev.DamageTaken, "damage_taken"), (Ev.UnitDied, "unit_died"),
            (Reincarnation.Lethal, "lethal_damage"), (Reincarnation.Reborn, "reincarnated"),
            (Ev.EffectApplied, "effect_applied"), (Ev.EffectRemoved, "effect_removed"),
            (Ev.EffectTriggered, "effect_triggered"), (Ev.ManaBurned, "mana_burned"), (Ev.Dispelled, "dispelled"),
            (Ev.AbilityCast, "ability_cast"), (Abilities.AbilityFinished, "ability_finished"), (Ev.AreaFired, "area_fired"),
            (Motion.ProjectileHit, "projectile_hit"), (Motion.DashStarted, "dash_started"),
            (Motion.DashArrived, "dash_arrived"), (Motion.KnockbackFinished, "knockback_finished"),
            (Motion.Teleported, "teleported"), (Duels.Started, "duel_started"), (Duels.Ended, "duel_ended"),
            (Recall.Started, "recall_started"), (Recall.Cancelled, "recall_cancelled"),
            (Recall.Finished, "recall_finished"), (Shop.ItemBought, "item_bought"), (Shop.ItemSold, "item_sold"),
            (Ev.Crit, "crit"), (Ev.Reflected, "reflected"), (Ev.Expired, "expired"), (Ev.Depleted, "depleted"),
            (Ev.RemovedByEvent, "removed_by_event"), (Ev.DispelledReason, "dispelled"), (Ev.OwnerDied, "owner_died"),
            (Ev.Replaced, "replaced"), (Ev.Removed, "removed"), (Taunts.SourceDied, "source_died"),
            (Duels.Won, "won"), (Duels.Timeout, "timeout"),
            (Triggers.NotStructure, "target_not_structure"), (Triggers.TargetIsHero, "target_is_hero"),
            (Triggers.SelfIsMelee, "self_is_melee"), (Triggers.TargetIsMelee, "target_is_melee"),
            (Triggers.TargetIsRanged, "target_is_ranged"), (Triggers.Depleted, "this_effect_depleted"),
            (Triggers.Ended, "this_effect_ended"),
        };
        foreach (var (id, name) in ids) Assert.Equal(name, Names.Of(id));
    }

    /// <summary>
    /// Runs the whole path in real ticks, from order to attack to trigger to effect. The loop
    /// allows up to 60 ticks and stops in the one in which chill appears, so StartTick is the tick
    /// of the hit.
    /// </summary>
    [Fact]
    public void An_attack_proc_lands_its_effect_in_the_tick_of_the_hit()
    {
        var k = new EffectKit(Doc);
        int a = k.Unit(0), t = k.Unit(1);
        k.Apply(a, "frost");
        k.W.StepTick(); // vision first, so the order to attack is accepted
        k.W.CmdAttack(a, t);
        for (int n = 0; n < 60 && k.On(t, "chill").Length == 0; n++) k.W.StepTick();

        var chill = Assert.Single(k.On(t, "chill"));
        Assert.Equal(a, chill.Source);
        Assert.Equal(chill.StartTick + 30, chill.EndTick);
        Assert.True(k.W.Hp[t] < 600);
        // Takes the events of that tick in log order and drops those before attack_landed. The
        // order is itself under test: damage is logged before the proc, and the effect follows its
        // trigger.
        var order = k.W.Events.Where(e => e.Tick == chill.StartTick).Select(e => Names.Of(e.Type)).ToArray();
        Assert.Equal(new[] { "attack_landed", "hero_attacked_hero", "damage_taken", "effect_triggered", "effect_applied" },
            order.SkipWhile(n => n != "attack_landed"));
        // After one more tick the halved speed is read: 300 × 0.5 = 150.
        k.W.StepTick();
        Assert.Equal(150 * One, k.Stat(t, StatId.MovementSpeed));
    }
}
