/*
 * Names the numbers that ContentLoader casts from the documents into definition fields, so
 * changing a value changes what existing documents mean. ActionType differs: documents give a
 * text, and its position in Classes is the number.
 */
namespace Vantor.Sim;

// The enumerations of the content documents, as the numbers the documents store.

public static class ActionType
{
    public const byte Damage = 0, ApplyEffect = 1, Area = 2, Heal = 3, ManaBurn = 4, ModifyCooldown = 5, Dash = 6,
        Duel = 7, Zone = 8, Projectile = 9, Purge = 10, Push = 11, Dispel = 12, Teleport = 13, PlaceWard = 14,
        RemoveEffect = 15;

    /// <summary>
    /// Bounds the loop that builds ContentLoader's lookup, so it must grow together with Classes.
    /// </summary>
    public const int Count = 16;

    /// <summary>The `_class` text of each action type, by type.</summary>
    public static readonly string[] Classes =
    {
        "damage_action", "apply_effect_action", "area_action", "heal_action", "mana_burn_action",
        "modify_cooldown_action", "dash_action", "duel_action", "zone_action", "projectile_action",
        "purge_action", "push_action", "dispel_action", "teleport_action", "place_ward_action",
        "remove_effect_action",
    };
}

public static class ActionTarget
{
    public const byte Self = 0, Target = 1, EventSource = 2, EventTarget = 3;
}

public static class AbilitySlot
{
    /// <summary>
    /// An ability without a slot key is read as Q, not Innate.
    /// </summary>
    public const byte Innate = 0, Q = 1, W = 2, R = 3, Item = 4;
}

public static class Targeting
{
    /// <summary>
    /// The loader falls back to NoTarget, so Passive must be written out.
    /// </summary>
    public const byte Passive = 0, NoTarget = 1, Unit = 2, Point = 3, Direction = 4;
}

public static class TargetTeam
{
    public const byte Enemy = 0, Ally = 1, Self = 2, Any = 3;
}

public static class AreaShape
{
    public const byte Circle = 0, Rect = 1, Cone = 2;
}

public static class DamageType
{
    public const byte Physical = 0, Magic = 1, Pure = 2;
}

public static class Stacking
{
    public const byte Refresh = 0, Stack = 1, Independent = 2;
}

public static class Dispel
{
    public const byte Basic = 0, Strong = 1, None = 2;
}
