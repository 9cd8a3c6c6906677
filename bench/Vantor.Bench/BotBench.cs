using BenchmarkDotNet.Attributes;
using Vantor.Content;
using Vantor.Scenarios;
using Vantor.Sim;

namespace Vantor.Bench;

/// <summary>Hero bots twelve minutes into a bot-only 5v5 match: one thought each, and whole ticks.</summary>
[MemoryDiagnoser]
public class BotBench
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        string[] lineup = { "aldren", "myra", "sylra", "rhen", "myra" };
        _world = new MatchSetup(GameContent.Load(), MatchSetup.FiveVsFive, 3, lineup, lineup, 0).Build().World;
        while (_world.Tick < 12 * 60 * 30) _world.StepTick();
    }

    /// <summary>Every living hero thinks once: mode choice, safety checks, targets, skills and shopping.</summary>
    [Benchmark]
    public int TenThoughts()
    {
        World w = _world;
        int n = 0;
        for (int i = 0; i < w.Count; i++)
        {
            if (!w.Alive[i] || w.Ai[i] != World.AiBot) continue;
            Bot.Think(w, i);
            n += w.BotMode[i];
        }
        return n;
    }

    /// <summary>A whole match tick with its share of bot thoughts (one in six heroes per tick).</summary>
    [Benchmark]
    public void MatchTick()
    {
        if (_world.Winner >= 0) Setup();
        _world.StepTick();
    }
}
