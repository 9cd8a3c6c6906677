/*
 * Holds one unit's dash; a default, zeroed value is inactive.
 */
namespace Vantor.Sim;

public struct DashState
{
    public bool Active;
}
