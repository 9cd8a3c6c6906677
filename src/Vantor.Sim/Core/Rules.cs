/*
 * Answers whether a unit may move, attack, cast, use items, take orders or be targeted, mostly by
 * testing its bits in World.States against fixed masks. The target checks form a chain:
 * IsAttackable calls IsTargetable, which calls IsHittable, so each is stricter than the one it
 * calls. DamageFactor turns the target's states into a damage multiplier. The class holds no state
 * of its own.
 */
namespace Vantor.Sim;

/// <summary>What a unit may do and who it may target, asked by every system so they all agree.</summary>
public static class Rules
{
    public const int Stun = 1 << (int)UnitState.Stunned;
    public const int Root = 1 << (int)UnitState.Rooted;
    public const int Silence = 1 << (int)UnitState.Silenced;
    public const int Disarm = 1 << (int)UnitState.Disarmed;
    public const int Invisible = 1 << (int)UnitState.Invisible;
    public const int Revealed = 1 << (int)UnitState.Revealed;
    public const int Invulnerable = 1 << (int)UnitState.Invulnerable;
    public const int Ghost = 1 << (int)UnitState.Ghost;
    public const int Untargetable = 1 << (int)UnitState.Untargetable;
    public const int MagicImmune = 1 << (int)UnitState.MagicImmune;
    public const int Hex = 1 << (int)UnitState.Hexed;
    public const int Duel = 1 << (int)UnitState.Dueling;
    public const int Taunt = 1 << (int)UnitState.Taunted;

    private const int NoMove = Stun | Root;
    private const int NoAttack = Stun | Disarm | Ghost | Hex;                 // 0x909
    private const int NoCast = Stun | Silence | Hex | Duel | Taunt;          // 0x3805
    private const int NoItem = Stun | Hex | Duel | Taunt;                    // 0x3801
    private const int Forcing = Duel | Taunt;

    /// <summary>
    /// Dead has no bit in States, so it is answered from Alive; testing bit 7 would miss it.
    /// </summary>
    public static bool Has(World w, int i, UnitState s)
        => s == UnitState.Dead ? !w.Alive[i] : (w.States[i] & (1 << (int)s)) != 0;

    public static bool IsStructure(World w, int i) => w.Kind[i] > UnitDef.Creep;

    /// <summary>
    /// A unit with no definition also counts as melee, because the pattern fails on null.
    /// </summary>
    public static bool IsMelee(World w, int i) => w.Def[i] is not { ProjectileSpeed: >= 1 };

    public static bool CanMove(World w, int i) => w.Alive[i] && (w.States[i] & NoMove) == 0;

    public static bool CanAttack(World w, int i) => w.Alive[i] && (w.States[i] & NoAttack) == 0;

    public static bool CanCast(World w, int i) => w.Alive[i] && (w.States[i] & NoCast) == 0;

    public static bool CanUseItem(World w, int i) => w.Alive[i] && (w.States[i] & NoItem) == 0;

    public static bool Commandable(World w, int i)
        => w.Alive[i] && (w.States[i] & Forcing) == 0 && w.ReincarnateTick[i] < 0;

    public static bool Forced(World w, int i) => (w.States[i] & Forcing) != 0;

    /// <summary>
    /// The unsigned compare rejects −1 (no target) as well as slots past Count, and must come first
    /// because the array reads after it rely on it.
    /// </summary>
    public static bool IsHittable(World w, int by, int t)
        => (uint)t < (uint)w.Count && w.Alive[t] && w.Team[t] != w.Team[by] && !MatchRules.Locked(w, t);

    public static bool IsTargetable(World w, int by, int t)
        => IsHittable(w, by, t) && w.IsVisibleTo(w.Team[by], t) && (w.States[t] & Untargetable) == 0;

    /// <summary>
    /// A ghost can still be targeted, just not attacked.
    /// </summary>
    public static bool IsAttackable(World w, int by, int t)
        => IsTargetable(w, by, t) && (w.States[t] & Ghost) == 0;

    /// <summary>Multiplier (Fx) that invulnerability, magic immunity and the ghost form put on damage.</summary>
    public static long DamageFactor(World w, int target, int type, bool pierces)
    {
        int s = w.States[target];
        // Tested before piercing is considered, so invulnerability stops piercing magic too.
        if ((s & Invulnerable) != 0) return 0;
        if (type == DamageType.Magic && !pierces && (s & MagicImmune) != 0) return 0;
        if ((s & Ghost) == 0) return Fx.One;
        // On a ghost, a GhostMagicAmp of 400,000 would make magic damage 1.4 times as large.
        return type switch
        {
            DamageType.Magic => Fx.One + w.Balance.GhostMagicAmp,
            DamageType.Physical => 0,
            _ => Fx.One,
        };
    }
}
