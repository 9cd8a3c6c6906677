namespace Vantor.Sim.Tests;

/// <summary>Small grids drawn in map text, random terrain, and world set-up for movement and vision tests.</summary>
internal static class TestMaps
{
    public static MapGrid Grid(params string[] rows) => MapText.Parse(string.Join("\n", rows), 64, new List<MapMarker>());

    /// <summary>Seeded terrain with trees, rocks, river, ramps and plateaus, so cliffs and corners are common.</summary>
    public static MapGrid Random(int width, int height, int seed) => Grid(RandomRows(width, height, seed));

    /// <summary>The map text of <see cref="Random"/>, a string per row.</summary>
    public static string[] RandomRows(int width, int height, int seed)
    {
        var r = new Random(seed);
        var rows = new string[height];
        var line = new char[width];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int k = r.Next(100);
                line[x] = k < 14 ? 'T' : k < 18 ? 'o' : k < 24 ? '#' : k < 28 ? '~' : k < 31 ? "123xyz"[r.Next(6)] : k < 35 ? 'g' : '.';
            }
            rows[y] = new string(line);
        }
        return rows;
    }

    /// <summary>Step costs from every cell to the goal by a plain Dijkstra over the step rule (int.MaxValue when cut off).</summary>
    public static int[] Distances(MapGrid m, int goal)
    {
        var dist = new int[m.CellCount];
        Array.Fill(dist, int.MaxValue);
        var done = new bool[m.CellCount];
        var queue = new PriorityQueue<int, int>();
        dist[goal] = 0;
        queue.Enqueue(goal, 0);
        while (queue.TryDequeue(out int c, out int k))
        {
            if (done[c]) continue;
            done[c] = true;
            int cx = c % m.Width, cy = c / m.Width;
            for (int d = 0; d < 8; d++)
            {
                int nx = cx + MapGrid.DirX[d], ny = cy + MapGrid.DirY[d];
                if (!m.InBounds(nx, ny) || !m.CanStep(nx, ny, cx, cy)) continue;
                int n = m.Index(nx, ny);
                int k2 = k + (d % 2 == 0 ? 10 : 14);
                if (k2 < dist[n])
                {
                    dist[n] = k2;
                    queue.Enqueue(n, k2);
                }
            }
        }
        return dist;
    }

    /// <summary>A world on the grid with the unit arrays of slot i set by hand (no content needed).</summary>
    public static World World(MapGrid m) => new(m, 7);

    public static int Put(World w, int x, int y, int team = 0, int radius = 32 << 10, int step = 0, int vision = 0)
    {
        int i = w.Count++;
        w.Alive[i] = true;
        w.Team[i] = (byte)team;
        w.Kind[i] = UnitDef.Creep;
        w.X[i] = x;
        w.Y[i] = y;
        w.Radius[i] = radius;
        w.Step[i] = step;
        w.VisionRange[i] = vision;
        return i;
    }

    /// <summary>Puts a unit at the centre of cell (cx, cy).</summary>
    public static int PutAt(World w, int cx, int cy, int team = 0, int step = 0, int vision = 0)
        => Put(w, w.Map.CenterX(w.Map.Index(cx, cy)), w.Map.CenterY(w.Map.Index(cx, cy)), team, 32 << 10, step, vision);
}
