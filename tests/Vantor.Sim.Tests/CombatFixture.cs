/*
 * Spawns units and advances them through attacks, projectiles and damage without running the full
 * world tick. A test places units with Unit, attaches effects with Effect, calls Step, then reads
 * the world's arrays directly or its event list through Count and Only. Step does not clear that
 * list, so both also see events from earlier steps.
 */
namespace Vantor.Sim.Tests;

/// <summary>Two-sided test worlds for attacks, damage and projectiles, stepped through the combat systems only.</summary>
internal static class CombatFixture
{
    /// <summary>
    /// Fixed-point 1.0: a scale of 0.5 is 500_000, and 200 points of raw damage are 200 * One.
    /// </summary>
    public const long One = 1_000_000;

    public static World World(ulong seed = 1) => TestWorld.Open(40, 40, seed);

    /// <summary>Spawns a unit that both teams see; x and y in world units.</summary>
    public static int Unit(World w, UnitDef d, int team, int x, int y)
    {
        int u = w.Spawn(d, team, x, y);
        // One bit per team: 1 + 2 shows the unit to teams 0 and 1, while a test that writes 2
        // hides it from team 0.
        w.VisibleMask[u] = 3;
        return u;
    }

    public static UnitDef Melee(int damage = 50, int range = 150, int attackTicks = 30, int pointMilli = 0)
    {
        UnitDef d = TestWorld.Hero();
        d.Damage = damage;
        d.AttackRange = range;
        d.AttackTicks = attackTicks;
        d.AttackPointMilli = pointMilli;
        return d;
    }

    public static UnitDef Ranged(int damage = 40, int range = 600, int projectileSpeed = 900)
    {
        UnitDef d = Melee(damage, range);
        d.ProjectileSpeed = projectileSpeed;
        return d;
    }

    public static UnitDef Dummy(byte kind = UnitDef.Creep, int hp = 1000, string id = "dummy") => new()
    {
        Id = id, Kind = kind, Radius = 40, MaxHp = hp, VisionRange = 800,
    };

    /// <summary>The combat part of a tick: attacks, projectiles, damage; then the tick counter.</summary>
    public static void Step(World w, int ticks = 1)
    {
        for (int k = 0; k < ticks; k++)
        {
            Combat.Step(w);
            Projectiles.Step(w);
            // Runs after attacks and projectiles, so a melee hit released in this tick is off Hp
            // before the tick ends.
            DamageSystem.Resolve(w);
            w.Tick++;
        }
    }

    public static EffectInstance Effect(World w, int owner, EffectDef def, int source = -1)
    {
        EffectInstance e = w.NewEffect();
        e.Serial = ++w.Serial;
        e.Owner = owner;
        e.Source = source;
        // A source of -1 means none and cannot index Gen, so the generation is read only from 0
        // up.
        e.SourceGen = source >= 0 ? w.Gen[source] : 0;
        e.Def = def;
        w.Fxs[owner].Add(e);
        return e;
    }

    public static Expr X(string text) => Expr.Parse(text)!;

    /// <summary>
    /// -2 matches anything, because -1 is a real event value: a death without a killer has Source
    /// -1.
    /// </summary>
    public static int Count(World w, int type, int source = -2, int target = -2)
    {
        int n = 0;
        foreach (GameEvent e in w.Events)
            if (e.Type == type && (source == -2 || e.Source == source) && (target == -2 || e.Target == target)) n++;
        return n;
    }

    public static GameEvent Only(World w, int type)
    {
        GameEvent? found = null;
        foreach (GameEvent e in w.Events)
        {
            if (e.Type != type) continue;
            Assert.Null(found);
            found = e;
        }
        Assert.NotNull(found);
        return found.Value;
    }

    public static DamageRequest Hit(int source, int target, long raw, byte type = DamageType.Physical, bool attack = true) => new()
    {
        Source = source, Target = target, Raw = raw, Type = type, IsAttack = attack,
    };
}
