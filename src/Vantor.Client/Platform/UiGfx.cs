/*
 * Collects UI quads in a CPU vertex array and draws them with one shader, and builds the font
 * atlases that labels are laid out from. A frame calls Begin, then Shape and Label in
 * back-to-front order, then End. Both append six vertices per quad after Use or their own check
 * has made room, and Flush sends the waiting run to the GPU. Characters missing from the atlases
 * are noted while drawing and added in End, when no vertices are waiting. That raises the atlas
 * generation, which makes labels lay themselves out again.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Vantor.Client.Engine;
using Vantor.Client.Ui;

namespace Vantor.Client.Platform;

/// <summary>
/// Draws the UI layers with the "VantorUI" shader: shapes and glyphs go into one vertex batch that is
/// flushed only when the texture changes. Font atlases are made per pixel size, ahead of use.
/// </summary>
public sealed unsafe class UiGfx : IUiPainter, IUiFonts, IDisposable
{
    /// <summary>
    /// Six vertices make a quad, so the batch holds 4096 quads.
    /// </summary>
    private const int MaxVerts = 6 * 4096;
    private const int RlFloat = 0x1406, RlUnsignedByte = 0x1401;

    private readonly Gfx _gfx;
    private readonly Shader _shader;
    private readonly int _screenLoc, _texLoc;
    private readonly uint _vao, _vbo;
    private readonly UiVertex[] _verts = new UiVertex[MaxVerts];
    private int _count;
    /// <summary>
    /// The texture of the vertices now waiting; Flush binds it, so it may change only once they are
    /// drawn.
    /// </summary>
    private uint _batchTex;
    private readonly Texture2D _white;
    private Vector2 _screen;
    private readonly UiVertex[] _quad = new UiVertex[4];

    /// <summary>
    /// The font at one pixel size, with the lookup from codepoint to glyph index that text layout
    /// uses.
    /// </summary>
    private sealed class Atlas(UiGfx owner) : IGlyphs
    {
        public Font Font;
        /// <summary>
        /// Stays 1 for a font rasterised at Px; the fallback font has one fixed size and is
        /// stretched by this factor.
        /// </summary>
        public float Scale = 1f;
        public int Px { get; init; }
        public readonly Dictionary<int, int> Index = new();
        public int Question;

        public int Glyph(int codepoint) => owner.GlyphOf(this, codepoint);

        /// <summary>
        /// The font file's own metrics win when they could be read and the atlas is unscaled.
        /// Otherwise the atlas advance is used, or the glyph's width where that advance is 0.
        /// </summary>
        public float Advance(int i)
        {
            GlyphInfo g = Font.Glyphs[i];
            if (owner._metrics != null && Scale == 1f) return owner._metrics.Advance(g.Value, Px);
            return (g.AdvanceX != 0 ? g.AdvanceX : Font.Recs[i].Width) * Scale;
        }

        /// <summary>
        /// Label draws each glyph with its padding, so the corner moves back by the same amount:
        /// offset 3 with padding 4 gives -1.
        /// </summary>
        public Vector2 Offset(int i)
        {
            GlyphInfo g = Font.Glyphs[i];
            return new Vector2(g.OffsetX - Font.GlyphPadding, g.OffsetY - Font.GlyphPadding) * Scale;
        }
    }

    private readonly Dictionary<int, Atlas> _atlases = new();
    /// <summary>
    /// Every atlas is rasterised from this whole set, so adding a character means rebuilding all of
    /// them.
    /// </summary>
    private readonly SortedSet<int> _codepoints = new();
    /// <summary>
    /// Rises with each rebuild, because glyph indices stored in labels belong to the old atlases.
    /// </summary>
    private int _atlasGeneration;
    private readonly string? _fontPath;
    private readonly FontMetrics? _metrics;

    public int DrawCalls { get; private set; }
    public int AtlasCount => _atlases.Count;
    public string FontName => _fontPath != null ? System.IO.Path.GetFileName(_fontPath) : "raylib default";

    public UiGfx(Gfx gfx)
    {
        _gfx = gfx;
        _shader = Raylib.LoadShaderFromMemory(Gfx.ReadResource("Shaders/VantorUI.vs"), Gfx.ReadResource("Shaders/VantorUI.fs"));
        if (!Raylib.IsShaderValid(_shader)) throw new InvalidOperationException("shader VantorUI failed to compile");
        _screenLoc = Raylib.GetShaderLocation(_shader, "_VanScreen");
        _texLoc = Raylib.GetShaderLocation(_shader, "texture0");
        Image w = Raylib.GenImageColor(1, 1, Color.White);
        _white = Raylib.LoadTextureFromImage(w);
        Raylib.UnloadImage(w);

        // The vertex array must be bound first, then the buffer, since each Attr call records the
        // currently bound buffer into it.
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, MaxVerts * sizeof(UiVertex), true);
        int stride = sizeof(UiVertex);
        Attr("vertexPosition", 2, RlFloat, false, stride, (int)Marshal.OffsetOf<UiVertex>(nameof(UiVertex.Pos)));
        Attr("vertexTexCoord", 2, RlFloat, false, stride, (int)Marshal.OffsetOf<UiVertex>(nameof(UiVertex.Uv)));
        Attr("vertexCh1", 2, RlFloat, false, stride, (int)Marshal.OffsetOf<UiVertex>(nameof(UiVertex.Ch1)));
        Attr("vertexCh2", 3, RlFloat, false, stride, (int)Marshal.OffsetOf<UiVertex>(nameof(UiVertex.Ch2)));
        // Normalised: a byte of 255 reaches the shader as 1.0.
        Attr("vertexColor", 4, RlUnsignedByte, true, stride, (int)Marshal.OffsetOf<UiVertex>(nameof(UiVertex.Color)));
        Rlgl.DisableVertexArray();

        _fontPath = UiFontFile.Path;
        if (_fontPath != null) _metrics = FontMetrics.TryRead(_fontPath);
        // Printable ASCII, 32 to 126, which includes the '?' that stands in for unknown
        // characters.
        for (int c = 32; c < 127; c++) _codepoints.Add(c);
    }

    private void Attr(string name, int comps, int type, bool norm, int stride, int offset)
    {
        int loc = Raylib.GetShaderLocationAttrib(_shader, name);
        // An input the linked shader does not use has no location, so there is nothing to bind.
        if (loc < 0) return;
        Rlgl.SetVertexAttribute((uint)loc, comps, type, norm, stride, offset);
        Rlgl.EnableVertexAttribute((uint)loc);
    }

    public void Begin(int screenW, int screenH)
    {
        // Draws what raylib has batched so far, so that it ends up beneath the UI.
        Rlgl.DrawRenderBatchActive();
        _screen = new Vector2(screenW, screenH);
        _count = 0;
        _batchTex = 0;
        DrawCalls = 0;
    }

    public void End()
    {
        Flush();
        // Characters no atlas had (a typed name, say) are added once, after the frame that met them.
        if (_missing.Count > 0)
        {
            var sb = new StringBuilder();
            foreach (int cp in _missing) sb.Append(char.ConvertFromUtf32(cp));
            _missing.Clear();
            // No sizes are needed: Prepare rebuilds those already in use. This frame showed '?'
            // for these characters; the next one lays the labels out again.
            Prepare(sb.ToString(), Array.Empty<int>());
        }
    }

    private readonly HashSet<int> _missing = new();

    /// <summary>
    /// Call before adding a quad: it leaves room for six vertices and makes tex the batch's
    /// texture. The flush comes first because the waiting vertices still need the old texture.
    /// </summary>
    private void Use(uint tex)
    {
        if (tex != _batchTex || _count + 6 > MaxVerts)
        {
            Flush();
            _batchTex = tex;
        }
    }

    private void Flush()
    {
        if (_count == 0) return;
        Rlgl.DisableBackfaceCulling();
        // Uniforms go to the bound program, so the shader is enabled before they are set.
        Rlgl.EnableShader(_shader.Id);
        Vector2 sc = _screen;
        Rlgl.SetUniform(_screenLoc, &sc, (int)ShaderUniformDataType.Vec2, 1);
        int unit = 0;
        Rlgl.SetUniform(_texLoc, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_batchTex);
        Rlgl.EnableVertexArray(_vao);
        fixed (UiVertex* v = _verts) Rlgl.UpdateVertexBuffer(_vbo, v, _count * sizeof(UiVertex), 0);
        Rlgl.DrawVertexArray(0, _count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        // Only the count is reset; _batchTex stays, so more quads with the same texture can
        // follow.
        _count = 0;
        DrawCalls++;
    }

    public void Shape(UiShape s)
    {
        uint tex = s.Tex != null ? _gfx.Upload(s.Tex).Id : _white.Id;
        Use(tex);
        s.Populate(_quad);
        // With a rotation of 90, cos is 0 and sin is 1, so a corner 10 to the right of the centre
        // lands 10 below it.
        float rad = s.Rotation * MathF.PI / 180f, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        for (int k = 0; k < 4; k++)
        {
            // Local space is y up; on screen y runs down and positive rotation turns clockwise.
            float lx = _quad[k].Pos.X, ly = -_quad[k].Pos.Y;
            _quad[k].Pos = new Vector2(s.Center.X + lx * cos - ly * sin, s.Center.Y + lx * sin + ly * cos);
        }
        ReadOnlySpan<int> tri = UiShape.Triangles;
        for (int k = 0; k < 6; k++) _verts[_count++] = _quad[tri[k]];
    }

    public void Label(UiLabel l)
    {
        if (l.Text.Length == 0) return;
        Atlas a = AtlasFor(l.FontPx);
        // Layout is redone only when this key changes, through the label's own version or an atlas
        // rebuild: version 2 with generation 1 gives 63.
        int key = l.LayoutVersion * 31 + _atlasGeneration;
        if (l.LaidOut != key) { TextLayout.Lay(l, a); l.LaidOut = key; }
        Texture2D t = a.Font.Texture;
        Use(t.Id);
        Color32 shade = Color32.FromFloat(l.ShadowColor.X, l.ShadowColor.Y, l.ShadowColor.Z, l.ShadowColor.W);
        Color32 col = Color32.FromFloat(l.Color.X, l.Color.Y, l.Color.Z, l.Color.W);
        // The shadow pass covers the whole label before the text pass, so no shadow falls on a
        // neighbouring letter. A fully transparent colour skips its pass.
        for (int pass = 0; pass < 2; pass++)
        {
            Vector2 off = pass == 0 ? UiLabel.ShadowOffset : Vector2.Zero;
            Color32 c = pass == 0 ? shade : col;
            if (c.A == 0) continue;
            for (int g = 0; g < l.GlyphCount; g++)
            {
                int i = l.Glyphs[g];
                Rectangle rec = a.Font.Recs[i];
                float pad = a.Font.GlyphPadding;
                float x = l.At[g].X + off.X, y = l.At[g].Y + off.Y;
                // The quad and its texture window both grow by the padding on each side: a glyph
                // 10 wide with padding 4 at scale 1 becomes 18 wide.
                float w = (rec.Width + 2 * pad) * a.Scale, h = (rec.Height + 2 * pad) * a.Scale;
                float u0 = (rec.X - pad) / t.Width, v0 = (rec.Y - pad) / t.Height;
                float u1 = (rec.X + rec.Width + pad) / t.Width, v1 = (rec.Y + rec.Height + pad) / t.Height;
                // A long label can fill the batch midway; it is drawn in parts with the same
                // texture.
                if (_count + 6 > MaxVerts) { Flush(); _batchTex = t.Id; }
                var glyph = new Vector3(w, h, -1f);
                UiVertex p0 = new() { Pos = new(x, y), Uv = new(u0, v0), Ch2 = glyph, Color = c };
                UiVertex p1 = new() { Pos = new(x, y + h), Uv = new(u0, v1), Ch2 = glyph, Color = c };
                UiVertex p2 = new() { Pos = new(x + w, y + h), Uv = new(u1, v1), Ch2 = glyph, Color = c };
                UiVertex p3 = new() { Pos = new(x + w, y), Uv = new(u1, v0), Ch2 = glyph, Color = c };
                _verts[_count++] = p0; _verts[_count++] = p1; _verts[_count++] = p2;
                _verts[_count++] = p0; _verts[_count++] = p2; _verts[_count++] = p3;
            }
        }
    }


    private int GlyphOf(Atlas a, int cp)
    {
        if (a.Index.TryGetValue(cp, out int i)) return i;
        // Only characters not yet requested are noted, so one the font cannot supply does not
        // cause a rebuild every frame. Control characters are left out, and without a font file
        // there is nothing to rasterise from.
        if (cp >= 32 && _fontPath != null && !_codepoints.Contains(cp)) _missing.Add(cp);
        return a.Question;
    }

    /// <summary>Width in pixels of a text at a size, as a label would lay it out on one line.</summary>
    public float Measure(string text, int px)
    {
        Atlas a = AtlasFor(px);
        float w = 0;
        // Characters not in the atlas count with the width of '?' and are noted for the next
        // rebuild.
        foreach (Rune r in text.EnumerateRunes()) w += a.Advance(GlyphOf(a, r.Value));
        return w;
    }

    /// <summary>
    /// Sizes are clamped to 4 to 256, so a request for 2 shares the atlas of 4. A new size is
    /// rasterised on the spot, a cost Prepare can move ahead of the frame.
    /// </summary>
    private Atlas AtlasFor(int px)
    {
        px = Math.Clamp(px, 4, 256);
        if (_atlases.TryGetValue(px, out Atlas? a)) return a;
        a = Make(px);
        _atlases[px] = a;
        return a;
    }

    private Atlas Make(int px)
    {
        var a = new Atlas(this) { Px = px };
        if (_fontPath != null)
        {
            int[] cps = new int[_codepoints.Count];
            _codepoints.CopyTo(cps);
            a.Font = Raylib.LoadFontEx(_fontPath, px, cps, cps.Length);
            Raylib.SetTextureFilter(a.Font.Texture, TextureFilter.Bilinear);
        }
        if (_fontPath == null || a.Font.GlyphCount == 0)
        {
            a.Font = Raylib.GetFontDefault();
            // A base size of 10 at 20 pixels gives a scale of 2; the lower bound of 1 avoids
            // dividing by zero.
            a.Scale = px / (float)Math.Max(a.Font.BaseSize, 1);
        }
        for (int i = 0; i < a.Font.GlyphCount; i++) a.Index[a.Font.Glyphs[i].Value] = i;
        a.Question = a.Index.TryGetValue('?', out int q) ? q : 0;
        return a;
    }

    /// <summary>
    /// Adds characters and makes atlases for the given sizes. Call it with no vertices waiting,
    /// since a rebuild frees the textures they would be drawn with.
    /// </summary>
    public void Prepare(string chars, IReadOnlyList<int> sizes)
    {
        bool grew = false;
        foreach (Rune r in chars.EnumerateRunes())
            if (r.Value >= 32 && _codepoints.Add(r.Value)) grew = true;
        if (grew)
        {
            // The sizes are copied first because the dictionary is cleared before they are made
            // again.
            var keep = new List<int>(_atlases.Keys);
            foreach (Atlas a in _atlases.Values) Unload(a);
            _atlases.Clear();
            _atlasGeneration++;
            foreach (int px in keep) AtlasFor(px);
        }
        for (int i = 0; i < sizes.Count; i++) AtlasFor(sizes[i]);
    }

    private void Unload(Atlas a)
    {
        // The default font belongs to raylib, so atlases scaled from it are not unloaded.
        if (_fontPath != null && a.Scale == 1f) Raylib.UnloadFont(a.Font);
    }

    /// <summary>
    /// Needs the GL context still alive; the Gfx passed in stays with its owner.
    /// </summary>
    public void Dispose()
    {
        foreach (Atlas a in _atlases.Values) Unload(a);
        _atlases.Clear();
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexArray(_vao);
        Raylib.UnloadShader(_shader);
        Raylib.UnloadTexture(_white);
    }
}
