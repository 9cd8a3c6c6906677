/*
 * Turns the effects, abilities and items JSON arrays into linked definition objects for GameData.
 * Load first creates a bare record for each effect and ability, then has Reader fill those same
 * objects, so a reference found by id stays valid while its target is still unfilled. Reader's
 * methods call each other downwards, from definitions to triggers, modifiers and nested actions,
 * and the static helpers at the end read single keys with a fallback. Items come last because they
 * look up abilities, and their recipes are checked for cycles before the GameData is touched.
 */
namespace Vantor.Sim;

/// <summary>
/// Reads the effects, abilities and items documents into definition records. Effects and abilities are
/// registered empty first, so any definition may refer to any other regardless of document order.
/// </summary>
public static class ContentLoader
{
    /// <summary>
    /// Shared result for an absent list, so callers of List can loop or count without a null check
    /// and without an allocation.
    /// </summary>
    private static readonly JsonValue[] EmptyList = System.Array.Empty<JsonValue>();
    /// <summary>
    /// Maps the `_class` text of an action to its ActionType number; Action looks up each action it
    /// reads here.
    /// </summary>
    private static readonly Dictionary<string, byte> ClassTypes = BuildClassTypes();

    private static Dictionary<string, byte> BuildClassTypes()
    {
        var d = new Dictionary<string, byte>(StringComparer.Ordinal);
        // The position in Classes becomes the type number, so heal_action at index 3 yields
        // ActionType.Heal. Count must not exceed the length of Classes, or this loop throws during
        // type initialisation.
        for (int i = 0; i < ActionType.Count; i++) d[ActionType.Classes[i]] = (byte)i;
        return d;
    }

    /// <summary>Fills the effects, abilities and items of <paramref name="d"/>; on failure nothing of them is changed.</summary>
    public static void Load(GameData d, string effectsJson, string abilitiesJson, string itemsJson)
    {
        // Both documents must be parsed before any record is filled, since effects and abilities
        // get their records up front.
        var effectsDoc = Objects(JsonLite.Parse(effectsJson), "effects");
        var abilitiesDoc = Objects(JsonLite.Parse(abilitiesJson), "abilities");
        var r = new Reader();

        var effects = new List<EffectDef>(effectsDoc.Count);
        foreach (var j in effectsDoc)
        {
            // Index is the position in the document. With a repeated id, both records stay in the
            // list and are filled, but the dictionary keeps the last one, so references by id
            // reach that one.
            var e = new EffectDef { Id = j.Str("id") ?? "", Index = effects.Count };
            r.Effects[e.Id] = e;
            effects.Add(e);
        }
        var abilities = new List<AbilityDef>(abilitiesDoc.Count);
        foreach (var j in abilitiesDoc)
        {
            var a = new AbilityDef { Id = j.Str("id") ?? "" };
            r.Abilities[a.Id] = a;
            abilities.Add(a);
        }
        // Effects are filled before abilities because Talent adds up the triggers of the effect it
        // patches; an unfilled effect would still count as having none.
        for (int i = 0; i < effects.Count; i++) r.Effect(effectsDoc[i], effects[i]);
        for (int i = 0; i < abilities.Count; i++) r.Ability(abilitiesDoc[i], abilities[i]);

        // Item resolves its ability through r.Abilities, so items can only be read once the
        // abilities are registered.
        var itemsDoc = Objects(JsonLite.Parse(itemsJson), "items");
        var items = new List<ItemDef>(itemsDoc.Count);
        var itemById = new Dictionary<string, ItemDef>(StringComparer.Ordinal);
        foreach (var j in itemsDoc)
        {
            var it = r.Item(j, items.Count);
            items.Add(it);
            itemById[it.Id] = it;
        }
        // Runs before the assignments below, so a refused recipe leaves the previous content of d
        // in place.
        RefuseRecipeCycles(items, itemById);

        d.Effects = r.Effects;
        d.Abilities = r.Abilities;
        d.Items = items;
        d.ItemById = itemById;
    }

    /// <summary>
    /// A recipe that needs itself, directly or through its parts, could never be priced: the shop's
    /// recursive pricing would not end. Such a document is refused here.
    /// </summary>
    private static void RefuseRecipeCycles(List<ItemDef> items, Dictionary<string, ItemDef> byId)
    {
        // 0 unvisited, 1 on the current path, 2 done.
        var state = new Dictionary<ItemDef, int>(ReferenceEqualityComparer.Instance);
        // Depth-first walk with an explicit stack, so long recipe chains don't deepen the call
        // stack. Next is the component to look at when the item is popped again. If A needs B and
        // B needs A, A is pushed and marked 1, then B likewise, and B's component A is found with
        // state 1, which throws.
        var path = new Stack<(ItemDef Item, int Next)>();
        foreach (var root in items)
        {
            // The inner loop ends only with an empty path, so a non-zero state here means the item
            // was already finished as part of an earlier root.
            if (state.GetValueOrDefault(root) != 0) continue;
            state[root] = 1;
            path.Push((root, 0));
            while (path.Count > 0)
            {
                var (item, next) = path.Pop();
                // All components have been followed without meeting the item again. State 2 lets
                // several recipes share this part without it being taken for a cycle.
                if (next == item.Components.Length)
                {
                    state[item] = 2;
                    continue;
                }
                // The item goes back with its position advanced before its part is pushed on top,
                // so the walk resumes at the following component once that part is done.
                path.Push((item, next + 1));
                // A component id that matches no item ends this branch only; it is not an error
                // for this check.
                if (!byId.TryGetValue(item.Components[next], out var part)) continue;
                int seen = state.GetValueOrDefault(part);
                if (seen == 1) throw new FormatException("Công thức vật phẩm tự chứa chính nó: " + part.Id);
                if (seen == 0)
                {
                    state[part] = 1;
                    path.Push((part, 0));
                }
            }
        }
    }

    /// <summary>
    /// Only the top level is checked: the document has to be an array, and `what` names it in the
    /// exception.
    /// </summary>
    private static List<JsonValue> Objects(JsonValue doc, string what) =>
        doc.Array ?? throw new KeyNotFoundException("Tài liệu " + what + " phải là một mảng");

    /// <summary>The readers share the registered effects and abilities of one load.</summary>
    private sealed class Reader
    {
        /// <summary>
        /// These two dictionaries are handed to GameData by Load, so they must be complete by then.
        /// Ids compare ordinally, which makes them case-sensitive.
        /// </summary>
        public readonly Dictionary<string, EffectDef> Effects = new(StringComparer.Ordinal);
        public readonly Dictionary<string, AbilityDef> Abilities = new(StringComparer.Ordinal);

        /// <summary>
        /// Fills the registered object in place instead of building a new one, because other
        /// definitions may already hold a reference to it.
        /// </summary>
        public void Effect(JsonValue j, EffectDef e)
        {
            e.Name = j.Str("display_name") ?? "";
            e.ArtId = j.Str("art_id") ?? "";
            e.Duration = X(j, "duration");
            e.FadeIn = X(j, "fade_in");
            e.Absorb = X(j, "absorb");
            e.PeriodicInterval = X(j, "periodic_interval");
            // Keys that are absent take the fallback, here Refresh and a single stack.
            e.Stacking = (byte)Enum(j, "stacking", Stacking.Refresh);
            e.MaxStacks = Enum(j, "max_stacks", 1);
            foreach (var t in List(j, "tags"))
            {
                // self_burn sets a flag of its own and adds no bit to Tags; in the switch below it
                // falls to 0 like any unlisted text.
                if (t.Text == "self_burn") e.SelfBurn = true;
                // Tags combine as bits: debuff and passive together give 2 | 4 = 6, which
                // EffectDef.Has tests.
                e.Tags |= t.Text switch
                {
                    "buff" => EffectDef.TagBuff,
                    "debuff" => EffectDef.TagDebuff,
                    "passive" => EffectDef.TagPassive,
                    _ => 0,
                };
            }
            e.Dispel = (byte)Enum(j, "dispel", Dispel.Basic);
            foreach (var s in List(j, "states"))
            {
                // Micro holds a number in millionths, so a state written as 5 arrives as 5_000_000
                // and is divided back to 5.
                long state = s.Micro / 1_000_000;
                // Accepts the numbers 0 to 13 except 7; a text or another number stops the load,
                // so an unsupported bit never reaches States.
                if (!s.IsNumber || state < 0 || state > 13 || state == 7)
                    throw new KeyNotFoundException("Trạng thái lạ trong hiệu ứng " + e.Id + ": " + (s.Text ?? state.ToString()));
                // State 3 sets bit 8, the same bit that EffectDef.HasState(3) tests.
                e.States |= 1 << (int)state;
            }
            e.Modifiers = Modifiers(j, "modifiers");
            e.Triggers = Triggers(j, "triggers");
            // The limit matches the room for trigger state per effect instance: four triggers
            // pass, a fifth is refused.
            if (e.Triggers.Length > EffectDef.MaxTriggers)
                throw new KeyNotFoundException("Hiệu ứng " + e.Id + " có quá " + EffectDef.MaxTriggers + " kích hoạt");
            var removed = List(j, "removed_by");
            e.RemovedBy = new int[removed.Count];
            // Removal causes are kept as Names ids, so they can be compared as integers instead of
            // texts.
            for (int i = 0; i < removed.Count; i++) e.RemovedBy[i] = Names.Id(removed[i].Text);
            // Actions may name effects that are still unfilled at this point; only the reference
            // is stored, so document order doesn't matter.
            e.PeriodicActions = Actions(j, "periodic_actions");
            // Each of these expressions is null when its key is absent, and Expr.Eval turns a null
            // expression into 0.
            e.DeflectChance = X(j, "deflect_chance");
            e.DeflectFraction = X(j, "deflect_fraction");
            e.BlockChance = X(j, "block_chance");
            e.BlockAmount = X(j, "block_amount");
            e.CritChance = X(j, "crit_chance");
            e.CritMultiplier = X(j, "crit_multiplier");
            e.ExtraAttackChance = X(j, "extra_attack_chance");
            e.ExtraAttackDelay = X(j, "extra_attack_delay");
            e.ExtraAttackDamage = X(j, "extra_attack_damage");
            e.PreventDeath = Bool(j, "prevent_death", false);
            e.CannotDie = Bool(j, "cannot_die", false);
        }

        public void Ability(JsonValue j, AbilityDef a)
        {
            a.Name = j.Str("display_name") ?? "";
            a.Description = j.Str("description") ?? "";
            a.ArtId = j.Str("art_id") ?? "";
            a.Slot = (byte)Enum(j, "slot", AbilitySlot.Q);
            a.Targeting = (byte)Enum(j, "targeting", Targeting.NoTarget);
            a.TargetTeam = (byte)Enum(j, "target_team", TargetTeam.Enemy);
            a.HitsHeroes = Bool(j, "hits_heroes", true);
            a.HitsCreeps = Bool(j, "hits_creeps", true);
            a.HitsNeutrals = Bool(j, "hits_neutrals", true);
            a.HitsStructures = Bool(j, "hits_structures", false);
            a.PiercesMagicImmunity = Bool(j, "pierces_magic_immunity", false);
            // A `values` entry that is not an object counts as absent, which leaves ValueNames and
            // ValueRanks at their defaults.
            var values = j.Has("values") ? j["values"].Object : null;
            if (values != null && values.Count > 0)
            {
                var keys = new string[values.Count];
                values.Keys.CopyTo(keys, 0);
                // Sorting by ordinal text makes the order of names, and of their Names.Id calls,
                // independent of how the dictionary enumerates its keys.
                System.Array.Sort(keys, StringComparer.Ordinal);
                // Parallel arrays: ValueRanks[i] holds the ranks of the value named by
                // ValueNames[i].
                a.ValueNames = new int[keys.Length];
                a.ValueRanks = new long[keys.Length][];
                for (int i = 0; i < keys.Length; i++)
                {
                    a.ValueNames[i] = Names.Id(keys[i]);
                    // A plain number is treated as a list with one rank: 250 becomes the row {
                    // 250_000_000 }, while [100, 150] becomes { 100_000_000, 150_000_000 }.
                    var ranks = values[keys[i]].Array ?? new List<JsonValue> { values[keys[i]] };
                    var row = new long[ranks.Count];
                    for (int k = 0; k < row.Length; k++) row[k] = ranks[k].Micro;
                    a.ValueRanks[i] = row;
                }
            }
            a.CastTime = X(j, "cast_time");
            a.OnCast = Actions(j, "on_cast");
            a.OnLearn = Actions(j, "on_learn");
            // Without a talent object, Talent keeps its default and no patch is checked.
            if (j.Has("talent") && j["talent"].Object != null) a.Talent = Talent(j["talent"]);
            var usages = List(j, "bot_usages");
            a.BotUsages = new int[usages.Count];
            for (int i = 0; i < usages.Count; i++) a.BotUsages[i] = (int)(usages[i].Micro / 1_000_000);
            a.BotConditions = Texts(j, "bot_conditions");
        }

        /// <summary>
        /// Unlike effects and abilities, an item must have an id; a missing one throws with the
        /// item's position. An absent category reads as 3 and an absent shop as 0.
        /// </summary>
        public ItemDef Item(JsonValue j, int index)
        {
            var it = new ItemDef
            {
                Id = j.Str("id") ?? throw new KeyNotFoundException("Vật phẩm thứ " + index + " thiếu id"),
                Name = j.Str("display_name") ?? "",
                Description = j.Str("description") ?? "",
                EffectName = j.Str("effect_name") ?? "",
                ArtId = j.Str("art_id") ?? "",
                Index = index,
                Cost = j.Int("cost"),
                Charges = j.Int("charges"),
                MaxStack = j.Int("max_stack"),
                StockInitial = j.Int("stock_initial"),
                StockMax = j.Int("stock_max"),
                Category = Enum(j, "category", 3),
                Shop = Enum(j, "shop", 0),
                UnlockTime = Micro(j, "unlock_time"),
                StockRestock = Micro(j, "stock_restock"),
                Unique = Bool(j, "unique", false),
                Modifiers = Modifiers(j, "modifiers"),
                Components = Texts(j, "components"),
            };
            string? ability = j.Str("ability");
            // An item without an ability is valid, but one naming an unregistered ability stops
            // the load.
            if (!string.IsNullOrEmpty(ability))
            {
                it.Ability = Abilities.TryGetValue(ability, out var a)
                    ? a
                    : throw new KeyNotFoundException("Không có kỹ năng: " + ability);
            }
            return it;
        }

        /// <summary>
        /// Reads the value changes and effect patches of a talent. It must run after the effects
        /// are filled, because the trigger limit below reads them.
        /// </summary>
        private TalentDef Talent(JsonValue j)
        {
            var t = new TalentDef
            {
                Id = j.Str("id") ?? "",
                Name = j.Str("display_name") ?? "",
                Description = j.Str("description") ?? "",
                ExtraActions = Actions(j, "extra_actions"),
            };
            var changes = List(j, "value_changes");
            t.ValueChanges = new ValueChange[changes.Count];
            for (int i = 0; i < changes.Count; i++)
            {
                var c = changes[i];
                // The name goes through Names.Id like the keys of an ability's values, so the two
                // can be matched as integers.
                t.ValueChanges[i] = new ValueChange
                {
                    Name = Names.Id(c.Str("value_name")),
                    Op = (byte)Enum(c, "op", ValueChange.Add),
                    Amount = Micro(c, "amount"),
                };
            }
            var patches = List(j, "effect_patches");
            t.EffectPatches = new EffectPatch[patches.Count];
            for (int i = 0; i < patches.Count; i++)
            {
                var p = patches[i];
                // The patch only records what to add; the shared effect itself is left unchanged
                // here.
                var patch = new EffectPatch
                {
                    Effect = EffectRef(p, "effect"),
                    AddTriggers = Triggers(p, "add_triggers"),
                    AddModifiers = Modifiers(p, "add_modifiers"),
                };
                // Counts what EffectDef.CloneWith would produce, own triggers followed by added
                // ones: an effect with 3 triggers and a patch with 2 makes 5, over the limit of 4.
                // A patch without an effect counts just its added triggers.
                int total = (patch.Effect?.Triggers.Length ?? 0) + patch.AddTriggers.Length;
                if (total > EffectDef.MaxTriggers)
                    throw new KeyNotFoundException("Thiên phú " + t.Id + " làm hiệu ứng " + patch.Effect?.Id
                        + " có quá " + EffectDef.MaxTriggers + " kích hoạt");
                t.EffectPatches[i] = patch;
            }
            return t;
        }

        /// <summary>
        /// Shared by effects, items and talent patches, which therefore accept the same modifier
        /// format.
        /// </summary>
        private ModifierDef[] Modifiers(JsonValue j, string key)
        {
            var list = List(j, key);
            if (list.Count == 0) return System.Array.Empty<ModifierDef>();
            var r = new ModifierDef[list.Count];
            for (int i = 0; i < r.Length; i++)
            {
                var m = list[i];
                string? stat = m.Str("stat");
                int id = StatBlock.FromName(stat);
                // StatBlock.FromName reports an unknown name as a negative number, so Stat is a
                // usable index in each record built below. PerAttribute is stored as returned,
                // negative included.
                if (id < 0) throw new KeyNotFoundException("Chỉ số lạ: " + stat);
                r[i] = new ModifierDef
                {
                    Stat = id,
                    Op = (byte)Enum(m, "op", ModifierDef.Add),
                    Value = X(m, "value"),
                    Group = Names.Id(m.Str("unique_group")),
                    PerAttribute = StatBlock.FromName(m.Str("per_attribute")),
                    Condition = m.Str("condition") switch
                    {
                        "owner_is_melee" => ModifierDef.OwnerMelee,
                        "owner_is_ranged" => ModifierDef.OwnerRanged,
                        _ => ModifierDef.AnyOwner,
                    },
                };
            }
            return r;
        }

        /// <summary>
        /// Builds triggers with their own action lists, in document order. Event, condition and
        /// group become Names ids; the expressions stay null when absent, which keeps a missing
        /// chance distinct from a chance of 0.
        /// </summary>
        private TriggerDef[] Triggers(JsonValue j, string key)
        {
            var list = List(j, key);
            if (list.Count == 0) return System.Array.Empty<TriggerDef>();
            var r = new TriggerDef[list.Count];
            for (int i = 0; i < r.Length; i++)
            {
                var t = list[i];
                r[i] = new TriggerDef
                {
                    Event = Names.Id(t.Str("event")),
                    Role = (byte)Enum(t, "role", TriggerDef.OwnerIsSource),
                    Chance = X(t, "chance"),
                    Cooldown = X(t, "cooldown"),
                    Every = X(t, "every"),
                    Condition = Names.Id(t.Str("condition")),
                    Group = Names.Id(t.Str("unique_group")),
                    Actions = Actions(t, "actions"),
                };
            }
            return r;
        }

        /// <summary>
        /// Recurses through Action, since areas, dashes, duels, zones, projectiles and purges carry
        /// lists of their own; the depth follows the nesting of the document. Empty lists share
        /// ActionDef.None.
        /// </summary>
        private ActionDef[] Actions(JsonValue j, string key)
        {
            var list = List(j, key);
            if (list.Count == 0) return ActionDef.None;
            var r = new ActionDef[list.Count];
            for (int i = 0; i < r.Length; i++) r[i] = Action(list[i]);
            return r;
        }

        private ActionDef Action(JsonValue j)
        {
            string cls = j.Str("_class") ?? "";
            // A missing `_class` becomes an empty text, which no entry of Classes matches, so it
            // is refused as well.
            if (!ClassTypes.TryGetValue(cls, out byte type)) throw new KeyNotFoundException("Loại hành động lạ: " + cls);
            // These fields are read for every action type; the switch below adds those that belong
            // to the type.
            var a = new ActionDef
            {
                Type = type,
                Target = (byte)Enum(j, "target", ActionTarget.Target),
                IfTarget = j.Str("if_target") switch { "enemy" => ActionDef.IfEnemy, "ally" => ActionDef.IfAlly, _ => ActionDef.IfAny },
                AllyArea = j.Str("team") == "ally",
            };
            // Keys that the type does not use are ignored. A new action type needs a constant, an
            // entry in Classes, a higher Count and a case here; without the case only the common
            // fields above would be set.
            switch (type)
            {
                case ActionType.Damage:
                    a.DamageType = (byte)Enum(j, "damage_type", DamageType.Physical);
                    a.Amount = X(j, "amount");
                    a.Reflected = Bool(j, "reflected", false);
                    // Damage counts as amplified unless the document says otherwise, while
                    // reflected has to be stated.
                    a.Amplified = Bool(j, "amplified", true);
                    break;
                case ActionType.ApplyEffect:
                    a.Effect = EffectRef(j, "effect");
                    a.Duration = X(j, "duration");
                    break;
                case ActionType.Area:
                    a.Shape = (byte)Enum(j, "shape", AreaShape.Circle);
                    a.Radius = X(j, "radius");
                    a.Length = X(j, "length");
                    a.Width = X(j, "width");
                    a.Angle = X(j, "angle");
                    a.Delay = X(j, "delay");
                    a.Falloff = X(j, "falloff");
                    a.ExcludeTarget = Bool(j, "exclude_target", false);
                    a.Actions = Actions(j, "actions");
                    break;
                case ActionType.Heal:
                case ActionType.ManaBurn:
                    a.Amount = X(j, "amount");
                    break;
                case ActionType.ModifyCooldown:
                    a.Slot = (byte)Enum(j, "slot", AbilitySlot.Q);
                    a.Amount = X(j, "amount");
                    break;
                case ActionType.Dash:
                    a.Speed = X(j, "speed");
                    // Nested lists have different keys by type (actions, on_arrive, on_start,
                    // on_hit, on_each) but land in the same Actions field.
                    a.Actions = Actions(j, "on_arrive");
                    a.Untargetable = Bool(j, "untargetable", true);
                    a.OverTerrain = Bool(j, "over_terrain", false);
                    break;
                case ActionType.Duel:
                    a.Duration = X(j, "duration");
                    a.Reflect = X(j, "reflect");
                    a.ReflectHeal = X(j, "reflect_heal");
                    a.WinDamage = X(j, "win_damage");
                    a.LoseDamage = X(j, "lose_damage");
                    a.WinGold = X(j, "win_gold");
                    // A duel refers to two effects, so duel_effect takes the usual Effect field
                    // and self_effect goes to Effect2.
                    a.Effect = EffectRef(j, "duel_effect");
                    a.Effect2 = EffectRef(j, "self_effect");
                    a.Actions = Actions(j, "on_start");
                    break;
                case ActionType.Zone:
                    a.Delay = X(j, "delay");
                    a.Radius = X(j, "radius");
                    a.Duration = X(j, "duration");
                    a.Interval = X(j, "interval");
                    a.Actions = Actions(j, "actions");
                    break;
                case ActionType.Projectile:
                    a.Range = X(j, "travel_range");
                    a.Width = X(j, "width");
                    a.Speed = X(j, "speed");
                    a.Pierce = X(j, "pierce");
                    a.Actions = Actions(j, "on_hit");
                    break;
                case ActionType.Purge:
                    a.Level = (byte)Enum(j, "level", 0);
                    a.Actions = Actions(j, "on_each");
                    break;
                case ActionType.Push:
                    a.Distance = X(j, "distance");
                    a.Duration = X(j, "duration");
                    break;
                case ActionType.Dispel:
                    a.Level = (byte)Enum(j, "level", 0);
                    break;
                case ActionType.Teleport:
                    a.Distance = X(j, "distance");
                    break;
                case ActionType.PlaceWard:
                    a.Ward = j.Str("ward");
                    break;
                case ActionType.RemoveEffect:
                    a.Effect = EffectRef(j, "effect");
                    break;
            }
            return a;
        }

        /// <summary>
        /// An absent or empty id means no effect, while an unknown one throws. During the effects
        /// pass the returned record may still be unfilled, so callers may keep it but must not read
        /// its contents yet.
        /// </summary>
        private EffectDef? EffectRef(JsonValue j, string key)
        {
            string? id = j.Str(key);
            if (string.IsNullOrEmpty(id)) return null;
            return Effects.TryGetValue(id, out var e) ? e : throw new KeyNotFoundException("Không có hiệu ứng: " + id);
        }
    }

    /// <summary>A number becomes the constant with exactly its Fx value; a text is parsed; anything else is none.</summary>
    internal static Expr? X(JsonValue j, string key)
    {
        if (!j.Has(key)) return null;
        var v = j[key];
        // Skips the parser, so a negative JSON number stays one constant. The text "-0.5" would
        // compile to a constant and a negation, which Expr.IsConstant does not accept.
        if (v.IsNumber) return Expr.Constant(v.Micro, FxText(v.Micro));
        return v.Text != null ? Expr.Parse(v.Text) : null;
    }

    /// <summary>
    /// The fallback applies only when the key is absent; a stored 0 is kept as 0.
    /// </summary>
    internal static int Enum(JsonValue j, string key, int fallback) => j.Has(key) ? j.Int(key) : fallback;

    /// <summary>
    /// Any non-zero number is true: 1 has a Micro of 1_000_000.
    /// </summary>
    internal static bool Bool(JsonValue j, string key, bool fallback) => j.Has(key) ? j[key].Micro != 0 : fallback;

    /// <summary>
    /// A key holding something other than an array reads as empty, just like an absent key.
    /// </summary>
    internal static IReadOnlyList<JsonValue> List(JsonValue j, string key) =>
        j.Has(key) && j[key].Array is { } a ? a : EmptyList;

    /// <summary>
    /// For plain amounts in millionths; unlike X it compiles no expression from a text.
    /// </summary>
    private static long Micro(JsonValue j, string key) => j.Has(key) ? j[key].Micro : 0;

    /// <summary>
    /// Keeps positions: an element without text becomes an empty string instead of being dropped.
    /// </summary>
    private static string[] Texts(JsonValue j, string key)
    {
        var list = List(j, key);
        if (list.Count == 0) return System.Array.Empty<string>();
        var r = new string[list.Count];
        for (int i = 0; i < r.Length; i++) r[i] = list[i].Text ?? "";
        return r;
    }

    /// <summary>Decimal text of an Fx value, for the source text of constant expressions.</summary>
    internal static string FxText(long micro)
    {
        // Division truncates toward zero, so -1_500_000 splits into -1 and 500_000 and gives
        // "-1.5". For -250_000 the whole part is 0 and loses the sign, which the next line
        // restores to give "-0.25".
        long whole = micro / 1_000_000, frac = Math.Abs(micro % 1_000_000);
        string sign = micro < 0 && whole == 0 ? "-" : "";
        if (frac == 0) return sign + whole;
        // Padding to six digits keeps leading zeros: 50 gives "000050", trimmed to "0.00005".
        return sign + whole + "." + frac.ToString("D6").TrimEnd('0');
    }
}
