using System.Globalization;
using Vantor.Client.Platform;
using Vantor.Client.Play;

namespace Vantor.Client.Automation;

/// <summary>
/// Watches a bot match and takes four pictures at set moments of match time — the first waves meeting, a fight
/// zoomed in, the far view, and a hero of a match built afresh — then measures frames and prints what they cost.
/// </summary>
public sealed class Watch : IPlayScript
{
    public const ulong Seed = 20261127;
    private static readonly float[] At = [1.5f, 4f, 6.5f, 9f];
    private static readonly string[] Names = ["_start", "_fight", "_far", "_hero"];

    private readonly Options _o;
    private readonly FrameStats _stats;
    private bool _started;
    private int _follow, _next, _written, _measured;
    private float _time;
    private long _frameStart, _allocStart;

    // The scripted input stays empty: watching takes no player input.
    public Watch(Options o, ScriptedInput input)
    {
        _o = o;
        _stats = new FrameStats(Math.Max(o.Frames, 1));
    }

    public float? FrameTime => null;

    public void BeforeFrame(GameMain g)
    {
        _frameStart = Window.Ticks;
        if (_started) return;
        _started = true;
        BotMatch first = NewMatch(g);
        for (int k = 0; k < first.Heroes.Length && !_o.Fight; k++)
            if (first.World.Def[first.Heroes[k]]?.Id == _o.Hero) _follow = k;
        g.Watch(first, _follow);
    }

    /// <summary>A bot match from where the first waves meet, or with --fight from a team fight staged 8 minutes in.</summary>
    private BotMatch NewMatch(GameMain g)
    {
        BotMatch m = BotMatch.Create(Seed, g.Data, _o.FullMap);
        if (_o.Fight)
        {
            int centre = TeamFight.Stage(m, 8);
            _follow = Math.Max(0, Array.IndexOf(m.Heroes, centre));
            Console.WriteLine($"[Vantor] team fight staged {m.World.Tick / 1800} minutes in, in the middle of the map");
            return m;
        }
        for (int t = 0; t < 14 * Vantor.Sim.Fix.TicksPerSecond; t++) m.Step();
        return m;
    }

    public bool AfterFrame(GameMain g, out int exitCode)
    {
        exitCode = 0;
        _time += g.FrameTime;
        if (_next < At.Length && _time >= At[_next])
        {
            if (Screenshot.Save(_o.WatchPrefix + Names[_next] + ".png")) _written++;
            _next++;
            if (_next == 2) g.DebugZoom = 1.8f;
            if (_next == 3)
            {
                // The last picture comes from a match built afresh, so ending one is exercised too.
                BotMatch again = NewMatch(g);
                if (!_o.Fight) _follow = (_follow + 5) % again.Heroes.Length;
                g.Watch(again, _follow);
                g.DebugZoom = 0;
            }
        }
        if (_next < At.Length) return true;
        if (_measured == 0)
        {
            _allocStart = GC.GetAllocatedBytesForCurrentThread();
            g.Costs.Reset();
        }
        _stats.Add(Window.TicksToMs(Window.Ticks - _frameStart), g.Win.FrameTime * 1000.0);
        if (++_measured < _o.Frames) return true;
        long alloc = GC.GetAllocatedBytesForCurrentThread() - _allocStart, ticks = g.Costs.TickAlloc;
        int n = Math.Max(_measured, 1);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"[Vantor] shots {_written} · {g.Win.Width}x{g.Win.Height} · {_stats.Summary()} · view sync {g.Costs.SyncMs / n:F2} ms · effects {g.Costs.FxMs / n:F3} ms · scene submit {g.Costs.DrawMs / n:F2} ms ({g.Costs.DrawCalls} draws) · allocated {(alloc - ticks) / n} B/frame by the client and {ticks / n} B/frame by the match's ticks, over {_measured} frames"));
        exitCode = _written == At.Length ? 0 : 1;
        return false;
    }
}
