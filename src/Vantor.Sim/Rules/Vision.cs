namespace Vantor.Sim;

public sealed class Vision
{
    public Vision(MapGrid map, int units, int maxRange)
    {
        _ = map;
        _ = units;
        _ = maxRange;
    }

    public static void Update(World w) { }
}
