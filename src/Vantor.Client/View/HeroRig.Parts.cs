/*
 * Builds the static meshes of a hero out of simple solids. BuildParts reads the palette, fills one
 * MeshBuilder per body part and names each finished mesh after the hero's id. The helpers for
 * head, arms and hands append to the builder they are given, and the extras are added before
 * Build. Each mesh is modelled around its own joint, with limbs hanging down from the origin, so
 * rotating the joint swings the part correctly. Bulk widens bodies and limbs but mostly leaves
 * lengths alone.
 */
using System.Numerics;
using Vantor.Client.Engine;

namespace Vantor.Client.View;

public sealed partial class HeroRig
{
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>Builds the seven meshes of one hero from its look and palette.</summary>
    public static Parts BuildParts(string id, Look k)
    {
        Color32[] pal = UnitModels.Colors(id);
        // The palette must hold at least three colours, or this throws.
        Color32 p0 = pal[0], p1 = pal[1], p2 = pal[2];
        float b = k.Bulk;
        Color32 torsoCol = k.BareChest ? Skin : p0;

        // One leg serves either side because it is symmetric about x = 0. It hangs from the hip at
        // the origin, which is the point it turns around.
        var leg = new MeshBuilder();
        leg.Rod(V(0, 0, 0), V(0, -0.39f, 0), 0.095f * b, 0.075f * b, 5, k.Robe ? Shade(p0, 0.7f) : Dark);
        leg.Box(V(-0.07f * b, -0.44f, -0.07f), V(0.07f * b, -0.36f, 0.15f), Shade(Wood, 0.8f), Shade(Wood, 0.6f));

        var pel = new MeshBuilder();
        pel.Cylinder(V(0, -0.06f, 0), 0.2f * b, 0.215f * b, 0.1f, 7, p1);
        // A cylinder is given by the centre of its lower end, then lower radius, upper radius and
        // height. The robe thus runs from -0.4 up to 0, wide at the hem, where trousers stop at
        // -0.2.
        if (k.Robe) pel.Cylinder(V(0, -0.4f, 0), 0.33f * b, 0.2f * b, 0.4f, 8, Shade(p0, 0.85f));
        else pel.Cylinder(V(0, -0.2f, 0), 0.22f * b, 0.2f * b, 0.16f, 7, Shade(p0, 0.75f));
        // Flasks hang from the belt; LeftHand adds nothing for them, so the hand stays empty.
        if (k.Left == Off.Flask)
        {
            pel.Sphere(V(-0.22f * b, -0.1f, 0.08f), 0.08f, 6, 4, Hex(0x58C878));
            pel.Sphere(V(-0.2f * b, -0.1f, -0.1f), 0.07f, 6, 4, Hex(0xE07A26));
        }
        PelvisExtras(pel, k, p0, p1);

        var tor = new MeshBuilder();
        tor.Cylinder(Vector3.Zero, 0.2f * b, 0.27f * b, 0.46f, 7, torsoCol);
        if (k.BareChest)
        {
            tor.Box(V(-0.05f, 0.05f, 0.15f * b), V(0.05f, 0.44f, 0.24f * b), p0, p0);
            tor.Box(V(-0.26f * b, 0.28f, -0.02f), V(0.26f * b, 0.34f, 0.25f * b), p1, p1);
        }
        else tor.Box(V(-0.1f * b, 0.14f, 0.2f * b), V(0.1f * b, 0.36f, 0.26f * b), p1, Shade(p1, 0.8f));
        // Shoulders belong to the torso mesh, so pauldrons stay put while the arms swing. Without
        // pauldrons they take the torso colour, which is skin on a bare chest.
        float sr = k.Pauldrons ? 0.16f : 0.11f;
        Color32 sc = k.Pauldrons ? p1 : torsoCol;
        tor.Sphere(V(-0.3f * b, 0.42f, 0), V(sr, 0.85f * sr, sr), 6, 4, sc);
        tor.Sphere(V(0.3f * b, 0.42f, 0), V(sr, 0.85f * sr, sr), 6, 4, sc);
        tor.Cylinder(V(0, 0.44f, 0), 0.08f, 0.07f, 0.08f, 6, Skin);
        if (k.Cape)
            tor.Quad(V(0.24f * b, 0.44f, -0.17f), V(-0.24f * b, 0.44f, -0.17f), V(-0.3f * b, -0.34f, -0.34f), V(0.3f * b, -0.34f, -0.34f), Shade(p0, 0.6f), p1);
        if (k.Quiver)
        {
            tor.Box(V(-0.02f, 0.08f, -0.3f), V(0.16f, 0.5f, -0.2f), p1, Wood);
            for (int i = 0; i < 3; i++)
                tor.Rod(V(0.02f + 0.05f * i, 0.5f, -0.25f), V(0.02f + 0.05f * i, 0.62f, -0.25f), 0.012f, 0.03f, 4, Hex(0xE8E0C8));
        }
        TorsoExtras(tor, k, p0, p1, p2);

        var head = new MeshBuilder();
        BuildHead(head, k, p0, p1, p2);

        var armR = new MeshBuilder();
        // The sleeve gets the torso colour, so a bare chest also means bare upper arms.
        Arm(armR, k, torsoCol);
        RightHand(armR, k, p1);
        var armL = new MeshBuilder();
        Arm(armL, k, torsoCol);
        LeftHand(armL, k, p0, p1);

        return new Parts
        {
            Leg = leg.Build("leg-" + id), Pelvis = pel.Build("pelvis-" + id), Torso = tor.Build("torso-" + id),
            Head = head.Build("head-" + id), ArmR = armR.Build("armR-" + id), ArmL = armL.Build("armL-" + id), Look = k,
        };
    }

    private static void BuildHead(MeshBuilder h, Look k, Color32 p0, Color32 p1, Color32 p2)
    {
        // The skull has its centre at 0.15 and a radius of 0.17; headgear below is sized to sit
        // just outside that, so enlarging the skull would push it through hats and helms.
        h.Sphere(V(0, 0.15f, 0), 0.17f, 8, 6, Skin);
        h.Box(V(-0.09f, 0.15f, 0.14f), V(-0.03f, 0.19f, 0.172f), Dark, Dark);
        h.Box(V(0.03f, 0.15f, 0.14f), V(0.09f, 0.19f, 0.172f), Dark, Dark);
        if (k.Beard) h.Sphere(V(0, 0.04f, 0.09f), V(0.13f, 0.12f, 0.1f), 6, 4, p2);
        Face(h, k, p2);
        // Shared hair cap for the styles that differ only in what hangs from it; it captures h and
        // p2.
        void Hair() => h.Sphere(V(0, 0.21f, -0.03f), V(0.185f, 0.14f, 0.195f), 8, 4, p2);
        // A head type without a case keeps the bare skull, and the extras at the end are still
        // added.
        switch (k.Top)
        {
            case Head.Hair: Hair(); break;
            case Head.LongHair:
                Hair();
                h.Box(V(-0.15f, -0.19f, -0.2f), V(0.15f, 0.21f, -0.1f), p2, Shade(p2, 0.85f));
                break;
            case Head.Ponytail:
                Hair();
                h.Rod(V(0, 0.25f, -0.17f), V(0, -0.11f, -0.32f), 0.07f, 0.02f, 5, p2);
                break;
            case Head.Helm:
                h.Sphere(V(0, 0.18f, -0.01f), V(0.195f, 0.19f, 0.2f), 8, 5, Steel);
                h.Box(V(-0.13f, 0.11f, 0.13f), V(0.13f, 0.21f, 0.18f), Dark, Dark);
                h.Rod(V(0, 0.35f, 0.02f), V(0, 0.51f, -0.16f), 0.05f, 0.015f, 5, p1);
                break;
            case Head.HornHelm:
                h.Sphere(V(0, 0.17f, -0.01f), V(0.2f, 0.2f, 0.205f), 8, 5, Dark);
                h.Box(V(-0.12f, 0.12f, 0.14f), V(0.12f, 0.18f, 0.2f), Hex(0x8AE0FF), Hex(0x8AE0FF));
                h.Rod(V(-0.15f, 0.25f, 0), V(-0.3f, 0.49f, 0.06f), 0.05f, 0, 5, p1);
                h.Rod(V(0.15f, 0.25f, 0), V(0.3f, 0.49f, 0.06f), 0.05f, 0, 5, p1);
                break;
            case Head.FullHelm:
                // The wall ends at 0.33, exactly where the tapering top begins, so the two join.
                // The dark boxes overlap between 0.14 and 0.15 to form one T-shaped slit.
                h.Cylinder(V(0, -0.03f, 0), 0.2f, 0.19f, 0.36f, 8, Steel);
                h.Cylinder(V(0, 0.33f, 0), 0.19f, 0.06f, 0.07f, 8, Shade(Steel, 0.85f));
                h.Box(V(-0.14f, 0.14f, 0.15f), V(0.14f, 0.185f, 0.205f), Dark, Dark);
                h.Box(V(-0.02f, -0.01f, 0.16f), V(0.02f, 0.15f, 0.205f), Dark, Dark);
                break;
            case Head.Hood:
            {
                Color32 c = Shade(p0, 0.75f);
                h.Sphere(V(0, 0.18f, -0.035f), V(0.21f, 0.21f, 0.215f), 8, 5, c);
                h.Cylinder(V(0, 0.33f, -0.08f), 0.1f, 0, 0.14f, 5, c);
                h.Box(V(-0.12f, 0.08f, 0.1f), V(0.12f, 0.17f, 0.19f), p1, Dark);
                break;
            }
            case Head.WitchHat:
                h.Sphere(V(0, 0.19f, -0.05f), V(0.185f, 0.13f, 0.19f), 8, 4, p2);
                h.Cylinder(V(0, 0.25f, 0), 0.34f, 0.3f, 0.03f, 9, Shade(p0, 0.8f));
                h.Cylinder(V(0, 0.27f, 0), 0.19f, 0.02f, 0.4f, 7, p0);
                // The band is slightly wider than the cone at every height it covers, so it stays
                // visible around the base of the hat.
                h.Cylinder(V(0, 0.275f, 0), 0.195f, 0.185f, 0.05f, 7, p1);
                break;
            case Head.Blindfold:
                h.Sphere(V(0, 0.22f, -0.03f), V(0.185f, 0.14f, 0.2f), 8, 4, p2);
                // The band spans 0.135 to 0.205, covering the height of the eye boxes at 0.15 to
                // 0.19.
                h.Cylinder(V(0, 0.135f, 0), 0.176f, 0.176f, 0.07f, 8, Dark);
                h.Rod(V(0, 0.17f, -0.17f), V(0.08f, -0.05f, -0.3f), 0.03f, 0.01f, 4, Dark);
                break;
            case Head.Mohawk:
                h.Box(V(-0.035f, 0.25f, -0.18f), V(0.035f, 0.45f, 0.13f), p1, p2);
                break;
            case Head.Horns:
                h.Sphere(V(0, 0.22f, -0.04f), V(0.18f, 0.11f, 0.185f), 8, 4, p2);
                h.Rod(V(-0.14f, 0.23f, 0.02f), V(-0.32f, 0.41f, 0.1f), 0.06f, 0, 5, p1);
                h.Rod(V(0.14f, 0.23f, 0.02f), V(0.32f, 0.41f, 0.1f), 0.06f, 0, 5, p1);
                break;
            case Head.Goggles:
                h.Cylinder(V(0, 0.23f, 0), 0.19f, 0.17f, 0.1f, 8, Wood);
                h.Cylinder(V(0, 0.22f, 0), 0.25f, 0.25f, 0.02f, 8, Shade(Wood, 0.8f));
                h.Box(V(-0.13f, 0.14f, 0.13f), V(0.13f, 0.21f, 0.19f), Hex(0x9AD8E8), Steel);
                break;
            case Head.TopKnot:
                h.Sphere(V(0, 0.22f, -0.04f), V(0.175f, 0.11f, 0.18f), 8, 4, p2);
                h.Sphere(V(0, 0.36f, -0.04f), 0.075f, 6, 4, p2);
                break;
        }
        HeadExtras(h, k, p0, p1);
    }

    private static void Arm(MeshBuilder a, Look k, Color32 torsoCol)
    {
        float b = k.Bulk;
        // Both segments share the point at -0.18, and the arm is one rigid mesh without an elbow
        // joint. The hand at (0, -0.36, 0.03) is the anchor for the grips in RightHand and
        // LeftHand, so moving it means moving the weapons.
        a.Rod(V(0, 0, 0), V(0, -0.18f, 0.01f), 0.075f * b, 0.068f * b, 5, torsoCol);
        a.Rod(V(0, -0.18f, 0.01f), V(0, -0.36f, 0.03f), 0.066f * b, 0.058f * b, 5, Skin);
        a.Sphere(V(0, -0.36f, 0.03f), 0.065f * b, 5, 4, k.Main == Weapon.Fists ? Steel : Skin);
    }

    private static void Glove(MeshBuilder a, float b, Color32 p1)
        => a.Sphere(V(0, -0.38f, 0.06f), V(0.12f * b, 0.12f * b, 0.13f * b), 6, 4, p1);

    /// <summary>
    /// Used by both hands; the blade runs along +z from the grip and tapers almost to a point.
    /// </summary>
    private static void Dagger(MeshBuilder a) => a.Rod(V(0, -0.36f, 0.07f), V(0, -0.33f, 0.53f), 0.035f, 0.004f, 4, Steel);

    private static void RightHand(MeshBuilder a, Look k, Color32 p1)
    {
        float b = k.Bulk;
        // Most weapons extend along +z from the fist at y = -0.36, while staff and wand run along
        // the arm.
        switch (k.Main)
        {
            case Weapon.Sword:
                a.Box(V(-0.09f, -0.38f, 0.08f), V(0.09f, -0.34f, 0.12f), Gold, Gold);
                a.Rod(V(0, -0.36f, 0.1f), V(0, -0.3f, 0.98f), 0.04f, 0.008f, 4, Steel);
                break;
            case Weapon.GreatSword:
                a.Box(V(-0.15f, -0.385f, 0.13f), V(0.15f, -0.335f, 0.18f), p1, p1);
                a.Rod(V(0, -0.36f, -0.19f), V(0, -0.36f, 0.13f), 0.028f, 0.028f, 4, Dark);
                // The flat blade stops at 1.23, where the pointed tip takes over. The grip reaches
                // back to -0.19 to leave room for the second hand.
                a.Box(V(-0.075f, -0.372f, 0.18f), V(0.075f, -0.348f, 1.23f), Steel, Shade(Steel, 0.8f));
                a.Rod(V(0, -0.36f, 1.23f), V(0, -0.36f, 1.45f), 0.075f, 0, 4, Steel);
                break;
            case Weapon.Katana:
                a.Cylinder(V(0, -0.37f, 0.09f), 0.05f, 0.05f, 0.02f, 6, Dark);
                a.Rod(V(0, -0.36f, -0.13f), V(0, -0.36f, 0.09f), 0.022f, 0.022f, 4, Dark);
                // Two straight rods with a shared end point and equal radius there fake the curve
                // of the blade; the saber is built the same way.
                a.Rod(V(0, -0.36f, 0.1f), V(0, -0.32f, 0.65f), 0.022f, 0.02f, 4, Hex(0xE4E8F0));
                a.Rod(V(0, -0.32f, 0.65f), V(0, -0.24f, 1.15f), 0.02f, 0.004f, 4, Hex(0xE4E8F0));
                break;
            case Weapon.Saber:
                a.Box(V(-0.06f, -0.38f, 0.08f), V(0.06f, -0.34f, 0.11f), p1, p1);
                a.Rod(V(0, -0.36f, 0.1f), V(0, -0.31f, 0.58f), 0.03f, 0.024f, 4, Steel);
                a.Rod(V(0, -0.31f, 0.58f), V(0, -0.2f, 1.01f), 0.024f, 0.004f, 4, Steel);
                break;
            case Weapon.Hammer:
                a.Rod(V(0, -0.36f, -0.22f), V(0, -0.36f, 0.98f), 0.03f, 0.03f, 5, Wood);
                a.Box(V(-0.2f, -0.49f, 0.85f), V(0.2f, -0.23f, 1.13f), Steel, Shade(Steel, 0.75f));
                // The accent block is wider than the head but less tall, so it shows only as a
                // plate on each striking face.
                a.Box(V(-0.22f, -0.41f, 0.93f), V(0.22f, -0.31f, 1.05f), p1, p1);
                break;
            case Weapon.Club:
                a.Rod(V(0, -0.36f, -0.09f), V(0, -0.36f, 0.43f), 0.035f, 0.05f, 5, Wood);
                // The head grows with Bulk, ending at 0.88 when b is 1. The studs stay at 0.78, so
                // they sit on the head only while b is above about 0.88.
                a.Rod(V(0, -0.36f, 0.43f), V(0, -0.36f, 0.85f * b + 0.03f), 0.07f, 0.13f, 6,
                    k.Left == Off.StoneShield ? Stone : Shade(Wood, 0.8f));
                for (int i = 0; i < 4; i++)
                {
                    float t = i * MathF.PI / 2f, c = MathF.Cos(t), s = MathF.Sin(t);
                    a.Rod(V(0.1f * c, -0.36f + 0.1f * s, 0.78f), V(0.2f * c, -0.36f + 0.2f * s, 0.81f), 0.03f, 0, 4, Steel);
                }
                break;
            case Weapon.Fists: Glove(a, b, p1); break;
            case Weapon.Daggers: Dagger(a); break;
            // The bow is modelled in the left arm, so the drawing hand stays empty.
            case Weapon.Bow: break;
            case Weapon.Staff:
                a.Rod(V(0, -0.98f, 0.05f), V(0, 0.56f, 0.05f), 0.028f, 0.028f, 5, Wood);
                a.Sphere(V(0, 0.68f, 0.05f), 0.13f, 6, 4, p1);
                // Three prongs, 120 degrees apart, spread from the top of the shaft to a radius of
                // 0.15 and cradle the orb, whose radius is 0.13.
                for (int i = 0; i < 3; i++)
                {
                    float t = i * 2f * MathF.PI / 3f, c = MathF.Cos(t), s = MathF.Sin(t);
                    a.Rod(V(0.05f * c, 0.52f, 0.05f + 0.05f * s), V(0.15f * c, 0.7f, 0.05f + 0.15f * s), 0.022f, 0.008f, 4, Wood);
                }
                break;
            case Weapon.Wand:
                a.Rod(V(0, -0.76f, 0.05f), V(0.04f, 0.24f, 0.05f), 0.024f, 0.03f, 5, Shade(Wood, 0.7f));
                a.Rod(V(0.04f, 0.24f, 0.05f), V(-0.1f, 0.42f, 0.13f), 0.03f, 0.02f, 5, Shade(Wood, 0.7f));
                a.Sphere(V(-0.02f, 0.3f, 0.17f), 0.085f, 6, 4, p1);
                break;
            case Weapon.Gun:
                a.Box(V(-0.035f, -0.39f, -0.19f), V(0.035f, -0.31f, 0.13f), Wood, Shade(Wood, 0.8f));
                a.Rod(V(0, -0.33f, 0.13f), V(0, -0.33f, 0.73f), 0.035f, 0.035f, 6, Dark);
                a.Rod(V(0, -0.33f, 0.73f), V(0, -0.33f, 0.85f), 0.035f, 0.075f, 6, Hex(0xB08A3A));
                break;
            case Weapon.Mace:
                a.Rod(V(0, -0.36f, -0.07f), V(0, -0.36f, 0.63f), 0.028f, 0.028f, 5, Wood);
                a.Sphere(V(0, -0.36f, 0.71f), 0.12f, 6, 4, Steel);
                // Six flanges, 60 degrees apart, start at 0.1, inside the ball's radius of 0.12,
                // so they look attached.
                for (int i = 0; i < 6; i++)
                {
                    float t = i * MathF.PI / 3f, c = MathF.Cos(t), s = MathF.Sin(t);
                    a.Rod(V(0.1f * c, -0.36f + 0.1f * s, 0.71f), V(0.19f * c, -0.36f + 0.19f * s, 0.71f), 0.03f, 0, 4, Steel);
                }
                break;
        }
    }

    private static void LeftHand(MeshBuilder a, Look k, Color32 p0, Color32 p1)
    {
        float b = k.Bulk;
        // The off-hand item and the left half of the main weapon are separate choices, so both
        // switches run and one arm can receive geometry from each.
        switch (k.Left)
        {
            case Off.Shield:
                a.Cylinder(V(-0.1f * b, -0.27f, 0.02f), 0.01f, 0.01f, 0.01f, 3, Steel);
                Disc(a, V(-0.11f * b, -0.252f, 0.04f), 0.3f, p0, p1);
                // Takes the same centre as the disc above; change both together or the emblem
                // sinks in or floats.
                ShieldEmblem(a, k, V(-0.11f * b, -0.252f, 0.04f));
                break;
            case Off.StoneShield:
                Disc(a, V(-0.12f * b, -0.252f, 0.04f), 0.36f, Stone, Shade(Stone, 0.7f));
                break;
            case Off.TowerShield:
                a.Box(V(-0.17f * b, -0.7f, -0.26f), V(-0.11f * b, 0.1f, 0.32f), Steel, Shade(Steel, 0.85f));
                // The plate's outer face is at -0.17 b, so the two accent bars stand 0.015 b proud
                // of it.
                a.Box(V(-0.185f * b, -0.56f, -0.03f), V(-0.165f * b, -0.02f, 0.09f), p1, p1);
                a.Box(V(-0.185f * b, -0.198f, -0.16f), V(-0.165f * b, -0.126f, 0.22f), p1, p1);
                break;
        }
        switch (k.Main)
        {
            case Weapon.Daggers: Dagger(a); break;
            case Weapon.Fists: Glove(a, b, p1); break;
            case Weapon.Bow:
                for (int i = 0; i < 8; i++)
                {
                    // Eight segments cover -1.15 to 1.15 radians of a flattened arc, 0.2 deep and
                    // 0.62 to each side. The two middle ones, 3 and 4, form the coloured grip.
                    float a0 = i / 8f * 2.3f - 1.15f, a1 = (i + 1) / 8f * 2.3f - 1.15f;
                    a.Rod(V(0, -0.28f - 0.2f * MathF.Cos(a0), 0.03f + 0.62f * MathF.Sin(a0)),
                        V(0, -0.28f - 0.2f * MathF.Cos(a1), 0.03f + 0.62f * MathF.Sin(a1)), 0.026f, 0.026f, 4,
                        i == 3 || i == 4 ? p1 : Wood);
                }
                // The string's ends are the arc's end points worked out in advance: -0.28 - 0.2
                // cos 1.15 is -0.3617, and 0.03 ± 0.62 sin 1.15 gives 0.5959 and -0.5359.
                // Recompute them whenever the arc changes.
                a.Rod(V(0, -0.3616975f, -0.5359137f), V(0, -0.3616975f, 0.59591365f), 0.006f, 0.006f, 3, Hex(0xE8E0C8));
                break;
        }
    }

    /// <summary>A round shield facing −x: rim ring, face, boss and a darker back.</summary>
    public static void Disc(MeshBuilder m, Vector3 c, float r, Color32 face, Color32 rim)
    {
        // The front is a shallow cone: the outer edge lies at c.X, the inner ring at 55% of the
        // radius is 0.05 forward and the boss 0.1 forward. The back point lies 0.03 behind, which
        // gives the shield some thickness.
        Vector3 boss = new(c.X - 0.1f, c.Y, c.Z);
        Vector3 back = new(c.X + 0.03f, c.Y, c.Z);
        Color32 backCol = Shade(rim, 0.6f);
        for (int k = 0; k < 10; k++)
        {
            float t0 = 2f * MathF.PI * k / 10f, t1 = 2f * MathF.PI * (k + 1) / 10f;
            Vector3 o0 = new(c.X, c.Y + r * MathF.Sin(t0), c.Z + r * MathF.Cos(t0));
            Vector3 o1 = new(c.X, c.Y + r * MathF.Sin(t1), c.Z + r * MathF.Cos(t1));
            Vector3 i0 = new(c.X - 0.05f, c.Y + 0.55f * r * MathF.Sin(t0), c.Z + 0.55f * r * MathF.Cos(t0));
            Vector3 i1 = new(c.X - 0.05f, c.Y + 0.55f * r * MathF.Sin(t1), c.Z + 0.55f * r * MathF.Cos(t1));
            // Each of the ten sectors adds two rim triangles, one face triangle and one for the
            // back. The back lists o0 before o1, the reverse of the rim, so it faces the other
            // way; keep that order when editing.
            m.Tri(o1, o0, i0, rim);
            m.Tri(o1, i0, i1, rim);
            m.Tri(i1, i0, boss, face);
            m.Tri(o0, o1, back, backCol);
        }
    }
}
