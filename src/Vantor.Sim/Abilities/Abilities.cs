namespace Vantor.Sim;

public static class Abilities
{
    public static void Step(World w) { }
}
