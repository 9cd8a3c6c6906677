using System.Diagnostics;
using System.Globalization;
using Vantor.Client.Platform;
using Vantor.Sim;

namespace Vantor.Client.Automation;

/// <summary>
/// Pictures of the replays: the main menu (with the update button when the build check found one), the history list, a kept match played at ×1 and at ×16 with one team's vision, its
/// scoreboard and its end screen with the graphs; prints how long the seeks took. The match watched is the --replay
/// file, else the newest in the history.
/// </summary>
public sealed class ReplayShot(Options o) : IPlayScript
{
    private int _frame, _written;
    private readonly List<string> _failed = new();

    public float? FrameTime => 1f / 60;

    public void BeforeFrame(GameMain g)
    {
        switch (_frame)
        {
            case 21: g.ShowReplayList(); break;
            case 26:
                string? file = o.Replay ?? (g.Menus.Replays.Entries.Count > 0 ? g.Menus.Replays.Entries[0].Path : null);
                if (file == null) { _failed.Add("no match in the history"); break; }
                g.OpenReplayFile(file);
                break;
            case 28 when g.Replay is { } r:
                while (r.Timeline.IndexedTick < r.Timeline.EndTick) Thread.Sleep(20); // the seek points, then the seeks measured
                Seek(g, r.Timeline.EndTick * 2 / 5);
                break;
            case 60 when g.Replay is { } r:
                r.SpeedIndex = Array.IndexOf(View.ReplayPlayer.Speeds, 16f);
                g.SetReplayVision(0);
                g.Replay.Follow = 2;
                g.ReplaySeek(r.Tick);
                break;
            case 120 when g.Replay is { } r:
                int thirty = 30 * 60 * Fix.TicksPerSecond;
                if (r.Timeline.EndTick > thirty) Seek(g, thirty);
                Seek(g, r.Timeline.EndTick);
                break;
        }
    }

    private static void Seek(GameMain g, int tick)
    {
        long t0 = Stopwatch.GetTimestamp();
        g.ReplaySeek(tick);
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "[Vantor] replay seek to {0}:{1:D2} took {2:F1} ms (hash {3:x16})",
            tick / 1800, tick / 30 % 60, ms, g.Replay!.Timeline.World.Hash()));
    }

    public bool AfterFrame(GameMain g, out int exitCode)
    {
        exitCode = 0;
        string? name = _frame switch { 20 => "_menu", 25 => "_list", 58 => "_x1", 118 => "_x16", 124 => "_end", _ => null };
        if (name != null)
        {
            if (Screenshot.Save(o.ReplayShotPrefix + name + ".png")) _written++;
            else _failed.Add(name);
        }
        if (++_frame <= 124 && _failed.Count == 0) return true;
        foreach (string f in _failed) Console.Error.WriteLine("vantor: replay shot failed: " + f);
        exitCode = _written == 5 && _failed.Count == 0 ? 0 : 1;
        return false;
    }
}
