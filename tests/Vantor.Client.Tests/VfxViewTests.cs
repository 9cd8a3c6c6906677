/*
 * Drives a real WorldView and VfxView over a small hand-filled world, with no simulation step and
 * a clock the tests move themselves. Work enters by two paths: Tick replaces the world's visuals
 * and lets the effects view consume them, while Frame moves the clock and updates what is already
 * on show. Learn and Finished add the ability and the event behind casts and landings. xUnit
 * builds a new instance for each test case, so pools start empty and slot 0 holds the first effect
 * drawn.
 */
using System.Numerics;
using Vantor.Client.Engine;
using Vantor.Client.View;
using Vantor.Sim;

namespace Vantor.Client.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests never overlap with
/// others in "views".
/// </summary>
[Collection("views")]
public class VfxViewTests
{
    /// <summary>
    /// World positions are fixed-point with 102400 units to a metre, so one cell is 0.64 m wide.
    /// </summary>
    private const int Cell = 65536;
    /// <summary>
    /// Both views read this through a closure, so adding to it is the only way time passes for
    /// them.
    /// </summary>
    private double _now = 10;
    private readonly World _w = new(new MapGrid(20, 10, 64), 1);
    private readonly WorldView _view;
    private readonly VfxView _fx;
    private readonly Camera _cam = new();
    private readonly int _blue, _red;

    private static readonly UnitDef Hero = new() { Id = "aldren", Kind = UnitDef.Hero, Radius = 30 };
    private static readonly UnitDef Creep = new() { Id = "creep_melee", Kind = UnitDef.Creep, Radius = 20 };

    /// <summary>
    /// The units go in before the views are built, and team 0 then sees the whole map, so a test
    /// about fog has to switch sight off itself.
    /// </summary>
    public VfxViewTests()
    {
        _blue = Add(Hero, 0, 2 * Cell, 2 * Cell);
        _red = Add(Hero, 1, 6 * Cell, 2 * Cell);
        _view = new WorldView(_w, () => _now) { ViewTeam = 0 };
        _fx = new VfxView(_w, _view.Terrain, _view.Root, () => _now) { ViewTeam = 0 };
        SeeAll(true);
    }

    /// <summary>
    /// Takes the next free slot by hand and fills only the columns these tests need. The returned
    /// slot is what visuals and events use as Source and Target.
    /// </summary>
    private int Add(UnitDef d, byte team, int x, int y)
    {
        int i = _w.Count++;
        _w.Def[i] = d; _w.Kind[i] = d.Kind; _w.Team[i] = team; _w.Alive[i] = true;
        _w.X[i] = x; _w.Y[i] = y; _w.VisibleMask[i] = 3;
        return i;
    }

    /// <summary>
    /// Writes the sight table of team 0 only, the team both views look through; a cell counts as
    /// seen when its entry is not zero.
    /// </summary>
    private void SeeAll(bool on)
    {
        for (int c = 0; c < _w.Map.Width * _w.Map.Height; c++) _w.Vision.Seen[0][c] = (short)(on ? 1 : 0);
    }

    /// <summary>
    /// Clears the list first, so Consume meets only the visuals of this call. Neither the clock nor
    /// the world's tick moves here.
    /// </summary>
    private void Tick(params Visual[] vis)
    {
        _w.Visuals.Clear();
        _w.Visuals.AddRange(vis);
        _fx.Consume();
    }

    /// <summary>
    /// The clock must move before Update, because the view works out ages from it; a test that
    /// needs an exact age passes its own dt.
    /// </summary>
    private void Frame(double dt = 1 / 60.0)
    {
        _now += dt;
        _fx.Update(_cam);
    }

    /// <summary>
    /// Target -1 means no unit is hit. The default radius of 2 m becomes 204800 units.
    /// </summary>
    private static Visual Circle(int source, int x, int radiusM = 2)
        => new() { Kind = Visual.Circle, Source = source, Target = -1, X = x, Y = 3 * Cell, Radius = radiusM * 102400 };

    private int LiveSparks()
    {
        int n = 0;
        for (int k = 0; k < VfxView.MaxSparks; k++) if (_fx.SparkAt(k).Life > 0) n++;
        return n;
    }

    [Fact]
    public void A_25th_burst_replaces_the_oldest_and_a_161st_spark_overwrites_the_oldest()
    {
        // Ticks once more than the pool holds, so the cursor wraps to 1 and slot 0 is written
        // twice. The added k keeps positions distinct where the cycle of 18 repeats.
        for (int k = 0; k < VfxView.MaxBursts + 1; k++) Tick(Circle(_blue, (1 + k % 18) * Cell / 2 + k));
        Assert.Equal(1, _fx.BurstCursor);
        // The last burst has k = 24, which puts it at 7 * 32768 + 24 = 229400 units; slot 0 must
        // show that and no longer the first burst's 32768.
        Assert.Equal(_view.Terrain.ToWorld((1 + 24 % 18) * Cell / 2 + 24, 3 * Cell).X, _fx.Burst(0).T.LocalPosition.X, 4);
        for (int k = 1; k < VfxView.MaxBursts; k++) Assert.True(_fx.Burst(k).T.Active);

        // The bursts above may have left the spark cursor anywhere, so the overwrite is checked
        // relative to it: spark 0 lands at start, and spark 160 comes round to the same slot with
        // X = 160.
        int start = _fx.SparkCursor;
        for (int k = 0; k < VfxView.MaxSparks + 1; k++) _fx.Emit(new Vector3(k, 0, 0), Vector3.Zero, 1f, 0.1f, Vector4.One, 0f);
        Assert.Equal(VfxView.MaxSparks, _fx.SparkAt(start).Pos.X);
        Assert.Equal(VfxView.MaxSparks, LiveSparks());
    }

    /// <summary>
    /// Angles come in millionths of a degree. The rows fit one triangle per 8 degrees, rounded
    /// down, with at least 6: 90 / 8 gives 11, while 10 / 8 would give 1 and is raised to 6.
    /// </summary>
    [Theory]
    [InlineData(5_000_000L, 10, 6)]
    [InlineData(10_000_000L, 10, 6)]
    [InlineData(60_500_000L, 60, 7)]
    [InlineData(90_000_000L, 90, 11)]
    [InlineData(720_000_000L, 360, 45)]
    public void Cone_angles_are_held_to_10_through_360_degrees_and_share_one_mesh_per_angle(long angle, int degrees, int triangles)
    {
        Assert.Equal(degrees, VfxView.ConeDegrees(angle));
        Tick(new Visual { Kind = Visual.Cone, Source = _blue, Target = -1, X = 3 * Cell, Y = 3 * Cell, DirX = 1024, Radius = 204800, Angle = angle });
        Mesh m = _fx.Burst(0).T.Mesh!;
        // The same instance, not an equal one: casts of one angle must draw from the cached mesh.
        Assert.Same(_fx.Cone(degrees), m);
        Assert.Equal(triangles, m.TriangleCount);
    }

    /// <summary>
    /// The rows sit on both sides of each limit: 11 gives nothing and 12 gives three sparks, 79
    /// still three and 80 five. The creep row shows that the same 12 is silent on a unit that is no
    /// hero.
    /// </summary>
    [Theory]
    [InlineData(11L, true, 0)]
    [InlineData(12L, false, 0)]
    [InlineData(12L, true, 3)]
    [InlineData(79L, true, 3)]
    [InlineData(80L, true, 5)]
    public void Damage_sparks_only_over_11_and_only_on_heroes(long amount, bool onHero, int sparks)
    {
        int creep = Add(Creep, 1, 4 * Cell, 2 * Cell);
        int target = onHero ? _red : creep;
        Tick(new Visual { Kind = Visual.Damage, Source = _blue, Target = target, X = _w.X[target], Y = _w.Y[target], Amount = amount });
        Assert.Equal(onHero && amount > 11 ? sparks : 0, LiveSparks());
    }

    /// <summary>
    /// DirX and DirY stay zero here, so there is no heading to normalise or turn to; the effect
    /// must fall back to facing +Z.
    /// </summary>
    [Theory]
    [InlineData(Visual.Rect)]
    [InlineData(Visual.Cone)]
    public void Aimed_areas_without_a_direction_are_unrotated_and_spray_forward(byte kind)
    {
        Tick(new Visual { Kind = kind, Source = _blue, Target = -1, X = 3 * Cell, Y = 3 * Cell, Radius = 204800, Length = 409600, HalfWidth = 51200, Angle = 10_000_000 });
        Assert.Equal(Quaternion.Identity, _fx.Burst(0).T.LocalRotation);
        for (int k = 0; k < 8; k++)
        {
            Vector3 v = _fx.SparkAt(k).Vel;
            // A sideways speed below 0.27 against a forward speed above 2.9 keeps each checked
            // spark within about 5.3 degrees of straight ahead.
            Assert.True(v.Z > 2.9f && MathF.Abs(v.X) < 0.27f, $"spark {k} flies {v}");
        }
    }

    [Fact]
    public void A_foes_area_in_the_fog_is_hidden_and_an_allys_is_shown()
    {
        SeeAll(false);
        Tick(Circle(_red, 4 * Cell));
        Assert.False(_fx.Burst(0).T.Active);
        // The ally's circle appears in slot 0, which also shows that the hidden one before it took
        // no slot.
        Tick(Circle(_blue, 4 * Cell));
        Assert.True(_fx.Burst(0).T.Active);
    }

    /// <summary>
    /// The ages add up over the frames: at 0.2 s everything shows, at 0.46 s the burst and rings
    /// are gone but sparks remain, and at 0.96 s the sparks are dead too.
    /// </summary>
    [Fact]
    public void Bursts_and_rings_fade_out_and_sparks_die_after_their_life()
    {
        Tick(Circle(_blue, 4 * Cell), new Visual { Kind = Visual.LevelUp, Source = _blue, Target = _blue, X = _w.X[_blue], Y = _w.Y[_blue] });
        Assert.True(_fx.RingItem(0).T.Active && _fx.RingItem(1).T.Active);
        Frame(0.2);
        Assert.True(_fx.Burst(0).T.Active);
        Assert.True(_fx.RingItem(0).T.LocalScale.X > 2f * 0.55f, "the ring widens as it fades");
        Frame(0.26);
        Assert.False(_fx.Burst(0).T.Active);
        Assert.False(_fx.RingItem(0).T.Active);
        Assert.True(LiveSparks() > 0);
        Frame(0.5);
        Assert.Equal(0, LiveSparks());
        // Dead sparks have all their vertices at the origin, so their triangles have no area and
        // draw nothing.
        Assert.All(_fx.SparkMesh.Positions, p => Assert.Equal(Vector3.Zero, p));
    }

    /// <summary>
    /// The radius is a constant expression in fixed-point centimetres, so 250 is expected as a
    /// drawn scale of 2.5.
    /// </summary>
    private static ActionDef AreaDef(byte shape, long radiusCm)
        => new() { Type = ActionType.Area, Shape = shape, Radius = Expr.Constant(radiusCm * Fx.One, "r") };

    [Fact]
    public void Only_the_first_12_seen_zones_and_8_circle_warnings_are_drawn()
    {
        for (int k = 0; k < 14; k++)
            _w.Zones.Add(new ActiveZone { Ctx = new Ctx { Owner = _blue }, CenterX = (1 + k) * Cell, CenterY = 4 * Cell, Radius = 102400, EndTick = 100 });
        // The cone stands first in the list on purpose: the first warning must still be the circle
        // at cell 2, so a skipped shape uses up no warning slot.
        _w.PendingAreas.Add(new PendingArea { Action = AreaDef(AreaShape.Cone, 300), Ctx = new Ctx { Owner = _red }, CenterX = Cell, CenterY = Cell });
        for (int k = 0; k < 9; k++)
            _w.PendingAreas.Add(new PendingArea { Action = AreaDef(AreaShape.Circle, 250), Ctx = new Ctx { Owner = _red }, CenterX = (2 + k) * Cell, CenterY = Cell });
        Frame();
        for (int k = 0; k < VfxView.MaxZones; k++)
        {
            Assert.True(_fx.Zone(k).T.Active);
            Assert.Equal(_view.Terrain.ToWorld((1 + k) * Cell, 4 * Cell).X, _fx.Zone(k).T.LocalPosition.X, 4);
        }
        for (int k = 0; k < VfxView.MaxWarnings; k++)
        {
            Assert.Equal(_view.Terrain.ToWorld((2 + k) * Cell, Cell).X, _fx.Warning(k).T.LocalPosition.X, 4);
            Assert.Equal(2.5f, _fx.Warning(k).T.LocalScale.X, 4);
        }
        // Leaves only the first zone, so slots filled by the last frame must be switched off when
        // their source is gone.
        _w.Zones.RemoveRange(1, 13);
        _w.PendingAreas.Clear();
        Frame();
        Assert.True(_fx.Zone(0).T.Active);
        Assert.False(_fx.Zone(1).T.Active);
        Assert.False(_fx.Warning(0).T.Active);
    }

    /// <summary>
    /// Replaces the unit's whole ability list. Slot 1 has to agree with the Amount of 1 that the
    /// Cast visuals and the finished event carry.
    /// </summary>
    private AbilityInstance Learn(int unit, byte targeting, params ActionDef[] onCast)
    {
        var a = new AbilityInstance(new AbilityDef { Id = "strike", Name = "Đòn Thử", Targeting = targeting, OnCast = onCast }) { Slot = 1, Rank = 1 };
        _w.Abl[unit] = [a];
        return a;
    }

    /// <summary>
    /// Stamps the event one tick before the world's current tick, then consumes it together with
    /// the given visuals. Old events are cleared so that one landing is seen per call.
    /// </summary>
    private void Finished(int source, int target, params Visual[] vis)
    {
        _w.Tick = 5;
        _w.Events.Clear();
        _w.Events.Add(new GameEvent { Type = Abilities.AbilityFinished, Source = source, Target = target, Tick = 4, Amount = 1 * Fx.One });
        Tick(vis);
    }

    [Fact]
    public void A_cast_swirls_at_the_caster_and_calls_out_the_abilitys_name()
    {
        Learn(_red, Targeting.Unit);
        Tick(new Visual { Kind = Visual.Cast, Source = _red, Target = _blue, X = _w.X[_red], Y = _w.Y[_red], Amount = 1 });
        Assert.Equal(9, LiveSparks());
        VfxView.Callout c = _fx.Callouts[0];
        // The callout is marked as an enemy's because red is on team 1 while the view looks
        // through team 0.
        Assert.Equal((_red, "Đòn Thử", true), (c.Unit, c.Text, c.Enemy));
    }

    [Theory]
    [InlineData(Targeting.Unit, false, "target")]
    [InlineData(Targeting.NoTarget, false, "caster")]
    [InlineData(Targeting.Point, true, "none")]     // its area draws the landing
    public void An_ability_without_an_area_of_its_own_marks_where_it_lands(byte targeting, bool hasArea, string where)
    {
        Learn(_blue, targeting, hasArea ? [AreaDef(AreaShape.Circle, 200)] : [new ActionDef { Type = ActionType.Damage }]);
        Finished(_blue, _red);
        // Nothing else has drawn in this fresh view, so a landing mark can only be in slot 0.
        VfxView.Item? mark = _fx.Burst(0).T.Active ? _fx.Burst(0) : null;
        if (where == "none") { Assert.Null(mark); return; }
        int at = where == "target" ? _red : _blue;
        Assert.NotNull(mark);
        Assert.Equal(_view.Terrain.ToWorld(_w.X[at], _w.Y[at]).X, mark!.T.LocalPosition.X, 4);
    }

    /// <summary>
    /// One round runs unmeasured to fill caches and grow lists. Then five samples of 20 rounds,
    /// each one tick and three frames, are taken and the smallest counts: a stray allocation in
    /// some samples is forgiven, a steady one is not.
    /// </summary>
    [Fact]
    public void Warm_frames_and_ticks_allocate_nothing()
    {
        Learn(_blue, Targeting.Unit, new ActionDef { Type = ActionType.Damage });
        _w.Zones.Add(new ActiveZone { Ctx = new Ctx { Owner = _blue }, CenterX = 3 * Cell, CenterY = 4 * Cell, Radius = 102400, EndTick = 100 });
        _w.PendingAreas.Add(new PendingArea { Action = AreaDef(AreaShape.Circle, 250), Ctx = new Ctx { Owner = _red }, CenterX = 5 * Cell, CenterY = Cell });
        _w.Dashes[_red].Active = true;
        // Built once outside the measured part; handing a ready array to a params method creates
        // no new one.
        Visual[] tick =
        [
            Circle(_blue, 3 * Cell),
            new() { Kind = Visual.Cone, Source = _red, Target = -1, X = 5 * Cell, Y = 3 * Cell, DirX = 700, DirY = 700, Radius = 204800, Angle = 60_000_000 },
            new() { Kind = Visual.Damage, Source = _blue, Target = _red, X = _w.X[_red], Y = _w.Y[_red], Amount = 90 },
            new() { Kind = Visual.Cast, Source = _blue, Target = _red, X = _w.X[_blue], Y = _w.Y[_blue], Amount = 1 },
            new() { Kind = Visual.Death, Source = _red, Target = _red, X = _w.X[_red], Y = _w.Y[_red], Radius = 30720 },
        ];
        void Round()
        {
            Finished(_blue, _red, tick);
            for (int f = 0; f < 3; f++) Frame();
        }
        Round();
        long least = long.MaxValue;
        for (int k = 0; k < 5; k++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            for (int r = 0; r < 20; r++) Round();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - a0);
        }
        Assert.Equal(0, least);
    }
}
