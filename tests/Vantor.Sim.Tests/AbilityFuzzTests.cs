/*
 * Plays seeded random commands through whole ticks with heroes whose kits come from JSON, and
 * checks that the same seed gives the same state hashes. Build makes the world from the JSON
 * constants, and Run feeds it commands and collects hashes and event counts for the facts to
 * compare. A separate fact walks the loaded content to show that the kits contain what the random
 * run is meant to reach. The last fact uses a small kit of its own and checks that casting stops
 * allocating after a warm-up. Run builds its own world and generator on every call, so two runs
 * with one seed can be compared hash by hash.
 */
namespace Vantor.Sim.Tests;

/// <summary>
/// Heroes whose kits use every action type, trigger condition, stacking mode and area shape, driven by a
/// seeded stream of random commands through the whole tick.
/// </summary>
public class AbilityFuzzTests
{
    /// <summary>
    /// Most effects leave out "stacking", and the value that then loads counts as a third mode
    /// beside fury's 1 and poison's 2, which the coverage fact needs. Abilities refer to these
    /// effects by id, so a rename must be made in both documents. The "bonus" used by procs is a
    /// value of the innate ability that applies it.
    /// </summary>
    private const string EffectsJson = """
        [
          {"id": "slow", "tags": ["debuff"], "duration": 2, "modifiers": [{"stat": "movement_speed", "op": 1, "value": 0.7}]},
          {"id": "fury", "tags": ["buff"], "duration": 4, "stacking": 1, "max_stacks": 5,
           "modifiers": [{"stat": "attack_speed", "value": 0.1}]},
          {"id": "poison", "tags": ["debuff"], "duration": 3, "stacking": 2, "max_stacks": 3, "periodic_interval": 1,
           "periodic_actions": [{"_class": "damage_action", "amount": 5, "damage_type": 1}]},
          {"id": "stun", "tags": ["debuff"], "duration": 0.5, "states": [0]},
          {"id": "root", "tags": ["debuff"], "duration": 1, "states": [1]},
          {"id": "silence", "tags": ["debuff"], "duration": 1, "states": [2]},
          {"id": "immune", "tags": ["buff"], "duration": 1, "states": [10]},
          {"id": "vanish", "tags": ["buff"], "duration": 3, "states": [4], "removed_by": ["attack_started"]},
          {"id": "shield", "tags": ["buff"], "duration": 3, "absorb": 60, "triggers": [
            {"event": "effect_removed", "role": 1, "condition": "this_effect_depleted",
             "actions": [{"_class": "area_action", "team": "ally", "radius": 300, "target": 0,
                          "actions": [{"_class": "heal_action", "amount": 20}]}]},
            {"event": "effect_removed", "role": 1, "condition": "this_effect_ended",
             "actions": [{"_class": "damage_action", "amount": 10, "target": 2}]}]},
          {"id": "thorns", "tags": ["passive"], "dispel": 2, "triggers": [
            {"event": "damage_taken", "role": 1, "condition": "target_not_structure",
             "actions": [{"_class": "damage_action", "amount": "event.damage * 0.2", "reflected": true}]},
            {"event": "attack_landed", "condition": "target_is_hero", "every": 2,
             "actions": [{"_class": "apply_effect_action", "effect": "poison"}]},
            {"event": "attack_landed", "condition": "self_is_melee", "chance": 0.3, "cooldown": 1,
             "actions": [{"_class": "heal_action", "amount": 15, "target": 0}, {"_class": "apply_effect_action", "effect": "fury", "target": 0}]},
            {"event": "attack_landed", "condition": "target_is_melee", "actions": [{"_class": "mana_burn_action", "amount": 3}]}]},
          {"id": "procs", "tags": ["passive"], "dispel": 2, "modifiers": [{"stat": "strength", "value": "bonus"}], "triggers": [
            {"event": "attack_landed", "condition": "target_is_ranged", "unique_group": "g",
             "actions": [{"_class": "apply_effect_action", "effect": "slow"}]},
            {"event": "ability_cast", "actions": [{"_class": "apply_effect_action", "effect": "fury", "target": 0}]}]}
        ]
        """;

    /// <summary>
    /// Rush and blink share slot 2, so a kit takes one of them. In rush, if_target splits a single
    /// cast: an enemy gets the dash, an ally gets the shield, dispel and heal. No kit lists
    /// charm_use; it is reached through the charm item. Areas without a "shape" load the third
    /// shape next to 1 and 2.
    /// </summary>
    private const string AbilitiesJson = """
        [
          {"id": "innate", "slot": 0, "targeting": 0, "values": {"bonus": [1, 2, 3]},
           "on_learn": [{"_class": "apply_effect_action", "effect": "thorns", "target": 0},
                        {"_class": "apply_effect_action", "effect": "procs", "target": 0}]},
          {"id": "barrage", "slot": 1, "targeting": 3, "cast_time": 0.2,
           "values": {"cooldown": [4, 3], "mana": [20], "cast_range": [900], "damage": [60, 80, 100, 120, 140]},
           "on_cast": [
             {"_class": "area_action", "radius": 250, "delay": 0.5, "falloff": 0.5,
              "actions": [{"_class": "damage_action", "amount": "damage", "damage_type": 1}, {"_class": "apply_effect_action", "effect": "slow"}]},
             {"_class": "area_action", "shape": 2, "radius": 500, "angle": 70, "target": 0,
              "actions": [{"_class": "damage_action", "amount": "damage * 0.5"}, {"_class": "push_action", "distance": 150, "duration": 0.3}]},
             {"_class": "projectile_action", "speed": 1800, "travel_range": 1100, "width": 80, "pierce": 1,
              "on_hit": [{"_class": "damage_action", "amount": "damage"}, {"_class": "apply_effect_action", "effect": "poison"}]}],
           "talent": {"id": "barrage_t", "value_changes": [{"value_name": "damage", "op": 1, "amount": 1.5}],
             "extra_actions": [{"_class": "area_action", "shape": 1, "length": 700, "width": 150, "target": 0,
                                "actions": [{"_class": "damage_action", "amount": 30, "damage_type": 2}]}],
             "effect_patches": [{"effect": "slow", "add_modifiers": [{"stat": "armor_reduction", "value": 2}]}]}},
          {"id": "rush", "slot": 2, "targeting": 2, "target_team": 3,
           "values": {"cooldown": [6], "mana": [30], "cast_range": [700]},
           "on_cast": [
             {"_class": "dash_action", "speed": 1500, "over_terrain": true, "if_target": "enemy",
              "on_arrive": [{"_class": "damage_action", "amount": 40}, {"_class": "apply_effect_action", "effect": "stun"},
                            {"_class": "purge_action", "on_each": [{"_class": "heal_action", "amount": 10, "target": 0}]}]},
             {"_class": "apply_effect_action", "effect": "shield", "if_target": "ally"},
             {"_class": "dispel_action", "if_target": "ally"},
             {"_class": "heal_action", "amount": 50, "if_target": "ally"}]},
          {"id": "blink", "slot": 2, "targeting": 4, "values": {"cooldown": [5], "mana": [10]},
           "on_cast": [{"_class": "teleport_action", "distance": 500},
                       {"_class": "apply_effect_action", "effect": "vanish", "target": 0},
                       {"_class": "area_action", "shape": 1, "length": 400, "width": 200, "target": 0,
                        "actions": [{"_class": "apply_effect_action", "effect": "root"}]}]},
          {"id": "charm_use", "slot": 4, "targeting": 2, "target_team": 3, "values": {"cooldown": [4], "cast_range": [800]},
           "on_cast": [{"_class": "apply_effect_action", "effect": "shield", "if_target": "ally"},
                       {"_class": "purge_action", "if_target": "enemy"}]},
          {"id": "finale", "slot": 3, "targeting": 2, "cast_time": 0.3,
           "values": {"cooldown": [20, 16, 12], "mana": [80], "cast_range": [600]},
           "on_cast": [
             {"_class": "duel_action", "duration": 3, "reflect": 0.2, "win_damage": 5, "lose_damage": 5, "win_gold": 50},
             {"_class": "zone_action", "radius": 300, "duration": 3, "interval": 0.5, "delay": 0.2,
              "actions": [{"_class": "damage_action", "amount": 15, "damage_type": 1}, {"_class": "remove_effect_action", "effect": "fury"}]},
             {"_class": "place_ward_action", "ward": "sentry"},
             {"_class": "modify_cooldown_action", "slot": 1, "amount": -2, "target": 0},
             {"_class": "mana_burn_action", "amount": 30},
             {"_class": "apply_effect_action", "effect": "silence"},
             {"_class": "apply_effect_action", "effect": "immune", "target": 0}]}
        ]
        """;

    private const string ItemsJson = """[{"id": "charm", "cost": 100, "charges": 5, "ability": "charm_use"}]""";

    /// <summary>
    /// Listed in slot order, because the position in the list has to match the "slot" in the JSON:
    /// rush is entry 2 and declares slot 2.
    /// </summary>
    private static readonly string[] MeleeKit = { "innate", "barrage", "rush", "finale" };
    private static readonly string[] RangedKit = { "innate", "barrage", "blink", "finale" };

    /// <summary>
    /// Collects the distinct action types, shapes, stacking modes and conditions from the loaded
    /// definitions, without running a tick. A new action type raises ActionType.Count, and this
    /// fact then fails until some ability or effect above uses it.
    /// </summary>
    [Fact]
    public void KitsCoverEveryActionTypeShapeStackingModeAndCondition()
    {
        GameData d = AbilityFixture.Content(EffectsJson, AbilitiesJson, ItemsJson);
        var types = new HashSet<int>();
        var shapes = new HashSet<int>();
        // Recurses through nested lists, so the push inside barrage's second area is found as well
        // as the area itself. It stops at an action whose Actions is empty; a null list would
        // throw in the foreach.
        void Walk(ActionDef[] list)
        {
            foreach (ActionDef a in list)
            {
                types.Add(a.Type);
                // Shape is read from area actions only, since the field's value on other types
                // would otherwise count as a shape that no area uses.
                if (a.Type == ActionType.Area) shapes.Add(a.Shape);
                Walk(a.Actions);
            }
        }
        foreach (AbilityDef a in d.Abilities.Values)
        {
            Walk(a.OnCast);
            Walk(a.OnLearn);
            if (a.Talent != null) Walk(a.Talent.ExtraActions);
        }
        var conditions = new HashSet<string>();
        var stacking = new HashSet<int>();
        foreach (EffectDef e in d.Effects.Values)
        {
            stacking.Add(e.Stacking);
            // Effects hold actions too, in periodic lists such as poison's damage and in triggers,
            // so they go into the same sets as the ability actions.
            Walk(e.PeriodicActions);
            foreach (TriggerDef t in e.Triggers)
            {
                Walk(t.Actions);
                // Condition 0 means the trigger has none, as with the ability_cast trigger of
                // procs, and it has no place in the list of names below.
                if (t.Condition != 0) conditions.Add(Names.Of(t.Condition));
            }
        }
        Assert.Equal(ActionType.Count, types.Count);
        Assert.Equal(3, shapes.Count);
        Assert.Equal(3, stacking.Count);
        // A HashSet promises no order, so the names are sorted ordinally, and the expected array
        // must be kept in that same order.
        Assert.Equal(new[] { "self_is_melee", "target_is_hero", "target_is_melee", "target_is_ranged", "target_not_structure",
            "this_effect_depleted", "this_effect_ended" }, conditions.OrderBy(c => c, StringComparer.Ordinal));
    }

    /// <summary>
    /// Spawns four heroes, then six creeps, then one tower: eleven units, the range from which Run
    /// draws its targets. Changing the number of units here means changing that range as well.
    /// </summary>
    private static World Build(ulong seed, out int[] heroes)
    {
        var rows = new string[40];
        // Rows 4, 13, 22 and 31 get the T and o cells and the rest are plain. Both strings are 40
        // characters long, which keeps the grid rectangular.
        for (int y = 0; y < rows.Length; y++)
            rows[y] = y % 9 == 4 ? "........TT......oo..........TT.........." : "........................................";
        World w = new(TestMaps.Grid(rows), seed) { Data = AbilityFixture.Content(EffectsJson, AbilitiesJson, ItemsJson) };
        // The loader is given only effects, abilities and items, so the ward unit that finale
        // places by the name "sentry" is added by hand.
        w.Data.Units["sentry"] = new UnitDef { Id = "sentry", Kind = UnitDef.Ward, Radius = 16, MaxHp = 10, VisionRange = 600, LifetimeSeconds = 8 };
        heroes = new int[4];
        for (int k = 0; k < 4; k++)
        {
            // Each hero needs its own id because HeroAbilities is keyed by it; with a shared id,
            // the kit stored last would replace the others.
            UnitDef h = TestWorld.Hero("fuzz" + k);
            h.MaxHp = 4000;
            h.HpRegenMilli = 20_000;
            h.ManaRegenMilli = 15_000;
            if (k % 2 == 1) h.ProjectileSpeed = 900;
            w.Data.HeroAbilities[h.Id] = Kit(w.Data, k % 2 == 1 ? RangedKit : MeleeKit);
            // Heroes 0 and 1 are on team 0, heroes 2 and 3 on team 1, and the odd one of each pair
            // is ranged. Hero 3, for example, is ranged, on team 1, at (1450, 1150).
            heroes[k] = w.Spawn(h, k / 2, 1000 + 150 * k, 1000 + 150 * (k % 2));
            Items.Give(w, heroes[k], w.Data.ItemById["charm"]);
        }
        for (int k = 0; k < 6; k++)
        {
            UnitDef c = TestWorld.Creep();
            c.Ai = UnitDef.AiNone;
            if (k % 3 == 2) c.ProjectileSpeed = 700;
            // Creeps 1 and 4 are neutral. Creeps 0 and 2 go to team 0, creeps 3 and 5 to team 1,
            // and 2 and 5 are ranged, so each team has one melee and one ranged creep.
            w.Spawn(c, k % 3 == 1 ? World.Neutral : k % 2, 900 + 100 * k, 1300);
        }
        w.Spawn(TestWorld.Tower(), 1, 1700, 1200);
        for (int i = 0; i < w.Count; i++) w.VisibleMask[i] = 3;
        return w;
    }

    /// <summary>
    /// Keeps the order of the ids, since the index in the returned array is the ability's slot.
    /// </summary>
    private static AbilityDef[] Kit(GameData d, string[] ids)
    {
        var r = new AbilityDef[ids.Length];
        for (int i = 0; i < ids.Length; i++) r[i] = d.Abilities[ids[i]];
        return r;
    }

    private static readonly int[] CastSlots = { 0, 1, 2, 3, 9, 10, 11 };
    private static readonly int[] LevelSlots = { 0, 1, 2, 3, 9 };

    /// <summary>
    /// Shares the count dictionary with the real event types, so it must stay a number that no
    /// event type uses.
    /// </summary>
    private const int ItemUse = -1;

    /// <summary>Runs the fuzzed match; returns the hash every 100 ticks and counts the events by type.</summary>
    private static List<ulong> Run(ulong seed, int ticks, Dictionary<int, int>? seen = null)
    {
        // The seed feeds both the world and the command generator, so it fixes the commands as
        // well as the simulation.
        World w = Build(seed, out int[] heroes);
        var rng = new Random((int)seed);
        var hashes = new List<ulong>();
        for (int t = 0; t < ticks; t++)
        {
            if (t % 60 == 0)
            {
                foreach (int h in heroes)
                {
                    w.SkillPoints[h] += 2;
                    // Integer division gives one level per 120 ticks: level 1 at tick 0, 2 at tick
                    // 120, and the cap of 25 from tick 2880.
                    w.Level[h] = Math.Min(25, 1 + t / 120);
                    // Regeneration and respawning belong to the match rules, which this world leaves out.
                    w.Mana[h] = w.MaxMana[h];
                    // A fallen hero stays down until the next multiple of 60 and then stands up
                    // where it is with full health, which keeps all four in play for the whole
                    // run.
                    if (!w.Alive[h])
                    {
                        w.Alive[h] = true;
                        w.Hp[h] = w.MaxHp[h];
                    }
                }
            }
            foreach (int h in heroes)
            {
                // Each hero acts on about one tick in three. Alive is not checked, so dead heroes
                // are sent commands too.
                if (rng.Next(3) != 0) continue;
                int target = rng.Next(8) == 0 ? -1 : rng.Next(0, 11); // heroes, creeps and the tower; rarely none
                // Offsets are drawn in world units and scaled by 1024 to sub-units. Nothing clamps
                // the point to the map.
                int px = w.X[h] + rng.Next(-900, 900) * 1024, py = w.Y[h] + rng.Next(-900, 900) * 1024;
                int dx = rng.Next(-1024, 1025), dy = rng.Next(-1024, 1025);
                // Seven of the twelve outcomes use a slot and the other five get one each. Only
                // the chosen arm draws further numbers, so a change to any arm shifts the random
                // stream for all later commands. A missing target of -1 becomes unit 0 for an
                // attack.
                Command c = rng.Next(12) switch
                {
                    < 7 => Command.Use(h, CastSlots[rng.Next(CastSlots.Length)], target, px, py, dx, dy),
                    7 => Command.Simple(Command.LevelUp, h, LevelSlots[rng.Next(LevelSlots.Length)]),
                    8 => Command.Simple(Command.Talent, h, rng.Next(4)),
                    9 => new Command { Type = Command.MoveTo, Unit = h, A = px, B = py },
                    10 => Command.Hit(h, Math.Max(target, 0)),
                    _ => Command.Dir(h, dx, dy),
                };
                w.Issue(c);
            }
            w.StepTick();
            if (seen != null)
                foreach (GameEvent e in w.Events)
                {
                    // StepTick has already moved the tick on, so events of the step just played
                    // carry w.Tick - 1. Skipping the others keeps an older event still in the list
                    // from being counted again.
                    if (e.Tick != w.Tick - 1) continue;
                    seen[e.Type] = seen.GetValueOrDefault(e.Type) + 1;
                    // Amount holds the slot in millionths, so it is compared with SlotBase times
                    // One; slots from SlotBase up count as item use.
                    if (e.Type == Abilities.AbilityFinished && e.Amount >= Items.SlotBase * AbilityFixture.One)
                        seen[ItemUse] = seen.GetValueOrDefault(ItemUse) + 1;
                }
            // Samples at ticks 99, 199 and so on, so 4000 ticks give 40 hashes and a run shorter
            // than 100 ticks gives none.
            if (t % 100 == 99) hashes.Add(w.Hash());
        }
        return hashes;
    }

    [Fact]
    public void RandomCommandsRunThousandsOfTicksAndReplayToTheSameHashes()
    {
        var seen = new Dictionary<int, int>();
        List<ulong> first = Run(11, 4000, seen);
        // Runs without counting events, which draws no random numbers and so leaves the match the
        // same.
        List<ulong> second = Run(11, 4000);
        Assert.Equal(first, second);
        // Guards the equality above: a hash that ignored the state would pass that check but fail
        // this one.
        Assert.NotEqual(first, Run(12, 4000));

        // The run really exercised the systems it is meant to shake.
        string[] expected =
        {
            "ability_cast", "ability_finished", "area_fired", "projectile_hit", "dash_started", "dash_arrived",
            "knockback_finished", "teleported", "mana_burned", "dispelled", "effect_applied", "effect_removed",
            "effect_triggered", "damage_taken", "duel_started", "duel_ended",
        };
        foreach (string name in expected)
            Assert.True(seen.GetValueOrDefault(Names.Id(name)) > 0, name + " never happened");
        Assert.True(seen.GetValueOrDefault(ItemUse) > 0, "no item was used");
    }

    /// <summary>
    /// Plays a warm-up so that buffers can grow and code is compiled, then measures a second
    /// stretch that continues from the same world.
    /// </summary>
    [Fact]
    public void WarmCastingAllocatesNothing()
    {
        const string kit = """
            [
              {"id": "volley", "slot": 1, "targeting": 3, "values": {"mana": [0], "cooldown": [0]},
               "on_cast": [
                 {"_class": "area_action", "radius": 300, "falloff": 0.5, "actions": [{"_class": "damage_action", "amount": 1}]},
                 {"_class": "area_action", "shape": 1, "length": 500, "width": 100, "target": 0, "actions": [{"_class": "damage_action", "amount": 1}]},
                 {"_class": "area_action", "shape": 2, "radius": 500, "angle": 90, "delay": 0.1, "target": 0,
                  "actions": [{"_class": "push_action", "distance": 50, "duration": 0.2}]},
                 {"_class": "zone_action", "radius": 200, "duration": 0.5, "interval": 0.1, "actions": [{"_class": "heal_action", "amount": 1}]},
                 {"_class": "projectile_action", "speed": 2000, "travel_range": 800, "width": 60, "pierce": 1,
                  "on_hit": [{"_class": "mana_burn_action", "amount": 1}]},
                 {"_class": "modify_cooldown_action", "slot": 2, "amount": -1, "target": 0}]},
              {"id": "hop", "slot": 2, "targeting": 2, "target_team": 3, "values": {"cooldown": [0]},
               "on_cast": [{"_class": "dash_action", "speed": 3000, "on_arrive": [{"_class": "damage_action", "amount": 1}]},
                           {"_class": "teleport_action", "distance": 100, "target": 0}]}
            ]
            """;
        World w = AbilityFixture.World(AbilityFixture.Content("[]", kit), 40, 40);
        // Volley is listed twice only to fill index 0, so that volley and hop land at 1 and 2, the
        // slots they declare. Index 0 is not learned or cast.
        int me = AbilityFixture.Hero(w, 0, 1000, 1000, new[] { "volley", "volley", "hop" });
        int foe = AbilityFixture.Hero(w, 1, 1300, 1000);
        AbilityFixture.Creep(w, 1, 1200, 1100);
        AbilityFixture.Learn(w, me, 1);
        AbilityFixture.Learn(w, me, 2);
        var seen = new int[4];
        // Runs parallel to seen, where seen[k] counts kinds[k], so both must have the same length.
        int[] kinds = { Ev.AreaFired, Motion.ProjectileHit, Motion.DashArrived, Motion.Teleported };
        void Play(int ticks)
        {
            for (int t = 0; t < ticks; t++)
            {
                // Ticks 0, 3, 6 and so on use hop and the rest volley, so 60 ticks issue 20 hops
                // and 40 volleys.
                w.Issue(Command.Use(me, t % 3 == 0 ? 2 : 1, foe, w.X[foe], w.Y[foe], 0, 0));
                w.StepTick();
                foreach (GameEvent e in w.Events)
                    for (int k = 0; k < kinds.Length; k++)
                        if (e.Type == kinds[k] && e.Tick == w.Tick - 1) seen[k]++;
                // Refilled after each step so that the damage and mana burn do not add up and take
                // the target out of the test.
                w.Hp[foe] = w.MaxHp[foe];
                w.Mana[foe] = w.MaxMana[foe];
                // Hop moves the caster, so past 1920 world units (30 * 65536 / 1024) it is put
                // back at x = 1000, away from the map's edge.
                if (w.X[me] > 30 * 65536) w.X[me] = 1000 * 1024;
            }
        }
        Play(120);
        // Shows that the warm-up reached all four kinds of event; otherwise the measurement below
        // could pass with a path that was not exercised.
        Assert.DoesNotContain(0, seen);
        Assert.Equal(0, Allocations.Least(() => Play(60)));
    }
}
