using Vantor.Sim;

namespace Vantor.Scenarios;

/// <summary>
/// A recorded match that can be watched and sought: the world is re-simulated from the report's commands, and a copy
/// of it is kept every <see cref="Spacing"/> ticks so that a seek steps at most that far. <see cref="Index"/> walks the
/// whole match ahead of the viewer (on any thread) to lay those copies down before the viewer gets there. A world
/// copy is some ten megabytes, so at most <see cref="MaxKept"/> are kept: past that every other one goes and the
/// spacing doubles (a 35-minute match ends with one every two minutes).
/// </summary>
public sealed class ReplayTimeline
{
    /// <summary>Ticks between kept copies at first: one minute of play.</summary>
    public const int Every = 60 * Fix.TicksPerSecond;
    public const int MaxKept = 32;

    private readonly List<Command> _commands;
    private readonly SortedList<int, World> _kept = new();
    private readonly object _lock = new();
    private int _next;
    private int _spacing = Every;

    /// <summary>Ticks between the kept copies now.</summary>
    public int Spacing => _spacing;

    public int KeptCount
    {
        get { lock (_lock) return _kept.Count; }
    }

    /// <summary>The world being watched; a seek changes it in place.</summary>
    public World World { get; }

    /// <summary>The last tick the report covers, and the winner and hash it claims there.</summary>
    public int EndTick { get; }
    public int Winner { get; }
    public string Hash { get; }

    /// <summary>The furthest tick <see cref="Index"/> has reached.</summary>
    public int IndexedTick { get; private set; }

    public ReplayTimeline(ReportReplay r)
    {
        _commands = r.Commands;
        EndTick = r.Tick;
        Winner = r.Winner;
        Hash = r.Hash;
        _kept.Add(r.World.Tick, WorldCopy.Of(r.World));
        World = r.World;
    }

    public static ReplayTimeline Load(GameData content, string reportJson) => new(ReportReplay.Load(content, reportJson));

    public bool AtEnd => World.Tick >= EndTick;

    /// <summary>Steps the watched world one tick (nothing past the end).</summary>
    public void Step()
    {
        if (AtEnd) return;
        StepOne(World, ref _next);
        Keep(World);
    }

    /// <summary>Moves the watched world to a tick: forward by stepping, elsewhere from the nearest kept copy before it.</summary>
    public void Seek(int tick)
    {
        tick = Math.Clamp(tick, 0, EndTick);
        World? from = null;
        lock (_lock)
        {
            int best = -1;
            foreach (int t in _kept.Keys)
                if (t <= tick) best = t;
                else break;
            if (best >= 0 && (World.Tick > tick || best > World.Tick)) from = _kept[best];
        }
        if (from != null)
        {
            WorldCopy.Into(World, from);
            _next = FirstCommandAt(World.Tick);
        }
        while (World.Tick < tick) Step();
    }

    /// <summary>Walks the whole match on a copy of its start, keeping copies on the way; <paramref name="eachTick"/> sees every tick.</summary>
    public void Index(CancellationToken stop = default, Action<World>? eachTick = null)
    {
        World w;
        lock (_lock) w = WorldCopy.Of(_kept.Values[0]);
        int next = FirstCommandAt(w.Tick);
        eachTick?.Invoke(w);
        while (w.Tick < EndTick && !stop.IsCancellationRequested)
        {
            StepOne(w, ref next);
            eachTick?.Invoke(w);
            Keep(w);
            IndexedTick = w.Tick;
        }
    }

    private void StepOne(World w, ref int next)
    {
        Commands.ApplyDue(w, _commands, ref next);
        w.StepTick();
    }

    private void Keep(World w)
    {
        if (w.Tick % Every != 0) return;
        lock (_lock)
        {
            if (w.Tick % _spacing != 0 || _kept.ContainsKey(w.Tick)) return;
            _kept.Add(w.Tick, WorldCopy.Of(w));
            if (_kept.Count <= MaxKept) return;
            _spacing *= 2;
            for (int i = _kept.Count - 1; i >= 0; i--)
                if (_kept.Keys[i] % _spacing != 0) _kept.RemoveAt(i);
        }
    }

    private int FirstCommandAt(int tick)
    {
        int lo = 0, hi = _commands.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (_commands[mid].Tick < tick) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
