/*
 * Loads three JSON texts (effects, abilities, items) through ContentLoader.Load into a GameData
 * and reads the resulting definitions back. Three constants refer to one another by id; Load()
 * parses them into a new GameData for each caller, and Value() turns an expression into a
 * fixed-point number in which 1 is 1,000,000. The field tests compare against those constants, so
 * an edit to a constant must be matched in the asserts that index into it. The remaining tests
 * pass small inline documents, mostly to provoke one error each and check its exception type. The
 * last test goes through GameData.Load and then LoadContent, where units and heroes get their
 * references resolved.
 */
using Vantor.Sim;

namespace Vantor.Sim.Tests;

public class ContentLoaderTests
{
    /// <summary>
    /// The trigger of "burn_aura" names "later", which is defined after it, so loading must cope
    /// with references that point forward. The tag "odd", the attribute "luck" and the upper-case
    /// condition are names the loader does not know and must pass over without an error.
    /// </summary>
    private const string Effects = """
        [
          {"id": "burn_aura", "display_name": "Hào quang", "duration": "2 + 1", "tags": ["debuff", "passive", "odd"],
           "states": [0, 9], "stacking": 2, "max_stacks": 3, "dispel": 1, "removed_by": ["attack_started"],
           "modifiers": [
             {"stat": "evasion", "value": 0.25, "unique_group": "g1"},
             {"stat": "physical_damage", "op": 1, "value": "1 + bonus", "per_attribute": "agility", "condition": "owner_is_melee"},
             {"stat": "movement_speed", "per_attribute": "luck", "condition": "OWNER_IS_MELEE"},
             {"stat": "attack_range", "condition": "owner_is_ranged"}
           ],
           "triggers": [
             {"event": "attack_landed", "role": 1, "chance": 0.2, "cooldown": 3, "every": 4, "condition": "target_is_hero",
              "unique_group": "procs",
              "actions": [{"_class": "apply_effect_action", "effect": "later", "duration": -0.5, "target": 3}]}
           ],
           "periodic_interval": 1, "periodic_actions": [{"_class": "damage_action", "amount": "event.damage", "damage_type": 1, "reflected": true, "amplified": false}],
           "crit_chance": 0.1, "prevent_death": true},
          {"id": "later", "cannot_die": 1, "absorb": "self.max_hp * 0.1"}
        ]
        """;

    /// <summary>
    /// Tests address the entries of on_cast by position (on[0] to on[7]), so a new action belongs
    /// at the end of that list. "strike" leaves out its slot, and "ult" and "blink" leave out
    /// nearly everything, which makes them the samples for default values.
    /// </summary>
    private const string Abilities = """
        [
          {"id": "strike", "display_name": "Đòn", "values": {"b": [1, 2], "a": [0.5], "B": [3, 4, 5]},
           "targeting": 2, "target_team": 1, "hits_structures": true, "hits_heroes": 0, "cast_time": 0.3,
           "bot_usages": [0, 3.7], "bot_conditions": ["hp_below_30"],
           "on_cast": [
             {"_class": "area_action", "shape": 2, "radius": 300, "angle": 60, "team": "ally", "if_target": "enemy",
              "actions": [{"_class": "heal_action", "amount": 50}]},
             {"_class": "dash_action", "speed": 1200, "untargetable": false, "over_terrain": true,
              "on_arrive": [{"_class": "teleport_action", "distance": 400}]},
             {"_class": "duel_action", "duration": 4, "win_gold": 50, "duel_effect": "later", "self_effect": "burn_aura",
              "on_start": [{"_class": "push_action", "distance": 200, "duration": 0.2}]},
             {"_class": "zone_action", "radius": 250, "interval": 0.5, "actions": [{"_class": "mana_burn_action", "amount": 20}]},
             {"_class": "projectile_action", "travel_range": 1200, "width": 80, "speed": 1500, "pierce": 1,
              "on_hit": [{"_class": "dispel_action", "level": 1}]},
             {"_class": "purge_action", "level": 1, "on_each": [{"_class": "remove_effect_action", "effect": "later"}]},
             {"_class": "modify_cooldown_action", "slot": 3, "amount": -2},
             {"_class": "place_ward_action", "ward": "ward_obs"}
           ],
           "on_learn": [],
           "talent": {"id": "t1", "display_name": "Thiên phú",
             "value_changes": [{"value_name": "a", "op": 1, "amount": 1.5}, {"value_name": "b"}],
             "extra_actions": [{"_class": "damage_action", "amount": 10}],
             "effect_patches": [{"effect": "burn_aura", "add_triggers": [{"event": "unit_died"}], "add_modifiers": [{"stat": "lifesteal", "value": 0.1}]}]}},
          {"id": "ult", "slot": 3},
          {"id": "blink", "slot": 4}
        ]
        """;

    /// <summary>
    /// "boots" is listed twice, at positions 0 and 2, to separate the ordered list from the lookup
    /// by id. "blink_dagger" also needs the ability "blink" from the abilities text.
    /// </summary>
    private const string Items = """
        [
          {"id": "boots", "display_name": "Giày", "cost": 500.9, "modifiers": [{"stat": "movement_speed", "value": 45}]},
          {"id": "blink_dagger", "cost": 2250, "category": 1, "shop": 1, "unlock_time": 600.5, "stock_restock": 90,
           "stock_initial": 2, "stock_max": 3, "charges": 1, "max_stack": 5, "unique": true, "ability": "blink",
           "components": ["boots", "boots"]},
          {"id": "boots", "cost": 1}
        ]
        """;

    /// <summary>
    /// The three texts are plain strings, so swapping two of them would compile; the order is
    /// effects, abilities, items.
    /// </summary>
    private static GameData Load()
    {
        var d = new GameData();
        ContentLoader.Load(d, Effects, Abilities, Items);
        return d;
    }

    /// <summary>
    /// Evaluates against a default context with an empty value set, so it suits constants and plain
    /// arithmetic, not formulas that read a unit or an event. "2 + 1" gives 3,000,000.
    /// </summary>
    private static long Value(Expr? e) => Expr.Eval(e, default(Ctx) with { Values = ValueSet.Empty });

    [Fact]
    public void Effects_read_every_field()
    {
        var d = Load();
        var e = d.Effects["burn_aura"];
        Assert.Equal((0, "Hào quang"), (e.Index, e.Name));
        Assert.Equal(1, d.Effects["later"].Index);
        Assert.Equal(3_000_000, Value(e.Duration));
        // 6 is two bits, 2 + 4, which come from "debuff" and "passive"; the unknown "odd" adds no
        // bit.
        Assert.Equal(6, e.Tags);
        Assert.True(e.Has(EffectDef.TagPassive));
        Assert.False(e.Has(EffectDef.TagBuff));
        // The state numbers 0 and 9 become bits of a mask: 1 << 0 is 0x001 and 1 << 9 is 0x200,
        // together 0x201.
        Assert.Equal(0x201, e.States);
        Assert.True(e.HasState(9));
        Assert.Equal((Stacking.Independent, 3, Dispel.Strong), (e.Stacking, e.MaxStacks, e.Dispel));
        Assert.Equal(new[] { Names.Id("attack_started") }, e.RemovedBy);
        Assert.Equal(100_000, Value(e.CritChance));
        Assert.True(e.PreventDeath);
        Assert.False(e.CannotDie);
        // The document has the number 1 here rather than true, so flags accept numbers as well.
        Assert.True(d.Effects["later"].CannotDie);
        // A key that is missing from the document leaves a null expression, not a constant zero.
        Assert.Null(e.BlockChance);

        var p = Assert.Single(e.PeriodicActions);
        Assert.Equal((ActionType.Damage, DamageType.Magic, true, false), (p.Type, p.DamageType, p.Reflected, p.Amplified));
        // The source text is compared instead of a value, because Value supplies no event from
        // which "event.damage" could be read.
        Assert.Equal("event.damage", p.Amount!.Text);
    }

    /// <summary>
    /// Compares the four modifiers column by column, so each array below lists one property in
    /// document order. Entries without the key show its default.
    /// </summary>
    [Fact]
    public void Modifiers_read_stat_op_group_scaling_and_condition()
    {
        var m = Load().Effects["burn_aura"].Modifiers;
        Assert.Equal(new[] { StatId.Evasion, StatId.PhysicalDamage, StatId.MovementSpeed, StatId.AttackRange }, m.Select(x => x.Stat));
        Assert.Equal(new[] { ModifierDef.Add, ModifierDef.Multiply, ModifierDef.Add, ModifierDef.Add }, m.Select(x => x.Op));
        Assert.Equal(250_000, Value(m[0].Value));
        Assert.Equal(Names.Id("g1"), m[0].Group);
        // Group 0 stands for no unique_group, so a real group name must not have the id 0.
        Assert.Equal(0, m[1].Group);
        // The unknown attribute "luck" gives -1, the same as leaving the key out. As a stat the
        // same word is an error, see Reference_and_name_errors.
        Assert.Equal(new[] { -1, StatId.Agility, -1, -1 }, m.Select(x => x.PerAttribute));
        // Conditions are matched case-sensitively: "OWNER_IS_MELEE" falls back to AnyOwner, while
        // "owner_is_melee" gives OwnerMelee.
        Assert.Equal(new[] { ModifierDef.AnyOwner, ModifierDef.OwnerMelee, ModifierDef.AnyOwner, ModifierDef.OwnerRanged }, m.Select(x => x.Condition));
        Assert.Null(m[2].Value);
    }

    /// <summary>
    /// The action inside "burn_aura" is read before "later" has been reached, so its EffectDef must
    /// exist by then and be filled in place afterwards. Replacing the object instead would leave
    /// the action with an empty copy.
    /// </summary>
    [Fact]
    public void Forward_references_share_the_definition_filled_later()
    {
        var d = Load();
        var t = Assert.Single(d.Effects["burn_aura"].Triggers);
        Assert.Equal((Names.Id("attack_landed"), TriggerDef.OwnerIsTarget), (t.Event, t.Role));
        Assert.Equal((Names.Id("target_is_hero"), Names.Id("procs")), (t.Condition, t.Group));
        Assert.Equal((200_000L, 3_000_000L, 4_000_000L), (Value(t.Chance), Value(t.Cooldown), Value(t.Every)));
        var apply = Assert.Single(t.Actions);
        // Identity is what counts here: the action and the dictionary hold the same object, and
        // CannotDie on it proves that it was filled.
        Assert.Same(d.Effects["later"], apply.Effect);
        Assert.True(apply.Effect!.CannotDie);
        Assert.Equal(-500_000, Value(apply.Duration));
        Assert.Equal(ActionTarget.EventTarget, apply.Target);
        // A plain number is recognisable as a constant without evaluating it, and the sign
        // survives: -0.5 is -500,000.
        Assert.True(apply.Duration!.IsConstant(out long c) && c == -500_000);
    }

    [Fact]
    public void Abilities_read_slots_values_hit_rules_and_bot_data()
    {
        var d = Load();
        var a = d.Abilities["strike"];
        // Without a slot the ability lands on Q with 5 ranks. Below, slot 3 is R with 3 ranks, and
        // slot 4 has a single rank.
        Assert.Equal((AbilitySlot.Q, 5), (a.Slot, a.Ranks));
        Assert.Equal((AbilitySlot.R, 3), (d.Abilities["ult"].Slot, d.Abilities["ult"].Ranks));
        Assert.Equal(1, d.Abilities["blink"].Ranks);
        Assert.Equal((Targeting.Unit, TargetTeam.Ally), (a.Targeting, a.TargetTeam));
        // "hits_heroes": 0 switches off a flag that is on by default, and "hits_structures": true
        // switches on one that is off. Creeps, neutrals and magic immunity are not mentioned in
        // the document and show their defaults.
        Assert.Equal((false, true, true, true, false), (a.HitsHeroes, a.HitsCreeps, a.HitsNeutrals, a.HitsStructures, a.PiercesMagicImmunity));
        // The document order is b, a, B, but the names come out in ordinal order with upper case
        // first. ValueRanks runs parallel to this array, so index 0 is "B" and index 1 is "a".
        Assert.Equal(new[] { "B", "a", "b" }, a.ValueNames.Select(Names.Of));
        Assert.Equal(new long[] { 3_000_000, 4_000_000, 5_000_000 }, a.ValueRanks[0]);
        // A rank list keeps the length it has in the document: "a" has one entry although the
        // ability has 5 ranks, so an index by rank needs a bound.
        Assert.Equal(new long[] { 500_000 }, a.ValueRanks[1]);
        Assert.Equal(300_000, Value(a.CastTime));
        // Fractions are cut off, not rounded: 3.7 becomes 3.
        Assert.Equal(new[] { 0, 3 }, a.BotUsages);
        Assert.Equal(new[] { "hp_below_30" }, a.BotConditions);
        // An empty list (on_learn) and a missing one (on_cast of "ult") both give the shared
        // ActionDef.None, so callers can loop without a null check.
        Assert.Same(ActionDef.None, a.OnLearn);
        Assert.Same(ActionDef.None, d.Abilities["ult"].OnCast);
        var plain = d.Abilities["ult"];
        Assert.Equal((Targeting.NoTarget, TargetTeam.Enemy, true, false), (plain.Targeting, plain.TargetTeam, plain.HitsHeroes, plain.HitsStructures));
        Assert.Null(plain.Talent);
    }

    /// <summary>
    /// Walks the on_cast list of "strike" by position. Nested lists have different keys in the
    /// document (actions, on_arrive, on_start, on_hit, on_each), yet they all arrive in the one
    /// Actions field.
    /// </summary>
    [Fact]
    public void Actions_read_the_keys_of_their_type()
    {
        var d = Load();
        var on = d.Abilities["strike"].OnCast;
        Assert.Equal(new[] { ActionType.Area, ActionType.Dash, ActionType.Duel, ActionType.Zone, ActionType.Projectile,
            ActionType.Purge, ActionType.ModifyCooldown, ActionType.PlaceWard }, on.Select(x => x.Type));

        var area = on[0];
        Assert.Equal((AreaShape.Cone, true, ActionDef.IfEnemy), (area.Shape, area.AllyArea, area.IfTarget));
        Assert.Equal((300_000_000L, 60_000_000L), (Value(area.Radius), Value(area.Angle)));
        Assert.Equal(ActionType.Heal, Assert.Single(area.Actions).Type);

        var dash = on[1];
        // "untargetable": false must override a default of true, which the fresh ActionDef at the
        // end of this test shows.
        Assert.Equal((false, true), (dash.Untargetable, dash.OverTerrain));
        Assert.Equal(ActionType.Teleport, Assert.Single(dash.Actions).Type);
        Assert.Equal(400_000_000, Value(dash.Actions[0].Distance));

        var duel = on[2];
        // A duel carries two effects: duel_effect goes to Effect and self_effect to Effect2.
        // Swapping them would still load, so both are checked by identity.
        Assert.Same(d.Effects["later"], duel.Effect);
        Assert.Same(d.Effects["burn_aura"], duel.Effect2);
        Assert.Equal(ActionType.Push, Assert.Single(duel.Actions).Type);
        Assert.Equal(50_000_000, Value(duel.WinGold));

        Assert.Equal(500_000, Value(on[3].Interval));
        Assert.Equal(ActionType.ManaBurn, on[3].Actions[0].Type);

        var shot = on[4];
        Assert.Equal((1_200_000_000L, 80_000_000L, 1_000_000L), (Value(shot.Range), Value(shot.Width), Value(shot.Pierce)));
        // Level is a plain byte and stays 1, whereas the pierce value above is an expression and
        // reads as 1,000,000.
        Assert.Equal((ActionType.Dispel, (byte)1), (shot.Actions[0].Type, shot.Actions[0].Level));

        Assert.Same(d.Effects["later"], on[5].Actions[0].Effect);
        Assert.Equal((AbilitySlot.R, -2_000_000L), (on[6].Slot, Value(on[6].Amount)));
        Assert.Equal("ward_obs", on[7].Ward);

        // The defaults come from ActionDef itself, not from the loader, so an action built in code
        // starts with the same values. The area action has no target key and keeps Target.
        var fresh = new ActionDef();
        Assert.Equal((ActionTarget.Target, AbilitySlot.Q, true, true), (fresh.Target, fresh.Slot, fresh.Amplified, fresh.Untargetable));
        Assert.Equal(ActionTarget.Target, area.Target);
    }

    [Fact]
    public void Talents_read_changes_extra_actions_and_patches()
    {
        var d = Load();
        var t = d.Abilities["strike"].Talent!;
        // A missing description becomes an empty string, not null.
        Assert.Equal(("t1", "Thiên phú", ""), (t.Id, t.Name, t.Description));
        // Amount is a scaled number here, not an expression: 1.5 is 1,500,000. The second change
        // gives neither op nor amount and reads as adding 0.
        Assert.Equal((Names.Id("a"), ValueChange.Multiply, 1_500_000L), (t.ValueChanges[0].Name, t.ValueChanges[0].Op, t.ValueChanges[0].Amount));
        Assert.Equal((ValueChange.Add, 0L), (t.ValueChanges[1].Op, t.ValueChanges[1].Amount));
        Assert.Equal(ActionType.Damage, Assert.Single(t.ExtraActions).Type);
        var patch = Assert.Single(t.EffectPatches);
        Assert.Same(d.Effects["burn_aura"], patch.Effect);

        // CloneWith appends to what the effect already has: 1 + 1 triggers and 4 + 1 modifiers, so
        // the new lifesteal modifier sits at index 4.
        var clone = patch.Effect!.CloneWith(patch.AddTriggers, patch.AddModifiers);
        Assert.Equal(2, clone.Triggers.Length);
        // The clone shares the old triggers and expressions by reference, so a change to one of
        // those objects would show in both effects.
        Assert.Same(patch.Effect.Triggers[0], clone.Triggers[0]);
        Assert.Equal(5, clone.Modifiers.Length);
        Assert.Equal(StatId.Lifesteal, clone.Modifiers[4].Stat);
        Assert.Same(patch.Effect.Duration, clone.Duration);
        // The source effect still has its single trigger, so patching does not alter the
        // definition used without the talent.
        Assert.Single(patch.Effect.Triggers);
    }

    [Fact]
    public void Items_keep_document_order_and_the_later_id_wins_the_lookup()
    {
        var d = Load();
        Assert.Equal(new[] { 0, 1, 2 }, d.Items.Select(i => i.Index));
        // Both "boots" entries stay in the list, but the lookup returns the one at index 2.
        Assert.Same(d.Items[2], d.ItemById["boots"]);
        var boots = d.Items[0];
        // A cost of 500.9 is cut to 500. The category defaults to 3, not 0, which differs from the
        // shop beside it.
        Assert.Equal((500, 3, 0, 0L, false), (boots.Cost, boots.Category, boots.Shop, boots.UnlockTime, boots.Unique));
        Assert.Equal(StatId.MovementSpeed, Assert.Single(boots.Modifiers).Stat);
        var blink = d.ItemById["blink_dagger"];
        // Times are scaled (600.5 is 600,500,000), while counts such as stock and charges stay
        // plain integers.
        Assert.Equal((1, 1, 600_500_000L, 90_000_000L, true), (blink.Category, blink.Shop, blink.UnlockTime, blink.StockRestock, blink.Unique));
        Assert.Equal((2, 3, 1, 5), (blink.StockInitial, blink.StockMax, blink.Charges, blink.MaxStack));
        Assert.Same(d.Abilities["blink"], blink.Ability);
        // Components remain id strings and keep duplicates, so a recipe can ask for the same part
        // twice.
        Assert.Equal(new[] { "boots", "boots" }, blink.Components);
    }

    /// <summary>
    /// Each row has one bad name in one document, and the message must end with that name. Where
    /// the key is missing altogether the name is empty, so the message ends after the colon.
    /// </summary>
    [Theory]
    [InlineData("[{\"id\": \"e\", \"periodic_actions\": [{\"_class\": \"explode_action\"}]}]", "[]", "[]", "Loại hành động lạ: explode_action")]
    [InlineData("[{\"id\": \"e\", \"periodic_actions\": [{\"amount\": 1}]}]", "[]", "[]", "Loại hành động lạ: ")]
    [InlineData("[{\"id\": \"e\", \"modifiers\": [{\"stat\": \"luck\"}]}]", "[]", "[]", "Chỉ số lạ: luck")]
    [InlineData("[{\"id\": \"e\", \"modifiers\": [{\"value\": 1}]}]", "[]", "[]", "Chỉ số lạ: ")]
    [InlineData("[]", "[{\"id\": \"a\", \"on_cast\": [{\"_class\": \"apply_effect_action\", \"effect\": \"ghost\"}]}]", "[]", "Không có hiệu ứng: ghost")]
    [InlineData("[]", "[{\"id\": \"a\", \"on_cast\": [{\"_class\": \"duel_action\", \"self_effect\": \"x\"}]}]", "[]", "Không có hiệu ứng: x")]
    [InlineData("[]", "[{\"id\": \"a\", \"talent\": {\"effect_patches\": [{\"effect\": \"p\"}]}}]", "[]", "Không có hiệu ứng: p")]
    [InlineData("[]", "[]", "[{\"id\": \"i\", \"ability\": \"nothing\"}]", "Không có kỹ năng: nothing")]
    public void Reference_and_name_errors(string effects, string abilities, string items, string message)
    {
        var d = new GameData();
        var e = Assert.Throws<KeyNotFoundException>(() => ContentLoader.Load(d, effects, abilities, items));
        Assert.Equal(message, e.Message);
        // The first four rows define an effect and the last row defines an item, so empty
        // collections mean that a failed load leaves neither behind.
        Assert.Empty(d.Effects);
        Assert.Empty(d.Items);
    }

    /// <summary>
    /// The culprit is the item that is reached again while its own recipe is still being followed.
    /// In the second row a needs b, b needs c, and c needs a, so "a" is reported; the undefined
    /// part "x" does not change that.
    /// </summary>
    [Theory]
    [InlineData("""[{"id": "a", "components": ["a"]}]""", "a")]
    [InlineData("""[{"id": "a", "components": ["b"]}, {"id": "b", "components": ["c", "x"]}, {"id": "c", "components": ["a"]}]""", "a")]
    public void Recipes_that_contain_themselves_are_refused(string items, string culprit)
    {
        var d = new GameData();
        var e = Assert.Throws<FormatException>(() => ContentLoader.Load(d, "[]", "[]", items));
        Assert.Equal("Công thức vật phẩm tự chứa chính nó: " + culprit, e.Message);
        Assert.Empty(d.Items);
    }

    /// <summary>
    /// "p" is reached several times, twice from "a" and again from "b", but not from within itself.
    /// The check must therefore tell a finished item from one still being followed, or this valid
    /// set would be refused.
    /// </summary>
    [Fact]
    public void A_part_shared_by_two_recipes_is_no_cycle()
    {
        var d = new GameData();
        ContentLoader.Load(d, "[]", "[]", """[{"id": "p"}, {"id": "a", "components": ["p", "p"]}, {"id": "b", "components": ["a", "p"]}]""");
        Assert.Equal(3, d.Items.Count);
    }

    [Fact]
    public void Expression_and_document_errors_propagate()
    {
        var d = new GameData();
        // A broken formula fails while loading, not when it is first evaluated.
        var e = Assert.Throws<FormatException>(() => ContentLoader.Load(d, "[{\"id\": \"e\", \"duration\": \"2 +\"}]", "[]", "[]"));
        Assert.Equal("Biểu thức sai: \"2 +\": thiếu vế", e.Message);
        // Malformed JSON must surface as FormatException itself, since Assert.Throws does not
        // accept another or a derived type.
        Assert.Throws<FormatException>(() => ContentLoader.Load(d, "[]", "[", "[]"));
        Assert.Throws<FormatException>(() => ContentLoader.Load(d, "[]", "[]", "[{]"));
    }

    [Fact]
    public void More_than_four_triggers_are_refused_also_through_a_talent_patch()
    {
        // Builds a JSON array of n identical triggers, so only the count differs between the
        // cases.
        string Triggers(int n) => "[" + string.Join(",", Enumerable.Repeat("{\"event\": \"unit_died\"}", n)) + "]";
        var d = new GameData();
        ContentLoader.Load(d, "[{\"id\": \"e\", \"triggers\": " + Triggers(4) + "}]", "[]", "[]");
        Assert.Equal(4, d.Effects["e"].Triggers.Length);
        var e = Assert.Throws<KeyNotFoundException>(() =>
            ContentLoader.Load(new GameData(), "[{\"id\": \"e\", \"triggers\": " + Triggers(5) + "}]", "[]", "[]"));
        Assert.Contains("quá 4", e.Message);
        // Neither part is over the limit alone: the effect has 3 triggers and the patch adds 2.
        // The sum of 5 must be refused at load time, before a clone is made in play.
        Assert.Throws<KeyNotFoundException>(() => ContentLoader.Load(new GameData(),
            "[{\"id\": \"e\", \"triggers\": " + Triggers(3) + "}]",
            "[{\"id\": \"a\", \"talent\": {\"effect_patches\": [{\"effect\": \"e\", \"add_triggers\": " + Triggers(2) + "}]}}]", "[]"));
    }

    /// <summary>
    /// 7 is refused although 9 is accepted in the constant above, so the valid numbers have a gap
    /// and a simple upper bound would not do. Text is refused with the same exception.
    /// </summary>
    [Theory]
    [InlineData("[7]")]
    [InlineData("[14]")]
    [InlineData("[-1]")]
    [InlineData("[\"stunned\"]")]
    public void Unknown_state_numbers_are_refused(string states)
    {
        Assert.Throws<KeyNotFoundException>(() =>
            ContentLoader.Load(new GameData(), "[{\"id\": \"e\", \"states\": " + states + "}]", "[]", "[]"));
    }

    [Fact]
    public void Effect_index_is_the_document_position_and_a_repeated_id_resolves_to_the_later_one()
    {
        var d = new GameData();
        ContentLoader.Load(d, """
            [{"id": "a", "triggers": [{"event": "unit_died", "actions": [{"_class": "apply_effect_action", "effect": "a"}]}]},
             {"id": "a", "max_stacks": 2}, {"id": "b"}]
            """, "[]", "[]");
        // The first "a" takes position 0 and the second position 1, so the lookup shows 1 and "b"
        // still gets 2.
        Assert.Equal(1, d.Effects["a"].Index);
        Assert.Equal(2, d.Effects["a"].MaxStacks);
        Assert.Equal(2, d.Effects["b"].Index);
        // The later definition replaces the earlier one whole; the trigger of the first "a" is not
        // merged in.
        Assert.Empty(d.Effects["a"].Triggers);
    }

    [Fact]
    public void Numbers_become_exact_constants_and_blank_text_no_expression()
    {
        var d = new GameData();
        // A number, a blank string and a number inside a string take different routes: the blank
        // one gives no expression, and "1.5" reads the same as 1.5 would.
        ContentLoader.Load(d, "[{\"id\": \"e\", \"duration\": -0.5, \"absorb\": \"  \", \"fade_in\": 0.25, \"crit_multiplier\": \"1.5\"}]", "[]", "[]");
        var e = d.Effects["e"];
        Assert.True(e.Duration!.IsConstant(out long v) && v == -500_000);
        Assert.Equal("-0.5", e.Duration.Text);
        Assert.Equal(250_000, Value(e.FadeIn));
        Assert.Equal(1_500_000, Value(e.CritMultiplier));
        Assert.Null(e.Absorb);
    }

    [Fact]
    public void LoadContent_resolves_units_and_hero_abilities_or_changes_nothing()
    {
        // GameData.Load runs first and knows the abilities, growth and passives of heroes and
        // units by id alone. LoadContent can resolve them once the effects and abilities exist.
        var d = GameData.Load(
            "[{\"id\": \"h\", \"abilities\": [\"ult\", \"strike\"]}, {\"id\": \"plain\"}]",
            "[{\"id\": \"wolf\", \"neutral\": 1, \"growth\": \"later\", \"passives\": [\"burn_aura\", \"later\"]}]",
            GameDataTests.BalanceDoc());
        d.LoadContent(Effects, Abilities, Items);
        var wolf = d.Units["wolf"];
        Assert.Same(d.Effects["later"], wolf.Growth);
        Assert.Equal(new[] { d.Effects["burn_aura"], d.Effects["later"] }, wolf.Passives);
        // The order follows the hero's own list, not the abilities document, where "strike" comes
        // before "ult".
        Assert.Equal(new[] { d.Abilities["ult"], d.Abilities["strike"] }, d.HeroAbilities["h"]);
        Assert.False(d.HeroAbilities.ContainsKey("plain"));

        // The growth effect "later" is valid here and just the hero's ability is missing. Growth
        // must still be null afterwards, so references have to be looked up before results are
        // written to the units.
        var bad = GameData.Load("[{\"id\": \"h\", \"abilities\": [\"missing\"]}]",
            "[{\"id\": \"wolf\", \"neutral\": 1, \"growth\": \"later\", \"passives\": []}]", GameDataTests.BalanceDoc());
        var err = Assert.Throws<KeyNotFoundException>(() => bad.LoadContent(Effects, Abilities, Items));
        Assert.Equal("Không có kỹ năng: missing", err.Message);
        Assert.Empty(bad.Effects);
        Assert.Null(bad.Units["wolf"].Growth);
        Assert.Empty(bad.HeroAbilities);

        // With no heroes in the document, the unknown passive is the one reference that can fail.
        var badPassive = GameData.Load("[]", "[{\"id\": \"wolf\", \"neutral\": 1, \"passives\": [\"nope\"]}]", GameDataTests.BalanceDoc());
        Assert.Equal("Không có hiệu ứng: nope",
            Assert.Throws<KeyNotFoundException>(() => badPassive.LoadContent(Effects, Abilities, Items)).Message);
    }
}
