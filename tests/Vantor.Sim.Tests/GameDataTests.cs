/*
 * Loads small JSON documents for heroes, units, balance and camps and checks the definitions they
 * turn into. Loaded builds a fresh GameData from the shared hero and unit texts, with BalanceDoc
 * supplying the balance keys a load insists on. Camps are loaded in a second step, because they
 * refer to units by id and need those to exist. The tests pin number conversion, defaults for
 * absent members, the sorting of units into kinds, and what a failed load leaves behind.
 */
using Vantor.Sim;

namespace Vantor.Sim.Tests;

public class GameDataTests
{
    /// <summary>A balance document with every key a load needs, optionally without one, plus extra members.</summary>
    internal static string BalanceDoc(string? without = null, string extra = "")
    {
        // Each key gets the value 2, which reads as 2_000_000 from fixed-point fields. A null
        // without removes nothing, as no key is null.
        var keys = Balance.TypedKeys.Concat(Balance.RequiredKeys).Where(k => k != without).Select(k => $"\"{k}\": 2");
        return "{" + string.Join(",", keys) + (extra.Length > 0 ? "," + extra : "") + "}";
    }

    /// <summary>
    /// The fractions show the conversions: hp 620.7 is cut to 620, while armor -1.5 is kept in
    /// thousandths as -1500. The sparse heroes test absent members, and "AGI" tests the letter case
    /// of primary.
    /// </summary>
    private const string Heroes = """
        [
          {"id": "aldren", "name": "Aldren", "primary": "str", "hp": 620.7, "armor": -1.5, "attack_range": 150.9,
           "attack_rate": 1.25, "attack_point": 0.4, "str": 22.5, "str_growth": 2.8, "agi_growth": 1.25,
           "abilities": ["a_q", "a_r"], "bot_item_build": ["boots"], "bot_skill_order": [1, 2.9, 3]},
          {"id": "sylra", "primary": "agi", "projectile_speed": 900},
          {"id": "myra", "primary": "int"},
          {"id": "odd", "primary": "AGI"}
        ]
        """;

    /// <summary>
    /// Most rows set up one classification case. The id creep_melee comes twice to show what a
    /// later row does to an earlier one.
    /// </summary>
    private const string Units = """
        [
          {"id": "creep_melee", "hp": 550, "bounty_gold": 38.9, "bounty_xp": 57},
          {"id": "tower_t1"},
          {"id": "towerish", "neutral": true, "passives": []},
          {"id": "core", "hp": 4500},
          {"id": "ward_obs", "ward": 1, "lifetime": 360, "true_sight": 0},
          {"id": "odd_ward", "ward": true, "neutral": 0, "team_gold": 25, "passives": []},
          {"id": "wolf", "neutral": true, "team_gold": 10, "team_xp": 5, "growth": "grow", "passives": ["p1", "p2"]},
          {"id": "creep_melee", "hp": 560}
        ]
        """;

    /// <summary>
    /// Each call loads anew, so a test can add camps without touching the data of another.
    /// </summary>
    private static GameData Loaded() => GameData.Load(Heroes, Units, BalanceDoc());

    [Fact]
    public void Heroes_read_common_keys_attributes_and_bot_data()
    {
        var d = Loaded();
        Assert.Equal(new[] { "aldren", "sylra", "myra", "odd" }, d.Heroes.Select(h => h.Id));
        var a = d.Hero("aldren");
        Assert.Equal((UnitDef.Hero, UnitDef.AiHero), (a.Kind, a.Ai));
        Assert.Equal((620, -1500, 150, 1250, 400), (a.MaxHp, a.ArmorMilli, a.AttackRange, a.AttackRateMilli, a.AttackPointMilli));
        Assert.Equal((22500, 2800, 1250, 0), (a.StrMilli, a.StrGrowthMilli, a.AgiGrowthMilli, a.IntMilli));
        Assert.Equal(30, a.AttackTicks);
        Assert.Equal(0, a.AcquireRange);
        Assert.Equal(new[] { "boots" }, d.BotBuild["aldren"]);
        // Skill order entries are cut to whole numbers too, so 2.9 becomes 2.
        Assert.Equal(new[] { 1, 2, 3 }, d.BotSkillOrder["aldren"]);
        // A hero without a build list gets no entry at all, so readers must check for the key
        // instead of expecting an empty list.
        Assert.False(d.BotBuild.ContainsKey("sylra"));
        // The match is case-sensitive: "AGI" is not recognised and falls back to Str.
        Assert.Equal(new[] { UnitDef.Str, UnitDef.Agi, UnitDef.Int, UnitDef.Str }, d.Heroes.Select(h => h.Primary));
        Assert.Equal(900, d.Hero("sylra").ProjectileSpeed);
        var e = Assert.Throws<KeyNotFoundException>(() => d.Hero("nobody"));
        Assert.Equal("Không có tướng: nobody", e.Message);
    }

    /// <summary>
    /// The order of the checks decides the mixed rows: towerish is neutral yet becomes a tower by
    /// its id, and odd_ward is a ward although it has a neutral member. Only wolf gets as far as
    /// the neutral check and becomes a camp creep. The immovable kinds have an acquire range of 0,
    /// the creeps 500.
    /// </summary>
    [Theory]
    [InlineData("creep_melee", UnitDef.Creep, UnitDef.AiLane, false, 500)]
    [InlineData("tower_t1", UnitDef.Tower, UnitDef.AiTower, true, 0)]
    [InlineData("towerish", UnitDef.Tower, UnitDef.AiTower, true, 0)]
    [InlineData("core", UnitDef.Core, UnitDef.AiNone, true, 0)]
    [InlineData("ward_obs", UnitDef.Ward, UnitDef.AiNone, true, 0)]
    [InlineData("odd_ward", UnitDef.Ward, UnitDef.AiNone, true, 0)]
    [InlineData("wolf", UnitDef.Creep, UnitDef.AiCamp, false, 500)]
    public void Units_are_classified_by_id_then_ward_then_neutral(string id, byte kind, byte ai, bool immovable, int acquire)
    {
        var u = Loaded().Units[id];
        Assert.Equal((kind, ai, immovable, acquire), (u.Kind, u.Ai, u.Immovable, u.AcquireRange));
    }

    [Fact]
    public void Unit_fields_and_later_duplicates()
    {
        var d = Loaded();
        // A later row replaces the earlier one whole and is not merged with it: hp is 560, and the
        // bounty of 38.9 from the first row is gone.
        Assert.Equal(560, d.Units["creep_melee"].MaxHp);
        Assert.Equal(0, d.Units["creep_melee"].BountyGold);
        var ward = d.Units["odd_ward"];
        // The row says neutral 0, and the flag is still expected to be true.
        Assert.True(ward.Neutral);
        Assert.Equal(25, ward.TeamGold);
        var wolf = d.Units["wolf"];
        Assert.Equal((10, 5, "grow"), (wolf.TeamGold, wolf.TeamXp, wolf.GrowthId));
        Assert.Equal(new[] { "p1", "p2" }, wolf.PassiveIds);
        Assert.Equal(360, d.Units["ward_obs"].LifetimeSeconds);
    }

    /// <summary>
    /// The passives list is required once a unit is neutral, even if it is empty as for towerish;
    /// creep_melee is not neutral and loads without one.
    /// </summary>
    [Fact]
    public void Neutral_unit_without_passives_fails()
    {
        Assert.Throws<KeyNotFoundException>(() => GameData.Load("[]", """[{"id": "w", "neutral": 1}]""", BalanceDoc()));
    }

    [Fact]
    public void Balance_reads_typed_keys_raw_members_and_defaults()
    {
        var b = GameData.Load("[]", "[]", BalanceDoc(extra: "\"starting_gold\": 625.5, \"respawn_base\": 4.5, \"sell_ratio\": 0.75, \"flag\": true, \"label\": \"x\"")).Balance;
        Assert.Equal(2_000_000, b.GhostMagicAmp);
        Assert.Equal(2_000_000, b.HpPerStr);
        // The same kind of number lands in different scales: 625.5 gold is cut to 625, a respawn
        // base of 4.5 becomes 4500 thousandths, and Get returns 0.75 as 750_000.
        Assert.Equal(625, b.StartingGold);
        Assert.Equal(4500, b.RespawnBaseMilli);
        // After a load, an absent max level reads 0, not the 20 that a newly constructed Balance
        // holds.
        Assert.Equal(0, b.MaxLevel);
        Assert.Equal(750_000, b.Get("sell_ratio"));
        // This key is not in the document, so Get answers with a built-in default of 900.
        Assert.Equal(900_000_000, b.Get("fountain_true_sight"));
        Assert.Equal(1_000_000, b.Get("flag"));
        // Members with text values are left out of Raw, while true is kept and counts as 1.
        Assert.False(b.Raw.ContainsKey("label"));
        // Set takes whole units and Get returns millionths, so 5 comes back as 5_000_000.
        b.Set("recall_time", 5);
        Assert.Equal(5_000_000, b.Get("recall_time"));
        Assert.Throws<KeyNotFoundException>(() => b.Get("no_such_key"));
    }

    /// <summary>
    /// All other needed keys are present, so the name at the end of the message can only be that of
    /// the removed key.
    /// </summary>
    [Theory]
    [InlineData("ghost_magic_amp")]
    [InlineData("hp_per_strength")]
    [InlineData("jungle_leash")]
    [InlineData("ward_other_hit")]
    public void Balance_without_a_key_that_has_no_default_fails_naming_it(string key)
    {
        var e = Assert.Throws<KeyNotFoundException>(() => GameData.Load("[]", "[]", BalanceDoc(without: key)));
        Assert.EndsWith(": " + key, e.Message);
    }

    [Fact]
    public void Balance_never_loaded_keeps_construction_defaults()
    {
        var b = new Balance();
        Assert.Equal((400, 20, 5000, 750), (b.StartingGold, b.MaxLevel, b.RespawnBaseMilli, b.PassiveGoldIntervalMilli));
        Assert.Equal((20_000_000L, 400_000L, 10_000L), (b.HpPerStr, b.GhostMagicAmp, b.ArmorCoefficient));
        Assert.Equal(8_000_000, b.Get("recall_time"));
        // The typed defaults live in their own fields and are not copied into Raw.
        Assert.False(b.Raw.ContainsKey("ghost_magic_amp"));
    }

    [Fact]
    public void Camps_schedule_kinds_and_unit_references()
    {
        var d = Loaded();
        d.LoadCamps("""
            [
              {"id": "c1", "kind": "small", "first_spawn": -1, "respawn": 60, "units": ["wolf", "wolf"]},
              {"id": "boss", "kind": "golem", "units": ["wolf"]},
              {"id": "c2", "kind": "small", "first_spawn": -1, "units": ["creep_melee"]}
            ]
            """);
        // Camps are keyed by kind, so c2 replaces c1, which has the same kind.
        Assert.Equal("c2", d.Camps["small"].Id);
        Assert.False(d.Camps["small"].Boss);
        var boss = d.Camps["golem"];
        Assert.True(boss.Boss);
        // Left out of a document, both times load as 0, whereas a CampDef made in code starts at
        // -1.
        Assert.Equal((0, 0), (boss.FirstSpawn, boss.Respawn));
        // A camp holds the loaded unit definition itself, so a change to that definition shows in
        // the camp as well.
        Assert.Same(d.Units["wolf"], boss.Units[0]);
        Assert.Equal((-1, -1), (new CampDef().FirstSpawn, new CampDef().Respawn));
    }

    /// <summary>
    /// A missing list, an unknown id and an entry that is not text all end in the same exception
    /// type.
    /// </summary>
    [Theory]
    [InlineData("""[{"id": "c", "kind": "k"}]""")]
    [InlineData("""[{"id": "c", "kind": "k", "units": ["nobody"]}]""")]
    [InlineData("""[{"id": "c", "kind": "k", "units": [3]}]""")]
    public void Bad_camps_fail_and_leave_the_previous_camps(string camps)
    {
        var d = Loaded();
        // A good load comes first so there is something to lose: the new camps may replace the old
        // ones only after the whole document has been read.
        d.LoadCamps("""[{"id": "ok", "kind": "small", "units": ["wolf"]}]""");
        Assert.Throws<KeyNotFoundException>(() => d.LoadCamps(camps));
        Assert.Equal("ok", d.Camps["small"].Id);
    }

    [Fact]
    public void Malformed_documents_raise_the_reader_error()
    {
        var e = Assert.Throws<FormatException>(() => GameData.Load("[", "[]", BalanceDoc()));
        // Position 1 is the end of the one-character text, and the reader's exception passes
        // through Load unwrapped.
        Assert.Equal("JSON lỗi ở vị trí 1: hết chuỗi", e.Message);
        Assert.Throws<FormatException>(() => GameData.Load("[]", "[]", "{\"a\":}"));
    }
}
