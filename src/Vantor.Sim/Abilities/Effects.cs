namespace Vantor.Sim;

/// <summary>
/// Applies, stacks, refreshes, steps, strips and removes the effect instances on units. Every loop that may
/// remove instances walks a snapshot, never the live list.
/// </summary>
public static class Effects
{
    /// <summary>Stat-modifier source id of the hex movement-speed override.</summary>
    public const int HexSource = -16;

    private const long One = Fx.One;

    /// <summary>Seconds (Fx) as ticks: nearest tick, at least one for any positive duration.</summary>
    public static int Ticks(long seconds) => Fx.Ticks(seconds);

    /// <summary>The source of an instance while its slot still holds the unit that applied it, else −1.</summary>
    public static int SourceOf(World w, EffectInstance inst)
        => inst.Source >= 0 && w.Gen[inst.Source] == inst.SourceGen ? inst.Source : -1;

    /// <summary>What the instance's expressions see: its owner, its source (or the owner) and its values.</summary>
    public static Ctx Context(World w, int owner, EffectInstance inst)
        => Ctx.Make(w, owner, SourceOf(w, inst), inst.Values);

    /// <summary>
    /// Puts <paramref name="def"/> on <paramref name="owner"/>, or refreshes the instance it already has from the
    /// same source. Null when immunity refuses it. <paramref name="duration"/> (Fx seconds) counts only when
    /// the definition has none of its own.
    /// </summary>
    public static EffectInstance? Apply(World w, int owner, EffectDef def, int source, ValueSet? values, long duration,
        int itemSlot, bool pierces)
    {
        def = Abilities.Patched(w, source, def);
        if (def.Has(EffectDef.TagDebuff) && source >= 0 && w.Team[source] != w.Team[owner])
        {
            int s = w.States[owner];
            if ((s & Rules.Invulnerable) != 0 || ((s & Rules.MagicImmune) != 0 && !pierces)) return null;
        }

        EffectInstance? inst = null;
        List<EffectInstance> list = w.Fxs[owner];
        if (def.Stacking != Stacking.Independent)
        {
            for (int k = 0; k < list.Count; k++)
            {
                EffectInstance e = list[k];
                if (e.Def != def || e.Source != source) continue;
                inst = e;
                if (def.Stacking == Stacking.Stack)
                {
                    int max = def.MaxStacks > 1 ? def.MaxStacks : 1;
                    if (e.Stacks < max) e.Stacks++;
                }
                break;
            }
        }
        else if (def.MaxStacks > 1)
        {
            MakeRoom(w, owner, def, source);
        }

        if (inst == null)
        {
            inst = w.NewEffect();
            inst.Serial = ++w.Serial;
            inst.Def = def;
            inst.Owner = owner;
            inst.Source = source;
            inst.SourceGen = source >= 0 ? w.Gen[source] : 0;
            inst.SourceTeam = source >= 0 ? w.Team[source] : -1;
            inst.ItemSlot = itemSlot;
            inst.Stacks = 1;
            list.Add(inst);
        }

        inst.Values = values ?? ValueSet.Empty;

        bool wasImmune = (w.States[owner] & Rules.MagicImmune) != 0;
        Start(w, owner, inst, duration);
        RefreshStates(w, owner);
        if (!wasImmune && (w.States[owner] & Rules.MagicImmune) != 0)
            Strip(w, owner, EffectDef.TagDebuff, Dispel.Basic);

        w.Emit(Ev.EffectApplied, source, owner, inst.Stacks * One);
        // Stamped after the application's own events, so none of them can end it through RemovedBy.
        inst.AppliedSeq = w.EventSeq;
        return inst;
    }

    /// <summary>(Re)starts the instance's timers, shield and periods, and rebuilds its modifiers.</summary>
    public static void Start(World w, int owner, EffectInstance inst, long duration)
    {
        EffectDef def = inst.Def!;
        Ctx c = Ctx.Make(w, owner, owner, inst.Values);

        long d = def.Duration != null ? def.Duration.Eval(c) : duration;
        if (d < 0) d = 0;
        if (d > 0 && def.Has(EffectDef.TagDebuff))
        {
            int src = SourceOf(w, inst);
            if (src >= 0 && w.Team[src] != w.Team[owner])
            {
                long amp = w.Stat[src]?.Get(StatId.DebuffAmplification) ?? 0;
                if (amp > 0) d = d * (One + amp) / One;
            }
            long resist = w.Stat[owner]?.Get(StatId.StatusResistance) ?? 0;
            d = d * (One - resist) / One;
        }

        int now = w.Tick;
        inst.StartTick = now;
        long fade = Expr.Eval(def.FadeIn, c);
        inst.ActiveTick = fade > 0 ? now + Ticks(fade) : -1;
        inst.EndTick = d > 0 ? now + Ticks(d) : -1;
        if (def.Absorb != null) inst.AbsorbLeft = def.Absorb.Eval(c);

        if (def.PeriodicInterval != null && def.PeriodicActions.Length > 0)
        {
            long interval = def.PeriodicInterval.Eval(c);
            int p = interval <= 0 ? 1 : Ticks(interval);
            inst.PeriodTicks = p > 1 ? p : 1;
            inst.NextPeriodTick = now + inst.PeriodTicks;
        }

        ApplyModifiers(w, owner, inst);
    }

    /// <summary>
    /// Replaces the instance's stat modifiers with its definition's, scaled by the stacks. They count from the
    /// next recalculation, fade-in or not.
    /// </summary>
    public static void ApplyModifiers(World w, int owner, EffectInstance inst)
    {
        StatBlock? stats = w.Stat[owner];
        if (stats == null) return;
        stats.RemoveSource(inst.Serial);
        ModifierDef[] mods = inst.Def!.Modifiers;
        if (mods.Length == 0) return;

        bool melee = w.Def[owner] is not { ProjectileSpeed: > 0 };
        Ctx c = Ctx.Make(w, owner, owner, inst.Values);
        int stacks = inst.Stacks;
        for (int k = 0; k < mods.Length; k++)
        {
            ModifierDef m = mods[k];
            if (m.Condition == ModifierDef.OwnerMelee && !melee) continue;
            if (m.Condition == ModifierDef.OwnerRanged && melee) continue;
            long v = Expr.Eval(m.Value, c);
            if (m.Op == ModifierDef.Add) v *= stacks;
            else if (m.Op == ModifierDef.Multiply) v = stacks * (v - One) + One;
            stats.AddModifier(new Modifier(m.Stat, m.Op, v, inst.Serial, m.Group, inst.ItemSlot, m.PerAttribute));
        }
    }

    /// <summary>
    /// When the owner already holds <c>MaxStacks</c> independent instances of <paramref name="def"/> from
    /// <paramref name="source"/>, the oldest goes.
    /// </summary>
    public static void MakeRoom(World w, int owner, EffectDef def, int source)
    {
        List<EffectInstance> list = w.Fxs[owner];
        int held = 0;
        EffectInstance? oldest = null;
        for (int k = 0; k < list.Count; k++)
        {
            EffectInstance e = list[k];
            if (e.Def != def || e.Source != source) continue;
            held++;
            if (oldest == null || e.Serial < oldest.Serial) oldest = e;
        }
        if (oldest != null && held >= def.MaxStacks) Remove(w, owner, oldest, Ev.Replaced);
    }

    /// <summary>
    /// States from every active instance plus the forced ones; hex overrides movement speed while it lasts.
    /// </summary>
    public static void RefreshStates(World w, int owner)
    {
        int s = w.ForcedStates[owner];
        List<EffectInstance> list = w.Fxs[owner];
        for (int k = 0; k < list.Count; k++)
        {
            EffectInstance e = list[k];
            if (e.ActiveTick < 0) s |= e.Def!.States;
        }
        int old = w.States[owner];
        w.States[owner] = s;
        if (((old ^ s) & Rules.Hex) == 0) return;
        StatBlock? stats = w.Stat[owner];
        if (stats == null) return;
        stats.RemoveSource(HexSource);
        if ((s & Rules.Hex) != 0)
            stats.AddModifier(new Modifier(StatId.MovementSpeed, Modifier.Override, w.Balance.Get("hex_move_speed"),
                HexSource));
    }

    /// <summary>
    /// Takes the instance off its owner and reports why. False, and nothing happens, when it is no longer there.
    /// </summary>
    public static bool Remove(World w, int owner, EffectInstance inst, int reason)
    {
        List<EffectInstance> list = w.Fxs[owner];
        int at = list.IndexOf(inst);
        if (at < 0) return false;
        list.RemoveAt(at);
        w.Stat[owner]?.RemoveSource(inst.Serial);
        RefreshStates(w, owner);
        w.Emit(Ev.EffectRemoved, inst.Source, owner, inst.Stacks * One, reason, 0, inst);
        w.Retire(inst);
        return true;
    }

    /// <summary>Dispels the instances tagged <paramref name="tag"/> that <paramref name="level"/> reaches; the count removed.</summary>
    public static int Strip(World w, int owner, int tag, int level)
    {
        EffectInstance[] snap = w.Snapshot(owner, out int n);
        int removed = 0;
        for (int k = 0; k < n; k++)
        {
            EffectDef def = snap[k].Def!;
            if (!def.Has(tag) || def.Dispel == Dispel.None || def.Dispel > level) continue;
            if (Remove(w, owner, snap[k], Ev.DispelledReason)) removed++;
        }
        w.ReleaseSnapshot();
        return removed;
    }

    /// <summary>Death ends everything but passives, which stay through death and respawn.</summary>
    public static void RemoveOnDeath(World w, int owner)
    {
        if (w.Fxs[owner].Count == 0) return;
        EffectInstance[] snap = w.Snapshot(owner, out int n);
        for (int k = 0; k < n; k++)
            if (!snap[k].Def!.Has(EffectDef.TagPassive)) Remove(w, owner, snap[k], Ev.OwnerDied);
        w.ReleaseSnapshot();
    }

    /// <summary>
    /// Lets the owner's shields soak <paramref name="amount"/> (Fx) in application order; a shield that gives all
    /// it had is removed as depleted. Returns what gets through.
    /// </summary>
    public static long Absorb(World w, int owner, long amount)
    {
        List<EffectInstance> list = w.Fxs[owner];
        bool any = false;
        for (int k = 0; k < list.Count && !any; k++) any = list[k].AbsorbLeft >= 0;
        if (!any) return amount;

        EffectInstance[] snap = w.Snapshot(owner, out int n);
        for (int k = 0; k < n && amount > 0; k++)
        {
            EffectInstance e = snap[k];
            if (e.AbsorbLeft < 0) continue;
            long take = e.AbsorbLeft < amount ? e.AbsorbLeft : amount;
            e.AbsorbLeft -= take;
            amount -= take;
            if (e.AbsorbLeft == 0) Remove(w, owner, e, Ev.Depleted);
        }
        w.ReleaseSnapshot();
        return amount;
    }

    /// <summary>Fade-ins that end, periods that are due (missed ones catch up), and expiry.</summary>
    public static void Step(World w)
    {
        int now = w.Tick;
        for (int i = 0; i < w.Count; i++)
        {
            if (!w.Alive[i]) continue;
            List<EffectInstance> list = w.Fxs[i];
            if (list.Count == 0) continue;
            EffectInstance[] snap = w.Snapshot(i, out int n);
            for (int k = 0; k < n; k++)
            {
                EffectInstance e = snap[k];
                if (list.IndexOf(e) < 0) continue;
                if (e.ActiveTick >= 0 && now >= e.ActiveTick)
                {
                    e.ActiveTick = -1;
                    RefreshStates(w, i);
                }
                while (e.PeriodTicks > 0 && e.NextPeriodTick <= now && !(e.EndTick >= 0 && e.EndTick < e.NextPeriodTick))
                {
                    e.NextPeriodTick += e.PeriodTicks;
                    ActionRunner.Run(w, e.Def!.PeriodicActions, Context(w, i, e), SourceOf(w, e));
                    // Its own actions may have ended it; a removed effect runs nothing more.
                    if (list.IndexOf(e) < 0) break;
                }
                if (e.EndTick >= 0 && now >= e.EndTick) Remove(w, i, e, Ev.Expired);
            }
            w.ReleaseSnapshot();
        }
    }
}
