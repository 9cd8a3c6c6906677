using Vantor.Client.Play;
using Vantor.Scenarios;
using Vantor.Sim;

namespace Vantor.Client.View;

/// <summary>
/// Watching a recorded match: play or pause, a speed from ×0.5 to ×16, seeks, whose vision is shown and whom the
/// camera follows. The timeline's seek points are laid down on a pool thread from the moment it opens.
/// </summary>
public sealed class ReplayPlayer : IDisposable
{
    public static readonly float[] Speeds = [0.5f, 1f, 2f, 4f, 8f, 16f];
    /// <summary>Ticks one frame may run; a slower machine plays a fast replay slower rather than stalling.</summary>
    public const int MaxTicksPerFrame = 48;
    /// <summary>Vision choices: either team's, or everything.</summary>
    public const int Full = 2;

    private readonly CancellationTokenSource _stop = new();
    private float _acc;

    public readonly ReplayTimeline Timeline;
    /// <summary>The heroes in slot order, blue first.</summary>
    public readonly int[] Heroes;
    public readonly string Title;
    /// <summary>The match's gold and experience over time, recomputed while the timeline is indexed.</summary>
    public readonly MatchGraphs Graphs = new();
    public int SpeedIndex = 1;
    public bool Paused;
    public int Vision = Full;
    /// <summary>The followed hero's index in <see cref="Heroes"/>, or −1 for the free camera.</summary>
    public int Follow;

    public ReplayPlayer(ReplayTimeline timeline, string title)
    {
        Timeline = timeline;
        Title = title;
        World w = timeline.World;
        var heroes = new List<int>();
        for (int team = 0; team < 2; team++)
            for (int i = 0; i < w.Count; i++)
                if (w.Kind[i] == UnitDef.Hero && w.Team[i] == team) heroes.Add(i);
        Heroes = heroes.ToArray();
        CancellationToken stop = _stop.Token;
        Task.Run(() => timeline.Index(stop, Graphs.Sample), stop);
    }

    public float Speed => Speeds[SpeedIndex];
    public int Tick => Timeline.World.Tick;
    public int FollowedUnit => Follow >= 0 && Follow < Heroes.Length ? Heroes[Follow] : -1;

    /// <summary>How many ticks this frame runs.</summary>
    public int Advance(float dt)
    {
        if (Paused || Timeline.AtEnd) { _acc = 0; return 0; }
        _acc += Math.Min(dt, 0.25f) * Speed;
        int n = (int)(_acc / TickPacer.TickDt);
        if (n >= MaxTicksPerFrame) { _acc = 0; return MaxTicksPerFrame; }
        _acc -= n * TickPacer.TickDt;
        return n;
    }

    /// <summary>Between the last tick and the next, for drawing.</summary>
    public float Alpha => Math.Clamp(_acc / TickPacer.TickDt, 0f, 1f);

    public void Faster(int by) => SpeedIndex = Math.Clamp(SpeedIndex + by, 0, Speeds.Length - 1);

    public void Seek(int tick)
    {
        Timeline.Seek(tick);
        _acc = 0;
    }

    /// <summary>Next in the camera's round: each hero in turn, then the free camera.</summary>
    public void NextCamera() => Follow = Follow + 1 >= Heroes.Length ? -1 : Follow + 1;

    public void NextVision() => Vision = (Vision + 1) % 3;

    public void Dispose() => _stop.Cancel();

    /// <summary>A title for a kept report: mode, length and the player's result.</summary>
    public static string TitleOf(HistoryEntry? e, string fallback) => e == null ? fallback : e.Mode + " · " + Clock(e.Seconds);

    public static string Clock(int seconds) => (seconds / 60).ToString("D2", System.Globalization.CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("D2", System.Globalization.CultureInfo.InvariantCulture);
}
