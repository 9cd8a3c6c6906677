namespace Vantor.Sim;

public static class Controllers
{
    public static void Step(World w) { }
}
