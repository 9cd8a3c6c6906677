/*
 * Plays a duel headless and checks that a MoveTo order is accepted and carried out. The start is
 * read after 30 ticks, so earlier movement does not count, and the hero must cover over half of
 * the 300,000 asked along y.
 */
using Vantor.Scenarios;
using Vantor.Sim;

namespace Vantor.Client.Tests;

public class DesktopWalkTests
{
    [Fact]
    public void A_right_click_walk_moves_the_hero_off_the_fountain()
    {
        var duel = new Duel(HudFixture.Data, 3, "sylra", "aldren");
        duel.World.Ai[duel.Player] = World.AiHero;
        World w = duel.World;
        int me = duel.Player;
        for (int t = 0; t < 30; t++) w.StepTick();
        int x0 = w.X[me], y0 = w.Y[me];
        // Up and to the right: clear of the core beside the fountain.
        Assert.Equal(0, w.Issue(new Command(Command.MoveTo, me, x0 + 200_000, y0 - 300_000)));
        for (int t = 0; t < 60; t++) w.StepTick();
        Assert.True(y0 - w.Y[me] > 150_000, $"moved from {x0},{y0} to {w.X[me]},{w.Y[me]}, order {w.Order[me]} mode {w.Mode[me]}");
    }
}
