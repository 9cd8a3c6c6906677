namespace Vantor.Sim;

public static class Effects
{
    public static void Step(World w) { }
}
