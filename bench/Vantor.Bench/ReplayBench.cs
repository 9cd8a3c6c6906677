using BenchmarkDotNet.Attributes;
using Vantor.Content;
using Vantor.Report;
using Vantor.Scenarios;
using Vantor.Sim;

namespace Vantor.Bench;

/// <summary>
/// Seeking in the replay of a 35-minute bot 5v5 whose seek points are all laid down: the viewer's jump to minute 30
/// (just before the next seek point, the worst case), and one world copy.
/// </summary>
[MemoryDiagnoser]
public class ReplayBench
{
    private ReplayTimeline _timeline = null!;
    private int _target;

    [GlobalSetup]
    public void Setup()
    {
        GameData data = GameContent.Load();
        string[] lineup = { "aldren", "myra", "sylra", "rhen", "myra" };
        BuiltMatch m = new MatchSetup(data, MatchSetup.FiveVsFive, 3, lineup, lineup, 0).Build();
        World w = m.World;
        w.Recording = true;
        while (w.Tick < 35 * 60 * Fix.TicksPerSecond && w.Winner < 0) w.StepTick();
        string report = MatchReport.Build(w, "5v5", online: false, humans: 0, team: 0, 3, "bench", "bench", m.Slot(0), playerIsBot: true);
        long before = GC.GetTotalMemory(true);
        _timeline = ReplayTimeline.Load(data, report);
        _timeline.Index();
        long kept = GC.GetTotalMemory(true) - before;
        _target = Math.Min(30 * 60 * Fix.TicksPerSecond, w.Tick) + _timeline.Spacing - 1;
        _target = Math.Min(_target, w.Tick);
        Console.WriteLine($"// replay of {w.Tick / Fix.TicksPerSecond / 60.0:F1} min, winner {w.Winner}; {_timeline.KeptCount} seek points {_timeline.Spacing / Fix.TicksPerSecond} s apart, {kept / 1048576.0:F1} MiB; seek to tick {_target}");
    }

    [IterationSetup(Target = nameof(SeekToMinute30))]
    public void Rewind() => _timeline.Seek(60 * Fix.TicksPerSecond);

    [Benchmark]
    public int SeekToMinute30()
    {
        _timeline.Seek(_target);
        return _timeline.World.Tick;
    }

    [Benchmark]
    public World CopyAWorld() => WorldCopy.Of(_timeline.World);
}
