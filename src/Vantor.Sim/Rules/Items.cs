namespace Vantor.Sim;

/// <summary>
/// The six-slot inventory: stacking, the items' stat modifiers, one passive per item kind carried by the copy
/// in the highest slot, and the cooldown and charges that all copies of an item share.
/// </summary>
public static class Items
{
    public const int Slots = 6;
    public const int SlotBase = 10;

    /// <summary>The unit's inventory, made on first use.</summary>
    public static ItemInstance?[] Of(World w, int e) => w.Inv[e] ??= new ItemInstance?[Slots];

    /// <summary>
    /// An item ability's values: rank one, no talent, so they depend only on the definition and the attack type.
    /// Built for every item when the first hero is set up, so a purchase allocates nothing.
    /// </summary>
    public static ValueSet ValuesOf(World w, AbilityDef d, bool melee)
    {
        Dictionary<AbilityDef, ValueSet> cache = melee ? w.ItemValuesMelee : w.ItemValuesRanged;
        if (!cache.TryGetValue(d, out ValueSet? v))
        {
            v = Abilities.BuildValues(new AbilityInstance(d) { Rank = 1 }, melee);
            cache[d] = v;
        }
        return v;
    }

    public static void PrepareValues(World w)
    {
        if (w.Data == null || w.ItemValuesMelee.Count > 0) return;
        foreach (ItemDef def in w.Data.Items)
        {
            if (def.Ability == null) continue;
            ValuesOf(w, def.Ability, true);
            ValuesOf(w, def.Ability, false);
        }
    }

    /// <summary>The slot a purchase of <paramref name="def"/> would stack into, or −1.</summary>
    public static int StackSlot(World w, int e, ItemDef def)
    {
        ItemInstance?[]? inv = w.Inv[e];
        if (def.MaxStack <= 0 || inv == null) return -1;
        for (int s = 0; s < Slots; s++)
            if (inv[s] is { } it && it.Def == def && it.Charges + def.Charges <= def.MaxStack) return s;
        return -1;
    }

    /// <summary>Puts one purchase of <paramref name="def"/> into the inventory; the slot, or −1 when there is no room.</summary>
    public static int Give(World w, int e, ItemDef def)
    {
        ItemInstance?[] inv = Of(w, e);
        int stack = StackSlot(w, e, def);
        if (stack >= 0)
        {
            ItemInstance held = inv[stack]!;
            held.Charges += def.Charges;
            held.BoughtTick = w.Tick;
            return stack;
        }

        int slot = -1;
        for (int s = 0; s < Slots && slot < 0; s++)
            if (inv[s] == null) slot = s;
        if (slot < 0) return -1;

        ItemInstance it = w.NewItem(def);
        it.Index = slot;
        it.Charges = def.Charges;
        it.Serial = ++w.Serial;
        it.BoughtTick = w.Tick;
        if (def.Ability != null)
        {
            // A new copy starts on the cooldown the copies already held are on.
            int ready = 0;
            for (int s = 0; s < Slots; s++)
                if (inv[s] is { Ability: { } other } h && h.Def == def && other.ReadyTick > ready) ready = other.ReadyTick;
            AbilityInstance a = w.NewItemAbility(def.Ability);
            a.Slot = AbilitySlot.Item;
            a.Rank = 1;
            a.ItemIndex = slot;
            a.ReadyTick = ready;
            a.Values = ValuesOf(w, def.Ability, Rules.IsMelee(w, e));
            it.Ability = a;
        }
        inv[slot] = it;

        if (w.Stat[e] is { } stats && def.Modifiers.Length > 0)
        {
            bool melee = Rules.IsMelee(w, e);
            Ctx c = Ctx.Make(w, e, e, null);
            for (int k = 0; k < def.Modifiers.Length; k++)
            {
                ModifierDef m = def.Modifiers[k];
                if (m.Condition == ModifierDef.OwnerMelee && !melee) continue;
                if (m.Condition == ModifierDef.OwnerRanged && melee) continue;
                stats.AddModifier(new Modifier(m.Stat, m.Op, Expr.Eval(m.Value, c), it.Serial, m.Group, slot + 1,
                    m.PerAttribute));
            }
        }

        RefreshPassives(w, e);
        return slot;
    }

    /// <summary>Gives each item kind's passive to its copy in the highest slot and takes it from the others.</summary>
    public static void RefreshPassives(World w, int e)
    {
        ItemInstance?[]? inv = w.Inv[e];
        if (inv == null) return;
        for (int s = 0; s < Slots; s++)
        {
            ItemInstance? it = inv[s];
            AbilityInstance? a = it?.Ability;
            if (a == null || a.Def.OnLearn.Length == 0) continue;
            bool later = false;
            for (int t = s + 1; t < Slots && !later; t++) later = inv[t] != null && inv[t]!.Def == it!.Def;
            if (later)
            {
                ClearPassive(w, e, a);
            }
            else if (a.Learned.Count == 0)
            {
                int before = w.Serial;
                ActionRunner.Run(w, a.Def.OnLearn, Abilities.Context(w, e, a, e), e);
                List<EffectInstance> fx = w.Fxs[e];
                for (int k = 0; k < fx.Count; k++)
                    if (fx[k].Serial > before) a.Learn(fx[k]);
            }
        }
    }

    public static void ClearPassive(World w, int e, AbilityInstance a)
    {
        for (int k = 0; k < a.Learned.Count; k++) Effects.Remove(w, e, a.Learned[k], Ev.Removed);
        a.ClearLearned();
    }

    /// <summary>Empties the slot; another copy of the item takes its passive over. The removed definition, or null.</summary>
    public static ItemDef? Remove(World w, int e, int index)
    {
        ItemInstance?[]? inv = w.Inv[e];
        if (inv == null || (uint)index >= Slots || inv[index] is not { } it) return null;
        if (it.Ability != null) ClearPassive(w, e, it.Ability);
        w.Stat[e]?.RemoveSource(it.Serial);
        inv[index] = null;
        w.RetireItem(it);
        RefreshPassives(w, e);
        return it.Def;
    }

    /// <summary>The active ability behind command slot 10–15, or null.</summary>
    public static AbilityInstance? AbilityAt(World w, int e, int slot)
    {
        int s = slot - SlotBase;
        ItemInstance?[]? inv = w.Inv[e];
        if (inv == null || (uint)s >= Slots) return null;
        return inv[s]?.Ability;
    }

    /// <summary>On cast release: every copy shares the cooldown just started, and a consumable spends a charge.</summary>
    public static void AfterUse(World w, int e, AbilityInstance a)
    {
        ItemInstance?[]? inv = w.Inv[e];
        if (inv == null || (uint)a.ItemIndex >= Slots || inv[a.ItemIndex] is not { } used || used.Ability != a) return;
        for (int s = 0; s < Slots; s++)
            if (inv[s] is { Ability: { } other } it && it.Def == used.Def) other.ReadyTick = a.ReadyTick;
        if (used.Def.Charges > 0) used.Charges--;
    }

    /// <summary>After the cast: a consumable whose charges ran out leaves the inventory.</summary>
    public static void DropSpent(World w, int e, AbilityInstance a)
    {
        ItemInstance?[]? inv = w.Inv[e];
        if (inv == null || (uint)a.ItemIndex >= Slots || inv[a.ItemIndex] is not { } it || it.Ability != a) return;
        if (it.Def.Charges > 0 && it.Charges <= 0) Remove(w, e, a.ItemIndex);
    }
}
