/*
 * Tests how the Controllers code picks targets and movement modes for lane creeps, towers and
 * heroes on a small world from LaneFixture. Most tests drive the controllers alone, through Think
 * or a direct call, and write positions, modes and ticks by hand to reach one exact decision. The
 * "whole ticks" tests and the stuck-creep test use World.StepTick instead, because they depend on
 * real movement or hits. Searches are staggered by tick and unit index, so the order in which
 * units are added and the number of ticks run both affect the results.
 */
namespace Vantor.Sim.Tests;

public class ControllersTests
{
    /// <summary>
    /// Positions in the world arrays are stored in sub-units, U to one map unit. The fixture
    /// helpers take map units, so values written to X and Y directly must be multiplied by U.
    /// </summary>
    private const int U = LaneFixture.U;

    /// <summary>
    /// Runs the controllers without the rest of a world tick and advances Tick by hand. Without
    /// that step the staggered searches would not come round.
    /// </summary>
    private static void Think(World w, int ticks = 1)
    {
        for (int k = 0; k < ticks; k++)
        {
            Controllers.Step(w);
            w.Tick++;
        }
    }

    /// <summary>A team-1 tower and creep facing a team-0 creep and hero; a team-1 hero stands next to the hero.</summary>
    private static (LaneFixture f, int tower, int creep, int foeCreep, int hero, int victim) Skirmish()
    {
        // The enemy creep is the nearer choice for both units of team 1: 400 units from the tower
        // against 500 for the hero, and about 316 from the creep against 361. Picking the hero
        // therefore proves that aggression outweighs distance.
        var f = new LaneFixture();
        int tower = f.Tower(1, 2000, 2000, 0, 1);
        int foeCreep = f.Creep(0, 2400, 2000);
        int hero = f.Hero(0, 2000, 2500);
        int victim = f.Hero(1, 2000, 2620);
        int creep = f.Creep(1, 2300, 2300);
        return (f, tower, creep, foeCreep, hero, victim);
    }

    [Fact]
    public void A_hero_who_hits_a_hero_draws_the_tower_at_once_and_nearby_creeps_within_five_ticks()
    {
        var (f, tower, creep, foeCreep, hero, victim) = Skirmish();
        World w = f.W;
        // Five ticks cover one search round of the tower (every third tick) and one of the creep
        // (every fifth).
        Think(w, 5);
        Assert.Equal((foeCreep, foeCreep), (w.Target[tower], w.Target[creep]));

        f.Hit(hero, victim, 10 * LaneFixture.One);
        Assert.Equal(w.Tick, w.HeroAggroTick[hero]);
        // A single step is enough for the tower: it drops a target that is still valid without
        // waiting for its search tick.
        Think(w);
        Assert.Equal(hero, w.Target[tower]);
        int switched = -1;
        // k counts the steps since the hit; one has already run when the loop starts. The target
        // is read before the next step, so k = 1 means the creep turned at once.
        for (int k = 1; k <= 5 && switched < 0; k++)
        {
            if (w.Target[creep] == hero) switched = k;
            Think(w);
        }
        Assert.InRange(switched, 1, 5);
        // At most 46 steps have passed since the hit by now, well inside the 75 ticks that count
        // for creeps, so both must still hold the hero.
        Think(w, 40);
        Assert.Equal((hero, hero), (w.Target[tower], w.Target[creep]));
    }

    /// <summary>
    /// The rows sit on both sides of each limit: 75 still counts for a creep and 76 does not, 120
    /// still counts for a tower and 121 does not.
    /// </summary>
    [Theory]
    // ticks since the hero hit a hero; whether a fresh tower and a fresh creep pick him over the enemy creep
    [InlineData(75, true, true)]
    [InlineData(76, true, false)]
    [InlineData(120, true, false)]
    [InlineData(121, false, false)]
    public void Aggression_counts_for_120_ticks_with_towers_and_75_with_creeps(int ago, bool tower, bool creep)
    {
        var (f, t, c, foeCreep, hero, _) = Skirmish();
        World w = f.W;
        // Each on a tick its staggered search comes round.
        w.Tick = 1000 - (1000 + c) % 5;
        w.HeroAggroTick[hero] = w.Tick - ago;
        Controllers.Lane(w, c);
        // Picks the last tick up to 999 on which tick plus index divides by 3; for index 0 that is
        // 999. The creep's tick above works the same way with 5: index 4 gives 1000 - 1004 % 5 =
        // 996.
        w.Tick = 999 - (999 + t) % 3;
        // The tick has just changed, so the hit is dated again; otherwise its age would no longer
        // be exactly ago.
        w.HeroAggroTick[hero] = w.Tick - ago;
        Controllers.Tower(w, t);
        Assert.Equal(tower ? hero : foeCreep, w.Target[t]);
        Assert.Equal(creep ? hero : foeCreep, w.Target[c]);
    }

    [Fact]
    public void A_tower_without_a_valid_target_searches_only_every_third_tick()
    {
        var f = new LaneFixture();
        World w = f.W;
        int tower = f.Tower(1, 2000, 2000, 0, 1);
        int creep = f.Creep(0, 2300, 2000);
        var seen = new List<int>();
        for (int t = 0; t < 9; t++)
        {
            w.Tick = t;
            // Clearing the target makes each tick start from a tower that has none, so a hit in
            // the list means a search ran on that very tick.
            w.Target[tower] = -1;
            Controllers.Tower(w, tower);
            if (w.Target[tower] == creep) seen.Add(t);
        }
        // The expected ticks 0, 3 and 6 hold for unit index 0. Another index would shift them,
        // because the index is part of the stagger.
        Assert.Equal(0, tower);
        Assert.Equal(new[] { 0, 3, 6 }, seen.ToArray());

        // A target that walked out of range is dropped; on an off tick nothing replaces it.
        w.Tick = 9;
        Controllers.Tower(w, tower);
        // 900 units from the tower, out of its range. Tick 10 is not a search tick, so losing the
        // target must not depend on one.
        w.X[creep] = 2900 * U;
        w.Tick = 10;
        Controllers.Tower(w, tower);
        Assert.Equal(-1, w.Target[tower]);
        Assert.Equal(World.ModeIdle, w.Mode[tower]);
    }

    [Theory]
    [InlineData(World.AiLane)]
    [InlineData(World.AiTower)]
    [InlineData(World.AiHero)]
    public void Neutral_units_and_wards_are_never_picked_up_on_their_own(byte ai)
    {
        var f = new LaneFixture();
        World w = f.W;
        // One unit for each controller, so the same rule is checked for lane, tower and hero
        // logic.
        int u = ai switch
        {
            World.AiLane => f.Creep(0, 1000, 1000),
            World.AiTower => f.Tower(0, 1000, 1000, 0, 1),
            _ => f.Hero(0, 1000, 1000),
        };
        // The neutral and the ward both stand 100 units away, so distance is not what protects
        // them.
        int neutral = f.Add(new UnitDef { Id = "wolf", Kind = UnitDef.Creep, Ai = UnitDef.AiCamp, Radius = 40, MaxHp = 300 },
            World.Neutral, 1100, 1000);
        int ward = f.Add(new UnitDef { Id = "ward", Kind = UnitDef.Ward, Radius = 16, MaxHp = 4 }, 1, 1000, 1100);
        // Marks the neutral as having just hit a hero, so that the aggression rule cannot pick it
        // either.
        w.HeroAggroTick[neutral] = 0;
        // 15 ticks are five rounds of a three-tick search and three of a five-tick one.
        Think(w, 15);
        Assert.Equal(-1, w.Target[u]);
        Assert.Equal(-1, Controllers.NearestOf(w, u, 1000 * U, UnitDef.Creep, 0));
        // The ward is still alive, so it was passed over and not merely dead.
        Assert.True(w.Alive[ward]);
    }

    [Fact]
    public void A_creep_chasing_a_hero_too_far_from_where_it_engaged_walks_back_and_ignores_fights_on_the_way()
    {
        var f = new LaneFixture();
        World w = f.W;
        int creep = f.Creep(1, 1000, 1000);
        int hero = f.Hero(0, 1000, 1300);
        while (w.Target[creep] < 0) Think(w);
        Assert.Equal(hero, w.Target[creep]);
        // The anchor is the creep's own position at the moment it took the target, and the leash
        // is measured from there, not from the target.
        Assert.Equal((1000 * U, 1000 * U), (w.LeashX[creep], w.LeashY[creep]));
        Assert.Equal(World.ModeDir, w.Mode[creep]);

        // Dragged 800 units along: still within the leash.
        w.Y[creep] = 1800 * U;
        w.Y[hero] = 2100 * U;
        Think(w);
        Assert.Equal((hero, false), (w.Target[creep], w.Returning[creep]));
        // 801 units from the anchor is one too many, while exactly 800 was allowed. Target,
        // Returning and mode must change together in one step, or the creep would go on chasing
        // while marked as returning.
        w.Y[creep] = 1801 * U;
        Think(w);
        Assert.Equal((-1, true, World.ModePath), (w.Target[creep], w.Returning[creep], w.Mode[creep]));

        // On the way back a hero who hits a hero right next to it changes nothing.
        int other = f.Hero(1, 1000, 1700);
        w.HeroAggroTick[hero] = w.Tick;
        w.X[hero] = 1000 * U;
        w.Y[hero] = 1650 * U;
        // Ten ticks hold two full search rounds, so the creep had the chance to react and did not.
        Think(w, 10);
        Assert.Equal((-1, true), (w.Target[creep], w.Returning[creep]));

        // Within 100 units of its anchor it is free again.
        w.Y[creep] = 1099 * U;
        // The creep was placed by hand, so its old path no longer fits and is cleared as well.
        w.Mode[creep] = World.ModeIdle;
        w.Y[hero] = 1300 * U;
        // The hero is 201 units away and the five ticks include a search, so a freed creep engages
        // again at once.
        Think(w, 5);
        Assert.False(w.Returning[creep]);
        Assert.Equal(hero, w.Target[creep]);
        Assert.True(w.Alive[other]);
    }

    [Fact]
    public void Through_whole_ticks_a_creep_chases_a_fleeing_hero_gives_up_and_walks_back_to_where_it_engaged()
    {
        var f = new LaneFixture();
        World w = f.W;
        int creep = f.Creep(1, 1000, 1000);
        int hero = f.Hero(0, 1000, 1250);
        // Switches off the hero's own controller; otherwise it could overwrite the mode and
        // direction set below.
        w.Ai[hero] = World.AiNone;
        while (w.Target[creep] < 0) w.StepTick();
        // The anchor is saved now because the creep engages only once here, and both distances
        // below are measured from this point.
        int ax = w.LeashX[creep], ay = w.LeashY[creep];

        // The hero runs straight down the map, a little faster than the creep can follow.
        w.Step[hero] = w.Step[creep] + 2 * U / 10;
        w.Mode[hero] = World.ModeDir;
        w.DirX[hero] = 0;
        // Directions have a length of 1024, so (0, 1024) is one full step along +Y.
        w.DirY[hero] = 1024;
        int gaveUp = -1;
        // The limit of 600 ticks keeps a creep that never gives up from hanging the test; gaveUp
        // then stays -1 and the assert fails.
        for (int t = 0; t < 600 && gaveUp < 0; t++)
        {
            w.StepTick();
            if (w.Returning[creep]) gaveUp = w.Tick;
        }
        Assert.True(gaveUp > 0);
        long d = (long)(w.Y[creep] - ay);
        Assert.InRange(d, 780L * U, 830L * U);   // judged before the tick's step, which already heads back
        w.Mode[hero] = World.ModeIdle;

        for (int t = 0; t < 600 && w.Returning[creep]; t++)
        {
            w.StepTick();
            // Checked on each tick of the way back, since a target taken and dropped again in
            // between would not show at the end.
            if (w.Returning[creep]) Assert.Equal(-1, w.Target[creep]);
        }
        Assert.False(w.Returning[creep]);
        long bx = w.X[creep] - ax, by = w.Y[creep] - ay;
        // Compares squared distances in long, which avoids a root and an int overflow. The creep
        // must be within 100 units of its anchor when it is free again.
        Assert.True(bx * bx + by * by <= 100L * U * 100L * U);
    }

    [Fact]
    public void Through_whole_ticks_a_tower_shoots_the_hero_who_attacks_a_hero_under_it()
    {
        var f = new LaneFixture();
        World w = f.W;
        int tower = f.Tower(1, 2000, 2000, 0, 1);
        int foeCreep = f.Creep(0, 2350, 2000);
        int hero = f.Hero(0, 2000, 2400), victim = f.Hero(1, 2000, 2650);
        w.Ai[victim] = World.AiNone;
        // Gives the tower's first target enough health to outlive the test, so a change of target
        // cannot come from its death.
        w.MaxHp[foeCreep] = w.Hp[foeCreep] = 100_000;
        for (int t = 0; t < 60; t++) w.StepTick();
        Assert.Equal(foeCreep, w.Target[tower]);
        // The hero stands 400 units from the tower and is unhurt so far: being near is not enough
        // to draw fire while the creep holds it.
        Assert.Equal(w.MaxHp[hero], w.Hp[hero]);

        w.CmdAttack(hero, victim);
        int hit = -1;
        // The hero's attack takes some ticks to land, so the loop waits for the recorded hit and
        // not for the order.
        for (int t = 0; t < 120 && hit < 0; t++)
        {
            w.StepTick();
            if (w.HeroAggroTick[hero] >= 0) hit = w.Tick;
        }
        Assert.True(hit > 0);
        Assert.Equal(foeCreep, w.Target[tower]);
        // The hit lands late in its tick; the tower turns in the very next one.
        w.StepTick();
        Assert.Equal(hero, w.Target[tower]);
        // Leaves the tower time to fire and the shot time to arrive before the hero's health is
        // compared.
        for (int t = 0; t < 90; t++) w.StepTick();
        Assert.True(w.Hp[hero] < w.MaxHp[hero]);
    }

    [Fact]
    public void Chasing_a_structure_never_leashes_since_the_anchor_moves_with_the_creep()
    {
        var f = new LaneFixture();
        World w = f.W;
        int creep = f.Creep(1, 1000, 1000);
        int tower = f.Tower(0, 1000, 1500, 0, 1);
        while (w.Target[creep] < 0) Think(w);
        Assert.Equal(tower, w.Target[creep]);
        // 1200 units from where it engaged, far beyond the 800 that ends the chase of a hero.
        w.Y[creep] = 2200 * U;
        Think(w);
        Assert.Equal((tower, false), (w.Target[creep], w.Returning[creep]));
        Assert.Equal(2200 * U, w.LeashY[creep]);
    }

    [Fact]
    public void A_lane_creep_advances_waypoint_by_waypoint_and_keeps_the_last_field_at_the_end()
    {
        var f = new LaneFixture();
        World w = f.W;
        int[] way = { f.Cell(500, 500), f.Cell(1500, 500), f.Cell(1500, 1500) };
        w.Match.Routes[0, 1] = new LaneRoute(w.Map, way);
        // Starts 202 units to the right of the first waypoint's point, which is still too far to
        // count as having reached it, so the index stays 0.
        int creep = f.Creep(0, 500 + 3 * 64 + 10, 500);
        w.Lane[creep] = 1;
        LaneRoute r = w.Match.Routes[0, 1]!;

        Think(w);
        Assert.Equal((0, World.ModeFlow), (w.WayIndex[creep], w.Mode[creep]));
        Assert.Same(r.Fields[0], w.Flow[creep]);

        // Exactly three cells from the centre counts as reached, and the creep switches to the
        // field of the next waypoint.
        w.X[creep] = w.Map.CenterX(way[0]) + 3 * w.Map.CellSub;
        w.Y[creep] = w.Map.CenterY(way[0]);
        Think(w);
        Assert.Equal(1, w.WayIndex[creep]);
        Assert.Same(r.Fields[1], w.Flow[creep]);

        // Standing by a later waypoint does not skip the one being walked to.
        w.X[creep] = w.Map.CenterX(way[2]);
        w.Y[creep] = w.Map.CenterY(way[2]);
        Think(w);
        Assert.Equal(1, w.WayIndex[creep]);
        // Reaching waypoint 1 is what moves the index to 2; before that, standing on waypoint 2
        // had no effect.
        w.X[creep] = w.Map.CenterX(way[1]);
        w.Y[creep] = w.Map.CenterY(way[1]);
        Think(w);
        w.X[creep] = w.Map.CenterX(way[2]);
        w.Y[creep] = w.Map.CenterY(way[2]);
        // Three steps on the last waypoint must not push the index past the end of Fields, which
        // has an entry for each of the three waypoints.
        Think(w, 3);
        Assert.Equal(2, w.WayIndex[creep]);
        Assert.Same(r.Fields[2], w.Flow[creep]);
        Assert.Equal(World.ModeFlow, w.Mode[creep]);
    }

    [Fact]
    public void A_lane_creep_with_nothing_else_near_goes_for_the_next_enemy_structure_of_its_lane()
    {
        var f = new LaneFixture();
        World w = f.W;
        w.Match.Routes[0, 0] = new LaneRoute(w.Map, new[] { f.Cell(500, 500), f.Cell(3000, 500) });
        int t1 = f.Tower(1, 1500, 500, 0, 1);
        int t2 = f.Tower(1, 1500, 1100, 0, 2);
        // About 522 units from the first tower and 673 from the second, both far beyond the
        // acquire range of 200 set below, so the ordinary search finds neither.
        int creep = f.Creep(0, 1000, 650);
        w.Lane[creep] = 0;
        w.AcquireRange[creep] = 200 * U;     // the tower is beyond acquire range but within its reach test
        w.AttackRange[creep] = 500 * U;
        Think(w, 5);
        Assert.Equal(t1, w.Target[creep]);
        // Confirms that the second tower is locked, which leaves the first as the structure the
        // creep may go for.
        Assert.True(MatchRules.Locked(w, t2));
    }

    /// <summary>
    /// Lane creeps that get stuck go back to their route: walking back to where it engaged straight into an own tower
    /// that stands on the way; following the route into such a tower; at the route's end beside a structure it may
    /// not hit yet, with the one it may beyond its acquire range. Each creep is on the route's first leg, which runs
    /// from (500, 1000) to the right (the tower ones past its first waypoint); after fifteen seconds it must have got well along it or be hitting the tower.
    /// </summary>
    [Theory]
    [InlineData("return into a tower")]
    [InlineData("route into a tower")]
    [InlineData("route end")]
    public void A_lane_creep_that_gets_nowhere_goes_back_to_its_route(string stall)
    {
        var f = new LaneFixture(80, 40);
        World w = f.W;
        w.Match.Routes[0, 0] = new LaneRoute(w.Map, new[] { f.Cell(500, 1000), f.Cell(4500, 1000) });
        int creep, goal = -1;
        switch (stall)
        {
            case "return into a tower":
                // The tower stands at y = 1300, on the straight line from the creep at y = 1000 to
                // its anchor at y = 1700.
                f.Tower(0, 1000, 1300, 1, 1);
                creep = f.Creep(0, 1000, 1000);
                // The creep never engaged here, so the whole state of a return is set by hand:
                // flag, anchor and the path to it.
                w.Returning[creep] = true;
                (w.LeashX[creep], w.LeashY[creep]) = (1000 * U, 1700 * U);
                w.PathTo(creep, w.LeashX[creep], w.LeashY[creep]);
                break;
            case "route into a tower":
                f.Tower(0, 1500, 1000, 1, 1);
                creep = f.Creep(0, 900, 1000);
                w.WayIndex[creep] = 1;
                break;
            default:
                f.Core(1, 4500, 1250);
                // The tower it may hit is 800 units back along the route, while the core it may
                // not hit yet is 250 units away.
                goal = f.Tower(1, 3700, 1000, 0, 1);
                creep = f.Creep(0, 4500, 1000);
                w.WayIndex[creep] = 1;
                // Enough health to survive fifteen seconds beside enemy structures.
                w.MaxHp[creep] = w.Hp[creep] = 100_000_000;
                break;
        }
        w.Lane[creep] = 0;
        // Whole ticks are needed, because a creep gets stuck only when it really moves and
        // collides.
        for (int t = 0; t < 15 * Fix.TicksPerSecond; t++) w.StepTick();
        // goal is set in the "route end" case alone. The other two must pass x = 2500, well beyond
        // their towers at 1000 and 1500.
        if (goal >= 0) Assert.Equal(goal, w.Target[creep]);
        else Assert.True(w.X[creep] > 2500 * U, "the creep stands at (" + w.X[creep] / U + ", " + w.Y[creep] / U + ")");
    }

    [Fact]
    public void An_idle_hero_attacks_only_what_comes_into_range_and_never_walks_to_it()
    {
        var f = new LaneFixture();
        World w = f.W;
        int hero = f.Hero(0, 1000, 1000);
        int foe = f.Creep(1, 1000, 1300);
        // At 300 units the edge distance is 230, out of the range of 150, so the hero neither
        // targets the creep nor walks.
        Think(w, 6);
        Assert.Equal((-1, World.ModeIdle), (w.Target[hero], w.Mode[hero]));

        w.Y[foe] = 1200 * U;   // edge distance 130, within range 150
        Think(w, 3);
        Assert.Equal(foe, w.Target[hero]);
        // Kept while it stays within range plus the search bonus, dropped past it.
        w.Y[foe] = 1310 * U;
        Think(w, 3);
        Assert.Equal(foe, w.Target[hero]);
        // The edge distance is now 340 - 70 = 270. At 240 the target was kept although it was past
        // 150, which stops the hero from flickering at the edge of his range.
        w.Y[foe] = 1340 * U;
        Think(w);
        Assert.Equal(-1, w.Target[hero]);
        Assert.Equal(World.ModeIdle, w.Mode[hero]);
    }

    [Fact]
    public void A_finished_move_order_turns_into_idle_auto_attack_in_the_same_tick()
    {
        var f = new LaneFixture();
        World w = f.W;
        int hero = f.Hero(0, 1000, 1000);
        int foe = f.Creep(1, 1100, 1000);
        w.Order[hero] = World.OrderMove;
        w.Mode[hero] = World.ModePath;
        w.Tick = 3;
        Controllers.Hero(w, hero);
        // While the move is under way the creep 100 units off is ignored, because an order
        // outranks automatic attacks.
        Assert.Equal((World.OrderMove, -1), (w.Order[hero], w.Target[hero]));
        // Idle mode is how the controller learns that the path has ended. The tick is not
        // advanced, so clearing the order and taking the target must happen in one call.
        w.Mode[hero] = World.ModeIdle;
        Controllers.Hero(w, hero);
        Assert.Equal((World.OrderNone, foe), (w.Order[hero], w.Target[hero]));
    }

    [Fact]
    public void An_attack_order_walks_into_range_and_ends_when_the_target_is_lost()
    {
        var f = new LaneFixture();
        World w = f.W;
        int hero = f.Hero(0, 1000, 1000);
        int foe = f.Creep(1, 1000, 1800);
        w.CmdAttack(hero, foe);
        w.Tick = 1;
        Controllers.Hero(w, hero);
        Assert.Equal((World.OrderAttack, World.ModePath), (w.Order[hero], w.Mode[hero]));
        // Remembered to tell a kept path from a new one: GoalY changes only when the path is
        // planned again.
        int goal = w.GoalY[hero];

        // On a path it keeps the old plan except every tenth tick.
        w.Y[foe] = 1900 * U;
        w.Tick = 2;
        Controllers.Hero(w, hero);
        Assert.Equal(goal, w.GoalY[hero]);
        w.Tick = 10;
        Controllers.Hero(w, hero);
        Assert.Equal(1900 * U, w.GoalY[hero]);

        // 150 units between centres is within attack range, so the hero stops at once, although he
        // was on a path.
        w.Y[foe] = 1150 * U;
        Controllers.Hero(w, hero);
        Assert.Equal(World.ModeIdle, w.Mode[hero]);

        f.Kill(foe);
        Controllers.Hero(w, hero);
        Assert.Equal((World.OrderNone, -1, World.ModeIdle), (w.Order[hero], w.Target[hero], w.Mode[hero]));
    }

    [Fact]
    public void A_forced_unit_closes_in_on_its_target_a_creep_straight_a_hero_by_path()
    {
        var f = new LaneFixture();
        World w = f.W;
        int creep = f.Creep(0, 1000, 1000), hero = f.Hero(0, 1500, 1000);
        int taunter = f.Hero(1, 1000, 1600);
        foreach (int u in new[] { creep, hero })
        {
            // Flag and target are both set by hand, as the controller of a forced unit follows the
            // given target instead of searching for one.
            w.States[u] |= Rules.Taunt;
            w.Target[u] = taunter;
        }
        w.Tick = 1;
        Controllers.Step(w);
        Assert.Equal(World.ModeDir, w.Mode[creep]);
        // The taunter is straight below the creep (dx 0, dy 600), which gives a full-length
        // direction along +Y.
        Assert.Equal((0, 1024), (w.DirX[creep], w.DirY[creep]));
        Assert.Equal(World.ModePath, w.Mode[hero]);

        // Now 150 units from the taunter, close enough to hit, so the creep must stop rather than
        // push into it.
        w.Y[creep] = 1450 * U;
        Controllers.Step(w);
        Assert.Equal(World.ModeIdle, w.Mode[creep]);
    }

    /// <summary>
    /// For (300, 400) the distance is 500, so the direction is 300 * 1024 / 500 = 614 and 400 *
    /// 1024 / 500 = 819, with the fraction cut off. At zero distance there is no direction, and the
    /// unit has to stay idle instead of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(300, 400, 614, 819)]
    [InlineData(-100, 0, -1024, 0)]
    [InlineData(0, 0, 0, 0)]
    public void Face_heads_straight_at_the_target_with_a_unit_length_direction(int dx, int dy, int ex, int ey)
    {
        var f = new LaneFixture();
        World w = f.W;
        int a = f.Creep(0, 1000, 1000), b = f.Creep(1, 1000 + dx, 1000 + dy);
        Controllers.Face(w, a, b);
        Assert.Equal(dx == 0 && dy == 0 ? World.ModeIdle : World.ModeDir, w.Mode[a]);
        if (dx != 0 || dy != 0) Assert.Equal((ex, ey), (w.DirX[a], w.DirY[a]));
    }
}
