/*
 * Runs single JSON actions through ActionRunner in a small world and checks what each one leaves
 * behind. Make supplies a world with two opposing heroes, Run parses one action object and
 * executes it against a context, and the tests then read the damage queue, health, mana, effect
 * lists, visuals or events. Damage is only queued here, never subtracted from health, so a test
 * that runs several phases has to clear the queue between them. Fractions are stored in
 * millionths, and durations turn into ticks at 30 per second.
 */
using static Vantor.Sim.Tests.AbilityFixture;

namespace Vantor.Sim.Tests;

public class ActionRunnerTests
{
    /// <summary>
    /// The cases below lean on the dispel values: none for haste, 1 for bulwark and 2 for blessing.
    /// The effect "open" has no duration of its own, so an action's duration can apply to it.
    /// </summary>
    private const string EffectsJson = """
        [
          {"id": "haste", "tags": ["buff"], "duration": 10},
          {"id": "bulwark", "tags": ["buff"], "dispel": 1},
          {"id": "blessing", "tags": ["buff"], "dispel": 2},
          {"id": "poison", "tags": ["debuff"], "stacking": 2},
          {"id": "open", "tags": ["debuff"]}
        ]
        """;

    /// <summary>
    /// Both heroes start with nothing queued and no effects; me is on team 0 and foe on team 1, 200
    /// cm apart.
    /// </summary>
    private static World Make(out int me, out int foe)
    {
        World w = World(Content(EffectsJson, "[]"));
        me = Hero(w, 0, 1000, 1000);
        foe = Hero(w, 1, 1200, 1000);
        return w;
    }

    /// <summary>
    /// The default of -2 means "use the context's owner", which leaves -1 free to be passed as a
    /// real argument. The effects are parsed anew for each call, so an action holds other
    /// definition objects than w.Data does, even where the ids match.
    /// </summary>
    private static void Run(World w, string json, Ctx c, int source = -2)
        => ActionRunner.Run(w, Actions("[" + json + "]", EffectsJson), c, source == -2 ? c.Owner : source);

    [Fact]
    public void IfTargetFiltersOnTheTeamsOfOwnerAndTarget()
    {
        World w = Make(out int me, out int foe);
        int ally = Hero(w, 0, 900, 900);
        const string hurtEnemy = """{"_class": "damage_action", "amount": 10, "if_target": "enemy"}""";
        const string hurtAlly = """{"_class": "damage_action", "amount": 10, "if_target": "ally"}""";
        Run(w, hurtEnemy, Ctx(w, me)); // no target: the context's target is the owner
        Run(w, hurtEnemy, Ctx(w, me, ally));
        Run(w, hurtAlly, Ctx(w, me, foe));
        // All three runs above must be filtered out: the owner itself and an ally are not "enemy",
        // and the foe is not "ally".
        Assert.Empty(w.DamageQueue);
        Run(w, hurtEnemy, Ctx(w, me, foe));
        Run(w, hurtAlly, Ctx(w, me, ally));
        Assert.Equal((1, 1), (Hits(w, foe), Hits(w, ally)));
    }

    [Fact]
    public void ReceiverFollowsTheActionTargetAndSkipsTheDead()
    {
        World w = Make(out int me, out int foe);
        Ctx c = Ctx(w, me, foe);
        // Source and target of the event are set opposite to owner and target, so a mix-up between
        // the two pairs would change the sums.
        c.EvSource = foe;
        c.EvTarget = me;
        // The amounts 1, 2 and 4 add up differently for every combination, so each sum tells which
        // actions landed. Target 0 is the owner and 3 the event's target, giving me 1 + 4 = 5;
        // target 2 is the event's source, giving foe 2.
        Run(w, """{"_class": "damage_action", "amount": 1, "target": 0}""", c);
        Run(w, """{"_class": "damage_action", "amount": 2, "target": 2}""", c);
        Run(w, """{"_class": "damage_action", "amount": 4, "target": 3}""", c);
        Assert.Equal((5 * One, 2 * One), (Queued(w, me), Queued(w, foe)));
        w.DamageQueue.Clear();
        w.Alive[foe] = false;
        Run(w, """{"_class": "damage_action", "amount": 1}""", c);
        // With -1 there is no event source, and the action must do nothing rather than use it as a
        // unit index.
        c.EvSource = -1;
        Run(w, """{"_class": "damage_action", "amount": 1, "target": 2}""", c);
        Assert.Empty(w.DamageQueue);
    }

    /// <summary>
    /// The amplification of 200_000 is 20%: 100 becomes 120, and with a scale of one half 100 → 50
    /// → 60. Reflected damage and damage marked as not amplified stay at 100.
    /// </summary>
    [Theory]
    [InlineData("", 1_000_000, 120)]
    [InlineData(", \"reflected\": true", 1_000_000, 100)]
    [InlineData(", \"amplified\": false", 1_000_000, 100)]
    [InlineData("", 500_000, 60)]
    public void DamageIsScaledThenAmplifiedBySpellAmplification(string extra, long scale, int expected)
    {
        World w = Make(out int me, out int foe);
        w.Stat[me]!.Final[StatId.SpellAmplification] = 200_000;
        Ctx c = Ctx(w, me, foe);
        c.Scale = scale;
        // The source passed here is foe, while the amplification was set on me. The request must
        // name foe as its source and still be amplified, so the bonus comes from the context's
        // owner.
        Run(w, """{"_class": "damage_action", "amount": 100, "damage_type": 2""" + extra + "}", c, foe);
        DamageRequest r = Assert.Single(w.DamageQueue);
        Assert.Equal((foe, foe, expected * One, DamageType.Pure, extra.Contains("reflected")), (r.Source, r.Target, r.Raw, r.Type, r.Reflected));
        Assert.False(r.IsAttack || r.Crit || r.Pierces);
    }

    [Fact]
    public void HealCutsByHealReductionAndCarriesFractions()
    {
        World w = Make(out int me, out _);
        w.Hp[me] = 100;
        w.Stat[me]!.Final[StatId.HealReduction] = 500_000;
        ActionRunner.Heal(w, me, 21 * One);          // 10.5 after the cut
        Assert.Equal((110, 500_000L), (w.Hp[me], w.HealFrac[me]));
        // Another 10.5 joins the stored half: 11 whole points are healed, 110 becomes 121, and the
        // fraction returns to zero.
        ActionRunner.Heal(w, me, 21 * One);
        Assert.Equal((121, 0L), (w.Hp[me], w.HealFrac[me]));
        Visual v = Assert.Single(w.Visuals, x => x.Amount == 11);
        Assert.Equal((Visual.Heal, me, me), (v.Kind, v.Source, v.Target));

        w.Visuals.Clear();
        w.Hp[me] = w.MaxHp[me];
        ActionRunner.Heal(w, me, 3 * One + 700_000); // 1.85: at full health nothing to show, the fraction stays
        Assert.Empty(w.Visuals);
        Assert.Equal((w.MaxHp[me], 850_000L), (w.Hp[me], w.HealFrac[me]));
        // A negative heal must change nothing, not even the stored fraction.
        ActionRunner.Heal(w, me, -5 * One);
        Assert.Equal(850_000L, w.HealFrac[me]);
    }

    /// <summary>
    /// Asking for 25 from 10 mana takes and reports 10. Asking for 2.5 lowers the whole-number mana
    /// by 2 yet reports the full 2.5. A negative amount takes nothing but still raises one event,
    /// with amount 0.
    /// </summary>
    [Theory]
    [InlineData(10, "25", 0, 10_000_000)]
    [InlineData(10, "2.5", 8, 2_500_000)]
    [InlineData(10, "-3", 10, 0)]
    public void ManaBurnTakesAtMostTheManaThereIsAndReportsIt(int mana, string amount, int left, long reported)
    {
        World w = Make(out int me, out int foe);
        w.Mana[foe] = mana;
        Run(w, """{"_class": "mana_burn_action", "amount": """ + amount + "}", Ctx(w, me, foe));
        Assert.Equal(left, w.Mana[foe]);
        GameEvent e = CombatFixture.Only(w, Ev.ManaBurned);
        Assert.Equal((me, foe, reported), (e.Source, e.Target, e.Amount));
        Assert.Empty(w.DamageQueue);
    }

    [Fact]
    public void ApplyEffectCreditsTheOwnerAndTakesTheActionDuration()
    {
        World w = Make(out int me, out int foe);
        // The run's source is foe, but the effect must be credited to me, the context's owner.
        // "open" has no duration, so the action's 2 s apply: 2 × 30 = tick 60.
        Run(w, """{"_class": "apply_effect_action", "effect": "open", "duration": 2}""", Ctx(w, me, foe), foe);
        Run(w, """{"_class": "apply_effect_action", "effect": "haste", "duration": 2, "target": 0}""", Ctx(w, me, foe));
        EffectInstance open = Assert.Single(w.Fxs[foe]);
        Assert.Equal((me, 60), (open.Source, open.EndTick));
        Assert.Equal(300, Assert.Single(w.Fxs[me]).EndTick); // the definition's own duration wins
    }

    /// <summary>
    /// Takes the definition from the world's own data, so effects given here are not the same
    /// objects as those parsed by Run.
    /// </summary>
    private static EffectInstance Give(World w, int unit, string id, int source)
        => Effects.Apply(w, unit, w.Data!.Effects[id], source, null, -1, 0, true)!;

    [Fact]
    public void PurgeSparesMagicImmuneEnemiesUnlessTheAbilityPierces()
    {
        World w = Make(out int me, out int foe);
        Give(w, foe, "haste", foe);
        w.ForcedStates[foe] = Rules.MagicImmune;
        // ForcedStates is only an input; the states are recomputed here so that the immunity
        // counts before the purge runs.
        Effects.RefreshStates(w, foe);
        const string purge = """{"_class": "purge_action"}""";
        Run(w, purge, Ctx(w, me, foe));
        Assert.Single(w.Fxs[foe]);
        Ctx piercing = Ctx(w, me, foe);
        piercing.Ability = new AbilityDef { PiercesMagicImmunity = true };
        Run(w, purge, piercing);
        Assert.Empty(w.Fxs[foe]);

        // An ally's buffs and debuffs can always be stripped, immune or not.
        int ally = Hero(w, 0, 900, 900);
        Give(w, ally, "haste", ally);
        Give(w, ally, "open", foe);
        w.ForcedStates[ally] = Rules.MagicImmune;
        Effects.RefreshStates(w, ally);
        // Both actions are needed to empty the list: purge takes the buff, and dispel takes the
        // debuff that a purge leaves behind.
        Run(w, """{"_class": "dispel_action"}""", Ctx(w, me, ally));
        Run(w, purge, Ctx(w, me, ally));
        Assert.Empty(w.Fxs[ally]);
    }

    /// <summary>
    /// Level 0 takes only haste, level 1 also bulwark. Blessing needs level 2, and "open" is a
    /// debuff, so both stay at either level.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    public void PurgeLevelDecidesWhatGoesAndRunsActionsPerRemoval(int level, int removed)
    {
        World w = Make(out int me, out int foe);
        Give(w, foe, "haste", foe);
        Give(w, foe, "bulwark", foe);
        Give(w, foe, "blessing", foe);
        Give(w, foe, "open", me);
        // Starts low so that the heals are not cut off at full health.
        w.Hp[me] = 100;
        Run(w, """{"_class": "purge_action", "level": """ + level
            + """, "on_each": [{"_class": "heal_action", "amount": 5, "target": 0}, {"_class": "damage_action", "amount": 7}]}""",
            Ctx(w, me, foe));
        Assert.Equal(4 - removed, w.Fxs[foe].Count);
        Assert.Contains(w.Fxs[foe], e => e.Def!.Id == "blessing");
        Assert.Contains(w.Fxs[foe], e => e.Def!.Id == "open");
        // The on_each list runs once per removed effect: at level 1 the owner gains 2 × 5 and the
        // target is queued 2 × 7.
        Assert.Equal(100 + 5 * removed, w.Hp[me]);
        Assert.Equal(7 * One * removed, Queued(w, foe));
        // However many effects go, there is one event, and its amount carries the number removed.
        GameEvent e = CombatFixture.Only(w, Ev.Dispelled);
        Assert.Equal((me, foe, removed * One), (e.Source, e.Target, e.Amount));
    }

    [Fact]
    public void NothingStrippedReportsNothing()
    {
        World w = Make(out int me, out int foe);
        Give(w, foe, "blessing", foe);
        Run(w, """{"_class": "purge_action", "level": 1}""", Ctx(w, me, foe));
        // Blessing is above level 1, so nothing goes and even an event with amount 0 would be
        // wrong.
        Assert.Equal(0, Count(w, Ev.Dispelled));
    }

    [Fact]
    public void RemoveEffectTakesEveryInstanceOfThatDefinitionOnly()
    {
        World w = Make(out int me, out int foe);
        ActionDef remove = Action("""{"_class": "remove_effect_action", "effect": "poison"}""", EffectsJson);
        // Applied twice with the action's own definition, which allows two stacks; both are
        // separate instances and both must go.
        Effects.Apply(w, foe, remove.Effect!, me, null, -1, 0, false);
        Effects.Apply(w, foe, remove.Effect!, me, null, -1, 0, false);
        Give(w, foe, "poison", me); // same name, another definition object: not this one
        Give(w, foe, "open", me);
        Assert.Equal(4, w.Fxs[foe].Count);
        ActionRunner.Run(w, new[] { remove }, Ctx(w, me, foe), me);
        // The match is by definition object and not by id, so the poison from w.Data survives next
        // to "open".
        Assert.Equal(2, w.Fxs[foe].Count);
        Assert.DoesNotContain(w.Fxs[foe], e => e.Def == remove.Effect);
        Assert.Equal(2, Count(w, Ev.EffectRemoved, target: foe));
    }
}
