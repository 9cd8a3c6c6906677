namespace Vantor.Sim;

/// <summary>
/// Living units by square bucket of the map, so a search near one unit looks at the units near it instead of all.
/// Built from the positions of one moment and only valid while no unit moves, spawns or dies; <see cref="Ready"/>
/// says whether it may be used.
/// </summary>
public sealed class UnitGrid
{
    /// <summary>Bucket side: 2^19 sub-units, 512 world units.</summary>
    public const int Shift = 19;

    private readonly int _bw, _bh;
    private readonly int[] _head;
    private readonly int[] _next = new int[World.MaxUnits];

    /// <summary>True between <see cref="Build"/> and <see cref="Drop"/>.</summary>
    public bool Ready { get; private set; }

    /// <summary>The largest radius of a unit in the grid, sub-units.</summary>
    public int MaxRadius { get; private set; }

    public UnitGrid(MapGrid map)
    {
        _bw = Math.Max(1, (int)(((long)map.Width * map.CellSub >> Shift) + 1));
        _bh = Math.Max(1, (int)(((long)map.Height * map.CellSub >> Shift) + 1));
        _head = new int[_bw * _bh];
    }

    private int Col(long x) => x < 0 ? 0 : x >> Shift >= _bw ? _bw - 1 : (int)(x >> Shift);

    private int Row(long y) => y < 0 ? 0 : y >> Shift >= _bh ? _bh - 1 : (int)(y >> Shift);

    public void Build(World w)
    {
        Array.Fill(_head, -1);
        int maxRadius = 0;
        // Pushed from the highest slot down, so each bucket lists its units in slot order.
        for (int i = w.Count - 1; i >= 0; i--)
        {
            if (!w.Alive[i]) continue;
            int b = Row(w.Y[i]) * _bw + Col(w.X[i]);
            _next[i] = _head[b];
            _head[b] = i;
            if (w.Radius[i] > maxRadius) maxRadius = w.Radius[i];
        }
        MaxRadius = maxRadius;
        Ready = true;
    }

    public void Drop() => Ready = false;

    /// <summary>The buckets that hold every unit whose centre lies within <paramref name="reach"/> of (x, y) on each axis.</summary>
    public void Around(int x, int y, long reach, out int col0, out int row0, out int col1, out int row1)
    {
        col0 = Col(x - reach);
        col1 = Col(x + reach);
        row0 = Row(y - reach);
        row1 = Row(y + reach);
    }

    /// <summary>The first unit of a bucket, −1 when it is empty.</summary>
    public int First(int col, int row) => _head[row * _bw + col];

    /// <summary>The unit after <paramref name="unit"/> in its bucket, −1 at the end.</summary>
    public int Next(int unit) => _next[unit];
}
