/*
 * Runs one fight between two heroes on the 1v1 map twice with the same seed and demands the same
 * course both times. Fight collects the world hash after each tick and the events as text, so a
 * difference shows up at the tick where it starts and not only in the result.
 */
using Vantor.Content;
using Vantor.Sim;

namespace Vantor.Scenarios.Tests;

public class DuelMapCombatTests
{
    private static readonly GameData Data = GameContent.Load();

    /// <summary>A melee and a ranged hero trading attacks in the 1v1 lane until one dies; the hash and events of every tick.</summary>
    private static (List<ulong> hashes, List<string> events, int loser) Fight(ulong seed)
    {
        var grid = MapText.Parse(MapM1.Text, 64, new List<MapMarker>());
        var w = new World(grid, seed) { Balance = Data.Balance, Data = Data };
        // Both stand on the same row, 128 units apart (992 and 1120).
        int a = w.Spawn(Data.Hero("aldren"), 0, 15 * 64 + 32, 19 * 64 + 32);
        int b = w.Spawn(Data.Hero("sylra"), 1, 17 * 64 + 32, 19 * 64 + 32);
        var hashes = new List<ulong>();
        var events = new List<string>();
        int loser = -1;
        // At most 3600 ticks, two minutes; without a death the loser stays -1 and the test fails.
        for (int tick = 0; tick < 30 * 120 && loser < 0; tick++)
        {
            // Re-issued every second: an order only takes once the target has been seen.
            if (tick % 30 == 1)
            {
                w.Issue(Command.Hit(a, b));
                w.Issue(Command.Hit(b, a));
            }
            w.StepTick();
            hashes.Add(w.Hash());
            foreach (GameEvent e in w.Events)
            {
                // The list can still hold events of earlier ticks, and StepTick has already moved
                // Tick on, so the tick just run is Tick - 1.
                if (e.Tick != w.Tick - 1) continue;
                events.Add($"{e.Seq} {e.Tick} {Names.Of(e.Type)} {e.Source} {e.Target} {e.Amount} {e.Reason} {e.Raw}");
                if (e.Type == Ev.UnitDied) loser = e.Target;
            }
        }
        return (hashes, events, loser);
    }

    [Fact]
    public void TradingAttacksToADeathRepeatsExactly()
    {
        var first = Fight(11);
        var second = Fight(11);
        Assert.True(first.loser >= 0, "nobody died");
        Assert.Contains(first.events, e => e.Contains(" attack_landed "));
        Assert.Equal(first.events, second.events);
        Assert.Equal(first.hashes, second.hashes);
        Assert.Equal(first.loser, second.loser);
    }
}
