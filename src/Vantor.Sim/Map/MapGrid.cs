namespace Vantor.Sim;

public sealed class MapGrid
{
    public int Width;
    public int Height;
    public int CellSize = 64;
    public int CellSub = 64 << 10;
}
