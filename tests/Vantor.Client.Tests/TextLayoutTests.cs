using System.Numerics;
using Vantor.Client.Ui;

namespace Vantor.Client.Tests;

public sealed class TextLayoutTests
{
    /// <summary>Every glyph 10 pixels wide, quads starting at the pen, at 20 pixels.</summary>
    private sealed class Mono : IGlyphs
    {
        public int Px => 20;
        public int Glyph(int codepoint) => codepoint;
        public float Advance(int glyph) => 10;
        public Vector2 Offset(int glyph) => Vector2.Zero;
    }

    private static UiLabel Lay(string text, Rect r, Anchor anchor, bool wrap, out int lines)
    {
        var l = new UiLabel("t0") { Text = text, Rect = r, Anchor = anchor, Wrap = wrap };
        lines = TextLayout.Lay(l, new Mono());
        return l;
    }

    /// <summary>Advances of 7.4 pixels, as a small size of a real font gives them.</summary>
    private sealed class Fractional : IGlyphs
    {
        public int Px => 12;
        public int Glyph(int codepoint) => codepoint;
        public float Advance(int glyph) => 7.4f;
        public Vector2 Offset(int glyph) => new(0.3f, 0);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    public void Letters_keep_their_spacing_wherever_a_label_moves(float shift)
    {
        static float[] Gaps(float x)
        {
            var l = new UiLabel("t0") { Text = "Plays itself", Rect = new Rect(x, 0, 300, 40), Anchor = Anchor.MiddleCenter };
            TextLayout.Lay(l, new Fractional());
            return Enumerable.Range(1, l.GlyphCount - 1).Select(k => l.At[k].X - l.At[k - 1].X).ToArray();
        }
        Assert.Equal(Gaps(100), Gaps(100 + shift));
        // The pen keeps its fractions: twelve letters span 11 × 7.4 pixels, not 11 × 7.
        float[] g = Gaps(100);
        Assert.InRange(g.Sum(), 81, 82);
    }

    [Fact]
    public void The_shipped_font_keeps_a_space_wide_at_small_sizes()
    {
        FontMetrics? m = FontMetrics.TryRead(Path.Combine(AppContext.BaseDirectory, "fonts", "Inter-SemiBold.otf"));
        Assert.NotNull(m);
        // A space is about a fifth of the size (2.7 pixels at 13 px), not the 2 a whole-pixel atlas keeps.
        Assert.InRange(m!.Advance(' ', 13), 2.4f, 4f);
        Assert.True(m.Advance(' ', 13) > (int)m.Advance(' ', 13));
        Assert.True(m.Advance('W', 20) > m.Advance('i', 20) * 2);
        Assert.Null(FontMetrics.TryRead(Path.Combine(AppContext.BaseDirectory, "no-such-font.otf")));
    }

    [Fact]
    public void Wrapping_breaks_at_the_last_space_that_fits_and_keeps_words_whole()
    {
        // "ab cd ef" in 50 pixels: "ab cd" (50) fits, "ef" goes down.
        UiLabel l = Lay("ab cd ef", new Rect(0, 0, 50, 200), Anchor.UpperLeft, true, out int lines);
        Assert.Equal(2, lines);
        Assert.Equal(new Vector2(30, 0), l.At[3]);
        float lineH = TextLayout.LineHeight(20);
        Assert.Equal(new Vector2(0, lineH), l.At[6]);
        Assert.Equal(new Vector2(10, lineH), l.At[7]);
        // Without wrapping it runs past the rectangle on one line.
        Lay("ab cd ef", new Rect(0, 0, 50, 200), Anchor.UpperLeft, false, out lines);
        Assert.Equal(1, lines);
        // A word wider than the line stays whole on its own line.
        l = Lay("abcdefgh ij", new Rect(0, 0, 50, 200), Anchor.UpperLeft, true, out lines);
        Assert.Equal(2, lines);
        Assert.Equal(new Vector2(70, 0), l.At[7]);
        Assert.Equal(new Vector2(0, lineH), l.At[9]);
    }

    [Theory]
    [InlineData(Anchor.UpperLeft, 100, 50)]
    [InlineData(Anchor.MiddleCenter, 135, 90)]
    [InlineData(Anchor.LowerRight, 170, 130)]
    [InlineData(Anchor.MiddleLeft, 100, 90)]
    public void Anchors_place_the_text_block_in_the_rectangle(Anchor anchor, float x, float y)
    {
        // Three glyphs (30 wide, 20 tall) in a 100 x 100 rectangle at (100, 50).
        UiLabel l = Lay("abc", new Rect(100, 50, 100, 100), anchor, false, out _);
        Assert.Equal(new Vector2(x, y), l.At[0]);
        Assert.Equal(3, l.GlyphCount);
    }

    [Fact]
    public void Line_feeds_start_new_lines_centred_each_on_its_own()
    {
        UiLabel l = Lay("abcd\nef", new Rect(0, 0, 100, 100), Anchor.UpperCenter, false, out int lines);
        Assert.Equal(2, lines);
        Assert.Equal(6, l.GlyphCount);
        Assert.Equal(30, l.At[0].X);
        Assert.Equal(40, l.At[4].X);
        Assert.Equal(TextLayout.LineHeight(20), l.At[4].Y);
    }
}
