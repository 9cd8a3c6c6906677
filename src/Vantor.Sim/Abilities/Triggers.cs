namespace Vantor.Sim;

public static class Triggers
{
    public static void Step(World w) { }
}
