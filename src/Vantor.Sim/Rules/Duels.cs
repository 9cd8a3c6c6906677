namespace Vantor.Sim;

/// <summary>
/// Two units locked into attacking each other for a time. The starter reflects part of the foe's attacks; the
/// outcome by death gives a permanent damage reward and gold, or a penalty; a timeout gives nothing.
/// </summary>
public static class Duels
{
    /// <summary>Stat-modifier source of the permanent duel damage.</summary>
    public const int PermanentSource = -18;

    public static readonly int Started = Names.Id("duel_started");
    public static readonly int Ended = Names.Id("duel_ended");
    public static readonly int Won = Names.Id("won");
    public static readonly int Timeout = Names.Id("timeout");

    private const long One = Fx.One;


    /// <summary>The Duel action: the context's owner challenges its target.</summary>
    public static void Start(World w, ActionDef a, Ctx ctx, int source)
    {
        int k = ctx.Owner, f = ctx.Target;
        if ((uint)k >= (uint)w.Count || (uint)f >= (uint)w.Count || k == f) return;
        if (!w.Alive[k] || !w.Alive[f] || w.Duel[k] != null || w.Duel[f] != null) return;

        long duration = a.Duration != null ? Expr.Eval(a.Duration, ctx) : -1;
        int ticks = Effects.Ticks(duration);
        DuelState d = w.DuelPool.Count > 0 ? w.DuelPool.Pop() : new DuelState();
        d.Knight = k;
        d.Foe = f;
        d.EndTick = w.Tick + (ticks > 1 ? ticks : 1);
        d.Reflect = Expr.Eval(a.Reflect, ctx);
        d.ReflectHeal = Expr.Eval(a.ReflectHeal, ctx);
        d.WinDamage = Expr.Eval(a.WinDamage, ctx);
        d.LoseDamage = Expr.Eval(a.LoseDamage, ctx);
        d.WinGold = Expr.Eval(a.WinGold, ctx);
        Release(d);
        w.Duel[k] = d;
        w.Duel[f] = d;

        bool pierces = ActionRunner.Pierces(ctx);
        if (a.Effect != null)
        {
            Keep(d, Effects.Apply(w, k, a.Effect, k, null, duration, 0, pierces));
            Keep(d, Effects.Apply(w, f, a.Effect, k, null, duration, 0, pierces));
        }
        if (a.Effect2 != null) Keep(d, Effects.Apply(w, k, a.Effect2, k, ctx.Values, duration, 0, pierces));

        Force(w, d);
        w.Emit(Started, k, f);
        ActionRunner.Run(w, a.Actions, ctx, source);
    }

    private static void Keep(DuelState d, EffectInstance? inst)
    {
        if (inst == null || d.Effects.Contains(inst)) return;
        d.Effects.Add(inst);
        inst.Holders++;
    }

    private static void Release(DuelState d)
    {
        for (int k = 0; k < d.Effects.Count; k++) d.Effects[k].Holders--;
        d.Effects.Clear();
    }

    /// <summary>Makes a living unit attack <paramref name="target"/>, breaking off a recall or a cast.</summary>
    public static void Order(World w, int e, int target)
    {
        if (!w.Alive[e]) return;
        Recall.Cancel(w, e);
        if (w.Order[e] == World.OrderAttack && w.Target[e] == target) return;
        w.Casting[e] = false;
        w.Order[e] = World.OrderAttack;
        w.Target[e] = target;
    }

    public static void Force(World w, DuelState d)
    {
        Order(w, d.Knight, d.Foe);
        Order(w, d.Foe, d.Knight);
    }

    public static void Step(World w)
    {
        for (int e = 0; e < w.Count; e++)
        {
            DuelState? d = w.Duel[e];
            if (d == null || d.Knight != e) continue;
            if (w.Tick < d.EndTick) Force(w, d);
            else Finish(w, d, -1);
        }
    }

    /// <summary>
    /// The knight's share of a physical attack its foe landed, sent back at the foe. False when the hit is not
    /// one that reflects, or the share comes to nothing.
    /// </summary>
    public static bool ReflectFor(World w, in DamageRequest r, out DamageRequest back)
    {
        back = default;
        int t = r.Target;
        if ((uint)t >= (uint)w.Count || w.Duel[t] is not { } d || d.Knight != t) return false;
        if (!r.IsAttack || r.Reflected || r.Type != DamageType.Physical || r.Source != d.Foe) return false;
        if (!w.Alive[t] || w.ReincarnateTick[t] >= 0) return false;
        long raw = Fx.Mul(d.Reflect, r.Raw);
        if (raw == 0) return false;
        back = new DamageRequest
        {
            Source = t,
            Target = d.Foe,
            Raw = raw,
            HealSource = d.ReflectHeal,
            Type = DamageType.Physical,
            Reflected = true,
        };
        return true;
    }

    public static void OnDeath(World w, int dead)
    {
        if (w.Duel[dead] is { } d) Finish(w, d, d.Other(dead));
    }

    /// <summary>Ends the duel; <paramref name="winner"/> −1 is a timeout. A duel already over stays over.</summary>
    public static void Finish(World w, DuelState d, int winner)
    {
        bool held = false;
        if ((uint)d.Knight < World.MaxUnits && w.Duel[d.Knight] == d)
        {
            w.Duel[d.Knight] = null;
            held = true;
        }
        if ((uint)d.Foe < World.MaxUnits && w.Duel[d.Foe] == d)
        {
            w.Duel[d.Foe] = null;
            held = true;
        }
        if (!held) return;
        for (int k = 0; k < d.Effects.Count; k++) Effects.Remove(w, d.Effects[k].Owner, d.Effects[k], Ev.Removed);
        Release(d);
        if (winner >= 0)
        {
            int loser = d.Other(winner);
            AddPermanent(w, winner, d.WinDamage);
            w.Gold[winner] += (int)(d.WinGold / One);
            AddPermanent(w, loser, -d.LoseDamage);
            w.Emit(Ended, winner, loser, 0, Won);
        }
        else
        {
            w.Emit(Ended, -1, d.Knight, 0, Timeout);
        }
        w.DuelPool.Push(d);
    }

    /// <summary>Adds to the unit's duel damage, which lasts the whole match and survives death.</summary>
    public static void AddPermanent(World w, int e, long amount)
    {
        if (amount == 0) return;
        w.DuelDamage[e] += amount;
        if (w.Stat[e] is not { } s) return;
        s.RemoveSource(PermanentSource);
        s.AddModifier(new Modifier(StatId.PhysicalDamage, Modifier.Add, w.DuelDamage[e], PermanentSource));
    }
}
