/*
 * Plays full matches with bots on both sides and checks that they contain what a game should. Play
 * steps the world until there is a winner or the tick limit is reached, gathering a Tally from the
 * bots' modes and the event list. The tests then judge that Tally together with the world's final
 * counters. The matches run for many thousands of ticks, so a change in bot behaviour or balance
 * can move these thresholds.
 */
using Vantor.Content;
using Vantor.Sim;

namespace Vantor.Scenarios.Tests;

/// <summary>Whole matches played by bots alone, watched for what a match of bots should contain.</summary>
public class BotMatchTests
{
    private static readonly GameData Data = GameContent.Load();
    private static readonly string[] Lineup = { "aldren", "myra", "sylra", "rhen", "myra" };
    /// <summary>
    /// In ticks, at 30 a second.
    /// </summary>
    private const int Minute = 30 * 60;

    /// <summary>
    /// Counts per hero slot. Modes is a bit set of the bot modes seen: a hero that was in modes 1
    /// and 3 has 0b1010.
    /// </summary>
    private sealed class Tally
    {
        public readonly int[] Modes = new int[10];
        public readonly int[] Bought = new int[10];
        public readonly int[] Recalls = new int[10];
        public readonly int[] Casts = new int[10];
        public int TowersDown;
    }

    private static Tally Play(World w, int heroes, int maxTicks)
    {
        var t = new Tally();
        // A fallen tower's slot may be reused by a creep, so towers are known by slot and generation.
        var towers = new List<(int Slot, int Gen)>();
        for (int i = 0; i < w.Count; i++)
            if (w.Kind[i] == UnitDef.Tower) towers.Add((i, w.Gen[i]));
        // Highest event number handled so far. An event still listed after a later tick is skipped
        // by it and counted once; this needs the list to be in rising Seq order.
        int seen = 0;
        while (w.Winner < 0 && w.Tick < maxTicks)
        {
            w.StepTick();
            for (int i = 0; i < heroes; i++)
                if (w.Alive[i]) t.Modes[i] |= 1 << w.BotMode[i];
            foreach (GameEvent e in w.Events)
            {
                if (e.Seq <= seen) continue;
                seen = e.Seq;
                // As uint a negative source becomes huge, so one comparison drops both events
                // without a source and those of units that aren't heroes.
                if ((uint)e.Source >= (uint)heroes) continue;
                if (e.Type == Shop.ItemBought) t.Bought[e.Source]++;
                else if (e.Type == Recall.Finished) t.Recalls[e.Source]++;
                else if (e.Type == Ev.AbilityCast) t.Casts[e.Source]++;
            }
        }
        // A living unit in the slot with another generation also means that the tower fell.
        foreach (var (slot, gen) in towers)
            if (!w.Alive[slot] || w.Gen[slot] != gen) t.TowersDown++;
        return t;
    }

    [Fact]
    public void BotsAloneLaneFarmFightRetreatShopLevelTakeTowersAndEndTheGame()
    {
        var m = new Match5(Data, 2, Lineup, Lineup);
        World w = m.World;
        Tally t = Play(w, 10, 60 * Minute);

        // Winner stays negative when the tick limit ends the loop, so a match that never finishes
        // fails here first.
        Assert.InRange(w.Winner, 0, 1);
        int loser = 1 - w.Winner;
        Assert.False(w.Alive[w.Match.CoreUnit[loser]]);
        Assert.True(t.TowersDown >= 4);
        int[] kills = new int[2];
        for (int i = 0; i < 10; i++)
        {
            kills[w.Team[i]] += w.Kills[i];
            Assert.True(w.Level[i] >= 12, $"hero {i} only reached level {w.Level[i]}");
            Assert.True(w.LastHits[i] > 10, $"hero {i} has {w.LastHits[i]} last hits");
            Assert.True(t.Bought[i] >= 2, $"hero {i} bought {t.Bought[i]} items");
            Assert.True(t.Casts[i] > 10, $"hero {i} cast {t.Casts[i]} times");
            int modes = t.Modes[i];
            foreach (byte mode in new[] { Bot.Farm, Bot.Rally, Bot.Retreat, Bot.Recover })
                Assert.True((modes & (1 << mode)) != 0, $"hero {i} never in mode {mode}");
        }
        Assert.True(kills[0] > 0 && kills[1] > 0);
        int fought = 0, pushed = 0;
        for (int i = 0; i < 10; i++)
        {
            // A shift binds tighter than |, so the mask holds both bits and either mode counts as
            // having fought.
            if ((t.Modes[i] & (1 << Bot.Trade | 1 << Bot.Kill)) != 0) fought++;
            if ((t.Modes[i] & (1 << Bot.Push)) != 0) pushed++;
        }
        Assert.Equal(10, fought);
        Assert.True(pushed >= 6);
    }

    /// <summary>
    /// Only slots 0 and 1 are heroes here, so Play is told 2 and the other eight Tally entries stay
    /// 0.
    /// </summary>
    [Fact]
    public void ABotDuelOnTheSmallMapEndsWithATowerAndACore()
    {
        var d = new Duel(Data, 5, "aldren", "rhen");
        World w = d.World;
        Tally t = Play(w, 2, 40 * Minute);
        Assert.InRange(w.Winner, 0, 1);
        Assert.True(t.TowersDown >= 1);
        for (int i = 0; i < 2; i++)
        {
            Assert.True(w.LastHits[i] > 10);
            Assert.True(t.Bought[i] >= 1);
        }
    }
}
