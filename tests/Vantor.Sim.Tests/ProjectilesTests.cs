/*
 * Checks the life of projectiles: Fire fixes the damage and adds a shot to w.Shots, Step moves
 * shots towards their target's current position, and arrival puts a DamageRequest in
 * w.DamageQueue. Some tests call these directly to see the queue, others run whole ticks to see
 * health change. The table holds 128 shots, and one fired beyond that skips the flight. Positions
 * are in sub-units, 1024 to a unit.
 */
using static Vantor.Sim.Tests.CombatFixture;

namespace Vantor.Sim.Tests;

public class ProjectilesTests
{
    [Fact]
    public void The129thProjectileLandsAtOnce()
    {
        var w = World();
        int a = Unit(w, Ranged(damage: 40), 0, 100, 100);
        int t = Unit(w, Dummy(hp: 100_000), 1, 2000, 100);
        for (int k = 0; k < Projectiles.Max; k++) Projectiles.Fire(w, a, t, One, One);
        Assert.Equal(128, w.Shots.Count);
        // Firing alone moves nothing, so none of the 128 shots may have landed yet.
        Assert.Empty(w.DamageQueue);

        Projectiles.Fire(w, a, t, 2 * One, One);
        Assert.Equal(128, w.Shots.Count);
        DamageRequest r = Assert.Single(w.DamageQueue);
        // The extra shot goes straight to the queue with its full data: 40 damage × 2 = 80, marked
        // as a critical attack.
        Assert.Equal((a, t, 80 * One, true, true), (r.Source, r.Target, r.Raw, r.IsAttack, r.Crit));
    }

    [Fact]
    public void RangedAttackWithTheTableFullLandsInTheSameTick()
    {
        var w = World();
        int a = Unit(w, Ranged(damage: 40), 0, 100, 100);
        int t = Unit(w, Dummy(hp: 1000), 1, 600, 100);
        // The filler shots aim at a distant unit, so they keep the table full and cannot be what
        // hurts t.
        int far = Unit(w, Dummy(hp: 1000), 1, 2400, 2400);
        for (int k = 0; k < Projectiles.Max; k++) Projectiles.Fire(w, a, far, One, One);
        w.Target[a] = t;
        Step(w);
        Assert.Equal(960, w.Hp[t]);
    }

    [Fact]
    public void ProjectileWithinOneStepLandsInTheTickItIsFired()
    {
        var w = World();
        // A projectile starts at the shooter's centre: 5000 units/s is 170,666 sub-units per tick, and the
        // target's edge is 140 units (143,360) from there.
        int a = Unit(w, Ranged(damage: 40, range: 600, projectileSpeed: 5000), 0, 100, 100);
        // The centres are 100 units apart, or 102,400 sub-units, which is less than one step.
        int t = Unit(w, Dummy(hp: 1000), 1, 100 + 40 + 40 + 20, 100);
        w.Target[a] = t;
        w.StepTick();
        // The strike, the flight and the damage must all fall in tick 0, so StepTick has to move
        // shots after attacks have fired them.
        Assert.Equal(0, w.AttackTick[a]);
        Assert.Equal(0, w.Shots.Count);
        Assert.Equal(960, w.Hp[t]);
        GameEvent landed = Only(w, Ev.AttackLanded);
        Assert.Equal(0, landed.Tick);
    }

    [Fact]
    public void ProjectileFliesAtItsSpeedAndHomes()
    {
        var w = World();
        int a = Unit(w, Ranged(projectileSpeed: 900), 0, 100, 100);
        int t = Unit(w, Dummy(), 1, 700, 100);
        Projectiles.Fire(w, a, t, One, One);
        Projectiles.Step(w);
        // At 30 ticks a second, 900 units/s is 900 × 1024 / 30 = 30,720 sub-units a tick.
        Assert.Equal(100 * 1024 + 30_720, w.Shots.X[0]);
        w.Y[t] += 300 * 1024; // the target moves: the projectile turns towards it
        Projectiles.Step(w);
        Assert.True(w.Shots.Y[0] > 100 * 1024);
        int steps = 2;
        // The step limit makes a shot that never arrives fail the test rather than hang it.
        while (w.Shots.Count > 0 && steps < 100)
        {
            Projectiles.Step(w);
            steps++;
        }
        Assert.Equal(0, w.Shots.Count);
        Assert.Single(w.DamageQueue);
    }

    [Fact]
    public void ProjectilesArrivingTogetherLandInLaunchOrder()
    {
        var w = World();
        int a = Unit(w, Ranged(damage: 10, projectileSpeed: 5000), 0, 100, 100);
        int b = Unit(w, Ranged(damage: 20, projectileSpeed: 5000), 0, 100, 200);
        int c = Unit(w, Ranged(damage: 30, projectileSpeed: 5000), 0, 100, 300);
        int t = Unit(w, Dummy(), 1, 200, 200);
        int t2 = Unit(w, Dummy(), 1, 2000, 2000);
        // The shooters fire in the reverse of their creation order, so a queue sorted by unit
        // would be told apart from one in launch order.
        Projectiles.Fire(w, c, t, One, One);
        Projectiles.Fire(w, a, t2, One, One); // still flying: stays, and keeps its place in order
        Projectiles.Fire(w, b, t, One, One);
        Projectiles.Fire(w, a, t, One, One);
        Projectiles.Step(w);
        Assert.Equal(new[] { c, b, a }, w.DamageQueue.ConvertAll(r => r.Source).ToArray());
        // The shot still flying must close up to index 0 once the others are removed.
        Assert.Equal(1, w.Shots.Count);
        Assert.Equal(t2, w.Shots.Target[0]);
    }

    [Fact]
    public void DamageIsFixedAtLaunch()
    {
        var w = World();
        int a = Unit(w, Ranged(damage: 40), 0, 100, 100);
        int t = Unit(w, Dummy(hp: 1000), 1, 1500, 100);
        Projectiles.Fire(w, a, t, 1_500_000, 500_000);
        // Both factors are in millionths: 40 × 1.5 × 0.5 = 30.
        Assert.Equal(30 * One, w.Shots.Raw[0]);
        // Raising the shooter's damage in mid-flight must not reach the shot, which carries its
        // own stored value.
        w.Stat[a]!.AddModifier(new Modifier(StatId.PhysicalDamage, Modifier.Add, 100 * One, 1));
        Stats.Recalc(w, a);
        while (w.Shots.Count > 0) Projectiles.Step(w);
        DamageRequest r = Assert.Single(w.DamageQueue);
        Assert.Equal((30 * One, true), (r.Raw, r.Crit));
    }

    [Fact]
    public void TargetDeathRemovesItsProjectilesWithoutAnEvent()
    {
        var w = World();
        int a = Unit(w, Ranged(), 0, 100, 100);
        int t = Unit(w, Dummy(), 1, 1500, 100);
        int u = Unit(w, Dummy(), 1, 1500, 600);
        Projectiles.Fire(w, a, t, One, One);
        // The shot at u sits between two at t, so Drop has to remove entries on both sides of it
        // and keep the right one.
        Projectiles.Fire(w, a, u, One, One);
        Projectiles.Fire(w, a, t, One, One);
        w.Shots.Drop(t);
        Assert.Equal(1, w.Shots.Count);
        Assert.Equal(u, w.Shots.Target[0]);
        Assert.Empty(w.Events);
    }

    [Fact]
    public void AReusedShooterSlotIsNoLongerTheSource()
    {
        var w = World();
        UnitDef archer = Ranged(projectileSpeed: 900);
        archer.Kind = UnitDef.Creep;
        int a = Unit(w, archer, 0, 100, 100);
        int near = Unit(w, Dummy(), 1, 160, 100);
        int far = Unit(w, Dummy(), 1, 1500, 100);
        Projectiles.Fire(w, a, near, One, One);
        Projectiles.Fire(w, a, far, One, One);
        Combat.Kill(w, a, -1);
        Projectiles.Step(w); // a dead shooter still owns its shots
        // Spawn hands the dead shooter's slot to a new unit. The shot still in the air must then
        // report -1, or the newcomer would be credited with its damage.
        Assert.Equal(a, w.Spawn(Dummy(), 0, 100, 100));
        while (w.Shots.Count > 0) Projectiles.Step(w);
        Assert.Equal(new[] { a, -1 }, w.DamageQueue.ConvertAll(r => r.Source).ToArray());
    }

    [Fact]
    public void HashFollowsPositionsAndTargetsOnly()
    {
        var w = World();
        int a = Unit(w, Ranged(), 0, 100, 100);
        int t = Unit(w, Dummy(), 1, 1500, 100);
        ulong empty = w.Shots.Hash(World.HashBasis);
        Projectiles.Fire(w, a, t, One, One);
        ulong one = w.Shots.Hash(World.HashBasis);
        Assert.NotEqual(empty, one);
        // Damage and speed may change without altering the hash, while a single sub-unit of x must
        // alter it.
        w.Shots.Raw[0] = 1;
        w.Shots.Speed[0] = 1;
        Assert.Equal(one, w.Shots.Hash(World.HashBasis));
        w.Shots.X[0]++;
        Assert.NotEqual(one, w.Shots.Hash(World.HashBasis));
    }
}
