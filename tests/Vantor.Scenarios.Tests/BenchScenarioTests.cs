/*
 * Tests the benchmark scenario: its generated map, its starting units and the orders its Step
 * gives on top of the world's own tick. Equal seeds must give equal maps and equal world hashes,
 * or runs could not be compared. The unit tests rely on a fixed slot layout: heroes first, then
 * creeps, then structures.
 */
using Vantor.Sim;

namespace Vantor.Scenarios.Tests;

public class BenchScenarioTests
{
    [Fact]
    public void OneSeedGivesOneMapAndOneRun()
    {
        MapGrid a = BenchScenario.BuildMap(9), b = BenchScenario.BuildMap(9), c = BenchScenario.BuildMap(10);
        Assert.Equal(a.Level, b.Level);
        Assert.Equal(a.Flags, b.Flags);
        Assert.Equal(a.Sub, b.Sub);
        Assert.NotEqual(a.Flags, c.Flags);

        var x = new BenchScenario(9);
        var y = new BenchScenario(9);
        Assert.Equal(x.World.Hash(), y.World.Hash());
        for (int t = 0; t < 400; t++)
        {
            x.Step();
            y.Step();
        }
        Assert.Equal(x.World.Hash(), y.World.Hash());
        Assert.NotEqual(x.World.Hash(), new BenchScenario(10).World.Hash());
    }

    /// <summary>
    /// Cells are numbered row by row, so cell % 166 is the column and cell / 166 the row. A tree is
    /// a cell whose flags are exactly Blocked and BlocksVision. The base corners are the 16 by 16
    /// cells at the lowest and highest coordinates, and a Sub above 0 marks a ramp.
    /// </summary>
    [Theory]
    [InlineData(1UL)]
    [InlineData(77UL)]
    [InlineData(123456789UL)]
    public void MapHasPlateausRampsAndTreesButNoneInTheBaseCornersOrOnRamps(ulong seed)
    {
        MapGrid m = BenchScenario.BuildMap(seed);
        Assert.Equal((166, 166, 64), (m.Width, m.Height, m.CellSize));
        int trees = 0, ramps = 0, high = 0;
        for (int cell = 0; cell < m.CellCount; cell++)
        {
            int x = cell % 166, y = cell / 166;
            bool tree = m.Flags[cell] == (MapGrid.Blocked | MapGrid.BlocksVision);
            if (tree) trees++;
            if (m.Sub[cell] > 0) ramps++;
            if (m.Level[cell] == 2) high++;
            if ((x <= 15 && y <= 15) || (x >= 150 && y >= 150) || m.Sub[cell] > 0) Assert.False(tree);
        }
        Assert.InRange(trees, 800, 1102);
        Assert.True(ramps > 14 && high > 14 * 64);
    }

    /// <summary>
    /// Slots 0 to 9 are heroes, 10 to 109 creeps and 110 to 149 structures, with teams alternating
    /// inside each group. Mobile units must start within four columns and four rows of their base
    /// cell.
    /// </summary>
    [Fact]
    public void SpawnsHeroesCreepsAndStructuresNearTheirBases()
    {
        var b = new BenchScenario(4);
        World w = b.World;
        Assert.Equal(150, w.Count);
        for (int s = 0; s < 110; s++)
        {
            int team = w.Team[s];
            Assert.Equal(s < 10 ? s % 2 : (s - 10) % 2, team);
            int cell = b.Map.CellOf(w.X[s], w.Y[s]), basis = b.BaseCell(team);
            Assert.InRange(cell % 166 - basis % 166, -4, 4);
            Assert.InRange(cell / 166 - basis / 166, -4, 4);
            if (s >= 10) Assert.Equal(World.ModeFlow, w.Mode[s]);
        }
        for (int s = 110; s < 150; s++)
        {
            Assert.True(w.Immovable[s]);
            Assert.Equal((s - 110) % 2, w.Team[s]);
        }
    }

    /// <summary>
    /// The creep is put on the enemy base and made idle. After one Step it must stand within a cell
    /// of its own base, a distance it can't have walked, and be in ModeFlow again.
    /// </summary>
    [Fact]
    public void AnIdleCreepGoesBackToItsOwnBaseAtOnce()
    {
        var b = new BenchScenario(4);
        World w = b.World;
        int s = b.CreepStart + 1;
        int enemyBase = b.BaseCell(1 - w.Team[s]);
        w.X[s] = b.Map.CenterX(enemyBase);
        w.Y[s] = b.Map.CenterY(enemyBase);
        w.Mode[s] = World.ModeIdle;
        b.Step();
        int own = b.BaseCell(w.Team[s]);
        Assert.Equal(World.ModeFlow, w.Mode[s]);
        Assert.True(Math.Abs(w.X[s] - b.Map.CenterX(own)) < b.Map.CellSub && Math.Abs(w.Y[s] - b.Map.CenterY(own)) < b.Map.CellSub);
    }

    [Fact]
    public void AHeroReplansEveryTenSecondsWhileWalkingOffsetBySlot()
    {
        var b = new BenchScenario(6);
        World w = b.World;
        int s = b.HeroStart + 1;   // due when (30 + Tick) is a multiple of 300: ticks 270, 570, …
        while (w.Tick < 269) b.Step();
        // The marker shows whether the goal was overwritten. The first Step runs from tick 269 to
        // 270 and must leave it alone; the second begins at 270, where 30 + 270 = 300 is due, and
        // must replace it. The mode checks rule out idleness as the cause of the new goal.
        const int Marker = 12345;
        w.GoalX[s] = Marker;
        Assert.NotEqual(World.ModeIdle, w.Mode[s]);
        b.Step();
        Assert.Equal(Marker, w.GoalX[s]);
        Assert.NotEqual(World.ModeIdle, w.Mode[s]);
        b.Step();
        Assert.NotEqual(Marker, w.GoalX[s]);
    }
}
