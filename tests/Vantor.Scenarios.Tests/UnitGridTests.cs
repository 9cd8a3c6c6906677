using Vantor.Content;
using Vantor.Scenarios;
using Vantor.Sim;

namespace Vantor.Scenarios.Tests;

public class UnitGridTests
{
    /// <summary>
    /// Searching through the grid picks exactly what a scan over all units picks, for every unit of a busy match, at
    /// ranges from touching to beyond a bucket, for heroes with aggro and for creeps. The match is compared once a
    /// minute, so that how busy it is does not hang on one moment of one seed.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(7)]
    public void GridSearchesAgreeWithScansOverAllUnits(ulong seed)
    {
        var m = new Match5(GameContent.Load(), seed, new[] { "aldren", "myra", "sylra", "rhen", "kazuma" },
            new[] { "brakk", "vexa", "orrik", "fenwick", "liora" });
        World w = m.World;
        int[] ranges = { 0, 150 * Fix.One, 700 * Fix.One, 1300 * Fix.One };
        int compared = 0, found = 0;
        for (int minute = 2; minute <= 10; minute++)
        {
            while (w.Tick < minute * 60 * 30) w.StepTick();
            for (int by = 0; by < w.Count; by++)
            {
                if (!w.Alive[by]) continue;
                foreach (int range in ranges)
                {
                    w.Units.Drop();
                    var scan = (Combat.Nearest(w, by, range), Controllers.NearestOf(w, by, range, UnitDef.Creep, 0),
                        Controllers.NearestOf(w, by, range, -1, 100_000));
                    w.Units.Build(w);
                    var grid = (Combat.Nearest(w, by, range), Controllers.NearestOf(w, by, range, UnitDef.Creep, 0),
                        Controllers.NearestOf(w, by, range, -1, 100_000));
                    Assert.Equal(scan, grid);
                    compared++;
                    if (scan.Item1 >= 0) found++;
                }
            }
            w.Units.Drop();
        }
        // The match is busy enough that most searches find someone.
        Assert.True(found > compared / 4, found + " of " + compared);
    }
}
