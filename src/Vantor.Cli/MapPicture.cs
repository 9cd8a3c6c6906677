/*
 * Paints a map into a raw RGB buffer, entirely from the constructor: once it returns, the public
 * fields hold a finished picture. Layers go on from back to front, with terrain, bush numbers,
 * routes, other markers and then the legend, so a later layer covers an earlier one. Terrain
 * colours come from the map text, while cliffs and bushes come from the parsed grid, so both must
 * describe the same map. The shape and text helpers all end in Plot, which clips to the picture.
 */
using Vantor.Sim;

namespace Vantor.Cli;

/// <summary>
/// Draws a parsed map and its markers into an RGB picture, <see cref="Scale"/> pixels per cell, with a legend
/// band under the map.
/// </summary>
public sealed class MapPicture
{
    public readonly int Scale;
    public readonly int Width, Height, MapHeight;
    /// <summary>
    /// Three bytes per pixel in the order red, green, blue, rows from the top down without padding:
    /// pixel (x, y) starts at (x + y * Width) * 3.
    /// </summary>
    public readonly byte[] Rgb;
    private readonly MapGrid _map;

    private static readonly (byte R, byte G, byte B) Team0 = (40, 120, 255), Team1 = (235, 50, 45), Neutral = (240, 200, 40);

    public MapPicture(MapGrid map, string text, List<MapMarker> markers, int scale)
    {
        _map = map;
        Scale = scale;
        Width = map.Width * scale;
        MapHeight = map.Height * scale;
        // With null the legend is only measured, because the height must be known before the
        // buffer can be allocated. The drawing call below must pass the same width, or its rows
        // would wrap differently from the band reserved here.
        Height = MapHeight + LegendLayout(Width, null);
        Rgb = new byte[Width * Height * 3];
        DrawTerrain(text);
        DrawBushNumbers();
        // All routes are drawn before any other marker, so that a lane passing through a tower or
        // camp does not cross out its symbol.
        foreach (var m in markers) if (m.Name == "way") DrawRoute(m);
        foreach (var m in markers) if (m.Name != "way") DrawMarker(m);
        Fill(0, MapHeight, Width, Height - MapHeight, 24, 26, 30);
        LegendLayout(Width, this);
    }

    /// <summary>
    /// LegendRow is both the height of a row and the width of the square that holds an entry's
    /// symbol; LegendText is the font size and LegendSymbol the scale given to Symbol.
    /// </summary>
    private const int LegendRow = 30, LegendText = 2, LegendSymbol = 6;

    /// <summary>
    /// An entry with an empty Symbol shows a swatch in the colour of its Cell character; otherwise
    /// Symbol picks the drawing and Cell is ignored.
    /// </summary>
    private static readonly (string Label, char Cell, string Symbol)[] Legend =
    {
        ("WALL", 'X', ""), ("TREE", 'T', ""), ("ROCK", 'o', ""), ("BUSH", 'g', ""), ("GROUND", '.', ""),
        ("RIVER", '~', ""), ("BANK", 'y', ""), ("RAMP", '2', ""), ("PLATEAU", '#', ""),
        ("FOUNTAIN", '\0', "fountain"), ("CORE", '\0', "core"), ("TOWER TIER", '\0', "tower"), ("SPAWN", '\0', "spawn"),
        ("LANE", '\0', "way"), ("CAMP S M L", '\0', "camp"), ("GOLEM", '\0', "golem"), ("SHOP", '\0', "shop"),
    };

    /// <summary>Lays the legend out in rows across the picture's width; draws it when given a picture, returns its height.</summary>
    private static int LegendLayout(int width, MapPicture? into)
    {
        int x = 8, y = 8;
        foreach (var (label, cell, symbol) in Legend)
        {
            // The label starts 4 pixels after the symbol square, so 12 of these 16 pixels remain
            // as the gap to the next entry.
            int w = LegendRow + PixelFont.Measure(label, LegendText) + 16;
            // The test on x keeps an entry wider than the picture from wrapping off a row that is
            // still empty; it is cut at the edge instead.
            if (x + w > width && x > 8)
            {
                x = 8;
                y += LegendRow;
            }
            into?.LegendEntry(label, cell, symbol, x, into.MapHeight + y);
            x += w;
        }
        // y is the top of the last row, so that row and a bottom margin are added: one row gives 8
        // + 30 + 8 = 46, two give 38 + 30 + 8 = 76.
        return y + LegendRow + 8;
    }

    private void LegendEntry(string label, char cell, string symbol, int x, int y)
    {
        int cx = x + LegendRow / 2, cy = y + LegendRow / 2;
        if (symbol.Length == 0)
        {
            // A grey square of 24 pixels under a coloured one of 22 leaves a one-pixel frame,
            // which keeps dark swatches visible on the dark band.
            var (r, g, b) = CellColour(cell);
            Fill(x + 3, y + 3, LegendRow - 6, LegendRow - 6, 110, 110, 116);
            Fill(x + 4, y + 4, LegendRow - 8, LegendRow - 8, r, g, b);
        }
        else if (symbol == "way")
        {
            for (int k = -1; k <= 1; k++) Line(x + 2, cy + k, x + LegendRow - 2, cy + k, Team0);
        }
        else
        {
            // A golem is a camp whose text gives the letters "GL"; team -1 selects the neutral
            // colour, and tier 1 makes the sample tower show a 1.
            Symbol(symbol == "golem" ? "camp" : symbol, cx, cy, symbol is "golem" or "shop" ? -1 : 0, 1,
                   symbol == "golem" ? "golem_lava" : "small", LegendSymbol);
        }
        Label(label, x + LegendRow + 4 + PixelFont.Measure(label, LegendText) / 2, cy, LegendText, (230, 230, 230));
    }

    /// <summary>
    /// Any character not listed, '.' included, gets the ground colour.
    /// </summary>
    private static (byte, byte, byte) CellColour(char c) => c switch
    {
        '~' => (38, 92, 160),
        'x' => (62, 118, 170),
        'y' => (88, 138, 150),
        'z' => (112, 150, 120),
        '1' => (150, 160, 100),
        '2' => (170, 165, 110),
        '3' => (190, 172, 122),
        '#' => (205, 185, 135),
        'T' => (28, 70, 34),
        't' => (60, 82, 40),
        'X' => (20, 20, 24),
        'o' => (128, 128, 132),
        'g' => (110, 200, 60),
        _ => (126, 158, 86),
    };

    private void DrawTerrain(string text)
    {
        int y = 0;
        foreach (string raw in text.Split('\n'))
        {
            // Cells beyond the end of a short line are not painted and stay black, the buffer's
            // initial value.
            string line = raw.TrimEnd('\r', ' ');
            // These lines are not map rows, so they must be skipped without advancing y, or all
            // later rows would shift down.
            if (line.Length == 0 || line[0] == ';' || line[0] == '@') continue;
            for (int x = 0; x < line.Length && x < _map.Width; x++)
            {
                char c = line[x];
                var (r, g, b) = CellColour(c);
                Fill(x * Scale, y * Scale, Scale, Scale, r, g, b);
                // The inner square is centred by integer division: at scale 6 it starts 1 pixel in
                // and is 3 wide, at scale 12 it starts 3 in and is 6 wide.
                if (c is 'T' or 't')
                    Fill(x * Scale + Scale / 4, y * Scale + Scale / 4, Scale - Scale / 2, Scale - Scale / 2, 16, 48, 20);
                else if (c == 'o')
                    Fill(x * Scale + 1, y * Scale + 1, Scale - 2, Scale - 2, 160, 160, 165);
                else if (c == 'g' && Scale >= 4)
                    for (int i = 0; i < Scale; i += 2) Plot(x * Scale + i, y * Scale + (i + Scale / 2) % Scale, 70, 150, 40);
                // A thin dark line where two neighbours cannot be crossed between (a cliff), so levels read at a glance.
                if (x + 1 < _map.Width && Cliff(x, y, x + 1, y)) Fill(x * Scale + Scale - 1, y * Scale, 1, Scale, 40, 34, 28);
                // The line uses this cell's own last pixel row, since the cell below is painted
                // later and would cover a line on its side.
                if (y + 1 < _map.Height && Cliff(x, y, x, y + 1)) Fill(x * Scale, y * Scale + Scale - 1, Scale, 1, 40, 34, 28);
            }
            y++;
            if (y >= _map.Height) break;
        }
    }

    /// <summary>
    /// Only a pair of walkable cells without a link counts; where either cell is not walkable, no
    /// line is drawn.
    /// </summary>
    private bool Cliff(int ax, int ay, int bx, int by)
    {
        int a = _map.Index(ax, ay), b = _map.Index(bx, by);
        return _map.Walkable(a) && _map.Walkable(b) && !_map.Linked(a, b);
    }

    /// <summary>
    /// Puts each bush's number at the average position of its cells, which for a curved bush can
    /// lie outside it. Bush number 0 marks a cell without one, so the arrays have n + 1 places and
    /// are indexed by the number itself.
    /// </summary>
    private void DrawBushNumbers()
    {
        int n = _map.BushCount;
        if (n == 0) return;
        var sx = new long[n + 1];
        var sy = new long[n + 1];
        var count = new int[n + 1];
        for (int c = 0; c < _map.CellCount; c++)
        {
            int b = _map.Bush[c];
            if (b == 0) continue;
            sx[b] += c % _map.Width;
            sy[b] += c / _map.Width;
            count[b]++;
        }
        for (int b = 1; b <= n; b++)
        {
            if (count[b] == 0) continue;
            // This is Scale * (average column + 0.5), kept in integers by doubling both sides.
            // Columns 3 and 4 at scale 6 give (7 * 12 + 6 * 2) / 4 = 24, the border between the
            // two cells.
            int cx = (int)((sx[b] * Scale * 2 + Scale * count[b]) / (2 * count[b]));
            int cy = (int)((sy[b] * Scale * 2 + Scale * count[b]) / (2 * count[b]));
            Label(b.ToString(System.Globalization.CultureInfo.InvariantCulture), cx, cy, 1, (255, 255, 255));
        }
    }

    private void DrawRoute(MapMarker m)
    {
        var colour = TeamColour(m.Team);
        // The two teams' routes share the lanes; shift them apart so both show.
        int shift = m.Team == 0 ? -Scale / 3 : Scale / 3;
        // A "way" marker must carry its cell list, since null would throw here. A single cell
        // gives just a disc, with no line.
        int[] cells = m.Cells!;
        for (int i = 0; i + 1 < cells.Length; i++)
        {
            int ax = Px(cells[i]) + shift, ay = Py(cells[i]) + shift, bx = Px(cells[i + 1]) + shift, by = Py(cells[i + 1]) + shift;
            Line(ax, ay, bx, by, colour);
            // The copy one pixel to the right thickens steep lines; a horizontal one merely grows
            // a pixel longer.
            Line(ax + 1, ay, bx + 1, by, colour);
        }
        foreach (int c in cells) Disc(Px(c) + shift, Py(c) + shift, Math.Max(2, Scale / 3), colour);
    }

    private void DrawMarker(MapMarker m)
    {
        // A marker's name wins over its kind character; an unknown kind becomes "?", which Symbol
        // draws as a plain disc.
        string kind = m.Name ?? m.Kind switch { 'A' => "fountain", 'K' => "core", 'a' => "tower", 'c' => "spawn", _ => "?" };
        Symbol(kind, Px(m.Cell), Py(m.Cell), m.Team, m.Tier, m.Text, Scale);
    }

    /// <summary>
    /// Draws a symbol centred on pixel (x, y), sized by s. Outlines come from painting a larger
    /// shape and then a smaller one over it: a fountain at scale 6 is a white disc of radius 12
    /// under a team disc of radius 10, leaving a 2-pixel ring.
    /// </summary>
    private void Symbol(string kind, int x, int y, int team, int tier, string? text, int s)
    {
        var colour = TeamColour(team);
        switch (kind)
        {
            case "fountain":
                Disc(x, y, s * 2, (255, 255, 255));
                Disc(x, y, s * 2 - 2, colour);
                Label("F", x, y, 2, (255, 255, 255));
                break;
            case "core":
                Box(x, y, s * 2, (255, 255, 255));
                Box(x, y, s * 2 - 2, colour);
                Label("K", x, y, 2, (255, 255, 255));
                break;
            case "tower":
            case "t4":
                Box(x, y, s, (0, 0, 0));
                Box(x, y, s - 1, colour);
                Label(tier > 0 ? tier.ToString(System.Globalization.CultureInfo.InvariantCulture) : "T", x, y, 1, (255, 255, 255));
                break;
            case "spawn":
                Diamond(x, y, s, (255, 255, 255));
                Diamond(x, y, s - 2, colour);
                break;
            case "camp":
                Disc(x, y, s + 2, (0, 0, 0));
                Disc(x, y, s + 1, team < 0 ? Neutral : colour);
                Label(CampLetter(text), x, y, 1, (0, 0, 0));
                break;
            case "shop":
                Box(x, y, s + 2, (0, 0, 0));
                Box(x, y, s + 1, Neutral);
                Label("$", x, y, 1, (0, 0, 0));
                break;
            default:
                Disc(x, y, s / 2 + 1, colour);
                break;
        }
    }

    /// <summary>
    /// The null and empty case must come before the last one, which takes the first character. The
    /// length test guards kind[6], so a bare "golem_" falls through to "G".
    /// </summary>
    private static string CampLetter(string? kind) => kind switch
    {
        "small" => "S",
        "medium" => "M",
        "large" => "L",
        null or "" => "?",
        // Golems by their element: lava GL, moss GM.
        _ when kind.StartsWith("golem_", StringComparison.Ordinal) && kind.Length > 6 => "G" + char.ToUpperInvariant(kind[6]),
        _ => kind.Substring(0, 1).ToUpperInvariant(),
    };

    private static (byte, byte, byte) TeamColour(int team) => team switch { 0 => Team0, 1 => Team1, _ => Neutral };

    /// <summary>
    /// Cells are numbered row by row, so the remainder is the column and the quotient in Py the
    /// row. With width 100 and scale 6, cell 205 is column 5, row 2, centred on pixel (33, 15).
    /// </summary>
    private int Px(int cell) => cell % _map.Width * Scale + Scale / 2;

    private int Py(int cell) => cell / _map.Width * Scale + Scale / 2;

    private void Label(string text, int cx, int cy, int size, (byte R, byte G, byte B) c)
    {
        int w = PixelFont.Measure(text, size), h = PixelFont.GlyphHeight * size;
        PixelFont.Draw(text, cx - w / 2, cy - h / 2, size, (px, py) => Plot(px, py, c.R, c.G, c.B));
    }

    private void Plot(int x, int y, byte r, byte g, byte b)
    {
        // Cast to uint, a negative coordinate becomes a huge number, so one comparison rejects
        // both ends. Without the x test, a pixel past the right edge would land at the start of
        // the next row.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (x + y * Width) * 3;
        Rgb[i] = r;
        Rgb[i + 1] = g;
        Rgb[i + 2] = b;
    }

    private void Fill(int x, int y, int w, int h, byte r, byte g, byte b)
    {
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
                Plot(x + i, y + j, r, g, b);
    }

    private void Disc(int cx, int cy, int radius, (byte R, byte G, byte B) c)
    {
        for (int j = -radius; j <= radius; j++)
            for (int i = -radius; i <= radius; i++)
                if (i * i + j * j <= radius * radius) Plot(cx + i, cy + j, c.R, c.G, c.B);
    }

    /// <summary>
    /// The side is 2 * half + 1, always odd, so the box has a true centre pixel: half 6 gives 13
    /// pixels.
    /// </summary>
    private void Box(int cx, int cy, int half, (byte R, byte G, byte B) c) =>
        Fill(cx - half, cy - half, 2 * half + 1, 2 * half + 1, c.R, c.G, c.B);

    private void Diamond(int cx, int cy, int radius, (byte R, byte G, byte B) c)
    {
        for (int j = -radius; j <= radius; j++)
            for (int i = -radius; i <= radius; i++)
                if (Math.Abs(i) + Math.Abs(j) <= radius) Plot(cx + i, cy + j, c.R, c.G, c.B);
    }

    /// <summary>
    /// Bresenham's line in integers, with both end points plotted. dy is kept negative so that err
    /// balances the two axes. From (0, 0) to (2, 1), err starts at 1 and the pixels are (0, 0), (1,
    /// 1) and (2, 1).
    /// </summary>
    private void Line(int x0, int y0, int x1, int y1, (byte R, byte G, byte B) c)
    {
        int dx = Math.Abs(x1 - x0), dy = -Math.Abs(y1 - y0), sx = x0 < x1 ? 1 : -1, sy = y0 < y1 ? 1 : -1, err = dx + dy;
        while (true)
        {
            Plot(x0, y0, c.R, c.G, c.B);
            if (x0 == x1 && y0 == y1) return;
            // Taken once, before err changes, so both tests judge the same error; when both pass,
            // the step is diagonal.
            int e2 = 2 * err;
            if (e2 >= dy) { err += dy; x0 += sx; }
            if (e2 <= dx) { err += dx; y0 += sy; }
        }
    }
}
