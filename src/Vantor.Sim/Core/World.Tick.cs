namespace Vantor.Sim;

public sealed partial class World
{
    /// <summary>Advances the match by one tick; the order of the steps is part of the deterministic result.</summary>
    public void StepTick() => StepTick(null);

    /// <summary>The steps of a tick in their order, with the names a meter reports them by.</summary>
    public static readonly (string Name, Action<World> Run)[] Steps =
    {
        ("effects", Effects.Step),
        ("stats", RecalcDirtyStats),
        ("vision", Vision.Update),
        ("sight", Sight.Update),
        ("duels", Duels.Step),
        ("taunts", Taunts.Step),
        ("controllers", Controllers.Step),
        ("jungle", Jungle.Step),
        ("dashes", Motion.StepDashes),
        ("movement", Movement.Step),
        ("separation", Separation.Step),
        ("abilities", Abilities.Step),
        ("skill shots", Motion.StepSkillShots),
        ("combat", Combat.Step),
        ("projectiles", Projectiles.Step),
        ("damage", DamageSystem.Resolve),
        ("recall", Recall.Step),
        ("triggers", Triggers.Step),
        ("reincarnation", Reincarnation.Step),
        ("shop", Shop.Step),
        ("match rules", MatchRules.Step),
    };

    /// <summary>Told before and after each of <see cref="Steps"/>, by index; how it measures is its own affair.</summary>
    public interface IStepMeter
    {
        void Begin(int step);
        void End(int step);
    }

    /// <summary>One tick, with <paramref name="meter"/> (when given) told around each step.</summary>
    public void StepTick(IStepMeter? meter)
    {
        if (Winner >= 0) return;
        Visuals.Clear();
        TrimEvents();
        (string Name, Action<World> Run)[] steps = Steps;
        for (int s = 0; s < steps.Length; s++)
        {
            meter?.Begin(s);
            steps[s].Run(this);
            meter?.End(s);
        }
        Tick++;
    }

    private static void RecalcDirtyStats(World w)
    {
        for (int i = 0; i < w.Count; i++)
            if (w.Stat[i] is { Dirty: true }) Stats.Recalc(w, i);
    }

    /// <summary>Drops the events the trigger pass has handled; the rest keep their order.</summary>
    private void TrimEvents()
    {
        int kept = 0;
        int n = Events.Count;
        for (int j = 0; j < n; j++)
        {
            GameEvent e = Events[j];
            if (e.Seq > DoneSeq) Events[kept++] = e;
        }
        if (kept < n) Events.RemoveRange(kept, n - kept);
        Recycle();
    }

    /// <summary>A removed instance waits here until the event that reported its removal is gone.</summary>
    private readonly List<EffectInstance> _fxRemoved = new(64);

    internal void Retire(EffectInstance e)
    {
        e.RemovedSeq = EventSeq;
        _fxRemoved.Add(e);
    }

    /// <summary>
    /// Pools the removed instances nothing can reach any more: their removal event is trimmed and no list holds
    /// them. One still held is left to the collector, since its holder may yet look it up.
    /// </summary>
    private void Recycle()
    {
        int kept = 0;
        int n = _fxRemoved.Count;
        for (int j = 0; j < n; j++)
        {
            EffectInstance e = _fxRemoved[j];
            if (e.RemovedSeq > DoneSeq) _fxRemoved[kept++] = e;
            else if (e.Holders == 0) _fxPool.Push(e);
        }
        if (kept < n) _fxRemoved.RemoveRange(kept, n - kept);

        for (int j = 0; j < _itemsRemoved.Count; j++)
        {
            ItemInstance it = _itemsRemoved[j];
            if (it.Ability != null) _itemAbilityPool.Push(it.Ability);
            it.Ability = null;
            _itemPool.Push(it);
        }
        _itemsRemoved.Clear();
    }

    /// <summary>A removed item is reused from the next tick on, once the step that removed it is over.</summary>
    internal void RetireItem(ItemInstance it) => _itemsRemoved.Add(it);

    internal ItemInstance NewItem(ItemDef def)
    {
        ItemInstance it = _itemPool.Count > 0 ? _itemPool.Pop() : new ItemInstance(def);
        it.Def = def;
        it.Index = 0;
        it.Charges = 0;
        it.Serial = 0;
        it.BoughtTick = 0;
        it.Ability = null;
        return it;
    }

    internal AbilityInstance NewItemAbility(AbilityDef def)
    {
        AbilityInstance a = _itemAbilityPool.Count > 0 ? _itemAbilityPool.Pop() : new AbilityInstance(def);
        a.Def = def;
        a.Slot = 0;
        a.Rank = 0;
        a.ReadyTick = 0;
        a.ItemIndex = -1;
        a.TalentActive = false;
        a.Values = ValueSet.Empty;
        a.RankValues = null;
        a.ClearLearned();
        a.Patched.Clear();
        return a;
    }

    public void Emit(int type, int source, int target, long amount = 0, int reason = 0, long raw = 0, EffectInstance? effect = null)
    {
        EventSeq++;
        Events.Add(new GameEvent
        {
            Type = type,
            Source = source,
            Target = target,
            Reason = reason,
            Seq = EventSeq,
            Depth = EmitDepth,
            Tick = Tick,
            Amount = amount,
            Raw = raw,
            Effect = effect,
        });
    }

    /// <summary>
    /// Copies up to 64 of the unit's effects into the next free snapshot buffer, so a loop may add or
    /// remove effects while it walks them. Pair every call with <see cref="ReleaseSnapshot"/>.
    /// </summary>
    public EffectInstance[] Snapshot(int unit, out int count)
    {
        // Nesting deeper than the preallocated buffers gets a private buffer rather than clobbering one in use.
        EffectInstance[] buf = _snapDepth < _snapshots.Length ? _snapshots[_snapDepth] : new EffectInstance[SnapshotSize];
        _snapDepth++;
        List<EffectInstance> list = Fxs[unit];
        int n = list.Count < SnapshotSize ? list.Count : SnapshotSize;
        for (int k = 0; k < n; k++) buf[k] = list[k];
        count = n;
        return buf;
    }

    public void ReleaseSnapshot()
    {
        if (_snapDepth > 0) _snapDepth--;
    }

    public const int SnapshotSize = 64;

    /// <summary>A blank effect instance, reused from the pool when it holds one.</summary>
    public EffectInstance NewEffect()
    {
        EffectInstance e = _fxPool.Count > 0 ? _fxPool.Pop() : new EffectInstance();
        e.Serial = 0;
        e.Owner = 0;
        e.Source = -1;
        e.SourceGen = 0;
        e.SourceTeam = -1;
        e.ActiveTick = -1;
        e.Stacks = 1;
        e.StartTick = 0;
        e.EndTick = -1;
        e.PeriodTicks = 0;
        e.NextPeriodTick = -1;
        e.ItemSlot = 0;
        e.AppliedSeq = 0;
        e.AbsorbLeft = -1;
        e.Def = null;
        e.Values = ValueSet.Empty;
        e.RemovedSeq = 0;
        e.Holders = 0;
        Array.Clear(e.TriggerReady);
        Array.Clear(e.TriggerCount);
        return e;
    }
}
