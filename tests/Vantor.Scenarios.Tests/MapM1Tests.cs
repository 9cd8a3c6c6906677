/*
 * Checks the 72 by 40 M1 map from its parsed text: that its markers stand at the expected cells,
 * and that one fountain can walk to the other.
 */
using Vantor.Sim;

namespace Vantor.Scenarios.Tests;

public class MapM1Tests
{
    [Fact]
    public void ParsesWithBothBasesMarked()
    {
        var markers = new List<MapMarker>();
        var g = MapText.Parse(MapM1.Text, 64, markers);
        Assert.Equal((72, 40), (g.Width, g.Height));
        var found = new List<(char, int, int, int)>();
        // A cell number unfolds by the width: 1371 is x = 1371 % 72 = 3 and y = 1371 / 72 = 19.
        // Both lists are sorted before comparing, so marker order does not matter.
        foreach (var m in markers) found.Add((m.Kind, m.Team, m.Cell % g.Width, m.Cell / g.Width));
        found.Sort();
        var expected = new List<(char, int, int, int)>
        {
            ('A', 0, 3, 19), ('K', 0, 7, 19), ('a', 0, 19, 17), ('c', 0, 11, 20),
            ('c', 1, 60, 19), ('K', 1, 64, 20), ('A', 1, 68, 20), ('a', 1, 52, 22),
        };
        expected.Sort();
        Assert.Equal(expected, found);
    }

    [Fact]
    public void FountainsReachEachOtherAcrossTheRiver()
    {
        var markers = new List<MapMarker>();
        var g = MapText.Parse(MapM1.Text, 64, markers);
        int from = markers.Find(m => m.Kind == 'A' && m.Team == 0).Cell;
        int to = markers.Find(m => m.Kind == 'A' && m.Team == 1).Cell;
        Assert.True(MapChecks.Reach(g, from)[to]);
        // Reach marks its start without testing it, so standing ground is checked apart.
        foreach (var m in markers) Assert.True(g.Walkable(m.Cell));
    }
}
