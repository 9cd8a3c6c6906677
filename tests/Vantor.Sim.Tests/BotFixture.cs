/*
 * Sets up a world in which a bot's decisions can be tested. The constructor builds the world from
 * the content in D, then sets both fountains and the shop distances. Tests add units with Bot,
 * Creep and Tower, adjust health with SetHp, and call ToThinkTick before stepping a bot that
 * should decide in that tick. The helpers write straight into the world's arrays, so the unit
 * indices they return are valid only for this fixture's W.
 */
namespace Vantor.Sim.Tests;

/// <summary>An open 100 × 100 cell world (6400 units a side) with fountains in opposite corners, for bot tests.</summary>
internal sealed class BotFixture
{
    public const long One = 1_000_000;
    public const int U = 1024;

    public const string EffectsJson = """
        [
          {"id": "haste", "tags": ["buff"], "duration": 5},
          {"id": "slow", "tags": ["debuff"], "duration": 5}
        ]
        """;

    /// <summary>
    /// The abilities "split" and "gated" differ only in their id and in the extra condition
    /// hp_below_30, so comparing them isolates what that condition does.
    /// </summary>
    public const string AbilitiesJson = """
        [
          {"id": "innate", "slot": 0, "targeting": 0},
          {"id": "mend", "slot": 1, "targeting": 2, "target_team": 1, "values": {"cast_range": [500]},
           "on_cast": [{"_class": "heal_action", "target": 1, "amount": 100}],
           "bot_usages": [7], "bot_conditions": ["ally_hp_below_35"]},
          {"id": "spear", "slot": 2, "targeting": 3, "values": {"cast_range": [1200], "radius": [150], "damage": [200]},
           "bot_usages": [1], "talent": {"id": "sharp", "value_changes": [{"value_name": "damage", "op": 0, "amount": 50}]}},
          {"id": "lance", "slot": 2, "targeting": 4, "values": {"length": [1000]}, "bot_usages": [2]},
          {"id": "ult", "slot": 3, "targeting": 1, "values": {"cooldown": [60], "radius": [400]}},
          {"id": "split", "slot": 3, "targeting": 1, "values": {"radius": [400]},
           "bot_usages": [0, 4], "bot_conditions": ["enemy_hero_too_close", "hp_below_30"]},
          {"id": "gated", "slot": 3, "targeting": 1, "values": {"radius": [400]},
           "bot_usages": [0, 4], "bot_conditions": ["enemy_hero_too_close"]}
        ]
        """;

    /// <summary>
    /// Field initialisers run before the constructor body, so the content is ready when the world
    /// is built from it.
    /// </summary>
    public readonly GameData D = AbilityFixture.Content(EffectsJson, AbilitiesJson);
    public readonly World W;

    public BotFixture(ulong seed = 1)
    {
        W = AbilityFixture.World(D, 100, 100, seed);
        W.Match.Fountain[0] = W.Map.Index(2, 2);
        W.Match.Fountain[1] = W.Map.Index(97, 97);
        W.Balance.Set("shop_radius", 300);
        W.Balance.Set("bot_secret_shop_range", 3000);
    }

    /// <summary>A bot hero seen by both teams; x, y in world units.</summary>
    public int Bot(int team, int x, int y, string[]? kit = null, bool ranged = false)
    {
        int h = AbilityFixture.Hero(W, team, x, y, kit, ranged);
        W.Ai[h] = World.AiBot;
        return h;
    }

    public int Creep(int team, int x, int y, int lane = 0)
    {
        int c = AbilityFixture.Creep(W, team, x, y);
        // The lane is kept as an sbyte, so it has to lie within -128 to 127.
        W.Lane[c] = (sbyte)lane;
        return c;
    }

    /// <summary>A tower (attack range 700, radius 90) aiming at <paramref name="target"/>.</summary>
    public int Tower(int team, int x, int y, int target = -1)
    {
        int t = W.Spawn(TestWorld.Tower(), team, x, y);
        // 3 sets the bits of teams 0 and 1, so either side can see the tower.
        W.VisibleMask[t] = 3;
        W.Target[t] = target;
        return t;
    }

    /// <summary>
    /// Multiplies before dividing, because percent / 100 alone would be 0 for anything below 100.
    /// The result is rounded down, and a small share of a small maximum can therefore give 0.
    /// </summary>
    public void SetHp(int u, int percent) => W.Hp[u] = W.MaxHp[u] * percent / 100;

    /// <summary>
    /// The fountain of team 0 only; team 1 has its own in the opposite corner.
    /// </summary>
    public int HomeX => W.Map.CenterX(W.Match.Fountain[0]);
    public int HomeY => W.Map.CenterY(W.Match.Fountain[0]);

    /// <summary>Moves the clock to the next tick on which unit <paramref name="e"/> thinks.</summary>
    public void ToThinkTick(int e)
    {
        while ((e + W.Tick) % Sim.Bot.ThinkTicks != 0) W.Tick++;
    }

    /// <summary>
    /// Widened to long before subtracting and squaring: one side of the map is 6400 × 1024 =
    /// 6,553,600 sub-units, and its square is far beyond an int.
    /// </summary>
    public static long Dist(int ax, int ay, int bx, int by)
    {
        long dx = bx - (long)ax, dy = by - (long)ay;
        return Fix.ISqrt(dx * dx + dy * dy);
    }
}
