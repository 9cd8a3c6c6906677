/*
 * Builds an articulated hero figure as a tree of nodes and keeps the joint state that steers it.
 * The constructor resolves a Look, from the Looks table or by Fallback, gets the hero's meshes
 * from Cache or BuildParts, and hangs them in order: pelvis under Root, torso and legs under the
 * pelvis, head and arms under the torso. Turning a joint therefore carries everything below it. A
 * caller such as PortraitStudio then fills an Input and passes it to Update once per frame. Meshes
 * and Look are shared between rigs of one id, while nodes and joint angles belong to the single
 * rig.
 */
using System.Numerics;
using Vantor.Client.Engine;
using Vantor.Sim;

namespace Vantor.Client.View;

/// <summary>
/// An articulated hero figure of seven body nodes whose joints are steered every frame toward a
/// pose computed from what the hero is doing. Meshes are built once per hero id and shared.
/// </summary>
public sealed partial class HeroRig
{
    public enum Weapon { Sword, GreatSword, Katana, Saber, Hammer, Club, Fists, Daggers, Bow, Staff, Wand, Gun, Mace }
    public enum Off { None, Shield, TowerShield, StoneShield, Flask }
    public enum Head { Hair, LongHair, Ponytail, Helm, HornHelm, FullHelm, Hood, WitchHat, Blindfold, Mohawk, Horns, Goggles, TopKnot }

    public const byte PrimaryStr = 0, PrimaryAgi = 1, PrimaryInt = 2;
    /// <summary>
    /// HipY is measured from Root, but ShoulderY and NeckY from the torso, whose origin lies at the
    /// hip. The neck is thus 0.44 + 0.5 = 0.94 above the feet before Tall scales it.
    /// </summary>
    public const float HipY = 0.44f, ShoulderY = 0.42f, NeckY = 0.5f, ArmLen = 0.36f;

    public static readonly Color32 Skin = Hex(0xD9A67C), Steel = Hex(0xB8BCC4), Wood = Hex(0x6A4A2C),
        Dark = Hex(0x2A2A30), Stone = Hex(0x8A8F8A), Gold = Hex(0xE2B64A);

    /// <summary>Meshes of one hero, shared by every rig of that hero.</summary>
    public sealed class Parts
    {
        /// <summary>
        /// One Leg mesh serves both sides, while the arms have a mesh each.
        /// </summary>
        public Mesh Pelvis = null!, Torso = null!, Head = null!, ArmL = null!, ArmR = null!, Leg = null!;
        public Look Look = null!;
    }

    /// <summary>What the world view tells the rig each frame.</summary>
    public struct Input
    {
        public float Dt, Time, Moved;
        public bool Winding;
        public float Windup, SinceHit;
        public int AttackStart;
        public bool Casting, Stunned, Recalling;
        public float Dead, SinceHurt;

        /// <summary>
        /// A neutral frame to start from: PortraitStudio lets ApplyDebugPose change it by ref
        /// before Update. Fields not named here, AttackStart among them, stay at zero or false.
        /// </summary>
        public static Input Idle(float dt, float time) => new() { Dt = dt, Time = time, SinceHit = 99f, Dead = -1f, SinceHurt = 99f };
    }

    public static readonly Dictionary<string, Look> Looks = BuildLooks();
    /// <summary>
    /// Keyed by hero id and filled by the constructor when the first rig of an id is made. It is a
    /// plain Dictionary, so rigs must not be constructed on several threads at once.
    /// </summary>
    public static readonly Dictionary<string, Parts> Cache = new();

    public readonly Node Root;
    /// <summary>
    /// Filled by Part in build order; SetBlock walks it to reach every mesh node, which leaves out
    /// Root, as that has no mesh.
    /// </summary>
    internal readonly List<Node> _renderers = new(8);
    private readonly Node _pelvis, _torso, _head, _armL, _armR, _legL, _legR;
    internal readonly Look _k;
    /// <summary>
    /// Rest positions of the arms in torso space. They depend on Bulk, so they are kept per rig and
    /// not as constants.
    /// </summary>
    private readonly Vector3 _armLHome, _armRHome;
    internal Vector3 _ePelvis, _eTorso, _eHead, _eArmL, _eArmR, _eLegL, _eLegR, _armROff;
    internal float _phase, _run, _cast, _stun, _bob;
    internal int _lastStart = int.MinValue;
    internal bool _alt;

    /// <summary>
    /// Takes 0xRRGGBB and ignores higher bits: 0xD9A67C gives 217, 166, 124 with alpha 255.
    /// </summary>
    public static Color32 Hex(int rgb) => new((byte)(rgb >> 16 & 255), (byte)(rgb >> 8 & 255), (byte)(rgb & 255), 255);

    /// <summary>Scales red, green and blue by k, clamped and truncated; alpha becomes opaque.</summary>
    public static Color32 Shade(Color32 c, float k) => new(Mul(c.R, k), Mul(c.G, k), Mul(c.B, k), 255);

    private static byte Mul(byte v, float k)
    {
        float p = v * k;
        // The limits are tested before the cast because a float outside 0..255 has no dependable
        // byte value. 200 × 1.5 = 300 becomes 255, and 101 × 0.5 = 50.5 becomes 50.
        return p <= 0f ? (byte)0 : p >= 255f ? (byte)255 : (byte)p;
    }

    /// <summary>
    /// An id in Looks yields the one shared instance, so changing a field of the result changes
    /// that hero everywhere. An unknown id gets a new Look per call.
    /// </summary>
    public static Look LookOf(string id, byte primary, bool melee)
        => Looks.TryGetValue(id, out Look? l) ? l : Fallback(primary, melee);

    /// <summary>The look of a hero that has no entry of its own, from its attribute and attack type.</summary>
    public static Look Fallback(byte primary, bool melee)
    {
        // The order decides: intelligence wins over range, so a ranged caster gets a staff and not
        // a bow. Range comes next, so a ranged agility hero gets the bow and the sword is left to
        // melee agility. Any other primary value ends at the hammer.
        if (primary == PrimaryInt) return new Look { Main = Weapon.Staff, Top = Head.WitchHat, Robe = true };
        if (!melee) return new Look { Main = Weapon.Bow, Top = Head.Hood, Quiver = true };
        if (primary == PrimaryAgi) return new Look { Main = Weapon.Sword, Top = Head.Hair };
        return new Look { Main = Weapon.Hammer, Top = Head.Helm, Bulk = 1.15f };
    }

    public static Weapon WeaponOf(string id, byte primary, bool melee) => LookOf(id, primary, melee).Main;

    /// <summary>
    /// A projectile speed of zero or less counts as melee here, in LookOf and in the constructor
    /// that takes a UnitDef; the three must agree or weapon and figure would differ.
    /// </summary>
    public static Look Fallback(UnitDef d) => Fallback(d.Primary, d.ProjectileSpeed <= 0);
    public static Look LookOf(UnitDef d) => LookOf(d.Id, d.Primary, d.ProjectileSpeed <= 0);
    public static Weapon WeaponOf(UnitDef d) => LookOf(d).Main;

    public HeroRig(UnitDef d, Node parent, Material mat) : this(d.Id, d.Primary, d.ProjectileSpeed <= 0, parent, mat) { }

    private static Dictionary<string, Look> BuildLooks()
    {
        // Each letter in flags switches on one bool, in any order and case-sensitive: "CP" sets
        // Cape and Pauldrons. Adds and Brow keep their defaults until the extras loop below.
        static Look L(Weapon w, Off o, Head h, float bulk, float tall, string flags) => new()
        {
            Main = w, Left = o, Top = h, Bulk = bulk, Tall = tall,
            Cape = flags.Contains('C'), Robe = flags.Contains('R'), Beard = flags.Contains('B'),
            Quiver = flags.Contains('Q'), BareChest = flags.Contains('X'), Pauldrons = flags.Contains('P'),
        };
        var looks = new Dictionary<string, Look>
        {
            ["aldren"] = L(Weapon.Sword, Off.Shield, Head.Helm, 1.08f, 1f, "CP"),
            ["brakk"] = L(Weapon.Fists, Off.None, Head.Mohawk, 1.2f, 1f, "XB"),
            ["caelan"] = L(Weapon.GreatSword, Off.None, Head.Hair, 1.12f, 1.05f, "CP"),
            ["eskar"] = L(Weapon.Saber, Off.None, Head.LongHair, 0.98f, 1f, "C"),
            ["fenwick"] = L(Weapon.Gun, Off.Flask, Head.Goggles, 0.95f, 0.94f, ""),
            ["gorran"] = L(Weapon.Hammer, Off.Flask, Head.TopKnot, 1.15f, 1f, "B"),
            ["halvard"] = L(Weapon.Mace, Off.TowerShield, Head.FullHelm, 1.2f, 1f, "P"),
            ["kazuma"] = L(Weapon.Katana, Off.None, Head.Blindfold, 0.95f, 1f, "R"),
            ["myra"] = L(Weapon.Staff, Off.None, Head.LongHair, 0.9f, 1f, "R"),
            ["noctis"] = L(Weapon.Daggers, Off.None, Head.Hood, 0.92f, 1f, "C"),
            ["orrik"] = L(Weapon.Club, Off.StoneShield, Head.Hair, 1.22f, 1f, "B"),
            ["ragmor"] = L(Weapon.Club, Off.None, Head.Horns, 1.36f, 1.12f, "X"),
            ["sylra"] = L(Weapon.Bow, Off.None, Head.Ponytail, 0.9f, 1f, "Q"),
            ["vexa"] = L(Weapon.Wand, Off.None, Head.WitchHat, 0.92f, 1f, "R"),
            ["zorak"] = L(Weapon.GreatSword, Off.None, Head.HornHelm, 1.18f, 1.06f, "CP"),
            ["liora"] = L(Weapon.Staff, Off.None, Head.Hood, 0.88f, 0.97f, "R"),
            ["thalos"] = L(Weapon.Staff, Off.None, Head.Hair, 1f, 1.04f, "BCR"),
            ["rhen"] = L(Weapon.Daggers, Off.None, Head.Mohawk, 0.96f, 1f, "P"),
            ["vashti"] = L(Weapon.Bow, Off.None, Head.Hood, 0.9f, 1.02f, "R"),
            ["maelle"] = L(Weapon.Mace, Off.Shield, Head.Ponytail, 1.1f, 1f, "CP"),
        };
        // What sets each hero apart beyond its gear, and the set of its brows.
        (string Id, Extra Adds, float Brow)[] extras =
        [
            ("aldren", Extra.Tabard | Extra.Cross, 0.01f), ("maelle", Extra.Wings | Extra.Tabard | Extra.Sun, -0.01f),
            ("caelan", Extra.Fur, 0.015f), ("zorak", Extra.Spikes, 0.02f), ("halvard", Extra.None, 0.01f),
            ("brakk", Extra.Paint, 0.025f), ("rhen", Extra.Mask, 0.02f), ("noctis", Extra.GlowEyes, 0.02f),
            ("kazuma", Extra.Sash, 0), ("eskar", Extra.Scarf, 0.01f), ("sylra", Extra.Ears, -0.01f),
            ("vashti", Extra.Antlers, 0), ("fenwick", Extra.Pack, -0.015f), ("gorran", Extra.Keg, -0.01f),
            ("orrik", Extra.Rocks, 0.015f), ("ragmor", Extra.Tusks, 0.03f), ("myra", Extra.Crown, -0.015f),
            ("vexa", Extra.None, 0.02f), ("liora", Extra.Halo, -0.02f), ("thalos", Extra.LongBeard, -0.005f),
        ];
        // The indexer throws for an id missing from the table above, and since this runs in a
        // static initializer that would make the whole HeroRig type unusable. Add a hero to looks
        // before giving it extras.
        foreach (var (id, adds, brow) in extras) { looks[id].Adds = adds; looks[id].Brow = brow; }
        return looks;
    }

    public HeroRig(string id, byte primary, bool melee, Node parent, Material mat)
    {
        if (!Cache.TryGetValue(id, out Parts? parts))
        {
            // The cache key is the id alone. For an id without an entry in Looks, the primary and
            // melee of the first rig therefore settle the look of later ones too.
            parts = BuildParts(id, LookOf(id, primary, melee));
            Cache[id] = parts;
        }
        // Taken from the cached Parts and not looked up again, so the joint spacing below fits the
        // Bulk the meshes were built with.
        _k = parts.Look;
        float b = _k.Bulk;
        // Tall stretches y alone; width comes from Bulk through the joint offsets. For "ragmor"
        // (1.36, 1.12) the shoulders sit at ±0.408 and the hip at 0.44 × 1.12 ≈ 0.493.
        Root = new Node("rig", parent) { LocalScale = new Vector3(1f, _k.Tall, 1f) };
        _pelvis = Part("pelvis", Root, new Vector3(0, HipY, 0), parts.Pelvis, mat);
        // Placed at the pelvis origin, so the torso bends at the hip without moving the legs,
        // which hang from the pelvis directly.
        _torso = Part("torso", _pelvis, Vector3.Zero, parts.Torso, mat);
        _head = Part("head", _torso, new Vector3(0, NeckY, 0), parts.Head, mat);
        _armLHome = new Vector3(-0.3f * b, ShoulderY, 0);
        _armRHome = new Vector3(0.3f * b, ShoulderY, 0);
        _armL = Part("armL", _torso, _armLHome, parts.ArmL, mat);
        _armR = Part("armR", _torso, _armRHome, parts.ArmR, mat);
        _legL = Part("legL", _pelvis, new Vector3(-0.11f * b, 0, 0), parts.Leg, mat);
        _legR = Part("legR", _pelvis, new Vector3(0.11f * b, 0, 0), parts.Leg, mat);
    }

    private Node Part(string name, Node parent, Vector3 at, Mesh mesh, Material mat)
    {
        var n = new Node(name, parent) { LocalPosition = at, Mesh = mesh, Material = mat, CastShadows = false };
        _renderers.Add(n);
        return n;
    }

    /// <summary>Applies a property override to every renderer of the rig, or removes it with null.</summary>
    public void SetBlock(PropertySet? block)
    {
        for (int i = 0; i < _renderers.Count; i++) _renderers[i].SetPropertyBlock(block);
    }

    /// <summary>
    /// Removes the node tree; the Parts stay in Cache for the next rig of the same id.
    /// </summary>
    public void Destroy() => Root.Destroy();
}
