namespace Vantor.Sim;

public static class Combat
{
    public static void Step(World w) { }
}
