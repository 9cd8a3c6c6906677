/*
 * Tests the map render command both as a command line and as a picture in memory. The command
 * tests read the written PNG back or check the refusals, while the colour test samples single
 * pixels of MapCommand.Render through Pixel.
 */
using Vantor.Scenarios;

namespace Vantor.Cli.Tests;

public class MapCommandTests
{
    /// <summary>
    /// Rgb holds three bytes a pixel, row after row: in a picture 576 wide, pixel (4, 4) starts at
    /// (4 + 4 * 576) * 3 = 6924.
    /// </summary>
    private static (byte, byte, byte) Pixel(MapPicture p, int x, int y)
    {
        int i = (x + y * p.Width) * 3;
        return (p.Rgb[i], p.Rgb[i + 1], p.Rgb[i + 2]);
    }

    /// <summary>
    /// Sizes are map cells times scale: duel is 72 by 40 cells, so scale 12 gives 864 by 480; full
    /// is 160 by 160.
    /// </summary>
    [Theory]
    [InlineData("duel", 12, 864, 480)]
    [InlineData("full", 2, 320, 320)]
    public void RenderWritesAPngOfTheMapSize(string map, int scale, int width, int height)
    {
        string file = Path.Combine(Path.GetTempPath(), $"vantor-map-{Guid.NewGuid():N}.png");
        try
        {
            int rc = Program.Build().Parse(new[] { "map", "render", "--map", map, "--scale", scale.ToString(), "--out", file }).Invoke();
            Assert.Equal(0, rc);
            byte[] png = File.ReadAllBytes(file);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }, png[..8]);
            // IHDR carries the size big-endian at bytes 16..23: the map, then the legend band under it.
            var picture = MapCommand.Render(map == "full" ? MapFull.Text : MapM1.Text, scale);
            Assert.Equal((width, height), (picture.Width, picture.MapHeight));
            Assert.InRange(picture.Height - picture.MapHeight, 30, 200);
            // The shifts bind tighter than the ors: 864 is stored as 0, 0, 3, 96, and 3 * 256 + 96
            // gives it back.
            Assert.Equal(picture.Width, png[16] << 24 | png[17] << 16 | png[18] << 8 | png[19]);
            Assert.Equal(picture.Height, png[20] << 24 | png[21] << 16 | png[22] << 8 | png[23]);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void RefusesAnUnknownMapAndABadScale()
    {
        string file = Path.Combine(Path.GetTempPath(), $"vantor-map-{Guid.NewGuid():N}.png");
        Assert.NotEqual(0, Program.Build().Parse(new[] { "map", "render", "--map", "moon", "--out", file }).Invoke());
        Assert.NotEqual(0, Program.Build().Parse(new[] { "map", "render", "--scale", "1", "--out", file }).Invoke());
        // Both refused commands were given this same path, so one check shows that neither wrote a
        // file.
        Assert.False(File.Exists(file));
        // A folder that is not there is named, not met with a crash.
        var missing = Tool.Run("map", "render", "--out", Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid().ToString("N"), "m.png"));
        Assert.Equal(2, missing.Code);
        Assert.Contains("does not exist", missing.Err);
    }

    [Fact]
    public void TerrainAndMarkersShowInTheirColours()
    {
        // At scale 8 a cell spans eight pixels, and adding 4 samples its middle: river cell (35,
        // 1) is read at pixel (284, 12).
        var p = MapCommand.Render(MapM1.Text, 8);
        var wall = Pixel(p, 4, 4);
        var river = Pixel(p, 35 * 8 + 4, 1 * 8 + 4);
        var ground = Pixel(p, 2 * 8 + 4, 1 * 8 + 4);
        var plateau = Pixel(p, 13 * 8 + 4, 7 * 8 + 4);
        Assert.Equal(4, new HashSet<(byte, byte, byte)> { wall, river, ground, plateau }.Count);
        Assert.True(river.Item3 > river.Item1, "river is blue");
        // The team-0 fountain at (3, 19) is drawn over the ground in team 0's blue, team 1's at (68, 20) in red.
        var f0 = Pixel(p, 3 * 8 + 4 - 10, 19 * 8 + 4);
        // Ten pixels left of the centre lies outside the fountain's own cell (x = 538 is in column
        // 67, not 68), so the marker has to be wider than one cell.
        var f1 = Pixel(p, 68 * 8 + 4 - 10, 20 * 8 + 4);
        Assert.True(f0.Item3 > 200 && f0.Item1 < 100, $"team 0 fountain {f0}");
        Assert.True(f1.Item1 > 200 && f1.Item3 < 100, $"team 1 fountain {f1}");
    }
}
