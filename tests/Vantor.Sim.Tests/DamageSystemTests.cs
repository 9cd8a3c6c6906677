/*
 * Checks how DamageSystem turns queued hits into lost hit points, events, visuals and combat
 * bookkeeping. A typical test builds a two-unit world with Pair, adds effects or stat modifiers,
 * pushes hits through the Resolve helper and then reads the world's arrays and event list. Others
 * call Amount, Block, Misses, AfterArmor or StructureFactor directly to isolate one step. Damage
 * and rates are fixed-point with 1,000,000 (One) as a whole, while Hp holds whole points. Units
 * are int indices into the world's arrays, and -1 means no unit. The chances set here are 1, so no
 * result hangs on a random roll.
 */
using static Vantor.Sim.Tests.CombatFixture;

namespace Vantor.Sim.Tests;

public class DamageSystemTests
{
    /// <summary>
    /// Puts the attacker on side 0 and the target on side 1. Without arguments the attacker is a
    /// hero and the target is not, so a test about hero trades or innate block must pass a hero
    /// target itself.
    /// </summary>
    private static (World w, int a, int t) Pair(UnitDef? attacker = null, UnitDef? target = null)
    {
        var w = World();
        int a = Unit(w, attacker ?? Dummy(UnitDef.Hero, id: "a"), 0, 100, 100);
        int t = Unit(w, target ?? Dummy(), 1, 300, 100);
        return (w, a, t);
    }

    /// <summary>
    /// Queues the whole batch before resolving once, so requests in one call share a queue and
    /// their relative order can be tested. Separate calls give separate, completed resolutions.
    /// </summary>
    private static void Resolve(World w, params DamageRequest[] rs)
    {
        foreach (var r in rs) DamageSystem.Request(w, r);
        DamageSystem.Resolve(w);
    }

    /// <summary>
    /// Three hits of 0.4 add up to 1.2: the first two only raise DamageFrac to 0.8, and the third
    /// takes one hit point and leaves 0.2. The visual, HurtTick and HeroDamage wait for the whole
    /// point, but DamageTaken is emitted for each of the three hits.
    /// </summary>
    [Fact]
    public void FractionsAccumulateWithoutANumberUntilAWholePoint()
    {
        var (w, a, t) = Pair(target: Dummy(UnitDef.Hero, id: "t"));
        for (int k = 0; k < 2; k++)
        {
            Resolve(w, Hit(a, t, 400_000, DamageType.Pure, attack: false));
            Assert.Equal(1000, w.Hp[t]);
        }
        Assert.Empty(w.Visuals);
        // HurtTick is one flat array indexed by source + 16 * target, and -1,000,000 is the value
        // it holds before any recorded hurt.
        Assert.Equal(-1_000_000, w.HurtTick[a + 16 * t]);
        Assert.Equal(0, w.HeroDamage[a]);
        Assert.Equal(800_000, w.DamageFrac[t]);

        w.Tick = 7;
        Resolve(w, Hit(a, t, 400_000, DamageType.Pure, attack: false));
        Assert.Equal(999, w.Hp[t]);
        Assert.Equal(200_000, w.DamageFrac[t]);
        Visual v = Assert.Single(w.Visuals);
        Assert.Equal((Visual.Damage, a, t, 1L), (v.Kind, v.Source, v.Target, v.Amount));
        Assert.Equal(7, w.HurtTick[a + 16 * t]);
        Assert.Equal(1, w.HeroDamage[a]);
        Assert.Equal(3, Count(w, Ev.DamageTaken, a, t));
    }

    /// <summary>
    /// The first pair is hero against hero, the second a creep attacking a non-hero. Only the first
    /// writes the trade ticks and emits HeroAttackedHero.
    /// </summary>
    [Fact]
    public void HeroTradesAreBookedAndFloatingNumbersNeedAHero()
    {
        var (w, a, t) = Pair(target: Dummy(UnitDef.Hero, hp: 30, id: "t"));
        w.Tick = 12;
        Resolve(w, Hit(a, t, 50 * One));
        Assert.False(w.Alive[t]);
        Assert.Equal(30, w.HeroDamage[a]); // never more than the victim had
        Assert.Equal((12, 12, 12), (w.LastHeroHitTick[t], w.FightTick[t], w.HeroAggroTick[a]));
        Assert.Equal(1, Count(w, Ev.HeroAttackedHero, a, t));
        Assert.Equal(1, Count(w, Ev.UnitDied, a, t));

        var (w2, c, d) = Pair(attacker: Dummy(id: "creep"));
        Resolve(w2, Hit(c, d, 50 * One));
        Assert.Empty(w2.Visuals);
        Assert.Equal(0, Count(w2, Ev.HeroAttackedHero));
        // FightTick still has its starting value of -1000, which shows that the creep's hit did
        // not touch it.
        Assert.Equal(-1000, w2.FightTick[d]);
    }

    /// <summary>
    /// The 100-point attack is turned away whole, half of it (50) goes back to the attacker, and
    /// the other unit's 10 points still hit the target. Had the copy been deflected or blocked in
    /// turn, the attacker would not end at exactly 950.
    /// </summary>
    [Fact]
    public void DeflectedAttackLandsNothingAndItsCopyIsNeverDeflected()
    {
        var (w, a, t) = Pair(target: Dummy(hp: 500));
        var mirror = new EffectDef { DeflectChance = X("1"), DeflectFraction = X("0.5") };
        Effect(w, t, mirror);
        Effect(w, a, mirror); // the attacker deflects too, but not reflected damage
        Effect(w, a, new EffectDef { BlockChance = X("1"), BlockAmount = X("10") });
        int other = Unit(w, Dummy(id: "b"), 0, 100, 300);

        Resolve(w, Hit(a, t, 100 * One), Hit(other, t, 10 * One, attack: false));

        Assert.Equal(0, Count(w, Ev.AttackLanded));
        Assert.Equal(1, Count(w, Ev.AttackDeflected, a, t));
        Assert.Equal(500 - 10, w.Hp[t]);
        Assert.Equal(1000 - 50, w.Hp[a]); // the copy is neither deflected nor blocked
        // The events are compared as an ordered list because counts alone would not show whether
        // the copy ran before the request that was already waiting behind the attack.
        var types = new List<(int, int, int, int)>();
        foreach (GameEvent e in w.Events) types.Add((e.Type, e.Source, e.Target, e.Reason));
        Assert.Equal(new List<(int, int, int, int)>
        {
            (Ev.AttackDeflected, a, t, 0),
            (Ev.DamageTaken, t, a, Ev.Reflected), // inserted right after the request that caused it
            (Ev.DamageTaken, other, t, 0),
        }, types);
    }

    /// <summary>
    /// Three blocks apply at once: the innate 12 and the effects' 20 and 5. The 50-point hit loses
    /// 20, the largest, and not their sum of 37, so 30 gets through.
    /// </summary>
    [Fact]
    public void BlocksNeverSumAndNeverGoBelowZero()
    {
        var hero = Dummy(UnitDef.Hero, id: "t");
        var (w, a, t) = Pair(target: hero);
        w.Balance.MeleeBlockChance = One;
        Effect(w, t, new EffectDef { BlockChance = X("1"), BlockAmount = X("20") });
        Effect(w, t, new EffectDef { BlockChance = X("1"), BlockAmount = X("5") });
        Resolve(w, Hit(a, t, 50 * One));
        Assert.Equal(30 * One, Only(w, Ev.DamageTaken).Amount);

        w.Events.Clear();
        Resolve(w, Hit(a, t, 15 * One));
        // A block of 20 against 15 points is clamped to zero, and the DamageTaken event is still
        // emitted with that zero amount.
        Assert.Equal(0, Only(w, Ev.DamageTaken).Amount);

        w.Events.Clear();
        Resolve(w, Hit(a, t, 15 * One, attack: false)); // only attacks are blocked
        Assert.Equal(15 * One, Only(w, Ev.DamageTaken).Amount);
    }

    /// <summary>
    /// Changes one condition at a time on the same unit: a melee hero blocks 12, a projectile speed
    /// above zero removes the block, and so does a kind other than hero.
    /// </summary>
    [Fact]
    public void InnateBlockIsForMeleeHeroesOnly()
    {
        var (w, a, t) = Pair(target: Dummy(UnitDef.Hero, id: "t"));
        w.Balance.MeleeBlockChance = One;
        Assert.Equal(12 * One, DamageSystem.Block(w, Hit(a, t, 50 * One), t));
        w.Def[t]!.ProjectileSpeed = 900;
        Assert.Equal(0, DamageSystem.Block(w, Hit(a, t, 50 * One), t));
        // The speed goes back to zero first, so that the changed kind alone explains the next
        // result.
        w.Def[t]!.ProjectileSpeed = 0;
        w.Kind[t] = UnitDef.Creep;
        Assert.Equal(0, DamageSystem.Block(w, Hit(a, t, 50 * One), t));
    }

    /// <summary>
    /// A ward loses a set number of points per attack, whatever the raw damage, crit or armour.
    /// Starting at 4, it loses 2 to the hero's attack and nothing to the spell, then 1 to the creep
    /// and 1 to the attack without a source, which is charged at the non-hero rate.
    /// </summary>
    [Fact]
    public void WardsTakeFixedDamageFromAttacksOnly()
    {
        var w = World();
        w.Balance.Raw["ward_hero_hit"] = 2 * One;
        w.Balance.Raw["ward_other_hit"] = One;
        int hero = Unit(w, Dummy(UnitDef.Hero, id: "h"), 0, 100, 100);
        int creep = Unit(w, Dummy(id: "c"), 0, 100, 300);
        int ward = Unit(w, Dummy(UnitDef.Ward, hp: 4), 1, 300, 100);
        w.Stat[ward]!.AddModifier(new Modifier(StatId.PhysicalArmor, Modifier.Add, 50 * One, 1));
        Stats.Recalc(w, ward);

        var crit = Hit(hero, ward, 500 * One);
        crit.Crit = true;
        Resolve(w, crit);
        Assert.Equal(2, w.Hp[ward]);
        Resolve(w, Hit(hero, ward, 500 * One, DamageType.Magic, attack: false));
        Assert.Equal(2, w.Hp[ward]);
        Resolve(w, Hit(creep, ward, 500 * One), Hit(-1, ward, 500 * One));
        Assert.False(w.Alive[ward]);
        Assert.DoesNotContain(w.Visuals, v => v.Kind == Visual.Death); // a ward dies without a death visual
    }

    /// <summary>
    /// The last argument is the share per armour point, 0.01 here. Ten armour gives 100 / 1.1 =
    /// 90.909090, truncated. Negative armour is twice the raw damage minus the result for the same
    /// positive armour: 200 - 90.909090 = 109.090910, so the bonus approaches but cannot exceed
    /// double damage.
    /// </summary>
    [Theory]
    [InlineData(100_000_000, 10_000_000, 90_909_090)]
    [InlineData(100_000_000, -10_000_000, 109_090_910)]
    [InlineData(100_000_000, 0, 100_000_000)]
    [InlineData(100_000_000, 100_000_000, 50_000_000)]
    [InlineData(100_000_000, -100_000_000, 150_000_000)]
    public void ArmourDividesAndNegativeArmourMirrors(long raw, long armor, long expected)
        => Assert.Equal(expected, DamageSystem.AfterArmor(raw, armor, 10_000));

    /// <summary>
    /// The factor depends on the pairing and not on one side alone: a tower deals 0.6 to a creep
    /// but full damage to a hero or another tower. A hit without a source gets a factor of 1
    /// against each of these targets.
    /// </summary>
    [Theory]
    //          source kind     source id       target kind      factor
    [InlineData(UnitDef.Tower, "tower", UnitDef.Creep, 600_000)]
    [InlineData(UnitDef.Tower, "tower", UnitDef.Hero, 1_000_000)]
    [InlineData(UnitDef.Creep, "creep_siege", UnitDef.Tower, 1_250_000)]
    [InlineData(UnitDef.Creep, "creep_melee", UnitDef.Core, 650_000)]
    [InlineData(UnitDef.Hero, "hero", UnitDef.Ward, 500_000)]
    [InlineData(UnitDef.Tower, "tower", UnitDef.Tower, 1_000_000)]
    [InlineData(UnitDef.Hero, "hero", UnitDef.Creep, 1_000_000)]
    public void StructureFactorByKinds(byte sourceKind, string sourceId, byte targetKind, long factor)
    {
        var (w, a, t) = Pair(Dummy(sourceKind, id: sourceId), Dummy(targetKind));
        Assert.Equal(factor, DamageSystem.StructureFactor(w, a, t));
        Assert.Equal(One, DamageSystem.StructureFactor(w, -1, t));
    }

    /// <summary>
    /// Amount returns -1 for an immune target, which keeps immunity apart from a hit reduced to
    /// zero: an immune target gets no DamageTaken event, whereas a fully blocked attack still emits
    /// one. Ghost form stops physical damage but raises magic damage to 1.4 times, and piercing
    /// overcomes magic immunity.
    /// </summary>
    [Theory]
    //          type                 state                 pierces  damage (−1 immune)
    [InlineData(DamageType.Physical, 0, false, 100_000_000)]
    [InlineData(DamageType.Physical, Rules.Ghost, false, -1)]
    [InlineData(DamageType.Magic, Rules.Ghost, false, 140_000_000)]
    [InlineData(DamageType.Magic, Rules.MagicImmune, false, -1)]
    [InlineData(DamageType.Magic, Rules.MagicImmune, true, 100_000_000)]
    [InlineData(DamageType.Pure, Rules.MagicImmune | Rules.Ghost, false, 100_000_000)]
    [InlineData(DamageType.Pure, Rules.Invulnerable, false, -1)]
    public void ImmunitiesAndGhostForm(byte type, int states, bool pierces, long expected)
    {
        var (w, a, t) = Pair();
        w.States[t] = states;
        // Sent as a non-attack so that evasion, block and deflection stay out of the result.
        var r = Hit(a, t, 100 * One, type, attack: false);
        r.Pierces = pierces;
        Assert.Equal(expected, DamageSystem.Amount(w, r, a, t));

        Resolve(w, r);
        Assert.Equal(expected < 0 ? 0 : 1, Count(w, Ev.DamageTaken));
    }

    /// <summary>
    /// Both units carry modifiers because the attacker's MagicArmorReduction is subtracted from the
    /// target's armour before the division. The numbers are chosen so that 10 effective armour
    /// divides by exactly 1.1 for both types.
    /// </summary>
    [Fact]
    public void MitigationStacksArmourTakenMultiplierAndReduction()
    {
        var (w, a, t) = Pair();
        StatBlock s = w.Stat[t]!;
        s.AddModifier(new Modifier(StatId.PhysicalArmor, Modifier.Add, 10 * One, 1));
        s.AddModifier(new Modifier(StatId.MagicArmor, Modifier.Add, 20 * One, 1));
        s.AddModifier(new Modifier(StatId.DamageTakenMultiplier, Modifier.Add, 500_000, 1));
        s.AddModifier(new Modifier(StatId.PhysicalDamageReduction, Modifier.Add, 200_000, 1));
        Stats.Recalc(w, t);
        w.Stat[a]!.AddModifier(new Modifier(StatId.MagicArmorReduction, Modifier.Add, 10 * One, 1));
        Stats.Recalc(w, a);

        // 110 / 1.1 × 1.5 × 0.8
        Assert.Equal(120 * One, DamageSystem.Amount(w, Hit(a, t, 110 * One), a, t));
        // magic armour 20 − 10: 110 / 1.1 × 1.5
        Assert.Equal(150 * One, DamageSystem.Amount(w, Hit(a, t, 110 * One, DamageType.Magic), a, t));
        // pure ignores armour and the physical reduction
        Assert.Equal(165 * One, DamageSystem.Amount(w, Hit(a, t, 110 * One, DamageType.Pure), a, t));
    }

    /// <summary>
    /// With evasion at 1 the attack misses and emits no landing, while the non-attack of 10 still
    /// connects, hence 990 hit points. The target's kind is then switched to show that a tower
    /// cannot evade, and back again to show that an accuracy of 1 cancels the evasion.
    /// </summary>
    [Fact]
    public void EvasionMissesAttacksButNeverStructures()
    {
        var (w, a, t) = Pair();
        w.Stat[t]!.AddModifier(new Modifier(StatId.Evasion, Modifier.Add, One, 1));
        Stats.Recalc(w, t);
        Resolve(w, Hit(a, t, 10 * One), Hit(a, t, 10 * One, attack: false));
        Assert.Equal(1, Count(w, Ev.AttackMissed, a, t));
        Assert.Equal(0, Count(w, Ev.AttackLanded));
        Assert.Equal(990, w.Hp[t]);

        w.Kind[t] = UnitDef.Tower;
        Assert.False(DamageSystem.Misses(w, a, t));
        w.Kind[t] = UnitDef.Creep;
        w.Stat[a]!.AddModifier(new Modifier(StatId.Accuracy, Modifier.Add, One, 1));
        Stats.Recalc(w, a);
        Assert.False(DamageSystem.Misses(w, a, t));
    }

    /// <summary>
    /// Covers three targets that cannot be hurt: one waiting to reincarnate, one dead and one that
    /// is no unit. The requests must still leave the queue and the Resolving flag must be cleared,
    /// or later resolves would be stuck.
    /// </summary>
    [Fact]
    public void DroppedRequestsEmitNothing()
    {
        var (w, a, t) = Pair();
        w.ReincarnateTick[t] = 5;
        int dead = Unit(w, Dummy(), 1, 500, 500);
        w.Alive[dead] = false;
        Resolve(w, Hit(a, t, 10 * One), Hit(a, dead, 10 * One), Hit(a, -1, 10 * One));
        Assert.Empty(w.Events);
        Assert.Empty(w.DamageQueue);
        Assert.False(w.Resolving);
    }

    /// <summary>
    /// The hit would take ten times the target's 50 points, yet the loss stops at 1 and the unit
    /// stays alive.
    /// </summary>
    [Fact]
    public void CannotDieHoldsAtOneHitPoint()
    {
        var (w, a, t) = Pair(target: Dummy(hp: 50));
        Effect(w, t, new EffectDef { CannotDie = true });
        Resolve(w, Hit(a, t, 500 * One));
        Assert.True(w.Alive[t]);
        Assert.Equal(1, w.Hp[t]);
    }

    /// <summary>
    /// With 25 armour, 50 raw becomes 50 / 1.25 = 40. The landing event carries both numbers, so a
    /// listener can use the damage before or after mitigation.
    /// </summary>
    [Fact]
    public void AttackLandedReportsMitigatedDamageAndTheRaw()
    {
        var (w, a, t) = Pair();
        w.Stat[t]!.AddModifier(new Modifier(StatId.PhysicalArmor, Modifier.Add, 25 * One, 1));
        Stats.Recalc(w, t);
        w.Tick = 3;
        Resolve(w, Hit(a, t, 50 * One));
        GameEvent e = Only(w, Ev.AttackLanded);
        Assert.Equal((40 * One, 50 * One, 0), (e.Amount, e.Raw, e.Reason));
        Assert.Equal(40 * One, Only(w, Ev.DamageTaken).Amount);
        Assert.Equal(3, w.LastHurtTick[t]);
        Assert.Equal(960, w.Hp[t]);
    }

    /// <summary>
    /// Resolving guards against re-entry. While it is set, Resolve returns with the request still
    /// queued and no hit points lost; the loop that set the flag is expected to pick it up.
    /// </summary>
    [Fact]
    public void NestedResolveLeavesTheWorkToTheRunningLoop()
    {
        var (w, a, t) = Pair();
        w.Resolving = true;
        Resolve(w, Hit(a, t, 10 * One));
        Assert.Single(w.DamageQueue);
        Assert.Equal(1000, w.Hp[t]);
        w.Resolving = false;
        DamageSystem.Resolve(w);
        Assert.Equal(990, w.Hp[t]);
    }

    /// <summary>
    /// Lifesteal of 0.5 on 40 damage heals 20. The magic non-attack and the attack on the tower
    /// heal nothing. HealSource is a separate share on the request itself, so 0.25 of 40 heals 10
    /// even though the hit is no attack.
    /// </summary>
    [Fact]
    public void LifestealHealsOnAttacksAgainstUnitsOnly()
    {
        var (w, a, t) = Pair();
        int tower = Unit(w, Dummy(UnitDef.Tower, id: "tower"), 1, 100, 300);
        w.Stat[a]!.AddModifier(new Modifier(StatId.Lifesteal, Modifier.Add, 500_000, 1));
        Stats.Recalc(w, a);
        // Starts well below full health so that healing has room to show.
        w.Hp[a] = 500;

        Resolve(w, Hit(a, t, 40 * One));
        Assert.Equal(520, w.Hp[a]);
        Resolve(w, Hit(a, t, 40 * One, DamageType.Magic, attack: false));
        Resolve(w, Hit(a, tower, 40 * One));
        Assert.Equal(520, w.Hp[a]);

        var drain = Hit(a, t, 40 * One, DamageType.Pure, attack: false);
        drain.HealSource = 250_000;
        Resolve(w, drain);
        Assert.Equal(530, w.Hp[a]);
    }

    /// <summary>
    /// The target takes 40 back to the attacker by deflection and 40 more through the hand-made
    /// request, 80 in all. That second request is still an attack, so only its Reflected flag
    /// explains why a lifesteal of 1 heals nothing.
    /// </summary>
    [Fact]
    public void ReflectedDamageIsNotLifestolen()
    {
        var (w, a, t) = Pair();
        Effect(w, t, new EffectDef { DeflectChance = X("1"), DeflectFraction = X("1") });
        w.Stat[t]!.AddModifier(new Modifier(StatId.Lifesteal, Modifier.Add, One, 1));
        Stats.Recalc(w, t);
        w.Hp[t] = 500;
        var reflected = Hit(t, a, 40 * One);
        reflected.Reflected = true;
        Resolve(w, Hit(a, t, 40 * One), reflected);
        Assert.Equal(1000 - 80, w.Hp[a]);
        Assert.Equal(500, w.Hp[t]);
    }

    /// <summary>
    /// AttackLanded reports the full 50, and the shield of 30 then leaves 20 for DamageTaken and
    /// Hp. A drained shield is removed from the unit, while one of 100 stays with 50 left.
    /// </summary>
    [Fact]
    public void ShieldsSoakAfterTheLandingIsReported()
    {
        var (w, a, t) = Pair();
        EffectInstance shield = Effect(w, t, new EffectDef());
        shield.AbsorbLeft = 30 * One;
        Resolve(w, Hit(a, t, 50 * One));
        Assert.Equal(50 * One, Only(w, Ev.AttackLanded).Amount);
        Assert.Equal(20 * One, Only(w, Ev.DamageTaken).Amount);
        Assert.Equal(980, w.Hp[t]);
        Assert.DoesNotContain(shield, w.Fxs[t]);

        w.Events.Clear();
        EffectInstance big = Effect(w, t, new EffectDef());
        big.AbsorbLeft = 100 * One;
        // The first hit has already written this tick, so it is put back to a recognisable value
        // before checking that a fully soaked hit leaves it alone.
        w.LastHurtTick[t] = -1000;
        Resolve(w, Hit(a, t, 50 * One));
        Assert.Equal(0, Only(w, Ev.DamageTaken).Amount);
        Assert.Equal(-1000, w.LastHurtTick[t]); // nothing got through
        Assert.Equal(50 * One, big.AbsorbLeft);
    }

    /// <summary>
    /// Only the passive tag together with Hex switches the effects off. In that row the attack
    /// lands and Block returns 0; in the other three the deflection takes the attack and Block
    /// returns 30.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 0)]
    [InlineData(true, 0, 0)]
    [InlineData(false, Rules.Hex, 0)]
    [InlineData(true, Rules.Hex, 1)]
    public void HexSuppressesPassiveBlockAndDeflect(bool passive, int states, int landed)
    {
        var (w, a, t) = Pair();
        w.States[t] = states;
        int tags = passive ? EffectDef.TagPassive : 0;
        Effect(w, t, new EffectDef { Tags = tags, DeflectChance = X("1"), DeflectFraction = X("1") });
        Effect(w, t, new EffectDef { Tags = tags, BlockChance = X("1"), BlockAmount = X("30") });
        Resolve(w, Hit(a, t, 50 * One));
        Assert.Equal(landed, Count(w, Ev.AttackLanded));
        Assert.Equal(1 - landed, Count(w, Ev.AttackDeflected));
        Assert.Equal(landed == 1 ? 0 : 30 * One, DamageSystem.Block(w, Hit(a, t, 50 * One), t));
    }
}
