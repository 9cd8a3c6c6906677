/*
 * Checks how Separation.Step pushes overlapping units apart within one tick. Each test places
 * units on a map, runs the step and compares exact fixed-point positions, where 1024 stands for
 * one map unit. Two movable units share the push equally, each up to MaxPush; if one cannot move,
 * the other takes both shares. The remaining tests cover units that are left out and pairs too far
 * apart to be compared.
 */
namespace Vantor.Sim.Tests;

public class SeparationTests
{
    private const int Cell = 65536;
    /// <summary>
    /// The most a unit moves per tick as its own half of a push, 13,653 here. A unit that also
    /// takes its partner's half may move twice that, 27,306.
    /// </summary>
    private static readonly int MaxPush = Fix.PerTick(Separation.SeparationSpeed);

    private static World Open() => TestMaps.World(new MapGrid(40, 40, 64));

    [Fact]
    public void OverlappingCreepsAreEachPushedHalfTheOverlap()
    {
        var w = Open();
        int a = TestMaps.Put(w, 600_000, 600_000);
        int b = TestMaps.Put(w, 640_000, 600_000);
        // The radii add up to 65,536 and the centres are 40,000 apart, so the overlap is 25,536
        // and each half is 12,768. That is below MaxPush, so one step separates the pair
        // completely.
        Separation.Step(w);
        Assert.Equal(13_653, MaxPush);
        Assert.Equal((600_000 - 12_768, 600_000), (w.X[a], w.Y[a]));
        Assert.Equal((640_000 + 12_768, 600_000), (w.X[b], w.Y[b]));
        Assert.True(w.X[b] - w.X[a] >= w.Radius[a] + w.Radius[b]);
    }

    [Fact]
    public void LargeOverlapsSeparateOverSeveralTicksAtTheSpeedLimit()
    {
        var w = Open();
        int a = TestMaps.Put(w, 1_000_000, 1_000_000, radius: 100_000);
        int b = TestMaps.Put(w, 1_000_000, 1_000_100, radius: 100_000);
        // The overlap is 200,000 - 100 = 199,900. Half of it is far above the limit, so both units
        // move by exactly MaxPush.
        Separation.Step(w);
        Assert.Equal(1_000_000 - MaxPush, w.Y[a]);
        Assert.Equal(1_000_100 + MaxPush, w.Y[b]);

        var w2 = Open();
        int c = TestMaps.Put(w2, 1_000_000, 1_000_000, radius: 60_000);
        int d = TestMaps.Put(w2, 1_000_000, 1_000_100, radius: 60_000);
        int ticks = 0;
        // The gap grows by 27,306 a tick from 100 and reaches 109,324 after four. The fifth tick
        // closes the remaining 10,676, which is below the limit. The cap of 50 ends the loop if
        // the units stop moving apart.
        while (w2.Y[d] - w2.Y[c] < 120_000 && ticks < 50)
        {
            Separation.Step(w2);
            ticks++;
        }
        Assert.Equal(5, ticks);
        Assert.Equal(1_000_000, w2.X[c]);
    }

    [Fact]
    public void ImmovablePartnerLeavesTheWholePushToTheOther()
    {
        var w = Open();
        int tower = TestMaps.Put(w, 1_000_000, 1_000_000, radius: 100_000);
        w.Immovable[tower] = true;
        w.Kind[tower] = UnitDef.Tower;
        int hero = TestMaps.Put(w, 1_050_000, 1_000_000, radius: 40_000);
        Separation.Step(w);
        Assert.Equal(1_000_000, w.X[tower]);
        Assert.Equal(1_050_000 + 2 * MaxPush, w.X[hero]);

        // The same case with the immovable unit in the second place, and pushed the other way, so
        // that the rule does not hang on slot order. Only the Immovable flag is set here, not the
        // kind.
        var w2 = Open();
        int h2 = TestMaps.Put(w2, 1_000_000, 1_000_000, radius: 40_000);
        int t2 = TestMaps.Put(w2, 1_050_000, 1_000_000, radius: 100_000);
        w2.Immovable[t2] = true;
        Separation.Step(w2);
        Assert.Equal((1_000_000 - 2 * MaxPush, 1_050_000), (w2.X[h2], w2.X[t2]));

        var w3 = Open();
        int s1 = TestMaps.Put(w3, 1_000_000, 1_000_000);
        int s2 = TestMaps.Put(w3, 1_000_100, 1_000_000);
        w3.Immovable[s1] = w3.Immovable[s2] = true;
        Separation.Step(w3);
        Assert.Equal((1_000_000, 1_000_100), (w3.X[s1], w3.X[s2]));
    }

    /// <summary>
    /// Equal positions give no direction to push along, so a fixed axis and the slot order decide.
    /// This keeps the result the same on each run.
    /// </summary>
    [Fact]
    public void CoincidentUnitsSplitAlongXWithTheLowerSlotGoingWest()
    {
        var w = Open();
        int a = TestMaps.Put(w, 700_000, 700_000);
        int b = TestMaps.Put(w, 700_000, 700_000);
        Separation.Step(w);
        Assert.Equal((700_000 - MaxPush, 700_000), (w.X[a], w.Y[a]));
        Assert.Equal((700_000 + MaxPush, 700_000), (w.X[b], w.Y[b]));
    }

    [Fact]
    public void UnitAgainstATreeStaysAndItsPartnerTakesTheWholePush()
    {
        var m = TestMaps.Grid("T....", ".....");
        var w = TestMaps.World(m);
        // X = Cell is the left edge of the second column, so any step west would enter the tree in
        // the first.
        int a = TestMaps.Put(w, Cell, 20_000);
        int b = TestMaps.Put(w, Cell + 30_000, 20_000);
        Separation.Step(w);
        // Overlap 35,536: a cannot move west into the tree, so b moves 2 × 13,653 east.
        Assert.Equal((Cell, 20_000), (w.X[a], w.Y[a]));
        Assert.Equal(Cell + 30_000 + 2 * MaxPush, w.X[b]);
    }

    [Fact]
    public void WardsAndDeadUnitsTakeNoPart()
    {
        var w = Open();
        int a = TestMaps.Put(w, 700_000, 700_000);
        int ward = TestMaps.Put(w, 700_100, 700_000);
        // Both neighbours are only 100 away from the first unit, so either would push it if it
        // took part.
        w.Kind[ward] = UnitDef.Ward;
        int dead = TestMaps.Put(w, 700_000, 700_100);
        w.Alive[dead] = false;
        Separation.Step(w);
        Assert.Equal((700_000, 700_000), (w.X[a], w.Y[a]));
        Assert.Equal(700_100, w.X[ward]);
        Assert.Equal(700_100, w.Y[dead]);
    }

    [Fact]
    public void UnitsInNonAdjacentBucketsAreNeverCompared()
    {
        var w = Open();
        const int bucket = Separation.BucketUnits << 10;
        // Huge radii would overlap, but the units are two buckets apart.
        int a = TestMaps.Put(w, bucket - 1, 100, radius: 400_000);
        // The first unit is in bucket 0 and this one in bucket 3, with buckets 1 and 2 between
        // them. Candidate pairs come from neighbouring buckets only, so a radius cannot act beyond
        // that distance.
        int b = TestMaps.Put(w, 3 * bucket, 100, radius: 400_000);
        Separation.Step(w);
        Assert.Equal((bucket - 1, 3 * bucket), (w.X[a], w.X[b]));
    }
}
