/*
 * Builds a fixed 72 by 40 terrain by applying ordered rules to each cell of a flat grid; later
 * rules read what earlier ones wrote, and a continue shields a cell from the rest.
 */
using Vantor.Client.View;

namespace Vantor.Client;

/// <summary>The terrain the watched match is played on.</summary>
public static class MatchMaps
{
    /// <summary>A 72 × 40 practice field: ground with a river, two plateaus, trees, rocks and bushes.</summary>
    public static TerrainGrid Grid()
    {
        const int w = 72, h = 40;
        var g = TerrainGrid.Flat(w, h, 64);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int c = x + y * w;
                if (x == 0 || y == 0 || x == w - 1 || y == h - 1) { g.Flags[c] = 3; continue; }
                if (x >= 33 && x < 39) { g.Level[c] = 0; continue; }
                // Sub falls towards the river: x 30, 31 and 32 give 3, 2 and 1, mirrored by 1, 2
                // and 3 at x 39 to 41.
                if (x is 30 or 31 or 32) { g.Level[c] = 0; g.Sub[c] = (byte)(33 - x); if (y > 16 && y < 24) continue; }
                if (x is 39 or 40 or 41) { g.Level[c] = 0; g.Sub[c] = (byte)(x - 38); }
                if (y >= 7 && y < 13 && x >= 12 && x < 28) g.Level[c] = 2;
                if (y >= 27 && y < 33 && x >= 44 && x < 60) g.Level[c] = 2;
                // The remainder test scatters cells the same way on each call; the Level and Sub
                // tests keep them off plateaus, river and banks.
                if ((x * 7 + y * 13) % 23 == 0 && (y < 14 || y > 26) && g.Level[c] == 1 && g.Sub[c] == 0) g.Flags[c] = 3;
                if ((x * 5 + y * 11) % 41 == 0 && y > 14 && y < 26 && g.Level[c] == 1) g.Flags[c] = 1;
                if (y >= 15 && y < 17 && x >= 20 && x < 24) g.Bush[c] = 1;
                if (y >= 23 && y < 25 && x >= 48 && x < 52) g.Bush[c] = 2;
            }
        return g;
    }
}
