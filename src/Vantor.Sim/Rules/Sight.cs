namespace Vantor.Sim;

public static class Sight
{
    public static void Update(World w) { }
}
