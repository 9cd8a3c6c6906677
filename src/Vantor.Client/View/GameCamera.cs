using System.Numerics;
using Vantor.Client.Engine;

namespace Vantor.Client.View;

/// <summary>The match camera: high behind the followed point, pitched down 54.5 degrees.</summary>
public static class GameCamera
{
    public const float Pitch = 0.9512044f;

    public static Vector3 Target(Vector3 p, float zoom, bool flip)
        => p + new Vector3(0, 18f * zoom, (flip ? 12.8f : -12.8f) * zoom);

    /// <summary>Moves the camera toward its target by the fraction <paramref name="follow"/> (1 snaps).</summary>
    public static void Place(Camera cam, Vector3 p, float zoom, bool flip, float follow)
    {
        Vector3 t = Target(p, zoom, flip);
        cam.Position = Vector3.Lerp(cam.Position, t, Math.Clamp(follow, 0f, 1f));
        cam.Rotation = Quaternion.CreateFromYawPitchRoll(flip ? MathF.PI : 0f, Pitch, 0f);
    }
}
