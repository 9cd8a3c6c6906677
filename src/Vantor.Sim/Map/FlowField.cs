namespace Vantor.Sim;

/// <summary>For every cell, the direction of the neighbour one step closer to a goal (Dijkstra with 10/14 steps).</summary>
public sealed class FlowField
{
    public const byte None = 255;

    public readonly byte[] Dir;
    public readonly int Goal;

    public FlowField(MapGrid m, int goal)
    {
        Goal = goal;
        int n = m.CellCount;
        Dir = new byte[n];
        Array.Fill(Dir, None);
        int[] dist = _dist is { } d0 && d0.Length == n ? d0 : _dist = new int[n];
        Array.Fill(dist, int.MaxValue);
        IntHeap heap = _heap is { } h0 && h0.Capacity == 8 * n ? h0 : _heap = new IntHeap(8 * n);
        heap.Clear();
        dist[goal] = 0;
        heap.Push(0, goal);
        int w = m.Width;
        while (heap.Count > 0)
        {
            int c = heap.Pop(out int k);
            if (dist[c] < k) continue;
            int cx = c % w, cy = c / w;
            for (int d = 0; d < 8; d++)
            {
                int nx = cx + MapGrid.DirX[d], ny = cy + MapGrid.DirY[d];
                if (!m.CanStep(cx, cy, nx, ny)) continue;
                int nb = nx + ny * w;
                int k2 = k + ((d & 1) == 0 ? 10 : 14);
                if (k2 >= dist[nb]) continue;
                dist[nb] = k2;
                Dir[nb] = (byte)(d ^ 4);
                heap.Push(k2, nb);
            }
        }
    }

    // Scratch shared by the fields one thread builds: a lane set-up builds dozens of them in a row.
    [ThreadStatic] private static int[]? _dist;
    [ThreadStatic] private static IntHeap? _heap;

    public bool Reachable(int cell) => cell == Goal || Dir[cell] != None;
}
