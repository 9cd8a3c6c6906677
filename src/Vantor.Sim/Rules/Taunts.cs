namespace Vantor.Sim;

public static class Taunts
{
    public static readonly int SourceDied = Names.Id("source_died");

    public static void Step(World w) { }
}
