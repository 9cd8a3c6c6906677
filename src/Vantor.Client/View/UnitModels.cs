/*
 * Builds low-poly meshes for lane creeps and neutral monsters, and holds the colour triples by
 * which heroes are told apart. A definition overload reduces a unit to its id plus one derived
 * fact, an attack kind or a radius, and the main overload then picks a body shape from the id and
 * adds primitives to a fresh MeshBuilder. Models stand on y = 0 and face +z. Nothing is cached, so
 * a call makes a new mesh and the caller should keep it.
 */
using System.Numerics;
using Vantor.Client.Engine;
using Vantor.Sim;

namespace Vantor.Client.View;

/// <summary>Hero palettes and the single-mesh models of creeps and neutral monsters.</summary>
public static class UnitModels
{
    public static readonly Color32 Skin = Hex(0xD9A67C), Steel = Hex(0xB8BCC4), Wood = Hex(0x6A4A2C), Dark = Hex(0x2A2A30);

    /// <summary>
    /// Has the same three places as a palette entry, so callers can index 0 to 2 without checking
    /// whether the id was known.
    /// </summary>
    private static readonly Color32[] Grey = [Hex(0x808080), Hex(0xC0C0C0), Hex(0x404040)];

    /// <summary>
    /// Keys are matched exactly, case included. Colors hands out these arrays themselves, so
    /// writing to an element would change that hero's colour for later callers.
    /// </summary>
    public static readonly Dictionary<string, Color32[]> Palette = new()
    {
        ["aldren"] = P(0x2F4FA8, 0xE2B64A, 0x6B3F22),
        ["brakk"] = P(0x8A4A22, 0xE07A26, 0x7A3A18),
        ["caelan"] = P(0x26305C, 0xC9A24A, 0x4A2F1C),
        ["eskar"] = P(0x8E1F2A, 0xE0C060, 0xD8D0E0),
        ["fenwick"] = P(0x7A2A22, 0x4A4A4A, 0x4A2A18),
        ["gorran"] = P(0x6E7A22, 0xB8862E, 0x3A2A18),
        ["halvard"] = P(0x5A606C, 0xCFD4DC, 0xE8E8E8),
        ["kazuma"] = P(0xD8D4C8, 0x6A6A72, 0xF0F0F0),
        ["myra"] = P(0x5A3A9A, 0xD8C8F0, 0xE0E0F0),
        ["noctis"] = P(0x4A1A1E, 0x8A2A2A, 0x2A1416),
        ["orrik"] = P(0x4A6A6A, 0x9A8A72, 0x3A8A80),
        ["ragmor"] = P(0x9A2A22, 0xD8C8A0, 0x2A1A14),
        ["sylra"] = P(0x2A7A6A, 0xD89A3A, 0x8A4A22),
        ["vexa"] = P(0x6A2A7A, 0xE0B0D0, 0xC8A8D8),
        ["zorak"] = P(0x4A5058, 0xD8D8C8, 0xE8E4D8),
        ["liora"] = P(0xE6DFC8, 0xE2B64A, 0xF2E2A0),
        ["thalos"] = P(0x2E4A8A, 0xF2D24A, 0xA8AEB8),
        ["rhen"] = P(0x2A2F52, 0x9A62E0, 0x1E1E26),
        ["vashti"] = P(0x3A7A3A, 0xD8D04A, 0x1E3A1E),
        ["maelle"] = P(0x3F66B0, 0xD8DCE4, 0xC8683A),
    };

    /// <summary>
    /// The position carries the meaning: cloth, accent, hair. VfxView takes index 1 for a hero's
    /// effects, so reordering the arguments would recolour them.
    /// </summary>
    private static Color32[] P(int a, int b, int c) => [Hex(a), Hex(b), Hex(c)];

    /// <summary>
    /// Shifts bind tighter than the mask, so each byte is moved down first and then cut to 8 bits:
    /// 0xD9A67C gives 217, 166, 124. Alpha is fixed at opaque.
    /// </summary>
    public static Color32 Hex(int rgb) => new((byte)(rgb >> 16 & 255), (byte)(rgb >> 8 & 255), (byte)(rgb & 255), 255);

    /// <summary>Cloth, accent and hair colours of a hero; grey for an unknown id.</summary>
    public static Color32[] Colors(string id) => Palette.TryGetValue(id, out Color32[]? p) ? p : Grey;

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// A creep without projectile speed counts as melee, and that alone decides which weapon it
    /// carries.
    /// </summary>
    public static Mesh Creep(UnitDef d) => Creep(d.Id, d.ProjectileSpeed <= 0);
    public static Mesh Neutral(UnitDef d) => Neutral(d.Id, d.Radius);

    /// <summary>A lane creep: a wheeled catapult for the siege creep, else a small soldier.</summary>
    public static Mesh Creep(string id, bool melee)
    {
        // Pure greys, so the mesh itself does not say which side the creep fights for.
        Color32 g = Color32.FromFloat(0.82f, 0.82f, 0.82f), white = Color32.FromFloat(1, 1, 1), dark = Color32.FromFloat(0.45f, 0.45f, 0.45f);
        var m = new MeshBuilder();
        if (id == "creep_siege")
        {
            // The floor of the box is at axle height, 0.18. The wheels have that same radius, so
            // they just touch the ground, and their inner faces at x = 0.3 lie flush with the box.
            m.Box(V(-0.3f, 0.18f, -0.4f), V(0.3f, 0.5f, 0.4f), g, dark);
            foreach (float x in new[] { -0.34f, 0.34f })
                foreach (float z in new[] { -0.26f, 0.26f })
                    m.Rod(V(x - 0.04f, 0.18f, z), V(x + 0.04f, 0.18f, z), 0.18f, 0.18f, 8, dark);
            m.Rod(V(0, 0.5f, -0.1f), V(0, 1.05f, 0.4f), 0.06f, 0.04f, 5, white);
            return m.Build("creep-siege");
        }
        // Legs reach 0.22 while the body starts at 0.2; the small overlap hides the seam.
        m.Rod(V(-0.07f, 0, 0), V(-0.07f, 0.22f, 0), 0.05f, 0.06f, 4, dark);
        m.Rod(V(0.07f, 0, 0), V(0.07f, 0.22f, 0), 0.05f, 0.06f, 4, dark);
        m.Cylinder(V(0, 0.2f, 0), 0.13f, 0.17f, 0.28f, 6, g);
        m.Sphere(V(0, 0.6f, 0), 0.12f, 6, 4, white);
        m.Cylinder(V(0, 0.64f, 0), 0.14f, 0, 0.14f, 6, dark);
        // Melee gets a tapering blade and a flat round shield, ranged a staff with a ball on top.
        // The siege branch has already returned, so the flag has no effect there.
        if (melee)
        {
            m.Rod(V(0.2f, 0.3f, 0.08f), V(0.22f, 0.8f, 0.22f), 0.025f, 0.008f, 4, white);
            m.Cylinder(V(-0.2f, 0.3f, 0.08f), 0.13f, 0.13f, 0.04f, 6, dark);
        }
        else
        {
            m.Rod(V(0.2f, 0.1f, 0.05f), V(0.2f, 0.85f, 0.05f), 0.02f, 0.02f, 4, dark);
            m.Sphere(V(0.2f, 0.9f, 0.05f), 0.07f, 5, 3, white);
        }
        return m.Build("creep-" + id);
    }

    /// <summary>A neutral monster: golem, shaman or four-legged beast, sized by its radius.</summary>
    public static Mesh Neutral(string id, int radius)
    {
        // Radius 22 is the size the numbers below are written for: 22 gives 1, and 33 gives 1.5
        // times the model.
        float b = radius / 22f;
        var m = new MeshBuilder();
        if (id.StartsWith("golem", StringComparison.Ordinal))
        {
            // The prefix chooses the shape, but only this exact id gets the lava colours; other
            // golems are green.
            bool lava = id == "golem_lava";
            Color32 body = Hex(lava ? 0x4A3A36 : 0x5A6A52), glow = Hex(lava ? 0xFF7A2A : 0x7AD06A);
            m.Sphere(V(0, 0.3f * b, 0), V(0.18f * b, 0.186f * b, 0.15f * b), 7, 5, body);
            m.Sphere(V(0, 0.525f * b, 0.05f), 0.09f * b, 6, 4, body);
            // The glow reaches 0.186 forward and the body only 0.15, so it stands out of the chest
            // instead of being buried.
            m.Sphere(V(0, 0.315f * b, 0.126f * b), 0.06f * b, 6, 4, glow);
            // The values -1 and 1 mirror an arm and a leg across x = 0.
            for (int s = -1; s <= 1; s += 2)
            {
                m.Rod(V(0.18f * s * b, 0.405f * b, 0), V(0.255f * s * b, 0.135f * b, 0.045f * b), 0.066f * b, 0.09f * b, 6, body);
                m.Rod(V(0.09f * s * b, 0.15f * b, 0), V(0.102f * s * b, 0, 0), 0.072f * b, 0.09f * b, 6, body);
            }
            return m.Build("golem");
        }
        if (id == "neutral_shaman")
        {
            m.Cylinder(Vector3.Zero, 0.26f * b, 0.14f * b, 0.7f * b, 6, Hex(0x6A4A8A));
            m.Sphere(V(0, 0.84f * b, 0), 0.15f * b, 6, 4, Hex(0xE0D8C0));
            m.Rod(V(0.26f * b, 0, 0.05f), V(0.26f * b, 1.15f * b, 0.05f), 0.025f, 0.025f, 4, Wood);
            m.Sphere(V(0.26f * b, 1.22f * b, 0.05f), 0.09f * b, 5, 3, Hex(0x9AE06A));
            return m.Build("shaman");
        }
        Color32 col = Hex(id == "neutral_wolf" ? 0x7A7A84 : id == "neutral_bear" ? 0x6A4A30
            : id.StartsWith("rhino", StringComparison.Ordinal) ? 0x8A8A80 : 0x4A3A30);
        // Body centre height, vertical half-size and length scale. At radius 22 they are 0.4, 0.2
        // and 0.5, which leaves the belly 0.2 above the ground; the parts below are placed
        // relative to these three.
        float y0 = 0.4f * b, ry = 0.2f * b, h = 0.5f * b;
        m.Sphere(V(0, y0, 0), V(1.05f * ry, ry, 0.72f * h), 7, 5, col);
        m.Sphere(V(0, y0 + 0.35f * ry, 0.75f * h), V(0.72f * ry, 0.7f * ry, 0.85f * ry), 6, 4, col);
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sz = -1; sz <= 1; sz += 2)
                m.Rod(V(0.7f * ry * sx, y0 - 0.4f * ry, 0.45f * h * sz), V(0.7f * ry * sx, 0, 0.45f * h * sz), 0.3f * ry, 0.24f * ry, 4, col);
        Color32 ivory = Hex(0xE0D8C8);
        // The last parts tell the beasts apart: a wolf gets a tail and ears, a rhino one horn on
        // the centre line, and any other id, the bear included, a pair of ivory points at the
        // head.
        if (id == "neutral_wolf")
        {
            m.Rod(V(0, y0 + 0.3f * ry, -0.7f * h), V(0, y0 + 0.9f * ry, -1.15f * h), 0.22f * ry, 0.02f, 4, col);
            for (int s = -1; s <= 1; s += 2)
                m.Rod(V(0.4f * s * ry, y0 + ry, 0.7f * h), V(0.5f * s * ry, y0 + 1.5f * ry, 0.66f * h), 0.16f * ry, 0, 3, col);
        }
        else if (id.StartsWith("rhino", StringComparison.Ordinal))
            m.Rod(V(0, y0 + 0.5f * ry, 1.3f * h), V(0, y0 + 1.4f * ry, 1.55f * h), 0.2f * ry, 0, 4, ivory);
        else
            for (int s = -1; s <= 1; s += 2)
                m.Rod(V(0.5f * s * ry, y0 + 0.9f * ry, 0.75f * h), V(1.25f * s * ry, y0 + 1.5f * ry, 0.9f * h), 0.14f * ry, 0, 4, ivory);
        return m.Build("beast-" + id);
    }
}
