using System.Numerics;

namespace Vantor.Client.Engine;

/// <summary>
/// Perspective camera looking along its +z with +x to the right of the screen
/// (a left-handed view, as the world layout expects).
/// </summary>
public sealed class Camera
{
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public float FovY = 24f;
    public float Near = 0.5f, Far = 120f;
    public int Width = 1280, Height = 720;
    public Vector4 Clear = new(0.05f, 0.07f, 0.11f, 1f);

    public float Aspect => Height > 0 ? (float)Width / Height : 1f;

    /// <summary>World to eye space (eye looks down −z, the usual GL convention).</summary>
    public Matrix4x4 View
    {
        get
        {
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position), out var inv);
            return inv * Matrix4x4.CreateScale(1f, 1f, -1f);
        }
    }

    /// <summary>GL clip-space projection (depth −1..1).</summary>
    public Matrix4x4 Projection
    {
        get
        {
            float f = 1f / MathF.Tan(FovY * MathF.PI / 360f);
            float n = Near, r = Far;
            return new Matrix4x4(
                f / Aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (r + n) / (n - r), -1,
                0, 0, 2 * r * n / (n - r), 0);
        }
    }

    public Matrix4x4 ViewProjection => View * Projection;

    /// <summary>Screen pixel of a world point, y measured from the top; false when behind the camera.</summary>
    public bool WorldToScreen(Vector3 p, out Vector2 screen)
    {
        Vector4 c = Vector4.Transform(new Vector4(p, 1f), ViewProjection);
        if (c.W <= 1e-6f) { screen = default; return false; }
        screen = new Vector2((c.X / c.W + 1f) * 0.5f * Width, (1f - c.Y / c.W) * 0.5f * Height);
        return true;
    }
}
