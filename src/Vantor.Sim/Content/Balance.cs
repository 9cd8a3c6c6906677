/*
 * Keeps match tuning numbers in two forms: a dictionary looked up by key, and plain fields that
 * code such as StatBlock.Recompute reads without a lookup. Construction fills the fields from
 * their initializers and the dictionary from RawDefaults. Load starts from such an instance, lays
 * the document's numbers over the dictionary, then copies the typed values out of it and reads the
 * whole-number and thousandths fields straight from the document. The fields are copies, so a
 * later change to the dictionary does not reach them.
 */
namespace Vantor.Sim;

/// <summary>
/// The balance numbers: every numeric member of the balance document in <see cref="Raw"/> (millionths),
/// plus typed copies of the ones the hot paths read. A Balance that is never loaded keeps the defaults.
/// </summary>
public sealed class Balance
{
    /// <summary>
    /// Stands for 1.0 in millionths. A product of two scaled values carries the factor twice, so
    /// users such as StatBlock divide by One once after multiplying.
    /// </summary>
    private const long One = 1_000_000;

    /// <summary>
    /// Ordinal comparison makes keys case-sensitive. Numeric members that no typed field uses are
    /// kept here as well and can be read with Get.
    /// </summary>
    public readonly Dictionary<string, long> Raw = new(StringComparer.Ordinal);

    /// <summary>
    /// Recompute adds strength * HpPerStr / One to maximum hit points: 25 strength is 25,000,000,
    /// times 20,000,000, over 1,000,000, which gives 500,000,000, or 500 hit points.
    /// </summary>
    public long HpPerStr = 20 * One;
    public long HpRegenPerStr = 30_000;
    public long ArmorPerAgi = One;
    /// <summary>
    /// A share of the attack-speed multiplier, which starts at One: 20 agility adds 20 * 5,000 =
    /// 100,000, making the multiplier 1.1.
    /// </summary>
    public long AttackSpeedPerAgi = 5_000;
    public long ManaPerInt = 12 * One;
    public long ManaRegenPerInt = 25_000;
    public long MagicArmorPerInt = 500_000;
    public long SpellAmpPerInt = 0;
    public long PrimaryDamage = One;
    /// <summary>
    /// Limits attacks per second to this multiple of the unit's own attack rate;
    /// MaxAttacksPerSecond then caps that product.
    /// </summary>
    public long MaxAttackSpeedMult = 7 * One;
    public long ArmorCoefficient = 10_000;
    /// <summary>
    /// Also the result for a unit whose attack rate is below 1. At 300,000, Stats.Recalc gets
    /// (300,000 + 60,000,000) / 600,000, so 100 ticks between attacks.
    /// </summary>
    public long MinAttacksPerSecond = 300_000;
    public long MaxAttacksPerSecond = 4_200_000;
    /// <summary>
    /// AttacksPerSecond turns this into a rate cap, 1,000,000,000,000 / 100,000 = 10,000,000, or
    /// ten attacks per second. With these defaults the 4.2 of MaxAttacksPerSecond is the tighter
    /// limit. Intervals under 33,333 are treated as 33,333.
    /// </summary>
    public long MinAttackInterval = 100_000;
    public long TowerCreepDamage = 600_000;
    public long HeroStructureDamage = 500_000;
    public long CreepStructureDamage = 650_000;
    public long SiegeStructureDamage = 1_250_000;
    public long MeleeBlock = 12 * One;
    public long MeleeBlockChance = 700_000;
    public long AttackRangeBuffer = 250 * One;
    public long MinMoveSpeed = 0;
    public long StatusResistanceCap = 600_000;
    /// <summary>
    /// StatBlock.Limits uses the smaller of this and One, so a larger value has no further effect
    /// there.
    /// </summary>
    public long EvasionCap = One;
    public long GhostMagicAmp = 400_000;
    /// <summary>
    /// From here on the fields are plain ints: names ending in Milli count thousandths, so 5000 is
    /// 5, and the others are whole numbers, not millionths.
    /// </summary>
    public int RespawnBaseMilli = 5000;
    public int RespawnPerLevelMilli = 2000;
    public int FountainRegenMilli = 100;
    public int PassiveGold = 1;
    public int PassiveGoldIntervalMilli = 750;
    public int StartingGold = 400;
    public int MaxLevel = 20;
    public int XpBase = 155;
    public int XpPerLevel = 46;
    public int XpShareRange = 1200;
    public int HeroKillXpBase = 60;
    public int HeroKillXpPerLevel = 30;
    public int HeroKillGoldBase = 200;
    public int HeroKillGoldPerLevel = 10;
    public int DeathGoldPerLevel = 25;
    public int TowerLastHitGold = 100;
    public int FirstBloodGold = 150;

    /// <summary>The typed keys read through <see cref="Get"/>; a loaded document must hold every one.</summary>
    public static readonly string[] TypedKeys =
    {
        "hp_per_strength", "hp_regen_per_strength", "armor_per_agility", "attack_speed_per_agility",
        "mana_per_intelligence", "mana_regen_per_intelligence", "magic_armor_per_intelligence",
        "spell_amp_per_intelligence", "primary_damage_coefficient", "maximum_attack_speed_multiplier",
        "armor_coefficient", "minimum_attacks_per_second", "maximum_attacks_per_second", "minimum_attack_interval",
        "tower_creep_damage", "hero_structure_damage", "creep_structure_damage", "siege_structure_damage",
        "melee_block", "melee_block_chance", "attack_range_buffer", "minimum_movement_speed",
        "status_resistance_cap", "evasion_cap", "ghost_magic_amp",
    };

    /// <summary>The whole-number and thousandths keys, read with a missing key as 0.</summary>
    public static readonly string[] IntKeys =
    {
        "respawn_base", "respawn_per_level", "fountain_regen", "passive_gold", "passive_gold_interval",
        "starting_gold", "hero_max_level", "xp_base", "xp_per_level", "xp_share_range", "hero_kill_xp_base",
        "hero_kill_xp_per_level", "hero_kill_gold_base", "hero_kill_gold_per_level", "death_gold_per_level",
        "tower_last_hit_gold", "first_blood_gold",
    };

    /// <summary>Keys read during a match with the value construction gives them, in millionths.</summary>
    public static readonly (string Key, long Value)[] RawDefaults =
    {
        ("fountain_true_sight", 900 * One), ("bush_reveal_time", One), ("reincarnate_delay", 3 * One),
        ("recall_time", 8 * One), ("hex_move_speed", 140 * One), ("attribute_bonus", 3 * One),
        ("attribute_bonus_max", 2 * One), ("talent_level", 20 * One), ("sell_full_refund_time", 10 * One),
        ("sell_ratio", 500_000), ("fountain_attack_radius", 600 * One), ("fountain_damage", 300 * One),
        ("fountain_attack_interval", 200_000), ("fountain_radius", 600 * One), ("tower_danger_margin", 100 * One),
        ("tower_tank_creeps", 2 * One), ("dive_min_hp", 600_000), ("bot_retreat_hp", 300_000),
        ("bot_recover_hp", 800_000), ("bot_kill_hp", 350_000), ("bot_kill_range", 900 * One),
        ("bot_chase_leash", 1200 * One), ("bot_trade_window", 3 * One), ("bot_lane_offset", 350 * One),
        ("bot_siege_tanks", One), ("bot_siege_min_hp", 500_000), ("bot_ahead_kills", 2 * One),
        ("bot_ahead_levels", 2 * One), ("bot_creep_cover", 2 * One), ("bot_creep_cover_radius", 500 * One),
        ("bot_creep_danger_margin", 100 * One), ("bot_creep_press", 2 * One), ("bot_creep_press_hp", 600_000),
        ("bot_group_time", 1680 * One), ("bot_catchup_levels", One), ("bot_poke_margin", 150 * One),
        ("bot_outranged_hp", 300_000),
    };

    /// <summary>Keys a match depends on that have no default: a loaded document must give them.</summary>
    public static readonly string[] RequiredKeys =
    {
        "assist_window", "creep_chase_leash", "camp_spawn_box", "jungle_first_spawn", "jungle_respawn_check",
        "jungle_aggro_time", "jungle_leash", "shop_radius", "bot_secret_shop_range", "ward_hero_hit",
        "ward_other_hit",
    };

    public Balance()
    {
        // Seeding first lets Get answer these keys on an instance that was never loaded, and lets
        // Load replace them one by one. Typed keys are not seeded, so before a load Get throws for
        // them although their fields have values.
        foreach (var (key, value) in RawDefaults) Raw[key] = value;
    }

    /// <summary>
    /// Throws on an absent key instead of returning 0, so a misspelt key shows up at its first
    /// read.
    /// </summary>
    public long Get(string key) =>
        Raw.TryGetValue(key, out long v) ? v : throw new KeyNotFoundException("Thiếu số cân bằng: " + key);

    /// <summary>
    /// Takes a whole number and scales it: 3 is stored as 3,000,000. Only the dictionary entry
    /// changes; a typed field with the same meaning keeps its value.
    /// </summary>
    public void Set(string key, long whole) => Raw[key] = whole * One;

    /// <summary>Reads a balance document; fails, naming the key, when a key without a default is missing.</summary>
    public static Balance Load(JsonValue doc)
    {
        // Without an object there are no members to walk, so this fails before anything is built.
        if (doc.Object == null) throw new KeyNotFoundException("Tài liệu cân bằng phải là một đối tượng");
        var b = new Balance();
        // Members that are not numbers are skipped. A key from RawDefaults then keeps its default,
        // while a typed or required key counts as missing and makes Get throw below.
        foreach (var (key, v) in doc.Object)
            if (v.IsNumber) b.Raw[key] = v.Micro;

        // None of these keys is in RawDefaults, so each Get succeeds only if the document supplied
        // a number. The field initializers therefore never stand in for a missing key here.
        b.HpPerStr = b.Get("hp_per_strength");
        b.HpRegenPerStr = b.Get("hp_regen_per_strength");
        b.ArmorPerAgi = b.Get("armor_per_agility");
        b.AttackSpeedPerAgi = b.Get("attack_speed_per_agility");
        b.ManaPerInt = b.Get("mana_per_intelligence");
        b.ManaRegenPerInt = b.Get("mana_regen_per_intelligence");
        b.MagicArmorPerInt = b.Get("magic_armor_per_intelligence");
        b.SpellAmpPerInt = b.Get("spell_amp_per_intelligence");
        b.PrimaryDamage = b.Get("primary_damage_coefficient");
        b.MaxAttackSpeedMult = b.Get("maximum_attack_speed_multiplier");
        b.ArmorCoefficient = b.Get("armor_coefficient");
        b.MinAttacksPerSecond = b.Get("minimum_attacks_per_second");
        b.MaxAttacksPerSecond = b.Get("maximum_attacks_per_second");
        b.MinAttackInterval = b.Get("minimum_attack_interval");
        b.TowerCreepDamage = b.Get("tower_creep_damage");
        b.HeroStructureDamage = b.Get("hero_structure_damage");
        b.CreepStructureDamage = b.Get("creep_structure_damage");
        b.SiegeStructureDamage = b.Get("siege_structure_damage");
        b.MeleeBlock = b.Get("melee_block");
        b.MeleeBlockChance = b.Get("melee_block_chance");
        b.AttackRangeBuffer = b.Get("attack_range_buffer");
        b.MinMoveSpeed = b.Get("minimum_movement_speed");
        b.StatusResistanceCap = b.Get("status_resistance_cap");
        b.EvasionCap = b.Get("evasion_cap");
        b.GhostMagicAmp = b.Get("ghost_magic_amp");
        // The returned values are dropped on purpose; the call is made for its exception, so a
        // missing key fails at load and not in the middle of a match.
        foreach (string key in RequiredKeys) b.Get(key);

        // These reads go to the document, not to Raw, and overwrite the initializers even when the
        // key is absent: with no starting_gold the field becomes 0, not 400.
        b.RespawnBaseMilli = (int)doc.M("respawn_base");
        b.RespawnPerLevelMilli = (int)doc.M("respawn_per_level");
        b.FountainRegenMilli = (int)doc.M("fountain_regen");
        b.PassiveGold = doc.Int("passive_gold");
        b.PassiveGoldIntervalMilli = (int)doc.M("passive_gold_interval");
        b.StartingGold = doc.Int("starting_gold");
        b.MaxLevel = doc.Int("hero_max_level");
        b.XpBase = doc.Int("xp_base");
        b.XpPerLevel = doc.Int("xp_per_level");
        b.XpShareRange = doc.Int("xp_share_range");
        b.HeroKillXpBase = doc.Int("hero_kill_xp_base");
        b.HeroKillXpPerLevel = doc.Int("hero_kill_xp_per_level");
        b.HeroKillGoldBase = doc.Int("hero_kill_gold_base");
        b.HeroKillGoldPerLevel = doc.Int("hero_kill_gold_per_level");
        b.DeathGoldPerLevel = doc.Int("death_gold_per_level");
        b.TowerLastHitGold = doc.Int("tower_last_hit_gold");
        b.FirstBloodGold = doc.Int("first_blood_gold");
        return b;
    }
}
