/*
 * Checks the predicates and damage factors of Rules, and World.IsVisibleTo, on a world of two
 * units. Tests that need a world start from Pair, which puts unit 0 on team 0 and unit 1 on
 * another team, then overwrite a few array entries and query again. The arrays are indexed by unit
 * slot; States holds one bit per state and VisibleMask one bit per team. Where a rule takes two
 * units, the acting one comes before the target.
 */
namespace Vantor.Sim.Tests;

public class RulesTests
{
    /// <summary>
    /// Team 0 sees both units, so unit 0 can attack unit 1 without further setup. With the default
    /// enemy team the second mask is 1 | (1 &lt;&lt; 1) = 3, while unit 0 is not marked as seen by
    /// team 1.
    /// </summary>
    private static World Pair(int enemyTeam = 1)
    {
        var w = TestWorld.Empty();
        w.Count = 2;
        w.Alive[0] = w.Alive[1] = true;
        w.Team[0] = 0;
        w.Team[1] = (byte)enemyTeam;
        w.VisibleMask[0] = 1;
        w.VisibleMask[1] = (byte)(1 | (1 << enemyTeam));
        // Minus one means that no reincarnation is pending. Zero would not do, because Commandable
        // already treats tick 0 as waiting.
        w.ReincarnateTick[0] = w.ReincarnateTick[1] = -1;
        return w;
    }

    private static int Bit(UnitState s) => 1 << (int)s;

    /// <summary>
    /// Each row sets a single state on unit 0, and -1 leaves the state bits at zero as the
    /// baseline. Invisible and Untargetable match the baseline because they restrict what others
    /// can do to the unit, not what it does itself.
    /// </summary>
    [Theory]
    //                 state                  move   attack cast   item   command
    [InlineData(-1, true, true, true, true, true)]
    [InlineData((int)UnitState.Stunned, false, false, false, false, true)]
    [InlineData((int)UnitState.Rooted, false, true, true, true, true)]
    [InlineData((int)UnitState.Silenced, true, true, false, true, true)]
    [InlineData((int)UnitState.Disarmed, true, false, true, true, true)]
    [InlineData((int)UnitState.Ghost, true, false, true, true, true)]
    [InlineData((int)UnitState.Hexed, true, false, false, false, true)]
    [InlineData((int)UnitState.Dueling, true, true, false, false, false)]
    [InlineData((int)UnitState.Taunted, true, true, false, false, false)]
    [InlineData((int)UnitState.Invisible, true, true, true, true, true)]
    [InlineData((int)UnitState.Untargetable, true, true, true, true, true)]
    public void StatesGateWhatAUnitMayDo(int state, bool move, bool attack, bool cast, bool item, bool command)
    {
        var w = Pair();
        if (state >= 0) w.States[0] = 1 << state;
        Assert.Equal(move, Rules.CanMove(w, 0));
        Assert.Equal(attack, Rules.CanAttack(w, 0));
        Assert.Equal(cast, Rules.CanCast(w, 0));
        Assert.Equal(item, Rules.CanUseItem(w, 0));
        Assert.Equal(command, Rules.Commandable(w, 0));
        // Forced has no column of its own: it must hold for exactly the two states that take
        // command away but still let the unit move and attack.
        Assert.Equal(state is (int)UnitState.Dueling or (int)UnitState.Taunted, Rules.Forced(w, 0));
    }

    /// <summary>
    /// The numbers are pinned because DamageFactorTable writes states as raw shifts: its 1 &lt;&lt;
    /// 8 is 256, the value of Rules.Ghost.
    /// </summary>
    [Fact]
    public void MasksHaveTheirDocumentedValues()
    {
        Assert.Equal(new[] { 1, 2, 4, 8, 256, 2048, 4096, 8192 },
            new[] { Rules.Stun, Rules.Root, Rules.Silence, Rules.Disarm, Rules.Ghost, Rules.Hex, Rules.Duel, Rules.Taunt });
    }

    [Fact]
    public void TheDeadCanDoNothing()
    {
        var w = Pair();
        w.Alive[0] = false;
        Assert.False(Rules.CanMove(w, 0) || Rules.CanAttack(w, 0) || Rules.CanCast(w, 0)
            || Rules.CanUseItem(w, 0) || Rules.Commandable(w, 0));
        // Here the dead unit 0 is the target and the living unit 1 the one acting.
        Assert.False(Rules.IsHittable(w, 1, 0));
    }

    [Fact]
    public void WaitingToReincarnateIgnoresCommands()
    {
        var w = Pair();
        w.ReincarnateTick[0] = 90;
        Assert.True(w.Alive[0]);
        Assert.False(Rules.Commandable(w, 0));
        // Tick 0 is a real pending tick, so a test for "greater than zero" would wrongly free the
        // unit.
        w.ReincarnateTick[0] = 0;
        Assert.False(Rules.Commandable(w, 0));
    }

    [Fact]
    public void DeadFollowsAliveNotTheBit()
    {
        var w = Pair();
        // A stale Dead bit on a living unit must be ignored, and further down a dead unit with no
        // bits must still count as dead. Other states are read from their bits even when the unit
        // is not alive.
        w.States[0] = Bit(UnitState.Dead);
        Assert.False(Rules.Has(w, 0, UnitState.Dead));
        w.Alive[0] = false;
        w.States[0] = 0;
        Assert.True(Rules.Has(w, 0, UnitState.Dead));
        w.States[0] = Bit(UnitState.Rooted);
        Assert.True(Rules.Has(w, 0, UnitState.Rooted));
        Assert.False(Rules.Has(w, 0, UnitState.Stunned));
    }

    [Theory]
    [InlineData(UnitDef.Hero, false)]
    [InlineData(UnitDef.Creep, false)]
    [InlineData(UnitDef.Tower, true)]
    [InlineData(UnitDef.Core, true)]
    [InlineData(UnitDef.Ward, true)]
    public void StructuresAreTowersCoresAndWards(byte kind, bool expected)
    {
        var w = Pair();
        w.Kind[0] = kind;
        Assert.Equal(expected, Rules.IsStructure(w, 0));
    }

    /// <summary>
    /// The boundary lies between 0 and 1: a zero or negative speed counts as no projectile.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-5, true)]
    [InlineData(1, false)]
    [InlineData(900, false)]
    public void MeleeMeansNoProjectile(int projectileSpeed, bool melee)
    {
        var w = Pair();
        w.Def[0] = new UnitDef { ProjectileSpeed = projectileSpeed };
        Assert.Equal(melee, Rules.IsMelee(w, 0));
    }

    /// <summary>
    /// The three checks grow stricter from hittable through targetable to attackable, and each step
    /// below breaks one rung while asserting that the rung beneath still holds.
    /// </summary>
    [Fact]
    public void TargetingLadder()
    {
        var w = Pair();
        Assert.True(Rules.IsAttackable(w, 0, 1));

        // Same team: never hittable.
        w.Team[1] = 0;
        Assert.False(Rules.IsHittable(w, 0, 1));
        // Puts the enemy team back so that the later refusals have only their own cause.
        w.Team[1] = 1;

        // Out of range slots.
        Assert.False(Rules.IsHittable(w, 0, 2));
        // The world has two units, so slot 2 just above is the first one past the end. Negative
        // and large slots must return false too, not throw.
        Assert.False(Rules.IsHittable(w, 0, -1));
        Assert.False(Rules.IsHittable(w, 0, 255));

        // Invisible and unseen: hittable but not targetable.
        w.VisibleMask[1] = 2;
        // Mask 2 holds only the bit of team 1, so team 0 has lost sight of the target.
        w.States[1] = Bit(UnitState.Invisible);
        Assert.True(Rules.IsHittable(w, 0, 1));
        Assert.False(Rules.IsTargetable(w, 0, 1));

        // Seen but untargetable.
        w.VisibleMask[1] = 3;
        w.States[1] = Bit(UnitState.Untargetable);
        Assert.True(Rules.IsHittable(w, 0, 1));
        Assert.False(Rules.IsTargetable(w, 0, 1));

        // A ghost is targetable but not attackable.
        w.States[1] = Bit(UnitState.Ghost);
        // The mask is still 3 from the step before, so sight plays no part in the difference
        // between these two results.
        Assert.True(Rules.IsTargetable(w, 0, 1));
        Assert.False(Rules.IsAttackable(w, 0, 1));
    }

    [Fact]
    public void NeutralsAreEnemiesOfBothTeams()
    {
        var w = Pair(World.Neutral);
        Assert.True(Rules.IsAttackable(w, 0, 1));
        Assert.True(Rules.IsHittable(w, 1, 0));
        w.Team[0] = 1;
        // Unit 0 now looks from team 1, whose bit the mask from Pair lacks. The value 7 sets bits
        // 0 to 2 and so includes it.
        w.VisibleMask[1] = 7;
        Assert.True(Rules.IsAttackable(w, 0, 1));
    }

    /// <summary>
    /// Factors are in millionths, so 1_400_000 is 1.4 times the damage. Bit 10 cancels magic unless
    /// it pierces, while bit 6 cancels even pierced magic and pure damage. Bits combine: with 8 and
    /// 10 both set, piercing magic passes the immunity and still gets the 1.4.
    /// </summary>
    [Theory]
    //          states                                   type                 pierces expected
    [InlineData(0, DamageType.Physical, false, 1_000_000L)]
    [InlineData(0, DamageType.Magic, false, 1_000_000L)]
    [InlineData(1 << 8, DamageType.Magic, false, 1_400_000L)]
    [InlineData(1 << 8, DamageType.Physical, false, 0L)]
    [InlineData(1 << 8, DamageType.Pure, false, 1_000_000L)]
    [InlineData(1 << 10, DamageType.Magic, false, 0L)]
    [InlineData(1 << 10, DamageType.Magic, true, 1_000_000L)]
    [InlineData(1 << 10, DamageType.Physical, false, 1_000_000L)]
    [InlineData((1 << 10) | (1 << 6), DamageType.Magic, true, 0L)]
    [InlineData(1 << 6, DamageType.Pure, false, 0L)]
    [InlineData((1 << 8) | (1 << 10), DamageType.Magic, true, 1_400_000L)]
    public void DamageFactorTable(int states, byte type, bool pierces, long expected)
    {
        var w = Pair();
        w.States[1] = states;
        Assert.Equal(expected, Rules.DamageFactor(w, 1, type, pierces));
    }

    [Fact]
    public void VisibilityToTeams()
    {
        var w = Pair();
        w.VisibleMask[1] = 0;
        // With an empty mask, viewer 2 and the unit's own team 1 still see it; only team 0 depends
        // on its bit.
        Assert.True(w.IsVisibleTo(2, 1));
        Assert.True(w.IsVisibleTo(1, 1));
        Assert.False(w.IsVisibleTo(0, 1));
        w.VisibleMask[1] = 1;
        Assert.True(w.IsVisibleTo(0, 1));
    }
}
