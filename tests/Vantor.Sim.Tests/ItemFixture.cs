/*
 * Gives item and shop tests a ready world and short helpers to act on it. The three JSON texts are
 * loaded into D, the constructor builds W from D, adjusts balance and fountains, and starts the
 * shop last. A test then adds heroes, hands out or buys items, applies effects or damage, and
 * reads back slots, effect counts and stats. The helpers work on the same W, so each test should
 * create its own fixture.
 */
namespace Vantor.Sim.Tests;

/// <summary>A world with a small shop, its effects and item abilities read through the content loader.</summary>
internal sealed class ItemFixture
{
    /// <summary>
    /// One whole point in fixed point: Hit multiplies its raw damage by this, so 50 is sent as
    /// 50_000_000.
    /// </summary>
    public const long One = 1_000_000;

    /// <summary>
    /// The abilities below name these effects by id, for example aura, regen, rebirth, duel_mark
    /// and oath, so renaming one means changing both texts.
    /// </summary>
    public const string EffectsJson = """
        [
          {"id": "aura", "tags": ["buff", "passive"], "dispel": 2, "modifiers": [{"stat": "physical_damage", "value": 7}]},
          {"id": "regen", "tags": ["buff"], "duration": 5},
          {"id": "shield", "tags": ["buff"], "duration": 10, "absorb": 100},
          {"id": "stun", "tags": ["debuff"], "states": [0], "duration": 2},
          {"id": "weak", "tags": ["debuff"], "dispel": 1, "duration": 30},
          {"id": "saved", "tags": ["buff"], "dispel": 2, "prevent_death": true},
          {"id": "rebirth", "tags": ["buff", "passive"], "dispel": 2, "prevent_death": true},
          {"id": "taunt", "tags": ["debuff"], "states": [13], "duration": 5},
          {"id": "duel_mark", "tags": ["debuff"], "dispel": 2, "states": [12]},
          {"id": "oath", "tags": ["buff"], "dispel": 2}
        ]
        """;

    /// <summary>
    /// Items use a_aura and a_drink by id, and a_drink serves both the potion and the wand. No item
    /// uses a_rebirth or a_duel; a hero gets those through the abilities argument of Hero.
    /// </summary>
    public const string AbilitiesJson = """
        [
          {"id": "a_aura", "slot": 4, "targeting": 0, "on_learn": [{"_class": "apply_effect_action", "target": 0, "effect": "aura"}]},
          {"id": "a_drink", "slot": 4, "targeting": 1, "target_team": 2, "values": {"cooldown": [5]},
           "on_cast": [{"_class": "apply_effect_action", "target": 0, "effect": "regen"}]},
          {"id": "a_rebirth", "slot": 1, "targeting": 0, "values": {"cooldown": [60], "mana": [100]},
           "on_learn": [{"_class": "apply_effect_action", "target": 0, "effect": "rebirth"}]},
          {"id": "a_duel", "slot": 3, "targeting": 2, "on_cast": [{"_class": "duel_action", "duration": 3, "reflect": 0.5,
           "reflect_heal": 0.5, "win_damage": 10, "lose_damage": 4, "win_gold": 100, "duel_effect": "duel_mark", "self_effect": "oath"}]}
        ]
        """;

    /// <summary>
    /// Recipes nest: big needs core_part and a ring, and core_part needs a blade and a ring, so
    /// from basic parts it takes one blade and two rings. The chain from grand through relic ends
    /// in shard, the one item with a shop member.
    /// </summary>
    public const string ItemsJson = """
        [
          {"id": "blade", "cost": 300, "modifiers": [{"stat": "physical_damage", "value": 10}]},
          {"id": "ring", "cost": 200},
          {"id": "core_part", "cost": 700, "components": ["blade", "ring"]},
          {"id": "big", "cost": 2000, "components": ["core_part", "ring"]},
          {"id": "charm", "cost": 500, "ability": "a_aura", "modifiers": [{"stat": "physical_damage", "value": 2}]},
          {"id": "potion", "cost": 60, "charges": 1, "max_stack": 3, "ability": "a_drink"},
          {"id": "wand", "cost": 400, "ability": "a_drink"},
          {"id": "wards", "cost": 120, "charges": 6, "max_stack": 12},
          {"id": "limited", "cost": 50, "stock_initial": 1, "stock_max": 2, "stock_restock": 10},
          {"id": "crown", "cost": 100, "unique": true},
          {"id": "late", "cost": 10, "unlock_time": 60},
          {"id": "shard", "cost": 400, "shop": 1},
          {"id": "relic", "cost": 900, "components": ["shard", "ring"]},
          {"id": "grand", "cost": 1500, "components": ["relic"]},
          {"id": "stone", "cost": 10},
          {"id": "edge", "cost": 100, "modifiers": [{"stat": "physical_damage", "value": 3, "condition": "owner_is_melee"},
            {"stat": "physical_damage", "value": 5, "condition": "owner_is_ranged"}]}
        ]
        """;

    /// <summary>
    /// Field initialisers run before the constructor body, so D is filled by the time W is built
    /// from it.
    /// </summary>
    public readonly GameData D = AbilityFixture.Content(EffectsJson, AbilitiesJson, ItemsJson);
    public readonly World W;

    public ItemFixture()
    {
        W = AbilityFixture.World(D);
        // Innate melee block would blur the hit point arithmetic of these tests.
        W.Balance.MeleeBlock = 0;
        W.Balance.Set("shop_radius", 300);
        // Each team's fountain sits near its own end of the map, and both are placed before the
        // shop starts.
        W.Match.Fountain[0] = W.Map.Index(2, 2);
        W.Match.Fountain[1] = W.Map.Index(37, 37);
        Shop.Init(W);
    }

    public ItemDef this[string id] => D.ItemById[id];

    public int Hero(int team = 0, int x = 1000, int y = 1000, string[]? abilities = null, bool ranged = false)
    {
        int h = AbilityFixture.Hero(W, team, x, y, abilities, ranged);
        // The dearest item costs 2000, so a purchase does not fail for lack of gold unless a test
        // lowers it.
        W.Gold[h] = 100_000;
        return h;
    }

    /// <summary>Puts the items into the inventory as given, not bought: no gold, no stock.</summary>
    public void Hold(int e, params string[] ids)
    {
        // A negative result means the item was not placed; checking it here stops the test at the
        // cause, for example when the slots are full.
        foreach (string id in ids) Assert.True(Items.Give(W, e, this[id]) >= 0);
    }

    public ShopProblem Buy(int e, string id) => Shop.Buy(W, e, this[id]);

    /// <summary>
    /// The result has one entry for each slot, with null for an empty one, and consists of nulls if
    /// the unit has no inventory at all.
    /// </summary>
    public string?[] Ids(int e) => Enumerable.Range(0, Items.Slots).Select(s => W.Inv[e]?[s]?.Def.Id).ToArray();

    public int Count(int type, int source = -2, int target = -2) => CombatFixture.Count(W, type, source, target);

    /// <summary>
    /// Applies an effect directly, with no item or ability behind it; a source of -1 means no unit
    /// caused it.
    /// </summary>
    public EffectInstance? Apply(int owner, string effect, int source = -1)
        => Effects.Apply(W, owner, D.Effects[effect], source, null, -1, 0, false);

    public int FxCount(int unit, string effect) => W.Fxs[unit].Count(e => e.Def!.Id == effect);

    public void Hit(int source, int target, long raw, bool attack = false)
    {
        DamageSystem.Request(W, new DamageRequest
        {
            Source = source, Target = target, Raw = raw * One, Type = DamageType.Physical, IsAttack = attack,
        });
        // The request is resolved before returning, so a test can read hit points on the next
        // line.
        DamageSystem.Resolve(W);
    }

    public long Stat(int unit, int stat)
    {
        // Recalculating first brings in items and effects added since the last tick; otherwise the
        // value read could be stale.
        Stats.Recalc(W, unit);
        return W.Stat[unit]!.Get(stat);
    }
}
