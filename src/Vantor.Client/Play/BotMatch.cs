using Vantor.Scenarios;
using Vantor.Sim;

namespace Vantor.Client.Play;

/// <summary>A match for watching: every hero is a bot, built by the real scenarios.</summary>
public sealed class BotMatch
{
    public readonly World World;
    public readonly int[] Heroes;
    private readonly Action? _step;

    private BotMatch(World w, int[] heroes, Action? step = null)
    {
        World = w;
        Heroes = heroes;
        _step = step;
    }

    public void Step()
    {
        if (_step != null) _step();
        else World.StepTick();
    }

    /// <summary>The 5v5 with shuffled line-ups or the 1v1 lane; without content, the built-in demo.</summary>
    public static BotMatch Create(ulong seed, GameData? data, bool full)
    {
        if (data == null || data.Heroes.Count < 2)
        {
            var demo = new DemoMatch(seed, data, full);
            return new BotMatch(demo.World, demo.Heroes, demo.Step);
        }
        var rng = new Pcg32(seed);
        string first = data.Heroes[rng.Range(data.Heroes.Count)].Id;
        if (!full)
        {
            var duel = new Duel(data, seed, first, MatchPlan.Opponent(ref rng, data.Heroes, first), true);
            return new BotMatch(duel.World, [duel.Player, duel.Enemy]);
        }
        MatchPlan.Lineups(ref rng, data.Heroes, first, out string[] blue, out string[] red);
        var m = new Match5(data, seed, blue, red, true);
        var heroes = new int[10];
        for (int k = 0; k < 5; k++)
        {
            heroes[k] = m.Heroes[0][k];
            heroes[5 + k] = m.Heroes[1][k];
        }
        return new BotMatch(m.World, heroes);
    }
}
