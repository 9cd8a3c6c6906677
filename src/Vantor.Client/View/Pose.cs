using System.Numerics;

namespace Vantor.Client.View;

/// <summary>Joint angles of a rig in Euler degrees (x pitch, y yaw, z roll) and the right arm's offset.</summary>
public struct Pose
{
    public Vector3 Pelvis, Torso, Head, ArmL, ArmR, LegL, LegR, ArmROff;

    public static Pose Mix(in Pose a, in Pose b, float t) => new()
    {
        Pelvis = Vector3.Lerp(a.Pelvis, b.Pelvis, t),
        Torso = Vector3.Lerp(a.Torso, b.Torso, t),
        Head = Vector3.Lerp(a.Head, b.Head, t),
        ArmL = Vector3.Lerp(a.ArmL, b.ArmL, t),
        ArmR = Vector3.Lerp(a.ArmR, b.ArmR, t),
        LegL = Vector3.Lerp(a.LegL, b.LegL, t),
        LegR = Vector3.Lerp(a.LegR, b.LegR, t),
        ArmROff = Vector3.Lerp(a.ArmROff, b.ArmROff, t),
    };
}
