namespace Vantor.Sim;

public static class Duels
{
    public static void Step(World w) { }
}
