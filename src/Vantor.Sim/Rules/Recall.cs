namespace Vantor.Sim;

public static class Recall
{
    public static void Step(World w) { }
}
