namespace Vantor.Sim;

/// <summary>
/// Applies queued damage in order: evasion, deflection, block, structure factor, armour, damage taken,
/// immunity, lifesteal, shields, hit points with a carried fraction, hero bookkeeping and death.
/// </summary>
public static class DamageSystem
{
    /// <summary>Per-target keys of the evasion and innate-block counters.</summary>
    public const int MissKey = 999, InnateBlockKey = 15;

    private const long One = Fx.One;

    public static void Request(World w, in DamageRequest r) => w.DamageQueue.Add(r);

    /// <summary>Queues a basic attack of <paramref name="source"/> on <paramref name="target"/>.</summary>
    public static void Attack(World w, int source, int target, long crit, long scale)
    {
        long dmg = w.Stat[source]?.Get(StatId.PhysicalDamage) ?? 0;
        w.DamageQueue.Add(new DamageRequest
        {
            Source = source,
            Target = target,
            Raw = Fx.Mul(Fx.Mul(dmg, crit), scale),
            Type = DamageType.Physical,
            IsAttack = true,
            Crit = crit > One,
        });
    }

    /// <summary>
    /// Applies the whole queue, including what resolving it appends, then clears it. A call made while a
    /// resolve is running returns at once: the running loop picks the new requests up.
    /// </summary>
    public static void Resolve(World w)
    {
        if (w.Resolving) return;
        w.Resolving = true;
        List<DamageRequest> q = w.DamageQueue;
        for (int index = 0; index < q.Count;)
        {
            DamageRequest r = q[index];
            index++;
            if (Apply(w, r, index) && w.Alive[r.Target] && Duels.ReflectFor(w, r, out DamageRequest back))
                q.Insert(index, back);
        }
        q.Clear();
        w.Resolving = false;
    }

    /// <summary>
    /// Applies one request; <paramref name="at"/> is the queue position right after it, where a deflection
    /// is inserted. True when the hit went through (it may still have been soaked to nothing).
    /// </summary>
    public static bool Apply(World w, DamageRequest r, int at)
    {
        int t = r.Target;
        if (t < 0 || !w.Alive[t] || w.ReincarnateTick[t] >= 0) return false;
        if (MatchRules.Locked(w, t)) return false;
        int s = r.Source;

        if (r.IsAttack && s >= 0 && Misses(w, s, t))
        {
            w.Emit(Ev.AttackMissed, s, t);
            return false;
        }
        if (r.IsAttack && !r.Reflected && s >= 0 && Deflect(w, r, at))
        {
            w.Emit(Ev.AttackDeflected, s, t);
            return false;
        }

        r.Blocked = Block(w, r, t);
        long b = Amount(w, r, s, t);
        if (b < 0) return false;

        if (w.Kind[t] == UnitDef.Ward)
        {
            if (!r.IsAttack) return false;
            bool heroHit = s >= 0 && w.Kind[s] == UnitDef.Hero;
            b = WardHit(w.Balance, heroHit);
        }

        bool heroes = s >= 0 && w.Kind[s] == UnitDef.Hero && w.Kind[t] == UnitDef.Hero && w.Team[s] != w.Team[t];
        if (r.IsAttack)
        {
            w.Emit(Ev.AttackLanded, s, t, b, r.Crit ? Ev.Crit : 0, r.Raw);
            if (heroes) w.Emit(Ev.HeroAttackedHero, s, t);
        }

        if (r.IsAttack && !r.Reflected && s >= 0 && w.Alive[s] && !Rules.IsStructure(w, t))
        {
            long lifesteal = w.Stat[s]?.Get(StatId.Lifesteal) ?? 0;
            if (lifesteal > 0) ActionRunner.Heal(w, s, Fx.Mul(b, lifesteal));
        }
        if (r.HealSource > 0 && s >= 0 && w.Alive[s]) ActionRunner.Heal(w, s, Fx.Mul(b, r.HealSource));

        long amount = Effects.Absorb(w, t, b);

        long d = amount + w.DamageFrac[t];
        long whole = d / One;
        int before = w.Hp[t];
        long left = before - whole;
        w.Hp[t] = left < int.MinValue ? int.MinValue : (int)left;
        if (w.Hp[t] <= 0 && CannotDie(w, t)) w.Hp[t] = 1;

        if (s >= 0 && s < World.HurtSlots && heroes && d >= One)
        {
            w.HurtTick[s + World.HurtSlots * t] = w.Tick;
            w.HeroDamage[s] += before < whole ? before : whole;
        }

        if (w.Team[t] == World.Neutral) Jungle.OnDamaged(w, t, s);

        // Floating numbers only for fights that involve a hero.
        if (d >= One && ((s >= 0 && w.Kind[s] == UnitDef.Hero) || w.Kind[t] == UnitDef.Hero))
            w.Visuals.Add(new Visual { Kind = Visual.Damage, X = w.X[t], Y = w.Y[t], Source = s, Target = t, Amount = whole });

        w.DamageFrac[t] = d % One;
        w.Emit(Ev.DamageTaken, s, t, amount, r.Reflected ? Ev.Reflected : 0);
        if (amount > 0) w.LastHurtTick[t] = w.Tick;

        if (r.IsAttack && heroes)
        {
            w.LastHeroHitTick[t] = w.Tick;
            w.FightTick[t] = w.Tick;
            w.HeroAggroTick[s] = w.Tick;
        }

        if (w.Hp[t] < 1 && !Reincarnation.TryPrevent(w, t, s))
        {
            Combat.Kill(w, t, s);
            Duels.OnDeath(w, t);
        }
        return true;
    }

    /// <summary>Wards take a fixed amount per attack; without the balance keys there is nothing to take.</summary>
    private static long WardHit(Balance b, bool byHero) =>
        b.Raw.TryGetValue(byHero ? "ward_hero_hit" : "ward_other_hit", out long v) ? v : 0;

    private static bool CannotDie(World w, int t)
    {
        List<EffectInstance> fxs = w.Fxs[t];
        for (int k = 0; k < fxs.Count; k++)
            if (fxs[k].Def is { CannotDie: true }) return true;
        return false;
    }

    /// <summary>Damage after mitigation (Fx), or −1 when the target is immune to it.</summary>
    public static long Amount(World w, in DamageRequest r, int source, int target)
    {
        long raw = r.Raw - r.Blocked;
        long a = Fx.Mul(raw > 0 ? raw : 0, StructureFactor(w, source, target));
        StatBlock? ts = w.Stat[target];
        long coef = w.Balance.ArmorCoefficient;
        if (r.Type == DamageType.Magic)
        {
            long armor = ts?.Get(StatId.MagicArmor) ?? 0;
            if (source >= 0)
            {
                long red = w.Stat[source]?.Get(StatId.MagicArmorReduction) ?? 0;
                if (red > 0) armor -= red;
            }
            a = AfterArmor(a, armor, coef);
        }
        else if (r.Type == DamageType.Physical)
        {
            a = AfterArmor(a, ts?.Get(StatId.PhysicalArmor) ?? 0, coef);
        }
        a = Fx.Mul(a, ts?.Get(StatId.DamageTakenMultiplier) ?? One);
        if (r.Type == DamageType.Physical) a = Fx.Mul(a, One - (ts?.Get(StatId.PhysicalDamageReduction) ?? 0));
        long f = Rules.DamageFactor(w, target, r.Type, r.Pierces);
        return f <= 0 ? -1 : Fx.Mul(a, f);
    }

    /// <summary>Armour as a divisor 1 + coefficient × |armour|; negative armour amplifies by the mirrored amount.</summary>
    public static long AfterArmor(long raw, long armor, long coefficient)
    {
        long k = One + Fx.Mul(coefficient, armor < 0 ? -armor : armor);
        long d = raw * One / k;
        return armor >= 0 ? d : 2 * raw - d;
    }

    public static long StructureFactor(World w, int source, int target)
    {
        if (source < 0) return One;
        byte sk = w.Kind[source];
        if (sk == UnitDef.Tower && w.Kind[target] == UnitDef.Creep) return w.Balance.TowerCreepDamage;
        if (!Rules.IsStructure(w, target)) return One;
        if (sk == UnitDef.Creep)
            return w.Def[source]?.Id == "creep_siege" ? w.Balance.SiegeStructureDamage : w.Balance.CreepStructureDamage;
        return sk == UnitDef.Hero ? w.Balance.HeroStructureDamage : One;
    }

    /// <summary>Evasion, reduced by the attacker's accuracy; the counter belongs to the target, not the pair.</summary>
    public static bool Misses(World w, int source, int target)
    {
        if (Rules.IsStructure(w, target)) return false;
        long evasion = w.Stat[target]?.Get(StatId.Evasion) ?? 0;
        long accuracy = w.Stat[source]?.Get(StatId.Accuracy) ?? 0;
        long chance = Fx.Mul(evasion, One - accuracy);
        return chance > 0 && Prd.Roll(w, Prd.Key(target, MissKey), chance);
    }

    /// <summary>
    /// The first deflect source of the target that succeeds sends a reflected copy back to the attacker,
    /// inserted at <paramref name="at"/> so it resolves next; later sources are not rolled.
    /// </summary>
    public static bool Deflect(World w, in DamageRequest r, int at)
    {
        int t = r.Target;
        bool hexed = (w.States[t] & Rules.Hex) != 0;
        List<EffectInstance> fxs = w.Fxs[t];
        for (int k = 0; k < fxs.Count; k++)
        {
            EffectInstance e = fxs[k];
            EffectDef? def = e.Def;
            if (def?.DeflectChance == null) continue;
            if (hexed && def.Has(EffectDef.TagPassive)) continue;
            Ctx c = Effects.Context(w, t, e);
            if (!Prd.Roll(w, Prd.Key(t, e.Serial * 16 + 14), def.DeflectChance.Eval(c))) continue;
            long fraction = Expr.Eval(def.DeflectFraction, c);
            w.DamageQueue.Insert(at, new DamageRequest
            {
                Source = t,
                Target = r.Source,
                Raw = Fx.Mul(r.Raw, fraction),
                Type = DamageType.Physical,
                Reflected = true,
            });
            return true;
        }
        return false;
    }

    /// <summary>The largest block that succeeds this hit (Fx); blocks never add up.</summary>
    public static long Block(World w, in DamageRequest r, int target)
    {
        if (!r.IsAttack || r.Reflected) return 0;
        long best = 0;
        Balance b = w.Balance;
        if (w.Kind[target] == UnitDef.Hero && Rules.IsMelee(w, target) && b.MeleeBlock > 0
            && Prd.Roll(w, Prd.Key(target, InnateBlockKey), b.MeleeBlockChance))
            best = b.MeleeBlock;

        bool hexed = (w.States[target] & Rules.Hex) != 0;
        List<EffectInstance> fxs = w.Fxs[target];
        for (int k = 0; k < fxs.Count; k++)
        {
            EffectInstance e = fxs[k];
            EffectDef? def = e.Def;
            if (def?.BlockChance == null) continue;
            if (hexed && def.Has(EffectDef.TagPassive)) continue;
            Ctx c = Effects.Context(w, target, e);
            if (!Prd.Roll(w, Prd.Key(target, e.Serial * 16 + 13), def.BlockChance.Eval(c))) continue;
            long amount = Expr.Eval(def.BlockAmount, c);
            if (amount > best) best = amount;
        }
        return best;
    }
}
