/*
 * Turns a map text into a MapGrid and a list of markers. Parse sorts the lines into rows and
 * marker lines, sizes the grid by the first row and lets Apply write each character. NumberBushes
 * then replaces the temporary bush marks, and ParseMarker reads the marker lines last, as it needs
 * the grid width to turn coordinates into cells. Malformed input ends in an exception.
 */
using System.Globalization;

namespace Vantor.Sim;

/// <summary>Reads a map text: one character per cell, one line per row, then "@" marker lines.</summary>
public static class MapText
{
    /// <summary>Builds the grid and appends every marker of the text, grid characters first, to <paramref name="markers"/>.</summary>
    public static MapGrid Parse(string text, int cellSize, List<MapMarker> markers)
    {
        var rows = new List<string>();
        var lines = new List<string>();
        foreach (string raw in text.Split('\n'))
        {
            // Leading spaces are kept, and Apply rejects a space as an unknown character.
            string line = raw.TrimEnd('\r', ' ');
            if (line.Length == 0 || line[0] == ';') continue;
            if (line[0] == '@') lines.Add(line);
            else rows.Add(line);
        }

        int width = rows.Count == 0 ? 0 : rows[0].Length;
        var grid = new MapGrid(width, rows.Count, cellSize);
        for (int y = 0; y < rows.Count; y++)
        {
            string row = rows[y];
            // The row number in the message counts from 0 and skips blank, comment and marker
            // lines.
            if (row.Length != width) throw new ArgumentException("Dòng bản đồ " + y + " sai độ dài");
            for (int x = 0; x < width; x++) Apply(grid, x + y * width, row[x], markers);
        }

        // Has to wait for the last row, since a bush can spread into rows below it.
        NumberBushes(grid);
        foreach (string line in lines) markers.Add(ParseMarker(line, width));
        return grid;
    }

    /// <summary>
    /// The grid starts as walkable ground at level 1, so each case writes only what differs, and a
    /// marker character leaves plain ground under it.
    /// </summary>
    private static void Apply(MapGrid g, int cell, char c, List<MapMarker> markers)
    {
        switch (c)
        {
            case '.': break;
            case '#': g.Level[cell] = 2; break;
            case '~': g.Level[cell] = 0; break;
            // A digit adds quarter levels: '2' gives 1 × 4 + 2 = 6. Linked allows a difference of
            // 1, so ". 1 2 3 #" with heights 4 to 8 is a walkable ramp.
            case '1': case '2': case '3': g.Sub[cell] = (byte)(c - '0'); break;
            // The same ramp one level down: 'x', 'y' and 'z' give heights 1, 2 and 3, between '~'
            // at 0 and '.' at 4.
            case 'x': case 'y': case 'z': g.Level[cell] = 0; g.Sub[cell] = (byte)(c - 'w'); break;
            case 'T': case 'X': g.Flags[cell] = MapGrid.Blocked | MapGrid.BlocksVision; break;
            case 't': g.Level[cell] = 2; g.Flags[cell] = MapGrid.Blocked | MapGrid.BlocksVision; break;
            // Stops movement but not sight.
            case 'o': g.Flags[cell] = MapGrid.Blocked; break;
            // Marked with 255 until numbering; 255 is never a bush number.
            case 'g': g.Bush[cell] = 255; break;
            // Two letters share one Kind and differ by team: 'B' is stored as Kind 'A' with team
            // 1.
            case 'A': markers.Add(GridMarker('A', 0, cell)); break;
            case 'B': markers.Add(GridMarker('A', 1, cell)); break;
            case 'K': markers.Add(GridMarker('K', 0, cell)); break;
            case 'k': markers.Add(GridMarker('K', 1, cell)); break;
            case 'a': markers.Add(GridMarker('a', 0, cell)); break;
            case 'b': markers.Add(GridMarker('a', 1, cell)); break;
            case 'c': markers.Add(GridMarker('c', 0, cell)); break;
            case 'd': markers.Add(GridMarker('c', 1, cell)); break;
            default: throw new ArgumentException("Ký tự bản đồ lạ: " + c);
        }
    }

    private static MapMarker GridMarker(char kind, int team, int cell) => new(kind, team, cell, null, 0, 0, null, null);

    /// <summary>Bushes are the orthogonally connected groups of bush cells, numbered in cell order from 1.</summary>
    private static void NumberBushes(MapGrid g)
    {
        int n = g.CellCount, count = 0;
        var stack = new Stack<int>();
        for (int start = 0; start < n; start++)
        {
            if (g.Bush[start] != 255) continue;
            // More than 254 bushes cannot be told apart in a byte; the extra ones stay plain ground.
            byte id = count < 254 ? (byte)++count : (byte)0;
            // Numbered before it is pushed, so no cell enters the stack twice; an id of 0 also
            // clears the 255 mark.
            g.Bush[start] = id;
            stack.Push(start);
            while (stack.Count > 0)
            {
                int c = stack.Pop();
                int cx = c % g.Width, cy = c / g.Width;
                // Even directions are the orthogonal ones, so bushes touching only at a corner
                // stay separate.
                for (int d = 0; d < 8; d += 2)
                {
                    int nx = cx + MapGrid.DirX[d], ny = cy + MapGrid.DirY[d];
                    // Without this test a step past the right edge would land on the next row's
                    // first cell.
                    if (!g.InBounds(nx, ny)) continue;
                    int nc = nx + ny * g.Width;
                    if (g.Bush[nc] != 255) continue;
                    g.Bush[nc] = id;
                    stack.Push(nc);
                }
            }
        }
        g.BushCount = count;
    }

    /// <summary>
    /// Fields are split at spaces, so "@" stands alone as f[0]. With width 20, "@ tower 0 1 2 10 5"
    /// gives team 0, lane 1, tier 2 and cell 10 + 5 × 20 = 110.
    /// </summary>
    private static MapMarker ParseMarker(string line, int width)
    {
        string[] f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        string name = f[1];
        int team = Int(f[2]);
        int lane = -1, tier = 0, first = 3;
        string? text = null;
        switch (name)
        {
            case "tower": lane = Int(f[3]); tier = Int(f[4]); first = 5; break;
            case "spawn": case "way": lane = Int(f[3]); first = 4; break;
            case "camp": text = f[3]; first = 4; break;
            case "t4": tier = 4; break;
        }

        // The rest are x y pairs; at least one is required, because cells[0] becomes the marker's
        // Cell.
        var cells = new int[(f.Length - first) / 2];
        for (int i = 0; i < cells.Length; i++) cells[i] = Int(f[first + 2 * i]) + Int(f[first + 2 * i + 1]) * width;
        return new MapMarker('\0', team, cells[0], name, lane, tier, cells, text);
    }

    /// <summary>
    /// The invariant culture makes a map read the same under any system locale.
    /// </summary>
    private static int Int(string s) => int.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
}
