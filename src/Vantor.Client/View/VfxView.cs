/*
 * Turns simulation records into pooled scene nodes, camera-facing spark quads and caster labels.
 * Consume runs once per tick: it reads the world's visuals, then finds landings by looking at
 * events and by comparing shots and dashes with the previous call. Update runs per frame: it ages
 * bursts, rings and sparks on the injected clock and redraws zones and warnings from the world's
 * current lists. DrawCallouts then writes the labels. Effects share round-robin cursors and one
 * material, with colours set per node, and Destroy gives back the meshes and nodes.
 */
using System.Numerics;
using Vantor.Client.Engine;
using Vantor.Client.Text;
using Vantor.Client.Ui;
using Vantor.Sim;

namespace Vantor.Client.View;

/// <summary>
/// The short-lived effects a fight is read by: a flash of every area that hit (disc, strip or cone),
/// rings for big events, lasting zone discs, pulsing warnings where a delayed area will land, camera-
/// facing sparks, dash trails, a mark where an ability with no area of its own lands, and the
/// ability-name callouts the client writes over casters. Reads the world only; every object comes
/// from a fixed pool recycled round-robin, so a new effect may cut an old one short.
/// </summary>
public sealed class VfxView
{
    /// <summary>The language of the callouts' ability names.</summary>
    public Loc Loc { get; init; } = new();

    /// <summary>
    /// Seconds on the view's clock, not ticks. Rings live for BurstTime too.
    /// </summary>
    public const float BurstTime = 0.45f, CalloutTime = 1.1f;
    /// <summary>
    /// MaxSparks also fixes the size of the spark mesh, at six vertices for each spark.
    /// </summary>
    public const int MaxBursts = 24, MaxRings = 16, MaxZones = 12, MaxWarnings = 8, MaxSparks = 160, MaxCallouts = 6;
    /// <summary>
    /// One over 102400: a radius of 204800 sub-units becomes 2 world units.
    /// </summary>
    private const float SubToM = 0.000009765625f;

    /// <summary>
    /// A pooled node with the base values its animation starts from. Bursts and rings use End, Col
    /// and Scale; zones and warnings are set afresh by Show and leave those three alone.
    /// </summary>
    public sealed class Item
    {
        public readonly Node T;
        /// <summary>The bright rim of a zone or warning, so its edge reads on any ground; null elsewhere.</summary>
        public Node? Edge;
        /// <summary>
        /// The clock time at which the effect is over, not a duration.
        /// </summary>
        public double End;
        public Vector4 Col;
        /// <summary>
        /// Full size before animation. Update multiplies this instead of the node's current scale,
        /// so the shrink and growth factors never pile up.
        /// </summary>
        public Vector3 Scale;

        public Item(Node t) => T = t;
    }

    /// <summary>
    /// Edited in place through refs into the array; working on a copy would lose the change.
    /// </summary>
    public struct Spark
    {
        public Vector3 Pos, Vel;
        public double Born;
        /// <summary>Seconds; 0 marks a free slot.</summary>
        public float Life;
        /// <summary>
        /// Gravity is the downward speed gained per second; with 0 a spark keeps its starting
        /// velocity.
        /// </summary>
        public float Size, Gravity;
        public Color32 Col;
    }

    /// <summary>
    /// A null Text marks a slot that has not been used yet. Old callouts are not cleared; they stop
    /// showing once their age passes CalloutTime.
    /// </summary>
    public struct Callout
    {
        public int Unit;
        public string Text;
        /// <summary>
        /// Gives the age for rising and fading, and also ranks a caster's callouts when they are
        /// stacked.
        /// </summary>
        public double Start;
        /// <summary>The caster is not on the viewer's team.</summary>
        public bool Enemy;
    }

    private readonly World _w;
    private readonly TerrainView _terrain;
    /// <summary>
    /// Gives the current time in seconds; births, ends and pulses are all measured on it.
    /// </summary>
    private readonly Func<double> _clock;
    /// <summary>
    /// Seeded, so the same seed and the same sequence of calls repeat the same sparks.
    /// </summary>
    private readonly Random _rng;
    /// <summary>
    /// Seen and UnitSeen use this value as it is, while colours go through NearTeam, which maps
    /// anything above 1 to team 0.
    /// </summary>
    public int ViewTeam;

    /// <summary>
    /// Shared by the pooled nodes. Colour must therefore go into a node's own Overrides; changing
    /// the material would recolour all of them.
    /// </summary>
    private readonly Material _mat;
    private readonly Mesh _disc, _quad, _ring, _edge;
    /// <summary>
    /// Keyed by whole degrees and kept until Destroy.
    /// </summary>
    private readonly Dictionary<int, Mesh> _cones = new();
    private readonly Item[] _bursts, _zones, _warn, _rings;
    private int _next, _nextRing, _nextSpark, _nextCallout;
    private readonly Spark[] _sparks = new Spark[MaxSparks];
    private readonly Mesh _sparkMesh;
    private readonly Node _sparkNode;
    public readonly Callout[] Callouts = new Callout[MaxCallouts];
    /// <summary>
    /// NaN means Update has not run yet, so the first step is 0 instead of a jump from time zero.
    /// </summary>
    private double _lastUpdate = double.NaN;

    // Names are looked up once per ability and language; landing marks once per ability.
    private readonly Dictionary<AbilityDef, string> _names = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The Loc version the cached names were taken from; a different version empties the cache.
    /// </summary>
    private int _namesVersion = -1;
    private readonly Dictionary<AbilityDef, bool> _showsOwnLanding = new(ReferenceEqualityComparer.Instance);

    // The skill shots and dashes of the last tick, to mark where each one ends.
    private const int MaxShots = 16;
    private readonly SkillShotState[] _shots = new SkillShotState[MaxShots];
    /// <summary>
    /// Marks the current shots already paired with a remembered one, so that two old shots cannot
    /// claim the same new one.
    /// </summary>
    private readonly bool[] _shotSeen = new bool[MaxShots];
    private int _shotCount;
    /// <summary>
    /// Whether the unit in each slot was dashing at the last Consume.
    /// </summary>
    private readonly bool[] _dashing = new bool[World.MaxUnits];

    /// <summary>
    /// Order matters here: Fill reads _mat, and the zone, warning and ring pools take their
    /// finished meshes.
    /// </summary>
    public VfxView(World world, TerrainView terrain, Node parent, Func<double> clock, int seed = 1)
    {
        _w = world;
        _terrain = terrain;
        _clock = clock;
        _rng = new Random(seed);
        _mat = new Material(Material.Aim);
        Color32 white = MeshBuilder.Col(1, 1, 1);

        // Built with radius 1, so a node's scale is simply the wanted radius.
        var disc = new MeshBuilder();
        for (int k = 0; k < 40; k++) disc.Tri(Vector3.Zero, Around(k, 40, 1f), Around(k + 1, 40, 1f), white);
        _disc = disc.Build("vfx-disc");
        // One wide and one long, starting at the origin rather than centred on it. Stretching z
        // therefore extends the strip forward from the point where the hit began.
        var quad = new MeshBuilder();
        quad.Quad(new(-0.5f, 0, 0), new(-0.5f, 0, 1), new(0.5f, 0, 1), new(0.5f, 0, 0), white);
        _quad = quad.Build("vfx-quad");
        var ring = new MeshBuilder();
        for (int k = 0; k < 40; k++) ring.Quad(Around(k, 40, 0.86f), Around(k, 40, 1f), Around(k + 1, 40, 1f), Around(k + 1, 40, 0.86f), white);
        _ring = ring.Build("vfx-ring");
        // Thinner than the ring, 5 % of the radius against 14 %, because it only outlines an area.
        var edge = new MeshBuilder();
        for (int k = 0; k < 40; k++) edge.Quad(Around(k, 40, 0.95f), Around(k, 40, 1f), Around(k + 1, 40, 1f), Around(k + 1, 40, 0.95f), white);
        _edge = edge.Build("vfx-edge");

        // Bursts start without a mesh, since Area and Land choose one for each use.
        _bursts = Fill(MaxBursts, parent, "Burst", null);
        _zones = Fill(MaxZones, parent, "Zone", _disc);
        _warn = Fill(MaxWarnings, parent, "Warn", _disc);
        // The rim is a child of the disc node, so Show only has to place, scale and activate the
        // disc. It has its own Overrides because its alpha differs from the fill's.
        foreach (Item it in _zones) it.Edge = new Node("Edge", it.T) { Mesh = _edge, Material = _mat, Overrides = new PropertySet() };
        foreach (Item it in _warn) it.Edge = new Node("Edge", it.T) { Mesh = _edge, Material = _mat, Overrides = new PropertySet() };
        _rings = Fill(MaxRings, parent, "Ring", _ring);

        _sparkMesh = SparkInit();
        var sparkMat = new Material(Material.Aim);
        _sparkNode = new Node("Sparks", parent) { Mesh = _sparkMesh, Material = sparkMat };
    }

    private static Vector3 Around(int k, int n, float r)
    {
        // The angle starts at +z and turns toward +x: step 10 of 40 is a quarter turn and gives
        // (r, 0, 0).
        float t = 2f * MathF.PI * k / n;
        return new Vector3(r * MathF.Sin(t), 0, r * MathF.Cos(t));
    }

    private Item[] Fill(int n, Node parent, string name, Mesh? mesh)
    {
        var pool = new Item[n];
        for (int i = 0; i < n; i++)
        {
            // Nodes begin inactive and are reused from then on. Each gets its own PropertySet,
            // which Paint relies on being there.
            var node = new Node(name + i, parent) { Mesh = mesh, Material = _mat, Active = false, Overrides = new PropertySet() };
            pool[i] = new Item(node);
        }
        return pool;
    }

    // Read by tests and the client.
    public Item Burst(int k) => _bursts[k];
    public Item Zone(int k) => _zones[k];
    public Item Warning(int k) => _warn[k];
    public Item RingItem(int k) => _rings[k];
    /// <summary>
    /// Refers to the live slot, so a held reference shows later changes, including its reuse for
    /// another spark.
    /// </summary>
    public ref readonly Spark SparkAt(int k) => ref _sparks[k];
    public int BurstCursor => _next;
    public int SparkCursor => _nextSpark;
    public Mesh DiscMesh => _disc;
    public Mesh QuadMesh => _quad;
    public Mesh SparkMesh => _sparkMesh;

    /// <summary>The fan mesh of a sector of whole degrees, built once per angle.</summary>
    public Mesh Cone(int degrees)
    {
        if (_cones.TryGetValue(degrees, out Mesh? m)) return m;
        // About one triangle per 8 degrees, but at least 6: 90 degrees gives 11 and 40 gives 6.
        int n = degrees / 8;
        if (n < 7) n = 6;
        var b = new MeshBuilder();
        Color32 white = MeshBuilder.Col(1, 1, 1);
        // The fan is centred on +z, so 90 degrees runs from -45 to +45, and turning the node
        // toward a direction aims its middle there.
        float from = -degrees / 2f * MathF.PI / 180f, span = degrees * MathF.PI / 180f;
        for (int k = 0; k < n; k++)
        {
            // Both edges are worked out from k instead of being added up, so neighbouring
            // triangles meet without a gap.
            float t0 = from + span * k / n, t1 = from + span * (k + 1) / n;
            b.Tri(Vector3.Zero, new(MathF.Sin(t0), 0, MathF.Cos(t0)), new(MathF.Sin(t1), 0, MathF.Cos(t1)), white);
        }
        m = b.Build("vfx-cone");
        _cones[degrees] = m;
        return m;
    }

    /// <summary>The side drawn as the viewer's: with every team's vision (a replay), blue.</summary>
    private int NearTeam => ViewTeam > 1 ? 0 : ViewTeam;

    /// <summary>Blue for the viewer's side, red for the other, amber for neutrals and no source.</summary>
    public Vector4 TeamColor(int source)
    {
        // The unsigned compare rejects negative and too large indices in one test, so the arrays
        // are read only for real units.
        if ((uint)source >= (uint)_w.Count || _w.Team[source] > 1) return new Vector4(1f, 0.7f, 0.3f, 1f);
        return _w.Team[source] == NearTeam ? new Vector4(0.45f, 0.85f, 1f, 1f) : new Vector4(1f, 0.42f, 0.32f, 1f);
    }

    /// <summary>A hero's own colour, lightened; anything else its side's colour.</summary>
    public Vector4 SourceColor(int source)
    {
        // The Def check must come before its Id is read; a hero without a definition falls back to
        // the side colour.
        if ((uint)source >= (uint)_w.Count || _w.Kind[source] != UnitDef.Hero || _w.Def[source] == null) return TeamColor(source);
        Color32 c = UnitModels.Colors(_w.Def[source]!.Id)[1];
        return new Vector4(Lighten(c.R), Lighten(c.G), Lighten(c.B), 1f);
    }

    /// <summary>
    /// Goes a quarter of the way to white, which keeps dark palette colours visible: 0 becomes
    /// 0.25, 51 becomes 0.4 and 255 stays 1.
    /// </summary>
    private static float Lighten(byte v) => v / 255f + (1f - v / 255f) * 0.25f;

    /// <summary>Own effects always; others only where the viewer's team sees the ground.</summary>
    public bool Seen(int source, int x, int y)
    {
        if ((uint)source < (uint)_w.Count && _w.Team[source] == ViewTeam) return true;
        MapGrid g = _terrain.Map;
        // Must come before the division, which rounds toward zero: a slightly negative position
        // would otherwise land in cell 0 and pass.
        if (x < 0 || y < 0) return false;
        int cx = x / g.CellSub, cy = y / g.CellSub;
        if (cx >= g.Width || cy >= g.Height) return false;
        // Cells are numbered row by row, so the index is column plus row times width.
        return SimReads.CellSeen(_w, ViewTeam, cx + cy * g.Width);
    }

    /// <summary>
    /// False for an index that is no unit, so callers may pass a missing target.
    /// </summary>
    private bool UnitSeen(int u) => (uint)u < (uint)_w.Count && _w.IsVisibleTo(ViewTeam, u);

    private float R() => _rng.NextSingle();

    private float Range(float lo, float hi) => lo + (hi - lo) * _rng.NextSingle();

    public Vector3 Rnd(float flat, float upMin, float upMax)
    {
        // Picks a direction, then a distance, so points lie denser near the centre. The result
        // serves both as a position offset and as a velocity.
        float a = R() * 2f * MathF.PI, f = R() * flat;
        return new Vector3(f * MathF.Cos(a), Range(upMin, upMax), f * MathF.Sin(a));
    }

    public void Emit(Vector3 pos, Vector3 vel, float life, float size, Vector4 col, float gravity)
    {
        // Takes the next slot even if its spark is still alive. The slot keeps its stale vertices
        // until UpdateSparks runs.
        ref Spark s = ref _sparks[_nextSpark % MaxSparks];
        _nextSpark = (_nextSpark + 1) % MaxSparks;
        s.Pos = pos;
        s.Vel = vel;
        s.Born = _clock();
        s.Life = life;
        s.Size = size;
        s.Gravity = gravity;
        // The alpha given in col is dropped, since UpdateSparks works it out from the spark's age.
        s.Col = Color32.FromFloat(col.X, col.Y, col.Z, 1f);
    }

    private static void Paint(Item it, Vector4 c) => it.T.Overrides!.SetColor("_Color", c);

    /// <summary>Turns the current tick's visual records into effects; call after every tick.</summary>
    public void Consume()
    {
        World w = _w;
        // These are the records of the current tick only, so a second call in the same tick would
        // show them twice, and a skipped tick would lose its effects.
        List<Visual> vis = w.Visuals;
        for (int k = 0; k < vis.Count; k++)
        {
            Visual v = vis[k];
            switch (v.Kind)
            {
                // Heal, Cast and Damage test the sight of a unit themselves; the area kinds below
                // are tested here by the ground they hit.
                case Visual.Heal: Healed(v); break;
                case Visual.Cast: Cast(v); break;
                case Visual.Damage: Damaged(v); break;
                case Visual.Circle:
                case Visual.Rect:
                case Visual.Cone:
                    if (Seen(v.Source, v.X, v.Y)) Area(v);
                    break;
                case Visual.Death:
                case Visual.LevelUp:
                    // Passing -1 switches off the own-team shortcut, so a death or level-up shows
                    // only on ground the viewer's team sees.
                    if (Seen(-1, v.X, v.Y)) Area(v);
                    break;
            }
        }
        // These three find endings that the visual records do not mark. The last two compare with
        // the state they stored on the previous call, so they must run every tick, even when
        // nothing was drawn.
        Landings();
        ShotsLanded();
        DashesLanded();
    }

    private Vector3 At(int x, int y) => _terrain.ToWorld(x, y);

    private void Healed(in Visual v)
    {
        // Heals of 4 or less are skipped, so small steady healing does not fill the spark pool.
        if (v.Amount <= 4 || !UnitSeen(v.Target)) return;
        Vector3 p = At(v.X, v.Y);
        for (int i = 0; i < 3; i++)
            Emit(p + Rnd(0.45f, 0.3f, 1.1f), new Vector3(0, Range(1.2f, 2f), 0), 0.7f, 0.11f, new Vector4(0.45f, 1f, 0.5f, 1f), 0f);
    }

    private void Cast(in Visual v)
    {
        int s = v.Source;
        if ((uint)s >= (uint)_w.Count || _w.Kind[s] != UnitDef.Hero || !UnitSeen(s)) return;
        // For a cast, Amount carries the ability's index rather than a quantity. Item abilities
        // get neither sparks nor a callout.
        AbilityInstance? a = Abilities.Of(_w, s, (int)v.Amount);
        if (a == null || a.ItemIndex >= 0) return;
        Vector3 p = At(v.X, v.Y);
        Vector4 c = SourceColor(s);
        // Nine sparks 40 degrees apart on a circle of radius 0.5. Their velocity is at right
        // angles to their offset, which makes the ring swirl as it rises.
        for (int i = 0; i < 9; i++)
        {
            float t = 2f * MathF.PI * i / 9f;
            Emit(p + new Vector3(0.5f * MathF.Cos(t), 0.15f, 0.5f * MathF.Sin(t)),
                new Vector3(-1.2f * MathF.Sin(t), Range(2.2f, 3.4f), 1.2f * MathF.Cos(t)), 0.6f, 0.12f, c, 1.5f);
        }
        ref Callout co = ref Callouts[_nextCallout % MaxCallouts];
        _nextCallout = (_nextCallout + 1) % MaxCallouts;
        co.Unit = s;
        co.Text = NameOf(a.Def);
        co.Start = _clock();
        // Compared with NearTeam and not ViewTeam, so in a replay team 0 counts as friendly and
        // matches the blue of TeamColor.
        co.Enemy = _w.Team[s] != NearTeam;
    }

    private string NameOf(AbilityDef d)
    {
        // The cache is emptied on a language change; otherwise names in the old language would go
        // on being shown.
        if (_namesVersion != Loc.Version)
        {
            _names.Clear();
            _namesVersion = Loc.Version;
        }
        if (!_names.TryGetValue(d, out string? n)) _names[d] = n = Loc.Name(d);
        return n;
    }

    private void Damaged(in Visual v)
    {
        World w = _w;
        // Only hits above 11 on visible heroes spark, which keeps creep fights and small repeated
        // damage quiet.
        if (v.Amount <= 11 || (uint)v.Target >= (uint)w.Count || w.Kind[v.Target] != UnitDef.Hero || !UnitSeen(v.Target)) return;
        Vector3 p = At(v.X, v.Y), kick = Vector3.Zero;
        if ((uint)v.Source < (uint)w.Count)
        {
            // The sparks fly away from where the source stands now. Height is dropped so that a
            // slope adds no vertical kick.
            Vector3 d = p - At(w.X[v.Source], w.Y[v.Source]);
            d.Y = 0;
            float len = d.Length();
            // With source and target nearly on one spot there is no usable direction and the
            // division could be by zero, so the kick stays zero.
            if (len > 0.1f) kick = d / len * 2.2f;
        }
        int n = v.Amount >= 80 ? 5 : 3;
        for (int i = 0; i < n; i++)
            Emit(p + new Vector3(0, 0.9f, 0), Rnd(1.6f, 1.2f, 3f) + kick, 0.38f, 0.1f, new Vector4(1f, 0.9f, 0.75f, 1f), 9f);
    }

    private Item NextBurst()
    {
        // The slot may still hold a running effect with its old mesh, pose and colour. The caller
        // has to set all of these and then call Start.
        Item it = _bursts[_next % MaxBursts];
        _next = (_next + 1) % MaxBursts;
        return it;
    }

    private void Area(in Visual v)
    {
        Vector3 p = At(v.X, v.Y);
        Item it = NextBurst();
        Node t = it.T;
        // The heights keep flat layers apart: zones and warnings at 0.08, bursts at 0.1, rings at
        // 0.12 above the ground.
        t.LocalPosition = p + new Vector3(0, 0.1f, 0);
        // Map y runs against world z, hence the minus sign.
        var dir = new Vector3(v.DirX, 0, -v.DirY);
        // A zero direction can be neither looked along nor normalized. Such an effect keeps the
        // identity rotation, and f below falls back to +z to agree with it.
        bool aimed = dir.LengthSquared() >= 1f;
        if (v.Kind != Visual.Circle && aimed) t.LookAlong(dir, Vector3.UnitY);
        else t.LocalRotation = Quaternion.Identity;
        Vector3 f = aimed ? Vector3.Normalize(dir) : Vector3.UnitZ;
        // Sparks take the hero's own colour, while the flash set at the end takes the side's, so
        // both the caster and the team can be read.
        Vector4 c = SourceColor(v.Source);
        float ring = 0f;
        switch (v.Kind)
        {
            case Visual.Circle:
            {
                float r = MathF.Max(v.Radius * SubToM, 0.3f);
                t.Mesh = _disc;
                it.Scale = new Vector3(r);
                // The spark count grows with the radius between 6 and 14: a radius of 1.5 gives 6,
                // 2 gives 8 and 5 gives 14.
                int n = Math.Min(14, (int)(4 * r));
                if (n < 7) n = 6;
                for (int i = 0; i < n; i++)
                {
                    float a = R() * 2f * MathF.PI, d = Range(0.35f, 0.95f) * r;
                    Emit(p + new Vector3(d * MathF.Cos(a), 0.2f, d * MathF.Sin(a)),
                        new Vector3(1.5f * MathF.Cos(a), Range(2.5f, 4.5f), 1.5f * MathF.Sin(a)), 0.55f, 0.13f, c, 7f);
                }
                ring = r;
                break;
            }
            case Visual.Rect:
            {
                float half = MathF.Max(v.HalfWidth * SubToM, 0.15f), len = MathF.Max(v.Length * SubToM, 0.3f);
                t.Mesh = _quad;
                // The quad is one unit wide, so its full width is twice the half-width.
                it.Scale = new Vector3(2 * half, 1, len);
                // At right angles to f on the ground: for f = (0, 0, 1) it is (1, 0, 0). It
                // spreads the sparks across the strip.
                var side = new Vector3(f.Z, 0, -f.X);
                for (int i = 0; i < 8; i++)
                    Emit(p + f * (R() * len) + side * (Range(-1f, 1f) * half) + new Vector3(0, 0.2f, 0),
                        3f * f + new Vector3(0, Range(1.5f, 3.2f), 0), 0.5f, 0.12f, c, 7f);
                break;
            }
            case Visual.Cone:
            {
                // The same rounded angle shapes the mesh and limits the sparks, so none starts
                // outside the fan.
                int g = ConeDegrees(v.Angle);
                float r = MathF.Max(v.Radius * SubToM, 0.3f);
                t.Mesh = Cone(g);
                it.Scale = new Vector3(r);
                for (int i = 0; i < 8; i++)
                {
                    float turn = Range(-g / 2f, g / 2f) * MathF.PI / 180f;
                    // Turned about +y: the same sense as the fan's angles, which run from +z toward +x.
                    var d = new Vector3(f.X * MathF.Cos(turn) + f.Z * MathF.Sin(turn), 0, f.Z * MathF.Cos(turn) - f.X * MathF.Sin(turn));
                    Emit(p + d * (Range(0.3f, 1f) * r) + new Vector3(0, 0.2f, 0), 3f * d + new Vector3(0, Range(1.5f, 3.2f), 0), 0.5f, 0.12f, c, 7f);
                }
                break;
            }
            case Visual.Death:
            {
                int s = v.Source;
                // The source of a death is the unit that died. The range test keeps Kind from
                // being read with an index that is no unit.
                byte kind = (uint)s < (uint)_w.Count ? _w.Kind[s] : (byte)255;
                bool big = kind == UnitDef.Tower || kind == UnitDef.Core, hero = kind == UnitDef.Hero;
                // The flash is 2.2 times the unit's own radius and at least 0.5, so a small
                // creep's death can still be seen.
                float r = MathF.Max(v.Radius * SubToM * 2.2f, 0.5f);
                t.Mesh = _disc;
                it.Scale = new Vector3(r);
                int n = hero ? 16 : big ? 22 : 4;
                var col = big ? new Vector4(1f, 0.65f, 0.25f, 1f) : hero ? new Vector4(1f, 0.95f, 0.85f, 1f) : new Vector4(0.9f, 0.9f, 0.85f, 1f);
                for (int i = 0; i < n; i++)
                    Emit(p + Rnd(big ? 1.2f : 0.3f, 0.3f, big ? 2.4f : 1.2f), Rnd(big ? 5f : 3f, 2f, big ? 7f : 5f),
                        hero || big ? 0.9f : 0.45f, hero || big ? 0.15f : 0.09f, col, 10f);
                // Only heroes, towers and cores get a ring; creep deaths would use up the small
                // ring pool.
                if (hero || big) ring = r;
                break;
            }
            // Consume passes only five kinds to Area, so LevelUp is the one left here. A further
            // kind sent to Area would look like a level-up until it gets its own case.
            default: // LevelUp
                t.Mesh = _disc;
                it.Scale = new Vector3(1.5f);
                for (int i = 0; i < 14; i++)
                    Emit(p + Rnd(0.6f, 0.1f, 0.5f), new Vector3(0, Range(2.5f, 4.5f), 0), 0.9f, 0.12f, new Vector4(1f, 0.88f, 0.35f, 1f), 0f);
                ring = 1.5f;
                break;
        }
        it.Col = v.Kind == Visual.Death ? new Vector4(0.95f, 0.95f, 0.9f, 1f)
            : v.Kind == Visual.LevelUp ? new Vector4(1f, 0.85f, 0.3f, 1f) : TeamColor(v.Source);
        Start(it, p, ring);
    }

    /// <summary>Shows a burst that was just placed, with a widening ring of scale <paramref name="ring"/> unless it is 0.</summary>
    private void Start(Item it, Vector3 p, float ring)
    {
        // Needs Scale, Col, mesh and pose to be set already. The node is activated last, so it
        // never appears with values from its previous use.
        double now = _clock();
        it.End = now + BurstTime;
        it.T.LocalScale = it.Scale;
        Paint(it, it.Col);
        it.T.SetActive(true);
        if (ring <= 0f) return;
        // The ring comes from its own pool and copies the colour, so it runs on even if the burst
        // slot is reused first.
        Item rg = _rings[_nextRing % MaxRings];
        _nextRing = (_nextRing + 1) % MaxRings;
        rg.T.LocalPosition = p + new Vector3(0, 0.12f, 0);
        rg.T.LocalRotation = Quaternion.Identity;
        rg.Scale = new Vector3(ring);
        rg.T.LocalScale = rg.Scale;
        rg.Col = it.Col;
        rg.End = now + BurstTime;
        Paint(rg, rg.Col);
        rg.T.SetActive(true);
    }

    /// <summary>Whole degrees of a cone visual's angle (millionths): 10 at least, 360 at most.</summary>
    public static int ConeDegrees(long angle)
    {
        // The division drops the fraction: 90500000 gives 90. Limits are applied before the cast,
        // so a huge value cannot overflow int, and whole degrees keep the number of cached fans
        // small.
        long g = angle / 1_000_000;
        if (g > 360) g = 360;
        if (g <= 10) g = 10;
        return (int)g;
    }

    /// <summary>
    /// Abilities whose actions draw nothing of their own where they land (a strike on a unit, a buff,
    /// a blink) get a mark there when they go off: on the unit they were cast at, else on the caster.
    /// </summary>
    private void Landings()
    {
        World w = _w;
        List<GameEvent> ev = w.Events;
        // Walks back from the newest event and stops at the first one that is too old, which
        // relies on the list being in tick order.
        for (int k = ev.Count - 1; k >= 0; k--)
        {
            GameEvent e = ev[k];
            if (e.Tick + 1 < w.Tick) break;
            // The world's tick has already moved on by one when this runs: at tick 101 the events
            // wanted are stamped 100.
            if (e.Type != Abilities.AbilityFinished || e.Tick + 1 != w.Tick) continue;
            int s = e.Source;
            if ((uint)s >= (uint)w.Count || w.Kind[s] != UnitDef.Hero) continue;
            // Amount is a fixed-point number here, so it is divided by Fx.One to get the ability's
            // index.
            AbilityInstance? a = Abilities.Of(w, s, (int)(e.Amount / Fx.One));
            if (a == null || a.ItemIndex >= 0 || ShowsOwnLanding(a.Def)) continue;
            // The caster's place is the default. It also stays in use when a unit-targeted
            // ability's target is out of range or dead.
            int x = w.X[s], y = w.Y[s];
            if (a.Def.Targeting == Targeting.Unit && (uint)e.Target < (uint)w.Count && w.Alive[e.Target])
            {
                // An unseen target gets no mark at all; falling back to the caster would be
                // misleading, and marking the target would give it away.
                if (!UnitSeen(e.Target)) continue;
                x = w.X[e.Target];
                y = w.Y[e.Target];
            }
            else if (a.Def.Targeting == Targeting.Point && w.Cast[s].HasPoint)
            {
                // A blink or a placed ward: where it was aimed.
                x = w.Cast[s].PointX;
                y = w.Cast[s].PointY;
            }
            if (Seen(s, x, y)) Land(s, At(x, y), 0.9f);
        }
    }

    /// <summary>A skill shot that is gone since the last tick hit something or ran out: a mark where it stopped.</summary>
    private void ShotsLanded()
    {
        World w = _w;
        List<SkillShotState> now = w.SkillShots;
        // Only the first 16 shots are followed; later ones in the list leave no end mark.
        int n = Math.Min(now.Count, MaxShots);
        Array.Clear(_shotSeen, 0, MaxShots);
        for (int j = 0; j < _shotCount; j++)
        {
            ref SkillShotState was = ref _shots[j];
            bool flies = false;
            for (int k = 0; k < n && !flies; k++)
            {
                SkillShotState s = now[k];
                // Shots are matched by source, direction and distance travelled. A distance
                // smaller than before means a new shot along the same line, so the old one counts
                // as ended.
                if (_shotSeen[k] || s.Source != was.Source || s.DirX != was.DirX || s.DirY != was.DirY || s.Travelled < was.Travelled) continue;
                flies = _shotSeen[k] = true;
            }
            if (flies) continue;
            // The shot vanished during its last step, so its end is estimated one step on, within
            // its range: speed 300, range 1000 and 800 travelled give 200.
            int step = Math.Max(0, Math.Min(was.Speed, was.MaxRange - was.Travelled));
            // A direction is scaled so that 1024 means 1. The product is taken in long because it
            // could overflow int.
            int x = was.X + (int)((long)was.DirX * step / 1024), y = was.Y + (int)((long)was.DirY * step / 1024);
            if (Seen(was.Source, x, y)) Land(was.Source, At(x, y), 0.6f);
        }
        // Stored even when nothing landed, since the next call compares against this list.
        for (int k = 0; k < n; k++) _shots[k] = now[k];
        _shotCount = n;
    }

    /// <summary>A hero whose dash ended since the last tick: a mark where it arrived.</summary>
    private void DashesLanded()
    {
        World w = _w;
        for (int i = 0; i < w.Count; i++)
        {
            // The mark comes on the change from dashing to not dashing. Any unit slot is checked,
            // not just heroes, and a unit that died on the way leaves none.
            bool dashing = w.Dashes[i].Active;
            if (_dashing[i] && !dashing && w.Alive[i] && UnitSeen(i)) Land(i, At(w.X[i], w.Y[i]), 0.9f);
            // Updated for unseen and dead units too, or an old dash would be reported later when
            // the unit comes into view.
            _dashing[i] = dashing;
        }
    }

    private bool ShowsOwnLanding(AbilityDef d)
    {
        // The answer depends only on the definition, so the action tree is walked once for each
        // ability.
        if (!_showsOwnLanding.TryGetValue(d, out bool own)) _showsOwnLanding[d] = own = DrawsItself(d.OnCast);
        return own;
    }

    private static bool DrawsItself(ActionDef[] actions)
    {
        // Nested actions are searched as well, so an area inside another action counts. An empty
        // list gives false, which ends the recursion.
        foreach (ActionDef a in actions)
            if (a.Type is ActionType.Area or ActionType.Zone or ActionType.Projectile or ActionType.Dash || DrawsItself(a.Actions))
                return true;
        return false;
    }

    private void Land(int source, Vector3 p, float size)
    {
        Vector4 c = SourceColor(source);
        Item it = NextBurst();
        it.T.Mesh = _disc;
        it.T.LocalPosition = p + new Vector3(0, 0.1f, 0);
        it.T.LocalRotation = Quaternion.Identity;
        it.Scale = new Vector3(size);
        it.Col = c;
        for (int i = 0; i < 10; i++)
        {
            Vector3 o = Rnd(0.6f * size, 0.1f, 1.6f);
            // The velocity points back against the horizontal offset, so the sparks close in on
            // the spot: in their 0.6 seconds they cover 90 % of the way.
            Emit(p + o, new Vector3(-o.X * 1.5f, Range(1.2f, 2.4f), -o.Z * 1.5f), 0.6f, 0.13f, c, 1f);
        }
        Start(it, p, 1.2f * size);
    }

    /// <summary>Advances every effect by the time passed since the last call; cam gives the sparks' facing.</summary>
    public void Update(Camera cam)
    {
        double now = _clock();
        // Limited to 0 to 0.05 seconds, so a stall or a clock running backwards does not fling the
        // sparks. Lifetimes still follow the real clock.
        float dt = double.IsNaN(_lastUpdate) ? 0f : (float)Math.Clamp(now - _lastUpdate, 0.0, 0.05);
        _lastUpdate = now;

        for (int k = 0; k < MaxRings; k++)
        {
            Item it = _rings[k];
            if (!it.T.Active) continue;
            // The share of life left, falling from 1 to 0.
            float a = (float)(it.End - now) / BurstTime;
            if (a <= 0) { it.T.SetActive(false); continue; }
            // Grows from 0.55 to 1.05 of full size as a falls; at half life it is 0.925.
            it.T.LocalScale = it.Scale * (1.05f - 0.5f * a * a);
            Vector4 c = Vector4.Lerp(it.Col, Vector4.One, 0.35f);
            c.W = 0.9f * a;
            Paint(it, c);
        }

        World w = _w;
        // One spark per call for each visible dashing hero. This runs before UpdateSparks so that
        // the new sparks get their vertices in the same frame.
        for (int i = 0; i < w.Count; i++)
        {
            if (!w.Alive[i] || w.Kind[i] != UnitDef.Hero || !w.Dashes[i].Active || !UnitSeen(i)) continue;
            Emit(At(w.X[i], w.Y[i]) + Rnd(0.25f, 0.3f, 1.1f), Rnd(0.4f, 0f, 0.5f), 0.32f, 0.17f, SourceColor(i), 0f);
        }

        UpdateSparks(cam, now, dt);

        for (int k = 0; k < MaxBursts; k++)
        {
            Item it = _bursts[k];
            if (!it.T.Active) continue;
            float b = (float)(it.End - now) / BurstTime;
            if (b <= 0) { it.T.SetActive(false); continue; }
            it.T.LocalScale = it.Scale * (1f - 0.08f * b);
            Vector4 c = it.Col;
            // Fades by the square, fast at first: 0.6 at the start and 0.15 at half life.
            c.W = 0.6f * b * b;
            Paint(it, c);
        }

        // Pulses between 0.12 and 0.28 about once a second. The remainder keeps the number small,
        // since a float loses precision on a long-running clock.
        float zoneAlpha = 0.2f + 0.08f * MathF.Sin(6f * (float)(now % 1000.0));
        int used = 0;
        List<ActiveZone> zones = w.Zones;
        // Slots are handed out anew on every call in list order. Unseen zones take none, and
        // visible ones beyond the pool's size are not drawn.
        for (int k = 0; k < zones.Count && used < MaxZones; k++)
        {
            ActiveZone z = zones[k];
            int owner = z.Ctx.Owner;
            if (!Seen(owner, z.CenterX, z.CenterY)) continue;
            Show(_zones[used++], z.CenterX, z.CenterY, z.Radius, TeamColor(owner), zoneAlpha, 0.65f);
        }
        // Slots left over may still show a zone that has ended or gone out of sight, so they are
        // switched off.
        for (int k = used; k < MaxZones; k++) _zones[k].T.SetActive(false);

        // The absolute value doubles the beat and keeps alpha between 0.16 and 0.26, quicker than
        // a lasting zone.
        float warnAlpha = 0.16f + 0.1f * MathF.Abs(MathF.Sin(10f * (float)(now % 1000.0)));
        used = 0;
        List<PendingArea> pending = w.PendingAreas;
        for (int k = 0; k < pending.Count && used < MaxWarnings; k++)
        {
            PendingArea p = pending[k];
            // The warning mesh is a disc, so only circular areas can be announced.
            if (p.Action.Shape != AreaShape.Circle) continue;
            int owner = p.Ctx.Owner;
            if (!Seen(owner, p.CenterX, p.CenterY)) continue;
            // The radius is an expression, worked out in the context of the cast; Show wants it in
            // sub-units.
            int radius = Areas.Sub(Expr.Eval(p.Action.Radius, p.Ctx));
            // The rim pulses with the fill but stays much stronger, between about 0.58 and 0.82.
            Show(_warn[used++], p.CenterX, p.CenterY, radius, TeamColor(owner), warnAlpha, 2.4f * warnAlpha + 0.2f);
        }
        for (int k = used; k < MaxWarnings; k++) _warn[k].T.SetActive(false);
    }

    private void Show(Item it, int x, int y, int radius, Vector4 c, float alpha, float edgeAlpha)
    {
        it.T.LocalPosition = At(x, y) + new Vector3(0, 0.08f, 0);
        it.T.LocalScale = new Vector3(MathF.Max(radius * SubToM, 0.3f));
        // Copied before c gets the fill's alpha, so the rim can have its own.
        Vector4 rim = c;
        c.W = alpha;
        Paint(it, c);
        rim.W = edgeAlpha;
        it.Edge!.Overrides!.SetColor("_Color", rim);
        it.T.SetActive(true);
    }

    /// <summary>One dynamic mesh of 160 quads (six vertices each, no index), bounded wide so it is never culled.</summary>
    private static Mesh SparkInit()
    {
        // All positions start at zero, so unused quads have no area and draw nothing. The arrays
        // keep this size for good and are rewritten in place.
        var m = new Mesh
        {
            Name = "sparks", Dynamic = true,
            Positions = new Vector3[MaxSparks * 6], Colors = new Color32[MaxSparks * 6], Normals = new Vector3[MaxSparks * 6],
            BoundsMin = new Vector3(-2000f), BoundsMax = new Vector3(2000f),
        };
        // Sideways normals: the overlay shader gives flat ground pieces a lighter rim, sparks none.
        Array.Fill(m.Normals, Vector3.UnitX);
        return m;
    }

    private void UpdateSparks(Camera cam, double now, float dt)
    {
        // The camera's own right and up axes; quads built from them face the viewer at any angle.
        Vector3 right = Vector3.Transform(Vector3.UnitX, cam.Rotation), up = Vector3.Transform(Vector3.UnitY, cam.Rotation);
        Vector3[] pos = _sparkMesh.Positions;
        Color32[] col = _sparkMesh.Colors;
        for (int k = 0; k < MaxSparks; k++)
        {
            ref Spark s = ref _sparks[k];
            int v = k * 6;
            // A free slot can be skipped because its vertices were collapsed when the spark ended.
            if (s.Life <= 0) continue;
            float t = (float)((now - s.Born) / s.Life);
            if (t >= 1f)
            {
                s.Life = 0;
                // Without this the dead spark's last quad would stay on screen.
                for (int j = 0; j < 6; j++) { pos[v + j] = Vector3.Zero; col[v + j] = default; }
                continue;
            }
            s.Vel.Y -= s.Gravity * dt;
            s.Pos += s.Vel * dt;
            // Shrinks to half its size over its life: 0.12 ends at 0.06.
            float l = s.Size * (1f - 0.5f * t);
            // The corners lie up, right, down and left of the centre, so a spark is a diamond. Its
            // two triangles share the vertical diagonal from a to c.
            Vector3 a = s.Pos + up * l, b = s.Pos + right * l, c = s.Pos - up * l, d = s.Pos - right * l;
            pos[v] = a; pos[v + 1] = b; pos[v + 2] = c;
            pos[v + 3] = a; pos[v + 4] = c; pos[v + 5] = d;
            Color32 k32 = s.Col;
            // Stays bright for long and fades late: at half life alpha is still 191 of 255.
            k32.A = (byte)(int)(255f * (1f - t * t));
            for (int j = 0; j < 6; j++) col[v + j] = k32;
        }
        // The arrays were changed in place, so the version is raised to mark the mesh as having
        // new content.
        _sparkMesh.Version++;
    }

    /// <summary>
    /// Where and how callout <paramref name="k"/> is written now: over its caster (while the world view shows
    /// it), rising for <see cref="CalloutTime"/> seconds and fading over its last 30 %, enemies' warmer;
    /// a caster's newer callouts push its older ones up a line. False when it is not shown.
    /// </summary>
    public bool CalloutAt(int k, Camera cam, WorldView view, float alpha, float px, out Vector2 screen, out string text, out Vector4 col)
    {
        double now = _clock();
        ref Callout c = ref Callouts[k];
        // The out values are set first because the early returns below need them assigned.
        screen = default;
        text = c.Text;
        col = default;
        if (c.Text == null) return false;
        float f = (float)(now - c.Start) / CalloutTime;
        if (f < 0 || f >= 1 || (uint)c.Unit >= (uint)_w.Count || !view.Shown(c.Unit)) return false;
        // Starts 2.5 above the unit and rises to 2.9 by the end.
        Vector3 at = view.UnitPosition(c.Unit, alpha) + new Vector3(0, 2.5f + 0.4f * f, 0);
        if (!cam.WorldToScreen(at, out screen)) return false;
        // Each newer live callout of the same caster lifts this one by 1.15 font heights; a
        // smaller screen y is higher up. With a font of 32 that is 36.8 pixels. Expired ones no
        // longer count.
        for (int j = 0; j < MaxCallouts; j++)
            if (j != k && Callouts[j].Text != null && Callouts[j].Unit == c.Unit && Callouts[j].Start > c.Start && now - Callouts[j].Start < CalloutTime)
                screen.Y -= 1.15f * px;
        col = c.Enemy ? new Vector4(1f, 0.62f, 0.45f, 1f) : new Vector4(0.75f, 0.92f, 1f, 1f);
        // Full until 70 % of the time has passed, then straight down to 0: at 85 % it is 0.5.
        col.W = f < 0.7f ? 1f : (1f - f) / 0.3f;
        return true;
    }

    /// <summary>Writes the live callouts on a UI layer, in a font of 3 % of the screen's height.</summary>
    public void DrawCallouts(UiLayer layer, Camera cam, WorldView view, float alpha, float screenH)
    {
        // A height of 1080 gives 32.4, rounded to 32.
        int px = (int)MathF.Round(0.03f * screenH, MidpointRounding.ToEven);
        for (int k = 0; k < MaxCallouts; k++)
            if (CalloutAt(k, cam, view, alpha, px, out Vector2 s, out string text, out Vector4 col))
                layer.Label(new Rect(s.X - 260, s.Y - px, 520, 2 * px), text, px, col, Anchor.MiddleCenter, false);
    }

    /// <summary>Hands every mesh the view built to <paramref name="release"/> and removes its objects.</summary>
    public void Destroy(Action<Mesh>? release)
    {
        // With a null release the meshes are left to the caller, but the nodes are still removed.
        if (release != null)
        {
            release(_disc);
            release(_quad);
            release(_ring);
            release(_edge);
            release(_sparkMesh);
            foreach (Mesh m in _cones.Values) release(m);
        }
        // The rims are not in these pools; they hang under the zone and warning nodes destroyed
        // here.
        foreach (Item[] pool in new[] { _bursts, _zones, _warn, _rings })
            foreach (Item it in pool) it.T.Destroy();
        _sparkNode.Destroy();
    }
}
