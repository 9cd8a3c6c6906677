namespace Vantor.Sim;

/// <summary>One piece of damage waiting in the world's queue; copied by value.</summary>
public struct DamageRequest
{
    /// <summary>Dealing unit, −1 for none (the fountain, or a projectile whose shooter's slot was reused).</summary>
    public int Source;
    public int Target;
    /// <summary>Damage before mitigation, Fx hit points.</summary>
    public long Raw;
    /// <summary>Fraction of the final damage by which the source is healed.</summary>
    public long HealSource;
    /// <summary>Flat amount removed by block, filled in during resolution.</summary>
    public long Blocked;
    public byte Type;
    public bool IsAttack;
    public bool Crit;
    /// <summary>Damage that was itself reflected: never reflected, deflected, blocked or lifestolen again.</summary>
    public bool Reflected;
    /// <summary>Magic damage that ignores magic immunity.</summary>
    public bool Pierces;
}
