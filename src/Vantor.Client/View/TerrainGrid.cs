/*
 * Holds terrain facts in flat byte arrays that share one cell index, with all cells starting at
 * zero.
 */
namespace Vantor.Client.View;

/// <summary>The per-cell terrain facts the ground is built from (a copy of the map grid's cells).</summary>
public sealed class TerrainGrid
{
    public const byte Blocked = 1, BlocksVision = 2;

    public readonly int Width, Height, CellSize, CellSub;
    public readonly byte[] Level, Sub, Flags, Bush;

    public TerrainGrid(int width, int height, int cellSize)
    {
        Width = width;
        Height = height;
        CellSize = cellSize;
        // 1024 sub-units per unit of cell size: 100 gives 102400.
        CellSub = cellSize << 10;
        Level = new byte[width * height];
        Sub = new byte[width * height];
        Flags = new byte[width * height];
        Bush = new byte[width * height];
    }

    public static TerrainGrid Flat(int width, int height, int cellSize)
    {
        var g = new TerrainGrid(width, height, cellSize);
        // Sub, Flags and Bush stay zero, so the ground is level, open and bare.
        Array.Fill(g.Level, (byte)1);
        return g;
    }

    public int CellCount => Width * Height;
    /// <summary>
    /// One level is worth four sub steps: level 1 with sub 2 gives 6.
    /// </summary>
    public int Height4(int cell) => Level[cell] * 4 + Sub[cell];
}
