namespace Vantor.Sim;

/// <summary>
/// The brains that are not players: lane creeps, towers, idle and ordered heroes, and forced chasing. They only
/// choose targets, modes and headings; attacking and walking happen in their own steps.
/// </summary>
public static class Controllers
{
    /// <summary>How far beyond its acquire range a lane creep keeps a target, sub-units.</summary>
    public const int Leash = 300 * Fix.One;
    /// <summary>How far beyond its attack range an idle hero keeps an auto-acquired target, sub-units.</summary>
    public const int SearchBonus = 100 * Fix.One;

    /// <summary>Ticks a lane creep and a tower remember a hero who hit an enemy hero.</summary>
    public const int CreepAggroTicks = 75, TowerAggroTicks = 120;

    // A returning creep counts as back within 100 world units of its anchor.
    private const long HomeReach = 100L * Fix.One;

    /// <summary>A walking lane creep that got no further than this from where it stood, for this long, has stalled.</summary>
    public const long StallReach = 40L * Fix.One;
    public const int StallTicks = 2 * Fix.TicksPerSecond;

    /// <summary>How far aside a stalled creep steps out of the way of what holds it.</summary>
    public const long DetourReach = 300L * Fix.One;

    public static void Step(World w)
    {
        // No unit moves, spawns or dies while the controllers choose, so one grid serves every search of this step.
        w.Units.Build(w);
        for (int i = 0; i < w.Count; i++)
        {
            if (!w.Alive[i] || w.ReincarnateTick[i] >= 0) continue;
            if (Rules.Forced(w, i))
            {
                Chase(w, i);
                continue;
            }
            switch (w.Ai[i])
            {
                case World.AiLane: Lane(w, i); break;
                case World.AiTower: Tower(w, i); break;
                case World.AiBot:
                    Bot.Step(w, i);
                    Hero(w, i);
                    break;
                case World.AiHero: Hero(w, i); break;
            }
        }
        w.Units.Drop();
    }

    /// <summary>Staggers a decision: true on one tick in <paramref name="every"/>, a different one per unit.</summary>
    public static bool Due(World w, int i, int every) => (i + w.Tick) % every == 0;

    /// <summary>
    /// The nearest attackable enemy of <paramref name="by"/> within edge distance <paramref name="range"/>: with
    /// <paramref name="kind"/> below 0 only heroes who hit an enemy hero in the last <paramref name="aggroTicks"/>
    /// ticks, otherwise only units of that kind. Ties go to the lowest index.
    /// </summary>
    public static int NearestOf(World w, int by, int range, int kind, int aggroTicks)
    {
        int best = -1, bestD = int.MaxValue;
        UnitGrid g = w.Units;
        if (!g.Ready)
        {
            for (int i = 0; i < w.Count; i++) ConsiderOf(w, by, i, range, kind, aggroTicks, ref best, ref bestD);
            return best;
        }
        g.Around(w.X[by], w.Y[by], (long)w.Radius[by] + range + g.MaxRadius, out int c0, out int r0, out int c1, out int r1);
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
                for (int i = g.First(c, r); i >= 0; i = g.Next(i)) ConsiderOf(w, by, i, range, kind, aggroTicks, ref best, ref bestD);
        return best;
    }

    /// <summary>Keeps <paramref name="i"/> when it passes and is nearer, or as near with a lower slot, so any visiting order agrees.</summary>
    private static void ConsiderOf(World w, int by, int i, int range, int kind, int aggroTicks, ref int best, ref int bestD)
    {
        if (!w.Alive[i] || w.Team[i] == World.Neutral || w.Team[i] == w.Team[by] || w.Kind[i] == UnitDef.Ward) return;
        if (kind < 0)
        {
            if (w.Kind[i] != UnitDef.Hero || w.Tick - w.HeroAggroTick[i] > aggroTicks) return;
        }
        else if (w.Kind[i] != kind) return;
        long reach = (long)w.Radius[by] + range + w.Radius[i];
        long dx = w.X[i] - w.X[by], dy = w.Y[i] - w.Y[by];
        if (dx > reach || dx < -reach || dy > reach || dy < -reach) return;
        if (Combat.Beyond(w, by, i, dx * dx + dy * dy, range < bestD ? range : bestD)) return;
        int d = Combat.DistEdge(w, by, i);
        if (d > range || d > bestD || (d == bestD && i > best)) return;
        if (!Combat.CanTarget(w, by, i)) return;
        best = i;
        bestD = d;
    }

    /// <summary>Heads straight at <paramref name="t"/>; stands when already on its centre.</summary>
    public static void Face(World w, int i, int t)
    {
        long dx = w.X[t] - w.X[i], dy = w.Y[t] - w.Y[i];
        int len = Fix.ISqrt(dx * dx + dy * dy);
        if (len > 0)
        {
            w.DirX[i] = (int)(dx * 1024 / len);
            w.DirY[i] = (int)(dy * 1024 / len);
            w.Mode[i] = World.ModeDir;
        }
        else w.Mode[i] = World.ModeIdle;
    }

    /// <summary>A taunted or duelling unit goes after its forced target.</summary>
    public static void Chase(World w, int i)
    {
        int t = w.Target[i];
        if (t >= 0 && Combat.CanTarget(w, i, t) && !Combat.WithinEdge(w, i, t, w.AttackRange[i]))
        {
            if (w.Kind[i] != UnitDef.Hero) Face(w, i, t);
            else if (w.Mode[i] != World.ModePath || Due(w, i, 10)) w.PathTo(i, w.X[t], w.Y[t]);
            return;
        }
        w.Mode[i] = World.ModeIdle;
    }

    public static void Lane(World w, int i)
    {
        int range = w.AcquireRange[i];
        int t = w.Target[i];
        bool stalled = Stalled(w, i);

        if (w.Returning[i])
        {
            if (Dist2(w.X[i] - w.LeashX[i], w.Y[i] - w.LeashY[i]) > HomeReach * HomeReach && !stalled)
            {
                if (w.Mode[i] == World.ModePath || w.PathTo(i, w.LeashX[i], w.LeashY[i]))
                {
                    w.Target[i] = -1;
                    return;
                }
            }
            w.Returning[i] = false;
            Progressed(w, i);
            stalled = false;
        }

        int a = -1;
        if (t >= 0 && Combat.CanTarget(w, i, t) && Combat.WithinEdge(w, i, t, (long)range + Leash))
        {
            if (!Rules.IsStructure(w, t) && Dist2(w.X[i] - w.LeashX[i], w.Y[i] - w.LeashY[i]) > ChaseLeash2(w))
            {
                w.Target[i] = -1;
                w.Returning[i] = true;
                Progressed(w, i);
                w.PathTo(i, w.LeashX[i], w.LeashY[i]);
                return;
            }
            a = t;
        }

        LaneRoute? route = RouteOf(w, i);
        if (Due(w, i, 5))
        {
            int r = NearestOf(w, i, range, -1, CreepAggroTicks);
            if (r >= 0) a = r;
            else if (a < 0)
            {
                a = NearestOf(w, i, range, UnitDef.Creep, 0);
                if (a < 0 && route != null)
                {
                    int s = MatchRules.NextForLane(w, 1 - w.Team[i], w.Lane[i], w.X[i], w.Y[i]);
                    int reach = w.AttackRange[i] > range ? w.AttackRange[i] : range;
                    // At the end of its route beside a structure it may not hit yet, a creep goes for the one it may.
                    if (s >= 0 && Combat.CanTarget(w, i, s) && (Combat.WithinEdge(w, i, s, reach) || AtRouteEnd(w, i, route, stalled))) a = s;
                }
                if (a < 0) a = Combat.Nearest(w, i, range);
            }
        }
        w.Target[i] = a;

        if (a < 0)
        {
            if (route != null)
            {
                int[] way = route.Waypoints;
                int k = w.WayIndex[i];
                if (k < way.Length - 1)
                {
                    long cell = w.Map.CellSub;
                    long dx = w.X[i] - w.Map.CenterX(way[k]), dy = w.Y[i] - w.Map.CenterY(way[k]);
                    // A creep chased past its waypoint walks back to it and can meet the wave head-on; one that
                    // gets nowhere and is already nearer the next waypoint takes that one and goes on with the others.
                    if (dx * dx + dy * dy <= 9 * cell * cell || (stalled && Passed(w, i, way[k], way[k + 1])))
                    {
                        w.WayIndex[i] = ++k;
                        Progressed(w, i);
                        stalled = false;
                    }
                }
                if (k >= way.Length) k = way.Length - 1;
                if (k >= 0) w.Flow[i] = route.Fields[k];
            }
            w.Mode[i] = World.ModeFlow;
            // The way leads through a body it cannot pass (a structure, a crowd): round it, then the route again.
            if (stalled) Detour(w, i);
            return;
        }

        // Fighting is progress: the watch starts again when the creep walks on.
        Progressed(w, i);
        if (t < 0 || Rules.IsStructure(w, a))
        {
            w.LeashX[i] = w.X[i];
            w.LeashY[i] = w.Y[i];
        }
        if (!Combat.WithinEdge(w, i, a, w.AttackRange[i])) Face(w, i, a);
        else w.Mode[i] = World.ModeIdle;
    }

    /// <summary>
    /// Whether a walking lane creep has got nowhere for a while. Two creeps walking opposite ways can hold each other
    /// still for the rest of the match, and a path can lead a creep into a body it cannot pass; such a creep gives
    /// up the return or takes its next waypoint, which puts it back on its route.
    /// </summary>
    private static bool Stalled(World w, int i)
    {
        if (Dist2(w.X[i] - w.ProgressX[i], w.Y[i] - w.ProgressY[i]) > StallReach * StallReach) Progressed(w, i);
        return w.Tick - w.ProgressTick[i] >= StallTicks;
    }

    /// <summary>The creep stands nearer the next waypoint than this one does.</summary>
    private static bool Passed(World w, int i, int cell, int next)
    {
        MapGrid m = w.Map;
        long nx = m.CenterX(next), ny = m.CenterY(next);
        return Dist2(w.X[i] - nx, w.Y[i] - ny) < Dist2(m.CenterX(cell) - nx, m.CenterY(cell) - ny);
    }

    /// <summary>
    /// Walks back to the route by a point beside the way ahead, to one side or, on a later stall, the other: the
    /// walk is a return, so it ends there or gives up like one, and the route takes over again.
    /// </summary>
    private static void Detour(World w, int i)
    {
        long fx = w.FaceX[i], fy = w.FaceY[i];
        int len = Fix.ISqrt(fx * fx + fy * fy);
        if (len == 0) return;
        long by = DetourReach;
        for (int k = 0; k < 2; k++)
        {
            long side = (i + w.Tick / StallTicks + k) % 2 == 0 ? 1 : -1;
            int x = (int)(w.X[i] - fy * side * by / len), y = (int)(w.Y[i] + fx * side * by / len);
            MapGrid m = w.Map;
            if (x < 0 || y < 0 || !m.InBounds(x / m.CellSub, y / m.CellSub) || !m.Walkable(m.CellOf(x, y))) continue;
            if (!w.PathTo(i, x, y)) continue;
            w.LeashX[i] = x;
            w.LeashY[i] = y;
            w.Returning[i] = true;
            Progressed(w, i);
            return;
        }
    }

    private static bool AtRouteEnd(World w, int i, LaneRoute route, bool stalled)
    {
        int[] way = route.Waypoints;
        if (w.WayIndex[i] < way.Length - 1) return false;
        long cell = w.Map.CellSub;
        long dx = w.X[i] - w.Map.CenterX(way[^1]), dy = w.Y[i] - w.Map.CenterY(way[^1]);
        return stalled || dx * dx + dy * dy <= 9 * cell * cell;
    }

    private static void Progressed(World w, int i)
    {
        w.ProgressX[i] = w.X[i];
        w.ProgressY[i] = w.Y[i];
        w.ProgressTick[i] = w.Tick;
    }

    private static LaneRoute? RouteOf(World w, int i)
    {
        int lane = w.Lane[i];
        int team = w.Team[i];
        if (lane < 0 || lane > 2 || team > 1) return null;
        LaneRoute? r = w.Match.Routes[team, lane];
        return r != null && r.Waypoints.Length > 0 ? r : null;
    }

    private static long ChaseLeash2(World w)
    {
        long d = MatchRules.Setting(w, "creep_chase_leash") * Fix.One / Fx.One;
        return d * d;
    }

    private static long Dist2(long dx, long dy) => dx * dx + dy * dy;

    public static void Tower(World w, int i)
    {
        int range = w.AttackRange[i];
        int t = w.Target[i];
        bool valid = t >= 0 && Combat.CanTarget(w, i, t) && Combat.WithinEdge(w, i, t, range);
        int candidate;
        if (t < 0 || valid)
        {
            int r = NearestOf(w, i, range, -1, TowerAggroTicks);
            if (r >= 0)
            {
                w.Target[i] = r;
                return;
            }
            candidate = t;
        }
        else candidate = NearestOf(w, i, range, -1, TowerAggroTicks);

        if (candidate >= 0) w.Target[i] = candidate;
        else if (Due(w, i, 3))
        {
            int c = NearestOf(w, i, range, UnitDef.Creep, 0);
            w.Target[i] = c >= 0 ? c : Combat.Nearest(w, i, range);
        }
        else w.Target[i] = -1;
    }

    /// <summary>Players and bots: finish moves, pursue an attack order, or auto-attack what comes into range.</summary>
    public static void Hero(World w, int i)
    {
        if (w.Order[i] == World.OrderMove)
        {
            if (w.Mode[i] != World.ModeIdle) return;
            w.Order[i] = World.OrderNone;
        }
        byte order = w.Order[i];
        if (order != World.OrderNone && order != World.OrderAttack) return;
        if (w.Casting[i]) return;

        int t = w.Target[i];
        if (t >= 0 && !Combat.CanTarget(w, i, t)) t = -1;

        if (order == World.OrderAttack)
        {
            if (t < 0)
            {
                w.Order[i] = World.OrderNone;
                w.Mode[i] = World.ModeIdle;
                w.Target[i] = -1;
                return;
            }
            if (!Combat.WithinEdge(w, i, t, w.AttackRange[i]))
            {
                if (w.Mode[i] == World.ModePath && !Due(w, i, 10)) return;
                w.PathTo(i, w.X[t], w.Y[t]);
                return;
            }
            w.Mode[i] = World.ModeIdle;
            return;
        }

        if (t >= 0 && Combat.WithinEdge(w, i, t, (long)w.AttackRange[i] + SearchBonus)) return;
        w.Target[i] = Due(w, i, 3) ? Combat.Nearest(w, i, w.AttackRange[i]) : -1;
    }
}
