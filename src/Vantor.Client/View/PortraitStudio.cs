using System.Numerics;
using Vantor.Client.Engine;

namespace Vantor.Client.View;

/// <summary>
/// Poses one hero rig on a patch of ground for close-up pictures: the portrait and one picture
/// per pose of the rig.
/// </summary>
public sealed class PortraitStudio
{
    /// <summary>File suffixes of the poses, in the order of the world view's debug poses 0..7.</summary>
    public static readonly string[] PoseNames = ["dung", "vung", "bo", "chieu", "chay", "choang", "chet", "ve"];

    public readonly Node Root = new("Studio");
    private readonly Node _unit;
    private readonly HeroRig _rig;
    private readonly Material _plain = new(Material.World);
    private readonly Material _ground = new(Material.World);

    public PortraitStudio(string heroId, byte primary, bool melee, bool ground = true)
    {
        if (ground)
        {
            var g = new MeshBuilder();
            g.Quad(new(-3, 0, -3), new(-3, 0, 3), new(3, 0, 3), new(3, 0, -3), MeshBuilder.Col(0.37f, 0.6f, 0.29f));
            new Node("ground", Root) { Mesh = g.Build("ground"), Material = _ground };
        }
        _unit = new Node("unit0", Root);
        _unit.SetEuler(0, 180, 0);
        _rig = new HeroRig(heroId, primary, melee, _unit, _plain);
    }

    /// <summary>Runs the rig for a second of frames in debug pose k so it settles into the pose.</summary>
    public void Settle(int k)
    {
        const float dt = 1 / 60f;
        for (int f = 0; f < 60; f++)
        {
            var input = HeroRig.Input.Idle(dt, f * dt);
            WorldView.ApplyDebugPose(ref input, k, dt);
            _rig.Update(input);
        }
    }

    /// <summary>The figure's height factor, for framing its head.</summary>
    public float Tall => _rig._k.Tall;

    /// <summary>The close-up camera: zoom 0.15 on a point 0.95 m above the feet.</summary>
    public static void Frame(Camera cam, Vector3 feet)
        => GameCamera.Place(cam, feet + new Vector3(0, 0.95f, 0), 0.15f, false, 1f);

    /// <summary>
    /// The portrait camera: head and shoulders from the front, a little from the figure's right and
    /// above, as a bust is usually shown.
    /// </summary>
    public void FrameBust(Camera cam)
    {
        var head = new Vector3(0, (HeroRig.HipY + HeroRig.NeckY + 0.1f) * Tall, 0);
        // The figure faces -z in the studio.
        var eye = head + new Vector3(0.9f, 0.55f, -2.6f);
        Vector3 d = Vector3.Normalize(head - eye);
        cam.Position = eye;
        cam.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(d.X, d.Z), MathF.Asin(-d.Y), 0f);
        cam.FovY = 17f;
        cam.Near = 0.3f;
        cam.Far = 20f;
    }
}
