/*
 * Moves units and projectiles by force instead of by walking. StartDash, Push and FireSkillShot
 * record a motion in w.Dashes, w.Knockbacks or w.SkillShots; StepDashes and StepSkillShots then
 * advance these by one tick per call, while Teleport acts at once. A unit slot holds one dash and
 * one knockback, so a new one replaces the old. Force has to follow a change to either, because it
 * turns them into the unit's forced states. Arrivals and hits run nested actions through
 * ActionRunner.Run, which can start further motion, so the order of bookkeeping around those calls
 * matters.
 */
namespace Vantor.Sim;

/// <summary>Forced motion: dashes, knockbacks, teleports and skill shots, and how they meet terrain.</summary>
public static class Motion
{
    /// <summary>Sub-step of sliding and of the teleport search: 16 cm.</summary>
    public const int TerrainStep = 16_384;

    public static readonly int ProjectileHit = Names.Id("projectile_hit");
    public static readonly int DashArrived = Names.Id("dash_arrived");
    public static readonly int DashStarted = Names.Id("dash_started");
    public static readonly int KnockbackFinished = Names.Id("knockback_finished");
    public static readonly int Teleported = Names.Id("teleported");

    private const int RingLimit = 39;
    /// <summary>
    /// With both components at most 2^30, their squares add up to at most 2^61, which fits in a
    /// long.
    /// </summary>
    private const long Half = 1L << 30;

    /// <summary>The vector scaled to length 1024, truncating; the zero vector becomes (1024, 0).</summary>
    public static void Normalize(long x, long y, out int nx, out int ny)
    {
        // Keeps the length inside 31 bits; the direction is all that matters here.
        while (x > Half || x < -Half || y > Half || y < -Half)
        {
            x /= 2;
            y /= 2;
        }
        long len = Fix.ISqrt(x * x + y * y);
        if (len == 0)
        {
            nx = 1024;
            ny = 0;
            return;
        }
        // For (3, 4) the length is 5 and the result (614, 819); truncation can leave the vector
        // slightly shorter than 1024.
        nx = (int)(x * 1024 / len);
        ny = (int)(y * 1024 / len);
    }

    private static int PerTick(long cmPerSecond) => Areas.Sub(cmPerSecond) / Fix.TicksPerSecond;

    /// <summary>Recomputes the states that motion and reincarnation force on the unit.</summary>
    public static void Force(World w, int e)
    {
        // Built up from zero, so a flag goes away with its cause. A state forced on the unit
        // elsewhere is lost here unless it is carried over like the ward's invisibility.
        int f = 0;
        if (w.Dashes[e].Active && w.Dashes[e].Untargetable) f |= Rules.Untargetable;
        if (w.Knockbacks[e].Active) f |= Rules.Stun;
        if (w.ReincarnateTick[e] >= 0) f |= Rules.Untargetable | Rules.Invulnerable | Rules.Stun;
        // A ward's invisibility is forced too and must survive being pushed.
        if (w.Kind[e] == UnitDef.Ward) f |= w.ForcedStates[e] & Rules.Invisible;
        // Stored before the refresh, since RefreshStates starts from ForcedStates.
        w.ForcedStates[e] = f;
        Effects.RefreshStates(w, e);
    }

    public static void FireSkillShot(World w, ActionDef a, Ctx ctx, int source)
    {
        int o = ctx.Owner;
        if ((uint)o >= (uint)w.Count) return;
        long dx = ctx.DirX, dy = ctx.DirY;
        int t = ctx.Target;
        // Without a direction in the context the shot flies at the target, and without a usable
        // target or offset it follows the owner's facing.
        if (dx == 0 && dy == 0 && t != o && (uint)t < (uint)w.Count)
        {
            dx = w.X[t] - (long)w.X[o];
            dy = w.Y[t] - (long)w.Y[o];
        }
        if (dx == 0 && dy == 0)
        {
            dx = w.FaceX[o];
            dy = w.FaceY[o];
        }
        Normalize(dx, dy, out int nx, out int ny);
        // Speed, range and width are evaluated at launch and stay fixed for the flight; a missing
        // Pierce expression means the shot stops at its first hit.
        w.SkillShots.Add(new SkillShotState
        {
            Source = source, X = w.X[o], Y = w.Y[o], DirX = nx, DirY = ny, Speed = PerTick(Expr.Eval(a.Speed, ctx)),
            MaxRange = Areas.Sub(Expr.Eval(a.Range, ctx)), HalfWidth = Areas.Sub(Expr.Eval(a.Width, ctx)) / 2,
            Pierce = a.Pierce != null && a.Pierce.Eval(ctx) != 0, Actions = a.Actions, Ctx = ctx,
        });
    }

    public static bool WasHit(in SkillShotState s, int e)
    {
        // The hit set is spread over four 64-bit words: slot 70 is bit 6 of Hit1, as 70 >> 6 is 1
        // and 70 & 63 is 6. MarkHit must use the same mapping.
        ulong bit = 1UL << (e & 63);
        return (e >> 6) switch { 0 => (s.Hit0 & bit) != 0, 1 => (s.Hit1 & bit) != 0, 2 => (s.Hit2 & bit) != 0, _ => (s.Hit3 & bit) != 0 };
    }

    public static void MarkHit(ref SkillShotState s, int e)
    {
        ulong bit = 1UL << (e & 63);
        switch (e >> 6)
        {
            case 0: s.Hit0 |= bit; break;
            case 1: s.Hit1 |= bit; break;
            case 2: s.Hit2 |= bit; break;
            default: s.Hit3 |= bit; break;
        }
    }

    /// <summary>One tick of flight: hits along this tick's step, then the move. False once the shot has ended.</summary>
    public static bool Advance(World w, ref SkillShotState s)
    {
        // The last step is cut to the range that is left, so the shot never overshoots MaxRange.
        int step = s.MaxRange - s.Travelled;
        if (step > s.Speed) step = s.Speed;
        if (step < 0) step = 0;
        int owner = s.Ctx.Owner;
        // The nearest unit is searched afresh after each hit, because the actions may have moved
        // or killed units. Marking the hit before running them keeps the same unit from being
        // picked again.
        while (true)
        {
            int best = First(w, s, owner, step);
            if (best < 0) break;
            MarkHit(ref s, best);
            Ctx c = s.Ctx.WithTarget(best);
            c.HasPoint = true;
            c.PointX = w.X[best];
            c.PointY = w.Y[best];
            ActionRunner.Run(w, s.Actions, c, s.Source);
            w.Emit(ProjectileHit, s.Source, best);
            if (!s.Pierce)
            {
                // StepSkillShots ignores the return value and recognises an ended shot by
                // Travelled reaching MaxRange, so a stopping hit has to set it.
                s.Travelled = s.MaxRange;
                return false;
            }
        }
        s.X += (int)((long)s.DirX * step / 1024);
        s.Y += (int)((long)s.DirY * step / 1024);
        s.Travelled += step;
        return s.Travelled < s.MaxRange;
    }

    /// <summary>The nearest unit not yet hit in the rectangle the shot sweeps this tick; the lower slot on a tie.</summary>
    private static int First(World w, in SkillShotState s, int owner, int step)
    {
        if ((uint)owner >= (uint)w.Count) return -1;
        AbilityDef? ability = s.Ctx.Ability;
        int best = -1;
        long bestA = long.MaxValue;
        for (int u = 0; u < w.Count; u++)
        {
            if (!w.Alive[u] || WasHit(s, u)) continue;
            if (ability != null ? !Abilities.Accepts(w, owner, ability, u, false)
                    : Rules.IsStructure(w, u) || !Rules.IsHittable(w, owner, u)) continue;
            long dx = w.X[u] - (long)s.X, dy = w.Y[u] - (long)s.Y;
            long along = (s.DirX * dx + s.DirY * dy) / 1024;
            long across = (s.DirY * dx - s.DirX * dy) / 1024;
            if (across < 0) across = -across;
            long r = w.Radius[u];
            // The unit's radius widens the swept rectangle on all sides: with step 100, half-width
            // 20 and radius 30, a centre counts from 30 behind to 130 ahead and up to 50 sideways.
            if (along < -r || along > r + step || across > r + s.HalfWidth) continue;
            if (along < bestA)
            {
                bestA = along;
                best = u;
            }
        }
        return best;
    }

    public static void StepSkillShots(World w)
    {
        List<SkillShotState> list = w.SkillShots;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            SkillShotState s = list[i];
            Advance(w, ref s);
            // The list hands out struct copies, so position, distance and hit marks must be stored
            // back.
            list[i] = s;
        }
        // Shots fired by hits during this pass start flying next tick.
        int kept = 0;
        // Surviving shots are copied down over ended ones, which keeps their order, and the
        // leftover tail is cut off once.
        for (int i = 0; i < list.Count; i++)
        {
            SkillShotState s = list[i];
            if (i < n && s.Travelled >= s.MaxRange) continue; // ended: range reached or stopped by a hit
            list[kept++] = s;
        }
        if (kept < list.Count) list.RemoveRange(kept, list.Count - kept);
    }

    public static void StartDash(World w, ActionDef a, Ctx ctx, int source)
    {
        int dest = ActionRunner.ReceiverOf(a.Target, ctx);
        int e = ctx.Owner;
        if ((uint)dest >= (uint)w.Count || dest == e || (uint)e >= (uint)w.Count || !w.Alive[e]) return;
        // Overwrites a dash already under way, whose arrival actions then never run.
        w.Dashes[e] = new DashState
        {
            Active = true, OverTerrain = a.OverTerrain, Untargetable = a.Untargetable, Target = dest,
            Speed = PerTick(Expr.Eval(a.Speed, ctx)), Source = source, Actions = a.Actions, Ctx = ctx,
        };
        Force(w, e);
        w.Emit(DashStarted, e, dest);
    }

    public static void StepDashes(World w)
    {
        for (int e = 0; e < w.Count; e++)
        {
            if (w.Dashes[e].Active) AdvanceDash(w, e);
            if (w.Knockbacks[e].Active) AdvanceKnockback(w, e);
        }
    }

    public static void AdvanceDash(World w, int e)
    {
        ref DashState d = ref w.Dashes[e];
        int t = d.Target;
        // The dash is abandoned, without arrival event or actions, when the unit is dead or
        // stunned, the target is gone or dead, or an enemy target can no longer be targeted. An
        // ally need not be targetable.
        if (!w.Alive[e] || (w.States[e] & Rules.Stun) != 0 || (uint)t >= (uint)w.Count || !w.Alive[t]
            || (w.Team[t] != w.Team[e] && !Rules.IsTargetable(w, e, t)))
        {
            EndDash(w, e);
            return;
        }
        int dist = Combat.DistEdge(w, e, t);
        // The direction is taken anew each tick, so the dash follows a moving target.
        Normalize(w.X[t] - (long)w.X[e], w.Y[t] - (long)w.Y[e], out int dx, out int dy);
        int move = d.Speed < dist ? d.Speed : dist;
        int moved;
        if (d.OverTerrain)
        {
            w.X[e] += (int)((long)dx * move / 1024);
            w.Y[e] += (int)((long)dy * move / 1024);
            moved = move;
        }
        else moved = Slide(w, e, dx, dy, move);
        w.FaceX[e] = dx;
        w.FaceY[e] = dy;
        // Falling short means terrain blocked the slide, which ends the dash without an arrival.
        if (moved < move)
        {
            EndDash(w, e);
            return;
        }
        // Arrival is the tick whose speed covers the remaining distance: at speed 400 and distance
        // 1000 to a still target along X, the moves are 400, 400 and 200.
        if (d.Speed < dist) return;
        // Everything needed is copied out and the dash closed before the actions run, since d
        // refers to the live slot and the actions may start a new dash there.
        ActionDef[] actions = d.Actions ?? ActionDef.None;
        Ctx c = d.Ctx.WithTarget(t);
        int source = d.Source;
        EndDash(w, e);
        w.Emit(DashArrived, e, t);
        ActionRunner.Run(w, actions, c, source);
    }

    public static void EndDash(World w, int e)
    {
        // A dash over terrain skips the grid checks and may stop on unwalkable ground; a sliding
        // dash needs no such correction.
        if (w.Dashes[e].OverTerrain) Unstick(w, e);
        w.Dashes[e].Active = false;
        Force(w, e);
    }

    private static void AdvanceKnockback(World w, int e)
    {
        ref KnockbackState k = ref w.Knockbacks[e];
        bool end = !w.Alive[e];
        if (!end)
        {
            int moved = Slide(w, e, k.DirX, k.DirY, k.PerTick);
            // Blocked terrain ends the push early; otherwise it runs until its end tick.
            end = moved < k.PerTick || w.Tick >= k.EndTick;
        }
        if (!end) return;
        k.Active = false;
        Force(w, e);
        w.Emit(KnockbackFinished, k.Source, e);
    }

    /// <summary>Moves along the direction in steps of at most 16 cm, stopping where the grid forbids the step.</summary>
    public static int Slide(World w, int e, int dirX, int dirY, int move)
    {
        MapGrid m = w.Map;
        long maxX = (long)m.Width * m.CellSub, maxY = (long)m.Height * m.CellSub;
        int covered = 0;
        while (covered < move)
        {
            int s = move - covered;
            // Short steps check a long move along its way and not only at its end: 40,000 becomes
            // 16,384, 16,384 and 7,232. Steps already made stand when a later one is blocked, and
            // callers compare the returned distance with the one they asked for.
            if (s > TerrainStep) s = TerrainStep;
            long nx = w.X[e] + (long)dirX * s / 1024, ny = w.Y[e] + (long)dirY * s / 1024;
            if (nx < 0 || ny < 0 || nx >= maxX || ny >= maxY) break;
            int ax = w.X[e] / m.CellSub, ay = w.Y[e] / m.CellSub;
            if (!m.CanStep(ax, ay, (int)(nx / m.CellSub), (int)(ny / m.CellSub))) break;
            w.X[e] = (int)nx;
            w.Y[e] = (int)ny;
            covered += s;
        }
        return covered;
    }

    /// <summary>Puts a unit standing off the walkable ground on the nearest walkable cell, ring by ring.</summary>
    public static void Unstick(World w, int e)
    {
        MapGrid m = w.Map;
        // Integer division rounds towards zero and would put a slightly negative position in cell
        // 0, so it is mapped to -1, out of bounds.
        int cx = w.X[e] >= 0 ? w.X[e] / m.CellSub : -1, cy = w.Y[e] >= 0 ? w.Y[e] / m.CellSub : -1;
        if (m.InBounds(cx, cy) && m.Walkable(m.Index(cx, cy))) return;
        for (int r = 1; r <= RingLimit; r++)
        {
            for (int y = cy - r; y <= cy + r; y++)
            {
                bool edgeRow = y == cy - r || y == cy + r;
                // The top and bottom rows visit each cell, the rows between only their two ends,
                // so ring 1 checks 3 + 2 + 3 = 8 cells. The first walkable cell in this order
                // wins, and with none within RingLimit the unit stays put.
                for (int x = cx - r; x <= cx + r; x += edgeRow ? 1 : 2 * r)
                {
                    if (!m.InBounds(x, y)) continue;
                    int cell = m.Index(x, y);
                    if (!m.Walkable(cell)) continue;
                    w.X[e] = m.CenterX(cell);
                    w.Y[e] = m.CenterY(cell);
                    return;
                }
            }
        }
    }

    public static void Push(World w, ActionDef a, Ctx ctx, int receiver, int source)
    {
        int o = ctx.Owner;
        bool hasOwner = (uint)o < (uint)w.Count;
        // Magic immunity stops an enemy's push unless it pierces; a push from the unit's own team
        // still works.
        if (hasOwner && w.Team[o] != w.Team[receiver] && (w.States[receiver] & Rules.MagicImmune) != 0
            && !ActionRunner.Pierces(ctx)) return;
        // The push leads away from the owner. When both stand on one spot, or there is no owner,
        // the context's direction decides, then the owner's facing.
        long dx = hasOwner ? w.X[receiver] - (long)w.X[o] : 0, dy = hasOwner ? w.Y[receiver] - (long)w.Y[o] : 0;
        if (dx == 0 && dy == 0)
        {
            dx = ctx.DirX;
            dy = ctx.DirY;
        }
        if (dx == 0 && dy == 0 && hasOwner)
        {
            dx = w.FaceX[o];
            dy = w.FaceY[o];
        }
        Normalize(dx, dy, out int nx, out int ny);
        long dur = Expr.Eval(a.Duration, ctx);
        // Without a positive duration the whole distance is covered in a single tick; otherwise it
        // is shared out evenly, so 90,000 over 30 ticks makes 3,000 each.
        int n = 1;
        if (dur > 0)
        {
            long t = (dur * Fix.TicksPerSecond + 500_000) / Fx.One;
            n = t < 1 ? 1 : t > 100_000 ? 100_000 : (int)t;
        }
        int dist = Areas.Sub(Expr.Eval(a.Distance, ctx));
        w.Knockbacks[receiver] = new KnockbackState
        {
            Active = true, DirX = nx, DirY = ny, PerTick = dist / n, EndTick = w.Tick + n, Source = source,
        };
        // The push cancels the dash, order, target and cast, so the unit is idle afterwards. Force
        // comes last to see both the ended dash and the new knockback.
        w.Dashes[receiver].Active = false;
        w.Order[receiver] = World.OrderNone;
        w.Mode[receiver] = World.ModeIdle;
        w.Target[receiver] = -1;
        w.Casting[receiver] = false;
        Force(w, receiver);
    }

    public static void Teleport(World w, ActionDef a, Ctx ctx)
    {
        int e = ctx.Owner;
        if ((uint)e >= (uint)w.Count || !w.Alive[e]) return;
        long dx = ctx.DirX, dy = ctx.DirY;
        if (dx == 0 && dy == 0 && ctx.HasPoint)
        {
            dx = ctx.PointX - (long)w.X[e];
            dy = ctx.PointY - (long)w.Y[e];
        }
        if (dx == 0 && dy == 0)
        {
            dx = w.FaceX[e];
            dy = w.FaceY[e];
        }
        Normalize(dx, dy, out int nx, out int ny);
        MapGrid m = w.Map;
        long maxX = (long)m.Width * m.CellSub, maxY = (long)m.Height * m.CellSub;
        bool moved = false;
        // Tries the full distance first and then 16 cm less each time, so the unit lands on the
        // farthest walkable spot tested: 40,000, then 23,616, then 7,232. Walls in between do not
        // matter, and a spot off the map only moves the search closer.
        for (long d = Areas.Sub(Expr.Eval(a.Distance, ctx)); d > 0; d -= TerrainStep)
        {
            long x = w.X[e] + nx * d / 1024, y = w.Y[e] + ny * d / 1024;
            if (x < 0 || y < 0 || x >= maxX || y >= maxY) continue;
            if (!m.Walkable(m.CellOf((int)x, (int)y))) continue;
            w.X[e] = (int)x;
            w.Y[e] = (int)y;
            moved = true;
            break;
        }
        // Even when no spot was found the unit turns and drops its order; only the event depends
        // on having moved.
        w.FaceX[e] = nx;
        w.FaceY[e] = ny;
        w.Order[e] = World.OrderNone;
        w.Mode[e] = World.ModeIdle;
        if (moved) w.Emit(Teleported, e, e);
    }
}
