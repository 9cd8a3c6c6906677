namespace Vantor.Sim;

public sealed class MatchRules
{
    public static void Step(World w) { }
}
