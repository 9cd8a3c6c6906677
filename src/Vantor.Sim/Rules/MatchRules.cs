namespace Vantor.Sim;

public sealed class MatchRules
{
    public static void Step(World w) { }

    public static bool Locked(World w, int u) => false;
}
