/*
 * Checks ordinary walking: by stick direction, along a planned path and along a shared flow field.
 * Tests place units on small grids, set a mode directly or through PathTo or OrderFlow, and call
 * Movement.Step once per tick until the unit moves as expected or goes idle. Planning again is
 * tied to the unit's slot and w.Tick, so tests that depend on it raise the tick themselves after
 * each step.
 */
namespace Vantor.Sim.Tests;

public class MovementTests
{
    /// <summary>
    /// A cell is 64 cm at 1024 units per centimetre. Adding Half to a cell's corner gives its
    /// centre.
    /// </summary>
    private const int Cell = 65536, Half = 32768;

    /// <summary>
    /// Each axis moves by step × direction / 1024, so the diagonal gives 10240 × 724 / 1024 = 7240.
    /// </summary>
    [Theory]
    [InlineData(1024, 0, 10240, 0)]
    [InlineData(724, 724, 7240, 7240)]
    [InlineData(-1024, 0, -10240, 0)]
    [InlineData(0, -1024, 0, -10240)]
    public void StickDirectionMovesStepTimesTheUnitVector(int dx, int dy, int mx, int my)
    {
        var w = TestMaps.World(new MapGrid(20, 20, 64));
        int i = TestMaps.PutAt(w, 10, 10, step: 10240);
        int x0 = w.X[i], y0 = w.Y[i];
        w.Mode[i] = World.ModeDir;
        w.DirX[i] = dx;
        w.DirY[i] = dy;
        Movement.Step(w);
        Assert.Equal(x0 + mx, w.X[i]);
        Assert.Equal(y0 + my, w.Y[i]);
    }

    /// <summary>
    /// Each of the five units is held by a different cause. The sixth has none and must move, which
    /// proves that the step ran and the others were really held back.
    /// </summary>
    [Fact]
    public void DisabledUnitsDoNotWalk()
    {
        var w = TestMaps.World(new MapGrid(20, 20, 64));
        int[] units = new int[5];
        for (int k = 0; k < 5; k++)
        {
            units[k] = TestMaps.PutAt(w, 2 + 3 * k, 5, step: 10240);
            w.Mode[units[k]] = World.ModeDir;
            w.DirX[units[k]] = 1024;
        }
        w.Immovable[units[0]] = true;
        w.States[units[1]] = Rules.Stun;
        w.States[units[2]] = Rules.Root;
        w.Casting[units[3]] = true;
        w.Dashes[units[4]].Active = true;
        int moving = TestMaps.PutAt(w, 2, 15, step: 10240);
        w.Mode[moving] = World.ModeDir;
        w.DirX[moving] = 1024;
        Movement.Step(w);
        for (int k = 0; k < 5; k++) Assert.Equal(w.Map.CenterX(w.Map.Index(2 + 3 * k, 5)), w.X[units[k]]);
        Assert.Equal(2 * Cell + Half + 10240, w.X[moving]);
    }

    /// <summary>
    /// The path has 3 entries because the starting cell is not counted. A step of 20,000 does not
    /// divide the 65,536 units between centres, so an uncut step would run past them. The goal lies
    /// 900 and 7 units off its cell's centre, so the last leg must go on to the exact point.
    /// </summary>
    [Fact]
    public void WalkingStopsExactlyOnCellCentresAndThenOnTheGoalPoint()
    {
        var w = TestMaps.World(new MapGrid(20, 20, 64));
        int i = TestMaps.PutAt(w, 2, 2, step: 20000);
        int goalX = 5 * Cell + Half + 900, goalY = 2 * Cell + Half + 7;
        Assert.True(w.PathTo(i, goalX, goalY));
        Assert.Equal(3, w.PathLen[i]);
        int lastX = w.X[i];
        for (int t = 0; t < 40 && w.Mode[i] != World.ModeIdle; t++)
        {
            Movement.Step(w);
            w.Tick++;
            Assert.True(w.X[i] >= lastX && w.X[i] <= goalX, "never beyond the goal");
            // PathPos is the entry being walked to, and it has to advance once that centre is
            // reached, so x stays strictly below the centre it names. Each unit owns 256 entries
            // of PathBuf, starting at i * 256.
            if (w.PathPos[i] < w.PathLen[i] && w.PathPos[i] > 0)
                Assert.True(w.X[i] < w.Map.CenterX(w.PathBuf[i * 256 + w.PathPos[i]]));
            lastX = w.X[i];
        }
        Assert.Equal(World.ModeIdle, w.Mode[i]);
        Assert.Equal((goalX, goalY), (w.X[i], w.Y[i]));
    }

    /// <summary>
    /// The full move would take y 7240 units up from only 5000 below the trees. That axis is
    /// dropped entirely, not shortened to touch the wall, while x still moves. Heading straight up
    /// leaves no other axis, so the unit stands still.
    /// </summary>
    [Fact]
    public void DiagonalWalkIntoAWallSlidesAlongIt()
    {
        var m = TestMaps.Grid(
            "TTTTT",
            ".....",
            ".....");
        var w = TestMaps.World(m);
        int i = TestMaps.Put(w, 2 * Cell + Half, Cell + 5000, step: 10240);
        w.Mode[i] = World.ModeDir;
        w.DirX[i] = 724;
        w.DirY[i] = -724;
        Movement.Step(w);
        Assert.Equal((2 * Cell + Half + 7240, Cell + 5000), (w.X[i], w.Y[i]));

        w.DirX[i] = 0;
        w.DirY[i] = -1024;
        int x = w.X[i];
        Movement.Step(w);
        Assert.Equal((x, Cell + 5000), (w.X[i], w.Y[i]));
    }

    /// <summary>
    /// The far limit is 4 × Cell − 1, the last position inside the grid; 4 × Cell would already
    /// belong to a fifth cell.
    /// </summary>
    [Fact]
    public void MovesAreClampedToTheGrid()
    {
        var w = TestMaps.World(new MapGrid(4, 4, 64));
        int i = TestMaps.Put(w, 100, 4 * Cell - 100, step: 10240);
        w.Mode[i] = World.ModeDir;
        w.DirX[i] = -724;
        w.DirY[i] = 724;
        Movement.Step(w);
        Assert.Equal((0, 4 * Cell - 1), (w.X[i], w.Y[i]));
    }

    /// <summary>
    /// A goal in the unit's own cell gives an empty path but still sets ModePath, as the exact
    /// point remains to be walked to. A tree as goal is refused and leaves the unit idle.
    /// </summary>
    [Fact]
    public void PathToTheOwnCellOrIntoATree()
    {
        var m = TestMaps.Grid("....", "..T.", "....");
        var w = TestMaps.World(m);
        int i = TestMaps.PutAt(w, 0, 1, step: 10240);
        Assert.True(w.PathTo(i, 100, Cell + 100));
        Assert.Equal((0, World.ModePath), (w.PathLen[i], w.Mode[i]));
        Assert.False(w.PathTo(i, 2 * Cell + Half, Cell + Half));
        Assert.Equal(World.ModeIdle, w.Mode[i]);
        // Off-map goals are brought to the edge rather than read outside the grid.
        Assert.True(w.PathTo(i, int.MaxValue, -5));
        Assert.Equal((4 * Cell - 1, 0), (w.GoalX[i], w.GoalY[i]));
    }

    /// <summary>
    /// The goal cell is open but enclosed, so PathTo still succeeds and leads to (2, 2), just
    /// outside the wall. The unit gives up only when a new plan is due, on a tick where slot plus
    /// tick divides by RepathEvery.
    /// </summary>
    [Fact]
    public void WalledOffGoalWalksCloseAndRePlansOnlyOnItsStaggeredTick()
    {
        var m = TestMaps.Grid(
            ".......",
            "...TTT.",
            "...T.T.",
            "...TTT.",
            ".......");
        var w = TestMaps.World(m);
        TestMaps.PutAt(w, 6, 4); // an idle unit in slot 0 so the walker's slot matters
        int i = TestMaps.PutAt(w, 0, 0, step: 9000);
        Assert.True(w.PathTo(i, 4 * Cell + Half, 2 * Cell + Half));
        int idleTick = -1;
        for (int t = 0; t < 200; t++)
        {
            Movement.Step(w);
            if (w.Mode[i] == World.ModeIdle)
            {
                // Read before the tick is raised, so it is the tick that Step itself saw.
                idleTick = w.Tick;
                break;
            }
            w.Tick++;
        }
        Assert.True(idleTick > 0);
        Assert.Equal(0, (i + idleTick) % Movement.RepathEvery);
        Assert.Equal(m.Index(2, 2), m.CellOf(w.X[i], w.Y[i]));
    }

    /// <summary>
    /// The path is written by hand to point at a tree in a wall that splits the map. The walker is
    /// in slot 2, so only ticks 13 and 28 plan again, find no way on and turn it idle; on the
    /// others Blocked leaves the mode alone.
    /// </summary>
    [Fact]
    public void BlockedRePlansOnlyOnTicksMatchingTheSlot()
    {
        var m = TestMaps.Grid("..T.", "..T.", "..T.");
        var w = TestMaps.World(m);
        TestMaps.PutAt(w, 0, 0);
        TestMaps.PutAt(w, 0, 2);
        int i = TestMaps.PutAt(w, 1, 1, step: 1000);
        w.Mode[i] = World.ModePath;
        w.GoalX[i] = 3 * Cell + Half;
        w.GoalY[i] = Cell + Half;
        w.PathLen[i] = 1;
        w.PathPos[i] = 0;
        w.PathBuf[i * 256] = m.Index(2, 1);
        for (w.Tick = 0; w.Tick < 30; w.Tick++)
        {
            Movement.Blocked(w, i);
            Assert.Equal((i + w.Tick) % 15 == 0 ? World.ModeIdle : World.ModePath, w.Mode[i]);
            // Undoes the idle mode so that the next tick is tested from the same state.
            w.Mode[i] = World.ModePath;
        }
    }

    [Fact]
    public void LongWalkIsPlannedIn256CellPiecesAndFinishedByPlanningAgain()
    {
        // Along the top, down at the far end, then back along the bottom rows around a short wall.
        var m = TestMaps.Grid(
            new string('.', 151),
            new string('T', 150) + ".",
            new string('.', 20) + "T" + new string('.', 130),
            new string('.', 20) + "T" + new string('.', 130),
            new string('.', 151));
        var w = TestMaps.World(m);
        int i = TestMaps.PutAt(w, 0, 0, step: Half);
        int goalX = Half, goalY = 2 * Cell + Half;
        Assert.True(w.PathTo(i, goalX, goalY));
        Assert.Equal(256, w.PathLen[i]);
        var lengths = new HashSet<int>();
        for (int t = 0; t < 3000 && w.Mode[i] != World.ModeIdle; t++)
        {
            Movement.Step(w);
            lengths.Add(w.PathLen[i]);
            w.Tick++;
        }
        // A length other than 256 proves that a second, shorter piece was planned after the first
        // was used up.
        Assert.Contains(lengths, n => n != 256 && n > 0);
        Assert.Equal((goalX, goalY, World.ModeIdle), (w.X[i], w.Y[i], w.Mode[i]));
    }

    /// <summary>
    /// Both units share one field. The one already in the goal cell goes idle on its first step;
    /// the other must walk around the trees. Arrival is judged by cell, not by an exact point as
    /// with a path.
    /// </summary>
    [Fact]
    public void FlowFollowersWalkToTheGoalAndIdleThere()
    {
        var m = TestMaps.Grid(
            "........",
            ".TTTTTT.",
            "........");
        var w = TestMaps.World(m);
        var flow = new FlowField(m, m.Index(7, 2));
        int i = TestMaps.PutAt(w, 0, 0, step: 12000);
        int j = TestMaps.PutAt(w, 7, 2, step: 12000);
        w.OrderFlow(i, flow);
        w.OrderFlow(j, flow);
        Movement.Step(w);
        Assert.Equal(World.ModeIdle, w.Mode[j]);
        for (int t = 0; t < 200 && w.Mode[i] != World.ModeIdle; t++) Movement.Step(w);
        Assert.Equal(World.ModeIdle, w.Mode[i]);
        Assert.Equal(m.Index(7, 2), m.CellOf(w.X[i], w.Y[i]));
    }
}
