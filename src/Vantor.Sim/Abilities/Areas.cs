/*
 * Fires area blasts and keeps lingering zones, running an action's nested actions on the units
 * they reach through ActionRunner.Run. Start fires a blast at once or queues it in w.PendingAreas;
 * StartZone puts a zone with a positive duration in w.Zones. Step checks both lists against
 * w.Tick, calling Fire for due blasts and then Pulse for zones. Both ask Accepts who may be hit.
 * Positions and lengths are int sub-units, and directions are vectors of length 1024.
 */
namespace Vantor.Sim;

/// <summary>Area blasts (now or after a delay) and lingering zones, and which units an area hits.</summary>
public static class Areas
{
    private const long One = Fx.One;

    /// <summary>Centimetres (Fx) as sub-units.</summary>
    public static int Sub(long cm)
    {
        // Multiplying first keeps the fraction of a centimetre; a quotient outside the int range
        // is clamped instead of wrapping in the cast.
        long v = cm * Fix.One / One;
        return v > int.MaxValue ? int.MaxValue : v < int.MinValue ? int.MinValue : (int)v;
    }

    /// <summary>The aimed point, else the position of the unit the action names; (0, 0) without one.</summary>
    public static void Center(World w, ActionDef a, in Ctx ctx, out int x, out int y)
    {
        if (ctx.HasPoint)
        {
            x = ctx.PointX;
            y = ctx.PointY;
            return;
        }
        int u = ActionRunner.ReceiverOf(a.Target, ctx);
        // As uint a negative slot becomes huge, so one comparison rejects both -1 and slots past
        // the end.
        if ((uint)u < (uint)w.Count)
        {
            x = w.X[u];
            y = w.Y[u];
        }
        else
        {
            x = 0;
            y = 0;
        }
    }

    public static void Start(World w, ActionDef a, Ctx ctx, int source)
    {
        // The centre is fixed now, so a delayed circle lands where it was aimed even if the unit
        // there walks away.
        Center(w, a, ctx, out int x, out int y);
        var p = new PendingArea
        {
            Action = a, Ctx = ctx, Source = source, CenterX = x, CenterY = y,
            DueTick = w.Tick + Effects.Ticks(Expr.Eval(a.Delay, ctx)),
        };
        if (p.DueTick <= w.Tick) Fire(w, p);
        else w.PendingAreas.Add(p);
    }

    public static void StartZone(World w, ActionDef a, Ctx ctx, int source)
    {
        int radius = Sub(Expr.Eval(a.Radius, ctx));
        Center(w, a, ctx, out int x, out int y);
        long delay = Expr.Eval(a.Delay, ctx);
        int start = w.Tick + Effects.Ticks(delay > 0 ? delay : 0);
        int length = Effects.Ticks(Expr.Eval(a.Duration, ctx));
        if (length <= 0) return;
        int interval = Effects.Ticks(Expr.Eval(a.Interval, ctx));
        // Pulses come at the start and then every interval while before EndTick: start 100, length
        // 30 and interval 10 give 100, 110 and 120. An interval below 1 would keep NextTick from
        // advancing.
        w.Zones.Add(new ActiveZone
        {
            Action = a, Ctx = ctx, Source = source, CenterX = x, CenterY = y, Radius = radius,
            EndTick = start + length, IntervalTicks = interval > 1 ? interval : 1, NextTick = start,
        });
    }

    /// <summary>Fires the areas that are due and pulses the zones, each list in order.</summary>
    public static void Step(World w)
    {
        List<PendingArea> pending = w.PendingAreas;
        for (int i = 0; i < pending.Count;)
        {
            PendingArea p = pending[i];
            if (p.DueTick > w.Tick)
            {
                i++;
                continue;
            }
            // Taken out before it fires, since its actions may queue more areas; those are
            // appended and, being due later, are passed over by this loop.
            pending.RemoveAt(i);
            Fire(w, p);
        }

        List<ActiveZone> zones = w.Zones;
        for (int i = 0; i < zones.Count;)
        {
            ActiveZone z = zones[i];
            if (w.Tick >= z.NextTick)
            {
                Pulse(w, z);
                z.NextTick += z.IntervalTicks;
                // z is a struct copy, so the new NextTick has to be written back.
                zones[i] = z;
            }
            if (z.NextTick >= z.EndTick) zones.RemoveAt(i);
            else i++;
        }
    }

    public static void Fire(World w, in PendingArea p)
    {
        ActionDef a = p.Action;
        Ctx ctx = p.Ctx;
        int owner = ctx.Owner;
        bool hasOwner = (uint)owner < (uint)w.Count;
        int ox = hasOwner ? w.X[owner] : 0, oy = hasOwner ? w.Y[owner] : 0;

        int radius = Sub(Expr.Eval(a.Radius, ctx));
        int length = Sub(Expr.Eval(a.Length, ctx));
        int half = Sub(Expr.Eval(a.Width, ctx)) / 2;
        long falloff = Expr.Eval(a.Falloff, ctx);
        long angle = a.Shape == AreaShape.Cone ? Expr.Eval(a.Angle, ctx) : 0;

        long dx, dy;
        int t = ctx.Target;
        // The context's direction wins, then the line from the owner to an excluded target
        // standing elsewhere, then the owner's facing, and +X without an owner.
        if (ctx.DirX != 0 || ctx.DirY != 0)
        {
            dx = ctx.DirX;
            dy = ctx.DirY;
        }
        else if (a.ExcludeTarget && (uint)t < (uint)w.Count && (w.X[t] != ox || w.Y[t] != oy))
        {
            dx = w.X[t] - (long)ox;
            dy = w.Y[t] - (long)oy;
        }
        else
        {
            dx = hasOwner ? w.FaceX[owner] : 1024;
            dy = hasOwner ? w.FaceY[owner] : 0;
        }
        Motion.Normalize(dx, dy, out int dirX, out int dirY);

        w.Emit(Ev.AreaFired, owner, -1, radius, 0, a.Shape);
        bool circle = a.Shape == AreaShape.Circle;
        w.Visuals.Add(new Visual
        {
            Kind = a.Shape, X = circle ? p.CenterX : ox, Y = circle ? p.CenterY : oy, DirX = dirX, DirY = dirY,
            Radius = radius, Length = length, HalfWidth = half, Angle = angle, Source = owner, Target = -1,
        });

        int n = w.Count;
        for (int u = 0; u < n; u++)
        {
            if (!w.Alive[u] || (a.ExcludeTarget && u == t) || !Accepts(w, ctx, u, a)) continue;
            int re = w.Radius[u];
            int dist = Dist(w, u, p.CenterX, p.CenterY);
            bool hit;
            if (circle) hit = radius >= dist - re;
            else
            {
                long rx = w.X[u] - (long)ox, ry = w.Y[u] - (long)oy;
                if (a.Shape == AreaShape.Rect)
                {
                    // Dot and cross products with the direction split the offset into forward and
                    // sideways parts. For direction (1024, 0) and offset (500, -80) they are 500
                    // and 80, which hits a unit of radius 30 when length is 480 and half is 60.
                    long along = (dirX * rx + dirY * ry) / 1024;
                    long across = (dirY * rx - dirX * ry) / 1024;
                    if (across < 0) across = -across;
                    hit = along >= -re && along <= (long)length + re && across <= (long)half + re;
                }
                else hit = InCone(rx, ry, dirX, dirY, re, radius, angle);
            }
            if (!hit) continue;
            Ctx c = ctx.WithTarget(u);
            if (a.Falloff != null && radius > 0)
            {
                // Scale falls linearly with distance: a falloff of 0.5 at half the radius leaves
                // 0.75. The cap covers a unit whose edge is inside while its centre lies beyond
                // the radius.
                long part = dist * One / radius;
                if (part > One) part = One;
                c.Scale = One - Fx.Mul(falloff, part);
            }
            ActionRunner.Run(w, a.Actions, c, p.Source);
        }
    }

    public static void Pulse(World w, in ActiveZone z)
    {
        int n = w.Count;
        for (int u = 0; u < n; u++)
        {
            if (!w.Alive[u] || !Accepts(w, z.Ctx, u, z.Action)) continue;
            if (Dist(w, u, z.CenterX, z.CenterY) - w.Radius[u] > z.Radius) continue;
            Ctx c = z.Ctx.WithTarget(u);
            // With the point set, a nested area centres on the zone, because Center prefers a
            // point to a unit.
            c.HasPoint = true;
            c.PointX = z.CenterX;
            c.PointY = z.CenterY;
            ActionRunner.Run(w, z.Action.Actions, c, z.Source);
        }
    }

    /// <summary>Whether an area of this context may hit unit <paramref name="e"/> at all.</summary>
    public static bool Accepts(World w, in Ctx ctx, int e, ActionDef a)
    {
        int owner = ctx.Owner;
        if ((uint)owner >= (uint)w.Count) return false;
        // An ally area takes heroes of the owner's team, the owner included, and skips the ability
        // and hittable checks below.
        if (a.AllyArea) return w.Kind[e] == UnitDef.Hero && w.Team[e] == w.Team[owner];
        if (ctx.Ability != null) return Abilities.Accepts(w, owner, ctx.Ability, e, false);
        return !Rules.IsStructure(w, e) && Rules.IsHittable(w, owner, e);
    }

    /// <summary>Centre distance from the unit to a point, sub-units.</summary>
    public static int Dist(World w, int e, int x, int y)
    {
        long dx = w.X[e] - (long)x, dy = w.Y[e] - (long)y;
        return Fix.ISqrt(dx * dx + dy * dy);
    }

    /// <summary>
    /// Whether a unit of radius <paramref name="re"/> at (rx, ry) from the apex reaches into the cone; its
    /// angular half-size counts towards the cone's half-angle.
    /// </summary>
    public static bool InCone(long rx, long ry, int dirX, int dirY, int re, int radius, long angle)
    {
        long a = Fix.ISqrt(rx * rx + ry * ry);
        if (a - re > radius) return false;
        // A unit covering the apex is hit at any angle; returning here also keeps the root below
        // positive.
        if (re >= a) return true;
        // The root is the tangent length from the apex, so this is the angle the unit's radius
        // spans: a = 5 and re = 3 give a root of 4 and about 37 degrees.
        long size = Trig.Atan2(re, Fix.ISqrt((a + re) * (a - re)));
        long off = Trig.Atan2(rx * dirY - ry * dirX, rx * dirX + ry * dirY);
        if (off < 0) off = -off;
        return size + angle / 2 >= off;
    }
}
