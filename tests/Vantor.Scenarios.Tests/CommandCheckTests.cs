using Vantor.Content;
using Vantor.Sim;

namespace Vantor.Scenarios.Tests;

public class CommandCheckTests
{
    private static readonly GameData Data = GameContent.Load();

    /// <summary>A command of any type, mostly well formed, sometimes out of range, for one of the heroes.</summary>
    private static Command Random(World w, BuiltMatch m, ref Pcg32 rng)
    {
        int u = rng.Range(20) == 0 ? w.Count + rng.Range(3) : m.Slot(rng.Range(10));
        int other = rng.Range(w.Count + 1);
        byte type = (byte)rng.Range(Command.SetBot + 2);
        return type switch
        {
            Command.MoveDir => Command.Dir(u, rng.Range(2049) - 1024, rng.Range(2049) - 1024),
            Command.MoveTo => new Command(Command.MoveTo, u, rng.Range(w.Map.Width * w.Map.CellSub), rng.Range(w.Map.Height * w.Map.CellSub)),
            Command.Attack => Command.Hit(u, other),
            Command.Cast => Command.Use(u, rng.Range(3) == 0 ? 10 + rng.Range(6) : rng.Range(4), other - 1,
                w.X[Math.Min(other, w.Count - 1)], w.Y[Math.Min(other, w.Count - 1)], rng.Range(2049) - 1024, 300),
            Command.LevelUp => Command.Simple(type, u, rng.Range(6) == 0 ? 9 : rng.Range(5)),
            Command.Talent => Command.Simple(type, u, rng.Range(5)),
            Command.Buy => Command.Simple(type, u, rng.Range(Data.Items.Count + 1)),
            Command.Sell => Command.Simple(type, u, rng.Range(7)),
            _ => Command.Simple(type, u, rng.Range(2)),
        };
    }

    [Theory]
    [InlineData(MatchSetup.FiveVsFive, 3UL)]
    [InlineData(MatchSetup.OneVsOne, 4UL)]
    public void TheCheckAnswersWhatTheCommandWillAndChangesNothing(int mode, ulong seed)
    {
        (string[] blue, string[] red) = LineUps.Complete(new string?[0], LineUps.Pool(Data), MatchSetup.SizeOf(mode), seed);
        BuiltMatch m = new MatchSetup(Data, mode, seed, blue, red, 1).Build();
        World w = m.World;
        var rng = new Pcg32(seed);
        var seen = new HashSet<int>();
        for (int t = 0; t < 6000 && w.Winner < 0; t++)
        {
            for (int k = 0; k < 3; k++)
            {
                Command c = Random(w, m, ref rng);
                ulong before = w.Hash();
                int checkedCode = Commands.Check(w, c);
                Assert.Equal(before, w.Hash());
                Assert.Equal(checkedCode, Commands.Apply(w, c));
                seen.Add(c.Type * 100 + checkedCode);
            }
            w.StepTick();
        }
        // The run reached the answers that matter: refusals of casts, levels, talents, purchases and sales, and successes.
        // The run reached the answers that matter (type × 100 + code): casts ordered and refused for each
        // reason, levels taken and refused, talents refused, items bought and refused, sales made and refused.
        foreach (int want in new[] { 400, 401, 402, 403, 404, 500, 506, 608, 700, 702, 705, 800, 801, 99 })
            Assert.Contains(want, seen);
    }
}
