/*
 * Builds and holds the drawable side of one match. The constructor makes the terrain tree first,
 * because shop placement, minimap colours and the fog scale are taken from it, then the shared
 * materials, meshes and textures. CapturePrevious copies unit positions, and UnitPosition blends
 * from that copy to the world's current ones, so the copy has to be taken before the world
 * advances. Arrays of length World.MaxUnits share the unit's slot number as index. ViewTeam steers
 * visibility and side colours; SetViewTeam changes it together with the state that depends on it.
 * Destroy hands over the meshes and then removes the tree.
 */
using System.Numerics;
using Vantor.Client.Engine;
using Vantor.Sim;

namespace Vantor.Client.View;

/// <summary>
/// Turns one match's world (read only) into scene objects every frame: terrain, one object per
/// unit slot, projectiles, skill shots, decals, status marks, dying ghosts, and the fog-of-war
/// and minimap textures. Positions are interpolated between the last two ticks.
/// </summary>
public sealed partial class WorldView
{
    public const int MaxShots = 128, MaxSkills = 16, MaxGhosts = 12;

    /// <summary>
    /// The nodes are declared null!, which only quiets the compiler: code that creates a Marks must
    /// assign them before reading them.
    /// </summary>
    private sealed class Marks
    {
        public Node Stars = null!, Bubble = null!, Root = null!, Mute = null!;
    }

    private sealed class Ghost
    {
        public Node T = null!;
        public double Start;
        public float Life;
        public Vector3 Pos, Scale;
        public Quaternion Rot;
        public bool Big;
    }

    public readonly World World;
    public readonly TerrainView Terrain;
    public readonly Node Root;
    public int ViewTeam;

    private readonly Func<double> _clock;
    private readonly Node?[] _unit = new Node?[World.MaxUnits];
    private readonly UnitDef?[] _unitDef = new UnitDef?[World.MaxUnits];
    private readonly byte[] _unitTeam = new byte[World.MaxUnits];
    private readonly HeroRig?[] _rig = new HeroRig?[World.MaxUnits];
    /// <summary>
    /// Position of a unit slot at the last CapturePrevious, in the same sub-cell units as World.X
    /// and World.Y. UnitPosition uses it as the start of the blend.
    /// </summary>
    private readonly int[] _prevX = new int[World.MaxUnits], _prevY = new int[World.MaxUnits];
    private readonly Vector3[] _lastPos = new Vector3[World.MaxUnits];
    private readonly float[] _yaw = new float[World.MaxUnits], _step = new float[World.MaxUnits];
    private readonly double[] _deadAt = new double[World.MaxUnits];
    private readonly bool[] _seenAlive = new bool[World.MaxUnits];
    private readonly Node?[] _shadow = new Node?[World.MaxUnits], _ring = new Node?[World.MaxUnits];
    private readonly Marks?[] _marks = new Marks?[World.MaxUnits];
    private readonly bool[] _flashing = new bool[World.MaxUnits];

    private readonly Node?[] _shots = new Node?[MaxShots];
    private readonly Node?[] _skill = new Node?[MaxSkills];
    private readonly Ghost?[] _ghosts = new Ghost?[MaxGhosts];
    private int _ghostNext;

    private readonly Material _ground, _neutral, _plain, _shot, _shadowMat;
    private readonly Material[] _team = new Material[3], _ringMat = new Material[2];
    private Material? _fxMat;
    private readonly Mesh _discMesh, _ringMesh, _shotMesh;
    private readonly Mesh[] _mesh = new Mesh[5];
    private Mesh? _starMesh, _bubbleMesh, _rootMesh, _muteMesh, _shopMesh;
    /// <summary>
    /// Meshes cached by unit definition. The view owns them: Destroy releases the values, so a mesh
    /// that is shared with another match must not be stored here.
    /// </summary>
    private readonly Dictionary<UnitDef, Mesh> _models = new();
    private readonly Dictionary<UnitDef, Mesh> _shotMeshes = new();
    private readonly PropertySet _block = new();

    private readonly Texture _fogTex, _miniTex;
    private readonly float[] _fog;
    private readonly bool[] _explored;
    private readonly Color32[] _miniBase;
    private int _fogFrame;

    public Texture FogTexture => _fogTex;
    /// <summary>What every shader of this view's scene sees: its fog, the fog's scale and the light.</summary>
    public readonly PropertySet Globals = new();
    public Texture MiniTexture => _miniTex;

    public WorldView(World world, Func<double> clock, ViewSwitches? switches = null)
    {
        World = world;
        Switches = switches ?? new ViewSwitches();
        _clock = clock;
        // Zero could be a real clock reading, so slots start at -1 instead of the array default.
        Array.Fill(_deadAt, -1);
        _ground = Plain();
        // Terrain and Root have to exist before BuildSecretShops, which hangs nodes under Root and
        // places them with Terrain.ToWorld, and before the minimap loop, which reads
        // Terrain.MiniColor.
        Terrain = new TerrainView(world.Map);
        Root = Terrain.Build(_ground);

        _neutral = Plain();
        _plain = Plain();
        _team[0] = Tinted(new Vector4(0.3f, 0.62f, 1f, 1f));
        _team[1] = Tinted(new Vector4(1f, 0.38f, 0.32f, 1f));
        _team[2] = Tinted(new Vector4(0.95f, 0.78f, 0.35f, 1f));
        _shot = Tinted(new Vector4(1f, 0.92f, 0.45f, 1f));
        // Overrides the _Fog value of 1 that Plain has set. Each material has its own instance, so
        // the others keep 1.
        _shot.Props.SetFloat("_Fog", 0f);
        _shadowMat = new Material(Material.Decal);
        _shadowMat.Props.SetColor("_Color", new Vector4(0, 0, 0, 0.32f));
        _ringMat[0] = new Material(Material.Decal);
        _ringMat[0].Props.SetColor("_Color", new Vector4(0.35f, 0.7f, 1f, 0.85f));
        _ringMat[1] = new Material(Material.Decal);
        _ringMat[1].Props.SetColor("_Color", new Vector4(1f, 0.4f, 0.32f, 0.85f));

        Color32 white = MeshBuilder.Col(1, 1, 1);
        var disc = new MeshBuilder();
        // Twenty triangles of 18 degrees around the origin, flat at height 0. The radius is 1, so
        // a node's scale is directly the radius of the disc it draws.
        for (int k = 0; k < 20; k++)
        {
            float t0 = 2f * MathF.PI * k / 20f, t1 = 2f * MathF.PI * (k + 1) / 20f;
            disc.Tri(Vector3.Zero, new(MathF.Sin(t0), 0, MathF.Cos(t0)), new(MathF.Sin(t1), 0, MathF.Cos(t1)), white);
        }
        _discMesh = disc.Build("disc");
        var ring = new MeshBuilder();
        // Twenty-four quads of 15 degrees between radius 0.8 and 1. The band scales with the node:
        // at scale 2 it runs from 1.6 to 2.
        for (int k = 0; k < 24; k++)
        {
            float t0 = 2f * MathF.PI * k / 24f, t1 = 2f * MathF.PI * (k + 1) / 24f;
            ring.Quad(new(0.8f * MathF.Sin(t0), 0, 0.8f * MathF.Cos(t0)), new(MathF.Sin(t0), 0, MathF.Cos(t0)),
                new(MathF.Sin(t1), 0, MathF.Cos(t1)), new(0.8f * MathF.Sin(t1), 0, 0.8f * MathF.Cos(t1)), white);
        }
        _ringMesh = ring.Build("ring");
        BuildKindMeshes(white);
        var shot = new MeshBuilder();
        shot.Sphere(Vector3.Zero, 0.09f, 6, 4, white);
        _shotMesh = shot.Build("shot");

        BuildSecretShops();

        int w = world.Map.Width, h = world.Map.Height;
        _miniTex = new Texture(w, h);
        _miniBase = new Color32[w * h];
        for (int c = 0; c < w * h; c++) _miniBase[c] = Terrain.MiniColor(c);
        _fogTex = new Texture(w, h);
        _fog = new float[w * h];
        _explored = new bool[w * h];

        Globals.SetTexture("_VanFogTex", _fogTex);
        // Reciprocals of the terrain's size turn a distance into a fraction of the map: with a
        // width of 128 the factor is 1/128, and 64 becomes 0.5.
        Globals.SetVector("_VanFogScale", new Vector4(1f / Terrain.WidthM, 1f / Terrain.DepthM, 0, 0));
        Globals.SetVector("_VanLightDir", new Vector4(0.45f, 0.8f, -0.35f, 0));

        // Gives UnitPosition a valid start before the first tick. With the arrays still zero, a
        // unit less than 81920 from the origin on both axes would appear to slide in from there.
        CapturePrevious();
        UpdateFog(100f);
    }

    /// <summary>
    /// Returns a new material on each call, so a property set on one (a tint, or _Fog on the shots)
    /// does not leak into the others.
    /// </summary>
    private static Material Plain()
    {
        var m = new Material(Material.World);
        m.Props.SetColor("_Tint", Vector4.One);
        m.Props.SetFloat("_Fog", 1f);
        return m;
    }

    private static Material Tinted(Vector4 tint)
    {
        var m = Plain();
        m.Props.SetColor("_Tint", tint);
        return m;
    }

    /// <summary>
    /// Fills _mesh, using the UnitDef kind constants as index. A new kind needs a larger array and
    /// its own mesh here, because Destroy releases the entries without a null check. White parts
    /// are passed in, grey ones are made here.
    /// </summary>
    private void BuildKindMeshes(Color32 white)
    {
        Color32 g = MeshBuilder.Col(0.6f, 0.6f, 0.6f), g2 = MeshBuilder.Col(0.86f, 0.86f, 0.86f);
        var hero = new MeshBuilder();
        hero.Cylinder(Vector3.Zero, 0.36f, 0.36f, 0.05f, 12, g);
        hero.Cylinder(new(0, 0.05f, 0), 0.25f, 0.15f, 0.78f, 8, g2);
        hero.Sphere(new(0, 1.02f, 0), 0.2f, 8, 5, white);
        _mesh[UnitDef.Hero] = hero.Build("hero");
        var creep = new MeshBuilder();
        creep.Cylinder(Vector3.Zero, 0.2f, 0.12f, 0.45f, 6, MeshBuilder.Col(0.8f, 0.8f, 0.8f));
        creep.Sphere(new(0, 0.58f, 0), 0.14f, 6, 4, white);
        _mesh[UnitDef.Creep] = creep.Build("creep");
        Color32 tg = MeshBuilder.Col(0.72f, 0.72f, 0.72f);
        var tower = new MeshBuilder();
        tower.Cylinder(Vector3.Zero, 0.55f, 0.45f, 0.4f, 8, tg);
        tower.Cylinder(new(0, 0.4f, 0), 0.34f, 0.27f, 1.6f, 8, tg);
        tower.Cylinder(new(0, 2f, 0), 0.42f, 0.42f, 0.2f, 8, tg);
        tower.Sphere(new(0, 2.5f, 0), 0.26f, 8, 5, white);
        _mesh[UnitDef.Tower] = tower.Build("tower");
        Color32 cg = MeshBuilder.Col(0.7f, 0.7f, 0.7f);
        var core = new MeshBuilder();
        core.Cylinder(Vector3.Zero, 0.85f, 0.7f, 0.45f, 10, cg);
        // The two cones meet at height 1.25 with radius 0.5 and form a crystal pointed at both
        // ends: the lower one rises from 0.55 by 0.7, the upper one narrows to 0 at 2.15.
        core.Cylinder(new(0, 1.25f, 0), 0.5f, 0, 0.9f, 6, white);
        core.Cylinder(new(0, 0.55f, 0), 0.01f, 0.5f, 0.7f, 6, white);
        _mesh[UnitDef.Core] = core.Build("core");
        var ward = new MeshBuilder();
        ward.Cylinder(Vector3.Zero, 0.07f, 0.05f, 0.55f, 5, cg);
        ward.Sphere(new(0, 0.68f, 0), 0.16f, 8, 5, white);
        _mesh[UnitDef.Ward] = ward.Build("ward");
    }

    private void BuildSecretShops()
    {
        // Float division keeps the fraction. A raw radius of 300,000,000 becomes 300 and then 3
        // world units; the marking on the ground is 0.1 wide, measured inwards from that radius.
        float r = SimReads.ShopRadiusRaw(World) / 1_000_000f * 0.01f, rin = r - 0.1f;
        Color32 brown = MeshBuilder.Col(0.55f, 0.4f, 0.25f), gold = MeshBuilder.Col(1f, 0.85f, 0.35f);
        Mesh? mesh = null;
        int n = SimReads.SecretShopCount(World);
        for (int s = 0; s < n; s++)
        {
            // Built at the first shop and shared by the rest. Without shops nothing is built and
            // _shopMesh stays null, which Destroy checks for.
            if (mesh == null)
            {
                var b = new MeshBuilder();
                b.Box(new(-0.6f, 0, -0.4f), new(0.6f, 0.7f, 0.4f), brown, brown);
                b.Cylinder(new(0, 1.3f, 0), 0.95f, 0, 0.6f, 4, gold);
                b.Cylinder(new(-0.55f, 0.7f, 0), 0.05f, 0.05f, 0.6f, 4, brown);
                b.Cylinder(new(0.55f, 0.7f, 0), 0.05f, 0.05f, 0.6f, 4, brown);
                // Draws a dashed circle: 40 steps of 9 degrees, of which the first 4.5 are filled
                // and the rest left open. The height of 0.06 lifts it off the ground. It is part
                // of the shop mesh, so scaling a shop node would falsify the radius shown.
                for (int k = 0; k < 40; k++)
                {
                    float ta = 2f * MathF.PI * k / 40f, tb = 2f * MathF.PI * (k + 0.5f) / 40f;
                    b.Quad(new(rin * MathF.Cos(ta), 0.06f, rin * MathF.Sin(ta)), new(r * MathF.Cos(ta), 0.06f, r * MathF.Sin(ta)),
                        new(r * MathF.Cos(tb), 0.06f, r * MathF.Sin(tb)), new(rin * MathF.Cos(tb), 0.06f, rin * MathF.Sin(tb)), gold);
                }
                mesh = _shopMesh = b.Build("shop");
            }
            int cell = SimReads.SecretShop(World, s);
            new Node("SecretShop", Root)
            {
                Mesh = mesh, Material = _neutral,
                LocalPosition = Terrain.ToWorld(World.Map.CenterX(cell), World.Map.CenterY(cell)),
            };
        }
    }

    // With every team's vision (a replay) blue is drawn as the near side.
    public int Side(int team) => team == (ViewTeam > 1 ? 0 : ViewTeam) ? 0 : team <= 1 ? 1 : 2;

    /// <summary>
    /// Call it before the world steps to a new tick; called afterwards, previous and current would
    /// be equal and units would jump from tick to tick. Slots from World.Count upwards keep their
    /// old values.
    /// </summary>
    public void CapturePrevious()
    {
        for (int i = 0; i < World.Count; i++)
        {
            _prevX[i] = World.X[i];
            _prevY[i] = World.Y[i];
        }
    }

    /// <summary>
    /// An alpha of 0 gives the captured position and 1 the current one. From x 10000 to 20000 with
    /// alpha 0.25 the result is 12500, cut to a whole sub-unit, before the terrain converts it.
    /// </summary>
    public Vector3 UnitPosition(int i, float alpha)
    {
        int x = World.X[i], y = World.Y[i], px = _prevX[i], py = _prevY[i];
        // A move of 81920 or more on either axis is drawn at its end point at once, so a unit that
        // jumps across the map does not sweep over it. From 10000 to 100000 the difference is
        // 90000, and the unit shows at 100000 for any alpha.
        if (Math.Abs(x - px) < 81920 && Math.Abs(y - py) < 81920)
        {
            // Clamping keeps a late frame from drawing the unit beyond its latest known position.
            float a = Math.Clamp(alpha, 0f, 1f);
            return Terrain.ToWorld((int)(px + a * (x - px)), (int)(py + a * (y - py)));
        }
        return Terrain.ToWorld(x, y);
    }

    public Vector3 TerrainPosition(int subX, int subY) => Terrain.ToWorld(subX, subY);

    public bool Shown(int i) => World.Alive[i] && World.IsVisibleTo(ViewTeam, i);

    /// <summary>Shows or hides the terrain's prop meshes (trees, rocks, bushes).</summary>
    public void ShowProps(bool on)
    {
        // Finds the prop nodes by name among Root's direct children. Destroy relies on the same
        // name, so renaming the nodes affects both.
        var ch = Root.Children;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i].Name == "Props") ch[i].SetActive(on);
    }

    /// <summary>Shows another team's vision: side tints are rebuilt and the fog starts unexplored.</summary>
    public void SetViewTeam(int team)
    {
        // Without this return, choosing the current team again would wipe what it has explored.
        if (team == ViewTeam) return;
        ViewTeam = team;
        // Exploration belongs to the team that was shown before, so it is cleared before the fog
        // is computed anew. ViewTeam is already the new one by then.
        Array.Clear(_explored);
        Rebuild();
        UpdateFog(100f);
    }

    /// <summary>Forgets what every unit object was built for, so all are rebuilt on the next sync.</summary>
    public void Rebuild() => Array.Clear(_unitDef);

    /// <summary>
    /// Ends the view: removes its objects and hands every mesh it built for this match (terrain,
    /// unit kinds, decals, shops, marks, creep and shot models) to <paramref name="release"/>.
    /// Hero rig meshes are shared by all matches and stay.
    /// </summary>
    public void Destroy(Action<Mesh>? release = null)
    {
        // Meshes have to be collected while Root still has its children, hence before
        // Root.Destroy. With no callback they are not handed to anyone here.
        if (release != null)
        {
            // The name pattern binds before the &&, so the null check applies to both names. Shop
            // nodes are children too but are left out: they share one mesh, which would otherwise
            // be released once per shop.
            foreach (Node c in Root.Children)
                if (c.Name is "Ground" or "Props" && c.Mesh != null) release(c.Mesh);
            if (_shopMesh != null) release(_shopMesh);
            foreach (Mesh m in _mesh) release(m);
            release(_discMesh);
            release(_ringMesh);
            release(_shotMesh);
            // These meshes may not have been built during the match, so null entries are skipped.
            foreach (Mesh? m in new[] { _starMesh, _bubbleMesh, _rootMesh, _muteMesh }) if (m != null) release(m);
            foreach (Mesh m in _models.Values) release(m);
            foreach (Mesh m in _shotMeshes.Values) release(m);
        }
        Root.Destroy();
    }
}
