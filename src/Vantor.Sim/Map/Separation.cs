namespace Vantor.Sim;

public sealed class Separation
{
    public Separation(MapGrid map)
    {
        _ = map;
    }

    public static void Step(World w) { }
}
