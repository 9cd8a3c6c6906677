namespace Vantor.Sim;

/// <summary>Basic attacks: the wind-up/recovery cycle, criticals, extra attacks, delivery, and death.</summary>
public static class Combat
{
    public const byte None = 0, Windup = 1, Recovery = 2;
    private const long One = Fx.One;

    /// <summary>Edge-to-edge distance between two units in sub-units, never negative.</summary>
    public static int DistEdge(World w, int a, int b)
    {
        long dx = w.X[b] - w.X[a];
        long dy = w.Y[b] - w.Y[a];
        int d = Fix.ISqrt(dx * dx + dy * dy) - w.Radius[a] - w.Radius[b];
        return d > 0 ? d : 0;
    }

    public static bool CanTarget(World w, int by, int t) => Rules.IsAttackable(w, by, t);

    /// <summary>
    /// Whether <see cref="DistEdge"/> of the two units is at most <paramref name="range"/>, decided on the squared
    /// distance without a root: floor(√d²) − radii ≤ range exactly when d² &lt; (range + radii + 1)².
    /// </summary>
    public static bool WithinEdge(World w, int a, int b, long range)
    {
        if (range < 0) return false;
        long dx = w.X[b] - w.X[a], dy = w.Y[b] - w.Y[a];
        long lim = range + w.Radius[a] + w.Radius[b] + 1;
        return dx * dx + dy * dy < lim * lim;
    }

    /// <summary>
    /// True when the edge distance of two units <paramref name="d2"/> (their centres' squared distance) apart is surely
    /// above <paramref name="limit"/>: decided on the square, without the root, so it can only rule out.
    /// </summary>
    public static bool Beyond(World w, int a, int b, long d2, int limit)
    {
        long lim = (long)limit + w.Radius[a] + w.Radius[b] + 1;
        return lim > 0 && d2 >= lim * lim;
    }

    /// <summary>
    /// The nearest enemy of <paramref name="by"/> it may attack within <paramref name="range"/> (edge distance),
    /// or −1. Neutral units and wards are never picked: they are attacked only on an explicit order.
    /// </summary>
    public static int Nearest(World w, int by, int range)
    {
        int best = -1, bestD = int.MaxValue;
        UnitGrid g = w.Units;
        if (!g.Ready)
        {
            for (int i = 0; i < w.Count; i++) Consider(w, by, i, range, ref best, ref bestD);
            return best;
        }
        g.Around(w.X[by], w.Y[by], (long)w.Radius[by] + range + g.MaxRadius, out int c0, out int r0, out int c1, out int r1);
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
                for (int i = g.First(c, r); i >= 0; i = g.Next(i)) Consider(w, by, i, range, ref best, ref bestD);
        return best;
    }

    /// <summary>Keeps <paramref name="i"/> when it is attackable and nearer, or as near with a lower slot, so any visiting order agrees.</summary>
    private static void Consider(World w, int by, int i, int range, ref int best, ref int bestD)
    {
        if (!w.Alive[i] || w.Team[i] == World.Neutral || w.Team[i] == w.Team[by] || w.Kind[i] == UnitDef.Ward) return;
        long reach = (long)w.Radius[by] + range + w.Radius[i];
        long dx = w.X[i] - w.X[by], dy = w.Y[i] - w.Y[by];
        if (dx > reach || dx < -reach || dy > reach || dy < -reach) return;
        if (Beyond(w, by, i, dx * dx + dy * dy, range < bestD ? range : bestD)) return;
        int d = DistEdge(w, by, i);
        if (d > range || d > bestD || (d == bestD && i > best)) return;
        if (!Rules.IsAttackable(w, by, i)) return;
        best = i;
        bestD = d;
    }

    public static void Step(World w)
    {
        int buffer = (int)(w.Balance.AttackRangeBuffer * Fix.One / One);
        for (int i = 0; i < w.Count; i++)
        {
            if (!w.Alive[i])
            {
                w.ExtraTick[i] = -1;
                w.AttackPhase[i] = None;
                continue;
            }
            Pending(w, i, buffer);

            int t = w.Target[i];
            bool hasTarget = t >= 0 && w.Damage[i] > 0;
            byte phase = w.AttackPhase[i];
            if (phase == Windup && (!hasTarget || t != w.AttackTarget[i])) phase = None;
            if (phase == Recovery && w.Tick >= w.NextAttack[i]) phase = None;

            if (!Rules.CanAttack(w, i) || w.Casting[i] || w.Dashes[i].Active)
            {
                if (phase == Windup) phase = None;
                w.AttackPhase[i] = phase;
                continue;
            }
            if (!hasTarget)
            {
                w.AttackPhase[i] = phase;
                continue;
            }
            if (!Rules.IsAttackable(w, i, t))
            {
                w.Target[i] = -1;
                if (phase == Windup) phase = None;
                w.AttackPhase[i] = phase;
                continue;
            }

            int d = DistEdge(w, i, t);
            if (phase == Recovery)
            {
                continue;
            }
            if (phase == Windup)
            {
                if (d > w.AttackRange[i] + buffer)
                {
                    w.AttackPhase[i] = None;
                    continue;
                }
            }
            else
            {
                w.AttackPhase[i] = None;
                if (d > w.AttackRange[i] || w.Tick < w.NextAttack[i]) continue;
                StartWindup(w, i, t);
            }
            w.AttackPhase[i] = Windup;
            if (w.Tick >= w.AttackRelease[i]) Release(w, i, t);
        }
    }

    private static void StartWindup(World w, int i, int t)
    {
        w.AttackPhase[i] = Windup;
        w.AttackTarget[i] = t;
        w.AttackStart[i] = w.Tick;
        w.AttackRelease[i] = w.Tick + WindupTicks(w, i);
        int fx = w.X[t] - w.X[i], fy = w.Y[t] - w.Y[i];
        if (fx != 0 || fy != 0)
        {
            w.FaceX[i] = fx;
            w.FaceY[i] = fy;
        }
        w.AttackCrit[i] = RollCrit(w, i, t);
        w.Emit(Ev.AttackStarted, i, t, w.AttackCrit[i]);
        Sight.Reveal(w, i);
    }

    /// <summary>The attack point shortened by attack speed (floored at ×0.01), in ticks; 0 without an attack point.</summary>
    public static int WindupTicks(World w, int i)
    {
        UnitDef? d = w.Def[i];
        if (d == null || d.AttackPointMilli <= 0) return 0;
        long speed = w.Stat[i]?.Get(StatId.AttackSpeed) ?? One;
        if (speed < 10_000) speed = 10_000;
        int ticks = Fx.Ticks(d.AttackPointMilli * 1_000_000_000L / speed);
        return ticks < 1 ? 1 : ticks;
    }

    public static void Release(World w, int i, int t)
    {
        w.AttackPhase[i] = Recovery;
        // The interval counts from the wind-up's start, not from the release.
        w.NextAttack[i] = w.AttackStart[i] + w.AttackTicks[i];
        w.AttackTick[i] = w.Tick;
        Deliver(w, i, t, w.AttackCrit[i], One);
        RollExtra(w, i, t);
    }

    /// <summary>Melee hits are queued at once; ranged ones fly as a projectile.</summary>
    public static void Deliver(World w, int i, int t, long crit, long scale)
    {
        if (Rules.IsMelee(w, i)) DamageSystem.Attack(w, i, t, crit, scale);
        else Projectiles.Fire(w, i, t, crit, scale);
    }

    /// <summary>Fires a pending extra attack when its tick has come, or drops it once it can no longer land.</summary>
    public static void Pending(World w, int i, int buffer)
    {
        if (w.ExtraTick[i] < 0) return;
        int t = w.ExtraTarget[i];
        if (Rules.CanAttack(w, i) && Rules.IsAttackable(w, i, t) && WithinEdge(w, i, t, (long)w.AttackRange[i] + buffer))
        {
            if (w.Tick < w.ExtraTick[i]) return;
            w.ExtraTick[i] = -1;
            w.Emit(Ev.ExtraAttack, i, t);
            long crit = RollCrit(w, i, t);
            Deliver(w, i, t, crit, w.ExtraScale[i]);
            return;
        }
        w.ExtraTick[i] = -1;
    }

    /// <summary>
    /// Rolls every critical source of the attacker (each counter advances) and keeps the largest multiplier
    /// that succeeded. Structures are never critically hit, and their attackers roll nothing.
    /// </summary>
    public static long RollCrit(World w, int i, int t)
    {
        if (Rules.IsStructure(w, t)) return One;
        long result = One;
        bool hexed = (w.States[i] & Rules.Hex) != 0;
        List<EffectInstance> fxs = w.Fxs[i];
        for (int k = 0; k < fxs.Count; k++)
        {
            EffectInstance e = fxs[k];
            EffectDef? def = e.Def;
            if (def?.CritChance == null) continue;
            if (hexed && def.Has(EffectDef.TagPassive)) continue;
            Ctx c = Effects.Context(w, i, e);
            long chance = def.CritChance.Eval(c);
            if (!Prd.Roll(w, Prd.Key(i, e.Serial * 16 + 15), chance)) continue;
            long mult = Expr.Eval(def.CritMultiplier, c);
            if (mult > result) result = mult;
        }
        return result;
    }

    /// <summary>After a normal release: the strongest extra-attack chance that succeeds schedules one more hit.</summary>
    public static void RollExtra(World w, int i, int t)
    {
        List<EffectInstance> fxs = w.Fxs[i];
        if (w.ExtraTick[i] >= 0 || fxs.Count == 0) return;
        long best = -1, scale = One, delay = 0;
        for (int k = 0; k < fxs.Count; k++)
        {
            EffectInstance e = fxs[k];
            EffectDef? def = e.Def;
            if (def?.ExtraAttackChance == null) continue;
            Ctx c = Effects.Context(w, i, e);
            long chance = def.ExtraAttackChance.Eval(c);
            if (!Prd.Roll(w, Prd.Key(i, e.Serial * 16 + 14), chance) || chance <= best) continue;
            best = chance;
            delay = Expr.Eval(def.ExtraAttackDelay, c);
            scale = def.ExtraAttackDamage != null ? def.ExtraAttackDamage.Eval(c) : One;
        }
        if (best < 0) return;
        int ticks = Fx.Ticks(delay);
        w.ExtraTick[i] = w.Tick + (ticks > 1 ? ticks : 1);
        w.ExtraTarget[i] = t;
        w.ExtraScale[i] = scale;
    }

    /// <summary>The death of <paramref name="t"/>, credited to <paramref name="killer"/> (−1 = none).</summary>
    public static void Kill(World w, int t, int killer)
    {
        // Paid first, while the victim's state is still intact.
        Econ.OnKill(w, t, killer);
        if (w.Kind[t] != UnitDef.Ward)
            w.Visuals.Add(new Visual
            {
                Kind = Visual.Death, X = w.X[t], Y = w.Y[t], Radius = w.Radius[t], Source = t, Target = t,
            });

        w.Alive[t] = false;
        w.Hp[t] = 0;
        w.Mode[t] = World.ModeIdle;
        w.Order[t] = World.OrderNone;
        w.Target[t] = -1;
        w.Vision.Forget(t);

        for (int i = 0; i < w.Count; i++)
            if (w.Target[i] == t) w.Target[i] = -1;
        w.Shots.Drop(t);
        w.Emit(Ev.UnitDied, killer, t);
        Effects.RemoveOnDeath(w, t);
        MatchRules.OnDeath(w, t);
    }
}
