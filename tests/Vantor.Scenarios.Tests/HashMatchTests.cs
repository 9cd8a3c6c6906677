/*
 * Checks that the fixed match behind the hash runs is repeatable and sensitive to its inputs. Run
 * builds a match and plays it for a number of ticks, and the tests compare the final world hashes.
 * Fuzz instead builds the same kind of match and feeds it random commands, so it also covers input
 * that no player would send.
 */
using Vantor.Content;
using Vantor.Sim;

namespace Vantor.Scenarios.Tests;

public class HashMatchTests
{
    private static readonly GameData Data = GameContent.Load();

    [Fact]
    public void SeedTicksAndMapChangeTheHash()
    {
        ulong basis = HashMatch.Run(Data, "duel", 200, 1).Hash();
        Assert.NotEqual(basis, HashMatch.Run(Data, "duel", 200, 2).Hash());
        Assert.NotEqual(basis, HashMatch.Run(Data, "duel", 201, 1).Hash());
        Assert.NotEqual(basis, HashMatch.Run(Data, "full", 200, 1).Hash());
    }

    [Fact]
    public void TheRecordedCommandsReplayToTheSameHash()
    {
        var w = HashMatch.Run(Data, "duel", 500, 3);
        Assert.NotEmpty(w.Recorded);
        // Zero ticks give the same starting world with nothing played; the saved and reloaded
        // commands then have to carry it through all 500 ticks.
        var again = HashMatch.Run(Data, "duel", 0, 3);
        Commands.Replay(again, Commands.Load(Commands.Save(w.Recorded)), 500);
        Assert.Equal(w.Hash(), again.Hash());
    }

    [Theory]
    [InlineData("duel")]
    [InlineData("full")]
    public void TheFixedMatchMovesItsUnits(string map)
    {
        var start = HashMatch.Run(Data, map, 0, 4);
        var later = HashMatch.Run(Data, map, 300, 4);
        Assert.True(start.Count >= 10);
        int moved = 0;
        // Same map and seed, so index i is the same unit in both worlds.
        for (int i = 0; i < start.Count; i++)
            if (start.X[i] != later.X[i] || start.Y[i] != later.Y[i]) moved++;
        Assert.True(moved >= start.Count / 2, $"{moved} of {start.Count} units moved");
    }

    /// <summary>Random commands, sound and not, against the fixed match with the shipped content.</summary>
    private static ulong Fuzz(ulong seed)
    {
        var w = HashMatch.Build(Data, "duel", seed);
        var rng = new Pcg32(seed + 17);
        int items = w.Data!.Items.Count;
        // Values at and beyond the edges of slots and item indices; items is one past the last
        // valid item.
        int[] odd = { int.MinValue, int.MaxValue, -1, 0, 1, 9, 10, 15, 16, items, items - 1 };
        for (int t = 0; t < 450; t++)
        {
            for (int k = rng.Range(5); k > 0; k--)
            {
                // Gives -1 to Count, so now and then the unit lies just outside either end.
                int unit = rng.Range(w.Count + 1) - (rng.Range(10) == 0 ? 1 : 0);
                int a = rng.Range(3) == 0 ? odd[rng.Range(odd.Length)] : rng.Range(16);
                int b = rng.Range(w.Count + 1) - 1;
                int x = rng.Range(w.Map.Width * w.Map.CellSub), y = rng.Range(w.Map.Height * w.Map.CellSub);
                int dx = rng.Range(2049) - 1024, dy = rng.Range(2049) - 1024;
                w.Issue(new Command((byte)rng.Range(13), unit, a, b, x, y, dx, dy));
                if (rng.Range(4) == 0) w.Issue(Command.Simple(Command.Buy, unit, rng.Range(items)));
                // Extra gold lets some purchases succeed, so that bought items come into play.
                if (rng.Range(6) == 0) w.Gold[rng.Range(w.Count)] += 500;
            }
            w.StepTick();
        }
        return w.Hash();
    }

    [Fact]
    public void RandomCommandsOnTheShippedContentNeverThrowAndRepeat()
    {
        // An exception in either run fails the test by itself; the comparison adds that both end
        // alike.
        ulong a = Fuzz(8);
        Assert.Equal(a, Fuzz(8));
    }
}
