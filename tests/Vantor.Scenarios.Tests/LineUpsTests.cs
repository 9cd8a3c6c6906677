/*
 * Checks how LineUps.Complete turns seat wishes, a hero pool, a team size and a seed into two
 * teams, and how MatchSetup seats those teams in a world. Seats 0 to 4 are blue and 5 to 9 red, so
 * seat / 5 gives the team and seat % 5 the place in it. Three tests call Complete alone; the last
 * passes its teams on to a built match.
 */
using Vantor.Content;
using Vantor.Sim;

namespace Vantor.Scenarios.Tests;

public class LineUpsTests
{
    private static readonly string[] Pool = Enumerable.Range(0, 20).Select(i => "h" + i).ToArray();

    private static string?[] Wanted(params (int Seat, string Hero)[] asked)
    {
        var w = new string?[10];
        foreach (var (seat, hero) in asked) w[seat] = hero;
        return w;
    }

    [Fact]
    public void AskedHeroesKeepTheirSeatsAndNoHeroPlaysTwice()
    {
        // Seat 8 repeats h7 and seat 9 names a hero outside the pool, so both wishes must give way
        // to other pool heroes. Seat 6 is red's place 6 - 5 = 1.
        var (blue, red) = LineUps.Complete(Wanted((0, "h7"), (6, "h2"), (8, "h7"), (9, "nobody")), Pool, 5, 42);
        Assert.Equal("h7", blue[0]);
        Assert.Equal("h2", red[1]);
        Assert.Equal(10, blue.Concat(red).Distinct().Count());
        Assert.All(blue.Concat(red), h => Assert.Contains(h, Pool));
        var again = LineUps.Complete(Wanted((0, "h7"), (6, "h2"), (8, "h7"), (9, "nobody")), Pool, 5, 42);
        Assert.Equal(blue.Concat(red), again.Blue.Concat(again.Red));
        var other = LineUps.Complete(Wanted((0, "h7"), (6, "h2"), (8, "h7"), (9, "nobody")), Pool, 5, 43);
        Assert.NotEqual(blue.Concat(red), other.Blue.Concat(other.Red));
    }

    [Fact]
    public void ADuelTakesTheFirstSeatOfEachTeam()
    {
        var (blue, red) = LineUps.Complete(Wanted((0, "h3")), ["h3", "h4"], 1, 9);
        Assert.Equal(["h3"], blue);
        Assert.Equal(["h4"], red);
    }

    [Fact]
    public void HeroesRepeatOnlyOnceThePoolRunsOut()
    {
        string[] small = ["a", "b", "c"];
        var (blue, red) = LineUps.Complete([], small, 5, 1);
        var all = blue.Concat(red).ToList();
        // The first three seats must use up all three heroes; sorting them leaves their drawn
        // order free.
        Assert.Equal(small, all.Take(3).Order());
        Assert.All(all, h => Assert.Contains(h, small));
    }

    [Theory]
    [InlineData(MatchSetup.FiveVsFive, 0b10_0000_0001)]
    [InlineData(MatchSetup.OneVsOne, 0b00_0010_0000)]
    [InlineData(MatchSetup.FiveVsFive, 0)]
    public void HumanSeatsGetHumanControlAndTheRestBots(int mode, int humans)
    {
        GameData data = GameContent.Load();
        int size = MatchSetup.SizeOf(mode);
        var (blue, red) = LineUps.Complete([], LineUps.Pool(data), size, 3);
        BuiltMatch m = new MatchSetup(data, mode, 3, blue, red, humans).Build();
        for (int seat = 0; seat < 10; seat++)
        {
            int slot = m.Slot(seat);
            // With size 1 only seats 0 and 5 are filled; the other eight have no slot and give -1.
            if (seat % 5 >= size)
            {
                Assert.Equal(-1, slot);
                continue;
            }
            Assert.Equal((seat / 5, (seat < 5 ? blue : red)[seat % 5]), (m.World.Team[slot], m.World.Def[slot]!.Id));
            // Bit n of the mask stands for seat n: 0b10_0000_0001 makes seats 0 and 9 human.
            Assert.Equal((humans & (1 << seat)) != 0 ? World.AiHero : World.AiBot, m.World.Ai[slot]);
        }
        Assert.Equal(2 * size, m.Heroes.Length);
    }
}
