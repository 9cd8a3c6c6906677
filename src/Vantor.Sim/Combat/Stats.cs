namespace Vantor.Sim;

/// <summary>The link between a unit's definition, its stat block and the hot-loop arrays of the world.</summary>
public static class Stats
{
    private const long One = Fx.One;

    /// <summary>Fills the unit's block from its definition; called at every spawn, before the first recalc.</summary>
    public static void Init(World w, int i)
    {
        StatBlock s = w.Stat[i] ??= w.SpareStats();
        s.Reset();
        UnitDef? d = w.Def[i];
        if (d == null) return;
        long[] b = s.Base;
        b[StatId.MaxHp] = d.MaxHp * One;
        b[StatId.MaxMana] = d.Mana * One;
        b[StatId.HpRegen] = d.HpRegenMilli * 1000L;
        b[StatId.ManaRegen] = d.ManaRegenMilli * 1000L;
        b[StatId.PhysicalDamage] = d.Damage * One;
        b[StatId.PhysicalArmor] = d.ArmorMilli * 1000L;
        b[StatId.MagicArmor] = d.MagicArmorMilli * 1000L;
        b[StatId.AttackRange] = d.AttackRange * One;
        b[StatId.MovementSpeed] = d.Speed * One;
        b[StatId.VisionRange] = d.VisionRange * One;
        b[StatId.AttackRate] = d.AttackRateMilli > 0 ? d.AttackRateMilli * 1000L
            : d.AttackTicks != 0 ? 30_000_000L / d.AttackTicks : 0;
        if (d.Kind != UnitDef.Hero) return;
        s.Primary = d.Primary;
        s.AttrBase[UnitDef.Str] = d.StrMilli * 1000L;
        s.AttrBase[UnitDef.Agi] = d.AgiMilli * 1000L;
        s.AttrBase[UnitDef.Int] = d.IntMilli * 1000L;
        s.AttrGrowth[UnitDef.Str] = d.StrGrowthMilli * 1000L;
        s.AttrGrowth[UnitDef.Agi] = d.AgiGrowthMilli * 1000L;
        s.AttrGrowth[UnitDef.Int] = d.IntGrowthMilli * 1000L;
    }

    /// <summary>Recomputes the unit's block and copies the results the other systems read every tick.</summary>
    public static void Recalc(World w, int i)
    {
        StatBlock? s = w.Stat[i];
        if (s == null) return;
        s.Level = w.Level[i];
        s.Recompute(w.Balance);
        long[] f = s.Final;

        // Missing hit points and mana stay missing when the maximum moves.
        int maxHp = (int)(f[StatId.MaxHp] / One);
        w.Hp[i] += maxHp - w.MaxHp[i];
        if (w.Alive[i] && w.Hp[i] <= 0) w.Hp[i] = 1;
        w.MaxHp[i] = maxHp;
        int maxMana = (int)(f[StatId.MaxMana] / One);
        w.Mana[i] += maxMana - w.MaxMana[i];
        if (w.Mana[i] < 0) w.Mana[i] = 0;
        w.MaxMana[i] = maxMana;

        w.Damage[i] = (int)(f[StatId.PhysicalDamage] / One);
        w.ArmorMilli[i] = (int)(f[StatId.PhysicalArmor] / 1000);
        w.RegenMilli[i] = (int)(f[StatId.HpRegen] / 1000);
        w.ManaRegenMilli[i] = (int)(f[StatId.ManaRegen] / 1000);
        w.AttackRange[i] = (int)(f[StatId.AttackRange] * Fix.One / One);
        w.Step[i] = (int)(f[StatId.MovementSpeed] * Fix.One / 30_000_000);

        // The vision grid is sized for MaxVisionRange; a larger radius would reach past it.
        long v = f[StatId.VisionRange] / One;
        int vision = v > World.MaxVisionRange ? World.MaxVisionRange : v < 0 ? 0 : (int)v;
        if (vision != w.VisionRange[i])
        {
            w.VisionRange[i] = vision;
            w.Vision.Forget(i);
        }

        long aps = s.AttacksPerSecond(w.Balance);
        if (aps < 1) aps = 1; // a balance with no minimum rate must not divide by zero
        long ticks = (aps + 60_000_000) / (2 * aps);
        w.AttackTicks[i] = ticks < 1 ? 1 : (int)ticks;
    }
}
