/*
 * Covers the map grid: converting between cells and sub-units, and deciding which steps between
 * neighbouring cells are allowed. Small maps are written as text and parsed, so each character
 * sets a height or an obstacle. Heights count in quarters of a level, and an orthogonal step may
 * change the height by one quarter.
 */
namespace Vantor.Sim.Tests;

public class MapGridTests
{
    private static MapGrid Parse(string text) => MapText.Parse(text, 64, new List<MapMarker>());

    [Fact]
    public void NewGridIsOpenGround()
    {
        var g = new MapGrid(5, 3, 32);
        Assert.Equal((15, 32 << 10), (g.CellCount, g.CellSub));
        for (int c = 0; c < g.CellCount; c++)
        {
            Assert.True(g.Walkable(c));
            // Open ground is level 1, which is four quarters.
            Assert.Equal(4, g.Height4(c));
            Assert.Equal(0, g.Bush[c]);
        }
    }

    [Fact]
    public void CellsAndCentresInSubUnits()
    {
        var g = new MapGrid(10, 8, 64);
        int s = g.CellSub;
        // A cell owns its first sub-unit up to the last one before the next cell, so 2s + s - 1 is
        // still row 2.
        Assert.Equal(g.Index(3, 2), g.CellOf(3 * s, 2 * s + s - 1));
        Assert.Equal(g.Index(0, 0), g.CellOf(s - 1, 0));
        int c = g.Index(7, 5);
        Assert.Equal((7 * s + s / 2, 5 * s + s / 2), (g.CenterX(c), g.CenterY(c)));
        Assert.Equal(c, g.CellOf(g.CenterX(c), g.CenterY(c)));
        Assert.True(g.InBounds(9, 7));
        Assert.False(g.InBounds(10, 0));
        Assert.False(g.InBounds(0, -1));
    }

    [Fact]
    public void ClimbsFromRiverToPlateauOnlyThroughRamps()
    {
        // Heights run from 0 to 8 in steps of one, so every neighbour can be reached both ways.
        var g = Parse("~xyz.123#");
        for (int x = 0; x < 8; x++)
        {
            Assert.True(g.CanStep(x, 0, x + 1, 0));
            Assert.True(g.CanStep(x + 1, 0, x, 0));
        }
        var cliff = Parse(".#\n~.\n.y");
        // The straight pairs differ by 4, 4 and 2 quarters. Linked takes cell indices; its
        // diagonal from height 0 to 2 fails because both corners stand at 4.
        Assert.False(cliff.CanStep(0, 0, 1, 0));
        Assert.False(cliff.CanStep(1, 0, 0, 0));
        Assert.False(cliff.CanStep(0, 0, 0, 1));
        Assert.False(cliff.CanStep(0, 2, 1, 2));
        Assert.False(cliff.Linked(cliff.Index(0, 1), cliff.Index(1, 2)));
    }

    /// <summary>
    /// In 12/23 the ends differ by two quarters, but each leg past a corner climbs only one, so it
    /// passes. In the last case the target itself is blocked.
    /// </summary>
    [Theory]
    // Diagonal from (0,0) to (1,1) past the corner cell at (1,0) or (0,1).
    [InlineData("..\n..", true)]
    [InlineData(".T\n..", false)]
    [InlineData("..\nT.", false)]
    [InlineData(".o\n..", false)]
    [InlineData(".#\n..", false)]
    [InlineData(".3\n.#", false)]
    [InlineData("12\n23", true)]
    [InlineData(".1\n1.", true)]
    [InlineData("..\n.T", false)]
    public void DiagonalStepNeedsBothCornersPassable(string text, bool ok)
    {
        var g = Parse(text);
        Assert.Equal(ok, g.CanStep(0, 0, 1, 1));
        Assert.Equal(ok, g.CanStep(1, 1, 0, 0));
    }

    [Fact]
    public void StepsOutsideTheGridAreRefusedAndStandingStillIsAllowed()
    {
        var g = Parse("..\n..");
        // Outside coordinates must give false rather than an index error.
        Assert.False(g.CanStep(0, 0, -1, 0));
        Assert.False(g.CanStep(1, 1, 2, 2));
        Assert.False(g.CanStep(1, 0, 1, -1));
        Assert.True(g.CanStep(1, 1, 1, 1));
    }

    [Fact]
    public void DirectionTablesGoClockwiseWithOppositesFourApart()
    {
        for (int d = 0; d < 8; d++)
        {
            // Flipping bit 2 turns a direction by four, for example 1 into 5. Odd directions are
            // the diagonals.
            Assert.Equal(-MapGrid.DirX[d], MapGrid.DirX[d ^ 4]);
            Assert.Equal(-MapGrid.DirY[d], MapGrid.DirY[d ^ 4]);
            Assert.Equal(d % 2 == 1, MapGrid.DirX[d] != 0 && MapGrid.DirY[d] != 0);
        }
        // Direction 2 points to a higher row, so y grows downwards.
        Assert.Equal((0, 1), (MapGrid.DirX[2], MapGrid.DirY[2]));
        Assert.Equal((1, -1), (MapGrid.DirX[7], MapGrid.DirY[7]));
    }
}
