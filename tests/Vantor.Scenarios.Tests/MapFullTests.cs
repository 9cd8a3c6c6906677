/*
 * Pins down the layout of the full 160 by 160 map: its glyphs, markers, symmetry, lanes, river,
 * plateaus, bushes and bases. The text is read twice, once through MapText.Parse for the grid and
 * markers and once as raw rows, so tests can compare a glyph with the height, level or walkability
 * the parser made of it. Two flood fills from the fountains, made once, answer the questions of
 * reachability. The tests only read this shared static state.
 */
using Vantor.Sim;

namespace Vantor.Scenarios.Tests;

public class MapFullTests
{
    private const int N = 160;

    private static readonly List<MapMarker> Markers = new();
    /// <summary>
    /// Parse fills Markers as it builds the grid. Static fields are set in the order they are
    /// written, so Markers must stay above this line, and the Reach fields, which need both, must
    /// stay below it.
    /// </summary>
    private static readonly MapGrid Grid = MapText.Parse(MapFull.Text, 64, Markers);
    private static readonly string[] Rows = GridRows();
    private static readonly bool[] FromBase0 = MapChecks.Reach(Grid, Find("fountain", 0).Cell);
    private static readonly bool[] FromBase1 = MapChecks.Reach(Grid, Find("fountain", 1).Cell);

    /// <summary>
    /// Bounds are inclusive at both ends: (49, 61, 23, 33) is 13 cells wide and 11 high.
    /// </summary>
    private static readonly (int X0, int X1, int Y0, int Y1)[] Plateaus =
    {
        (49, 61, 23, 33), (81, 95, 23, 33), (24, 36, 44, 54), (105, 115, 65, 75), (22, 34, 70, 82),
        (125, 137, 77, 89), (44, 54, 84, 94), (123, 135, 105, 115), (64, 78, 126, 136), (98, 110, 126, 136),
    };

    /// <summary>
    /// Inclusive bounds again, each rectangle being 3 by 2 cells, which is where the count of 6 in
    /// the bush test comes from.
    /// </summary>
    private static readonly (int X0, int X1, int Y0, int Y1)[] LaneBushes =
    {
        (62, 64, 17, 18), (97, 99, 17, 18), (110, 112, 44, 45), (17, 19, 56, 57), (97, 99, 58, 59), (140, 142, 66, 67),
        (17, 19, 92, 93), (60, 62, 100, 101), (140, 142, 102, 103), (47, 49, 114, 115), (60, 62, 141, 142), (95, 97, 141, 142),
    };

    /// <summary>
    /// Keeps just the lines that draw cells, dropping blank ones and those that start with '@' or
    /// ';', so that Rows[y][x] is the glyph of cell (x, y). Trailing carriage returns and spaces
    /// are cut to make the result the same for either kind of line ending.
    /// </summary>
    private static string[] GridRows()
    {
        var rows = new List<string>();
        foreach (string line in MapFull.Text.Split('\n'))
        {
            string l = line.TrimEnd('\r', ' ');
            if (l.Length > 0 && l[0] != '@' && l[0] != ';') rows.Add(l);
        }
        return rows.ToArray();
    }

    private static MapMarker Find(string name, int team) => Markers.Find(m => m.Name == name && m.Team == team);

    private static int Cell(int x, int y) => x + y * N;

    /// <summary>
    /// Turns a cell by 180 degrees about the middle of the map: (0, 0) goes to (159, 159) and (9,
    /// 150) to (150, 9). Turning twice gives the first cell back.
    /// </summary>
    private static int Twin(int cell) => Cell(N - 1 - cell % N, N - 1 - cell / N);

    [Fact]
    public void SizeLegendBorderAndMarkerLines()
    {
        Assert.Equal((N, N), (Grid.Width, Grid.Height));
        int rocks = 0;
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                char c = Rows[y][x];
                Assert.Contains(c, ".T#~Xxyzgto123");
                // Compares two truths, so it fails both for a gap in the border and for an 'X'
                // inside it.
                Assert.Equal(x == 0 || y == 0 || x == N - 1 || y == N - 1, c == 'X');
                if (c == 'o') rocks++;
            }
        Assert.Equal(68, rocks);
    }

    [Fact]
    public void EachTeamHasItsBaseThreeDefendedLanesAndTwoCampsOfEachSize()
    {
        int Count(string name, int team) => Markers.Count(m => m.Name == name && m.Team == team);
        for (int team = 0; team < 2; team++)
        {
            Assert.Equal((1, 1, 2, 3, 3), (Count("fountain", team), Count("core", team), Count("t4", team), Count("spawn", team), Count("way", team)));
            // Sorting makes the check independent of the order in which the markers are written.
            Assert.Equal(["large", "large", "medium", "medium", "small", "small"], Markers.Where(m => m.Name == "camp" && m.Team == team).Select(m => m.Text!).Order());
            for (int lane = 0; lane < 3; lane++)
                Assert.Equal([1, 2, 3], Markers.Where(m => m.Name == "tower" && m.Team == team && m.Lane == lane).Select(m => m.Tier).Order());
        }
        // Team -1 marks things that belong to neither side.
        Assert.Equal(2, Count("shop", -1));
        Assert.Equal(["golem_lava", "golem_moss"], Markers.Where(m => m.Name == "camp" && m.Team < 0).Select(m => m.Text!).Order());
    }

    [Fact]
    public void TheHalvesAreEachOthersHalfTurn()
    {
        // Runs over all cells, so each pair is compared from both ends.
        for (int c = 0; c < Grid.CellCount; c++)
            Assert.True(Rows[c / N][c % N] == Rows[Twin(c) / N][Twin(c) % N], $"cell ({c % N}, {c / N}) differs from its twin");

        // Team 1's things are team 0's turned, its lane k being team 0's lane 2 - k; neutral things (the two golems) pair among themselves.
        foreach (var m in Markers)
        {
            int team = m.Team < 0 ? -1 : 1 - m.Team;
            int lane = m.Lane < 0 ? -1 : 2 - m.Lane;
            // A neutral marker may have a twin with another text, since golem_lava has to pair
            // with golem_moss. For the rest the text must match: a team 0 tower in lane 0 at (x,
            // y) needs a team 1 tower of the same tier in lane 2 at (159 - x, 159 - y). The lane
            // is not compared for ways or for markers without one.
            bool found = Markers.Exists(o => o.Name == m.Name && o.Team == team && (o.Text == m.Text || m.Team < 0) && o.Tier == m.Tier &&
                                             (o.Lane == lane || m.Name == "way" || m.Lane < 0) && o.Cell == Twin(m.Cell));
            Assert.True(found, $"{m.Name} of team {m.Team} at ({m.Cell % N}, {m.Cell / N}) has no twin");
        }
    }

    [Fact]
    public void EveryMarkerStandsOnGroundReachableFromBothFountains()
    {
        // Cells covers the whole list of a marker, so the waypoints of a route are checked one by
        // one.
        foreach (var m in Markers)
            foreach (int c in m.Cells!)
            {
                Assert.True(Rows[c / N][c % N] == '.', $"{m.Name} cell ({c % N}, {c / N}) is '{Rows[c / N][c % N]}'");
                Assert.True(FromBase0[c] && FromBase1[c], $"{m.Name} cell ({c % N}, {c / N}) cannot be reached");
            }
        // No walkable pocket is cut off from the rest.
        for (int c = 0; c < Grid.CellCount; c++)
            if (Grid.Walkable(c)) Assert.True(FromBase0[c], $"({c % N}, {c / N}) is walkable but cut off");
    }

    [Fact]
    public void LanesAreOpenCorridorsAtLeastFiveCellsWide()
    {
        int routes = 0;
        foreach (var m in Markers)
        {
            if (m.Name != "way") continue;
            routes++;
            int[] w = m.Cells!;
            for (int i = 0; i + 1 < w.Length; i++)
            {
                int ax = w[i] % N, ay = w[i] / N, bx = w[i + 1] % N, by = w[i + 1] / N;
                // The longer axis sets the number of samples, so the line moves at most one cell
                // on each axis per step and skips none. It is also the divisor below, so
                // neighbouring waypoints must differ.
                int steps = Math.Max(Math.Abs(bx - ax), Math.Abs(by - ay));
                for (int k = 0; k <= steps; k++)
                {
                    // Whole-number interpolation: from (10, 20) to (14, 22) there are 4 steps, and
                    // k = 1 gives (11, 20) while k = 2 gives (12, 21).
                    int px = ax + (bx - ax) * k / steps, py = ay + (by - ay) * k / steps;
                    // Offsets from -2 to 2 on both axes test a 5 by 5 square round each sample,
                    // which is the width the lane must have.
                    for (int oy = -2; oy <= 2; oy++)
                        for (int ox = -2; ox <= 2; ox++)
                            Assert.True(Grid.Walkable(Cell(px + ox, py + oy)), $"lane {m.Lane} of team {m.Team} is narrow at ({px + ox}, {py + oy})");
                }
                // The route's own step from one waypoint to the next exists.
                Assert.True(MapChecks.Reach(Grid, w[i])[w[i + 1]]);
            }
        }
        // Three lanes for each of two teams; the count also keeps the test from passing on a map
        // without routes.
        Assert.Equal(6, routes);
    }

    [Fact]
    public void TheMiddleLaneCrossesTheRiver()
    {
        // Along the middle lane the ground dips into the river bed and climbs out the other side.
        var mid = Markers.Find(m => m.Name == "way" && m.Team == 0 && m.Lane == 1);
        int ax = mid.Cells![0] % N, ay = mid.Cells[0] / N, bx = mid.Cells[1] % N;
        var heights = new List<int>();
        // The first leg is taken to run up and to the right at 45 degrees, so y falls by one for
        // each step of x.
        for (int x = ax; x <= bx; x++) heights.Add(Grid.Height4(Cell(x, ay - (x - ax))));
        // Height 0 is the river bed and 4 the ground on either bank; a lane that stayed on dry
        // ground would have a minimum above 0.
        Assert.Equal(0, heights.Min());
        Assert.Equal(4, heights[0]);
        Assert.Equal(4, heights[^1]);
    }

    [Fact]
    public void RiverRunsCornerToCornerWithRampsOnBothBanks()
    {
        // Rows across the diagonal away from the lakes: ground, z y x, about seven cells of water, x y z, ground.
        foreach (int y in new[] { 30, 36, 75, 79, 84, 123, 129 })
        {
            string row = Rows[y];
            int first = row.IndexOf('~'), last = row.LastIndexOf('~');
            Assert.InRange(last - first + 1, 7, 9);
            // First and last are the outermost water cells of the row, so this fails if anything
            // but water lies between them.
            Assert.Equal(new string('~', last - first + 1), row.Substring(first, last - first + 1));
            Assert.Equal("zyx", row.Substring(first - 3, 3));
            Assert.Equal("xyz", row.Substring(last + 1, 3));
            // Ties the river to the diagonal x = y: in row 30 the first water cell must lie
            // between x = 24 and x = 30.
            Assert.InRange(first, y - 6, y);
        }
        // The bed reaches from the corner of the top lane to the corner of the bottom lane.
        Assert.Equal(0, Grid.Height4(Cell(22, 22)));
        Assert.Equal(0, Grid.Height4(Cell(137, 137)));
    }

    [Fact]
    public void PlateausFillTheirRectanglesAndAreClimbable()
    {
        foreach (var (x0, x1, y0, y1) in Plateaus)
        {
            int trees = 0, ramps = 0;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    Assert.Equal(2, Grid.Level[Cell(x, y)]);
                    // A cell on the plateau that cannot be walked counts as a tree; the others
                    // must be reachable, so trees may not fence off a corner.
                    if (!Grid.Walkable(Cell(x, y))) trees++;
                    else Assert.True(FromBase0[Cell(x, y)]);
                }
            // Ramp cells are counted along the four lines just outside the rectangle, first above
            // and below, then left and right. The diagonal corners are left out.
            for (int x = x0; x <= x1; x++)
            {
                if (Rows[y0 - 1][x] == '3') ramps++;
                if (Rows[y1 + 1][x] == '3') ramps++;
            }
            for (int y = y0; y <= y1; y++)
            {
                if (Rows[y][x0 - 1] == '3') ramps++;
                if (Rows[y][x1 + 1] == '3') ramps++;
            }
            Assert.InRange(trees, 1, 6);
            Assert.True(ramps >= 6, $"plateau at {x0}-{x1} x {y0}-{y1} has {ramps} ramp cells");
        }
        // Every ramp leads somewhere: its top step meets the plateau and its foot meets open ground.
        for (int c = 0; c < Grid.CellCount; c++)
        {
            char ch = Rows[c / N][c % N];
            if (ch is not ('1' or '3')) continue;
            // A '1' step must touch walkable ground at height 4, and a '3' step walkable plateau
            // at height 8. This ties both ends of a ramp to the level they serve.
            int want = ch == '1' ? 4 : 8;
            bool met = false;
            for (int d = 0; d < 8; d += 2)
            {
                // The outer ring is all 'X', so a ramp step never lies on the edge and its
                // neighbours stay inside the grid.
                int n = c + MapGrid.DirX[d] + MapGrid.DirY[d] * N;
                met |= Grid.Walkable(n) && Grid.Height4(n) == want;
            }
            Assert.True(met, $"ramp step '{ch}' at ({c % N}, {c / N}) leads nowhere");
        }
        // No high ground outside the ten rectangles.
        for (int c = 0; c < Grid.CellCount; c++)
            if (Grid.Level[c] == 2)
                Assert.Contains(Plateaus, p => c % N >= p.X0 && c % N <= p.X1 && c / N >= p.Y0 && c / N <= p.Y1);
    }

    [Fact]
    public void BushesLineTheLanesAndDotTheJungle()
    {
        foreach (var (x0, x1, y0, y1) in LaneBushes)
        {
            // One corner cell gives the number of the bush, 0 meaning none. Each cell with that
            // number must then lie in the rectangle, and six of them fill it, so a bush that had
            // merged with a neighbour would fail.
            int number = Grid.Bush[Cell(x0, y0)];
            Assert.NotEqual(0, number);
            int cells = 0;
            for (int c = 0; c < Grid.CellCount; c++)
                if (Grid.Bush[c] == number)
                {
                    cells++;
                    Assert.InRange(c % N, x0, x1);
                    Assert.InRange(c / N, y0, y1);
                }
            Assert.Equal(6, cells);
        }
        // The twelve lane bushes are included, so at least twelve more must stand elsewhere.
        Assert.InRange(Grid.BushCount, 24, 60);
    }

    [Fact]
    public void BasesAreOpenAroundFountainCoreAndBaseTowers()
    {
        foreach (var m in Markers)
        {
            // Tier 3 lane towers count as part of the base here, beside the t4 towers.
            bool baseThing = m.Name is "fountain" or "core" or "t4" || (m.Name == "tower" && m.Tier == 3);
            if (!baseThing) continue;
            // Offsets from -3 to 3 ask for a clear 7 by 7 square centred on the marker.
            for (int oy = -3; oy <= 3; oy++)
                for (int ox = -3; ox <= 3; ox++)
                    Assert.True(Grid.Walkable(m.Cell + ox + oy * N), $"{m.Name} of team {m.Team} is crowded at offset ({ox}, {oy})");
        }
    }
}
