using BenchmarkDotNet.Attributes;
using Vantor.Sim;

namespace Vantor.Bench;

/// <summary>The fighting part of a tick for a 40-against-40 brawl, and one stat recompute with a full modifier list.</summary>
[MemoryDiagnoser]
public class CombatBench
{
    private const int PerSide = 40;
    private const int Hp = 1_000_000;

    private World _world = null!;
    private int _recalcUnit;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new MapGrid(80, 80, 64), 1);
        var crit = new EffectDef { CritChance = Expr.Parse("0.25"), CritMultiplier = Expr.Parse("1.75") };
        var guard = new EffectDef { BlockChance = Expr.Parse("0.5"), BlockAmount = Expr.Parse("10") };
        var melee = Def(0);
        var ranged = Def(900);
        for (int k = 0; k < 2 * PerSide; k++)
        {
            int team = k % 2;
            int row = k / 2;
            // Two facing lines 120 units apart, every other pair ranged.
            int u = _world.Spawn(row % 2 == 0 ? melee : ranged, team, 1000 + team * 120, 600 + row * 90);
            _world.VisibleMask[u] = 3;
            Attach(u, crit);
            Attach(u, guard);
        }
        for (int u = 0; u < _world.Count; u++) _world.Target[u] = u ^ 1;

        _recalcUnit = 0;
        StatBlock s = _world.Stat[_recalcUnit]!;
        for (int m = 0; m < 12; m++)
            s.AddModifier(new Modifier(m % 2 == 0 ? StatId.PhysicalDamage : StatId.Evasion, Modifier.Add, 50_000, 100 + m, m % 3, m));
        for (int t = 0; t < 120; t++) FightTick();
    }

    private static UnitDef Def(int projectileSpeed) => new()
    {
        Id = "brawler", Kind = UnitDef.Hero, Radius = 40, Speed = 300, VisionRange = 1200, MaxHp = Hp, Damage = 45,
        AttackRange = projectileSpeed > 0 ? 500 : 150, AttackRateMilli = 1400, AttackPointMilli = 300,
        ProjectileSpeed = projectileSpeed, StrMilli = 20_000, AgiMilli = 20_000, IntMilli = 20_000,
    };

    private void Attach(int u, EffectDef def)
    {
        EffectInstance e = _world.NewEffect();
        e.Serial = ++_world.Serial;
        e.Owner = u;
        e.Def = def;
        _world.Fxs[u].Add(e);
    }

    /// <summary>Attacks, projectiles and damage resolution for 80 units.</summary>
    [Benchmark]
    public void FightTick()
    {
        var w = _world;
        w.Events.Clear();
        w.Visuals.Clear();
        Combat.Step(w);
        Projectiles.Step(w);
        DamageSystem.Resolve(w);
        w.Tick++;
        if ((w.Tick & 4095) == 0)
            for (int u = 0; u < w.Count; u++) w.Hp[u] = w.MaxHp[u];
    }

    [Benchmark]
    public void RecalcWithTwelveModifiers() => Stats.Recalc(_world, _recalcUnit);
}
