namespace Vantor.Sim;

public static class Jungle
{
    public static void Step(World w) { }
}
