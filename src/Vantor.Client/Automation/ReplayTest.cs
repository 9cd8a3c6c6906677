using System.Globalization;

namespace Vantor.Client.Automation;

/// <summary>
/// Plays an offline 5v5 as sylra by random commands (<see cref="RandomPlay"/>, seeded with 5) for 129 steps,
/// sends the match report so that the service can replay it, then uploads the log and prints its status.
/// Time is the match's own: each frame steps one tick, so the run is the same on any machine.
/// </summary>
public sealed class ReplayTest : IPlayScript
{
    public const int Steps = 129;
    public const double StartSeconds = 1, LogAfterSeconds = 3, GiveUpSeconds = 60;

    private readonly RandomPlay _play = new(5, attackAndBuy: true);
    private double _time, _nextStep, _reportedAt = -1;
    private bool _started, _logAsked;
    private long _askedAt;
    private volatile string? _log;

    // The scripted input stays empty: the test gives its commands directly.
    public ReplayTest(Options o, ScriptedInput input) { }

    public float? FrameTime => GameMain.TickDt;

    public void BeforeFrame(GameMain g)
    {
        _time += GameMain.TickDt;
        if (!_started)
        {
            if (_time < StartSeconds) return;
            _started = true;
            g.StartOffline("sylra", five: true);
            return;
        }
        if (g.MatchWorld == null || g.Loading || _reportedAt >= 0) return;
        if (_nextStep == 0) _nextStep = _time;
        if (_time < _nextStep) return;
        _nextStep += RandomPlay.StepSeconds;
        _play.Next(g);
        if (_play.Step < Steps) return;
        _reportedAt = _time;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"[Vantor] replaytest match tick {g.MatchWorld.Tick} commands {g.MatchWorld.Recorded.Count} hash {g.MatchWorld.Hash():x16}"));
        g.ReportMatch();
    }

    public bool AfterFrame(GameMain g, out int exitCode)
    {
        exitCode = 0;
        if (_reportedAt < 0) return true;
        if (!_logAsked && _time - _reportedAt >= LogAfterSeconds)
        {
            _logAsked = true;
            g.SendLog(status => _log = status);
        }
        // The answers come over the network: wait for them in real time.
        if (_askedAt == 0) _askedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        bool timedOut = System.Diagnostics.Stopwatch.GetElapsedTime(_askedAt).TotalSeconds > GiveUpSeconds;
        if (_log == null && !timedOut) return true;
        Console.WriteLine("[Vantor] replaytest " + (_log ?? "hết giờ chờ"));
        exitCode = _log != null && _log.StartsWith(g.Touch.Loc.T("ĐÃ GỬI: "), StringComparison.Ordinal) ? 0 : 1;
        return false;
    }
}
