using System.Numerics;
using System.Text;

namespace Vantor.Client.Ui;

/// <summary>Glyph metrics of one font atlas, in pixels.</summary>
public interface IGlyphs
{
    /// <summary>Pixel size the atlas was made for.</summary>
    int Px { get; }
    /// <summary>The glyph of a codepoint (a stand-in glyph when the atlas lacks it).</summary>
    int Glyph(int codepoint);
    float Advance(int glyph);
    /// <summary>Where the glyph's quad starts relative to the pen on the line's top edge.</summary>
    Vector2 Offset(int glyph);
}

/// <summary>
/// Lays a label out: glyphs on lines broken at spaces when wrapping (and at line feeds), each line
/// placed in the rectangle by the anchor. The result stays in the label until it changes.
/// </summary>
public static class TextLayout
{
    public const int MaxLines = 64;

    public static float LineHeight(int px) => MathF.Round(px * 1.22f);

    /// <summary>Fills the label's glyphs and their quad corners; returns the number of lines.</summary>
    public static int Lay(UiLabel l, IGlyphs a)
    {
        string text = l.Text;
        int n = 0;
        foreach (Rune _ in text.EnumerateRunes()) n++;
        if (l.Glyphs.Length < n) { l.Glyphs = new int[n]; l.At = new Vector2[n]; }
        float lineH = LineHeight(a.Px), maxW = l.Rect.W;
        int count = 0, lineStart = 0, lastSpace = -1, lines = 1;
        float x = 0;
        Span<float> lineWidth = stackalloc float[MaxLines];
        Span<int> lineFirst = stackalloc int[MaxLines];
        lineFirst[0] = 0;
        foreach (Rune r in text.EnumerateRunes())
        {
            int cp = r.Value;
            if (cp == '\n')
            {
                if (lines < MaxLines) { lineWidth[lines - 1] = x; lineFirst[lines] = count; lines++; }
                x = 0; lineStart = count; lastSpace = -1;
                continue;
            }
            int gi = a.Glyph(cp);
            float adv = a.Advance(gi);
            if (l.Wrap && x + adv > maxW && lastSpace >= lineStart && cp != ' ' && lines < MaxLines)
            {
                // The word after the last space moves down to a new line; the space stays behind.
                float shift = l.At[lastSpace].X + a.Advance(l.Glyphs[lastSpace]);
                lineWidth[lines - 1] = l.At[lastSpace].X;
                for (int k = lastSpace + 1; k < count; k++) l.At[k] = new Vector2(l.At[k].X - shift, 0);
                lineFirst[lines] = lastSpace + 1;
                lines++;
                x -= shift;
                lineStart = lastSpace + 1;
                lastSpace = -1;
            }
            if (cp == ' ') lastSpace = count;
            l.Glyphs[count] = gi;
            l.At[count] = new Vector2(x, 0);
            x += adv;
            count++;
        }
        lineWidth[lines - 1] = x;
        l.GlyphCount = count;
        int col = (int)l.Anchor % 3, row = (int)l.Anchor / 3;
        float total = (lines - 1) * lineH + a.Px;
        float top = row == 0 ? l.Rect.Y : row == 1 ? l.Rect.Y + (l.Rect.H - total) / 2f : l.Rect.Y + l.Rect.H - total;
        for (int k = 0, line = 0; k < count; k++)
        {
            while (line + 1 < lines && k >= lineFirst[line + 1]) line++;
            float w = lineWidth[line];
            float left = col == 0 ? l.Rect.X : col == 1 ? l.Rect.X + (l.Rect.W - w) / 2f : l.Rect.X + l.Rect.W - w;
            // The line starts on a whole pixel and each glyph sits at its own rounded pen position from there,
            // so a label's letters keep their spacing wherever the label moves.
            Vector2 o = a.Offset(l.Glyphs[k]);
            l.At[k] = new Vector2(MathF.Round(left) + MathF.Round(l.At[k].X + o.X), MathF.Round(top) + MathF.Round(line * lineH + o.Y));
        }
        return lines;
    }
}
