namespace Vantor.Sim;

public static class Reincarnation
{
    public static void Step(World w) { }
}
