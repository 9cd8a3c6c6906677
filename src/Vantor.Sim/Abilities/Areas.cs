namespace Vantor.Sim;

public static class Areas
{
    public static void Step(World w) { }
}
