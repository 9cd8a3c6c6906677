/*
 * Runs each neutral camp as a state machine of Idle, Aggro and Return. Step sends a camp with
 * living members to Run, which fights, walks home or stands still, and an empty one to Empty,
 * which watches the clock and calls Spawn when one is due. OnDamaged works outside that loop,
 * leaving the state, target and hit tick that the next Run reads. Units carry their camp's index
 * in w.Camp, so membership depends on camps keeping their positions in w.Camps. OnKilled pays the
 * team bounty and leaves camp state alone.
 */
namespace Vantor.Sim;

/// <summary>
/// Neutral camps: their spawn schedules, growth over the match, the whole camp answering a hit, and the leash
/// that sends it home to heal.
/// </summary>
public static class Jungle
{
    /// <summary>Ticks per growth stack: one full minute.</summary>
    public const int GrowthTicks = 1800;

    // Within this many world units of its home point a returning unit is home.
    private const long HomeReach = 24L * Fix.One;

    public static Camp Add(World w, CampDef def, int side, int cell)
    {
        var c = new Camp(def, side, w.Map.CenterX(cell), w.Map.CenterY(cell));
        w.Camps.Add(c);
        return c;
    }

    /// <summary>
    /// A number in the camp's unit slots is not proof of membership: the unit must also be alive
    /// and point back to this camp. A failed spawn leaves a negative number, which the first test
    /// rejects.
    /// </summary>
    private static bool IsMember(World w, int index, int u)
        => u >= 0 && u < w.Count && w.Alive[u] && w.Camp[u] == index;

    public static int AliveCount(World w, Camp c, int index)
    {
        int n = 0;
        int[] units = c.Units;
        for (int s = 0; s < units.Length; s++)
            if (IsMember(w, index, units[s])) n++;
        return n;
    }

    /// <summary>A hit on a camp unit turns the whole camp on the latest attacker, unless it is walking home.</summary>
    public static void OnDamaged(World w, int unit, int source)
    {
        int k = w.Camp[unit];
        if (k < 0 || k >= w.Camps.Count || source < 0 || !w.Alive[source] || w.Team[source] == World.Neutral) return;
        Camp c = w.Camps[k];
        // A camp walking home ignores hits, so it cannot be pulled again until Run has set it back
        // to Idle.
        if (c.State == Camp.Return) return;
        c.State = Camp.Aggro;
        c.Target = source;
        // Each accepted hit restarts the quiet time that DropFight measures.
        c.LastHitTick = w.Tick;
    }

    /// <summary>The side-wide bounty of a neutral unit: every hero of the killing team, at any distance.</summary>
    public static void OnKilled(World w, int unit, int killer)
    {
        if (killer < 0 || w.Team[killer] == World.Neutral) return;
        UnitDef? d = w.Def[unit];
        if (d == null || (d.TeamGold == 0 && d.TeamXp == 0)) return;
        int team = w.Team[killer];
        for (int h = 0; h < w.Count; h++)
        {
            // There is no test for life or distance, so dead heroes of the team are paid too.
            if (w.Kind[h] != UnitDef.Hero || w.Team[h] != team) continue;
            w.Gold[h] += d.TeamGold;
            if (d.TeamXp > 0) Econ.AddXp(w, h, d.TeamXp);
        }
    }

    public static void Step(World w)
    {
        if (w.Camps.Count == 0) return;
        // The setting is scaled by Fx.One and positions by Fix.One; multiplying before dividing
        // keeps the fraction of a unit.
        long leash = MatchRules.Setting(w, "jungle_leash") * Fix.One / Fx.One;
        int aggro = Fx.Ticks(MatchRules.Setting(w, "jungle_aggro_time"));
        for (int k = 0; k < w.Camps.Count; k++)
        {
            Camp c = w.Camps[k];
            if (AliveCount(w, c, k) > 0) Run(w, c, k, leash, aggro);
            else Empty(w, c, k);
        }
    }

    private static void Run(World w, Camp c, int k, long leash, int aggro)
    {
        int[] units = c.Units;
        // Living members gain a stack on the minute, whatever the camp's state; units spawned
        // between minutes get theirs from Spawn.
        if (w.Tick % GrowthTicks == 0)
            for (int s = 0; s < units.Length; s++)
                if (IsMember(w, k, units[s])) Grow(w, units[s]);

        // Checked before the units move, so they turn for home in the same tick the fight is
        // dropped.
        if (c.State == Camp.Aggro && DropFight(w, c, k, leash, aggro))
        {
            c.Target = -1;
            c.State = Camp.Return;
        }

        // Stays true unless a member handled below is still outside HomeReach.
        bool home = true;
        for (int s = 0; s < units.Length; s++)
        {
            int u = units[s];
            if (!IsMember(w, k, u) || Rules.Forced(w, u)) continue;
            switch (c.State)
            {
                case Camp.Aggro:
                {
                    int t = c.Target;
                    w.Target[u] = t;
                    if (!Combat.WithinEdge(w, u, t, w.AttackRange[u]))
                    {
                        // A chasing unit that already has a path renews it every 10 ticks. Adding
                        // the unit number spreads the work: unit 3 renews on ticks 7, 17 and 27,
                        // unit 4 on 6, 16 and 26.
                        if (w.Mode[u] != World.ModePath || (u + w.Tick) % 10 == 0) w.PathTo(u, w.X[t], w.Y[t]);
                    }
                    else w.Mode[u] = World.ModeIdle;
                    break;
                }
                case Camp.Return:
                {
                    w.Target[u] = -1;
                    // Homes belong to slots, so s must be the unit's place in c.Units.
                    int hx = c.HomeXOf(s), hy = c.HomeYOf(s);
                    long dx = w.X[u] - hx, dy = w.Y[u] - hy;
                    if (dx * dx + dy * dy <= HomeReach * HomeReach)
                    {
                        w.Mode[u] = World.ModeIdle;
                        // Healing is full and immediate on arrival, and repeats each tick while
                        // the unit waits for the rest of the camp.
                        w.Hp[u] = w.MaxHp[u];
                    }
                    else
                    {
                        if (w.Mode[u] != World.ModePath || (u + w.Tick) % 15 == 0) w.PathTo(u, hx, hy);
                        home = false;
                    }
                    break;
                }
                default:
                    w.Target[u] = -1;
                    w.Mode[u] = World.ModeIdle;
                    break;
            }
        }
        if (c.State == Camp.Return && home) c.State = Camp.Idle;
    }

    /// <summary>The fight ends when the target is gone, quiet too long, or it or the camp strays past the leash.</summary>
    private static bool DropFight(World w, Camp c, int k, long leash, int aggro)
    {
        int t = c.Target;
        if (t < 0 || t >= w.Count || !w.Alive[t]) return true;
        // Hits the camp takes keep the fight alive; hits it deals do not touch LastHitTick.
        if (w.Tick - c.LastHitTick > aggro) return true;
        long l2 = leash * leash;
        if (Far(w, t, c.X, c.Y, l2)) return true;
        int[] units = c.Units;
        for (int s = 0; s < units.Length; s++)
        {
            int u = units[s];
            if (!IsMember(w, k, u)) continue;
            // One member past the leash, or unable to attack the target, ends the fight for the
            // whole camp.
            if (Far(w, u, c.X, c.Y, l2) || !Rules.IsAttackable(w, u, t)) return true;
        }
        return false;
    }

    /// <summary>
    /// Compares squared distances, so callers pass the limit squared. A unit exactly on the limit
    /// is not far.
    /// </summary>
    private static bool Far(World w, int u, int x, int y, long d2)
    {
        long dx = w.X[u] - x, dy = w.Y[u] - y;
        return dx * dx + dy * dy > d2;
    }

    private static void Empty(World w, Camp c, int k)
    {
        // Records only the first empty tick, from which the camp's own respawn delay counts. Spawn
        // sets EmptyTick back to -1 for the next round.
        if (c.Spawned && c.EmptyTick < 0)
        {
            c.State = Camp.Idle;
            c.Target = -1;
            c.EmptyTick = w.Tick;
        }

        bool due;
        CampDef d = c.Def;
        // A negative FirstSpawn puts the camp on the schedule shared through the balance settings;
        // otherwise its definition gives its own times in seconds.
        if (d.FirstSpawn < 0)
        {
            int first = (int)(MatchRules.Setting(w, "jungle_first_spawn") / Fx.One) * Fix.TicksPerSecond;
            int period = (int)(MatchRules.Setting(w, "jungle_respawn_check") / Fx.One) * Fix.TicksPerSecond;
            // Respawns fall on fixed marks, however long the camp has been empty. With first 900
            // and period 1800 the marks are 2700, 4500 and so on: a camp emptied at 2701 waits
            // until 4500, and one whose box is occupied at a mark waits for the next. On its own
            // schedule a blocked camp tries again every tick.
            if (!c.Spawned) due = w.Tick == first;
            else due = period > 0 && w.Tick > first && (w.Tick - first) % period == 0 && BoxEmpty(w, c);
        }
        else if (!c.Spawned) due = w.Tick >= d.FirstSpawn * Fix.TicksPerSecond;
        else due = w.Tick >= c.EmptyTick + d.Respawn * Fix.TicksPerSecond && BoxEmpty(w, c);

        if (due) Spawn(w, c, k);
    }

    /// <summary>True when no living unit of any side stands in the camp's spawn square.</summary>
    public static bool BoxEmpty(World w, Camp c)
    {
        // Half the side of the square, measured from the camp's centre; a unit on the border still
        // blocks.
        long half = MatchRules.Setting(w, "camp_spawn_box") * Fix.One / Fx.One;
        for (int i = 0; i < w.Count; i++)
        {
            if (!w.Alive[i]) continue;
            long dx = w.X[i] - c.X, dy = w.Y[i] - c.Y;
            if (dx <= half && dx >= -half && dy <= half && dy >= -half) return false;
        }
        return true;
    }

    public static void Spawn(World w, Camp c, int index)
    {
        UnitDef[] defs = c.Def.Units;
        for (int s = 0; s < defs.Length && s < c.Units.Length; s++)
        {
            // World.Spawn takes whole world units, so the scaled home position is divided back.
            int u = w.Spawn(defs[s], World.Neutral, c.HomeXOf(s) / Fix.One, c.HomeYOf(s) / Fix.One);
            c.Units[s] = u;
            if (u < 0) continue;
            w.Camp[u] = index;
            w.Ai[u] = World.AiCamp;
            EffectDef[] passives = defs[s].Passives;
            for (int p = 0; p < passives.Length; p++) Effects.Apply(w, u, passives[p], u, null, 0, 0, false);
            // Brings a late spawn level with the match: at tick 5400 it starts with three stacks.
            Grow(w, u);
        }
        c.State = Camp.Idle;
        c.Spawned = true;
        c.EmptyTick = -1;
        c.Target = -1;
    }

    /// <summary>One growth stack per full minute of match time; hit points rise with the maximum.</summary>
    public static void Grow(World w, int u)
    {
        EffectDef? g = w.Def[u]?.Growth;
        if (g == null || w.Tick < GrowthTicks) return;
        EffectInstance? inst = null;
        List<EffectInstance> list = w.Fxs[u];
        // Finds the growth effect by definition or by id, so that the existing instance is updated
        // and no second one is added.
        for (int k = 0; k < list.Count; k++)
            if (list[k].Def == g || list[k].Def?.Id == g.Id)
            {
                inst = list[k];
                break;
            }
        inst ??= Effects.Apply(w, u, g, u, null, 0, 0, false);
        if (inst == null) return;
        // Stacks are set from the clock and not added up, so a repeated call in the same minute
        // gives the same count.
        inst.Stacks = w.Tick / GrowthTicks;
        // Must follow the new stack count and precede the recalculation, which reads the
        // modifiers.
        Effects.ApplyModifiers(w, u, inst);
        // Stats.Recalc keeps the missing hit points missing, so current hit points follow a larger maximum.
        Stats.Recalc(w, u);
    }
}
