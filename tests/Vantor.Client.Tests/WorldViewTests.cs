/*
 * Checks how WorldView turns simulation state into scene nodes: unit objects and rigs, corpses and
 * ghosts, shots, fog and props. A test writes straight into the world's columns, then calls Frame,
 * which moves the clock and syncs the view, and reads the nodes back. The world's own tick stands
 * still unless a test sets it. Many cases need a first frame before the change under test, because
 * the view builds objects and remembers sight and position while syncing.
 */
using System.Numerics;
using Vantor.Client.Engine;
using Vantor.Client.View;
using Vantor.Sim;

namespace Vantor.Client.Tests;

/// <summary>Shares the views' static switches and mesh caches with the rig tests, so they run in turn.</summary>
public class WorldViewTests
{
    /// <summary>
    /// The views made here share this clock through a closure; Frame moves it by the same dt that
    /// it hands to Sync.
    /// </summary>
    private double _now;
    private readonly World _w;
    private const int Cell = 65536;

    private static readonly UnitDef HeroDef = new() { Id = "aldren", Kind = UnitDef.Hero, Radius = 30 };
    private static readonly UnitDef CreepDef = new() { Id = "creep_melee", Kind = UnitDef.Creep, Radius = 20 };
    private static readonly UnitDef TowerDef = new() { Id = "tower_t1", Kind = UnitDef.Tower, Radius = 50 };

    public WorldViewTests()
    {
        _w = new World(new MapGrid(20, 10, 64), 1);
    }

    /// <summary>
    /// Fills a unit slot by hand. The tick counter starts at 0, so the attack and hurt ticks are
    /// set far in the past; left at 0, a new unit would look as if it had been hurt just now and
    /// would flash.
    /// </summary>
    private int Add(UnitDef d, byte team, int x, int y)
    {
        int i = _w.Count++;
        _w.Def[i] = d; _w.Kind[i] = d.Kind; _w.Team[i] = team; _w.Alive[i] = true;
        _w.X[i] = x; _w.Y[i] = y; _w.VisibleMask[i] = 3;
        _w.AttackTick[i] = _w.LastHurtTick[i] = -1000; _w.RecallUntil[i] = -1;
        return i;
    }

    private WorldView View(ViewSwitches? switches = null) => new(_w, () => _now, switches);

    /// <summary>
    /// Syncs halfway between two ticks (0.5), so a unit that moved since the last capture is drawn
    /// between its two places.
    /// </summary>
    private void Frame(WorldView v, float dt = 1 / 60f)
    {
        _now += dt;
        v.Sync(0.5f, dt);
    }

    /// <summary>
    /// Both views store their fog texture under the same name, so this holds only while each has
    /// its own table of globals. The second view is built without switches and must keep shadows on
    /// although the first turned them off.
    /// </summary>
    [Fact]
    public void Two_views_keep_their_own_fog_and_switches()
    {
        var other = new World(new MapGrid(20, 10, 64), 1);
        WorldView a = View(new ViewSwitches { Shadows = false }), b = new(other, () => _now);
        Assert.Same(a.FogTexture, a.Globals.GetTexture("_VanFogTex"));
        Assert.Same(b.FogTexture, b.Globals.GetTexture("_VanFogTex"));
        Assert.NotSame(a.FogTexture, b.FogTexture);
        Assert.True(b.Switches.Shadows);
    }

    /// <summary>
    /// 0.8 m is 81920 units. One unit less is still a walk and is drawn at the midpoint, 40959
    /// units along; from 81920 on it is a jump, and the unit stands at its new place at once.
    /// </summary>
    [Theory]
    [InlineData(81919, true)]
    [InlineData(81920, false)]
    public void Units_slide_between_ticks_unless_they_jump_0_8_m_or_more(int step, bool slides)
    {
        int u = Add(CreepDef, 0, 2 * Cell, 2 * Cell);
        var v = View();
        // Must come before X changes, as it stores the place the slide starts from.
        v.CapturePrevious();
        _w.X[u] += step;
        Vector3 half = v.UnitPosition(u, 0.5f), now = v.TerrainPosition(_w.X[u], _w.Y[u]);
        if (slides) Assert.Equal(v.TerrainPosition(2 * Cell + step / 2, 2 * Cell).X, half.X, 4);
        else Assert.Equal(now, half);
        // A fraction above 1 is held at 1, so a late frame never draws a unit beyond its current
        // position.
        Assert.Equal(v.UnitPosition(u, 2f), v.UnitPosition(u, 1f));
    }

    /// <summary>
    /// The corpse's age adds up over the frames: about 1.87 s after the third frame, still lying
    /// there, and about 1.97 s after the last, gone.
    /// </summary>
    [Fact]
    public void Hero_that_dies_in_sight_lies_where_it_was_drawn_for_1_9_s()
    {
        int h = Add(HeroDef, 1, 3 * Cell, 3 * Cell);
        var v = View();
        // A very long first frame lets eased values settle, so the position noted below is not
        // still moving.
        v.Sync(0f, 100f);
        Frame(v);
        Vector3 at = v.UnitObject(h)!.LocalPosition;
        _w.Alive[h] = false;
        _w.X[h] = 15 * Cell;       // the body is moved away and its cell is no longer seen
        _w.VisibleMask[h] = 0;
        Frame(v);
        Assert.True(v.UnitObject(h)!.Active);
        Assert.Equal(at, v.UnitObject(h)!.LocalPosition);
        Frame(v, 1.85f);
        Assert.True(v.UnitObject(h)!.Active);
        Assert.Equal(at, v.UnitObject(h)!.LocalPosition);
        // The rig's forward axis points straight up once the hero has fallen.
        Assert.True(Vector3.Transform(Vector3.UnitZ, v.RigOf(h)!.Root.LocalRotation).Y > 0.99f, "lies on its back");
        Frame(v, 0.1f);
        Assert.False(v.UnitObject(h)!.Active);
    }

    /// <summary>
    /// The order decides: hero a is hidden in a synced frame before it dies and so leaves no
    /// corpse, while b is in sight in the last frame before its death and does.
    /// </summary>
    [Fact]
    public void Hero_that_dies_unseen_vanishes_and_a_long_frame_ends_any_corpse()
    {
        int a = Add(HeroDef, 1, 3 * Cell, 3 * Cell), b = Add(HeroDef, 1, 5 * Cell, 3 * Cell);
        var v = View();
        v.ViewTeam = 0;
        Frame(v);
        _w.VisibleMask[a] = 0;    // a walks out of sight, then dies
        Frame(v);
        _w.Alive[a] = false;
        _w.Alive[b] = false;
        Frame(v);
        Assert.False(v.UnitObject(a)!.Active);
        Assert.True(v.UnitObject(b)!.Active);
        _now += 0.1;
        // The clock gains only 0.1 s here, far less than the 1.9 s a corpse lasts, so it is the dt
        // of 100 that ends it.
        v.Sync(0f, 100f);
        Assert.False(v.UnitObject(b)!.Active);
    }

    /// <summary>
    /// A hero's death leaves the cursor at 0, since heroes get corpses instead. The cursor counts
    /// on past the pool size, so it reads 13 after the thirteenth creep and does not wrap to 1.
    /// </summary>
    [Fact]
    public void Deaths_leave_ghosts_except_for_heroes_and_the_thirteenth_reuses_the_oldest()
    {
        var v = View();
        int hero = Add(HeroDef, 0, Cell, Cell);
        var creeps = new int[13];
        // Ten creeps stand in row 2 and three in row 3, all inside the 20 by 10 map.
        for (int k = 0; k < 13; k++) creeps[k] = Add(CreepDef, 1, (2 + k % 10) * Cell, (2 + k / 10) * Cell);
        Frame(v);
        v.Died(hero);
        Assert.Equal(0, v.GhostCursor);
        for (int k = 0; k < 12; k++) v.Died(creeps[k]);
        for (int k = 0; k < 12; k++) Assert.True(v.GhostActive(k));
        v.Died(creeps[12]);
        Assert.Equal(13, v.GhostCursor);
        Frame(v, 0.56f);          // small ghosts live 0.55 s
        for (int k = 0; k < 12; k++) Assert.False(v.GhostActive(k));
    }

    /// <summary>
    /// While the slot is dead the old creep mesh must stay on the hidden object; the tower is built
    /// only when the slot is shown. The slot's generation is left alone, so the rebuild follows
    /// from the changed definition, kind and team.
    /// </summary>
    [Fact]
    public void Reused_slot_is_rebuilt_the_first_frame_it_is_shown_and_not_before()
    {
        int u = Add(CreepDef, 1, 2 * Cell, 2 * Cell);
        var v = View();
        v.ViewTeam = 0;
        Frame(v);
        Mesh? creepMesh = v.UnitObject(u)!.Mesh;
        _w.Def[u] = TowerDef; _w.Kind[u] = UnitDef.Tower; _w.Team[u] = 0;
        _w.Alive[u] = false;
        Frame(v);
        Assert.False(v.UnitObject(u)!.Active);
        Assert.Same(creepMesh, v.UnitObject(u)!.Mesh);
        _w.Alive[u] = true;
        Frame(v);
        Assert.True(v.UnitObject(u)!.Active);
        Assert.Equal("tower", v.UnitObject(u)!.Mesh!.Name);
    }

    /// <summary>
    /// With detailed models off, units share one mesh per kind and sides differ only by the tint in
    /// the material. The stun marker is not merely hidden, it is never created, so the lookup gives
    /// null.
    /// </summary>
    [Fact]
    public void Simple_models_use_the_kind_meshes_with_side_tints_and_no_rig_or_marks()
    {
        int h = Add(HeroDef, 0, 2 * Cell, 2 * Cell), c = Add(CreepDef, 1, 4 * Cell, 2 * Cell);
        _w.States[h] = 1; // stunned: no marks without detailed models
        var v = View(new ViewSwitches { DetailedModels = false });
        Frame(v);
        Assert.Null(v.RigOf(h));
        Assert.Equal("hero", v.UnitObject(h)!.Mesh!.Name);
        Assert.Equal("creep", v.UnitObject(c)!.Mesh!.Name);
        Assert.True(v.UnitObject(h)!.Material!.Props.TryGetVector("_Tint", out Vector4 own));
        Assert.True(v.UnitObject(c)!.Material!.Props.TryGetVector("_Tint", out Vector4 enemy));
        Assert.Equal(new Vector4(0.3f, 0.62f, 1f, 1f), own);
        Assert.Equal(new Vector4(1f, 0.38f, 0.32f, 1f), enemy);
        Assert.Null(v.UnitObject(h)!.Find("stun"));
    }

    [Fact]
    public void Stunned_hero_shows_spinning_stars_and_hit_flash_fades()
    {
        int h = Add(HeroDef, 0, 2 * Cell, 2 * Cell);
        var v = View();
        // Builds the rig and its star marker before the unit is stunned.
        Frame(v);
        _w.States[h] = 1;
        _w.LastHurtTick[h] = _w.Tick;
        // Only a millisecond passes, so the flash has hardly begun to fade when it is read.
        Frame(v, 0.001f);
        Node stars = v.UnitObject(h)!.Find("stun")!;
        Assert.True(stars.Active);
        Assert.True(v.RigOf(h)!._renderers[0].Overrides!.GetFloat("_Flash") > 0.3f);
        _w.States[h] = 0;
        _w.Tick = 30;
        Frame(v);
        Assert.False(stars.Active);
        // Once the flash is over the override is removed, not left at zero, so the renderer goes
        // back to its plain material values.
        Assert.Equal(0, v.RigOf(h)!._renderers[0].Overrides!.Count);
    }

    /// <summary>
    /// The counter moves on for a skipped update too: it is 3 after the even frame, which is how
    /// the forced update ends at 4. With fog updates switched off it does not move at all.
    /// </summary>
    [Fact]
    public void Large_maps_refresh_fog_on_odd_frames_and_forced_updates_always_run()
    {
        var w = new World(new MapGrid(8001, 1, 64), 1);
        var v = new WorldView(w, () => _now);
        Assert.Equal(1, v.FogFrame);           // construction forces one update
        v.UpdateFog(0.01f);                    // f = 1: odd, runs
        Assert.Equal(2, v.FogFrame);
        float before = v.FogValue(0);
        v.UpdateFog(0.01f);                    // f = 2: skipped
        Assert.Equal(before, v.FogValue(0));
        v.UpdateFog(100f);
        Assert.Equal(4, v.FogFrame);
        v.Switches.FogUpdates = false;
        v.UpdateFog(0.01f);
        Assert.Equal(4, v.FogFrame);
    }

    /// <summary>
    /// View team 2 belongs to neither side and no sight has been computed, yet the shot must be
    /// drawn. The size depends on the source: 2.2 for a tower, 1.4 for a plain shot.
    /// </summary>
    [Fact]
    public void Tower_shots_are_drawn_big_and_a_shot_without_target_keeps_its_last_rotation()
    {
        int tower = Add(TowerDef, 0, 2 * Cell, 2 * Cell), creep = Add(CreepDef, 1, 6 * Cell, 2 * Cell);
        var v = View();
        v.ViewTeam = 2;
        Projectiles s = _w.Shots;
        s.Count = 1;
        // The source counts as the tower only while the stored generation equals that of its slot,
        // so both must be filled in.
        s.X[0] = 3 * Cell; s.Y[0] = 2 * Cell; s.Source[0] = tower; s.SourceGen[0] = _w.Gen[tower]; s.Target[0] = creep;
        Frame(v);
        Node shot = v.Root.Find("shot0")!;
        Assert.True(shot.Active);
        Assert.Equal(new Vector3(2.2f), shot.LocalScale);
        Assert.Equal("shot", shot.Mesh!.Name);
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, shot.LocalRotation);
        Assert.True(fwd.X > 0.99f, "aims east at its target");
        // With no target there is nothing to aim at; the shot moves on and must not snap to a
        // default facing.
        s.Target[0] = -1;
        s.X[0] = 4 * Cell;
        Frame(v);
        Assert.Equal(fwd, Vector3.Transform(Vector3.UnitZ, shot.LocalRotation));
        s.SourceGen[0] = _w.Gen[tower] + 1;    // the tower's slot was reused: a plain shot
        Frame(v);
        Assert.Equal(new Vector3(1.4f), shot.LocalScale);
        s.Count = 0;
        Frame(v);
        Assert.False(shot.Active);
    }

    /// <summary>
    /// At 102400 units to a metre the middle row is 0.7 * 5 = 3.5. The outer rows would give 1 and
    /// 10, and are held to 2.4 and 5.
    /// </summary>
    [Theory]
    [InlineData(20480, 2.4f)]     // 0.2 m half-width: clamped up
    [InlineData(71680, 3.5f)]     // 0.7 m: five times the half-width
    [InlineData(204800, 5f)]      // 2 m: clamped down
    public void Skill_shots_face_their_flight_and_scale_with_their_width(int halfWidth, float scale)
    {
        int hero = Add(HeroDef, 0, 2 * Cell, 2 * Cell);
        var v = View();
        v.ViewTeam = 2;
        _w.SkillShots.Add(new SkillShotState { Source = hero, X = 3 * Cell, Y = 3 * Cell, DirX = 0, DirY = 1024, HalfWidth = halfWidth });
        Frame(v);
        Node n = v.Root.Find("skill0")!;
        Assert.Equal(scale, n.LocalScale.X, 4);
        // The mesh is chosen by the source hero's id, so the source must be a valid unit slot.
        Assert.Equal("shot-aldren", n.Mesh!.Name);
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, n.LocalRotation);
        Assert.True(fwd.Z < -0.99f, "a shot flying down the rows moves toward −z");
        _w.SkillShots.Clear();
        Frame(v);
        Assert.False(n.Active);
    }

    /// <summary>
    /// Fog has three levels: 1 for a cell in sight, 0.48 for one seen earlier and 0.22 for one
    /// never seen.
    /// </summary>
    [Fact]
    public void Fog_brightens_what_the_team_sees_and_remembers_what_it_has_seen()
    {
        int scout = Add(CreepDef, 0, 2 * Cell + Cell / 2, 1 * Cell + Cell / 2);
        _w.VisionRange[scout] = 100;
        // Sight must be computed before the view is built, because construction already runs one
        // forced fog update.
        Vision.Update(_w);
        var v = View();
        // Cells are numbered x + y * width, so these are 22 and 178.
        int here = 2 + 1 * 20, far = 18 + 8 * 20;
        Assert.Equal(1f, v.FogValue(here));
        Assert.Equal(0.22f, v.FogValue(far), 4);
        // Texture rows run from the bottom: map row 1 of 10 is texel row 8.
        Assert.Equal(255, v.FogTexture.Pixels[8 * 20 + 2].R);
        // Map row 8 lies in texel row 9 - 8 = 1, and 0.22 * 255 = 56.1 is cut to 56.
        Assert.Equal((byte)(0.22f * 255), v.FogTexture.Pixels[1 * 20 + 18].R);
        _w.X[scout] = 17 * Cell;
        _w.Y[scout] = 8 * Cell;
        Vision.Update(_w);
        // A large dt takes the fog to its target in one step, so the remembered level can be read
        // exactly.
        v.UpdateFog(100f);
        Assert.Equal(0.48f, v.FogValue(here), 4);
        Assert.Equal(1f, v.FogValue(far));
        v.UpdateFog(0.01f);                     // a normal frame eases toward the target
        Assert.Equal(0.48f, v.FogValue(here), 4);
    }

    [Fact]
    public void Props_hide_as_a_group_and_rebuild_remakes_every_unit_object()
    {
        var grid = new MapGrid(30, 5, 64);
        // The two blocked cells lie 22 columns apart and end up under separate "Props" nodes, so
        // hiding has to reach every group and not just the first.
        grid.Flags[3 + 2 * 30] = MapGrid.Blocked;
        grid.Flags[25 + 2 * 30] = MapGrid.Blocked;
        var w = new World(grid, 1);
        var v = new WorldView(w, () => _now);
        var props = v.Root.Children.FindAll(n => n.Name == "Props");
        Assert.Equal(2, props.Count);
        v.ShowProps(false);
        Assert.All(props, p => Assert.False(p.Active));
        v.ShowProps(true);
        Assert.All(props, p => Assert.True(p.Active));

        int h = Add(HeroDef, 0, 2 * Cell, 2 * Cell);
        var view = View();
        Frame(view);
        HeroRig first = view.RigOf(h)!;
        // Destroys the old objects; the new rig appears only with the next frame, which is why a
        // Frame follows.
        view.Rebuild();
        Frame(view);
        Assert.NotSame(first, view.RigOf(h));
        Assert.True(first.Root.Destroyed);
    }

    /// <summary>
    /// Whoever destroys a view gets each mesh made for that match exactly once, even if several
    /// nodes used it. Rig parts such as the torsos are cached across views, so handing them back
    /// would take them from views still running.
    /// </summary>
    [Fact]
    public void Destroy_hands_back_the_match_meshes_but_keeps_the_shared_rig_meshes()
    {
        int h = Add(HeroDef, 0, 2 * Cell, 2 * Cell);
        Add(CreepDef, 2, 4 * Cell, 2 * Cell);
        var v = View();
        // Unit meshes are made on the first sync; without it only the map's own meshes could be
        // handed back.
        Frame(v);
        var released = new List<Mesh>();
        v.Destroy(released.Add);
        Assert.True(v.Root.Destroyed);
        Assert.Contains(released, m => m.Name == "ground");
        Assert.Contains(released, m => m.Name == "beast-creep_melee");
        Assert.Equal(released.Count, released.Distinct().Count());
        Assert.DoesNotContain(released, m => m.Name.StartsWith("torso-", StringComparison.Ordinal));
        _ = h;
    }
}
