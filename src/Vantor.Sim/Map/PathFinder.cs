namespace Vantor.Sim;

/// <summary>
/// A* over the cell grid with 10/14 step costs and fixed tie-breaks; falls back to the closest cell found.
/// The allowed steps of every cell are read once at construction: a match never changes its map.
/// </summary>
public sealed class PathFinder
{
    private readonly MapGrid _map;
    private readonly int[] _g;
    private readonly int[] _parent;
    private readonly int[] _stamp;
    private readonly IntHeap _open;
    private readonly byte[] _steps;
    private readonly int[] _delta = new int[8];
    private int _gen;

    /// <summary>Whether every allowed step is also allowed turned half-way round the map (see <see cref="FindTurned"/>).</summary>
    public readonly bool HalfTurnSymmetric;

    public PathFinder(MapGrid map)
    {
        _map = map;
        int n = map.CellCount;
        _g = new int[n];
        _parent = new int[n];
        _stamp = new int[n];
        _open = new IntHeap(8 * n);
        _steps = StepMasks(map);
        for (int d = 0; d < 8; d++) _delta[d] = MapGrid.DirX[d] + MapGrid.DirY[d] * map.Width;
        HalfTurnSymmetric = TurnsIntoItself(_steps);
    }

    /// <summary>Turned half-way round, cell c becomes cell count − 1 − c and direction d becomes d ^ 4.</summary>
    private static bool TurnsIntoItself(byte[] steps)
    {
        int last = steps.Length - 1;
        for (int c = 0; c <= last; c++)
        {
            int s = steps[c];
            if (steps[last - c] != (byte)(s << 4 | s >> 4)) return false;
        }
        return true;
    }

    /// <summary>Per cell, bit d set when the step in direction d is allowed; the map never changes during a match.</summary>
    public static byte[] StepMasks(MapGrid m)
    {
        var masks = new byte[m.CellCount];
        for (int y = 0; y < m.Height; y++)
            for (int x = 0; x < m.Width; x++)
            {
                int bits = 0;
                for (int d = 0; d < 8; d++)
                    if (m.CanStep(x, y, x + MapGrid.DirX[d], y + MapGrid.DirY[d])) bits |= 1 << d;
                masks[m.Index(x, y)] = (byte)bits;
            }
        return masks;
    }

    /// <summary>Exact cost of an unobstructed walk of 10 per straight and 14 per diagonal step.</summary>
    public static int Heuristic(int dx, int dy)
    {
        if (dx < 0) dx = -dx;
        if (dy < 0) dy = -dy;
        return dx > dy ? 10 * dx + 4 * dy : 10 * dy + 4 * dx;
    }

    /// <summary>
    /// <see cref="Find"/> on the map turned half-way round, the cells turned back; only on a
    /// <see cref="HalfTurnSymmetric"/> map, where the turned search walks the same ground. Equal-cost ties break
    /// towards one corner of the map, so the team whose base is in the other corner searches this way to break
    /// them as the first team does from its own base.
    /// </summary>
    public int FindTurned(int start, int goal, int[] buf, int offset, int maxLen, int nodeLimit)
    {
        int last = _map.CellCount - 1;
        int n = Find(last - start, last - goal, buf, offset, maxLen, nodeLimit);
        for (int k = offset; k < offset + n; k++) buf[k] = last - buf[k];
        return n;
    }

    /// <summary>
    /// Writes the path from start (excluded) towards goal into buf[offset..], at most maxLen cells, and returns
    /// the count. When the goal cannot be reached within nodeLimit expansions the path leads to the expanded
    /// cell with the smallest heuristic instead.
    /// </summary>
    public int Find(int start, int goal, int[] buf, int offset, int maxLen, int nodeLimit)
    {
        var m = _map;
        if (start == goal || !m.Walkable(start) || !m.Walkable(goal)) return 0;
        int w = m.Width;
        int gx = goal % w, gy = goal / w;
        int gen = ++_gen;
        var open = _open;
        var g = _g;
        var stamp = _stamp;
        var parent = _parent;
        open.Clear();
        g[start] = 0;
        parent[start] = -1;
        stamp[start] = gen;
        open.Push(Heuristic(start % w - gx, start / w - gy), start);

        int best = start, bestH = int.MaxValue, expanded = 0;
        bool found = false;
        var dirX = MapGrid.DirX;
        var dirY = MapGrid.DirY;
        var steps = _steps;
        var delta = _delta;
        while (open.Count > 0)
        {
            int c = open.Pop(out int f);
            int cx = c % w, cy = c / w;
            int gc = g[c];
            int hc = Heuristic(cx - gx, cy - gy);
            if (gc + hc < f) continue;
            if (c == goal) { found = true; break; }
            int h = f - gc;
            if (h < bestH) { best = c; bestH = h; }
            if (++expanded > nodeLimit) break;
            int allowed = steps[c];
            for (int d = 0; d < 8; d++)
            {
                if ((allowed & (1 << d)) == 0) continue;
                int n = c + delta[d];
                int cost = gc + ((d & 1) == 0 ? 10 : 14);
                if (stamp[n] == gen && cost >= g[n]) continue;
                if (open.Full) continue;
                stamp[n] = gen;
                g[n] = cost;
                parent[n] = c;
                open.Push(cost + Heuristic(cx + dirX[d] - gx, cy + dirY[d] - gy), n);
            }
        }

        int end = found ? goal : best;
        if (end == start) return 0;
        int e = 0;
        for (int c = end; c != start; c = parent[c]) e++;
        int len = e < maxLen ? e : maxLen;
        // Walk back from the end, skipping the cells beyond maxLen, and fill the buffer from its far end.
        int cur = end;
        for (int k = e; k > len; k--) cur = parent[cur];
        for (int k = len - 1; k >= 0; k--)
        {
            buf[offset + k] = cur;
            cur = parent[cur];
        }
        return len;
    }
}
