/*
 * Spreads overlapping units by testing each close pair once per run and moving both sides through
 * Movement.TryMove, so walls still hold. Run first rebuilds linked lists of units per bucket, then
 * hands each pair from neighbouring buckets to Push. The lists keep the buckets from the start of
 * the run, though pushes move units meanwhile.
 */
namespace Vantor.Sim;

/// <summary>Pushes overlapping bodies apart a little every tick, found through a coarse bucket grid.</summary>
public sealed class Separation
{
    public const int BucketUnits = 128;
    public const int SeparationSpeed = 400;

    private readonly int _bw;
    private readonly int _bh;
    // A constant power of two, so the bucket of a position costs a shift rather than a division.
    private const int BucketSub = BucketUnits << Fix.Shift;
    private readonly int[] _head;
    /// <summary>
    /// Links units of one bucket: _head gives the first slot, _next the following one, and -1 ends
    /// the list.
    /// </summary>
    private readonly int[] _next = new int[World.MaxUnits];
    // Buckets filled last tick: only these are emptied again, not the whole grid.
    private readonly int[] _used = new int[World.MaxUnits];
    private int _usedCount;

    public Separation(MapGrid map)
    {
        // The division rounds down, so one more bucket covers the rest: 1000 units give 7 + 1 = 8.
        _bw = map.CellSize * map.Width / BucketUnits + 1;
        _bh = map.CellSize * map.Height / BucketUnits + 1;
        _head = new int[_bw * _bh];
        Array.Fill(_head, -1);
    }

    public static void Step(World w) => w.Separation.Run(w);

    private static bool Takes(World w, int i) => w.Alive[i] && w.Kind[i] != UnitDef.Ward;

    private void Run(World w)
    {
        int[] head = _head, used = _used;
        // Must run before _usedCount is overwritten, or old list heads would survive.
        for (int k = 0; k < _usedCount; k++) head[used[k]] = -1;
        int n = 0;
        int bw = _bw, bh = _bh;
        const int bs = BucketSub;
        // Inserting at the head from the highest slot down leaves each list in ascending slot
        // order.
        for (int i = w.Count - 1; i >= 0; i--)
        {
            if (!Takes(w, i)) continue;
            int b = w.X[i] / bs + w.Y[i] / bs * bw;
            if (head[b] < 0) used[n++] = b;
            _next[i] = head[b];
            head[b] = i;
        }
        _usedCount = n;

        int maxPush = Fix.PerTick(SeparationSpeed);
        int count = w.Count;
        for (int i = 0; i < count; i++)
        {
            if (!Takes(w, i)) continue;
            int bx = w.X[i] / bs, by = w.Y[i] / bs;
            for (int ry = by - 1; ry <= by + 1; ry++)
            {
                // As unsigned, -1 becomes huge, so one comparison rejects both ends.
                if ((uint)ry >= (uint)bh) continue;
                for (int rx = bx - 1; rx <= bx + 1; rx++)
                {
                    if ((uint)rx >= (uint)bw) continue;
                    for (int c = _head[rx + ry * bw]; c >= 0; c = _next[c])
                        if (c > i) Push(w, i, c, maxPush);
                }
            }
        }
    }

    /// <summary>Separates one pair; when one side cannot move the other takes the whole overlap.</summary>
    public static void Push(World w, int a, int b, int maxPush)
    {
        bool fixA = w.Immovable[a], fixB = w.Immovable[b];
        if (fixA && fixB) return;
        long dx = w.X[b] - w.X[a], dy = w.Y[b] - w.Y[a];
        long r = w.Radius[a] + w.Radius[b];
        long d2 = dx * dx + dy * dy;
        if (d2 >= r * r) return;
        int dist = Fix.ISqrt(d2);
        int g = dist < 1 ? 1 : dist;
        // Half the overlap, rounded up: r = 100 and g = 91 give 5 for each side.
        long push = (r - g + 1) / 2;
        if (push > maxPush) push = maxPush;
        int px, py;
        // Coinciding centres give no direction, so the pair parts along x.
        if (dist == 0)
        {
            px = (int)push;
            py = 0;
        }
        else
        {
            px = (int)(dx * push / g);
            py = (int)(dy * push / g);
        }

        bool ma = !fixA && Movement.TryMove(w, a, w.X[a] - px, w.Y[a] - py);
        if (fixB)
        {
            // With b fixed, a repeats its step to cover b's half as well.
            if (ma) Movement.TryMove(w, a, w.X[a] - px, w.Y[a] - py);
            return;
        }
        bool mb = Movement.TryMove(w, b, w.X[b] + px, w.Y[b] + py);
        if (mb && !ma) Movement.TryMove(w, b, w.X[b] + px, w.Y[b] + py);
        else if (ma && !mb) Movement.TryMove(w, a, w.X[a] - px, w.Y[a] - py);
    }
}
