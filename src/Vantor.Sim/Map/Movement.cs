namespace Vantor.Sim;

public static class Movement
{
    public static void Step(World w) { }
}
