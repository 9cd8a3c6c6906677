using System.Numerics;
using Vantor.Client.Engine;

namespace Vantor.Client.Ui;

/// <summary>
/// A rounded rectangle or circle, optionally textured, tinted and turned. It builds one quad whose two
/// extra channels carry the pixel position inside the rectangle and the rectangle's size and corner
/// radius, from which the "VantorUI" shader cuts the corners.
/// </summary>
public sealed class UiShape
{
    public readonly string Name;
    public bool Active;
    /// <summary>Size in pixels and centre position (screen pixels, y down).</summary>
    public Vector2 Size, Center;
    /// <summary>Degrees, positive turning clockwise on screen.</summary>
    public float Rotation;
    public Vector4 Color = Vector4.One;
    public Texture? Tex { get; private set; }
    public float Radius { get; private set; }
    public bool Crop { get; private set; }
    public bool MaterialDirty, GeometryDirty = true;
    /// <summary>How many property writes reached this element (to check that unchanged calls touch nothing).</summary>
    public int Writes;

    public UiShape(string name) => Name = name;

    public void Set(Texture? tex, float radius, bool crop)
    {
        if (!ReferenceEquals(tex, Tex))
        {
            Tex = tex;
            MaterialDirty = GeometryDirty = true;
            Writes++;
        }
        if (radius != Radius || crop != Crop)
        {
            Radius = radius;
            Crop = crop;
            GeometryDirty = true;
            Writes++;
        }
    }

    /// <summary>
    /// The quad in the element's local space (origin at its centre, y up) with the texture region
    /// cropped to cover the rectangle without distortion when asked.
    /// </summary>
    public void Populate(Span<UiVertex> v)
    {
        float w = Size.X, h = Size.Y, x = -w / 2f, y = -h / 2f;
        float uMin = 0, uMax = 1, vMin = 0, vMax = 1;
        if (Crop && Tex != null && w > 0 && h > 0)
        {
            float ta = (float)Tex.Width / Tex.Height, ra = w / h;
            if (ra < ta)
            {
                float half = ra / ta * 0.5f;
                uMin = 0.5f - half; uMax = 0.5f + half;
            }
            else
            {
                float half = ta / ra * 0.5f;
                vMin = 0.5f - half; vMax = 0.5f + half;
            }
        }
        Color32 c = Color32.FromFloat(Color.X, Color.Y, Color.Z, Color.W);
        var size = new Vector3(w, h, Radius);
        v[0] = new UiVertex { Pos = new(x, y), Uv = new(uMin, vMin), Ch1 = new(0, 0), Ch2 = size, Color = c };
        v[1] = new UiVertex { Pos = new(x, y + h), Uv = new(uMin, vMax), Ch1 = new(0, h), Ch2 = size, Color = c };
        v[2] = new UiVertex { Pos = new(x + w, y + h), Uv = new(uMax, vMax), Ch1 = new(w, h), Ch2 = size, Color = c };
        v[3] = new UiVertex { Pos = new(x + w, y), Uv = new(uMax, vMin), Ch1 = new(w, 0), Ch2 = size, Color = c };
        GeometryDirty = false;
    }

    /// <summary>Triangles of the quad: (0, 1, 2) and (0, 2, 3).</summary>
    public static ReadOnlySpan<int> Triangles => [0, 1, 2, 0, 2, 3];
}
