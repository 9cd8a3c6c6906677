/*
 * Holds one unit's knockback; a slot never written stays inactive.
 */
namespace Vantor.Sim;

public struct KnockbackState
{
    public bool Active;
}
