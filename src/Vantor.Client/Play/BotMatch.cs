using Vantor.Scenarios;
using Vantor.Sim;

namespace Vantor.Client.Play;

/// <summary>A match for watching: every hero is a bot, line-ups drawn from the seed.</summary>
public sealed class BotMatch
{
    public readonly World World;
    /// <summary>Hero units, blue's first.</summary>
    public readonly int[] Heroes;

    private BotMatch(World w, int[] heroes)
    {
        World = w;
        Heroes = heroes;
    }

    public void Step() => World.StepTick();

    /// <summary>The 5v5 on the full map or the 1v1 lane.</summary>
    public static BotMatch Create(ulong seed, GameData data, bool full)
    {
        int mode = full ? MatchSetup.FiveVsFive : MatchSetup.OneVsOne;
        (string[] blue, string[] red) = LineUps.Complete([], LineUps.Pool(data), MatchSetup.SizeOf(mode), seed);
        BuiltMatch m = new MatchSetup(data, mode, seed, blue, red, 0).Build();
        return new BotMatch(m.World, m.Heroes);
    }
}
