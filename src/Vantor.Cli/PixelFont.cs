namespace Vantor.Cli;

/// <summary>A 3 × 5 pixel font of digits and capital letters, for labels on map pictures.</summary>
public static class PixelFont
{
    public const int GlyphWidth = 3, GlyphHeight = 5;

    // Each glyph is five rows of three bits, the left pixel in the high bit.
    private static readonly Dictionary<char, int[]> Glyphs = new()
    {
        ['0'] = new[] { 7, 5, 5, 5, 7 }, ['1'] = new[] { 2, 6, 2, 2, 7 }, ['2'] = new[] { 7, 1, 7, 4, 7 },
        ['3'] = new[] { 7, 1, 3, 1, 7 }, ['4'] = new[] { 5, 5, 7, 1, 1 }, ['5'] = new[] { 7, 4, 7, 1, 7 },
        ['6'] = new[] { 7, 4, 7, 5, 7 }, ['7'] = new[] { 7, 1, 2, 2, 2 }, ['8'] = new[] { 7, 5, 7, 5, 7 },
        ['9'] = new[] { 7, 5, 7, 1, 7 },
        ['A'] = new[] { 2, 5, 7, 5, 5 }, ['B'] = new[] { 6, 5, 6, 5, 6 }, ['C'] = new[] { 7, 4, 4, 4, 7 },
        ['D'] = new[] { 6, 5, 5, 5, 6 }, ['E'] = new[] { 7, 4, 6, 4, 7 }, ['F'] = new[] { 7, 4, 6, 4, 4 },
        ['G'] = new[] { 7, 4, 5, 5, 7 }, ['H'] = new[] { 5, 5, 7, 5, 5 }, ['I'] = new[] { 7, 2, 2, 2, 7 },
        ['J'] = new[] { 1, 1, 1, 5, 7 }, ['K'] = new[] { 5, 5, 6, 5, 5 }, ['L'] = new[] { 4, 4, 4, 4, 7 },
        ['M'] = new[] { 5, 7, 7, 5, 5 }, ['N'] = new[] { 6, 5, 5, 5, 5 }, ['O'] = new[] { 7, 5, 5, 5, 7 },
        ['P'] = new[] { 7, 5, 7, 4, 4 }, ['Q'] = new[] { 7, 5, 5, 7, 1 }, ['R'] = new[] { 6, 5, 6, 5, 5 },
        ['S'] = new[] { 7, 4, 7, 1, 7 }, ['T'] = new[] { 7, 2, 2, 2, 2 }, ['U'] = new[] { 5, 5, 5, 5, 7 },
        ['V'] = new[] { 5, 5, 5, 5, 2 }, ['W'] = new[] { 5, 5, 7, 7, 5 }, ['X'] = new[] { 5, 5, 2, 5, 5 },
        ['Y'] = new[] { 5, 5, 2, 2, 2 }, ['Z'] = new[] { 7, 1, 2, 4, 7 }, ['$'] = new[] { 7, 6, 7, 3, 7 },
        ['-'] = new[] { 0, 0, 7, 0, 0 }, [' '] = new[] { 0, 0, 0, 0, 0 },
    };

    /// <summary>Width in pixels of a text drawn at the given pixel size (one blank column between glyphs).</summary>
    public static int Measure(string text, int size) => text.Length == 0 ? 0 : (text.Length * (GlyphWidth + 1) - 1) * size;

    /// <summary>Calls <paramref name="plot"/> for every lit pixel of the text, its top-left corner at (x, y).</summary>
    public static void Draw(string text, int x, int y, int size, Action<int, int> plot)
    {
        foreach (char ch in text)
        {
            if (Glyphs.TryGetValue(char.ToUpperInvariant(ch), out int[]? rows))
                for (int r = 0; r < GlyphHeight; r++)
                    for (int c = 0; c < GlyphWidth; c++)
                        if ((rows[r] >> (GlyphWidth - 1 - c) & 1) != 0)
                            for (int py = 0; py < size; py++)
                                for (int px = 0; px < size; px++)
                                    plot(x + c * size + px, y + r * size + py);
            x += (GlyphWidth + 1) * size;
        }
    }
}
