/*
 * Stages a five-a-side fight on the shipped content and checks where the heroes stand, then asks
 * TeamFight.Centre whether it finds all five of both sides there.
 */
using Vantor.Client.Play;
using Vantor.Sim;

namespace Vantor.Client.Tests;

public class TeamFightTests
{
    [Fact]
    public void A_staged_fight_puts_every_hero_on_open_ground_near_the_middle_with_the_sides_apart()
    {
        BotMatch m = BotMatch.Create(5, Vantor.Content.GameContent.Load(), true);
        World w = m.World;
        int centre = TeamFight.Stage(m, 0);
        Assert.Contains(centre, m.Heroes);
        long mx = w.Map.Width * (long)w.Map.CellSub / 2, my = w.Map.Height * (long)w.Map.CellSub / 2;
        long[] sideX = new long[2];
        foreach (int h in m.Heroes)
        {
            Assert.True(w.Map.Walkable(w.Map.CellOf(w.X[h], w.Y[h])));
            // The distance is the sum of both axes, not a straight line, and 102400 units are one
            // metre.
            Assert.InRange(Math.Abs(w.X[h] - mx) + Math.Abs(w.Y[h] - my), 0, 14 * 102400);
            sideX[w.Team[h]] += w.X[h];
        }
        Assert.True(sideX[0] / 5 < sideX[1] / 5 - 4 * 102400, "blue stands west of red");
        // A negative centre turns the result into -1, so finding none fails too.
        Assert.Equal(5, TeamFight.Centre(w, m.Heroes, out int fewer, out _, -1, 0) >= 0 ? fewer : -1);
    }
}
