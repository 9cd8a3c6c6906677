/*
 * Turns the engine's meshes, materials and textures into raylib draws, and keeps their GPU copies.
 * The constructor compiles one program per material shader name, so a raylib window must already
 * exist. A frame calls BeginScene, then DrawMesh for each object, then EndScene; BeginScene stores
 * the global properties that DrawMesh falls back on. GPU copies are made on first use by Gpu and
 * Upload, which leave their handles on the engine objects themselves, and each lasts until
 * Release.
 */
using System.Numerics;
using System.Reflection;
using Raylib_cs;
using Vantor.Client.Engine;
using EMesh = Vantor.Client.Engine.Mesh;
using EMaterial = Vantor.Client.Engine.Material;
using ETexture = Vantor.Client.Engine.Texture;

namespace Vantor.Client.Platform;

/// <summary>Draws engine meshes through raylib with our named shaders.</summary>
public sealed unsafe class Gfx : IGraphics, IDisposable
{
    /// <summary>
    /// Names and defaults are parallel arrays: entry i of one belongs to entry i of the other, so
    /// "_Flash" at index 1 defaults to 0. Add or reorder in both together.
    /// </summary>
    private static readonly string[] FloatNames = ["_Fog", "_Flash"];
    private static readonly string[] VectorNames = ["_Tint", "_Color", "_VanFogScale", "_VanLightDir"];
    private static readonly float[] FloatDefaults = [1f, 0f];
    private static readonly Vector4[] VectorDefaults = [Vector4.One, Vector4.One, Vector4.Zero, new(0.45f, 0.8f, -0.35f, 0f)];

    /// <summary>
    /// One compiled shader with the material that carries it and its uniform locations, indexed
    /// like the name arrays.
    /// </summary>
    private sealed class Prog
    {
        public Shader Shader;
        public Raylib_cs.Material Mat;
        public int[] FloatLoc = [];
        public int[] VectorLoc = [];
    }

    private readonly Dictionary<string, Prog> _progs = new();
    /// <summary>
    /// A mesh keeps its index into this list, so entries are blanked on release and not removed;
    /// removal would shift the indices of later meshes.
    /// </summary>
    private readonly List<Raylib_cs.Mesh> _meshes = new();
    private readonly List<EMesh?> _meshOwners = new();
    private Texture2D _white;
    /// <summary>
    /// Gives BeginMode3D a valid camera to set up 3D state with; BeginScene replaces its matrices
    /// straight away.
    /// </summary>
    private Camera3D _dummy;

    public int DrawCalls { get; private set; }

    public Gfx()
    {
        Image w = Raylib.GenImageColor(1, 1, new Color(255, 255, 255, 255));
        _white = Raylib.LoadTextureFromImage(w);
        Raylib.UnloadImage(w);
        foreach (string name in new[] { EMaterial.World, EMaterial.Decal, EMaterial.Aim })
            _progs[name] = Load(name);
        _dummy = new Camera3D(new Vector3(0, 0, 1), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective);
    }

    /// <summary>
    /// The name must match the manifest name exactly, folder and slash included; a missing resource
    /// throws here, before any shader is compiled from it.
    /// </summary>
    public static string ReadResource(string name)
    {
        using Stream s = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)
            ?? throw new FileNotFoundException("missing resource " + name);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    private Prog Load(string name)
    {
        var p = new Prog { Shader = Raylib.LoadShaderFromMemory(ReadResource("Shaders/" + name + ".vs"), ReadResource("Shaders/" + name + ".fs")) };
        if (!Raylib.IsShaderValid(p.Shader)) throw new InvalidOperationException("shader " + name + " failed to compile");
        p.Mat = Raylib.LoadMaterialDefault();
        // This struct copy shares the Locs pointer with p.Shader, so the sampler location written
        // below reaches the material too.
        p.Mat.Shader = p.Shader;
        p.FloatLoc = new int[FloatNames.Length];
        p.VectorLoc = new int[VectorNames.Length];
        // A uniform the linked shader does not use gets location -1, which DrawMesh skips.
        for (int i = 0; i < FloatNames.Length; i++) p.FloatLoc[i] = Raylib.GetShaderLocation(p.Shader, FloatNames[i]);
        for (int i = 0; i < VectorNames.Length; i++) p.VectorLoc[i] = Raylib.GetShaderLocation(p.Shader, VectorNames[i]);
        // The fog texture rides in material map 1, which raylib binds to the sampler "texture1".
        p.Shader.Locs[(int)ShaderLocationIndex.MapSpecular] = Raylib.GetShaderLocation(p.Shader, "_VanFogTex");
        return p;
    }

    private PropertySet? _globals;

    public void BeginScene(Engine.Camera camera, PropertySet? globals)
    {
        _globals = globals;
        Raylib.BeginMode3D(_dummy);
        // System.Numerics keeps translation in the fourth row and raylib expects it in the fourth
        // column, hence the transposes here and in DrawMesh. They must follow BeginMode3D, which
        // loads the matrices of its own camera.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.View));
        // Faces are drawn from both sides: terrain walls face their higher cell.
        Rlgl.DisableBackfaceCulling();
        DrawCalls = 0;
    }

    public void EndScene()
    {
        // Whatever raylib still has batched must be drawn while the scene's matrices and culling
        // state hold, so the flush comes before the restores.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    public void DrawMesh(EMesh mesh, EMaterial material, PropertySet? overrides, in Matrix4x4 world, bool transparentPass)
    {
        // The material's shader must be one of the names loaded in the constructor; another name
        // throws on this lookup.
        Prog p = _progs[material.Shader];
        for (int i = 0; i < FloatNames.Length; i++)
        {
            if (p.FloatLoc[i] < 0) continue;
            // Every uniform is written for every draw, defaults included, because a program keeps
            // its last values: a mesh without "_Flash" would otherwise inherit the flash of the
            // mesh before it.
            float v = PropertySet.Resolve(FloatNames[i], overrides, material.Props, _globals, out Vector4 f) ? f.X : FloatDefaults[i];
            Raylib.SetShaderValue(p.Shader, p.FloatLoc[i], &v, ShaderUniformDataType.Float);
        }
        for (int i = 0; i < VectorNames.Length; i++)
        {
            if (p.VectorLoc[i] < 0) continue;
            Vector4 v = PropertySet.Resolve(VectorNames[i], overrides, material.Props, _globals, out Vector4 f) ? f : VectorDefaults[i];
            Raylib.SetShaderValue(p.Shader, p.VectorLoc[i], &v, ShaderUniformDataType.Vec4);
        }
        ETexture? fog = PropertySet.ResolveTexture("_VanFogTex", overrides, material.Props, _globals);
        // The material is shared by all draws of this shader, so the map is set each time; without
        // fog the white pixel replaces the previous mesh's texture.
        p.Mat.Maps[1].Texture = fog != null ? Upload(fog) : _white;
        // Transparent surfaces are still tested against depth but do not write it, so they cannot
        // hide what is drawn after them. The mask goes back on at once for later draws.
        if (transparentPass) Rlgl.DisableDepthMask();
        Raylib.DrawMesh(Gpu(mesh), p.Mat, Matrix4x4.Transpose(world));
        if (transparentPass) Rlgl.EnableDepthMask();
        DrawCalls++;
    }

    /// <summary>
    /// Returns the raylib mesh for an engine mesh, uploading it on first use and refreshing it when
    /// a dynamic mesh has a new Version. A refresh rewrites positions and colours in buffers of the
    /// original size, so the vertex count must not outgrow the first upload.
    /// </summary>
    private Raylib_cs.Mesh Gpu(EMesh m)
    {
        if (m.GpuVao != 0)
        {
            Raylib_cs.Mesh up = _meshes[(int)m.GpuBuffers![0]];
            if (m.Dynamic && m.GpuVersion != m.Version && up.VaoId != 0)
            {
                // Buffers 0 and 3 hold positions and colours.
                fixed (Vector3* pos = m.Positions) Raylib.UpdateMeshBuffer(up, 0, pos, m.VertexCount * sizeof(Vector3), 0);
                fixed (Color32* col = m.Colors) Raylib.UpdateMeshBuffer(up, 3, col, m.VertexCount * sizeof(Color32), 0);
                m.GpuVersion = m.Version;
            }
            return up;
        }
        var rm = new Raylib_cs.Mesh { VertexCount = m.VertexCount, TriangleCount = m.TriangleCount };
        // The arrays stay pinned until UploadMesh has copied them, since the collector could
        // otherwise move them. No indices are given, so each three vertices in order form a
        // triangle.
        fixed (Vector3* pos = m.Positions)
        fixed (Vector3* nrm = m.Normals)
        fixed (Color32* col = m.Colors)
        {
            rm.Vertices = (float*)pos;
            rm.Normals = (float*)nrm;
            rm.Colors = (byte*)col;
            Raylib.UploadMesh(ref rm, m.Dynamic);
        }
        // The GPU holds the data now; raylib must never free our managed arrays.
        rm.Vertices = null; rm.Normals = null; rm.Colors = null;
        // Zero means "not uploaded", so a mesh that got no vertex array is marked with the largest
        // value instead.
        m.GpuVao = rm.VaoId == 0 ? uint.MaxValue : rm.VaoId;
        // This holds the slot in _meshes, not a GL buffer name: with three entries in the list,
        // the new mesh gets 3.
        m.GpuBuffers = [(uint)_meshes.Count];
        m.GpuVersion = m.Version;
        _meshes.Add(rm);
        _meshOwners.Add(m);
        return rm;
    }

    /// <summary>Frees the GPU copy of a mesh; drawing it again uploads it afresh.</summary>
    public void Release(EMesh m)
    {
        // A mesh never uploaded, or already released, is left alone, so releasing twice does no
        // harm.
        if (m.GpuVao == 0) return;
        int k = (int)m.GpuBuffers![0];
        Raylib_cs.Mesh rm = _meshes[k];
        if (rm.VaoId != 0) Rlgl.UnloadVertexArray(rm.VaoId);
        if (rm.VboId != null)
        {
            // Only the position, normal and colour buffers (slots 0, 2, 3) were ever made.
            for (int b = 0; b < 4; b++) if (rm.VboId[b] != 0) Rlgl.UnloadVertexBuffer(rm.VboId[b]);
            // raylib allocated this array in UploadMesh, so it has to go back through raylib's own
            // allocator.
            Raylib.MemFree(rm.VboId);
            rm.VboId = null;
        }
        rm.VaoId = 0;
        _meshes[k] = rm;
        _meshOwners[k] = null;
        m.GpuVao = 0;
        m.GpuBuffers = null;
    }

    /// <summary>Frees the GPU copy of a texture.</summary>
    public void Release(ETexture t)
    {
        if (t.GpuId == 0) return;
        Rlgl.UnloadTexture(t.GpuId);
        t.GpuId = 0;
        t.Dirty = true;
    }

    /// <summary>Sends a texture's pixels to the GPU when they changed; returns the GPU texture.</summary>
    public Texture2D Upload(ETexture t)
    {
        // Filter and wrap are set only at creation; a later change to Bilinear or Clamp takes
        // effect after Release and a new upload.
        if (t.GpuId == 0)
        {
            fixed (Color32* px = t.Pixels)
                t.GpuId = Rlgl.LoadTexture(px, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            t.Dirty = false;
            var made = new Texture2D { Id = t.GpuId, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureFilter(made, t.Bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
            Raylib.SetTextureWrap(made, t.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        }
        var tex = new Texture2D { Id = t.GpuId, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (t.Dirty)
        {
            // This overwrites the whole image in place, so the texture must keep the size it was
            // created with.
            fixed (Color32* px = t.Pixels) Raylib.UpdateTexture(tex, px);
            t.Dirty = false;
        }
        return tex;
    }

    /// <summary>
    /// Draws a texture in screen space with its first row at the bottom, as the map textures are
    /// laid out; <paramref name="turned"/> shows it turned half round (the view from the other side).
    /// </summary>
    public void DrawTexture(ETexture t, int x, int y, int w, int h, bool turned)
    {
        Texture2D tex = Upload(t);
        // A negative source size makes raylib flip that axis. Unturned, the height is flipped, so
        // row 0 lands at the bottom; turned, the width is flipped instead, which puts row 0 on top
        // and column 0 at the right, a half turn.
        var src = new Rectangle(0, 0, turned ? -t.Width : t.Width, turned ? t.Height : -t.Height);
        Raylib.DrawTexturePro(tex, src, new Rectangle(x, y, w, h), Vector2.Zero, 0f, Color.White);
    }

    /// <summary>
    /// Frees what the constructor made, while the GL context still exists; mesh and texture copies
    /// go through Release.
    /// </summary>
    public void Dispose()
    {
        foreach (var p in _progs.Values) Raylib.UnloadShader(p.Shader);
        _progs.Clear();
        Raylib.UnloadTexture(_white);
    }
}
