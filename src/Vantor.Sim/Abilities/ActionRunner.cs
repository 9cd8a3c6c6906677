/*
 * Carries out lists of action definitions for abilities and effects, passing each entry to the
 * system that handles its type. Run first serves the types that need no receiver, then finds a
 * living receiver for the rest and applies damage, healing, mana burn or effect changes to it.
 * Strip can call Run again for the follow-up actions of a purge, so lists may nest. The context
 * supplies owner, target and values, while the separate source index is the one credited.
 */
namespace Vantor.Sim;

/// <summary>Runs typed actions against an evaluation context.</summary>
public static class ActionRunner
{
    private const long One = Fx.One;

    /// <summary>Runs the list in order; <paramref name="source"/> is credited with damage and mana burn.</summary>
    public static void Run(World w, ActionDef[] actions, Ctx ctx, int source)
    {
        for (int k = 0; k < actions.Length; k++)
        {
            ActionDef a = actions[k];
            // A filtered action is skipped alone; the rest of the list still runs.
            if (a.IfTarget != ActionDef.IfAny && !TeamFilter(w, a.IfTarget, ctx)) continue;
            // Each case here continues with the next action, so these types work even when the
            // context has no living target.
            switch (a.Type)
            {
                case ActionType.Area: Areas.Start(w, a, ctx, source); continue;
                case ActionType.Dash: Motion.StartDash(w, a, ctx, source); continue;
                case ActionType.Duel: Duels.Start(w, a, ctx, source); continue;
                case ActionType.Zone: Areas.StartZone(w, a, ctx, source); continue;
                case ActionType.Projectile: Motion.FireSkillShot(w, a, ctx, source); continue;
                case ActionType.Teleport: Motion.Teleport(w, a, ctx); continue;
                case ActionType.PlaceWard: Abilities.PlaceWard(w, a, ctx); continue;
            }

            int r = ReceiverOf(a.Target, ctx);
            // Tested for every action, because an earlier one in the same list may have killed the
            // receiver. The unsigned comparison also drops the -1 from ReceiverOf.
            if ((uint)r >= (uint)w.Count || !w.Alive[r]) continue;
            switch (a.Type)
            {
                case ActionType.Damage:
                    DealDamage(w, a, ctx, r, source);
                    break;
                case ActionType.ApplyEffect:
                    // A duration of -1 is passed when the action sets none.
                    if (a.Effect != null)
                        Effects.Apply(w, r, a.Effect, ctx.Owner, ctx.Values, a.Duration != null ? a.Duration.Eval(ctx) : -1,
                            ctx.ItemSlot, Pierces(ctx));
                    break;
                case ActionType.Heal:
                    Heal(w, r, Expr.Eval(a.Amount, ctx));
                    break;
                case ActionType.ManaBurn:
                    ManaBurn(w, r, Expr.Eval(a.Amount, ctx), source);
                    break;
                case ActionType.ModifyCooldown:
                    Abilities.ModifyCooldown(w, a, ctx, r);
                    break;
                case ActionType.Purge:
                    // Allies can be purged in spite of magic immunity; anyone else must lack it
                    // unless the ability pierces. Dispel below has no such test and runs no
                    // follow-up actions.
                    if (SameTeam(w, ctx.Owner, r) || Pierces(ctx) || (w.States[r] & Rules.MagicImmune) == 0)
                        Strip(w, r, EffectDef.TagBuff, a.Level, ctx, a.Actions, source);
                    break;
                case ActionType.Push:
                    Motion.Push(w, a, ctx, r, source);
                    break;
                case ActionType.Dispel:
                    Strip(w, r, EffectDef.TagDebuff, a.Level, ctx, ActionDef.None, source);
                    break;
                case ActionType.RemoveEffect:
                    if (a.Effect != null) RemoveEffect(w, r, a.Effect);
                    break;
            }
        }
    }

    /// <summary>
    /// Only the first index is range-checked; the caller must already have checked the second.
    /// </summary>
    private static bool SameTeam(World w, int a, int b) => (uint)a < (uint)w.Count && w.Team[a] == w.Team[b];

    /// <summary>
    /// Compares the context's owner with its target, not with the action's receiver. If either is
    /// missing the answer is false for both filters.
    /// </summary>
    private static bool TeamFilter(World w, byte filter, in Ctx ctx)
    {
        int o = ctx.Owner, t = ctx.Target;
        if ((uint)o >= (uint)w.Count || (uint)t >= (uint)w.Count) return false;
        bool same = w.Team[o] == w.Team[t];
        return filter == ActionDef.IfEnemy ? !same : filter == ActionDef.IfAlly && same;
    }

    public static int ReceiverOf(byte target, in Ctx ctx) => target switch
    {
        ActionTarget.Self => ctx.Owner,
        ActionTarget.Target => ctx.Target,
        ActionTarget.EventSource => ctx.EvSource,
        ActionTarget.EventTarget => ctx.EvTarget,
        _ => -1,
    };

    /// <summary>
    /// A context without an ability does not pierce.
    /// </summary>
    public static bool Pierces(in Ctx ctx) => ctx.Ability is { PiercesMagicImmunity: true };

    public static void DealDamage(World w, ActionDef d, Ctx ctx, int receiver, int source)
    {
        // Scale comes first and amplification on top: 100 at scale 0.5 with 0.2 amplification
        // gives 60. The amplification is the owner's, not that of the credited source, and a
        // negative one is ignored.
        long raw = Fx.Mul(Expr.Eval(d.Amount, ctx), ctx.Scale);
        int o = ctx.Owner;
        if ((uint)o < (uint)w.Count && !d.Reflected && d.Amplified && w.Stat[o] is { } s)
        {
            long amp = s.Final[StatId.SpellAmplification];
            if (amp > 0) raw = Fx.Mul(raw, One + amp);
        }
        DamageSystem.Request(w, new DamageRequest
        {
            Source = source, Target = receiver, Raw = raw, Type = d.DamageType, Reflected = d.Reflected, Pierces = Pierces(ctx),
        });
    }

    /// <summary>Heals by an Fx amount after heal reduction, carrying the fraction to the next heal.</summary>
    public static void Heal(World w, int unit, long amount)
    {
        if (amount <= 0) return;
        if (w.Stat[unit] is { } s)
        {
            long cut = s.Final[StatId.HealReduction];
            if (cut != 0) amount = Fx.Mul(amount, One - cut);
            // A reduction above 1 would turn the heal negative, so it stops at 0.
            if (amount < 0) amount = 0;
        }
        long total = amount + w.HealFrac[unit];
        // Health is in whole points: healing 10.6 with 0.7 carried over makes 11.3, which gives 11
        // points and keeps 0.3.
        w.HealFrac[unit] = total % One;
        long hp = w.Hp[unit] + total / One;
        if (hp > w.MaxHp[unit]) hp = w.MaxHp[unit];
        // Counted after the cap, so a unit at full health shows no heal.
        int gained = (int)(hp - w.Hp[unit]);
        w.Hp[unit] = (int)hp;
        if (gained > 0)
            w.Visuals.Add(new Visual { Kind = Visual.Heal, X = w.X[unit], Y = w.Y[unit], Source = unit, Target = unit, Amount = gained });
    }

    public static void ManaBurn(World w, int receiver, long amount, int source)
    {
        long max = w.Mana[receiver] * One;
        if (amount < 0) amount = 0;
        // Capped at the mana the receiver has, so the event reports what could be burned. Its
        // amount keeps the fraction: burning 30.5 of 100 takes 30 points and reports 30.5.
        if (amount > max) amount = max;
        w.Mana[receiver] -= (int)(amount / One);
        w.Emit(Ev.ManaBurned, source, receiver, amount);
    }

    /// <summary>Removes the receiver's dispellable effects carrying the tag, running the actions after each.</summary>
    public static void Strip(World w, int receiver, int tag, int level, Ctx ctx, ActionDef[] onEach, int source)
    {
        // Works on a snapshot because removals and follow-up actions change the live list. Only
        // the first n entries count, and the snapshot must be released at the end.
        EffectInstance[] snap = w.Snapshot(receiver, out int n);
        int removed = 0;
        for (int k = 0; k < n; k++)
        {
            EffectInstance inst = snap[k];
            EffectDef? d = inst.Def;
            // Effects whose dispel level is above the given one stay, as do those marked
            // Dispel.None.
            if (d == null || !d.Has(tag) || d.Dispel == Dispel.None || d.Dispel > level) continue;
            // Only a successful removal is counted and triggers the follow-up actions.
            if (!Effects.Remove(w, receiver, inst, Ev.DispelledReason)) continue;
            removed++;
            if (onEach.Length > 0) Run(w, onEach, ctx.WithTarget(receiver), source);
        }
        w.ReleaseSnapshot();
        // One event covers the whole strip, with the number removed as its Fx amount.
        if (removed > 0) w.Emit(Ev.Dispelled, source, receiver, removed * One);
    }

    /// <summary>
    /// Goes by definition alone, so it takes every matching instance whatever its tag or dispel
    /// level.
    /// </summary>
    public static void RemoveEffect(World w, int receiver, EffectDef def)
    {
        EffectInstance[] snap = w.Snapshot(receiver, out int n);
        for (int k = 0; k < n; k++)
            if (snap[k].Def == def) Effects.Remove(w, receiver, snap[k], Ev.Removed);
        w.ReleaseSnapshot();
    }
}
