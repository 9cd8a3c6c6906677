namespace Vantor.Sim;

public static class Taunts
{
    public static void Step(World w) { }
}
