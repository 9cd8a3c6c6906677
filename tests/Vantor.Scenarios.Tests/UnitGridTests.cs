using Vantor.Content;
using Vantor.Scenarios;
using Vantor.Sim;

namespace Vantor.Scenarios.Tests;

public class UnitGridTests
{
    /// <summary>
    /// Searching through the grid picks exactly what a scan over all units picks, for every unit of a busy match, at
    /// ranges from touching to beyond a bucket, for heroes with aggro and for creeps.
    /// </summary>
    [Theory]
    [InlineData(3, 5 * 60 * 30)]
    [InlineData(7, 10 * 60 * 30)]
    public void GridSearchesAgreeWithScansOverAllUnits(ulong seed, int ticks)
    {
        var m = new Match5(GameContent.Load(), seed, new[] { "aldren", "myra", "sylra", "rhen", "kazuma" },
            new[] { "brakk", "vexa", "orrik", "fenwick", "liora" });
        World w = m.World;
        while (w.Tick < ticks) w.StepTick();
        int[] ranges = { 0, 150 * Fix.One, 700 * Fix.One, 1300 * Fix.One };
        int compared = 0, found = 0;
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
        // The match is busy enough that most searches find someone.
        Assert.True(found > compared / 4, found + " of " + compared);
    }
}
