namespace Vantor.Sim;

public sealed class PathFinder
{
    public PathFinder(MapGrid map)
    {
        _ = map;
    }
}
