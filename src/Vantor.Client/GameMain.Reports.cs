using Vantor.Client.Net;
using Vantor.Client.Platform;
using Vantor.Client.Play;
using Vantor.Report;
using Vantor.Sim;

namespace Vantor.Client;

/// <summary>Match reports, the local history, performance logs and the build check.</summary>
public sealed partial class GameMain
{
    /// <summary>A log larger than this goes without its replay; the service takes at most 4 MiB.</summary>
    public const int MaxLogBytes = 3 << 20;

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(40) };
    private readonly DeviceFacts _facts = new();
    private ReportClient _reports = null!;
    private MatchHistory _history = null!;
    private UpdateCheck _update = null!;
    private PerfLog? _perf;
    private readonly MatchGraphs _graphs = new();
    private Hud.EndGraphs? _endGraphs;
    public MatchGraphs Graphs => _graphs;
    /// <summary>The match last played, for a log sent from the menus after it.</summary>
    private World? _logWorld;
    private readonly ReportGate _reportGate = new();
    private volatile bool _sending;
    private volatile string _sendAnswer = "";

    public MatchHistory History => _history;
    public UpdateCheck Update => _update;
    public PerfLog? Perf => _perf;

    private string MatchUrl => _o.MatchUrl ?? _deploy.MatchUrl;

    private void InitReports()
    {
        string folder = Path.GetDirectoryName(_settings.Path ?? Settings.DefaultPath()) ?? ".";
        _history = new MatchHistory(Path.Combine(folder, "history"));
        _reports = new ReportClient(Http, new ReportOutbox(Path.Combine(folder, "outbox")), k => k == "log" ? _deploy.Reports : MatchUrl, () => _win.Time);
        _update = new UpdateCheck(_deploy.VersionUrl, _deploy.Download);
        // Once at start; the menu never waits for it.
        _ = _update.Check(Http, DateTime.UtcNow);
        if (_o.Replay != null) OpenReplayArgument(_o.Replay);
    }

    /// <summary>Every frame: unsent reports go out again now and then; a newer build shows its button.</summary>
    private void ReportsFrame()
    {
        if (_script == null) _reports.Frame();
        PollFetchedReplay();
        _painter.NewerBuild = _update.UpdateAvailable ? _update.LatestBuild.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        if (!_sending && _sendAnswer.Length > 0)
        {
            _ctl.SendState = _sendAnswer;
            _sendAnswer = "";
        }
    }

    private void OpenUpdate()
    {
        if (_update.UpdateAvailable) Browser.Open(_update.LatestUrl!);
    }

    /// <summary>A new performance log for the match about to start.</summary>
    private void StartPerf()
    {
        _perf = new PerfLog(_facts, () => _win.Time) { TargetFps = MatchPlan.TargetFps(0, false) };
        _reportGate.Reset();
        _graphs.Clear();
        _endGraphs ??= new Hud.EndGraphs(_painter);
        _hud.End.ShowGraphs = false;
        _hud.End.Graphs = () => _endGraphs.Draw(_graphs, _w!, _w!.Team[_me]);
    }

    private string Mode => _five ? "5v5" : "1v1";
    private int Humans => OnlineMatch ? _session.Mask : 1;

    /// <summary>The player leaves a match: its report goes, and its log stays sendable from the menus.</summary>
    private void MatchLeft()
    {
        ReportMatch();
        if (!_watching && _perf != null) _logWorld = _w;
        CloseReplay();
    }

    /// <summary>Sends the match report once, for a match of at least a minute, and keeps it in the history.</summary>
    public void ReportMatch()
    {
        World? w = _w;
        if (!_reportGate.Take(w, _benchRun || _watching)) return;
        string body = MatchReport.Build(w!, Mode, OnlineMatch, Humans, w!.Team[_me], _matchSeed, BuildInfo.Version,
            _facts.DeviceModel, _me, OnlineMatch ? _session.Names : null);
        try { _history.Add(body, DateTime.UtcNow); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("vantor: the match was not kept in the history: " + e.Message);
        }
        _ = _reports.Send("match", body);
    }

    private MatchReport.Net NetFigures()
    {
        if (!OnlineMatch) return new MatchReport.Net();
        LockstepSession s = _session;
        int n = Math.Max(1, s.DelayN);
        return new MatchReport.Net(s.Net?.Transport ?? "", 0, s.DelayN > 0 ? s.DelaySum / n : 0, s.DelayMax,
            s.DelayN > 0 ? s.DelayNetSum / n : 0, s.DelayN > 0 ? s.DelayBufSum / n : 0, s.Net?.RttMs ?? 0, s.Url, s.DelayN, s.Desync);
    }

    /// <summary>Uploads this match's performance log with its replay, offline and online alike; <paramref name="done"/> gets the status shown.</summary>
    public void SendLog(Action<string>? done = null)
    {
        World? w = _w ?? _logWorld;
        if (_sending || w == null || _perf == null) return;
        _sending = true;
        _ctl.SendState = Loc.T("đang gửi…");
        string note = (w.Def[_me]?.Id ?? "") + " trận " + w.Tick / Fix.TicksPerSecond + " s"
            + (w.Winner >= 0 ? w.Winner == w.Team[_me] ? " thắng" : " thua" : "");
        string summary = _perf.Summary(w, PerfReport.Version);
        string data = _perf.DataBody(w);
        string replay = MatchReport.ReplayBody(w, Mode, _matchSeed, OnlineMatch, Humans, w.Team[_me], NetFigures(), _benchRun);
        string body = PerfReport.Body(_facts, "log", note, summary, data + "," + replay);
        if (body.Length > MaxLogBytes) body = PerfReport.Body(_facts, "log", note + " (no replay: too long)", summary, data);
        string sent = Loc.T("ĐÃ GỬI: "), failed = Loc.T("LỖI GỬI: ");
        _ = _reports.Send("log", body, (ok, text) =>
        {
            _sendAnswer = (ok ? sent : failed) + text;
            _sending = false;
            done?.Invoke(_sendAnswer);
        });
    }

    /// <summary>Feeds the performance log one frame of a match.</summary>
    private void PerfFrame(float dt)
    {
        if (_perf == null || _w == null || !_inMatch || _loading.Length > 0) return;
        _graphs.Sample(_w);
        _perf.Hitch(dt, _w.Tick / (double)Fix.TicksPerSecond, _w.Count, 0);
        _perf.Frame(dt, _w.Count);
    }
}
