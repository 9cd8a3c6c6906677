/*
 * Checks which units areas and zones reach, when they do, and how much damage results. Make places
 * the caster, Foe and At position units and aim points, and Fire runs one JSON action with the
 * caster as owner and source. The nested Hit action queues one damage request per unit struck, so
 * the queue doubles as the list of hits. An area without delay acts inside Fire; delayed areas and
 * zones wait in the world's lists until Areas.Step is called, and the tests advance w.Tick
 * themselves.
 */
using static Vantor.Sim.Tests.AbilityFixture;

namespace Vantor.Sim.Tests;

public class AreasTests
{
    // The caster stands at (1000, 1000) cm facing east; creeps have a radius of 30 cm.
    private static World Make(out int me)
    {
        World w = World(Content("[]", "[]"), 60, 60);
        me = Hero(w, 0, 1000, 1000);
        return w;
    }

    /// <summary>An enemy creep at an offset from the caster in sub-units.</summary>
    private static int Foe(World w, int me, long dx, long dy, int team = 1)
    {
        // Spawned at the origin and then moved by writing X and Y directly, because the spawn
        // position is in whole cm while the rim cases need single sub-units (1024 per cm).
        int u = Creep(w, team, 0, 0);
        w.X[u] = w.X[me] + (int)dx;
        w.Y[u] = w.Y[me] + (int)dy;
        return u;
    }

    /// <summary>
    /// Gives the context an aim point in sub-units. Without HasPoint an area centres on a unit
    /// instead.
    /// </summary>
    private static Ctx At(World w, int me, int x, int y)
    {
        Ctx c = Ctx(w, me);
        c.HasPoint = true;
        c.PointX = x;
        c.PointY = y;
        return c;
    }

    private static void Fire(World w, string area, Ctx c)
        => ActionRunner.Run(w, Actions("[" + area + "]"), c, c.Owner);

    /// <summary>
    /// Names no target, so each unit the area picks becomes the target of its own damage.
    /// </summary>
    private const string Hit = """[{"_class": "damage_action", "amount": 100}]""";

    /// <summary>
    /// The reach is the area's radius plus the creep's: 300 + 30 = 330 cm, rim included. One
    /// sub-unit more is a miss.
    /// </summary>
    [Theory]
    [InlineData(330 * 1024, true)]        // edge exactly on the rim
    [InlineData(330 * 1024 + 1, false)]
    [InlineData(0, true)]
    public void CircleHitsUnitsWhoseEdgeIsInside(int offset, bool hit)
    {
        World w = Make(out int me);
        int cx = w.X[me] + Cm(500), cy = w.Y[me];
        int u = Foe(w, me, Cm(500) + offset, 0);
        Fire(w, """{"_class": "area_action", "radius": 300, "actions": """ + Hit + "}", At(w, me, cx, cy));
        Assert.Equal(hit ? 1 : 0, Hits(w, u));
        Assert.Equal(0, Hits(w, me));
        Visual v = Assert.Single(w.Visuals);
        Assert.Equal((Visual.Circle, cx, Cm(300), me, -1), (v.Kind, v.X, v.Radius, v.Source, v.Target));
        // The event is raised once per area and names no target, even when a unit was hit.
        GameEvent e = CombatFixture.Only(w, Ev.AreaFired);
        Assert.Equal((me, -1, (long)Cm(300), (long)AreaShape.Circle), (e.Source, e.Target, e.Amount, e.Raw));
    }

    /// <summary>
    /// The strip is 600 cm long and 200 cm wide, and the unit's radius of 30 widens it on all
    /// sides: -30 to 630 along the aim and 130 to either side, limits included.
    /// </summary>
    [Theory]
    [InlineData(-30, 0, true)]     // behind the caster by exactly the unit radius
    [InlineData(-31, 0, false)]
    [InlineData(630, 0, true)]     // past the far end by the unit radius
    [InlineData(631, 0, false)]
    [InlineData(300, 130, true)]   // half width 100 plus the radius
    [InlineData(300, -131, false)]
    public void RectangleRunsFromTheCasterAlongTheAim(int along, int across, bool hit)
    {
        World w = Make(out int me);
        int u = Foe(w, me, Cm(along), Cm(across));
        // The context has neither target nor point, so the aim is the caster's facing, (1024, 0).
        Fire(w, """{"_class": "area_action", "shape": 1, "length": 600, "width": 200, "actions": """ + Hit + "}", Ctx(w, me));
        Assert.Equal(hit ? 1 : 0, Hits(w, u));
        Visual v = Assert.Single(w.Visuals);
        Assert.Equal((Visual.Rect, w.X[me], 1024, 0, Cm(600), Cm(100)), (v.Kind, v.X, v.DirX, v.DirY, v.Length, v.HalfWidth));
    }

    /// <summary>
    /// A unit counts when its angle is at most 30° plus asin(30 / distance). At 300 cm that is 30 +
    /// 5.74, so 35° hits and 36° misses; at 150 cm it is 30 + 11.54, so 40° hits and 42° misses.
    /// </summary>
    [Theory]
    [InlineData(30, 300, true)]
    [InlineData(35, 300, true)]    // centre outside the 30° half-angle, edge (5.7° at 3 m) inside
    [InlineData(36, 300, false)]
    [InlineData(40, 150, true)]    // nearer, so the unit looks wider (11.5°)
    [InlineData(42, 150, false)]
    [InlineData(180, 300, false)]
    [InlineData(-35, 300, true)]
    [InlineData(0, 531, false)]    // beyond the radius plus its own
    [InlineData(0, 529, true)]
    [InlineData(170, 20, true)]    // the caster stands inside the unit
    public void ConeCountsTheUnitsAngularSize(int degrees, int distanceCm, bool hit)
    {
        World w = Make(out int me);
        double a = degrees * Math.PI / 180;
        int u = Foe(w, me, (long)Math.Round(Math.Cos(a) * Cm(distanceCm)), (long)Math.Round(Math.Sin(a) * Cm(distanceCm)));
        Ctx c = Ctx(w, me);
        c.DirX = 2048; // any length: the area normalises it
        Fire(w, """{"_class": "area_action", "shape": 2, "radius": 500, "angle": 60, "actions": """ + Hit + "}", c);
        Assert.Equal(hit ? 1 : 0, Hits(w, u));
    }

    /// <summary>
    /// Damage drops in a straight line from 100% at the centre to 50% at the radius: 200 of 400 cm
    /// gives 1 - 0.5 × 200 / 400 = 75%. At 420 cm only the unit's edge is inside, and the share
    /// stays at 50% instead of falling to 47.5%.
    /// </summary>
    [Theory]
    [InlineData(0, 100)]
    [InlineData(200, 75)]
    [InlineData(400, 50)]
    [InlineData(420, 50)]
    public void FalloffScalesFromFullAtTheCentreToTheRest(int distanceCm, int damage)
    {
        World w = Make(out int me);
        int cx = w.X[me] + Cm(800), cy = w.Y[me];
        int u = Foe(w, me, Cm(800 + distanceCm), 0);
        Fire(w, """{"_class": "area_action", "radius": 400, "falloff": 0.5, "actions": """ + Hit + "}", At(w, me, cx, cy));
        Assert.Equal(damage * One, Queued(w, u));
    }

    [Fact]
    public void DelayedAreaHitsWhereItWasAimedInTheTickItFalls()
    {
        World w = Make(out int me);
        int stays = Foe(w, me, Cm(500), 0);
        int leaves = Foe(w, me, Cm(500), Cm(50));
        int arrives = Foe(w, me, Cm(2000), 0);
        const string area = """{"_class": "area_action", "radius": 100, "delay": 1, "target": 0, "actions": """ + Hit + "}";
        Fire(w, area, At(w, me, w.X[stays], w.Y[stays]));
        Assert.Single(w.PendingAreas);
        w.X[me] += Cm(700); // the caster moving does not move the area
        // A delay of 1 s is 30 ticks: the steps at ticks 0 to 29 must hit nothing, and the step at
        // tick 30 fires.
        for (int t = 0; t < 30; t++)
        {
            Areas.Step(w);
            Assert.Empty(w.DamageQueue);
            w.Tick++;
            // The units swap places while the area is pending. One ends 350 cm from the aim point
            // and the other 60 cm, against a reach of 130, so hits depend on positions at the
            // moment of impact.
            if (t == 10)
            {
                w.Y[leaves] += Cm(300);
                w.X[arrives] = w.X[stays];
                w.Y[arrives] = w.Y[stays] - Cm(60);
            }
        }
        Areas.Step(w);
        Assert.Empty(w.PendingAreas);
        Assert.Equal((1, 0, 1), (Hits(w, stays), Hits(w, leaves), Hits(w, arrives)));
    }

    [Fact]
    public void AreaWithoutAPointCentresOnTheUnitTheActionNames()
    {
        World w = Make(out int me);
        int near = Foe(w, me, Cm(100), 0);
        int far = Foe(w, me, Cm(900), 0);
        // Centres on the context's target by default; with target 0 in the second run it centres
        // on the caster. The reach of 130 cm covers only one of the two creeps each time.
        Fire(w, """{"_class": "area_action", "radius": 100, "actions": """ + Hit + "}", Ctx(w, me, far));
        Assert.Equal((0, 1), (Hits(w, near), Hits(w, far)));
        w.DamageQueue.Clear();
        Fire(w, """{"_class": "area_action", "radius": 100, "target": 0, "actions": """ + Hit + "}", Ctx(w, me, far));
        Assert.Equal((1, 0), (Hits(w, near), Hits(w, far)));
    }

    [Fact]
    public void ExcludeTargetAimsThroughTheTargetAndSparesIt()
    {
        World w = Make(out int me);
        // The caster faces north while its target stands to the north-east. The aim must follow
        // the target: the creep behind it lies on that line, and the one due north is about 283 cm
        // off it, far outside the 80 cm reach to the side.
        w.FaceX[me] = 0;
        w.FaceY[me] = 1024;
        int target = Foe(w, me, Cm(200), Cm(200));
        int behind = Foe(w, me, Cm(500), Cm(500));
        int north = Foe(w, me, 0, Cm(400));
        Fire(w, """{"_class": "area_action", "shape": 1, "length": 900, "width": 100, "exclude_target": true, "actions": """ + Hit + "}",
            Ctx(w, me, target));
        Assert.Equal((0, 1, 0), (Hits(w, target), Hits(w, behind), Hits(w, north)));
    }

    [Fact]
    public void AreasPickEnemiesOrWithTheTeamKeyAlliedHeroes()
    {
        World w = Make(out int me);
        int foe = Foe(w, me, Cm(100), 0);
        int allyCreep = Foe(w, me, -Cm(100), 0, team: 0);
        int neutral = Foe(w, me, 0, Cm(100), team: World.Neutral);
        int allyHero = Hero(w, 0, 1000, 1100);
        int tower = w.Spawn(TestWorld.Tower(), 1, 1000, 900);
        // All six units are within 300 cm of the caster, so only the choice of team and unit kind
        // decides. By default enemy and neutral creeps are hit but not the enemy tower.
        const string enemies = """{"_class": "area_action", "radius": 300, "target": 0, "actions": """ + Hit + "}";
        Fire(w, enemies, Ctx(w, me));
        Assert.Equal((1, 0, 1, 0, 0, 0), (Hits(w, foe), Hits(w, allyCreep), Hits(w, neutral), Hits(w, allyHero), Hits(w, tower), Hits(w, me)));
        w.DamageQueue.Clear();
        // With the team key only allied heroes are picked. That includes the caster and leaves out
        // the allied creep.
        Fire(w, enemies.Replace("\"radius\"", "\"team\": \"ally\", \"radius\""), Ctx(w, me));
        Assert.Equal((0, 0, 0, 1, 0, 1), (Hits(w, foe), Hits(w, allyCreep), Hits(w, neutral), Hits(w, allyHero), Hits(w, tower), Hits(w, me)));
    }

    /// <summary>
    /// A pulse happens only at a tick before the end. For 3 s these are ticks 0, 30 and 60, as 90
    /// is already the end; 3.1 s ends at 93 and so allows a fourth at 90. A delay moves start and
    /// end alike, so the count stays at 3 and the first pulse falls at tick 30.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 0, 3, 0)]
    [InlineData(3, 1, 1, 3, 30)]
    [InlineData(3.1, 1, 0, 4, 0)]
    [InlineData(1, 0, 0, 30, 0)]      // interval 0 pulses every tick
    [InlineData(0.5, 2, 0, 1, 0)]
    [InlineData(0, 1, 0, 0, -1)]      // no duration, no zone
    public void ZonePulsesFromItsStartWhileThePulseIsBeforeItsEnd(double duration, double interval, double delay, int pulses, int firstTick)
    {
        World w = Make(out int me);
        int u = Foe(w, me, Cm(300), 0);
        // Formatted with the invariant culture, since a decimal comma in 3.1 or 0.5 would break
        // the JSON.
        Fire(w, FormattableString.Invariant($$"""{"_class": "zone_action", "radius": 300, "duration": {{duration}}, "interval": {{interval}}, "delay": {{delay}}, "target": 1, "actions": {{Hit}}}"""),
            Ctx(w, me, u));
        Assert.Equal(pulses == 0 ? 0 : 1, w.Zones.Count);
        int first = -1, count = 0;
        for (int t = 0; t < 200; t++)
        {
            Areas.Step(w);
            if (w.DamageQueue.Count > 0)
            {
                if (first < 0) first = w.Tick;
                count += w.DamageQueue.Count;
                w.DamageQueue.Clear();
                ActiveZone z = w.Zones.Count > 0 ? w.Zones[0] : default;
                // A zone that stays in the list still has a pulse to come; it is removed as soon
                // as the next one would not fall before its end.
                if (w.Zones.Count > 0) Assert.True(z.NextTick < z.EndTick);
            }
            w.Tick++;
        }
        Assert.Equal((pulses, firstTick), (count, first));
        Assert.Empty(w.Zones);
    }

    [Fact]
    public void ZonePulseSeesTheZoneCentreAsItsPoint()
    {
        World w = Make(out int me);
        int u = Foe(w, me, Cm(200), 0);
        Ctx c = At(w, me, w.X[me] + Cm(100), w.Y[me]);
        // The inner area centres on the pulse's point, the zone centre, not on the caster 200 cm from the unit.
        const string inner = """{"_class": "area_action", "radius": 80, "target": 0, "actions": [{"_class": "damage_action", "amount": 1}]}""";
        // The unit is 100 cm from the zone's centre, inside the inner reach of 80 + 30, but 200 cm
        // from the caster. The hit proves that the pulse's point goes before the inner action's
        // target 0.
        Fire(w, """{"_class": "zone_action", "radius": 200, "duration": 1, "interval": 1, "actions": [""" + inner + "]}", c);
        Areas.Step(w);
        Assert.Equal(1, Hits(w, u));
    }
}
