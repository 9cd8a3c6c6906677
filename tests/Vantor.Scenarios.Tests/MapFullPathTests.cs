/*
 * Checks travel over the full map in two ways: paths planned by PathFinder from the fountains to
 * markers, and the direction fields LaneRoute builds between waypoints. Each test parses the map
 * text anew, which gives the grid and fills the marker list that supplies starts and goals.
 */
using Vantor.Sim;

namespace Vantor.Scenarios.Tests;

public class MapFullPathTests
{
    /// <summary>Plans and walks as a unit does: each search limited as in a match, walking to its end, then planning again.</summary>
    private static int Plans(PathFinder finder, int from, int goal, int maxPlans)
    {
        var buf = new int[World.MaxPath];
        int cur = from;
        for (int plan = 1; plan <= maxPlans; plan++)
        {
            int n = finder.Find(cur, goal, buf, 0, World.MaxPath, World.PathNodeLimit);
            // No path gives -1, as does running out of plans, so callers need only test for a
            // positive count.
            if (n == 0) return -1;
            // A capped path may stop short of the goal, so its last cell is where the next plan
            // starts.
            cur = buf[n - 1];
            if (cur == goal) return plan;
        }
        return -1;
    }

    [Fact]
    public void UnitsFindEveryCampShopAndTowerFromBothFountains()
    {
        var markers = new List<MapMarker>();
        var grid = MapText.Parse(MapFull.Text, 64, markers);
        var finder = new PathFinder(grid);
        foreach (var from in markers.FindAll(m => m.Name == "fountain"))
            foreach (var to in markers)
            {
                if (to.Name is not ("camp" or "shop" or "tower" or "core")) continue;
                // A long walk is cut into paths of at most 256 cells; no goal may need a detour the search cannot see.
                int plans = Plans(finder, from.Cell, to.Cell, 3);
                Assert.True(plans > 0, $"from fountain {from.Team} to {to.Name} {to.Text} at ({to.Cell % 160}, {to.Cell / 160})");
            }
    }

    [Fact]
    public void LaneCreepsFollowEachRouteFromSpawnToTheEnemyCore()
    {
        var markers = new List<MapMarker>();
        var grid = MapText.Parse(MapFull.Text, 64, markers);
        foreach (var way in markers.FindAll(m => m.Name == "way"))
        {
            var route = new LaneRoute(grid, way.Cells!);
            for (int i = 1; i < route.Waypoints.Length; i++)
            {
                int cell = route.Waypoints[i - 1], steps = 0;
                // The cap of 400 steps keeps a field that runs in a circle from hanging the test;
                // a leg cut off there fails the end check below.
                while (cell != route.Waypoints[i] && steps++ < 400)
                {
                    // Fields[i] leads towards Waypoints[i], so it is followed from waypoint i - 1.
                    int d = route.Fields[i].Dir[cell];
                    Assert.NotEqual(FlowField.None, d);
                    cell += MapGrid.DirX[d] + MapGrid.DirY[d] * grid.Width;
                }
                Assert.Equal(route.Waypoints[i], cell);
            }
            var core = markers.Find(m => m.Name == "core" && m.Team == 1 - way.Team);
            Assert.Equal(core.Cell, way.Cells![^1]);
        }
    }
}
