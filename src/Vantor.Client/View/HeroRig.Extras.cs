/*
 * Adds optional detail geometry to the mesh builders of a hero's head, torso, pelvis and shield
 * arm. Each method tests the flags in Look and appends boxes, rods, spheres or cylinders in the
 * space of that body part, where +z is the front and y points up. Flags are independent, so
 * several extras can pile onto one part. Positions are tuned to the base shapes, and torso and
 * pelvis offsets that must meet the body are multiplied by Bulk. Changing a base shape therefore
 * means checking the parts that rest on it.
 */
using System.Numerics;
using Vantor.Client.Engine;

namespace Vantor.Client.View;

// Faces and the extra parts that tell heroes of the same gear apart.
public sealed partial class HeroRig
{
    private static readonly Color32 Ivory = Hex(0xE8E0C8), Lips = Hex(0x8A4A3E), HaloGold = Hex(0xF2D56A), Ice = Hex(0xBFE8FF);

    /// <summary>Brows, nose and mouth wherever the head gear leaves the face bare.</summary>
    private static void Face(MeshBuilder h, Look k, Color32 p2)
    {
        // A full helm encloses the face, so nothing below is added.
        if (k.Top == Head.FullHelm) return;
        // A glint in each eye where the gear leaves them bare.
        if (k.Top is not (Head.Helm or Head.HornHelm or Head.Blindfold or Head.Goggles) && !k.Has(Extra.GlowEyes))
            foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
                h.Box(V(s < 0 ? -0.058f : 0.04f, 0.168f, 0.168f), V(s < 0 ? -0.04f : 0.058f, 0.186f, 0.176f), Hex(0xF4F0E8), Hex(0xF4F0E8));
        h.Box(V(-0.022f, 0.085f, 0.15f), V(0.022f, 0.145f, 0.195f), Shade(Skin, 0.95f), Shade(Skin, 0.78f));
        // A beard or mask covers this spot, so the mouth is left out.
        if (!k.Beard && !k.Has(Extra.Mask))
            h.Box(V(-0.045f, 0.05f, 0.132f), V(0.045f, 0.066f, 0.158f), Lips, Lips);
        // Only head types that leave the forehead open get brows. A positive Brow lowers the inner
        // ends and raises the outer ones into a frown: 0.02 puts them at 0.192 and 0.225.
        if (k.Top is Head.Hair or Head.LongHair or Head.Ponytail or Head.WitchHat or Head.Mohawk or Head.Horns or Head.TopKnot)
            foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
                h.Rod(V(0.028f * s, 0.212f - k.Brow, 0.162f), V(0.1f * s, 0.215f + 0.5f * k.Brow, 0.148f), 0.014f, 0.011f, 4, Shade(p2, 0.75f));
    }

    private static void HeadExtras(MeshBuilder h, Look k, Color32 p0, Color32 p1)
    {
        if (k.Has(Extra.Mask))
            h.Box(V(-0.15f, 0.02f, 0.06f), V(0.15f, 0.138f, 0.182f), Shade(p0, 0.55f), Shade(p0, 0.45f));
        if (k.Has(Extra.GlowEyes))
            foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
                h.Box(V(0.035f * s - 0.02f, 0.125f, 0.188f), V(0.035f * s + 0.02f, 0.145f, 0.198f), Hex(0xFF5A3C), Hex(0xFF5A3C));
        if (k.Has(Extra.Paint))
            foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
                h.Box(V(s < 0 ? -0.14f : 0.05f, 0.118f, 0.1f), V(s < 0 ? -0.05f : 0.14f, 0.138f, 0.168f), p1, p1);
        if (k.Has(Extra.Tusks))
            foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
                h.Rod(V(0.07f * s, 0.03f, 0.14f), V(0.11f * s, 0.15f, 0.2f), 0.028f, 0, 4, Ivory);
        if (k.Has(Extra.Ears))
            foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
                h.Rod(V(0.15f * s, 0.15f, -0.01f), V(0.29f * s, 0.27f, -0.06f), 0.04f, 0, 4, Shade(Skin, 0.95f));
        if (k.Has(Extra.Antlers))
        {
            Color32 horn = Hex(0xC8B090);
            // The two tines start on the main beam, halfway along and near its tip, so moving the
            // beam means moving their start points too.
            foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
            {
                h.Rod(V(0.08f * s, 0.3f, -0.05f), V(0.22f * s, 0.52f, -0.1f), 0.022f, 0.012f, 4, horn);
                h.Rod(V(0.15f * s, 0.41f, -0.07f), V(0.1f * s, 0.56f, -0.02f), 0.016f, 0.006f, 4, horn);
                h.Rod(V(0.2f * s, 0.49f, -0.09f), V(0.32f * s, 0.58f, -0.06f), 0.014f, 0.005f, 4, horn);
            }
        }
        if (k.Has(Extra.Halo))
            Hoop(h, V(0, 0.46f, -0.04f), 0.15f, 0.018f, HaloGold);
        if (k.Has(Extra.Wings))
        {
            h.Cylinder(V(0, 0.19f, -0.02f), 0.193f, 0.193f, 0.035f, 9, Gold);
            // Three feathers fan out on each side; every further one sits lower and further back,
            // reaches less far and is 8% darker, ending at 0.84.
            foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
                for (int f = 0; f < 3; f++)
                    h.Rod(V(0.18f * s, 0.2f, 0.02f - 0.03f * f), V((0.3f - 0.02f * f) * s, 0.36f - 0.06f * f, -0.1f - 0.05f * f),
                        0.03f, 0.008f, 4, Shade(p1, 1f - 0.08f * f));
        }
        if (k.Has(Extra.Crown))
        {
            h.Cylinder(V(0, 0.235f, -0.02f), 0.19f, 0.19f, 0.03f, 9, p1);
            // Five spikes span -1 to 1 radian around the front of the band. They share its radius
            // of 0.19 and its centre at z = -0.02, so their feet stay on it; the tips drop from
            // 0.42 in the middle to 0.34 at the sides.
            for (int i = -2; i <= 2; i++)
            {
                float t = i * 0.5f, x = 0.19f * MathF.Sin(t), z = 0.19f * MathF.Cos(t) - 0.02f;
                h.Rod(V(x, 0.25f, z), V(1.05f * x, 0.42f - 0.04f * Math.Abs(i), 1.05f * z), 0.03f, 0, 4, Ice);
            }
        }
        if (k.Has(Extra.LongBeard))
            h.Rod(V(0, 0.02f, 0.12f), V(0, -0.26f, 0.17f), 0.1f, 0.02f, 6, Shade(Ivory, 0.95f));
    }

    /// <summary>A ring of rods lying flat: a halo or a band.</summary>
    private static void Hoop(MeshBuilder m, Vector3 c, float r, float thick, Color32 col)
    {
        const int n = 10;
        for (int i = 0; i < n; i++)
        {
            // Each rod ends at the angle where the next begins, 36 degrees on, and the last one
            // meets the first, so the ring closes.
            float a0 = 2 * MathF.PI * i / n, a1 = 2 * MathF.PI * (i + 1) / n;
            m.Rod(c + V(r * MathF.Cos(a0), 0, r * MathF.Sin(a0)), c + V(r * MathF.Cos(a1), 0, r * MathF.Sin(a1)), thick, thick, 4, col);
        }
    }

    private static void TorsoExtras(MeshBuilder t, Look k, Color32 p0, Color32 p1, Color32 p2)
    {
        float b = k.Bulk;
        // The emblem sits on the chest plate.
        if (k.Has(Extra.Cross))
        {
            // With a tabard the cross takes p0, the colour PelvisExtras gives the cloth in that
            // case, so both match. The front at 0.272 b stands clear of the chest plate, which
            // ends at 0.26 b.
            Color32 c = k.Has(Extra.Tabard) ? p0 : Gold;
            t.Box(V(-0.018f * b, 0.17f, 0.255f * b), V(0.018f * b, 0.33f, 0.272f * b), c, c);
            t.Box(V(-0.075f * b, 0.255f, 0.255f * b), V(0.075f * b, 0.29f, 0.272f * b), c, c);
        }
        if (k.Has(Extra.Sun))
        {
            var at = V(0, 0.25f, 0.262f * b);
            t.Sphere(at, V(0.045f, 0.045f, 0.02f), 6, 3, Gold);
            // Eight rays, 45 degrees apart, lie in the plane of the chest. They start at 0.05,
            // just outside the ball's radius of 0.045.
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4;
                t.Rod(at + V(0.05f * MathF.Cos(a), 0.05f * MathF.Sin(a), 0), at + V(0.09f * MathF.Cos(a), 0.09f * MathF.Sin(a), 0), 0.012f, 0.004f, 3, Gold);
            }
        }
        if (k.Has(Extra.Spikes))
            foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
                for (int i = -1; i <= 1; i++)
                    t.Rod(V(0.3f * b * s, 0.5f, 0.07f * i), V(0.36f * b * s, 0.72f - 0.05f * Math.Abs(i), 0.09f * i), 0.04f, 0, 4, Shade(Steel, 0.6f));
        if (k.Has(Extra.Fur))
            t.Cylinder(V(0, 0.38f, -0.03f), 0.25f * b, 0.17f * b, 0.09f, 9, Hex(0x9A8E80));
        if (k.Has(Extra.Scarf))
        {
            t.Cylinder(V(0, 0.4f, 0), 0.16f, 0.13f, 0.08f, 7, p1);
            // The tail is two rods that share an end point, so it bends without a gap; move both
            // copies of that point together.
            t.Rod(V(0.06f, 0.42f, -0.14f), V(0.18f, 0.2f, -0.38f), 0.045f, 0.035f, 4, p1);
            t.Rod(V(0.18f, 0.2f, -0.38f), V(0.3f, 0.02f, -0.56f), 0.035f, 0.012f, 4, Shade(p1, 0.85f));
        }
        if (k.Has(Extra.Pack))
        {
            t.Box(V(-0.17f, 0.04f, -0.38f), V(0.17f, 0.4f, -0.2f), Shade(Wood, 0.9f), Shade(Wood, 0.65f));
            t.Cylinder(V(0.09f, 0.4f, -0.29f), 0.06f, 0.06f, 0.14f, 6, Hex(0xB08A3A));
            t.Sphere(V(-0.08f, 0.46f, -0.29f), 0.075f, 6, 4, Dark);
            t.Rod(V(-0.08f, 0.52f, -0.29f), V(-0.05f, 0.6f, -0.27f), 0.01f, 0.008f, 3, Hex(0xE07A26));
        }
        if (k.Has(Extra.Keg))
        {
            // The centre moves back with Bulk to stay behind a wider torso, while the keg itself
            // keeps its size. The hoops are 0.008 wider than the wood, so they stand out from its
            // surface.
            t.Cylinder(V(0, 0.0f, -0.36f * b), 0.15f, 0.15f, 0.42f, 8, Wood);
            t.Cylinder(V(0, 0.07f, -0.36f * b), 0.158f, 0.158f, 0.035f, 8, Steel);
            t.Cylinder(V(0, 0.32f, -0.36f * b), 0.158f, 0.158f, 0.035f, 8, Steel);
        }
        if (k.Has(Extra.Rocks))
            foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
            {
                t.Sphere(V(0.3f * b * s, 0.5f, 0), V(0.14f, 0.1f, 0.14f), 5, 3, Stone);
                // Only the side with negative x carries a spike, which makes the shoulders
                // deliberately uneven.
                if (s < 0) t.Rod(V(0.3f * b * s, 0.55f, 0), V(0.34f * b * s, 0.8f, 0.03f), 0.05f, 0, 4, p2);
            }
    }

    private static void PelvisExtras(MeshBuilder p, Look k, Color32 p0, Color32 p1)
    {
        float b = k.Bulk;
        if (k.Has(Extra.Tabard))
        {
            // Aldren's cloth shows his colour under a gold trim; a lighter accent stands out on blue for others.
            Color32 cloth = k.Has(Extra.Cross) ? p0 : p1, trim = k.Has(Extra.Cross) ? p1 : Gold;
            p.Box(V(-0.12f * b, -0.34f, 0.205f * b), V(0.12f * b, -0.04f, 0.24f * b), cloth, Shade(cloth, 0.8f));
            // The hem is slightly wider and deeper than the cloth and overlaps its lowest 0.01, so
            // it wraps the edge without coinciding surfaces.
            p.Box(V(-0.125f * b, -0.37f, 0.2f * b), V(0.125f * b, -0.33f, 0.245f * b), trim, trim);
        }
        if (k.Has(Extra.Sash))
        {
            Color32 red = Hex(0xA8282C);
            p.Sphere(V(-0.19f * b, -0.06f, 0.1f), 0.055f, 5, 4, red);
            // Two tails of different length and shade hang from the knot on the negative x side
            // and follow the pelvis, not the leg.
            p.Rod(V(-0.19f * b, -0.08f, 0.1f), V(-0.24f * b, -0.4f, 0.13f), 0.035f, 0.02f, 4, red);
            p.Rod(V(-0.2f * b, -0.08f, 0.08f), V(-0.28f * b, -0.34f, 0.02f), 0.03f, 0.018f, 4, Shade(red, 0.8f));
        }
    }

    /// <summary>The emblem on a round shield facing −x with its centre at c.</summary>
    private static void ShieldEmblem(MeshBuilder a, Look k, Vector3 c)
    {
        // Needs the same centre as the Disc it decorates. The tip of that disc is at c.X - 0.1, so
        // a front at c.X - 0.115 stays visible.
        if (k.Has(Extra.Cross))
        {
            a.Box(V(c.X - 0.115f, c.Y - 0.15f, c.Z - 0.035f), V(c.X - 0.06f, c.Y + 0.15f, c.Z + 0.035f), Gold, Gold);
            a.Box(V(c.X - 0.115f, c.Y + 0.01f, c.Z - 0.15f), V(c.X - 0.06f, c.Y + 0.08f, c.Z + 0.15f), Gold, Gold);
        }
        if (k.Has(Extra.Sun))
        {
            a.Sphere(V(c.X - 0.09f, c.Y, c.Z), 0.065f, 6, 4, Gold);
            for (int i = 0; i < 8; i++)
            {
                float t = i * MathF.PI / 4;
                // Rays slope back from -0.085 to -0.07 because the shield's face falls away from
                // its middle; at a constant depth they would lift off it.
                a.Rod(V(c.X - 0.085f, c.Y + 0.075f * MathF.Sin(t), c.Z + 0.075f * MathF.Cos(t)),
                    V(c.X - 0.07f, c.Y + 0.16f * MathF.Sin(t), c.Z + 0.16f * MathF.Cos(t)), 0.02f, 0.006f, 3, Gold);
            }
        }
    }
}
