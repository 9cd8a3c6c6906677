namespace Vantor.Sim;

/// <summary>
/// A unit's 33 stats: base values plus hero attributes, combined with the modifiers that effects, items and
/// duels add. <see cref="Recompute"/> turns them into <see cref="Final"/>; nothing here allocates once built.
/// </summary>
public sealed partial class StatBlock
{
    public const int N = StatId.Count;
    private const long One = Fx.One;

    /// <summary>Stats that stack as 1 − Π(1 − x), so no pile of sources reaches 100 %.</summary>
    public static readonly int[] Independent =
    {
        StatId.Evasion, StatId.Accuracy, StatId.StatusResistance, StatId.CooldownReduction,
        StatId.PhysicalDamageReduction,
    };

    private static readonly bool[] _independent = BuildIndependent();

    public readonly long[] Base = new long[N];
    public readonly long[] Final = new long[N];
    private readonly long[] _work = new long[N];
    // Room for a hero with a full inventory under many effects, so a modifier added mid-match allocates nothing.
    private readonly List<Modifier> _mods = new(64);
    private readonly List<Modifier> _active = new(64);
    public int Primary = -1;
    public readonly long[] AttrBase = new long[3];
    public readonly long[] AttrGrowth = new long[3];
    public int Level = 1;
    public long AttrBonus;
    public bool Dirty;

    public StatBlock() => Dirty = true;

    /// <summary>Every modifier currently held, in the order they were added.</summary>
    public IReadOnlyList<Modifier> Modifiers => _mods;

    public static bool IsIndependent(int stat) => (uint)stat < N && _independent[stat];

    public void Reset()
    {
        Array.Clear(Base);
        Base[StatId.DamageTakenMultiplier] = One;
        Array.Clear(AttrBase);
        Array.Clear(AttrGrowth);
        Primary = -1;
        Level = 1;
        AttrBonus = 0;
        _mods.Clear();
        _active.Clear();
        Dirty = true;
    }

    public long Get(int s) => Final[s];

    public void AddModifier(in Modifier m)
    {
        _mods.Add(m);
        Dirty = true;
    }

    public void RemoveSource(int source)
    {
        for (int k = _mods.Count - 1; k >= 0; k--)
        {
            if (_mods[k].Source != source) continue;
            _mods.RemoveAt(k);
            Dirty = true;
        }
    }

    /// <summary>Attribute <paramref name="a"/> before modifiers: base, growth for the levels gained, and the bonus.</summary>
    public long Attr(int a)
    {
        int levels = Level - 1 > 0 ? Level - 1 : 0;
        return AttrBonus + AttrBase[a] + levels * AttrGrowth[a];
    }

    /// <summary>
    /// Rebuilds the modifiers that count. Within a unique group the source in the highest item slot wins,
    /// ties going to the older (smaller) source; every modifier of the winning source counts.
    /// </summary>
    public IReadOnlyList<Modifier> ActiveModifiers()
    {
        _active.Clear();
        int n = _mods.Count;
        for (int k = 0; k < n; k++)
        {
            Modifier m = _mods[k];
            if (m.Group != 0 && LosesGroup(m, n)) continue;
            _active.Add(m);
        }
        return _active;
    }

    private bool LosesGroup(in Modifier m, int n)
    {
        for (int j = 0; j < n; j++)
        {
            Modifier o = _mods[j];
            if (o.Group != m.Group || o.Source == m.Source) continue;
            if (o.ItemSlot > m.ItemSlot || (o.ItemSlot == m.ItemSlot && o.Source < m.Source)) return true;
        }
        return false;
    }

    /// <summary>The final value of one stat from its base and the active modifiers.</summary>
    public long Combine(int stat, long baseValue)
    {
        bool independent = _independent[stat];
        long mult = One;
        bool overridden = false;
        long over = 0;
        long keep = independent ? One - Fx.Clamp(baseValue, 0, One) : 0;
        int n = _active.Count;
        for (int k = 0; k < n; k++)
        {
            Modifier m = _active[k];
            if (m.Stat != stat) continue;
            switch (m.Op)
            {
                case Modifier.Multiply:
                    mult += m.Value - One;
                    break;
                case Modifier.Override:
                    overridden = true;
                    over = m.Value;
                    break;
                default:
                    long v = m.Value;
                    if (m.PerAttribute >= 0) v = v * Final[m.PerAttribute] / One;
                    if (stat == StatId.HealReduction)
                    {
                        if (v > baseValue) baseValue = v;
                    }
                    else if (independent)
                    {
                        keep = (One - Fx.Clamp(v, 0, One)) * keep / One;
                    }
                    else
                    {
                        baseValue += v;
                    }
                    break;
            }
        }
        if (overridden) return over;
        if (mult < 0) return 0;
        return mult * (independent ? One - keep : baseValue) / One;
    }

    public void Recompute(Balance b)
    {
        ActiveModifiers();
        Array.Copy(Base, _work, N);

        for (int a = 0; a < 3; a++)
        {
            _work[a] += Attr(a);
            Final[a] = Combine(a, _work[a]);
        }

        long str = Final[StatId.Strength], agi = Final[StatId.Agility], intel = Final[StatId.Intelligence];
        _work[StatId.MaxHp] += str * b.HpPerStr / One;
        _work[StatId.HpRegen] += str * b.HpRegenPerStr / One;
        _work[StatId.PhysicalArmor] += agi * b.ArmorPerAgi / One;
        _work[StatId.MaxMana] += intel * b.ManaPerInt / One;
        _work[StatId.ManaRegen] += intel * b.ManaRegenPerInt / One;
        _work[StatId.MagicArmor] += intel * b.MagicArmorPerInt / One;
        _work[StatId.SpellAmplification] += intel * b.SpellAmpPerInt / One;
        if (Primary >= 0) _work[StatId.PhysicalDamage] += b.PrimaryDamage * Final[Primary] / One;
        _work[StatId.AttackSpeed] += agi * b.AttackSpeedPerAgi / One + One;

        for (int s = StatId.MaxHp; s < N; s++) Final[s] = Combine(s, _work[s]);

        Limits(b);
        Dirty = false;
    }

    public void Limits(Balance b)
    {
        Floor(StatId.MaxHp, One);
        Floor(StatId.MaxMana, 0);
        Floor(StatId.MovementSpeed, b.MinMoveSpeed);
        Clamp(StatId.StatusResistance, 0, b.StatusResistanceCap);
        Clamp(StatId.Evasion, 0, b.EvasionCap < One ? b.EvasionCap : One);
        Clamp(StatId.Accuracy, 0, One);
        Clamp(StatId.CriticalChance, 0, One);
        Clamp(StatId.PhysicalArmorPenetration, 0, One);
        Clamp(StatId.CooldownReduction, 0, One);
        Clamp(StatId.PhysicalDamageReduction, 0, One);
        Clamp(StatId.HealReduction, 0, One);
        Floor(StatId.Lifesteal, 0);
        Floor(StatId.PhysicalDamage, 0);
        Floor(StatId.DamageTakenMultiplier, 0);
    }

    public void Floor(int s, long lo)
    {
        if (Final[s] < lo) Final[s] = lo;
    }

    public void Clamp(int s, long lo, long hi)
    {
        if (Final[s] < lo) Final[s] = lo;
        else if (Final[s] > hi) Final[s] = hi;
    }

    /// <summary>Attacks per second (Fx) from the rate and the attack-speed multiplier, within the balance limits.</summary>
    public long AttacksPerSecond(Balance b)
    {
        long rate = Final[StatId.AttackRate];
        if (rate < 1) return b.MinAttacksPerSecond;
        long wanted = rate * Final[StatId.AttackSpeed] / One;
        long interval = b.MinAttackInterval > 33_333 ? b.MinAttackInterval : 33_333;
        long cap1 = 1_000_000_000_000L / interval;
        long cap2 = rate * b.MaxAttackSpeedMult / One;
        if (cap2 > b.MaxAttacksPerSecond) cap2 = b.MaxAttacksPerSecond;
        long r = wanted;
        if (cap1 < r) r = cap1;
        if (cap2 < r) r = cap2;
        return r > b.MinAttacksPerSecond ? r : b.MinAttacksPerSecond;
    }

    private static bool[] BuildIndependent()
    {
        var t = new bool[N];
        foreach (int s in Independent) t[s] = true;
        return t;
    }
}
