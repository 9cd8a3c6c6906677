/*
 * Checks how a team's lit cells follow its units as they move, die, change range or look past
 * obstacles. Seen holds a count per cell for each team, which Vision.Update adjusts when a unit's
 * contribution changes. The stricter tests build a second Vision on the same map, cast once into
 * it for each unit that should contribute, and demand equal arrays, so a wrong count fails even
 * where visibility looks right. Changes to the world's arrays show in Seen only after the next
 * Update.
 */
namespace Vantor.Sim.Tests;

public class VisionTests
{
    /// <summary>
    /// Width of one cell in position units: 64 map units of 1024 steps each.
    /// </summary>
    private const int Cell = 65536;

    /// <summary>
    /// Cloned because later updates would otherwise alter the array being kept for comparison.
    /// </summary>
    private static short[] Lit(World w, int team = 0) => (short[])w.Vision.Seen[team].Clone();

    private static bool Sees(World w, int cx, int cy, int team = 0) => w.Vision.CellVisible(team, w.Map.Index(cx, cy));

    [Fact]
    public void RecastsOnlyWhenTheUnitChangesCell()
    {
        var m = new MapGrid(40, 40, 64);
        var w = TestMaps.World(m);
        int u = TestMaps.PutAt(w, 20, 20, vision: 640);
        Vision.Update(w);
        var before = Lit(w);
        // A tree appears next to the unit: a recast would now hide what is behind it.
        m.Flags[m.Index(22, 20)] = MapGrid.Blocked | MapGrid.BlocksVision;
        // Under a third of a cell, so the unit stays in its column. The tree edit alone triggers
        // no recast, and identical counts prove that the old cast was kept.
        w.X[u] += 20_000;
        Vision.Update(w);
        Vision.Update(w);
        Assert.Equal(before, Lit(w));

        // A full cell takes the unit to column 21, which forces a recast that meets the tree at
        // column 22 and loses column 24.
        w.X[u] += Cell;
        Vision.Update(w);
        var fresh = new Vision(m, 256, World.MaxVisionRange);
        fresh.Cast(0, 0, m.CellOf(w.X[u], w.Y[u]), 640);
        Assert.Equal(fresh.Seen[0], Lit(w));
        Assert.False(Sees(w, 24, 20));
    }

    [Fact]
    public void A_cast_repeated_from_the_same_cell_lights_the_same_cells()
    {
        var m = new MapGrid(40, 40, 64);
        m.Flags[m.Index(23, 21)] = MapGrid.Blocked | MapGrid.BlocksVision;
        var w = TestMaps.World(m);
        int a = TestMaps.PutAt(w, 20, 20, vision: 640);
        Vision.Update(w);
        int b = TestMaps.PutAt(w, 20, 20, vision: 640);
        Vision.Update(w);
        Assert.Equal(w.Vision.LitCount(a), w.Vision.LitCount(b));

        // a comes back to a cell cast before, b stays where it went: the counts are those of two fresh casts.
        w.X[a] += 5 * Cell;
        w.X[b] += 5 * Cell;
        Vision.Update(w);
        w.X[a] -= 5 * Cell;
        Vision.Update(w);
        var fresh = new Vision(m, 256, World.MaxVisionRange);
        fresh.Cast(0, 0, m.Index(20, 20), 640);
        fresh.Cast(1, 0, m.Index(25, 20), 640);
        Assert.Equal(fresh.Seen[0], Lit(w));
    }

    [Fact]
    public void CellsExactlyAtTheRadiusAreLit()
    {
        var w = TestMaps.World(new MapGrid(30, 30, 64));
        // 703 / 64 rounds down to 10 cells, and a cell is lit when dx² + dy² is at most 100.
        // Offset (8, 6) gives exactly 100 and is lit; (7, 8) gives 113 and is dark, though
        // unrounded 703 would reach it.
        TestMaps.PutAt(w, 15, 15, vision: 640 + 63);
        Vision.Update(w);
        Assert.True(Sees(w, 25, 15));
        Assert.True(Sees(w, 15, 5));
        Assert.True(Sees(w, 23, 21));
        Assert.True(Sees(w, 22, 22));
        Assert.False(Sees(w, 26, 15));
        Assert.False(Sees(w, 22, 23));
        Assert.False(Sees(w, 0, 0, team: 1));
    }

    [Fact]
    public void TreesAreSeenButHideWhatIsBehindThemAndRocksHideNothing()
    {
        var m = TestMaps.Grid(
            "..........",
            ".....T....",
            "..........",
            ".....o....",
            "..........");
        var w = TestMaps.World(m);
        // Range 900 is 14 cells, more than the map's width, so a dark cell here is hidden by an
        // obstacle and not by distance.
        TestMaps.PutAt(w, 2, 1, vision: 900);
        TestMaps.PutAt(w, 2, 3, team: 1, vision: 900);
        Vision.Update(w);
        Assert.True(Sees(w, 5, 1));
        Assert.False(Sees(w, 6, 1));
        Assert.False(Sees(w, 8, 1));
        Assert.True(Sees(w, 8, 0));
        Assert.True(Sees(w, 5, 3, team: 1));
        Assert.True(Sees(w, 8, 3, team: 1));
    }

    [Fact]
    public void HigherGroundIsHiddenFromBelowButLowerGroundIsSeenFromAbove()
    {
        var m = TestMaps.Grid(
            "..........",
            "....###...",
            "....###...",
            "..........");
        var w = TestMaps.World(m);
        TestMaps.PutAt(w, 1, 1, vision: 900);
        TestMaps.PutAt(w, 5, 1, team: 1, vision: 900);
        Vision.Update(w);
        Assert.False(Sees(w, 4, 1));
        Assert.False(Sees(w, 8, 1));
        Assert.True(Sees(w, 3, 1));
        Assert.True(Sees(w, 1, 1, team: 1));
        Assert.True(Sees(w, 9, 3, team: 1));
        Assert.True(Sees(w, 6, 2, team: 1));
    }

    [Fact]
    public void ContributionsNeverLeakThroughMovesDeathsAndRespawns()
    {
        var m = TestMaps.Random(70, 60, 11);
        var w = TestMaps.World(m);
        var r = new Random(5);
        for (int k = 0; k < 60; k++)
            TestMaps.Put(w, r.Next(70 * Cell), r.Next(60 * Cell), team: r.Next(3), vision: r.Next(6) * 300);
        for (int step = 0; step < 4000; step++)
        {
            int u = r.Next(w.Count);
            switch (r.Next(6))
            {
                case 0: w.Alive[u] = !w.Alive[u]; break;
                // Forget makes the next Update cast with the new range even if the unit has not
                // left its cell.
                case 1: w.VisionRange[u] = r.Next(7) * 300; w.Vision.Forget(u); break;
                case 2: w.X[u] = r.Next(70 * Cell); w.Y[u] = r.Next(60 * Cell); break;
                default:
                    w.X[u] = Math.Clamp(w.X[u] + r.Next(-Cell, Cell), 0, 70 * Cell - 1);
                    w.Y[u] = Math.Clamp(w.Y[u] + r.Next(-Cell, Cell), 0, 60 * Cell - 1);
                    break;
            }
            // Updating on about one step in four lets several moves, deaths and range changes pile
            // up on a unit between updates.
            if (r.Next(4) == 0) Vision.Update(w);
            if (step % 500 == 499)
            {
                // Flushes pending changes first; the fresh casts below read current positions.
                Vision.Update(w);
                var fresh = new Vision(m, 256, World.MaxVisionRange);
                for (int i = 0; i < w.Count; i++)
                    if (w.Alive[i] && w.Team[i] < 2 && w.VisionRange[i] > 0)
                        fresh.Cast(i, w.Team[i], m.CellOf(w.X[i], w.Y[i]), w.VisionRange[i]);
                Assert.Equal(fresh.Seen[0], w.Vision.Seen[0]);
                Assert.Equal(fresh.Seen[1], w.Vision.Seen[1]);
            }
        }
        // With nobody alive every count must return to exactly zero; a contribution removed twice
        // or not at all would show here.
        for (int i = 0; i < w.Count; i++) w.Alive[i] = false;
        Vision.Update(w);
        Assert.All(w.Vision.Seen[0], c => Assert.Equal(0, c));
        Assert.All(w.Vision.Seen[1], c => Assert.Equal(0, c));
    }

    [Fact]
    public void LargestRangeFitsTheCellList()
    {
        var m = new MapGrid(100, 100, 64);
        var v = new Vision(m, 4, World.MaxVisionRange);
        // 3721 is 61 × 61, the square reaching 30 cells each way. From (50, 50) that circle stays
        // inside the map, so its roughly 2,800 cells are counted without clipping.
        Assert.Equal(3721, v.Capacity);
        v.Cast(1, 0, m.Index(50, 50), World.MaxVisionRange);
        Assert.InRange(v.LitCount(1), 2000, v.Capacity - 1);
    }
}
