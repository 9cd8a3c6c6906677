namespace Vantor.Sim;

/// <summary>Bit numbers of <see cref="World.States"/>; a state is in force when its bit is set.</summary>
public enum UnitState
{
    Stunned = 0,
    Rooted = 1,
    Silenced = 2,
    Disarmed = 3,
    Invisible = 4,
    Revealed = 5,
    Invulnerable = 6,
    /// <summary>Never a bit: answered from <see cref="World.Alive"/>.</summary>
    Dead = 7,
    Ghost = 8,
    Untargetable = 9,
    MagicImmune = 10,
    Hexed = 11,
    Dueling = 12,
    Taunted = 13,
}
