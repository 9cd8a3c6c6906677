/*
 * Holds one definition that GameData fills in two stages: Load sets the numbers and reference ids,
 * and LoadContent later resolves the ids into objects. Camps share these same instances, so a
 * change to one shows everywhere.
 */
namespace Vantor.Sim;

/// <summary>One unit or hero definition, read from the heroes or units document.</summary>
public sealed class UnitDef
{
    public const byte Hero = 0, Creep = 1, Tower = 2, Core = 3, Ward = 4;
    public const byte AiNone = 0, AiLane = 1, AiTower = 2, AiHero = 3, AiBot = 4, AiCamp = 5;
    public const byte Str = 0, Agi = 1, Int = 2;

    public string Id = "";
    public string Name = "";
    public byte Kind;
    public byte Ai;
    public int Radius;
    public int Speed;
    public int VisionRange;
    public int MaxHp;
    public int Damage;
    public int ArmorMilli;
    public int HpRegenMilli;
    public int Mana;
    public int ManaRegenMilli;
    public int MagicArmorMilli;
    public int AttackRange;
    /// <summary>
    /// Not set by GameData.Load, which fills AttackRateMilli instead.
    /// </summary>
    public int AttackTicks = 30;
    public int AttackRateMilli;
    public int AttackPointMilli;
    public int ProjectileSpeed;
    public int AcquireRange;
    public bool Immovable;
    public int BountyGold;
    public int BountyXp;
    public int LifetimeSeconds;
    public int TrueSightRange;
    public bool Neutral;
    public int TeamGold;
    public int TeamXp;
    /// <summary>
    /// Resolved into Growth by LoadContent; null or empty means no growth effect.
    /// </summary>
    public string? GrowthId;
    /// <summary>
    /// Resolved into Passives, index for index.
    /// </summary>
    public string[] PassiveIds = System.Array.Empty<string>();
    public EffectDef? Growth;
    public EffectDef[] Passives = System.Array.Empty<EffectDef>();
    public byte Primary = Str;
    public int StrMilli, AgiMilli, IntMilli;
    public int StrGrowthMilli, AgiGrowthMilli, IntGrowthMilli;
}
