namespace Vantor.Sim;

/// <summary>The 33 stats of a stat block. Plain int constants so they index the stat arrays directly.</summary>
public static class StatId
{
    public const int Strength = 0, Agility = 1, Intelligence = 2, MaxHp = 3, MaxMana = 4, HpRegen = 5,
        ManaRegen = 6, PhysicalDamage = 7, MagicDamage = 8, PureDamage = 9, PhysicalArmor = 10, MagicArmor = 11,
        AttackRange = 12, CastRange = 13, AttackRate = 14, AttackSpeed = 15, MovementSpeed = 16, VisionRange = 17,
        Evasion = 18, Accuracy = 19, CriticalChance = 20, CriticalMultiplier = 21, StatusResistance = 22,
        ArmorReduction = 23, PhysicalArmorPenetration = 24, Lifesteal = 25, DamageTakenMultiplier = 26,
        SpellAmplification = 27, MagicArmorReduction = 28, CooldownReduction = 29, PhysicalDamageReduction = 30,
        DebuffAmplification = 31, HealReduction = 32;

    public const int Count = 33;

    /// <summary>The text name of each stat as content documents and expressions write it, by id.</summary>
    public static readonly string[] Names =
    {
        "strength", "agility", "intelligence", "max_hp", "max_mana", "hp_regen", "mana_regen",
        "physical_damage", "magic_damage", "pure_damage", "physical_armor", "magic_armor", "attack_range",
        "cast_range", "attack_rate", "attack_speed", "movement_speed", "vision_range", "evasion", "accuracy",
        "critical_chance", "critical_multiplier", "status_resistance", "armor_reduction",
        "physical_armor_penetration", "lifesteal", "damage_taken_multiplier", "spell_amplification",
        "magic_armor_reduction", "cooldown_reduction", "physical_damage_reduction", "debuff_amplification",
        "heal_reduction",
    };
}

public sealed partial class StatBlock
{
    /// <summary>Text name → stat id; built once, read-only afterwards.</summary>
    public static readonly Dictionary<string, int> NameIds = BuildNameIds();

    private static Dictionary<string, int> BuildNameIds()
    {
        var d = new Dictionary<string, int>(StatId.Count, StringComparer.Ordinal);
        for (int i = 0; i < StatId.Count; i++) d[StatId.Names[i]] = i;
        return d;
    }

    /// <summary>The stat named by a content text, or −1 for an unknown or absent name.</summary>
    public static int FromName(string? name) =>
        name != null && NameIds.TryGetValue(name, out int id) ? id : -1;
}
