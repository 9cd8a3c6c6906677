/*
 * Audits a content set entirely in its constructor; afterwards the object is just read. First it
 * walks effects, abilities and item modifiers, following nested actions, and records the names it
 * meets in one Usage per schema aspect. Then it cross-checks references and turns unknown names
 * into Problems, while SkillOrder, Roster and Kits add shortcomings of the line-up to Gaps. The
 * walk has to come first, because the ward and unknown-name checks read what it collected.
 * Complete condenses the result to a verdict and Render prints it as text.
 */
using System.Text;
using Vantor.Sim;

namespace Vantor.Content;

/// <summary>
/// What a loaded content set uses of the schema: action types, trigger events and conditions, states, stats,
/// stacking modes, shapes, targeting, modifier operations and bot data; what it leaves unused; and names the
/// engine does not know (which would never fire or would fail during a match).
/// </summary>
public sealed class ContentReport
{
    /// <summary>
    /// Offered to both Events and RemovedBy, which look names up as strings. The order here
    /// therefore affects nothing but the order in which unused names are listed.
    /// </summary>
    public static readonly string[] EventNames =
    {
        "attack_started", "extra_attack", "attack_missed", "attack_deflected", "attack_landed", "hero_attacked_hero",
        "damage_taken", "unit_died", "lethal_damage", "reincarnated", "effect_applied", "effect_removed",
        "effect_triggered", "mana_burned", "dispelled", "ability_cast", "ability_finished", "area_fired",
        "projectile_hit", "dash_started", "dash_arrived", "knockback_finished", "teleported", "duel_started",
        "duel_ended", "recall_started", "recall_cancelled", "recall_finished", "item_bought", "item_sold",
    };

    public static readonly string[] TriggerConditions =
    {
        "target_not_structure", "target_is_hero", "self_is_melee", "target_is_melee", "target_is_ranged",
        "this_effect_depleted", "this_effect_ended",
    };

    /// <summary>
    /// Order matters: a modifier's condition number minus one is the index, so 1 means
    /// owner_is_melee, 2 owner_is_ranged, and 0 means no condition.
    /// </summary>
    public static readonly string[] ModifierConditions = { "owner_is_melee", "owner_is_ranged" };

    /// <summary>
    /// BotConds is a required aspect, so Complete stays false until each of these names is used by
    /// some ability.
    /// </summary>
    public static readonly string[] BotConditions =
    {
        "hp_below_30", "hp_below_70", "hp_below_30_or_tower_targeted", "taking_damage", "attacked_by_enemy_hero",
        "has_dispellable_debuff", "target_hp_below_50", "enemy_hp_below_damage", "enemy_hero_in_range",
        "enemy_hero_in_radius", "enemy_hero_too_close", "enemy_hero_still_or_disabled",
        "enemy_has_purgeable_buff_or_fleeing", "destination_safe", "before_engage", "preparing_engage",
        "hits_multiple", "two_enemies_in_area", "prefer_same_target", "prefer_engaging_enemy", "predict_position",
        "ally_hp_below_35", "ally_hp_below_60", "ally_hp_below_80",
    };

    /// <summary>
    /// An ability stores its usages as positions in this list: 0 is disable, 7 is support.
    /// Inserting a name in the middle would relabel the ones after it.
    /// </summary>
    public static readonly string[] BotUsageNames =
        { "disable", "poke", "finish", "engage", "escape", "self_defense", "teamfight", "support" };

    /// <summary>
    /// The position is the bit number in an effect's States mask: stunned is bit 0, ghost bit 8,
    /// taunted bit 13. Removing an entry would shift the later names onto wrong bits.
    /// </summary>
    public static readonly string[] StateNames =
    {
        "stunned", "rooted", "silenced", "disarmed", "invisible", "revealed", "invulnerable", "", "ghost",
        "untargetable", "magic_immune", "hexed", "", "taunted",
    };

    private static readonly string[] StackingNames = { "refresh", "stack", "independent" };
    private static readonly string[] ShapeNames = { "circle", "rect", "cone" };
    private static readonly string[] TargetingNames = { "passive", "no_target", "unit", "point", "direction" };
    private static readonly string[] TeamNames = { "enemy", "ally", "self", "any" };
    private static readonly string[] DamageNames = { "physical", "magic", "pure" };
    private static readonly string[] OpNames = { "add", "multiply", "override" };
    /// <summary>
    /// Indexed by an ability's slot number: 0 is innate, 1 is q, 4 is item. Roster expects a hero's
    /// four abilities to stand in this same order.
    /// </summary>
    private static readonly string[] SlotNames = { "innate", "q", "w", "r", "item" };

    /// <summary>One aspect of the schema: which of its names the content uses, which it leaves, which are unknown.</summary>
    public sealed class Usage
    {
        public readonly string Title;
        public readonly string[] Offered;
        /// <summary>
        /// Ordinal sorting makes the printed lists independent of the machine's culture and of the
        /// order in which the content was walked.
        /// </summary>
        public readonly SortedSet<string> Used = new(StringComparer.Ordinal);
        public readonly SortedSet<string> Unknown = new(StringComparer.Ordinal);

        /// <summary>Whether a complete roster must use every name (it must use every condition, not every event).</summary>
        public readonly bool Required;
        /// <summary>
        /// Affects Render alone. Whether an unused name holds back Complete is decided by Required.
        /// </summary>
        public readonly bool ShowUnused;

        public Usage(string title, string[] offered, bool required = true, bool showUnused = true)
        {
            Title = title;
            Offered = offered;
            Required = required;
            ShowUnused = showUnused;
        }

        /// <summary>
        /// Evaluated anew at each enumeration, so it reflects Used at that moment and is meaningful
        /// once the constructor has finished its walk.
        /// </summary>
        public IEnumerable<string> Unused => Offered.Where(o => o.Length > 0 && !Used.Contains(o));

        /// <summary>
        /// The match is exact and case-sensitive. A name that is not offered is kept rather than
        /// dropped, because the constructor later reports it as a problem.
        /// </summary>
        public void Add(string name)
        {
            if (Array.IndexOf(Offered, name) >= 0) Used.Add(name);
            else Unknown.Add(name);
        }

        /// <summary>
        /// For aspects the content stores as numbers. With the operation names add, multiply,
        /// override, index 1 records multiply, while 5 or -1 is kept as unknown under its digits. A
        /// position whose entry has no text counts as unknown as well.
        /// </summary>
        public void Add(int index)
        {
            if (index >= 0 && index < Offered.Length && Offered[index].Length > 0) Used.Add(Offered[index]);
            else Unknown.Add(index.ToString());
        }
    }

    public readonly GameData Data;
    public readonly Usage Actions = new("action types", ActionType.Classes);
    public readonly Usage Events = new("trigger events", EventNames, required: false);
    public readonly Usage RemovedBy = new("removed-by events", EventNames, required: false, showUnused: false);
    /// <summary>
    /// Holds suffixes, not whole names. Ability adds one of these two when a value name ends in it,
    /// so this aspect cannot collect unknown names.
    /// </summary>
    public readonly Usage Variants = new("attack-type value variants", new[] { "_melee", "_ranged" });
    public readonly Usage Conditions = new("trigger conditions", TriggerConditions);
    public readonly Usage ModConditions = new("modifier conditions", ModifierConditions);
    public readonly Usage BotConds = new("bot conditions", BotConditions);
    public readonly Usage BotUsages = new("bot usages", BotUsageNames);
    public readonly Usage States = new("states", StateNames);
    public readonly Usage Stats = new("modifier stats", StatId.Names);
    /// <summary>
    /// Modifiers feeds this with the name of the scaling stat taken from StatId.Names. A modifier
    /// scaled by a stat other than these three therefore ends up as an unknown name.
    /// </summary>
    public readonly Usage PerAttribute = new("per-attribute scaling", new[] { "strength", "agility", "intelligence" });
    public readonly Usage Ops = new("modifier operations", OpNames);
    public readonly Usage StackModes = new("stacking modes", StackingNames);
    public readonly Usage Shapes = new("area shapes", ShapeNames);
    public readonly Usage TargetingModes = new("targeting modes", TargetingNames);
    public readonly Usage Teams = new("target teams", TeamNames);
    public readonly Usage DamageTypes = new("damage types", DamageNames);
    public readonly Usage Slots = new("ability slots", SlotNames);
    /// <summary>
    /// Group names met on modifiers and triggers. They are listed by Render and take no part in any
    /// check.
    /// </summary>
    public readonly SortedSet<string> UniqueGroups = new(StringComparer.Ordinal);
    public readonly List<string> MissingEnglish = new();
    /// <summary>
    /// Content that refers to something missing or unusable. Complete does not look at this list,
    /// so a caller that wants a full verdict has to check both.
    /// </summary>
    public readonly List<string> Problems = new();

    /// <summary>Where the content falls short of a full roster (heroes, items, camps); the strict check fails on any.</summary>
    public readonly List<string> Gaps = new();

    /// <summary>
    /// The constructor, Complete and Render loop over this list, so a new Usage field has no effect
    /// on any of them until it is added here. The array is new at each read, the Usage objects in
    /// it are the same.
    /// </summary>
    public IEnumerable<Usage> All => new[]
    {
        Actions, Events, RemovedBy, Variants, Conditions, ModConditions, States, Stats, PerAttribute, Ops, StackModes, Shapes,
        TargetingModes, Teams, DamageTypes, Slots, BotUsages, BotConds,
    };

    /// <summary>
    /// Compares by reference, so two separate actions with equal content are both walked, while one
    /// action object reachable by several paths is walked once.
    /// </summary>
    private readonly HashSet<ActionDef> _seenActions = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Without camp kinds, the check that the map's camps are defined has nothing to go through.
    /// </summary>
    public ContentReport(GameData d, string? englishJson) : this(d, englishJson, null) { }

    /// <param name="campKinds">Camp kinds the map places; each needs a camp definition.</param>
    public ContentReport(GameData d, string? englishJson, IEnumerable<string>? campKinds)
    {
        Data = d;
        // Effects are walked from the full table here, because ActionList does not step into the
        // effects that actions apply. The sort keeps the order of the messages the same from run
        // to run.
        foreach (var e in d.Effects.Values.OrderBy(e => e.Index)) Effect(e);
        foreach (var a in d.Abilities.Values.OrderBy(a => a.Id, StringComparer.Ordinal)) Ability(a);
        foreach (var it in d.Items) Modifiers(it.Modifiers);

        // _wards was filled by the walks above, so this cannot move before them. A ward id must
        // exist among the units and also have the ward kind.
        foreach (var ward in WardIds())
            if (!d.Units.TryGetValue(ward, out var w) || w.Kind != UnitDef.Ward)
                Problems.Add("place_ward_action names no ward unit: " + ward);
        foreach (var it in d.Items)
            foreach (var c in it.Components)
                if (!d.ItemById.ContainsKey(c)) Problems.Add("item " + it.Id + " has an unknown component: " + c);
        // A neutral unit needs both: a growth effect alone or passives alone is still reported.
        foreach (var u in d.Units.Values.OrderBy(u => u.Id, StringComparer.Ordinal))
            if (u.Neutral && (u.Growth == null || u.Passives.Length == 0))
                Problems.Add("neutral unit " + u.Id + " needs a growth effect and passives");
        foreach (var (hero, order) in d.BotSkillOrder.OrderBy(o => o.Key, StringComparer.Ordinal)) SkillOrder(d, hero, order);
        foreach (var (hero, build) in d.BotBuild)
            foreach (var id in build)
                if (!d.ItemById.ContainsKey(id)) Problems.Add("bot build of " + hero + " names an unknown item: " + id);
        // BotUsages is left out here since the next loop reports it in its own wording; otherwise
        // each unknown usage would appear twice.
        foreach (var u in All)
            foreach (var name in u.Unknown)
                if (u != BotUsages) Problems.Add(u.Title + ": unknown name " + name);
        foreach (var name in BotUsages.Unknown) Problems.Add("bot usages: unknown kind " + name);

        Roster(d, campKinds);

        // With no English text given, MissingEnglish stays empty and so does not hold back
        // Complete.
        if (englishJson != null)
        {
            var en = GameContent.English(englishJson);
            void Need(string key) { if (!en.ContainsKey(key)) MissingEnglish.Add(key); }
            foreach (var h in d.Heroes) Need("hero:" + h.Id);
            foreach (var it in d.Items) Need("item:" + it.Id);
            foreach (var a in d.Abilities.Values.OrderBy(a => a.Id, StringComparer.Ordinal))
            {
                // Item abilities need no text of their own: the item's key was asked for above.
                // The skip also covers the talent key.
                if (a.Slot == AbilitySlot.Item) continue;
                Need("abl:" + a.Id);
                if (a.Talent != null) Need("tal:" + a.Id);
            }
        }
    }

    /// <summary>
    /// Field initialisers run before the constructor body, so the set exists when ActionList fills
    /// it, although it is declared below the constructor.
    /// </summary>
    private readonly SortedSet<string> _wards = new(StringComparer.Ordinal);
    private IEnumerable<string> WardIds() => _wards;

    private void Effect(EffectDef e)
    {
        // Periodic actions run with the effect's source as their target, so harm left at the default target
        // strikes whoever applied the effect.
        foreach (var a in e.PeriodicActions)
            if (a.Type is ActionType.Damage or ActionType.ManaBurn && a.Target == ActionTarget.Target && !e.SelfBurn)
                Problems.Add("effect " + e.Id + ": periodic harm hits the effect's own source; aim it at the unit the effect is on (target 0) or tag it self_burn");
        StackModes.Add(e.Stacking);
        // Each set bit is passed on as its number. A mask of 5 has bits 0 and 2 set and records
        // stunned and silenced; a set bit from 14 upwards lies past the names and becomes an
        // unknown number.
        for (int s = 0; s < 32; s++)
            if ((e.States & (1 << s)) != 0) States.Add(s);
        Modifiers(e.Modifiers);
        Triggers(e.Triggers);
        foreach (int ev in e.RemovedBy) RemovedBy.Add(Names.Of(ev));
        ActionList(e.PeriodicActions);
    }

    private void Ability(AbilityDef a)
    {
        Slots.Add(a.Slot);
        // Only the ending counts: a value called damage_melee marks the _melee variant as used.
        // Other value names are passed over without a report.
        foreach (int v in a.ValueNames)
        {
            string name = Names.Of(v);
            if (name.EndsWith("_melee", StringComparison.Ordinal)) Variants.Add("_melee");
            if (name.EndsWith("_ranged", StringComparison.Ordinal)) Variants.Add("_ranged");
        }
        TargetingModes.Add(a.Targeting);
        Teams.Add(a.TargetTeam);
        ActionList(a.OnCast);
        ActionList(a.OnLearn);
        foreach (int u in a.BotUsages) BotUsages.Add(u);
        foreach (var c in a.BotConditions) BotConds.Add(c);
        // Must stay after the parts that concern the ability itself; what follows reads the talent
        // and would fail on null.
        if (a.Talent == null) return;
        ActionList(a.Talent.ExtraActions);
        // A talent can add triggers and modifiers to existing effects. These live in the patch and
        // not in the effect table, so the walk over effects does not see them.
        foreach (var p in a.Talent.EffectPatches)
        {
            Triggers(p.AddTriggers);
            Modifiers(p.AddModifiers);
        }
    }

    private void Modifiers(ModifierDef[] mods)
    {
        foreach (var m in mods)
        {
            Stats.Add(m.Stat);
            Ops.Add(m.Op);
            // A negative value means the modifier does not scale with an attribute. Otherwise it
            // must be a valid index into StatId.Names, or this lookup throws.
            if (m.PerAttribute >= 0) PerAttribute.Add(StatId.Names[m.PerAttribute]);
            // Condition numbers start at 1 because 0 stands for none; 1 becomes index 0,
            // owner_is_melee.
            if (m.Condition > 0) ModConditions.Add(m.Condition - 1);
            if (m.Group != 0) UniqueGroups.Add(Names.Of(m.Group));
        }
    }

    /// <summary>
    /// Calls ActionList for the trigger's actions, so names used deep inside a trigger count too.
    /// Zero as condition or group means there is none and must not be looked up as a name.
    /// </summary>
    private void Triggers(TriggerDef[] triggers)
    {
        foreach (var t in triggers)
        {
            Events.Add(Names.Of(t.Event));
            if (t.Condition != 0) Conditions.Add(Names.Of(t.Condition));
            if (t.Group != 0) UniqueGroups.Add(Names.Of(t.Group));
            ActionList(t.Actions);
        }
    }

    private void ActionList(ActionDef[] actions)
    {
        foreach (var a in actions)
        {
            // Stops at an action that was already walked. This saves repeated work and ends the
            // recursion should an action be reachable from itself.
            if (!_seenActions.Add(a)) continue;
            Actions.Add(a.Type);
            // Shape and damage type are read just for the action types that use them; on others,
            // whatever value the field happens to hold would be counted as used.
            if (a.Type == ActionType.Area) Shapes.Add(a.Shape);
            if (a.Type == ActionType.Damage) DamageTypes.Add(a.DamageType);
            // Collected here and checked in the constructor after the walks. An action without a
            // ward id is not collected.
            if (a.Type == ActionType.PlaceWard && a.Ward != null) _wards.Add(a.Ward);
            ActionList(a.Actions);
        }
    }

    /// <summary>Plays a bot skill order through a hero's levels: every entry an index into the bots' upgrade table that
    /// can be spent at its level, the ultimate at each level it unlocks, every ability ranked.</summary>
    private void SkillOrder(GameData d, string hero, int[] order)
    {
        string who = "bot skill order of " + hero;
        var abs = d.HeroAbilities.GetValueOrDefault(hero) ?? Array.Empty<AbilityDef>();
        // Counts ranks per entry of the upgrade table, not per ability slot; the table translates
        // an entry to its slot.
        var ranks = new int[Bot.UpgradeSlot.Length];
        // The balance value is fixed point, so dividing by Fx.One gives the whole number of
        // attribute ranks that may be taken.
        long attrMax = d.Balance.Get("attribute_bonus_max") / Fx.One;
        var notIndex = new List<int>();
        var cannot = new List<int>();
        for (int n = 0; n < order.Length; n++)
        {
            int entry = order[n], level = n + 1;
            // The cast to uint turns negative numbers into very large ones (-1 becomes
            // 4294967295), so a single comparison rejects both ends. The level still counts as
            // passed; later entries keep their positions.
            if ((uint)entry >= (uint)Bot.UpgradeSlot.Length)
            {
                notIndex.Add(level);
                continue;
            }
            int slot = Bot.UpgradeSlot[entry];
            // A hero with fewer abilities than the slot asks for yields null, which the test below
            // treats as not spendable.
            AbilityDef? a = slot < abs.Length ? abs[slot] : null;
            // Attributes are limited by attrMax, abilities by their Ranks, and the ultimate also
            // by its unlock levels. If those were 6, 12 and 18, a second ultimate rank (ranks is
            // 1) would need level 12, and a fourth would be refused.
            bool ok = slot == Abilities.AttributesSlot ? ranks[entry] < attrMax
                : a != null && ranks[entry] < a.Ranks
                  && (slot != AbilitySlot.R || (ranks[entry] < Abilities.UltimateLevels.Length && level >= Abilities.UltimateLevels[ranks[entry]]));
            // A refused entry leaves the count as it was, so the following levels are judged by
            // the ranks that could really be taken.
            if (ok) ranks[entry]++;
            else cannot.Add(level);
        }
        // An entry outside the table is a Problem, as it names nothing at all; a valid entry that
        // cannot be spent is a Gap.
        if (notIndex.Count > 0)
            Problems.Add(who + ": entries at levels " + string.Join(", ", notIndex) + " are not indices 0-" + (Bot.UpgradeSlot.Length - 1) + " of the upgrade table");
        if (cannot.Count > 0) Gaps.Add(who + ": nothing the entry names can be ranked at levels " + string.Join(", ", cannot));
        // The order must take the ultimate exactly at each unlock level, with level 6 being
        // order[5]. The first two tests cover an order that is too short and an entry outside the
        // table, and protect the lookups after them.
        var noUltimate = Abilities.UltimateLevels.Where(level => level > order.Length
            || (uint)order[level - 1] >= (uint)Bot.UpgradeSlot.Length || Bot.UpgradeSlot[order[level - 1]] != AbilitySlot.R).ToList();
        if (noUltimate.Count > 0) Gaps.Add(who + ": the ultimate is not taken at levels " + string.Join(", ", noUltimate));
        // A hero without abilities is left out, since Roster already reports that. An entry whose
        // slot has no ability, such as one past the end of the array, is skipped too.
        for (int entry = 0; entry < Bot.UpgradeSlot.Length && abs.Length > 0; entry++)
        {
            int slot = Bot.UpgradeSlot[entry];
            if (slot < abs.Length && ranks[entry] == 0) Gaps.Add(who + ": never ranks " + abs[slot].Id);
        }
        if (order.Length < d.Balance.MaxLevel) Gaps.Add(who + ": shorter than the " + d.Balance.MaxLevel + " hero levels");
        // Compares just with heroes whose id sorts earlier, so a matching pair is reported once,
        // at the later hero. If a, b and c share an order, b names a, and c names a and b.
        var same = d.BotSkillOrder.Where(o => string.CompareOrdinal(o.Key, hero) < 0 && o.Value.AsSpan().SequenceEqual(order))
            .Select(o => o.Key).OrderBy(k => k, StringComparer.Ordinal).ToList();
        if (same.Count > 0) Gaps.Add(who + ": the same as that of " + string.Join(", ", same));
    }

    /// <summary>True when every offered name of every aspect is used and the roster has no gap (what the full game must reach).</summary>
    public bool Complete => All.All(u => !u.Required || !u.Unused.Any()) && MissingEnglish.Count == 0 && Gaps.Count == 0;

    /// <summary>Most a recipe may cost on top of its parts.</summary>
    public const int MaxRecipeExtra = 700;

    /// <summary>
    /// The index is the item's Category, so 0 is attack and 4 is basics. Roster checks the
    /// categories that have a name here.
    /// </summary>
    private static readonly string[] TabNames = { "attack", "magic", "defense", "support", "basics" };

    /// <summary>
    /// Adds to Gaps alone: the content would load and run, but the line-up is not what a full game
    /// needs. The checks are independent, so one hero or item can collect several entries.
    /// </summary>
    private void Roster(GameData d, IEnumerable<string>? campKinds)
    {
        foreach (var h in d.Heroes)
        {
            if (!h.Name.Contains(" · ", StringComparison.Ordinal)) Gaps.Add("hero " + h.Id + ": name is not \"Name · title\"");
            // A hero that attacks from afar needs a projectile, a melee one none.
            if ((h.AttackRange > 300) != (h.ProjectileSpeed > 0)) Gaps.Add("hero " + h.Id + ": attack range and projectile speed disagree");
            if (!d.BotBuild.TryGetValue(h.Id, out var build) || build.Length == 0) Gaps.Add("hero " + h.Id + ": no bot item build");
            if (!d.BotSkillOrder.TryGetValue(h.Id, out var order) || order.Length == 0) Gaps.Add("hero " + h.Id + ": no bot skill order");
            // The slot checks below index positions 0 to 3, so they are skipped unless there are
            // exactly four abilities.
            if (!d.HeroAbilities.TryGetValue(h.Id, out var abs) || abs.Length != 4)
            {
                Gaps.Add("hero " + h.Id + ": needs four abilities");
                continue;
            }
            // Position and slot number must agree, because SkillOrder picks abilities by slot as
            // an array index. The first ability, the innate one, may go without a talent.
            for (int slot = 0; slot < 4; slot++)
            {
                var a = abs[slot];
                if (a.Slot != slot) Gaps.Add("ability " + a.Id + ": in position " + slot + " but slot " + a.Slot);
                if (slot > 0 && a.Talent == null) Gaps.Add("ability " + a.Id + ": no talent");
            }
        }
        Kits(d);
        // Abilities that are cast need at least one bot usage, and hero abilities a bot condition
        // as well. Item abilities are excused from the condition, passives from both.
        foreach (var a in d.Abilities.Values.OrderBy(a => a.Id, StringComparer.Ordinal))
            if (a.Targeting != Targeting.Passive && (a.BotUsages.Length == 0 || (a.Slot != AbilitySlot.Item && a.BotConditions.Length == 0)))
                Gaps.Add("ability " + a.Id + ": castable but without bot usages and conditions");

        var tabs = new HashSet<int>();
        var bought = new HashSet<int>();
        foreach (var it in d.Items) tabs.Add(it.Category);
        // Unknown item ids are passed over, as the constructor has already reported them as
        // problems.
        foreach (var build in d.BotBuild.Values)
            foreach (var id in build)
                if (d.ItemById.TryGetValue(id, out var it)) bought.Add(it.Category);
        // A tab without items gives one gap, not a second one about bots that cannot buy from it.
        for (int t = 0; t < TabNames.Length; t++)
        {
            if (!tabs.Contains(t)) Gaps.Add("shop tab " + TabNames[t] + ": no item");
            else if (!bought.Contains(t)) Gaps.Add("shop tab " + TabNames[t] + ": no bot build buys from it");
        }
        foreach (var it in d.Items)
        {
            // A component listed twice is counted twice, and an unknown one adds nothing. With
            // parts of 500 and 400 the item may cost from 900 to 1600; 899 and 1601 are both
            // reported.
            long parts = 0;
            foreach (var c in it.Components)
                if (d.ItemById.TryGetValue(c, out var p)) parts += p.Cost;
            if (it.Components.Length > 0 && it.Cost < parts) Gaps.Add("item " + it.Id + ": costs less than its parts");
            // The recipe itself is a small extra, or building items stops paying off.
            if (it.Components.Length > 0 && it.Cost > parts + MaxRecipeExtra) Gaps.Add("item " + it.Id + ": recipe costs more than " + MaxRecipeExtra + " over its parts");
        }
        foreach (var it in d.Items)
        {
            // For each stat the parts give, the finished item must give at least the sum: parts
            // with 10 and 5 need 15. A stat the item lacks counts as 0, and an item without
            // components has nothing to lose.
            var own = FlatStats(it.Modifiers);
            var lost = FlatStats(d, it.Components).Where(p => own.GetValueOrDefault(p.Key) < p.Value)
                .Select(p => StatId.Names[p.Key]).OrderBy(n => n, StringComparer.Ordinal).ToList();
            if (lost.Count > 0) Gaps.Add("item " + it.Id + ": gives less than its parts of " + string.Join(", ", lost));
        }
        // These ask the item list as a whole to show a mechanic at least once; one matching item
        // is enough.
        void Need(bool ok, string what) { if (!ok) Gaps.Add("items: " + what); }
        Need(d.Items.Any(i => i.Unique), "no unique item");
        Need(d.Items.Any(i => i.UnlockTime > 0), "no item that unlocks later");
        Need(d.Items.Any(i => i.Shop != 0), "no secret-shop item");
        Need(d.Items.Any(i => i.Charges > 0 && i.MaxStack > 1), "no stacking consumable");
        Need(d.Items.Any(i => i.StockMax > 0 && i.StockRestock > 0), "no item with restocking stock");
        // Depth 3 means an item with a component that has a component itself.
        Need(d.Items.Any(i => Depth(d, i, 0) >= 3), "no recipe three levels deep");

        foreach (var kind in campKinds ?? Array.Empty<string>())
            if (!d.Camps.ContainsKey(kind)) Gaps.Add("camp kind " + kind + ": placed on the map but not defined");
    }

    /// <summary>Plain additive stats (constant, unconditional, not scaled by an attribute), summed by stat.</summary>
    private static Dictionary<int, long> FlatStats(ModifierDef[] mods)
    {
        // Modifiers left out by the filter are missing on both sides of Roster's comparison, so a
        // conditional bonus neither helps nor harms. Several modifiers for one stat add up.
        var r = new Dictionary<int, long>();
        foreach (var m in mods)
            if (m.Op == ModifierDef.Add && m.Condition == 0 && m.PerAttribute < 0 && m.Value != null && m.Value.IsConstant(out long v))
                r[m.Stat] = r.GetValueOrDefault(m.Stat) + v;
        return r;
    }

    /// <summary>
    /// Sums the modifiers of the direct parts and goes no deeper, which suffices because Roster
    /// compares each part with its own parts in turn. A repeated part counts each time, an unknown
    /// one is skipped.
    /// </summary>
    private static Dictionary<int, long> FlatStats(GameData d, string[] parts)
    {
        var r = new Dictionary<int, long>();
        foreach (var c in parts)
            if (d.ItemById.TryGetValue(c, out var p))
                foreach (var (stat, v) in FlatStats(p.Modifiers)) r[stat] = r.GetValueOrDefault(stat) + v;
        return r;
    }

    /// <summary>Each hero's kit reads as its own: one passive at most, no damage row shared with another ability,
    /// no effect named for another hero.</summary>
    private void Kits(GameData d)
    {
        int damage = Names.Id("damage");
        // Maps a damage row written as text, for example 80,120,160, to the first ability that has
        // it. It lives outside the hero loop, so abilities are compared across heroes and not just
        // within one kit.
        var rows = new Dictionary<string, string>(StringComparer.Ordinal);
        var heroIds = d.Heroes.Select(h => h.Id).ToHashSet(StringComparer.Ordinal);
        foreach (var h in d.Heroes)
        {
            if (!d.HeroAbilities.TryGetValue(h.Id, out var abs)) continue;
            int passives = abs.Count(a => a.Targeting == Targeting.Passive);
            if (passives > 1) Gaps.Add("hero " + h.Id + ": " + passives + " passive abilities; one at most, the rest cast");
            // New for each hero, so the effects found are those of that hero's own abilities and
            // talents.
            var reached = new HashSet<EffectDef>(ReferenceEqualityComparer.Instance);
            foreach (var a in abs)
            {
                // Abilities without a value called damage give -1 and take no part in the
                // comparison. ValueRanks is read at the same position as ValueNames.
                int k = Array.IndexOf(a.ValueNames, damage);
                if (k >= 0)
                {
                    string row = string.Join(",", a.ValueRanks[k]);
                    if (rows.TryGetValue(row, out var first)) Gaps.Add("ability " + a.Id + ": the same damage row as " + first);
                    else rows[row] = a.Id;
                }
                Reach(a.OnCast, reached);
                Reach(a.OnLearn, reached);
                if (a.Talent == null) continue;
                Reach(a.Talent.ExtraActions, reached);
                // Effects applied by triggers that a talent adds are reachable through the patch
                // alone.
                foreach (var p in a.Talent.EffectPatches)
                {
                    foreach (var t in p.AddTriggers) Reach(t.Actions, reached);
                }
            }
            foreach (var e in reached.OrderBy(e => e.Id, StringComparer.Ordinal))
            {
                // The text before the first underscore is taken as the owner: mage_burn belongs to
                // mage. An id with no underscore, or with one at the start, has no owner, and a
                // prefix that is not a hero's id may be used by anyone.
                int cut = e.Id.IndexOf('_');
                string owner = cut > 0 ? e.Id[..cut] : "";
                if (owner != h.Id && heroIds.Contains(owner)) Gaps.Add("hero " + h.Id + ": uses " + owner + "'s effect " + e.Id);
            }
        }
    }

    /// <summary>Every effect the actions apply, and those the applied effects apply in turn.</summary>
    private static void Reach(ActionDef[] actions, HashSet<EffectDef> reached)
    {
        foreach (var a in actions)
        {
            foreach (var e in new[] { a.Effect, a.Effect2 })
            {
                // Add returns false for an effect already in the set, so effects that apply each
                // other end here instead of recursing without end.
                if (e == null || !reached.Add(e)) continue;
                Reach(e.PeriodicActions, reached);
                foreach (var t in e.Triggers) Reach(t.Actions, reached);
            }
            Reach(a.Actions, reached);
        }
    }

    /// <summary>
    /// An item without known components has depth 1, and a recipe made of such items 2. The guard
    /// ends the descent after eight steps, so a recipe that contains itself still returns, with a
    /// result of at most 9.
    /// </summary>
    private static int Depth(GameData d, ItemDef it, int guard)
    {
        int deepest = 0;
        if (guard < 8)
            foreach (var c in it.Components)
                if (d.ItemById.TryGetValue(c, out var p)) deepest = Math.Max(deepest, Depth(d, p, guard + 1));
        return deepest + 1;
    }

    /// <summary>
    /// Reads what the constructor collected and changes nothing, so it can be called repeatedly.
    /// Empty lists of unused names and missing texts are left out, while the used line appears for
    /// each aspect even at zero.
    /// </summary>
    public string Render()
    {
        var sb = new StringBuilder();
        var d = Data;
        sb.AppendLine($"heroes ({d.Heroes.Count}): {string.Join(", ", d.Heroes.Select(h => h.Id))}");
        sb.AppendLine($"abilities: {d.Abilities.Count}, effects: {d.Effects.Count}, items: {d.Items.Count}");
        sb.AppendLine($"units ({d.Units.Count}): {string.Join(", ", d.Units.Keys.OrderBy(k => k, StringComparer.Ordinal))}");
        sb.AppendLine($"camps ({d.Camps.Count}): {string.Join(", ", d.Camps.Values.OrderBy(c => c.Kind, StringComparer.Ordinal).Select(c => c.Kind + (c.Boss ? " (boss)" : "")))}");
        sb.AppendLine($"unique groups ({UniqueGroups.Count}): {string.Join(", ", UniqueGroups)}");
        foreach (var u in All)
        {
            sb.AppendLine($"{u.Title}: used {u.Used.Count}: {string.Join(", ", u.Used)}");
            // Aspects with ShowUnused off, such as the removed-by events, print what they use and
            // keep quiet about the rest.
            var unused = u.ShowUnused ? u.Unused.ToList() : new List<string>();
            if (unused.Count > 0) sb.AppendLine($"  unused {unused.Count}: {string.Join(", ", unused)}");
        }
        foreach (var g in Gaps) sb.AppendLine("gap: " + g);
        if (MissingEnglish.Count > 0) sb.AppendLine($"missing English texts ({MissingEnglish.Count}): {string.Join(", ", MissingEnglish)}");
        foreach (var p in Problems) sb.AppendLine("problem: " + p);
        return sb.ToString();
    }
}
