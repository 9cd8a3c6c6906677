using BenchmarkDotNet.Attributes;
using Vantor.Content;
using Vantor.Scenarios;
using Vantor.Sim;

namespace Vantor.Bench;

/// <summary>
/// The controllers' searches for the nearest enemy twelve minutes into a bot-only 5v5, over every lane creep and tower:
/// through the unit grid the controller step builds, and by a scan over all units.
/// </summary>
[MemoryDiagnoser]
public class ControllerBench
{
    private World _world = null!;
    private readonly List<int> _searchers = new();

    [GlobalSetup]
    public void Setup()
    {
        string[] lineup = { "aldren", "myra", "sylra", "rhen", "myra" };
        _world = new Match5(GameContent.Load(), 3, lineup, lineup).World;
        while (_world.Tick < 12 * 60 * 30) _world.StepTick();
        for (int i = 0; i < _world.Count; i++)
            if (_world.Alive[i] && _world.Ai[i] is World.AiLane or World.AiTower) _searchers.Add(i);
    }

    private int Searches()
    {
        World w = _world;
        int n = 0;
        foreach (int i in _searchers)
        {
            n += Controllers.NearestOf(w, i, w.AcquireRange[i] + w.AttackRange[i], -1, 1000);
            n += Controllers.NearestOf(w, i, w.AcquireRange[i], UnitDef.Creep, 0);
            n += Combat.Nearest(w, i, w.AcquireRange[i]);
        }
        return n;
    }

    [Benchmark(Baseline = true)]
    public int AllUnitScans()
    {
        _world.Units.Drop();
        return Searches();
    }

    [Benchmark]
    public int GridSearches()
    {
        _world.Units.Build(_world);
        int n = Searches();
        _world.Units.Drop();
        return n;
    }
}
