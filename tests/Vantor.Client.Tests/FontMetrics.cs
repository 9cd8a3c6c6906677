/*
 * Parses an OpenType font once, in the constructor, into two lookups: codepoint to glyph index,
 * and glyph index to advance in font units. At pairs the instance with a pixel size as an IGlyphs,
 * which scales those units on every query. Numbers in the file are big-endian, and table positions
 * come from its own directory, so the order of the tables does not matter.
 */
using System.Buffers.Binary;
using System.Numerics;
using Vantor.Client.Ui;

namespace Vantor.Client.Tests;

/// <summary>
/// The shipped interface font's advance widths read straight from its file (cmap and hmtx tables), so a
/// layout can be measured with the real glyph widths and no window.
/// </summary>
public sealed class FontMetrics
{
    /// <summary>
    /// Loaded when the type is initialised, so a missing font file surfaces as a
    /// TypeInitializationException.
    /// </summary>
    public static readonly FontMetrics Interface = new(Path.Combine(AppContext.BaseDirectory, "fonts", "Inter-SemiBold.otf"));

    private readonly Dictionary<int, int> _glyphOf = new();
    private readonly ushort[] _advance;
    public readonly int UnitsPerEm;

    public FontMetrics(string path)
    {
        byte[] f = File.ReadAllBytes(path);
        int tables = U16(f, 4);
        var at = new Dictionary<string, int>();
        for (int i = 0; i < tables; i++)
        {
            // The directory follows a 12-byte header, 16 bytes a record: tag, checksum, offset,
            // length.
            int rec = 12 + 16 * i;
            at[System.Text.Encoding.ASCII.GetString(f, rec, 4)] = (int)U32(f, rec + 8);
        }
        UnitsPerEm = U16(f, at["head"] + 18);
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
                    // TryAdd keeps the first subtable's answer when several map one codepoint. The
                    // cap bounds the loop if a group claims a huge range.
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
                        // A range of 0 means c + delta modulo 65536. Otherwise range is a byte
                        // distance from its own slot to the glyph entry, and an entry of 0 stays 0
                        // without the delta.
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
        // An unmapped codepoint becomes glyph 0. Glyphs beyond the table share its last advance,
        // as the format prescribes.
        int g = _glyphOf.GetValueOrDefault(codepoint);
        return _advance[Math.Min(g, _advance.Length - 1)];
    }

    /// <summary>The glyph metrics of one pixel size, advances whole pixels as the atlas gives them.</summary>
    public IGlyphs At(int px) => new Sized(this, px);

    private sealed class Sized(FontMetrics m, int px) : IGlyphs
    {
        public int Px => px;
        /// <summary>
        /// The codepoint passes through unchanged, so Advance receives a codepoint and does the
        /// glyph lookup itself.
        /// </summary>
        public int Glyph(int codepoint) => codepoint;
        /// <summary>
        /// The cast drops the fraction: 1400 units at 20 px and 2048 units per em make 13.67, so
        /// 13.
        /// </summary>
        public float Advance(int glyph) => (int)((float)m.AdvanceUnits(glyph) * px / m.UnitsPerEm);
        public Vector2 Offset(int glyph) => Vector2.Zero;
    }
}
