/*
 * Checks how StatBlock turns base values, attributes and modifiers into final stats, and how
 * Stats.Recalc carries them into the per-unit arrays of World. The first tests use a bare block:
 * fill it, set Base or attributes, call Recompute with a Balance, then read with Get. The later
 * ones spawn a creep, change its block in w.Stat and call Stats.Recalc before reading the arrays.
 * Values in the block are fixed point, with 1,000,000 as 1.0.
 */
namespace Vantor.Sim.Tests;

public class StatBlockTests
{
    private const long One = 1_000_000;

    /// <summary>
    /// Does not recompute, so a caller can still set Base or attributes and must call Recompute
    /// itself before Get.
    /// </summary>
    private static StatBlock Block(params Modifier[] mods)
    {
        var s = new StatBlock();
        s.Reset();
        foreach (var m in mods) s.AddModifier(m);
        return s;
    }

    /// <summary>
    /// By default group 0 joins no unique group and per −1 scales with no attribute.
    /// </summary>
    private static Modifier Add(int stat, long value, int source = 1, int group = 0, int slot = 0, int per = -1)
        => new(stat, Modifier.Add, value, source, group, slot, per);

    /// <summary>
    /// The base is one more factor: 1 − 0.9 × 0.8 = 0.28. Inputs below zero count as nothing, so
    /// −0.3 with 0.5 gives 0.5, where the bare formula would give 1 − 1.3 × 0.5 = 0.35. The total
    /// stops at 1.0.
    /// </summary>
    [Theory]
    // base     first     second    expected: independent stats stack as 1 − Π(1 − x)
    [InlineData(0, 250_000, 250_000, 437_500)]
    [InlineData(100_000, 200_000, 0, 280_000)]
    [InlineData(0, 1_500_000, 0, 1_000_000)]
    [InlineData(0, -300_000, 500_000, 500_000)]
    public void IndependentStatsNeverSimplyAdd(long baseValue, long a, long b, long expected)
    {
        var s = Block(Add(StatId.Evasion, a, 1), Add(StatId.Evasion, b, 2));
        s.Base[StatId.Evasion] = baseValue;
        s.Recompute(new Balance());
        Assert.Equal(expected, s.Get(StatId.Evasion));
    }

    [Fact]
    public void EveryIndependentStatCombinesTheSameWay()
    {
        foreach (int stat in StatBlock.Independent)
        {
            var s = Block(Add(stat, 250_000, 1), Add(stat, 250_000, 2));
            // Lifted to 1.0 so that the cap cannot cut the expected 0.4375.
            var b = new Balance { StatusResistanceCap = One };
            s.Recompute(b);
            Assert.Equal(437_500, s.Get(stat));
        }
        Assert.False(StatBlock.IsIndependent(StatId.CriticalChance));
    }

    /// <summary>
    /// A sum would read 1.0 and the independent rule 0.72, so 0.5 tells the three rules apart.
    /// </summary>
    [Fact]
    public void HealReductionTakesOnlyTheStrongest()
    {
        var s = Block(Add(StatId.HealReduction, 300_000, 1), Add(StatId.HealReduction, 500_000, 2),
            Add(StatId.HealReduction, 200_000, 3));
        s.Recompute(new Balance());
        Assert.Equal(500_000, s.Get(StatId.HealReduction));
    }

    /// <summary>
    /// Each multiplier adds its distance from 1.0: 1 + 0.1 − 0.2 = 0.9, hence 270, where a product
    /// would give 264.
    /// </summary>
    [Fact]
    public void MultipliersAddUpAndAnOverrideWins()
    {
        var s = Block(new Modifier(StatId.MovementSpeed, Modifier.Multiply, 1_100_000, 1),
            new Modifier(StatId.MovementSpeed, Modifier.Multiply, 800_000, 2));
        s.Base[StatId.MovementSpeed] = 300 * One;
        s.Recompute(new Balance());
        Assert.Equal(270 * One, s.Get(StatId.MovementSpeed));

        // The override replaces the whole result, so neither the multipliers nor the flat 50 move
        // it.
        s.AddModifier(new Modifier(StatId.MovementSpeed, Modifier.Override, 100 * One, 3));
        s.AddModifier(Add(StatId.MovementSpeed, 50 * One, 4));
        s.Recompute(new Balance());
        Assert.Equal(100 * One, s.Get(StatId.MovementSpeed));

        // Without the override the flat bonus goes in before the multipliers: (300 + 50) × 0.9 =
        // 315.
        s.RemoveSource(3);
        Assert.True(s.Dirty);
        s.Recompute(new Balance());
        Assert.Equal(315 * One, s.Get(StatId.MovementSpeed));
    }

    /// <summary>
    /// The factor would be 1 − 1.5 = −0.5, yet 40 damage ends at 0 and not at −20.
    /// </summary>
    [Fact]
    public void MultipliersBelowZeroGiveZero()
    {
        var s = Block(new Modifier(StatId.PhysicalDamage, Modifier.Multiply, -500_000, 1));
        s.Base[StatId.PhysicalDamage] = 40 * One;
        s.Recompute(new Balance());
        Assert.Equal(0, s.Get(StatId.PhysicalDamage));
    }

    /// <summary>
    /// A group is won by a source, not by a single modifier: source 30 brings both damage and
    /// armor, source 20 nothing, and ungrouped source 40 counts regardless, so damage is 15 + 1 =
    /// 16. Once source 30 is gone, source 20 takes over: 10 + 1 = 11.
    /// </summary>
    [Fact]
    public void UniqueGroupCountsOnlyTheHighestItemSlot()
    {
        const int group = 7;
        var s = Block(Add(StatId.PhysicalDamage, 10 * One, source: 20, group, slot: 2),
            Add(StatId.PhysicalDamage, 15 * One, source: 30, group, slot: 4),
            Add(StatId.PhysicalArmor, 3 * One, source: 30, group, slot: 4),
            Add(StatId.PhysicalDamage, 1 * One, source: 40));
        s.Recompute(new Balance());
        Assert.Equal(16 * One, s.Get(StatId.PhysicalDamage));
        Assert.Equal(3 * One, s.Get(StatId.PhysicalArmor));

        s.RemoveSource(30); // the item in slot 4 is sold
        s.Recompute(new Balance());
        Assert.Equal(11 * One, s.Get(StatId.PhysicalDamage));
        Assert.Equal(0, s.Get(StatId.PhysicalArmor));
    }

    /// <summary>
    /// With equal slots the lower source number wins, here 5 over 9, although it was added second
    /// and its value is smaller.
    /// </summary>
    [Fact]
    public void UniqueGroupTieGoesToTheOlderSource()
    {
        var s = Block(Add(StatId.Lifesteal, 200_000, source: 9, group: 3, slot: 1),
            Add(StatId.Lifesteal, 100_000, source: 5, group: 3, slot: 1));
        s.Recompute(new Balance());
        Assert.Equal(100_000, s.Get(StatId.Lifesteal));
        Assert.Single(s.ActiveModifiers());
    }

    /// <summary>
    /// Strength is 20 + 2.5 × (5 − 1) + 2 = 32, as growth counts from level 1. AttrBonus goes to
    /// all three attributes, so Intelligence reads 2 without a base. Damage takes its bonus from
    /// the primary attribute, and attack speed starts from 1.0.
    /// </summary>
    [Fact]
    public void AttributesGrowWithLevelAndFeedDerivedStats()
    {
        var b = new Balance();
        var s = Block();
        s.Primary = UnitDef.Str;
        s.AttrBase[UnitDef.Str] = 20 * One;
        s.AttrGrowth[UnitDef.Str] = 2_500_000;
        s.AttrBase[UnitDef.Agi] = 10 * One;
        s.Level = 5;
        s.AttrBonus = 2 * One;
        s.Base[StatId.MaxHp] = 500 * One;
        s.Base[StatId.PhysicalDamage] = 40 * One;
        s.Recompute(b);

        Assert.Equal(32 * One, s.Get(StatId.Strength));
        Assert.Equal(12 * One, s.Get(StatId.Agility));
        Assert.Equal(2 * One, s.Get(StatId.Intelligence));
        Assert.Equal(500 * One + 32 * b.HpPerStr, s.Get(StatId.MaxHp));
        Assert.Equal(40 * One + 32 * b.PrimaryDamage, s.Get(StatId.PhysicalDamage));
        Assert.Equal(One + 12 * b.AttackSpeedPerAgi, s.Get(StatId.AttackSpeed));
        Assert.Equal(12 * b.ArmorPerAgi, s.Get(StatId.PhysicalArmor));
        Assert.Equal(2 * b.ManaPerInt, s.Get(StatId.MaxMana));
    }

    /// <summary>
    /// Agility is 4 + 6 = 10, so the bonus is 0.5 × 10 = 5. The agility modifier comes second in
    /// the list, so attributes must be settled before per-attribute modifiers are applied.
    /// </summary>
    [Fact]
    public void PerAttributeModifierSeesThisRecomputesAttribute()
    {
        var s = Block(Add(StatId.PhysicalDamage, 500_000, per: StatId.Agility),
            Add(StatId.Agility, 6 * One, source: 2));
        s.AttrBase[UnitDef.Agi] = 4 * One;
        s.Recompute(new Balance());
        Assert.Equal(5 * One, s.Get(StatId.PhysicalDamage));
    }

    /// <summary>
    /// Each modifier pushes its stat past a limit. Max HP stops at 1 rather than 0, and a speed of
    /// 20 is raised to MinMoveSpeed.
    /// </summary>
    [Fact]
    public void LimitsHoldTheDocumentedRanges()
    {
        var b = new Balance { MinMoveSpeed = 100 * One, StatusResistanceCap = 600_000, EvasionCap = 700_000 };
        var s = Block(Add(StatId.MaxHp, -5000 * One), Add(StatId.MaxMana, -5 * One),
            Add(StatId.MovementSpeed, 20 * One), Add(StatId.StatusResistance, 900_000),
            Add(StatId.Evasion, 900_000), Add(StatId.CriticalChance, 3 * One), Add(StatId.Lifesteal, -One),
            Add(StatId.DamageTakenMultiplier, -2 * One), Add(StatId.HealReduction, 2 * One));
        s.Recompute(b);
        Assert.Equal(One, s.Get(StatId.MaxHp));
        Assert.Equal(0, s.Get(StatId.MaxMana));
        Assert.Equal(100 * One, s.Get(StatId.MovementSpeed));
        Assert.Equal(600_000, s.Get(StatId.StatusResistance));
        Assert.Equal(700_000, s.Get(StatId.Evasion));
        Assert.Equal(One, s.Get(StatId.CriticalChance));
        Assert.Equal(0, s.Get(StatId.Lifesteal));
        Assert.Equal(0, s.Get(StatId.DamageTakenMultiplier));
        Assert.Equal(One, s.Get(StatId.HealReduction));
        Assert.False(s.Dirty);
    }

    /// <summary>
    /// Attacks per second are rate × (1 + bonus) within the limits; ticks are 30 divided by that,
    /// rounded to nearest: 30 / 4.2 = 7.14 gives 7, 30 / 3.5 = 8.57 gives 9.
    /// </summary>
    [Theory]
    // rate (Fx)   speed bonus  attacks/s   ticks
    [InlineData(1_000_000, 0, 1_000_000, 30)]
    [InlineData(1_000_000, 1_500_000, 2_500_000, 12)]
    [InlineData(1_000_000, 20_000_000, 4_200_000, 7)]     // capped by the maximum attacks per second
    [InlineData(500_000, 20_000_000, 3_500_000, 9)]       // capped by the attack-speed multiplier
    [InlineData(1_000_000, -900_000, 300_000, 100)]       // held at the minimum
    [InlineData(0, 0, 300_000, 100)]                      // no rate at all
    public void AttackTicksFollowAttackSpeed(long rate, long speedBonus, long aps, int ticks)
    {
        var w = TestWorld.Open();
        var d = TestWorld.Creep();
        d.AttackTicks = 0;
        d.AttackRateMilli = (int)(rate / 1000);
        int u = w.Spawn(d, 0, 100, 100);
        w.Stat[u]!.AddModifier(Add(StatId.AttackSpeed, speedBonus));
        Stats.Recalc(w, u);
        Assert.Equal(aps, w.Stat[u]!.AttacksPerSecond(w.Balance));
        Assert.Equal(ticks, w.AttackTicks[u]);
    }

    /// <summary>
    /// 20 ticks at 30 ticks a second make 1.5 attacks a second, and turning that back must give 20
    /// again.
    /// </summary>
    [Fact]
    public void AttackRateComesFromTicksWithoutAnExplicitRate()
    {
        var w = TestWorld.Open();
        var d = TestWorld.Creep();
        d.AttackTicks = 20;
        int u = w.Spawn(d, 0, 100, 100);
        Assert.Equal(1_500_000, w.Stat[u]!.Get(StatId.AttackRate));
        Assert.Equal(20, w.AttackTicks[u]);
    }

    [Fact]
    public void RecalcKeepsMissingHitPointsAndCopiesHotFields()
    {
        var w = TestWorld.Open();
        var d = TestWorld.Creep();
        d.MaxHp = 500;
        d.Speed = 300;
        d.ArmorMilli = 2500;
        int u = w.Spawn(d, 0, 100, 100);
        Assert.Equal(500, w.Hp[u]);
        // Speed becomes a step per tick in 1/1024 units: 300 × 1024 / 30 = 10,240.
        Assert.Equal(10_240, w.Step[u]);
        Assert.Equal(2500, w.ArmorMilli[u]);
        Assert.Equal(100 * 1024, w.AttackRange[u]);

        // The 50 missing points stay missing as the maximum changes: 600 − 50 = 550. Below, 50 −
        // 50 would be 0, but the unit is held at 1 hit point.
        w.Hp[u] = 450;
        w.Stat[u]!.AddModifier(Add(StatId.MaxHp, 100 * One, source: 1));
        Stats.Recalc(w, u);
        Assert.Equal(600, w.MaxHp[u]);
        Assert.Equal(550, w.Hp[u]);

        w.Stat[u]!.RemoveSource(1);
        w.Stat[u]!.AddModifier(Add(StatId.MaxHp, -450 * One, source: 2));
        Stats.Recalc(w, u);
        Assert.Equal(50, w.MaxHp[u]);
        Assert.Equal(1, w.Hp[u]);
    }

    [Fact]
    public void VisionChangeIsStoredWithinTheGridsReach()
    {
        var w = TestWorld.Open();
        int u = w.Spawn(TestWorld.Creep(), 0, 100, 100);
        w.Stat[u]!.AddModifier(Add(StatId.VisionRange, 200 * One));
        Stats.Recalc(w, u);
        Assert.Equal(1000, w.VisionRange[u]);
        w.Stat[u]!.AddModifier(Add(StatId.VisionRange, 5000 * One, source: 2));
        Stats.Recalc(w, u);
        Assert.Equal(World.MaxVisionRange, w.VisionRange[u]);
    }

    [Fact]
    public void SpawnResetsAReusedBlock()
    {
        var w = TestWorld.Open();
        int u = w.Spawn(TestWorld.Creep(), 0, 100, 100);
        StatBlock s = w.Stat[u]!;
        s.AddModifier(Add(StatId.PhysicalDamage, 50 * One));
        Stats.Recalc(w, u);
        Assert.Equal(70, w.Damage[u]);
        // Clearing Alive frees the slot. The next spawn takes the slot and its StatBlock object,
        // so modifiers left by the dead unit must be wiped.
        w.Alive[u] = false;
        int again = w.Spawn(TestWorld.Creep(), 1, 100, 100);
        Assert.Equal(u, again);
        Assert.Same(s, w.Stat[u]);
        Assert.Empty(s.Modifiers);
        Assert.Equal(20, w.Damage[u]);
    }
}
