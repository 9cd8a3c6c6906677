/*
 * Checks route finding on the two shipped maps by comparing it with a slow but simple reference.
 * Distances spreads outward from a goal and gives the cheapest cost from each cell, and Cost walks
 * a returned path, asserting that each step is legal while adding up its price. PathFinder must
 * match those costs, and FlowField must lower them by exactly one step at a time. The lane test
 * needs no reference: it only follows each route's fields until they arrive. Cells are drawn from
 * fixed seeds, so a failing trial repeats.
 */
using Vantor.Sim;

namespace Vantor.Scenarios.Tests;

/// <summary>Path finding and flow fields on the shipped maps against a plain Dijkstra over the same step rule.</summary>
public class BuiltInMapPathTests
{
    public static TheoryData<string> Maps => new() { "m1", "full" };

    /// <summary>
    /// An unknown name throws, so a typo in Maps cannot silently test the wrong map.
    /// </summary>
    private static MapGrid Load(string name) => MapText.Parse(name switch
    {
        "m1" => MapM1.Text,
        "full" => MapFull.Text,
        _ => throw new ArgumentException(name),
    }, 64, new List<MapMarker>());

    // Red's searches run on the turned map; a map edit that breaks the symmetry would quietly end that.
    [Theory]
    [MemberData(nameof(Maps))]
    public void BothHalvesWalkAlikeTurnedRound(string name) => Assert.True(new PathFinder(Load(name)).HalfTurnSymmetric);

    /// <summary>
    /// Cells that cannot reach the goal keep int.MaxValue, which the tests read as unreachable.
    /// </summary>
    private static int[] Distances(MapGrid m, int goal)
    {
        var dist = new int[m.CellCount];
        Array.Fill(dist, int.MaxValue);
        var queue = new PriorityQueue<int, int>();
        dist[goal] = 0;
        queue.Enqueue(goal, 0);
        while (queue.TryDequeue(out int c, out int k))
        {
            // The queue cannot lower a priority in place, so a cell improved after queueing is
            // still there with its old, higher cost; that entry is skipped here.
            if (k > dist[c]) continue;
            int cx = c % m.Width, cy = c / m.Width;
            for (int d = 0; d < 8; d++)
            {
                int nx = cx + MapGrid.DirX[d], ny = cy + MapGrid.DirY[d];
                // The search runs backwards from the goal, so the step is tested from the
                // neighbour into the current cell, the way a walker would take it.
                if (!m.InBounds(nx, ny) || !m.CanStep(nx, ny, cx, cy)) continue;
                // Even directions are straight and cost 10, odd ones are diagonal and cost 14: two
                // straight steps and one diagonal make 34.
                int n = m.Index(nx, ny), k2 = k + (d % 2 == 0 ? 10 : 14);
                if (k2 >= dist[n]) continue;
                dist[n] = k2;
                queue.Enqueue(n, k2);
            }
        }
        return dist;
    }

    /// <summary>
    /// The path in buf leaves out the start cell, so the first step is from start to buf[0]; with n
    /// = 0 the cost is 0.
    /// </summary>
    private static int Cost(MapGrid m, int start, int[] buf, int n)
    {
        int cost = 0, prev = start;
        for (int k = 0; k < n; k++)
        {
            int px = prev % m.Width, py = prev / m.Width, cx = buf[k] % m.Width, cy = buf[k] / m.Width;
            Assert.True(Math.Abs(px - cx) <= 1 && Math.Abs(py - cy) <= 1 && m.CanStep(px, py, cx, cy));
            cost += px != cx && py != cy ? 14 : 10;
            prev = buf[k];
        }
        return cost;
    }

    /// <summary>
    /// Draws again until a walkable cell comes up, advancing the caller's generator; a map without
    /// one would loop forever.
    /// </summary>
    private static int RandomWalkable(MapGrid m, ref Pcg32 rng)
    {
        while (true)
        {
            int c = rng.Range(m.CellCount);
            if (m.Walkable(c)) return c;
        }
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void SearchesFindOptimalPaths(string map)
    {
        var m = Load(map);
        var pf = new PathFinder(m);
        var rng = new Pcg32(42);
        var buf = new int[m.CellCount];
        int withinLimit = 0;
        for (int trial = 0; trial < 120; trial++)
        {
            int s = RandomWalkable(m, ref rng), g = RandomWalkable(m, ref rng);
            if (s == g) continue;
            int[] dist = Distances(m, g);

            int n = pf.Find(s, g, buf, 0, buf.Length, int.MaxValue);
            if (dist[s] == int.MaxValue)
            {
                // With no way to the goal the search may return nothing or a partial path, but the
                // path must not claim to end there.
                Assert.True(n == 0 || buf[n - 1] != g);
                continue;
            }
            Assert.Equal(g, buf[n - 1]);
            Assert.Equal(dist[s], Cost(m, s, buf, n));

            // Under the real node limit a search that reaches the goal is still optimal.
            n = pf.Find(s, g, buf, 0, buf.Length, World.PathNodeLimit);
            if (n > 0 && buf[n - 1] == g)
            {
                Assert.Equal(dist[s], Cost(m, s, buf, n));
                withinLimit++;
            }
        }
        // Keeps the limited check from passing emptily: more than 20 of the 120 trials must have
        // reached the goal within the limit.
        Assert.True(withinLimit > 20);
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void FlowFieldsLeadOneStepCloserFromEveryReachableCell(string map)
    {
        var m = Load(map);
        var rng = new Pcg32(9);
        for (int trial = 0; trial < 3; trial++)
        {
            int goal = RandomWalkable(m, ref rng);
            var f = new FlowField(m, goal);
            int[] dist = Distances(m, goal);
            for (int c = 0; c < m.CellCount; c++)
            {
                if (c == goal || dist[c] == int.MaxValue)
                {
                    Assert.Equal(FlowField.None, f.Dir[c]);
                    continue;
                }
                int d = f.Dir[c];
                int nx = c % m.Width + MapGrid.DirX[d], ny = c / m.Width + MapGrid.DirY[d];
                Assert.True(m.CanStep(c % m.Width, c / m.Width, nx, ny));
                // A cell at cost 34 whose direction is diagonal must lead to one at 20; any other
                // value means a detour.
                Assert.Equal(dist[c] - (d % 2 == 0 ? 10 : 14), dist[m.Index(nx, ny)]);
            }
        }
    }

    [Fact]
    public void EveryLaneRouteLeadsFromWaypointToWaypoint()
    {
        var markers = new List<MapMarker>();
        var m = MapText.Parse(MapFull.Text, 64, markers);
        int routes = 0;
        foreach (var mk in markers)
        {
            if (mk.Name != "way") continue;
            var route = new LaneRoute(m, mk.Cells!);
            routes++;
            for (int k = 1; k < route.Waypoints.Length; k++)
            {
                // Follow the field cell by cell from the previous waypoint; it must arrive without looping.
                var f = route.Fields[k];
                int c = route.Waypoints[k - 1], steps = 0;
                // A walk with more steps than the map has cells must have looped; the cap ends it
                // and the assertion below fails.
                while (c != f.Goal && steps++ < m.CellCount)
                {
                    int d = f.Dir[c];
                    Assert.NotEqual(FlowField.None, d);
                    c += MapGrid.DirX[d] + MapGrid.DirY[d] * m.Width;
                }
                Assert.Equal(f.Goal, c);
            }
        }
        // Two teams with three lanes each; without this count a map lacking its markers would pass
        // unchecked.
        Assert.Equal(6, routes);
    }
}
