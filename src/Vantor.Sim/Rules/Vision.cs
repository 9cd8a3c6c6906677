namespace Vantor.Sim;

/// <summary>
/// Per-team counters of how many units see each cell. A unit's lit cells are kept in its own list, so its
/// contribution is removed exactly, and are recast by integer shadowcasting only when it changes cell.
/// </summary>
public sealed class Vision
{
    public const int Teams = 2;

    public static readonly int[] XX = { 1, 0, 0, -1, -1, 0, 0, 1 };
    public static readonly int[] XY = { 0, 1, -1, 0, 0, -1, 1, 0 };
    public static readonly int[] YX = { 0, 1, 1, 0, 0, -1, -1, 0 };
    public static readonly int[] YY = { 1, 0, 0, 1, -1, 0, 0, -1 };

    private readonly MapGrid _map;
    private readonly int _cap;
    private readonly int[] _cells;
    private readonly int[] _len;
    private readonly int[] _lastCell;
    private readonly byte[] _team;
    public readonly short[][] Seen;

    // The cast in progress.
    private int _cx, _cy, _radius, _r2, _level, _offset, _count;
    private short[] _seen;

    // Living towers per team, collected by the sight pass each tick.
    internal readonly int[] Towers = new int[Teams * Sight.MaxTowers];
    internal readonly int[] TowerCount = new int[Teams];

    public Vision(MapGrid map, int units, int maxRange)
    {
        _map = map;
        int r = maxRange / map.CellSize;
        _cap = (2 * r + 3) * (2 * r + 3) + 8 * r + 16;
        _cells = new int[units * _cap];
        _len = new int[units];
        _lastCell = new int[units];
        Array.Fill(_lastCell, -1);
        _team = new byte[units];
        Seen = new short[Teams][];
        for (int t = 0; t < Teams; t++) Seen[t] = new short[map.CellCount];
        _seen = Seen[0];
    }

    /// <summary>Cells one unit can light at most.</summary>
    public int Capacity => _cap;

    /// <summary>Whether lit cells are kept for reuse: every cell number of the map must fit in 16 bits.</summary>
    private bool Cached => _map.CellCount <= ushort.MaxValue + 1;

    /// <summary>Number of lighting entries the unit holds now.</summary>
    public int LitCount(int unit) => _len[unit];

    public static void Update(World w) => w.Vision.Run(w);

    private void Run(World w)
    {
        var m = _map;
        int count = w.Count;
        for (int u = 0; u < count; u++)
        {
            int cell = w.Alive[u] ? m.CellOf(w.X[u], w.Y[u]) : -1;
            if (cell == _lastCell[u]) continue;
            Remove(u);
            _lastCell[u] = cell;
            int team = w.Team[u];
            _team[u] = (byte)team;
            if (cell >= 0 && team < Teams && w.VisionRange[u] > 0) Cast(u, team, cell, w.VisionRange[u]);
        }
    }

    /// <summary>Drops the unit's contribution and recasts it at the next update (death, vision range change).</summary>
    public void Forget(int unit)
    {
        Remove(unit);
        _lastCell[unit] = -1;
    }

    /// <summary>Takes back every count the unit added.</summary>
    public void Remove(int unit)
    {
        int n = _len[unit];
        if (n == 0) return;
        var seen = Seen[_team[unit]];
        int o = unit * _cap;
        for (int k = 0; k < n; k++) seen[_cells[o + k]]--;
        _len[unit] = 0;
    }

    // Lit cells by viewing cell and radius, in a direct-mapped table made on the first cast: the map never
    // changes, so a cast from the same cell with the same radius lights the same cells. Waves walking a lane
    // keep stepping through the same cells.
    // Cells are kept as 16-bit numbers when the map allows it, so four times the entries fit in twice the memory.
    private const int CacheBits = 10;
    private ushort[]? _cacheCells;
    private long[]? _cacheKey;
    private int[]? _cacheLen;

    public void Cast(int unit, int team, int cell, int range)
    {
        var m = _map;
        int radius = range / m.CellSize;
        long key = ((long)cell << 32) | (uint)radius;
        int slot = (int)(((uint)cell * 0x9E3779B1u ^ (uint)radius * 0x85EBCA6Bu) >> (32 - CacheBits));
        if (_cacheKey == null)
        {
            _cacheKey = new long[1 << CacheBits];
            Array.Fill(_cacheKey, -1L);
            _cacheLen = new int[1 << CacheBits];
            _cacheCells = new ushort[(1 << CacheBits) * _cap];
        }
        int offset = unit * _cap;
        if (Cached && _cacheKey[slot] == key)
        {
            int n = _cacheLen![slot];
            short[] seen = Seen[team];
            int[] cells = _cells;
            ushort[] cached = _cacheCells!;
            for (int k = 0, from = slot * _cap; k < n; k++)
            {
                int c = cached[from + k];
                cells[offset + k] = c;
                seen[c]++;
            }
            _len[unit] = n;
            return;
        }

        _cx = cell % m.Width;
        _cy = cell / m.Width;
        _radius = radius;
        _r2 = _radius * _radius;
        _level = m.Level[cell];
        _offset = offset;
        _count = 0;
        _seen = Seen[team];
        Light(cell);
        for (int o = 0; o < 8; o++) Octant(1, 1, 1, 0, 1, XX[o], XY[o], YX[o], YY[o]);
        _len[unit] = _count;
        if (!Cached) return;
        ushort[] store = _cacheCells!;
        for (int k = 0, to = slot * _cap; k < _count; k++) store[to + k] = (ushort)_cells[offset + k];
        _cacheKey[slot] = key;
        _cacheLen![slot] = _count;
    }

    /// <summary>Records one lit cell of the unit being cast; a full list leaves further cells dark.</summary>
    public void Light(int cell)
    {
        if (_count >= _cap) return;
        _cells[_offset + _count++] = cell;
        _seen[cell]++;
    }

    /// <summary>Recursive shadowcasting of one octant between the slopes start (sN/sD) and end (eN/eD).</summary>
    public void Octant(int row, long sN, long sD, long eN, long eD, int xx, int xy, int yx, int yy)
    {
        int radius = _radius;
        if (sN * eD < eN * sD || row > radius) return;
        var m = _map;
        int w = m.Width, h = m.Height;
        var level = m.Level;
        var flags = m.Flags;
        var cells = _cells;
        var seen = _seen;
        int viewer = _level, r2 = _r2, cap = _cap, offset = _offset;
        long nsN = 0, nsD = 1;
        for (int j = row; j <= radius; j++)
        {
            bool blocked = false;
            long rD = 2 * j + 1, lD = 2 * j - 1;
            // Map position of the row's first cell (dx = -j, dy = -j); each step of dx moves it by (xx, yx).
            int mx = _cx - j * xx - j * xy, my = _cy - j * yx - j * yy;
            int jj = j * j;
            for (int dx = -j; dx <= 0; dx++, mx += xx, my += yx)
            {
                long rN = -2 * dx - 1, lN = -2 * dx + 1;
                if (sN * rD < rN * sD) continue;
                if (lN * eD < eN * lD) break;
                bool opaque;
                if ((uint)mx >= (uint)w || (uint)my >= (uint)h) opaque = true;
                else
                {
                    int c = mx + my * w;
                    if (level[c] > viewer) opaque = true;
                    else
                    {
                        if (dx * dx + jj <= r2 && _count < cap)
                        {
                            cells[offset + _count++] = c;
                            seen[c]++;
                        }
                        opaque = (flags[c] & MapGrid.BlocksVision) != 0;
                    }
                }

                if (blocked)
                {
                    if (opaque)
                    {
                        nsN = rN;
                        nsD = rD;
                    }
                    else
                    {
                        blocked = false;
                        sN = nsN;
                        sD = nsD;
                    }
                }
                else if (opaque && j < radius)
                {
                    Octant(j + 1, sN, sD, lN, lD, xx, xy, yx, yy);
                    blocked = true;
                    nsN = rN;
                    nsD = rD;
                }
            }
            if (blocked) return;
        }
    }

    public bool CellVisible(int team, int cell) => Seen[team][cell] > 0;
}
