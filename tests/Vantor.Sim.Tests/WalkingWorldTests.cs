namespace Vantor.Sim.Tests;

/// <summary>Walking, crowding and vision through the whole tick with spawned units.</summary>
public class WalkingWorldTests
{
    private static readonly string[] Rows =
    {
        "..............................",
        "..............................",
        "..........TTTTTTTTTT..........",
        "..........T........T..........",
        "..........T..TTTT..T..........",
        "..........T.....T..T..........",
        "..........T.....T.............",
        "..........TTTTTTT.............",
        "..............................",
        "..............................",
    };

    [Fact]
    public void OrderedHeroesWalkAroundWallsAndSpreadOut()
    {
        var w = new World(TestMaps.Grid(Rows), 3);
        var hero = TestWorld.Hero();
        int a = w.Spawn(hero, 0, 100, 100);
        int b = w.Spawn(hero, 0, 110, 100);
        int enemy = w.Spawn(hero, 1, 1800, 550);
        int goalX = 13 * 65536 + 32768, goalY = 5 * 65536 + 32768;
        w.CmdMoveTo(a, goalX, goalY);
        w.CmdMoveTo(b, goalX, goalY);
        Assert.Equal(World.OrderMove, w.Order[a]);
        for (int t = 0; t < 300; t++) w.StepTick();

        // Both end inside the walled pocket; the second is pushed off the goal by the first.
        var m = w.Map;
        Assert.Equal(World.ModeIdle, w.Mode[a]);
        long dx = w.X[a] - w.X[b], dy = w.Y[a] - w.Y[b];
        Assert.True(dx * dx + dy * dy >= (long)(w.Radius[a] + w.Radius[b] - 2) * (w.Radius[a] + w.Radius[b] - 2));
        foreach (int u in new[] { a, b })
        {
            int cx = m.CellOf(w.X[u], w.Y[u]) % m.Width, cy = m.CellOf(w.X[u], w.Y[u]) / m.Width;
            Assert.InRange(cx, 11, 19);
            Assert.InRange(cy, 3, 6);
            Assert.True(m.Walkable(m.CellOf(w.X[u], w.Y[u])));
        }
        // Inside the pocket the walls hide the enemy hero outside it.
        Assert.Equal(1 << 1, w.VisibleMask[enemy]);
    }
}
