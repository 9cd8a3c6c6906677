namespace Vantor.Sim;

public static class Shop
{
    public static void Step(World w) { }
}
