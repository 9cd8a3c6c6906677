/*
 * Checks path search, the heap behind it, flow fields and lane routes on small drawn maps and on
 * seeded random ones. Random trials draw a start and a goal, skip pairs that cannot be searched,
 * and compare the result with distances worked out separately by TestMaps.Distances, or with the
 * path another unit or a direct Find call gets. A cell is one index, y * Width + x, and a path in
 * a buffer leaves out its start cell but includes its last. Straight steps cost 10 and diagonal
 * ones 14 throughout.
 */
namespace Vantor.Sim.Tests;

public class PathFinderTests
{
    [Fact]
    public void HeapPopsSmallerKeyThenSmallerValue()
    {
        // With 500 pushes over 40 possible keys, many entries must share a key, so the order among
        // equal keys is really exercised.
        var r = new Random(3);
        var heap = new IntHeap(500);
        var pairs = new List<(int, int)>();
        for (int i = 0; i < 500; i++)
        {
            var p = (r.Next(40), r.Next(1000));
            pairs.Add(p);
            heap.Push(p.Item1, p.Item2);
        }
        Assert.True(heap.Full);
        // A push onto a full heap has to be dropped. Had (-1, -1) been stored, it would come out
        // first and break the loop below.
        heap.Push(-1, -1);
        Assert.Equal(500, heap.Count);
        // Tuples sort by their first item and then their second, which is the order the heap must
        // pop in.
        pairs.Sort();
        foreach (var (k, v) in pairs)
        {
            Assert.Equal(v, heap.Pop(out int key));
            Assert.Equal(k, key);
        }
        Assert.Equal(0, heap.Count);
    }

    /// <summary>
    /// The smaller distance is walked diagonally and the rest straight, whatever the signs: (-7, 2)
    /// gives 2 × 14 + 5 × 10 = 78.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(5, 0, 50)]
    [InlineData(0, -5, 50)]
    [InlineData(3, 3, 42)]
    [InlineData(-7, 2, 78)]
    public void HeuristicIsTheOpenFieldCost(int dx, int dy, int cost) => Assert.Equal(cost, PathFinder.Heuristic(dx, dy));

    /// <summary>
    /// Walks the path from the start and adds up its cost, failing on a step that repeats a cell,
    /// jumps, or is refused by CanStep. The start is passed in because the buffer does not hold it;
    /// an empty path costs 0.
    /// </summary>
    private static int PathCost(MapGrid m, int start, int[] buf, int n)
    {
        int cost = 0, prev = start;
        for (int k = 0; k < n; k++)
        {
            int c = buf[k];
            int px = prev % m.Width, py = prev / m.Width, cx = c % m.Width, cy = c / m.Width;
            Assert.True(Math.Abs(px - cx) <= 1 && Math.Abs(py - cy) <= 1 && c != prev, "path cells must be neighbours");
            Assert.True(m.CanStep(px, py, cx, cy), "path steps must be allowed");
            // Both coordinates change only on a diagonal step.
            cost += px != cx && py != cy ? 14 : 10;
            prev = c;
        }
        return cost;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void FindsOptimalPathsWheneverTheNodeLimitIsNotReached(int seed)
    {
        var m = TestMaps.Random(60, 45, seed);
        var pf = new PathFinder(m);
        var r = new Random(seed * 17);
        var buf = new int[4096];
        int compared = 0;
        for (int trial = 0; trial < 150; trial++)
        {
            int s = r.Next(m.CellCount), g = r.Next(m.CellCount);
            if (!m.Walkable(s) || !m.Walkable(g) || s == g) continue;
            // One table measured from the goal serves as the expected cost from s; int.MaxValue in
            // it marks a cell with no way to the goal.
            int[] dist = TestMaps.Distances(m, g);
            int n = pf.Find(s, g, buf, 0, buf.Length, int.MaxValue);
            if (dist[s] == int.MaxValue)
            {
                // An unreachable goal may still give a path to some nearer cell, so the test only
                // demands that the path does not end on the goal.
                Assert.True(n == 0 || buf[n - 1] != g);
                continue;
            }
            Assert.True(n > 0);
            Assert.Equal(g, buf[n - 1]);
            Assert.Equal(dist[s], PathCost(m, s, buf, n));
            compared++;
        }
        // Skipped trials prove nothing, so a map that leaves too few comparable pairs fails
        // instead of passing emptily.
        Assert.True(compared > 30);
    }

    /// <summary>Seeded terrain whose lower half is its upper half turned round, as the match maps are.</summary>
    private static MapGrid HalfTurned(int width, int height, int seed)
    {
        string[] rows = TestMaps.RandomRows(width, height, seed);
        // Writing row y reversed into row height - 1 - y sends cell c to CellCount - 1 - c: on a
        // 50 by 40 map, (0, 0) pairs with (49, 39), or 0 with 1999. The height should be even,
        // since an odd one leaves its middle row unturned.
        for (int y = 0; y < height / 2; y++)
        {
            char[] turned = rows[y].ToCharArray();
            Array.Reverse(turned);
            rows[height - 1 - y] = new string(turned);
        }
        return TestMaps.Grid(rows);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void RedWalksTheTurnedWayOfBlueOnAHalfTurnedMap(int seed)
    {
        var m = HalfTurned(50, 40, seed);
        Assert.True(new PathFinder(m).HalfTurnSymmetric);
        var w = TestMaps.World(m);
        int blue = TestMaps.Put(w, 0, 0, team: 0), red = TestMaps.Put(w, 0, 0, team: 1);
        int last = m.CellCount - 1, walked = 0;
        var r = new Random(seed);
        for (int trial = 0; trial < 200; trial++)
        {
            int s = r.Next(m.CellCount), g = r.Next(m.CellCount);
            if (!m.Walkable(s) || !m.Walkable(g) || s == g) continue;
            Place(w, blue, s);
            // Red gets the turned start and, below, the turned goal, so each cell of its path must
            // be last minus the matching cell of blue's.
            Place(w, red, last - s);
            bool ok = w.PathTo(blue, m.CenterX(g), m.CenterY(g));
            Assert.Equal(ok, w.PathTo(red, m.CenterX(last - g), m.CenterY(last - g)));
            Assert.Equal(w.PathLen[blue], w.PathLen[red]);
            int cell = last - s;
            for (int k = 0; k < w.PathLen[red]; k++)
            {
                // Each unit owns a run of World.MaxPath slots in the shared PathBuf, beginning at
                // unit * World.MaxPath.
                int next = w.PathBuf[red * World.MaxPath + k];
                Assert.Equal(last - w.PathBuf[blue * World.MaxPath + k], next);
                Assert.True(m.CanStep(cell % m.Width, cell / m.Width, next % m.Width, next / m.Width));
                cell = next;
            }
            walked += w.PathLen[red];
        }
        // Two failed or empty paths also compare equal, so the total length shows that real paths
        // were compared.
        Assert.True(walked > 1000);
    }

    [Fact]
    public void OnAMapThatDoesNotTurnIntoItselfRedSearchesAsBlueDoes()
    {
        var m = TestMaps.Random(50, 40, 6);
        var pf = new PathFinder(m);
        Assert.False(pf.HalfTurnSymmetric);
        var w = TestMaps.World(m);
        int red = TestMaps.Put(w, 0, 0, team: 1);
        var buf = new int[World.MaxPath];
        var r = new Random(6);
        for (int trial = 0; trial < 100; trial++)
        {
            int s = r.Next(m.CellCount), g = r.Next(m.CellCount);
            if (!m.Walkable(s) || !m.Walkable(g) || s == g) continue;
            Place(w, red, s);
            w.PathTo(red, m.CenterX(g), m.CenterY(g));
            // The same limits as the world's own search are needed here, or long or cut-off paths
            // would differ for reasons unrelated to the team.
            int n = pf.Find(s, g, buf, 0, World.MaxPath, World.PathNodeLimit);
            Assert.Equal(buf[..n], w.PathBuf.AsSpan(red * World.MaxPath, w.PathLen[red]).ToArray());
        }
    }

    /// <summary>
    /// Writes the coordinates directly, so a unit can be moved between trials without running any
    /// movement.
    /// </summary>
    private static void Place(World w, int unit, int cell)
    {
        w.X[unit] = w.Map.CenterX(cell);
        w.Y[unit] = w.Map.CenterY(cell);
    }

    [Fact]
    public void EqualScoresExpandTheSmallerCellFirst()
    {
        // Both east-then-south-east and south-east-then-east cost 24; the east cell has the smaller index.
        var m = TestMaps.Grid("....", "....", "....");
        var buf = new int[8];
        // The first step east scores 10 + 14 and the first step south-east 14 + 10, so only the
        // index, 1 against 5, separates them.
        int n = new PathFinder(m).Find(m.Index(0, 0), m.Index(2, 1), buf, 0, 8, 2500);
        Assert.Equal(new[] { m.Index(1, 0), m.Index(2, 1) }, buf[..n]);
    }

    [Fact]
    public void WalledOffGoalLeadsToTheFirstExpandedOfTheClosestCells()
    {
        // Four cells share the smallest heuristic (two cells from the goal); (2,2) is expanded first.
        var m = TestMaps.Grid(
            ".......",
            "...TTT.",
            "...T.T.",
            "...TTT.",
            ".......");
        var buf = new int[64];
        // The goal itself is walkable but ringed by blocked cells. Two diagonal steps reach (2,2)
        // with score 28 + 20 = 48, while (4,0) scores 40 + 20 = 60.
        int n = new PathFinder(m).Find(m.Index(0, 0), m.Index(4, 2), buf, 0, 64, 2500);
        Assert.Equal(2, n);
        Assert.Equal(m.Index(2, 2), buf[n - 1]);
    }

    [Fact]
    public void OwnCellOrUnwalkableEndsGiveNoPath()
    {
        var m = TestMaps.Grid("...T", "....");
        var pf = new PathFinder(m);
        var buf = new int[8];
        Assert.Equal(0, pf.Find(m.Index(1, 1), m.Index(1, 1), buf, 0, 8, 2500));
        Assert.Equal(0, pf.Find(m.Index(0, 0), m.Index(3, 0), buf, 0, 8, 2500));
        // A blocked start is refused just like a blocked goal; neither falls back to a nearby cell
        // as a walled-off goal does.
        Assert.Equal(0, pf.Find(m.Index(3, 0), m.Index(0, 0), buf, 0, 8, 2500));
    }

    [Fact]
    public void LongPathsKeepTheirFirstCellsAtTheGivenOffset()
    {
        var m = new MapGrid(301, 1, 64);
        var buf = new int[600];
        // The goal is 300 steps away but only 256 cells may be written, so slots 100 to 355 are
        // filled and the neighbours 99 and 356 must stay untouched.
        int n = new PathFinder(m).Find(0, 300, buf, 100, 256, 2500);
        Assert.Equal(256, n);
        for (int k = 0; k < 256; k++) Assert.Equal(k + 1, buf[100 + k]);
        Assert.Equal(0, buf[99]);
        Assert.Equal(0, buf[356]);
    }

    [Fact]
    public void NodeLimitEndsTheSearchAtTheClosestCellSoFar()
    {
        var m = new MapGrid(100, 100, 64);
        var buf = new int[256];
        var pf = new PathFinder(m);
        int n = pf.Find(m.Index(0, 0), m.Index(99, 99), buf, 0, 256, 10);
        // Ten nodes cannot reach a goal 99 diagonal steps away, so a partial path is expected; its
        // exact length is left open.
        Assert.InRange(n, 1, 11);
        // An open field is walked straight at the goal, so the cut path is still the diagonal.
        for (int k = 0; k < n; k++) Assert.Equal(m.Index(k + 1, k + 1), buf[k]);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void FlowFieldStepsAlwaysGoExactlyOneStepCloser(int seed)
    {
        var m = TestMaps.Random(50, 40, seed);
        var r = new Random(seed);
        for (int trial = 0; trial < 4; trial++)
        {
            int goal;
            do goal = r.Next(m.CellCount); while (!m.Walkable(goal));
            var f = new FlowField(m, goal);
            int[] dist = TestMaps.Distances(m, goal);
            // The goal has no direction yet counts as reachable, so None alone does not mean that
            // a cell is cut off.
            Assert.Equal(FlowField.None, f.Dir[goal]);
            Assert.True(f.Reachable(goal));
            for (int c = 0; c < m.CellCount; c++)
            {
                if (c == goal) continue;
                if (dist[c] == int.MaxValue)
                {
                    Assert.Equal(FlowField.None, f.Dir[c]);
                    Assert.False(f.Reachable(c));
                    continue;
                }
                int d = f.Dir[c];
                Assert.InRange(d, 0, 7);
                int cx = c % m.Width, cy = c / m.Width;
                int nx = cx + MapGrid.DirX[d], ny = cy + MapGrid.DirY[d];
                Assert.True(m.CanStep(cx, cy, nx, ny));
                // Even directions are straight and odd ones diagonal, so the neighbour must be
                // nearer by exactly the cost of that step.
                Assert.Equal(dist[c] - (d % 2 == 0 ? 10 : 14), dist[m.Index(nx, ny)]);
            }
        }
    }

    [Fact]
    public void LaneRouteHasAFieldTowardsEveryWaypoint()
    {
        var m = TestMaps.Grid("......", "..TT..", "......");
        var route = new LaneRoute(m, new[] { m.Index(5, 0), m.Index(0, 2) });
        Assert.Equal(2, route.Fields.Length);
        Assert.Equal(m.Index(5, 0), route.Fields[0].Goal);
        Assert.Equal(m.Index(0, 2), route.Fields[1].Goal);
        // Cell (4,0) lies just west of the first waypoint, so its direction must be 0, east.
        Assert.Equal(0, route.Fields[0].Dir[m.Index(4, 0)]);
    }
}
