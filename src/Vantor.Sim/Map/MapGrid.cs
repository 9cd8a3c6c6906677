namespace Vantor.Sim;

/// <summary>The cell grid: terrain level, walkability, vision blocking and bushes, one byte each per cell.</summary>
public sealed class MapGrid
{
    public const byte Blocked = 1;
    public const byte BlocksVision = 2;
    public const int SubPerLevel = 4;

    /// <summary>East first, then clockwise on screen; even entries are orthogonal, d ^ 4 is the opposite of d.</summary>
    public static readonly int[] DirX = { 1, 1, 0, -1, -1, -1, 0, 1 };
    public static readonly int[] DirY = { 0, 1, 1, 1, 0, -1, -1, -1 };

    public int Width;
    public int Height;
    public int CellSize = 64;
    public int CellSub = 64 << 10;
    public byte[] Level;
    public byte[] Flags;
    public byte[] Sub;
    public byte[] Bush;
    public int BushCount;

    /// <summary>An empty 0 × 0 grid.</summary>
    public MapGrid() : this(0, 0, 64) { }

    /// <summary>All cells ground (level 1), walkable, no ramps and no bushes.</summary>
    public MapGrid(int width, int height, int cellSize)
    {
        Width = width;
        Height = height;
        CellSize = cellSize;
        CellSub = cellSize << 10;
        int n = width * height;
        Level = new byte[n];
        Flags = new byte[n];
        Sub = new byte[n];
        Bush = new byte[n];
        Array.Fill(Level, (byte)1);
    }

    public int CellCount => Width * Height;

    public int Index(int cx, int cy) => cx + cy * Width;

    public bool InBounds(int cx, int cy) => (uint)cx < (uint)Width && (uint)cy < (uint)Height;

    public int CellOf(int subX, int subY) => PerCell(subX) + PerCell(subY) * Width;

    /// <summary>
    /// <paramref name="sub"/> / <see cref="CellSub"/>: a shift when the cell size is a power of two and the position not
    /// negative (always, on a map), the same quotient without a division on the hottest look-up of a tick.
    /// </summary>
    private int PerCell(int sub)
    {
        int s = CellSub;
        return sub >= 0 && s > 0 && (s & (s - 1)) == 0 ? sub >> System.Numerics.BitOperations.TrailingZeroCount(s) : sub / s;
    }

    public int CenterX(int cell) => cell % Width * CellSub + CellSub / 2;

    public int CenterY(int cell) => cell / Width * CellSub + CellSub / 2;

    public bool Walkable(int cell) => (Flags[cell] & Blocked) == 0;

    public int Height4(int cell) => Level[cell] * SubPerLevel + Sub[cell];

    public bool Linked(int a, int b)
    {
        if (((Flags[a] | Flags[b]) & Blocked) != 0) return false;
        int d = Level[a] * SubPerLevel + Sub[a] - Level[b] * SubPerLevel - Sub[b];
        return d <= 1 && d >= -1;
    }

    /// <summary>Whether a unit may step to a neighbouring cell: no walls, no cliffs, no cutting a corner past either.</summary>
    public bool CanStep(int ax, int ay, int bx, int by)
    {
        if ((uint)bx >= (uint)Width || (uint)by >= (uint)Height) return false;
        if (ax == bx && ay == by) return true;
        int a = ax + ay * Width, b = bx + by * Width;
        if (ax == bx || ay == by) return Linked(a, b);
        int h = bx + ay * Width, v = ax + by * Width;
        return Linked(a, h) && Linked(h, b) && Linked(a, v) && Linked(v, b);
    }
}
