namespace Vantor.Sim.Tests;

public class EdgeDistanceTests
{
    /// <summary>The root-free range test agrees with the edge distance at, just inside and just outside every range.</summary>
    [Fact]
    public void WithinEdgeIsTheEdgeDistanceComparedWithTheRange()
    {
        var w = new World(new MapGrid(8, 8, 64), 1);
        var rng = new Pcg32(11);
        for (int k = 0; k < 20000; k++)
        {
            w.X[0] = rng.Range(20000 * Fix.One);
            w.Y[0] = rng.Range(20000 * Fix.One);
            // Mostly near neighbours, some far apart, some on the same spot.
            int spread = k % 3 == 0 ? 20000 * Fix.One : 1500 * Fix.One;
            w.X[1] = k % 97 == 0 ? w.X[0] : w.X[0] + rng.Range(2 * spread) - spread;
            w.Y[1] = k % 97 == 0 ? w.Y[0] : w.Y[0] + rng.Range(2 * spread) - spread;
            w.Radius[0] = rng.Range(200 * Fix.One);
            w.Radius[1] = rng.Range(200 * Fix.One);
            int d = Combat.DistEdge(w, 0, 1);
            foreach (long range in new[] { d - 1L, d, d + 1L, -1L, 0L, rng.Range(3000 * Fix.One) })
                Assert.Equal(d <= range, Combat.WithinEdge(w, 0, 1, range));
            // The bots' centre-to-centre test agrees with their distance the same way.
            long c = Bot.Dist(w, 0, 1);
            foreach (long r in new[] { c - 1, c, c + 1, -1L, 0L })
                Assert.Equal(c <= r, Bot.Near(w.X[0], w.Y[0], w.X[1], w.Y[1], r));
            // Ruling out on the square never rules out a unit that is within the limit.
            int limit = rng.Range(3000 * Fix.One);
            long dx = w.X[1] - w.X[0], dy = w.Y[1] - w.Y[0];
            if (Combat.Beyond(w, 0, 1, dx * dx + dy * dy, limit)) Assert.True(d > limit);
        }
    }
}
