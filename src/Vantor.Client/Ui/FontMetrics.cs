using System.Buffers.Binary;
using System.Numerics;

namespace Vantor.Client.Ui;

/// <summary>
/// A font's advance widths read straight from its file (cmap and hmtx tables), at the scale the atlas
/// renders it (ascender to descender = the pixel size). The atlas keeps only whole-pixel advances, which
/// at small sizes lose most of a space and drift a word's letters; text is laid out with these instead.
/// </summary>
public sealed class FontMetrics
{
    private readonly Dictionary<int, int> _glyphOf = new();
    private readonly ushort[] _advance;
    /// <summary>Font units from the ascender to the descender: the height a pixel size stands for.</summary>
    public readonly int Height;

    /// <summary>The metrics of a font file, or null when it cannot be read as one.</summary>
    public static FontMetrics? TryRead(string path)
    {
        try { return new FontMetrics(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or KeyNotFoundException or ArgumentOutOfRangeException or IndexOutOfRangeException) { return null; }
    }

    public FontMetrics(string path)
    {
        byte[] f = File.ReadAllBytes(path);
        int tables = U16(f, 4);
        var at = new Dictionary<string, int>();
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            at[System.Text.Encoding.ASCII.GetString(f, rec, 4)] = (int)U32(f, rec + 8);
        }
        Height = (short)U16(f, at["hhea"] + 4) - (short)U16(f, at["hhea"] + 6);
        if (Height <= 0) throw new KeyNotFoundException("no line height");
        int metrics = U16(f, at["hhea"] + 34);
        _advance = new ushort[metrics];
        for (int i = 0; i < metrics; i++) _advance[i] = (ushort)U16(f, at["hmtx"] + 4 * i);
        ReadCmap(f, at["cmap"]);
    }

    private void ReadCmap(byte[] f, int cmap)
    {
        int n = U16(f, cmap + 2);
        for (int i = 0; i < n; i++)
        {
            int sub = cmap + (int)U32(f, cmap + 4 + 8 * i + 4);
            int format = U16(f, sub);
            if (format == 12)
            {
                uint groups = U32(f, sub + 12);
                for (int g = 0; g < groups; g++)
                {
                    int r = sub + 16 + 12 * g;
                    uint start = U32(f, r), end = U32(f, r + 4), glyph = U32(f, r + 8);
                    for (uint c = start; c <= end && c < 0x30000; c++) _glyphOf.TryAdd((int)c, (int)(glyph + c - start));
                }
            }
            else if (format == 4)
            {
                int segs = U16(f, sub + 6) / 2;
                int ends = sub + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, ranges = deltas + 2 * segs;
                for (int s = 0; s < segs; s++)
                {
                    int end = U16(f, ends + 2 * s), start = U16(f, starts + 2 * s);
                    short delta = (short)U16(f, deltas + 2 * s);
                    int range = U16(f, ranges + 2 * s);
                    for (int c = start; c <= end && c != 0xFFFF; c++)
                    {
                        int g = range == 0 ? (c + delta) & 0xFFFF
                            : U16(f, ranges + 2 * s + range + 2 * (c - start)) is var raw && raw != 0 ? (raw + delta) & 0xFFFF : 0;
                        _glyphOf.TryAdd(c, g);
                    }
                }
            }
        }
    }

    private static int U16(byte[] f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at));
    private static uint U32(byte[] f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at));

    public bool Has(int codepoint) => _glyphOf.ContainsKey(codepoint);

    /// <summary>Font units a codepoint advances the pen by.</summary>
    public int AdvanceUnits(int codepoint)
    {
        int g = _glyphOf.GetValueOrDefault(codepoint);
        return _advance[Math.Min(g, _advance.Length - 1)];
    }

    /// <summary>Pixels a codepoint advances the pen by at a pixel size.</summary>
    public float Advance(int codepoint, int px) => (float)AdvanceUnits(codepoint) * px / Height;

    /// <summary>The glyph metrics of one pixel size, with codepoints for glyphs and no offsets.</summary>
    public IGlyphs At(int px) => new Sized(this, px);

    private sealed class Sized(FontMetrics m, int px) : IGlyphs
    {
        public int Px => px;
        public int Glyph(int codepoint) => codepoint;
        public float Advance(int glyph) => m.Advance(glyph, px);
        public Vector2 Offset(int glyph) => Vector2.Zero;
    }
}
