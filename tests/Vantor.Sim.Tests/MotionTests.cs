/*
 * Checks forced movement: skill shots, dashes, knockbacks and teleports, with the direction
 * scaling and stuck-unit search they lean on. Tests build a small world, start a movement by
 * running action JSON through ActionRunner or calling Motion.Push, then call the step methods by
 * hand, one call per tick, and read positions, states and events back from the world. StepDashes
 * advances knockbacks as well as dashes; a knockback ends by tick number, so its tests also raise
 * w.Tick. Positions are integers with 1024 units to a centimetre, directions have length 1024, and
 * speeds per second are spread over 30 ticks.
 */
using static Vantor.Sim.Tests.AbilityFixture;

namespace Vantor.Sim.Tests;

public class MotionTests
{
    private const string Hit = """[{"_class": "damage_action", "amount": 10}]""";

    /// <summary>
    /// Truncation shows in (3, 4): 3 × 1024 / 5 = 614.4 becomes 614, and 819.2 becomes 819. The
    /// zero vector has no direction and yields +X. In the last case the squares add up to 25 ×
    /// 10^18, more than a 64-bit integer can hold, so plain squaring in long would give a wrong
    /// length.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 614, 819)]
    [InlineData(0, 0, 1024, 0)]
    [InlineData(-5, 0, -1024, 0)]
    [InlineData(1000, 1000, 724, 724)]
    [InlineData(0, -7, 0, -1024)]
    [InlineData(3_000_000_000L, 4_000_000_000L, 614, 819)]
    public void NormalizeScalesToLength1024Truncating(long x, long y, int nx, int ny)
    {
        Motion.Normalize(x, y, out int ax, out int ay);
        Assert.Equal((nx, ny), (ax, ay));
    }

    private static World Open(out int me, int width = 60)
    {
        World w = World(Content("[]", "[]"), width, 20);
        me = Hero(w, 0, 200, 600);
        return w;
    }

    /// <summary>
    /// Offsets run between centres, not edges. The radii of hero and creep take up 70 cm together,
    /// so dxCm = 80 leaves a gap of 10 cm. The creep is spawned at the origin and then moved by
    /// writing X and Y, which fixes its place relative to the hero.
    /// </summary>
    private static int Foe(World w, int me, int dxCm, int dyCm = 0, int team = 1)
    {
        int u = Creep(w, team, 0, 0);
        w.X[u] = w.X[me] + Cm(dxCm);
        w.Y[u] = w.Y[me] + Cm(dyCm);
        return u;
    }

    /// <summary>
    /// The direction need not have length 1024, because the shot normalizes it when it is created;
    /// one test passes (300, 400).
    /// </summary>
    private static Ctx Aim(World w, int me, int dx = 1024, int dy = 0)
    {
        Ctx c = Ctx(w, me);
        c.DirX = dx;
        c.DirY = dy;
        return c;
    }

    /// <summary>
    /// With the doubled dollar sign only double braces interpolate, so single braces stay literal
    /// JSON. Invariant formatting keeps the numbers independent of the machine's culture.
    /// </summary>
    private static void Shoot(World w, Ctx c, int speed, int range, bool pierce = false, int width = 0)
        => ActionRunner.Run(w, Actions(FormattableString.Invariant(
            $$"""[{"_class": "projectile_action", "speed": {{speed}}, "travel_range": {{range}}, "width": {{width}}, "pierce": {{(pierce ? 1 : 0)}}, "on_hit": {{Hit}}}]""")), c, c.Owner);

    /// <summary>
    /// At 1500 cm/s a shot covers 50 cm, or 51,200 units, per tick. A range of 1200 cm takes
    /// exactly 24 ticks; 1220 cm needs a 25th that covers only the remaining 20 cm; 10 cm is used
    /// up within the first tick.
    /// </summary>
    [Theory]
    [InlineData(1500, 1200, 24, 51_200)]
    [InlineData(1500, 1220, 25, 20_480)]
    [InlineData(1500, 10, 1, 10_240)]
    public void SkillShotLivesUntilItHasFlownItsRange(int speed, int range, int ticks, int lastStep)
    {
        World w = Open(out int me);
        Shoot(w, Aim(w, me), speed, range);
        SkillShotState s = Assert.Single(w.SkillShots);
        Assert.Equal((51_200, Cm(range), w.X[me]), (s.Speed, s.MaxRange, s.X));
        int lived = 0, step = 0;
        while (w.SkillShots.Count > 0)
        {
            int before = w.SkillShots[0].X;
            Motion.StepSkillShots(w);
            lived++;
            // After the last step the shot has left the list and its position can't be read, so
            // that step is worked out as the part of the range still unflown.
            step = (w.SkillShots.Count > 0 ? w.SkillShots[0].X : w.X[me] + Cm(range)) - before;
            // Also keeps the loop from running forever if a shot is never removed.
            Assert.True(lived <= ticks);
        }
        Assert.Equal((ticks, lastStep), (lived, step));
    }

    /// <summary>
    /// The input (300, 400) normalizes to (614, 819), and one step of 51,200 units moves the shot
    /// by 614 × 50 = 30,700 and 819 × 50 = 40,950 units. Travelled counts the nominal step, not the
    /// slightly shorter length of the truncated vector.
    /// </summary>
    [Fact]
    public void SkillShotFlightIsExactAlongItsDirection()
    {
        World w = Open(out int me);
        Shoot(w, Aim(w, me, 300, 400), 1500, 1200);
        Motion.StepSkillShots(w);
        SkillShotState s = w.SkillShots[0];
        Assert.Equal((614, 819, 51_200), (s.DirX, s.DirY, s.Travelled));
        Assert.Equal((w.X[me] + 614 * 51_200 / 1024, w.Y[me] + 819 * 51_200 / 1024), (s.X, s.Y));
    }

    /// <summary>
    /// Both enemies come within reach in the first 50 cm step: with a creep radius of 30 cm, the
    /// one at 75 cm is 25 cm from its end and the one at (60, 20) about 22 cm. The farther one is
    /// spawned first, so handling units in slot order would give the wrong sequence. The ally
    /// stands in the path and must be passed over.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ShotHitsTheNearerUnitFirstAndPiercingHitsEachOnce(bool pierce)
    {
        World w = Open(out int me);
        int far = Foe(w, me, 75);
        int near = Foe(w, me, 60, 20);
        int ally = Foe(w, me, 40, 0, team: 0);
        Shoot(w, Aim(w, me), 1500, 1200, pierce);
        Motion.StepSkillShots(w);
        var order = new List<int>();
        foreach (GameEvent e in w.Events)
            if (e.Type == Motion.ProjectileHit) order.Add(e.Target);
        Assert.Equal(pierce ? new[] { near, far } : new[] { near }, order);
        Assert.Equal(pierce ? 1 : 0, w.SkillShots.Count);
        Assert.Equal(0, Hits(w, ally));
        Assert.Equal(1, Hits(w, near));

        // A unit already hit is never hit again, even when it steps back into the path.
        w.X[near] = w.SkillShots.Count > 0 ? w.SkillShots[0].X + Cm(20) : w.X[near];
        // Thirty steps outlast the 24-tick flight, so a piercing shot has had its whole range to
        // hit again.
        for (int k = 0; k < 30; k++) Motion.StepSkillShots(w);
        Assert.Equal(1, Hits(w, near));
        Assert.Equal(pierce ? 1 : 0, Hits(w, far));
    }

    /// <summary>
    /// The reach is half the width plus the creep's 30 cm radius, with the limit included: width 0
    /// hits at 30 cm but not 31, and width 100 reaches 50 + 30 = 80 cm but not 81.
    /// </summary>
    [Theory]
    [InlineData(0, 31, false)]
    [InlineData(0, 30, true)]
    [InlineData(100, 80, true)]
    [InlineData(100, 81, false)]
    public void ShotSweepsItsHalfWidthPlusTheUnitRadius(int width, int acrossCm, bool hit)
    {
        World w = Open(out int me);
        int u = Foe(w, me, 300, acrossCm);
        Shoot(w, Aim(w, me), 1500, 1200, false, width);
        for (int k = 0; k < 30; k++) Motion.StepSkillShots(w);
        Assert.Equal(hit ? 1 : 0, Hits(w, u));
    }

    /// <summary>
    /// The creep stands nearer on the same line. The shot does not pierce, so it can reach the hero
    /// only if the excluded creep neither takes the hit nor stops it.
    /// </summary>
    [Fact]
    public void ShotWithAnAbilityUsesItsHitRules()
    {
        World w = Open(out int me);
        int creep = Foe(w, me, 100);
        int hero = Hero(w, 1, 0, 0);
        w.X[hero] = w.X[me] + Cm(300);
        w.Y[hero] = w.Y[me];
        Ctx c = Aim(w, me);
        c.Ability = new AbilityDef { HitsCreeps = false };
        Shoot(w, c, 1500, 1200);
        for (int k = 0; k < 30; k++) Motion.StepSkillShots(w);
        Assert.Equal((0, 1), (Hits(w, creep), Hits(w, hero)));
    }

    /// <summary>
    /// The first shot has a target straight along +Y and takes its direction from there. The second
    /// has neither aim nor target and falls back on the hero's facing, +X.
    /// </summary>
    [Fact]
    public void ShotWithoutAimFliesAtTheTargetOrAlongTheFacing()
    {
        World w = Open(out int me);
        int foe = Foe(w, me, 0, 300);
        Shoot(w, Ctx(w, me, foe), 1500, 1200);
        Shoot(w, Ctx(w, me), 1500, 1200);
        Assert.Equal((0, 1024), (w.SkillShots[0].DirX, w.SkillShots[0].DirY));
        Assert.Equal((1024, 0), (w.SkillShots[1].DirX, w.SkillShots[1].DirY));
    }

    private static void Dash(World w, int me, int target, int speed, bool overTerrain = false, string onArrive = Hit)
        => ActionRunner.Run(w, Actions(FormattableString.Invariant(
            $$"""[{"_class": "dash_action", "speed": {{speed}}, "over_terrain": {{(overTerrain ? "true" : "false")}}, "on_arrive": {{onArrive}}}]""")),
            Ctx(w, me, target), me);

    /// <summary>
    /// One tick at 1000 cm/s covers 33.3 cm, more than the 10 cm gap, so the first step must stop
    /// at edge contact instead of overshooting. Untargetable is set as soon as the action runs,
    /// before any step, and has to be gone after arrival.
    /// </summary>
    [Fact]
    public void ShortDashArrivesAndActsInItsFirstTick()
    {
        World w = Open(out int me);
        int foe = Foe(w, me, 80); // 10 cm between the edges
        Dash(w, me, foe, 1000);
        Assert.True(w.Dashes[me].Active);
        Assert.Equal(Rules.Untargetable, w.ForcedStates[me]);
        Assert.Equal(Rules.Untargetable, w.States[me] & Rules.Untargetable);
        Assert.Equal(1, Count(w, Motion.DashStarted, me, foe));
        Motion.StepDashes(w);
        Assert.False(w.Dashes[me].Active);
        Assert.Equal(0, w.States[me] & Rules.Untargetable);
        Assert.Equal(0, Combat.DistEdge(w, me, foe));
        Assert.Equal(1, Count(w, Motion.DashArrived, me, foe));
        Assert.Equal(1, Hits(w, foe));
    }

    /// <summary>
    /// Integer division gives 34,133 units per tick. Eight ticks make 273,064, short of the 306,176
    /// units in 299 cm, so a ninth is needed.
    /// </summary>
    [Fact]
    public void LongDashMovesItsSpeedEachTickUntilItReaches()
    {
        World w = Open(out int me);
        int foe = Foe(w, me, 369); // 299 cm between the edges, 33.3 cm a tick
        Dash(w, me, foe, 1000);
        int ticks = 0;
        while (w.Dashes[me].Active)
        {
            int x = w.X[me];
            Motion.StepDashes(w);
            ticks++;
            // The arriving step is left out because it is cut short at contact and covers less
            // than a full tick.
            if (w.Dashes[me].Active) Assert.Equal(1_024_000 / 30, w.X[me] - x);
        }
        Assert.Equal(9, ticks);
        Assert.Equal(1, Hits(w, foe));
    }

    /// <summary>
    /// The state changes between two steps, so the dash has to check it again on each one. The
    /// second step must cancel before moving: position unchanged, no arrival event and no damage
    /// queued.
    /// </summary>
    [Theory]
    [InlineData("stun")]
    [InlineData("hidden")]
    [InlineData("dead")]
    public void DashEndsWithoutArrivalWhenItCannotGoOn(string why)
    {
        World w = Open(out int me);
        int foe = Foe(w, me, 500);
        Dash(w, me, foe, 1000);
        Motion.StepDashes(w);
        if (why == "stun") w.States[me] |= Rules.Stun;
        // Clears the bit of the dasher's team and leaves only that of team 1, so the dasher can no
        // longer see its target.
        if (why == "hidden") w.VisibleMask[foe] = 2;
        if (why == "dead") w.Alive[foe] = false;
        int x = w.X[me];
        Motion.StepDashes(w);
        Assert.False(w.Dashes[me].Active);
        Assert.Equal(x, w.X[me]);
        Assert.Equal(0, Count(w, Motion.DashArrived));
        Assert.Empty(w.DamageQueue);
    }

    [Fact]
    public void DashesAtNobodyOrItselfDoNothing()
    {
        World w = Open(out int me);
        Dash(w, me, -1, 1000); // no target: the context's target is the dasher
        Assert.False(w.Dashes[me].Active);
        Assert.Equal(0, Count(w, Motion.DashStarted));
    }

    // Row 3 of a 14 × 7 grid: the dasher at cell 2, trees at cells 4-6 (and the rows around them), the target at cell 7.
    private static World Walled(out int me, out int foe)
    {
        var rows = new[]
        {
            "..............",
            "..............",
            "....TTT.......",
            "....TTT.......",
            "....TTT.......",
            "..............",
            "..............",
        };
        World w = new(TestMaps.Grid(rows), 5) { Data = Content("[]", "[]") };
        me = Hero(w, 0, 2 * 64 + 32, 3 * 64 + 32);
        foe = Creep(w, 1, 7 * 64 + 32, 3 * 64 + 32);
        return w;
    }

    /// <summary>
    /// At 3000 cm/s a tick covers 100 cm, more than a 64 cm cell. Starting at 160 cm, the first
    /// full step would end at 260 cm, inside the trees that begin at 256 cm, so the dash must stop
    /// before it.
    /// </summary>
    [Fact]
    public void DashIntoAWallStopsWithoutArriving()
    {
        World w = Walled(out int me, out int foe);
        Dash(w, me, foe, 3000);
        for (int k = 0; k < 10; k++) Motion.StepDashes(w);
        Assert.False(w.Dashes[me].Active);
        Assert.Equal(0, Count(w, Motion.DashArrived));
        Assert.Empty(w.DamageQueue);
        Assert.True(w.X[me] < 4 * 65536, "the dasher stays short of the trees");
        Assert.True(w.Map.Walkable(w.Map.CellOf(w.X[me], w.Y[me])));
    }

    /// <summary>
    /// The centres are 320 cm apart, so contact comes after 250 cm, at x = 410 cm, which lies in
    /// column 6. The on_arrive damage still lands although the dasher is then shifted to an open
    /// cell.
    /// </summary>
    [Fact]
    public void OverTerrainDashCrossesAndLandsOnTheFirstWalkableCellInRingOrder()
    {
        World w = Walled(out int me, out int foe);
        Dash(w, me, foe, 3000, overTerrain: true);
        for (int k = 0; k < 10 && w.Dashes[me].Active; k++) Motion.StepDashes(w);
        Assert.False(w.Dashes[me].Active);
        Assert.Equal(1, Count(w, Motion.DashArrived));
        Assert.Equal(1, Hits(w, foe));
        // It arrived inside the tree at cell (6, 3); ring 1 is read row by row from the top: (5, 2) and (6, 2)
        // are trees, (7, 2) is the first open cell.
        Assert.Equal((7 * 65536 + 32768, 2 * 65536 + 32768), (w.X[me], w.Y[me]));
    }

    /// <summary>
    /// A moved unit is put on the centre of the cell found; its offset of 100 units within the old
    /// cell is not kept.
    /// </summary>
    [Fact]
    public void UnstickLeavesAWalkableUnitAloneAndSearchesRingsOtherwise()
    {
        World w = Walled(out int me, out _);
        int x = w.X[me];
        Motion.Unstick(w, me);
        Assert.Equal(x, w.X[me]);
        w.X[me] = 5 * 65536 + 100; // the middle tree of the block: ring 1 is all trees, ring 2 starts at (3, 1)
        w.Y[me] = 3 * 65536 + 100;
        Motion.Unstick(w, me);
        Assert.Equal((3 * 65536 + 32768, 1 * 65536 + 32768), (w.X[me], w.Y[me]));
    }

    /// <summary>
    /// The duration is passed as text and placed in the JSON unchanged, so no floating-point
    /// formatting is involved.
    /// </summary>
    private static ActionDef PushAction(int distance, string duration)
        => Action("""{"_class": "push_action", "distance": """ + distance + """, "duration": """ + duration + "}");

    /// <summary>
    /// 300 cm over 0.5 s is 15 ticks of 20 cm, or 20,480 units each. The push itself already clears
    /// order, mode and casting and applies the stun; the stun goes and the event is reported with
    /// the last share.
    /// </summary>
    [Fact]
    public void KnockbackMovesItsShareEachTickStunnedThenReports()
    {
        World w = Open(out int me);
        int foe = Foe(w, me, 200);
        w.Order[foe] = World.OrderMove;
        w.Mode[foe] = World.ModePath;
        w.Casting[foe] = true;
        Motion.Push(w, PushAction(300, "0.5"), Ctx(w, me, foe), foe, me);
        Assert.Equal((World.OrderNone, World.ModeIdle, false), (w.Order[foe], w.Mode[foe], w.Casting[foe]));
        Assert.Equal(Rules.Stun, w.States[foe] & Rules.Stun);
        int start = w.X[foe];
        for (int k = 1; k <= 15; k++)
        {
            // The tick goes up before the step because the knockback's end is stored as a tick
            // number; without this it would not run out.
            w.Tick++;
            Motion.StepDashes(w);
            Assert.Equal(start + k * 20_480, w.X[foe]);
            Assert.Equal(k < 15, w.Knockbacks[foe].Active);
        }
        Assert.Equal(0, w.States[foe] & Rules.Stun);
        GameEvent e = CombatFixture.Only(w, Motion.KnockbackFinished);
        Assert.Equal((me, foe), (e.Source, e.Target));
    }

    /// <summary>
    /// The creep starts 32 cm from the trees and moves about 16.7 cm per tick, so it is stopped
    /// long before its 30 ticks are over. Unlike a blocked dash, which reports no arrival, a
    /// blocked knockback still reports that it finished.
    /// </summary>
    [Fact]
    public void KnockbackAgainstAWallEndsEarly()
    {
        World w = Walled(out int me, out int foe);
        w.X[foe] = 3 * 65536 + 32768;
        Motion.Push(w, PushAction(500, "1"), Ctx(w, me, foe), foe, me);
        int ticks = 0;
        while (w.Knockbacks[foe].Active)
        {
            w.Tick++;
            Motion.StepDashes(w);
            ticks++;
        }
        Assert.True(ticks < 10, $"{ticks} ticks");
        Assert.True(w.X[foe] < 4 * 65536);
        Assert.Equal(1, Count(w, Motion.KnockbackFinished, me, foe));
    }

    /// <summary>
    /// A duration of zero still lasts one tick: EndTick is the next tick, and PerTick holds the
    /// whole 300 cm, 307,200 units.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void KnockbackSparesMagicImmuneEnemiesUnlessPierced(bool immune, bool pierce, bool pushed)
    {
        World w = Open(out int me);
        int foe = Foe(w, me, 200);
        if (immune) w.States[foe] = Rules.MagicImmune;
        Ctx c = Ctx(w, me, foe);
        if (pierce) c.Ability = new AbilityDef { PiercesMagicImmunity = true };
        Motion.Push(w, PushAction(300, "0"), c, foe, me);
        Assert.Equal(pushed, w.Knockbacks[foe].Active);
        if (pushed) Assert.Equal((w.Tick + 1, 307_200), (w.Knockbacks[foe].EndTick, w.Knockbacks[foe].PerTick));
    }

    [Fact]
    public void TeleportIntoAWallLandsOnTheLastWalkableTry()
    {
        var rows = new string[5];
        for (int y = 0; y < 5; y++) rows[y] = "..........TTTTTTTTTT";
        World w = new(TestMaps.Grid(rows), 5) { Data = Content("[]", "[]") };
        int me = Hero(w, 0, 140, 2 * 64 + 32);
        w.Order[me] = World.OrderMove;
        Ctx c = Ctx(w, me);
        c.HasPoint = true;
        // The point lies under 5 cm away, yet the teleport covers far more, so it supplies only
        // the direction here and the action's distance sets the length.
        c.PointX = w.X[me] + 5000;
        c.PointY = w.Y[me];
        ActionRunner.Run(w, Actions("""[{"_class": "teleport_action", "distance": 600}]"""), c, me);
        // Tries 600, 584, … cm: the first before the wall at 640 cm (500 cm ahead) is 488 cm.
        Assert.Equal(140 * 1024 + 614_400 - 7 * 16_384, w.X[me]);
        Assert.Equal((1024, 0, World.OrderNone), (w.FaceX[me], w.FaceY[me], w.Order[me]));
        Assert.Equal(1, Count(w, Motion.Teleported, me, me));
    }

    /// <summary>
    /// Facing changes even though the position does not, and no event is raised, so a failed
    /// teleport can be told from a completed one.
    /// </summary>
    [Fact]
    public void TeleportWithNoRoomTurnsAndStopsInPlace()
    {
        // Standing 5 cm from the top edge and aiming off the map: every try lies outside.
        World w = new(TestMaps.Grid(".....", "....."), 5) { Data = Content("[]", "[]") };
        int me = Hero(w, 0, 64 + 32, 5);
        int x = w.X[me];
        ActionRunner.Run(w, Actions("""[{"_class": "teleport_action", "distance": 300}]"""), Aim(w, me, 0, -1024), me);
        Assert.Equal((x, 0, -1024), (w.X[me], w.FaceX[me], w.FaceY[me]));
        Assert.Equal(0, Count(w, Motion.Teleported));
    }

    /// <summary>
    /// Forced states are rebuilt from their current causes. The ward's Invisible bit has no such
    /// running cause, so the rebuild must carry it over while adding and later removing Stun.
    /// </summary>
    [Fact]
    public void ForcedStatesComeFromDashKnockbackAndReincarnationAndKeepAWardHidden()
    {
        World w = Open(out int me);
        int ward = Foe(w, me, 100);
        w.Kind[ward] = UnitDef.Ward;
        w.ForcedStates[ward] = Rules.Invisible;
        Motion.Push(w, PushAction(100, "0.2"), Ctx(w, me, ward), ward, me);
        Assert.Equal(Rules.Invisible | Rules.Stun, w.ForcedStates[ward]);
        // The push lasts 0.2 s, or 6 ticks, so ten steps go past its end.
        for (int k = 0; k < 10; k++)
        {
            w.Tick++;
            Motion.StepDashes(w);
        }
        Assert.Equal(Rules.Invisible, w.ForcedStates[ward]);
        Assert.Equal(Rules.Invisible, w.States[ward] & Rules.Invisible);

        w.ReincarnateTick[me] = 50;
        // Writing ReincarnateTick alone changes no state; Force has to run afterwards to bring
        // ForcedStates and States into line.
        Motion.Force(w, me);
        Assert.Equal(Rules.Untargetable | Rules.Invulnerable | Rules.Stun, w.ForcedStates[me]);
        w.ReincarnateTick[me] = -1;
        Motion.Force(w, me);
        Assert.Equal(0, w.ForcedStates[me] | (w.States[me] & Rules.Stun));
    }
}
