/*
 * Checks the text format of maps: the grid characters, the lines starting with @ that place named
 * markers, and the errors for bad input. The Parse helper returns the grid and fills the given
 * list with markers, those drawn in the grid as well as those on their own lines. A cell number is
 * x + y × width, which is how the expected marker positions are worked out.
 */
namespace Vantor.Sim.Tests;

public class MapTextTests
{
    /// <summary>
    /// Tests that don't look at markers leave the list out and get a throwaway one.
    /// </summary>
    private static MapGrid Parse(string text, List<MapMarker>? markers = null) =>
        MapText.Parse(text, 64, markers ?? new List<MapMarker>());

    [Fact]
    public void CarriageReturnsTrailingSpacesCommentsAndMarkerLinesAreNotPartOfTheGrid()
    {
        var markers = new List<MapMarker>();
        // After cleaning, four rows remain: XXXX, X.gX, X~#X and XXXX. The marker line between the
        // second and third must not count as a row.
        var g = Parse("XXXX  \r\n; a comment\r\nX.gX\r \n\n@ shop -1 1 1\nX~#X\r\nXXXX", markers);
        Assert.Equal(4, g.Width);
        Assert.Equal(4, g.Height);
        Assert.Equal(64 << 10, g.CellSub);
        Assert.Equal(0, g.Level[g.Index(1, 2)]);
        Assert.Equal(2, g.Level[g.Index(2, 2)]);
        Assert.Equal(1, g.Bush[g.Index(2, 1)]);
        var shop = Assert.Single(markers);
        Assert.Equal(g.Index(1, 1), shop.Cell);
    }

    [Fact]
    public void ShortFourthRowFailsWithItsRowNumber()
    {
        var e = Assert.Throws<ArgumentException>(() => Parse("....\n....\n....\n...\n...."));
        // Rows count from zero, so the fourth row is reported as 3.
        Assert.Equal("Dòng bản đồ 3 sai độ dài", e.Message);
    }

    /// <summary>
    /// Case matters, since c is in the legend and C is not. The tab sits inside the row, where
    /// trimming the end does not reach it.
    /// </summary>
    [Theory]
    [InlineData('?')]
    [InlineData('C')]
    [InlineData('\t')]
    public void UnknownCharacterFails(char c)
    {
        var e = Assert.Throws<ArgumentException>(() => Parse("...\n." + c + "."));
        Assert.Equal("Ký tự bản đồ lạ: " + c, e.Message);
    }

    /// <summary>
    /// The last column is 4 × level + sub: 3 gives 4 + 3 = 7 and z gives 0 + 3 = 3. Characters that
    /// place markers, such as A and k, leave plain ground.
    /// </summary>
    [Theory]
    [InlineData('.', 1, 0, 0, 4)]
    [InlineData('#', 2, 0, 0, 8)]
    [InlineData('~', 0, 0, 0, 0)]
    [InlineData('1', 1, 1, 0, 5)]
    [InlineData('2', 1, 2, 0, 6)]
    [InlineData('3', 1, 3, 0, 7)]
    [InlineData('x', 0, 1, 0, 1)]
    [InlineData('y', 0, 2, 0, 2)]
    [InlineData('z', 0, 3, 0, 3)]
    [InlineData('T', 1, 0, 3, 4)]
    [InlineData('X', 1, 0, 3, 4)]
    [InlineData('t', 2, 0, 3, 8)]
    [InlineData('o', 1, 0, 1, 4)]
    [InlineData('g', 1, 0, 0, 4)]
    [InlineData('A', 1, 0, 0, 4)]
    [InlineData('k', 1, 0, 0, 4)]
    [InlineData('d', 1, 0, 0, 4)]
    public void LegendSetsLevelRampAndFlags(char c, int level, int sub, int flags, int height4)
    {
        var g = Parse(c.ToString());
        Assert.Equal(level, g.Level[0]);
        Assert.Equal(sub, g.Sub[0]);
        Assert.Equal(flags, g.Flags[0]);
        Assert.Equal(height4, g.Height4(0));
    }

    [Fact]
    public void GridCharactersBecomeMarkersOfTheirTeamInCellOrder()
    {
        var markers = new List<MapMarker>();
        Parse("AKac\nBkbd", markers);
        // Team 1 is drawn with B, k, b and d, but its markers carry the same kinds as team 0: A,
        // K, a and c.
        var expected = new (char Kind, int Team)[] { ('A', 0), ('K', 0), ('a', 0), ('c', 0), ('A', 1), ('K', 1), ('a', 1), ('c', 1) };
        Assert.Equal(expected.Length, markers.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            var m = markers[i];
            Assert.Equal(expected[i], (m.Kind, m.Team));
            // Every cell of this map holds a marker, so the list index equals the cell number.
            Assert.Equal(i, m.Cell);
            Assert.Null(m.Name);
            Assert.Null(m.Cells);
            Assert.Equal(0, m.Lane);
            Assert.Equal(0, m.Tier);
        }
    }

    [Fact]
    public void BushesJoinOrthogonallyNeverAtCorners()
    {
        // Cell order numbering: the top-left pair is 1, the corner-touching cell 2, the L shape 3.
        var g = Parse("gg..g\n..g.g\n...gg");
        // Numbers are given out at the first cell met in reading order. The group starting at the
        // top right gets 2; the lone cell at (2, 1) touches others only at corners and gets 3.
        Assert.Equal(3, g.BushCount);
        Assert.Equal(new byte[] { 1, 1, 0, 0, 2, 0, 0, 3, 0, 2, 0, 0, 0, 2, 2 }, g.Bush);
    }

    [Fact]
    public void BushesPast254StayPlainGround()
    {
        var g = Parse(string.Concat(Enumerable.Repeat("g.", 255)));
        Assert.Equal(254, g.BushCount);
        // Bushes stand on even cells, so the 254th is at cell 506 and the 255th, at 508, gets no
        // number.
        Assert.Equal(254, g.Bush[2 * 253]);
        Assert.Equal(0, g.Bush[2 * 254]);
        Assert.True(g.Walkable(2 * 254));
    }

    [Fact]
    public void MarkerLinesReadTheirFieldsByName()
    {
        // Each name has its own field order: tower reads team, lane, tier, x, y; way reads team,
        // lane and then pairs; camp has a text before its position.
        var markers = new List<MapMarker>();
        var g = Parse(new string('.', 160) + "\n" +
                      "@ t4 0 21 130\n" +
                      "@   tower  1 2 3   146 111\n" +
                      "@ way 0 1 31 128 128 31 139\n" +
                      "@ camp -1 golem_lava 55 55\n" +
                      "@ fountain 1 150 9", markers);
        Assert.Equal(160, g.Width);
        Assert.Equal(5, markers.Count);

        // The marker's own Cells goes into the expected value because arrays compare by reference;
        // the contents are checked on their own below.
        Assert.Equal(new MapMarker('\0', 0, 21 + 130 * 160, "t4", -1, 4, markers[0].Cells, null), markers[0]);
        Assert.Equal(new[] { 21 + 130 * 160 }, markers[0].Cells);

        var tower = markers[1];
        Assert.Equal(("tower", 1, 2, 3, 146 + 111 * 160), (tower.Name, tower.Team, tower.Lane, tower.Tier, tower.Cell));

        // The unpaired trailing number is dropped.
        var way = markers[2];
        // A path's marker keeps tier 0.
        Assert.Equal((0, 1, 0), (way.Team, way.Lane, way.Tier));
        Assert.Equal(new[] { 31 + 128 * 160, 128 + 31 * 160 }, way.Cells);

        var camp = markers[3];
        Assert.Equal(("camp", -1, -1, "golem_lava", 55 + 55 * 160), (camp.Name, camp.Team, camp.Lane, camp.Text, camp.Cell));

        // Fields that a name does not carry keep their defaults: lane -1, tier 0 and no text.
        Assert.Equal(("fountain", -1, 0, (string?)null), (markers[4].Name, markers[4].Lane, markers[4].Tier, markers[4].Text));
    }

    /// <summary>
    /// The tower line has team, lane and tier but no position; the second fountain line lacks only
    /// its y.
    /// </summary>
    [Theory]
    [InlineData("@ shop")]
    [InlineData("@ fountain 0")]
    [InlineData("@ fountain 0 5")]
    [InlineData("@ tower 0 1 1")]
    [InlineData("@ camp 0")]
    public void MarkerLineWithMissingFieldFails(string line)
    {
        Assert.Throws<IndexOutOfRangeException>(() => Parse("...\n" + line));
    }

    /// <summary>
    /// Puts a bad value in the team, lane, tier, y and x fields in turn; a fraction is refused too.
    /// </summary>
    [Theory]
    [InlineData("@ fountain red 1 1")]
    [InlineData("@ tower 0 top 1 1 1")]
    [InlineData("@ tower 0 0 one 1 1")]
    [InlineData("@ spawn 0 0 1 y")]
    [InlineData("@ shop -1 1.5 1")]
    public void MarkerLineWithNonNumericFieldFails(string line)
    {
        Assert.Throws<FormatException>(() => Parse("...\n" + line));
    }

    [Fact]
    public void EmptyTextGivesAnEmptyGrid()
    {
        var g = Parse("; nothing\n\n");
        Assert.Equal((0, 0, 0), (g.Width, g.Height, g.BushCount));
    }
}
