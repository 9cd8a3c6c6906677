using Vantor.Sim;

namespace Vantor.Scenarios.Tests;

/// <summary>Walks a grid by its own step rule.</summary>
internal static class MapChecks
{
    /// <summary>Every cell a unit standing on <paramref name="from"/> can walk to.</summary>
    public static bool[] Reach(MapGrid g, int from)
    {
        var seen = new bool[g.CellCount];
        var queue = new Queue<int>();
        seen[from] = true;
        queue.Enqueue(from);
        while (queue.Count > 0)
        {
            int c = queue.Dequeue();
            int cx = c % g.Width, cy = c / g.Width;
            for (int d = 0; d < 8; d++)
            {
                int nx = cx + MapGrid.DirX[d], ny = cy + MapGrid.DirY[d];
                if (!g.CanStep(cx, cy, nx, ny)) continue;
                int n = g.Index(nx, ny);
                if (seen[n]) continue;
                seen[n] = true;
                queue.Enqueue(n);
            }
        }
        return seen;
    }
}
