/*
 * Pins down the timing and rules of attacks: wind-up, release and recovery, crits, extra attacks,
 * deaths, target search and edge distance. Most tests build an attacker and a target with Duel,
 * step the world a known number of ticks and compare phases, ticks, events or hit points with
 * hand-worked numbers. Some call Combat methods directly to check one rule without the cycle
 * around it. Time runs at 30 ticks a second from tick 0, and positions hold 1024 sub-units per
 * world unit.
 */
using static Vantor.Sim.Tests.CombatFixture;

namespace Vantor.Sim.Tests;

public class CombatTests
{
    /// <summary>Attacker at (100,100); the target's centre <paramref name="gap"/> world units away edge to edge.</summary>
    private static (World w, int a, int t) Duel(UnitDef attacker, int gap = 100, UnitDef? target = null)
    {
        var w = World();
        int a = Unit(w, attacker, 0, 100, 100);
        // The 80 is both radii of 40, so the default gap of 100 puts the centres 180 apart and
        // leaves the target inside the melee range of 150.
        int t = Unit(w, target ?? Dummy(), 1, 100 + 80 + gap, 100);
        w.Target[a] = t;
        return (w, a, t);
    }

    /// <summary>
    /// Finds releases by comparing AttackTick before and after each step. The field holds -1000
    /// until the first release, so a release at tick 0 also shows as a change.
    /// </summary>
    private static List<int> Releases(World w, int a, int ticks)
    {
        var at = new List<int>();
        for (int k = 0; k < ticks; k++)
        {
            int before = w.AttackTick[a];
            Step(w);
            if (w.AttackTick[a] != before) at.Add(w.AttackTick[a]);
        }
        return at;
    }

    [Theory]
    [InlineData(30, 0, new[] { 0, 30, 60 })]
    [InlineData(12, 0, new[] { 0, 12, 24, 36, 48, 60 })]
    [InlineData(30, 300, new[] { 9, 39, 69 })]   // the interval counts from the wind-up's start
    [InlineData(8, 300, new[] { 9, 19, 29, 39, 49, 59, 69 })] // wind-up longer than the interval: next one starts the tick after
    public void AttacksReleaseOnTheCycle(int attackTicks, int pointMilli, int[] expected)
    {
        var (w, a, t) = Duel(Melee(attackTicks: attackTicks, pointMilli: pointMilli), target: Dummy(hp: 100_000));
        Assert.Equal(attackTicks, w.AttackTicks[a]);
        // Seventy steps run ticks 0 to 69, so a release on tick 69 still counts.
        Assert.Equal(expected, Releases(w, a, 70));
        // Melee damage lands in the step of its release, so no hit is pending here: three releases
        // leave 100_000 - 150 = 99_850.
        Assert.Equal(100_000 - 50 * expected.Length, w.Hp[t]);
    }

    [Fact]
    public void AttackSpeedShortensTheWindup()
    {
        var (w, a, _) = Duel(Melee(pointMilli: 300));
        // An attack point of 300 thousandths of a second at 30 ticks a second is 9 ticks.
        Assert.Equal(9, Combat.WindupTicks(w, a));
        // Adding One raises the speed from 1 to 2, which halves 9 ticks to 4.5, and the result is
        // rounded up.
        w.Stat[a]!.AddModifier(new Modifier(StatId.AttackSpeed, Modifier.Add, One, 1));
        Stats.Recalc(w, a);
        Assert.Equal(5, Combat.WindupTicks(w, a));   // 0.15 s
        w.Stat[a]!.AddModifier(new Modifier(StatId.AttackSpeed, Modifier.Multiply, 0, 2));
        Stats.Recalc(w, a);
        // The speed ends at 0.01 in total, not at 2 * 0.01: 9 / 0.01 = 900, where 0.02 would give
        // 450.
        Assert.Equal(900, Combat.WindupTicks(w, a)); // the multiplier's floor of 0.01
        // One thousandth of a second at speed 0.01 takes 0.1 s, which is 3 ticks. No Recalc
        // follows, so the attack point is read from the definition at each call.
        w.Def[a]!.AttackPointMilli = 1;
        Assert.Equal(3, Combat.WindupTicks(w, a));
    }

    [Fact]
    public void WindupStartEmitsTheCritAndFacesTheTarget()
    {
        var (w, a, t) = Duel(Melee(pointMilli: 300));
        Step(w);
        Assert.Equal(Combat.Windup, w.AttackPhase[a]);
        GameEvent e = Only(w, Ev.AttackStarted);
        // An amount of One is a multiplier of 1, meaning no crit.
        Assert.Equal((a, t, One), (e.Source, e.Target, e.Amount));
        // Both units stand at y = 100 with the target to the right, so the facing has only a
        // positive x part.
        Assert.True(w.FaceX[a] > 0);
        Assert.Equal(0, w.FaceY[a]);
        Assert.True(w.RevealUntil[a] > w.Tick);
    }

    [Fact]
    public void RangeBufferKeepsAStartedWindupButNotANewOne()
    {
        var (w, a, t) = Duel(Melee(range: 150, pointMilli: 500), gap: 150);
        Step(w); // starts at the edge of range
        Assert.Equal(Combat.Windup, w.AttackPhase[a]);
        // The gap grows from 150 to 400 units, which is the range of 150 plus a buffer of 250. The
        // limit itself still holds the wind-up, and the single sub-unit added next breaks it.
        w.X[t] += 250 * 1024; // exactly range + buffer
        Step(w);
        Assert.Equal(Combat.Windup, w.AttackPhase[a]);
        w.X[t] += 1;
        Step(w);
        Assert.Equal(Combat.None, w.AttackPhase[a]);
        // The gap is now 200 units and one sub-unit. A running wind-up would survive that, but a
        // new one needs the plain range of 150.
        w.X[t] -= 200 * 1024; // inside the buffer but beyond plain range
        Step(w, 20);
        Assert.Equal(Combat.None, w.AttackPhase[a]);
        // Still the starting value: the wind-up of 15 ticks was cancelled before it could release.
        Assert.Equal(-1000, w.AttackTick[a]);
    }

    [Fact]
    public void UnitWithoutDamageKeepsItsTargetButNeverAttacks()
    {
        var (w, a, t) = Duel(Melee(damage: 0));
        // Forty steps are longer than the attack interval of 30, so a merely delayed attack would
        // show up.
        Step(w, 40);
        Assert.Equal(t, w.Target[a]);
        Assert.Equal(0, Count(w, Ev.AttackStarted));
    }

    [Fact]
    public void ChangingTargetCancelsTheWindup()
    {
        var (w, a, _) = Duel(Melee(pointMilli: 300));
        // Straight above or below the attacker at the same 180 units between centres, so it is in
        // range as soon as it becomes the target.
        int other = Unit(w, Dummy(), 1, 100, 280);
        Step(w, 3);
        w.Target[a] = other;
        Step(w);
        Assert.Equal(other, w.AttackTarget[a]);
        // One start for each target; the cancel and the new start both happen in the single step
        // after the change.
        Assert.Equal(2, Count(w, Ev.AttackStarted));
    }

    [Fact]
    public void StunLosesTheWindupButNotTheRecovery()
    {
        var (w, a, t) = Duel(Melee(pointMilli: 300));
        Step(w, 3);
        w.States[a] = Rules.Stun;
        Step(w);
        Assert.Equal(Combat.None, w.AttackPhase[a]);
        w.States[a] = 0;
        Step(w);                      // a fresh wind-up from tick 4
        Assert.Equal(4, w.AttackStart[a]);
        // These steps run ticks 5 to 13, and the wind-up begun at 4 releases at 4 + 9 = 13.
        Step(w, 9);
        Assert.Equal(13, w.AttackTick[a]);
        Assert.Equal(Combat.Recovery, w.AttackPhase[a]);

        w.States[a] = Rules.Stun;     // stunned while recovering: the interval still runs out
        while (w.Tick < 40) Step(w);
        // The interval counts from the start at tick 4 and ends at 34, so recovery is over by tick
        // 40, while the stun has kept a new wind-up from starting.
        Assert.Equal(Combat.None, w.AttackPhase[a]);
        Assert.Equal(13, w.AttackTick[a]);
        w.States[a] = 0;
        Step(w);
        Assert.Equal(Combat.Windup, w.AttackPhase[a]);
        Assert.Equal(40, w.AttackStart[a]);
        Assert.True(w.Hp[t] < 1000);
    }

    [Fact]
    public void LosingSightOfTheTargetDropsIt()
    {
        var (w, a, t) = Duel(Melee(pointMilli: 300));
        Step(w);
        // Leaves only the bit of team 1, so the attacker on team 0 no longer sees its target.
        w.VisibleMask[t] = 2;
        Step(w);
        Assert.Equal(-1, w.Target[a]);
        Assert.Equal(Combat.None, w.AttackPhase[a]);
    }

    [Fact]
    public void TwoSuccessfulCritsGiveTheLargerNotTheProduct()
    {
        var (w, a, t) = Duel(Melee(damage: 100));
        Effect(w, a, new EffectDef { CritChance = X("1"), CritMultiplier = X("1.5") });
        Effect(w, a, new EffectDef { CritChance = X("1"), CritMultiplier = X("2") });
        // A chance of 0 must keep this multiplier out, although it is the largest.
        Effect(w, a, new EffectDef { CritChance = X("0"), CritMultiplier = X("5") });
        Step(w);
        // The two successes give max(1.5, 2) = 2, not 1.5 * 2 = 3, so 100 damage becomes 200 and
        // 1000 hit points drop to 800.
        Assert.Equal(2 * One, Only(w, Ev.AttackStarted).Amount);
        GameEvent landed = Only(w, Ev.AttackLanded);
        Assert.Equal(Ev.Crit, landed.Reason);
        Assert.Equal(200 * One, landed.Raw);
        Assert.Equal(800, w.Hp[t]);
    }

    [Theory]
    [InlineData(UnitDef.Tower)]
    [InlineData(UnitDef.Core)]
    [InlineData(UnitDef.Ward)]
    public void StructuresAreNeverCritAndTheirAttackersRollNothing(byte kind)
    {
        var (w, a, t) = Duel(Melee(), target: Dummy(kind));
        Effect(w, a, new EffectDef { CritChance = X("0.5"), CritMultiplier = X("3") });
        // The state must stay the same because a needless draw would shift the random numbers that
        // follow it. With a chance of 0.5 on the attacker, a roll that did happen would have to
        // use the generator or its counters.
        ulong rng = w.Rng.State;
        Assert.Equal(One, Combat.RollCrit(w, a, t));
        Assert.Equal(rng, w.Rng.State);
        Assert.Empty(w.PrdCounters);
    }

    [Fact]
    public void HexSuppressesPassiveCritSources()
    {
        var (w, a, t) = Duel(Melee());
        // TagPassive is what ties this crit to the Hex state; the same call gives 2 before the
        // state is set and 1 after.
        Effect(w, a, new EffectDef { Tags = EffectDef.TagPassive, CritChance = X("1"), CritMultiplier = X("2") });
        Assert.Equal(2 * One, Combat.RollCrit(w, a, t));
        w.States[a] = Rules.Hex;
        Assert.Equal(One, Combat.RollCrit(w, a, t));
    }

    [Fact]
    public void ExtraAttackFiresAfterItsDelayWithItsScale()
    {
        var (w, a, t) = Duel(Melee(damage: 100), target: Dummy(hp: 5000));
        Effect(w, a, new EffectDef { ExtraAttackChance = X("1"), ExtraAttackDelay = X("0.2"), ExtraAttackDamage = X("0.5") });
        Step(w); // release at tick 0 schedules the extra attack for tick 6
        Assert.Equal(6, w.ExtraTick[a]);
        Assert.Equal(500_000, w.ExtraScale[a]);
        // Runs ticks 1 to 6. The delay of 0.2 s is 6 ticks, and the next normal attack is not due
        // until 30, so only the extra hit of 100 * 0.5 lands here.
        Step(w, 6);
        Assert.Equal(1, Count(w, Ev.ExtraAttack, a, t));
        Assert.Equal(-1, w.ExtraTick[a]);
        Assert.Equal(5000 - 100 - 50, w.Hp[t]);
        Assert.Equal(0, w.AttackTick[a]);   // the normal cycle is untouched
        Assert.Equal(30, w.NextAttack[a]);
    }

    [Fact]
    public void ExtraAttackIsDroppedSilentlyWhenTheTargetLeaves()
    {
        var (w, a, t) = Duel(Melee(), target: Dummy(hp: 5000));
        Effect(w, a, new EffectDef { ExtraAttackChance = X("1"), ExtraAttackDelay = X("0.2") });
        Step(w);
        // Widens the gap from 100 to 500 units. The extra attack is due at tick 6 but is dropped
        // at tick 1, without an event.
        w.X[t] += 400 * 1024;
        Step(w);
        Assert.Equal(-1, w.ExtraTick[a]);
        Assert.Equal(0, Count(w, Ev.ExtraAttack));
    }

    [Fact]
    public void StrongestExtraAttackChanceWins()
    {
        var (w, a, t) = Duel(Melee());
        Effect(w, a, new EffectDef { ExtraAttackChance = X("1"), ExtraAttackDamage = X("0.3") });
        Effect(w, a, new EffectDef { ExtraAttackChance = X("1"), ExtraAttackDamage = X("0.9") });
        Combat.RollExtra(w, a, t);
        // The second effect has the larger damage, yet damage does not break the tie; the order of
        // attachment does.
        Assert.Equal(300_000, w.ExtraScale[a]); // equal chances: the first one
        Assert.Equal(1, w.ExtraTick[a]);        // a delay of 0 still waits one tick
    }

    [Fact]
    public void KillClearsTheVictimAndEveryoneAimingAtIt()
    {
        var w = World();
        int a = Unit(w, Ranged(), 0, 100, 100);
        int b = Unit(w, Melee(), 0, 100, 300);
        int v = Unit(w, Dummy(), 1, 500, 100);
        w.Target[a] = w.Target[b] = v;
        w.Target[v] = a;
        // Puts a shot in flight before the kill, so the empty Shots list below proves that Kill
        // removes shots aimed at the victim.
        Projectiles.Fire(w, a, v, One, One);
        Combat.Kill(w, v, a);
        Assert.False(w.Alive[v]);
        Assert.Equal(0, w.Hp[v]);
        Assert.Equal(new[] { -1, -1, -1 }, new[] { w.Target[a], w.Target[b], w.Target[v] });
        Assert.Equal(0, w.Shots.Count);
        GameEvent died = Only(w, Ev.UnitDied);
        Assert.Equal((a, v), (died.Source, died.Target));
        Visual death = Assert.Single(w.Visuals);
        Assert.Equal(Visual.Death, death.Kind);
        Assert.Equal((v, v, 40 * 1024), (death.Source, death.Target, death.Radius));
    }

    [Fact]
    public void KillingAWardLeavesNoDeathVisual()
    {
        var w = World();
        int ward = Unit(w, Dummy(UnitDef.Ward), 1, 500, 100);
        // A killer of -1 means nobody and is passed on as the event's source.
        Combat.Kill(w, ward, -1);
        Assert.Empty(w.Visuals);
        Assert.Equal(-1, Only(w, Ev.UnitDied).Source);
    }

    [Fact]
    public void NearestSkipsNeutralsWardsAlliesAndTheUnseen()
    {
        var w = World();
        int me = Unit(w, Melee(), 0, 1000, 1000);
        // The ally, the neutral, the ward and the hidden unit stand 100 units away, nearer than
        // the valid enemies at 200 and 400, so a filter that let one through would change the
        // result.
        Unit(w, Dummy(), 0, 1100, 1000);                      // ally
        Unit(w, Dummy(), World.Neutral, 1000, 1100);          // neutral
        Unit(w, Dummy(UnitDef.Ward), 1, 900, 1000);           // ward
        int hidden = Unit(w, Dummy(), 1, 1000, 900);
        w.VisibleMask[hidden] = 2;
        int far = Unit(w, Dummy(), 1, 1400, 1000);
        int tieLow = Unit(w, Dummy(), 1, 1200, 1000);
        int tieHigh = Unit(w, Dummy(), 1, 800, 1000);
        Assert.Equal(tieLow, Combat.Nearest(w, me, 300 * 1024));
        // Marks the unit dead without calling Kill, so only the Alive check can exclude it. Both
        // tied units are 200 away, and the lower index won.
        w.Alive[tieLow] = false;
        Assert.Equal(tieHigh, Combat.Nearest(w, me, 300 * 1024));
        w.Alive[tieHigh] = false;
        Assert.Equal(-1, Combat.Nearest(w, me, 300 * 1024));
        Assert.Equal(far, Combat.Nearest(w, me, 400 * 1024));
    }

    [Fact]
    public void DistEdgeSubtractsBothRadiiAndNeverGoesNegative()
    {
        var w = World();
        int a = Unit(w, Melee(), 0, 100, 100);
        int b = Unit(w, Dummy(), 1, 400, 500);
        // Offsets of 300 and 400 give a centre distance of 500, less the two radii of 40.
        Assert.Equal(500 * 1024 - 80 * 1024, Combat.DistEdge(w, a, b));
        w.X[b] = w.X[a] + 10;
        w.Y[b] = w.Y[a];
        Assert.Equal(0, Combat.DistEdge(w, a, b));
    }

    [Fact]
    public void AWarmCombatTickAllocatesNothing()
    {
        var w = World();
        var crit = new EffectDef { CritChance = X("0.3"), CritMultiplier = X("1.8") };
        var guard = new EffectDef { BlockChance = X("0.5"), BlockAmount = X("8"), DeflectChance = X("0.2"), DeflectFraction = X("0.5") };
        var twice = new EffectDef { ExtraAttackChance = X("0.25"), ExtraAttackDelay = X("0.1"), ExtraAttackDamage = X("0.5") };
        var units = new List<int>();
        for (int k = 0; k < 4; k++)
        {
            UnitDef d = k % 2 == 0 ? Melee(pointMilli: 200) : Ranged(projectileSpeed: 600);
            // Enough hit points to outlast the whole run, since a death would stop its pair from
            // fighting.
            d.MaxHp = 1_000_000;
            int u = Unit(w, d, k % 2, 500 + 60 * k, 500 + 100 * (k / 2));
            Effect(w, u, crit);
            Effect(w, u, guard);
            Effect(w, u, twice);
            w.Stat[u]!.AddModifier(new Modifier(StatId.Evasion, Modifier.Add, 200_000, 99));
            Stats.Recalc(w, u);
            units.Add(u);
        }
        // Flipping the lowest bit pairs 0 with 1 and 2 with 3, which are on opposite teams.
        for (int k = 0; k < 4; k++) w.Target[units[k]] = units[k ^ 1];

        void Run(int ticks)
        {
            for (int k = 0; k < ticks; k++)
            {
                // Emptied every tick, so that growing lists do not count as allocations of the
                // combat step.
                w.Events.Clear();
                w.Visuals.Clear();
                Step(w);
            }
        }

        // Warms up first, so buffers that grow on first use have reached their size before the
        // measurement.
        Run(300);
        Assert.Equal(0, Allocations.Least(() => Run(100)));
        // Guards against an empty pass: an idle world allocates nothing either, so every unit must
        // have taken damage and still be alive.
        Assert.All(units, u => Assert.True(w.Alive[u] && w.Hp[u] < 1_000_000));
    }
}
