/*
 * Plays back a recorded match through the fields and views a live match uses. OpenReplay loads a
 * timeline, puts its world in _w and its first hero in _me, and sets _watching. ReplayFrame then
 * reads input, steps the ticks that are due and syncs the view, while DrawReplay paints the bar or
 * the end screen. A report can also arrive by download: OpenReplayArgument starts the request and
 * PollFetchedReplay opens the result in a later frame. A non-null _replay means a replay is open;
 * CloseReplay disposes and clears it.
 */
using System.Numerics;
using Vantor.Client.Controls;
using Vantor.Client.Play;
using Vantor.Client.View;
using Vantor.Report;
using Vantor.Scenarios;
using Vantor.Sim;

namespace Vantor.Client;

/// <summary>Watching a recorded match from the history, a file or the match service.</summary>
public sealed partial class GameMain
{
    private ReplayPlayer? _replay;
    private ReplayPlayerBar? _replayBar;
    private bool _replayScore;

    public ReplayPlayer? Replay => _replay;

    /// <summary>Opens a match report to watch; a report that does not replay says why on the menu.</summary>
    public bool OpenReplay(string reportJson, string title)
    {
        ReplayTimeline t;
        // Loading comes before LeaveMatch, so a report that fails to load leaves the current match
        // untouched.
        try { t = ReplayTimeline.Load(_data, reportJson); }
        catch (ReportReplay.BadReport e)
        {
            _ctl.SendState = Loc.T("Không mở được trận: ") + e.Message;
            return false;
        }
        // Must run while _w, _me and _watching still describe the old match, because MatchLeft
        // reads them to report it and keep its log.
        LeaveMatch();
        _loading = "";
        _replay = new ReplayPlayer(t, title);
        _replayBar ??= new ReplayPlayerBar(_painter);
        _replayScore = false;
        _w = t.World;
        _five = _replay.Heroes.Length > 2;
        _me = _replay.Heroes[0];
        _watching = true;
        BindMatch(_w.Def[_me]?.Id ?? "", 0, record: false);
        _endGraphs ??= new Hud.EndGraphs(_painter);
        // The lambda captures this local, not the field, which CloseReplay sets to null.
        ReplayPlayer shown = _replay;
        _hud.End.Graphs = () => _endGraphs.Draw(shown.Graphs, shown.Timeline.World, 0);
        _hud.End.ShowGraphs = true;
        ReplayVision();
        _pview!.Sync(0f, 100f);
        PlaceMatchCamera(1f);
        return true;
    }

    /// <summary>The --replay argument: a report file, a match id, or a match's address on the match service.</summary>
    private void OpenReplayArgument(string arg)
    {
        // An existing file wins over a match id, so a file named with digits only is read from
        // disk.
        if (File.Exists(arg))
        {
            string text;
            try { text = File.ReadAllText(arg); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _ctl.SendState = Loc.T("Không mở được trận: ") + e.Message;
                return;
            }
            OpenReplay(text, ReplayPlayer.TitleOf(MatchHistory.Read(arg), Path.GetFileNameWithoutExtension(arg)));
            return;
        }
        string? url = MatchAddress(arg, MatchUrl);
        if (url == null)
        {
            _ctl.SendState = Loc.T("Không mở được trận: ") + arg;
            return;
        }
        _ctl.SendState = Loc.T("Đang tải trận…");
        // The request is not awaited. A second call replaces the task, and the earlier answer is
        // then never polled.
        _fetched = Http.GetStringAsync(url);
        _fetchedTitle = arg;
    }

    private Task<string>? _fetched;
    private string _fetchedTitle = "";

    /// <summary>
    /// Where to fetch a match: a bare id under the match service, or an address on the match service's own site
    /// (its scheme, host and port, under its path); anything else is refused.
    /// </summary>
    public static string? MatchAddress(string arg, string matchService)
    {
        // Leaves exactly one trailing slash, so an id can be appended directly: "12345" gives root
        // + "12345".
        string root = matchService.TrimEnd('/') + "/";
        if (arg.Length is > 0 and <= 20 && arg.All(char.IsAsciiDigit)) return root + arg;
        return UpdateCheck.OnSite(arg, root) ? arg : null;
    }

    /// <summary>
    /// Clears _fetched before acting, so one download is handled once. Result cannot block here
    /// because the task has completed. A cancelled task, such as a timeout, has no Exception, hence
    /// the empty fallback text.
    /// </summary>
    private void PollFetchedReplay()
    {
        if (_fetched is not { IsCompleted: true } f) return;
        _fetched = null;
        if (f.IsCompletedSuccessfully) OpenReplay(f.Result, _fetchedTitle);
        else _ctl.SendState = Loc.T("Không mở được trận: ") + (f.Exception?.InnerException?.Message ?? "");
    }

    /// <summary>Shows one team's vision (0, 1) or everything (2).</summary>
    public void SetReplayVision(int team)
    {
        _replay!.Vision = team;
        ReplayVision();
    }

    /// <summary>
    /// Pushes the player's Vision to the world view and effects; call it after Vision changes, or
    /// they keep showing the previous team.
    /// </summary>
    private void ReplayVision()
    {
        int team = _replay!.Vision;
        _pview!.SetViewTeam(team);
        if (_vfx != null) _vfx.ViewTeam = team;
    }

    /// <summary>One frame of a replay: its controls, its ticks, the view and the camera.</summary>
    private void ReplayFrame(float dt)
    {
        ReplayPlayer r = _replay!;
        WorldView view = _pview!;
        ReplayInput(r);
        // Input may have left the match and closed the replay, so r must not be advanced any more.
        if (_replay == null) return;
        int n = r.Advance(dt);
        for (int k = 0; k < n && !r.Timeline.AtEnd; k++)
        {
            // Capture comes before the step so Sync can blend the last two ticks by _alpha. Kills
            // and visuals are read per tick, since one frame may run several.
            view.CapturePrevious();
            r.Timeline.Step();
            ReadKills();
            ReadVisuals();
        }
        _alpha = r.Alpha;
        int u = r.FollowedUnit;
        // A negative unit means a free camera. It starts at the last followed unit, and only on
        // the switch, so later panning is not reset.
        if (u >= 0) { _me = u; _camFree = false; }
        else if (!_camFree) { _camFree = true; _camX = _w!.X[_me]; _camY = _w.Y[_me]; }
        if (_camFree) PanReplayCamera(dt);
        _seat.Me = _me;
        view.Sync(_alpha, dt);
        PlaceMatchCamera(Math.Clamp(10f * dt, 0f, 1f));
        UpdateVfx();
    }

    private void ReplayInput(ReplayPlayer r)
    {
        DeskInput keys = _in.Keys;
        if (keys.WasPressed(Key.Escape)) { LeaveMatch(); return; }
        if (keys.WasPressed(Key.Centre)) r.Paused = !r.Paused;
        if (keys.WasPressed(Key.Up)) r.Faster(1);
        if (keys.WasPressed(Key.Down)) r.Faster(-1);
        if (keys.WasPressed(Key.Left)) ReplaySeek(r.Tick - 10 * Fix.TicksPerSecond);
        if (keys.WasPressed(Key.Right)) ReplaySeek(r.Tick + 10 * Fix.TicksPerSecond);
        // Tab shows the score while held and releasing it closes the score, even one opened from
        // the bar.
        _replayScore = keys.IsDown(Key.Tab) || (_replayScore && !keys.WasReleased(Key.Tab));
        if (keys.Wheel != 0) _dbgZoomUser = Math.Clamp(_dbgZoomUser - keys.Wheel * 0.1f, 0.5f, 2f);
        if (!_in.Mouse.Pressed || _win.FrameCount == _leftMatchFrame) return;
        // Flips y to count from the opposite edge: at height 1080, 80 becomes 1000.
        var at = new Vector2(_in.Mouse.Pos.X, _win.Height - _in.Mouse.Pos.Y);
        if (ReplayEndShown)
        {
            if (_hud.End.Tap(at)) LeaveMatch();
            return;
        }
        switch (_replayBar!.Tap(at, r, out int tick))
        {
            case ReplayTap.Back: LeaveMatch(); break;
            case ReplayTap.Seek: ReplaySeek(tick); break;
            case ReplayTap.PlayPause:
                // Reached only when the recording ended without a winner, as a finished match
                // shows its end screen and returns above. Play then restarts from tick 0.
                if (r.Timeline.AtEnd) { ReplaySeek(0); r.Paused = false; }
                else r.Paused = !r.Paused;
                break;
            case ReplayTap.Slower: r.Faster(-1); break;
            case ReplayTap.Faster: r.Faster(1); break;
            case ReplayTap.Vision:
                r.NextVision();
                ReplayVision();
                break;
            case ReplayTap.Camera: r.NextCamera(); break;
            case ReplayTap.Score: _replayScore = !_replayScore; break;
        }
    }

    /// <summary>
    /// Jumps to a tick and rebuilds the view from the world there. CapturePrevious follows the
    /// rebuild so the next frame does not blend from positions before the jump.
    /// </summary>
    public void ReplaySeek(int tick)
    {
        ReplayPlayer r = _replay!;
        r.Seek(tick);
        _pops.Clear();
        _pview!.Rebuild();
        _pview.UpdateFog(100f);
        _pview.CapturePrevious();
        _pview.Sync(0f, 100f);
    }

    private void PanReplayCamera(float dt)
    {
        if (_script != null || !_win.Focused) return;
        World w = _w!;
        // The band is 0.6% of the height but at least 3 pixels: about 6.5 at 1080, and 3 below a
        // height of 500.
        float edge = Math.Max(3f, 0.006f * _win.Height);
        Vector2 m = _in.Keys.Pointer;
        int sx = m.X <= edge ? -1 : m.X >= _win.Width - 1 - edge ? 1 : 0;
        int sy = m.Y <= edge ? 1 : m.Y >= _win.Height - 1 - edge ? -1 : 0;
        float step = PanSpeed * dt;
        _camX = Math.Clamp(_camX + (int)(sx * step), 0, w.Map.Width * w.Map.CellSub - 1);
        _camY = Math.Clamp(_camY + (int)(-sy * step), 0, w.Map.Height * w.Map.CellSub - 1);
    }

    /// <summary>At the end of a finished match the replay shows its end screen, graphs first.</summary>
    private bool ReplayEndShown => _replay is { Timeline.AtEnd: true } && _w!.Winner >= 0;

    private void DrawReplay()
    {
        ReplayPlayer r = _replay!;
        if (ReplayEndShown)
        {
            // With no local player, the result is told from team 0's side, as are the graphs.
            _hud.End.Draw(_w!.Winner == 0);
            return;
        }
        if (_replayScore)
        {
            // Open only for this call, so the flag does not outlast the replay's own _replayScore.
            _hud.ScoreOpen = true;
            _hud.DrawOverlay();
            _hud.ScoreOpen = false;
        }
        _painter.L = _top;
        _replayBar!.Draw(r, _w!);
        _painter.L = _ui;
    }

    /// <summary>Shows the replay list (scripts).</summary>
    public void ShowReplayList()
    {
        _menus.Replays.Show(_history.List());
        _menus.Show(Vantor.Client.Menus.MenuScreen.Replays);
    }

    public void OpenReplayFile(string path) => OpenReplayArgument(path);

    /// <summary>
    /// Does nothing when no replay is open, so MatchLeft can call it after live matches too.
    /// </summary>
    private void CloseReplay()
    {
        _replay?.Dispose();
        _replay = null;
    }
}
