using System.Numerics;
using Vantor.Client.Engine;
using Vantor.Client.View;

namespace Vantor.Client.Controls;

/// <summary>Where the camera ray through a screen pixel meets the terrain.</summary>
public static class GroundPick
{
    /// <summary>The ray through a pixel (origin top left): start and unit direction in the scene.</summary>
    public static bool Ray(Camera cam, Vector2 pixel, out Vector3 from, out Vector3 dir)
    {
        from = dir = default;
        if (!Matrix4x4.Invert(cam.ViewProjection, out Matrix4x4 inv)) return false;
        float x = 2f * pixel.X / cam.Width - 1f, y = 1f - 2f * pixel.Y / cam.Height;
        Vector4 n = Vector4.Transform(new Vector4(x, y, -1f, 1f), inv), f = Vector4.Transform(new Vector4(x, y, 1f, 1f), inv);
        if (MathF.Abs(n.W) < 1e-9f || MathF.Abs(f.W) < 1e-9f) return false;
        from = new Vector3(n.X, n.Y, n.Z) / n.W;
        Vector3 to = new Vector3(f.X, f.Y, f.Z) / f.W;
        dir = Vector3.Normalize(to - from);
        return true;
    }

    /// <summary>
    /// The ground point under a pixel in sub-units: the ray meets the plane at the terrain's height,
    /// which is looked up again where it lands, a few times, so slopes and ramps settle.
    /// </summary>
    public static bool Pick(Camera cam, Vector2 pixel, TerrainView terrain, out int subX, out int subY)
    {
        subX = subY = 0;
        if (!Ray(cam, pixel, out Vector3 o, out Vector3 d) || d.Y > -1e-4f) return false;
        float h = 0f;
        for (int k = 0; k < 4; k++)
        {
            float t = (h - o.Y) / d.Y;
            Vector3 p = o + d * t;
            ToSub(terrain, p, out subX, out subY);
            h = terrain.ToWorld(subX, subY).Y;
        }
        int max = terrain.Map.Width * terrain.Map.CellSub - 1, maxY = terrain.Map.Height * terrain.Map.CellSub - 1;
        subX = Math.Clamp(subX, 0, max);
        subY = Math.Clamp(subY, 0, maxY);
        return true;
    }

    public static void ToSub(TerrainView terrain, Vector3 p, out int subX, out int subY)
    {
        subX = (int)MathF.Round(p.X / terrain.CellM * terrain.Map.CellSub);
        subY = (int)MathF.Round((terrain.DepthM - p.Z) / terrain.CellM * terrain.Map.CellSub);
    }
}
