/*
 * Settles areas and damage, then walks the world's event list while reactions lengthen it. For an
 * event, Handle first lets effects react through FireOn and FireInstance, where a trigger must
 * pass its filters before its actions run, and only then drops the source's effects that the event
 * ends. World.DoneSeq marks how far the pass has come and World.EmitDepth the level for events
 * that reactions emit, so both have to follow the event being handled.
 */
namespace Vantor.Sim;

/// <summary>
/// The event pass: offers every new event, in emission order, to the triggers of the effects on its source and
/// its target, and ends effects that the event removes. Reactions emit deeper events, cut off at
/// <see cref="MaxDepth"/>.
/// </summary>
public static class Triggers
{
    /// <summary>Events of depth 0 … MaxDepth − 1 reach triggers; deeper ones are only recorded.</summary>
    public const int MaxDepth = 4;

    public static readonly int NotStructure = Names.Id("target_not_structure");
    public static readonly int TargetIsHero = Names.Id("target_is_hero");
    public static readonly int SelfIsMelee = Names.Id("self_is_melee");
    public static readonly int TargetIsMelee = Names.Id("target_is_melee");
    public static readonly int TargetIsRanged = Names.Id("target_is_ranged");
    public static readonly int Depleted = Names.Id("this_effect_depleted");
    public static readonly int Ended = Names.Id("this_effect_ended");

    private const int Slots = 4;

    public static void Step(World w)
    {
        Areas.Step(w);
        DamageSystem.Resolve(w);
        // The list grows while it is walked: reactions are handled in the same pass.
        List<GameEvent> events = w.Events;
        // Count is reread on each turn; a foreach would throw once a reaction adds an event.
        for (int k = 0; k < events.Count; k++)
        {
            GameEvent ev = events[k];
            if (ev.Seq > w.DoneSeq) Handle(w, ev);
        }
        w.EmitDepth = 0;
    }

    public static void Handle(World w, in GameEvent ev)
    {
        w.DoneSeq = ev.Seq;
        int src = ev.Source, tgt = ev.Target;
        bool srcFx = HasEffects(w, src);
        // An event that carries an effect goes on even when neither unit has any left, because the
        // removed effect itself may still react.
        if (!srcFx && !HasEffects(w, tgt) && ev.Effect == null) return;

        if (ev.Depth < MaxDepth)
        {
            w.EmitDepth = ev.Depth + 1;
            FireOn(w, ev, src, tgt, TriggerDef.OwnerIsSource);
            FireOn(w, ev, tgt, src, TriggerDef.OwnerIsTarget);
            // The removed instance is no longer found through its owner's list, so it gets its own
            // call, with removedSelf set.
            if (ev.Type == Ev.EffectRemoved && tgt >= 0 && ev.Effect != null)
                FireInstance(w, ev, tgt, src, ev.Effect, TriggerDef.OwnerIsTarget, true);
            // Damage from the reactions is resolved while EmitDepth still holds the deeper level.
            DamageSystem.Resolve(w);
        }
        // Checked afresh, since reactions may have added or ended effects. This step also runs for
        // events too deep to reach triggers.
        if (HasEffects(w, src)) RemoveByEvent(w, ev, src);
    }

    /// <summary>
    /// The cast turns a negative index into a huge number, so one comparison rejects both "no unit"
    /// and indices past the end.
    /// </summary>
    private static bool HasEffects(World w, int u) => (uint)u < World.MaxUnits && w.Fxs[u].Count > 0;

    public static void FireOn(World w, in GameEvent ev, int owner, int other, byte role)
    {
        if (owner < 0 || owner >= World.MaxUnits || !w.Alive[owner]) return;
        List<EffectInstance> list = w.Fxs[owner];
        if (list.Count == 0) return;
        // Triggers can change the list during the loop, so a snapshot is walked and instances that
        // have left the list meanwhile are skipped.
        EffectInstance[] snap = w.Snapshot(owner, out int n);
        for (int k = 0; k < n; k++)
        {
            EffectInstance e = snap[k];
            if (e.Def!.Triggers.Length == 0 || list.IndexOf(e) < 0) continue;
            FireInstance(w, ev, owner, other, e, role, false);
        }
        w.ReleaseSnapshot();
    }

    public static void FireInstance(World w, in GameEvent ev, int owner, int other, EffectInstance inst, byte role,
        bool removedSelf)
    {
        // FireOn has already checked this for its owners; the direct call for a removed effect has
        // not.
        if (removedSelf && !w.Alive[owner]) return;
        EffectDef def = inst.Def!;
        if (def.Has(EffectDef.TagPassive) && (w.States[owner] & Rules.Hex) != 0) return;

        TriggerDef[] triggers = def.Triggers;
        int count = triggers.Length < Slots ? triggers.Length : Slots;
        for (int i = 0; i < count; i++)
        {
            TriggerDef t = triggers[i];
            if (t.Event != ev.Type || t.Role != role) continue;
            if (!ConditionOk(w, t.Condition, ev, inst, owner, other, removedSelf)) continue;
            // Reflected damage does not set off another reflection, which would bounce between two
            // units. Skipping here spends neither count nor cooldown.
            if (ev.Reason == Ev.Reflected && Reflects(t.Actions)) continue;
            if (w.Tick < inst.TriggerReady[i]) continue;
            if (!GroupWinner(w, owner, inst, t)) continue;

            Ctx c = Ctx.Make(w, owner, other, inst.Values);
            c.EvSource = ev.Source;
            c.EvTarget = ev.Target;
            if (ev.Type == Ev.DamageTaken || ev.Type == Ev.AttackLanded)
            {
                c.EvDamage = ev.Amount;
                c.EvRawDamage = ev.Raw;
            }
            else if (ev.Type == Ev.ManaBurned)
            {
                c.EvBurnedMana = ev.Amount;
            }

            if (t.Every != null)
            {
                // With n = 3 the first two matches only count; the third resets the counter and
                // goes on. A failed chance roll below still leaves the counter at 0.
                long n = Round(t.Every.Eval(c));
                inst.TriggerCount[i]++;
                if (inst.TriggerCount[i] < n) continue;
                inst.TriggerCount[i] = 0;
            }
            // The slot index stays below 4, so multiplying the serial by 16 keeps the keys of an
            // owner's triggers apart: serial 3, slot 2 gives 50.
            if (t.Chance != null && !Prd.Roll(w, Prd.Key(owner, i + inst.Serial * 16), t.Chance.Eval(c))) continue;
            // The cooldown starts only after a successful roll, and before the actions run.
            if (t.Cooldown != null) inst.TriggerReady[i] = w.Tick + Effects.Ticks(t.Cooldown.Eval(c));

            w.Emit(Ev.EffectTriggered, owner, other, 0, 0, 0, inst);
            ActionRunner.Run(w, t.Actions, c, owner);
        }
    }

    /// <summary>An Fx value to the nearest whole number, halves away from zero.</summary>
    private static long Round(long v) => v >= 0 ? (v + Fx.One / 2) / Fx.One : -((-v + Fx.One / 2) / Fx.One);

    public static bool ConditionOk(World w, int cond, in GameEvent ev, EffectInstance inst, int owner, int other,
        bool removedSelf)
    {
        // A trigger without a condition does not answer its own effect's removal; only the two
        // conditions below do.
        if (cond == 0) return !removedSelf;
        if (cond == Depleted) return removedSelf && ev.Effect == inst && ev.Reason == Ev.Depleted;
        // Depletion counts as an end too, so such a removal satisfies both conditions; the owner's
        // death satisfies neither.
        if (cond == Ended) return removedSelf && ev.Effect == inst && ev.Reason != Ev.OwnerDied;
        if (removedSelf) return false;
        if (cond == SelfIsMelee) return Rules.IsMelee(w, owner);
        // Unknown conditions throw before the check for a missing other unit, so bad data is not
        // hidden by it.
        if (cond != NotStructure && cond != TargetIsHero && cond != TargetIsMelee && cond != TargetIsRanged)
            throw new InvalidOperationException("EFF-08: điều kiện không có trong luật: " + Names.Of(cond));
        if (other < 0) return false;
        // Relies on the numeric order of the kinds: those above Creep count as structures.
        if (cond == NotStructure) return w.Kind[other] <= UnitDef.Creep;
        if (cond == TargetIsHero) return w.Kind[other] == UnitDef.Hero;
        if (cond == TargetIsMelee) return Rules.IsMelee(w, other);
        return !Rules.IsMelee(w, other);
    }

    /// <summary>True when the actions deal reflected damage, directly or through an area or zone.</summary>
    public static bool Reflects(ActionDef[] actions)
    {
        for (int k = 0; k < actions.Length; k++)
        {
            ActionDef a = actions[k];
            if (a.Type == ActionType.Damage && a.Reflected) return true;
            if ((a.Type == ActionType.Area || a.Type == ActionType.Zone) && Reflects(a.Actions)) return true;
        }
        return false;
    }

    /// <summary>
    /// Of the owner's instances with a trigger in <paramref name="t"/>'s unique group, only the one in the highest
    /// item slot fires, the oldest at equal slots.
    /// </summary>
    public static bool GroupWinner(World w, int owner, EffectInstance inst, TriggerDef t)
    {
        // Group 0 means no group. Otherwise the rivals' cooldowns are not consulted, so a lower
        // slot stays silent even while the winner is not ready.
        if (t.Group == 0) return true;
        List<EffectInstance> list = w.Fxs[owner];
        for (int k = 0; k < list.Count; k++)
        {
            EffectInstance o = list[k];
            if (o == inst || !InGroup(o.Def!, t.Group)) continue;
            if (o.ItemSlot > inst.ItemSlot || (o.ItemSlot == inst.ItemSlot && o.Serial < inst.Serial)) return false;
        }
        return true;
    }

    private static bool InGroup(EffectDef def, int group)
    {
        TriggerDef[] ts = def.Triggers;
        for (int k = 0; k < ts.Length; k++)
            if (ts[k].Group == group) return true;
        return false;
    }

    /// <summary>Ends the source's effects that this event removes, if they were applied before it.</summary>
    public static void RemoveByEvent(World w, in GameEvent ev, int owner)
    {
        EffectInstance[] snap = w.Snapshot(owner, out int n);
        for (int k = 0; k < n; k++)
        {
            EffectInstance e = snap[k];
            // An effect applied at sequence 12 survives event 12 and can be ended by event 13, so
            // an event cannot end what it brought about.
            if (e.AppliedSeq >= ev.Seq) continue;
            int[] by = e.Def!.RemovedBy;
            for (int j = 0; j < by.Length; j++)
            {
                if (by[j] != ev.Type) continue;
                Effects.Remove(w, owner, e, Ev.RemovedByEvent);
                break;
            }
        }
        w.ReleaseSnapshot();
    }
}
