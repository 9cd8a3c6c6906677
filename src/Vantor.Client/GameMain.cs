using System.Numerics;
using Raylib_cs;
using Vantor.Client.Engine;
using Vantor.Client.Platform;
using Vantor.Client.View;

namespace Vantor.Client;

/// <summary>
/// The first main loop: opens the window, builds a match and watches it, stepping the world at
/// 30 ticks per second with interpolation and following a hero with the match camera.
/// </summary>
public sealed partial class GameMain
{
    public const float TickDt = 1f / 30f;
    public const int MaxTicksPerFrame = 5;

    private readonly Options _o;
    private readonly Window _win;
    private readonly Gfx _gfx;
    private readonly Renderer _renderer = new();
    private readonly Camera _cam = new() { FovY = 24f, Near = 0.5f, Far = 120f };
    private Play.BotMatch _match = null!;
    private WorldView _view = null!;
    private float _acc;
    private int _follow;
    private float _zoom = 1f;
    private readonly FrameStats _stats;
    private double _syncMs, _drawMs;
    private long _tickAlloc;

    private GameMain(Options o, Window win)
    {
        _o = o;
        _win = win;
        _gfx = new Gfx();
        _stats = new FrameStats(Math.Max(o.Frames, 1));
    }

    public static int Run(Options o)
    {
        // The watched bot match keeps its own loop; everything else is the playable game.
        bool watch = o.WatchPrefix != null;
        if (watch) o.ShotPrefix = o.WatchPrefix;
        bool shot = o.ShotPrefix != null || o.Script != null;
        int w = o.SizeGiven ? o.Width : shot ? 1920 : 1280, h = o.SizeGiven ? o.Height : shot ? 1080 : 720;
        using var win = new Window(w, h, "Vantor", o.Msaa);
        if (!win.Open) { Console.Error.WriteLine("vantor: could not open a window: " + (Window.NoDisplayReason() ?? "the platform refused")); return 1; }
        var game = new GameMain(o, win);
        if (!watch)
        {
            if (o.ShotPrefix != null) game._script = new Automation.Tour(o);
            else if (o.Script != null) game._script = new Automation.ScriptedRun(o);
            else if (o.OnlineShotPrefix != null) game._script = new Automation.OnlineShot(o);
        }
        try { return watch ? game.Loop() : game.PlayLoop(); }
        finally { game._gfx.Dispose(); }
    }

    private static Vantor.Sim.GameData? _content;
    private static bool _contentTried;

    /// <summary>The shipped content, loaded once; null (with a note) when it does not load.</summary>
    public static Vantor.Sim.GameData? Content
    {
        get
        {
            if (_contentTried) return _content;
            _contentTried = true;
            try { _content = Vantor.Content.GameContent.Load(); }
            catch (Exception e) { Console.Error.WriteLine("vantor: content did not load, using built-in units: " + e.Message); }
            return _content;
        }
    }

    private void NewMatch()
    {
        if (_view is not null)
        {
            _view.Destroy(_gfx.Release);
            _gfx.Release(_view.FogTexture);
            _gfx.Release(_view.MiniTexture);
        }
        WorldView.DebugPose = _o.Pose;
        WorldView.DetailedModels = !_o.NoModels;
        WorldView.Shadows = !_o.NoShadows;
        WorldView.FogUpdates = !_o.NoFog;
        _match = Play.BotMatch.Create(20261127, Content ?? throw new InvalidOperationException("the shipped content did not load"), _o.FullMap);
        // The picture tour starts where the first waves meet.
        if (_o.ShotPrefix != null)
            for (int t = 0; t < 14 * 30; t++) _match.Step();
        _view = new WorldView(_match.World, () => _win.Time) { ViewTeam = 0 };
        if (_o.NoProps) _view.ShowProps(false);
        _view.Sync(0f, 100f);
        _follow = 0;
        if (_o.Hero != null)
            for (int k = 0; k < _match.Heroes.Length; k++)
                if (_match.World.Def[_match.Heroes[k]]?.Id == _o.Hero) _follow = k;
        PlaceCamera(1f);
    }

    private int Loop()
    {
        NewMatch();
        bool shot = _o.ShotPrefix != null;
        // Screenshot moments in seconds of match time, with the camera action taken before each.
        float[] at = [1.5f, 4f, 6.5f, 9f];
        string[] names = ["_start", "_fight", "_far", "_hero"];
        int next = 0, written = 0;
        float matchTime = 0f;
        int measured = 0;
        long allocStart = 0;
        while (!_win.ShouldClose)
        {
            _win.BeginFrame(_cam);
            long t0 = Window.Ticks;
            float dt = _win.FrameCount <= 2 ? TickDt : _win.FrameTime;
            if (!shot) HandleInput();
            Step(dt);
            matchTime += dt;
            _cam.Width = _win.Width;
            _cam.Height = _win.Height;
            long d0 = Window.Ticks;
            _renderer.Draw(_view.Root, _cam, _gfx);
            _drawMs += Window.TicksToMs(Window.Ticks - d0);
            HealthBars.Draw(_win, _cam, _view, _acc / TickDt);
            DrawOverlay();
            if (shot)
            {
                if (next < at.Length && matchTime >= at[next])
                {
                    if (Screenshot.Save(_o.ShotPrefix + names[next] + ".png")) written++;
                    next++;
                    if (next == 2) _zoom = 1.8f;
                    if (next == 3)
                    {
                        // The last picture comes from a match built afresh, so ending one is exercised too.
                        NewMatch();
                        _zoom = 1f;
                        _follow = (_follow + 5) % _match.Heroes.Length;
                    }
                }
                if (next == at.Length)
                {
                    if (measured == 0) { allocStart = GC.GetAllocatedBytesForCurrentThread(); _syncMs = _drawMs = 0; _tickAlloc = 0; }
                    _stats.Add(Window.TicksToMs(Window.Ticks - t0) + 0, _win.FrameTime * 1000.0);
                    measured++;
                }
            }
            _win.EndFrame();
            if (shot && measured >= _o.Frames) break;
        }
        if (shot)
        {
            long alloc = GC.GetAllocatedBytesForCurrentThread() - allocStart;
            int n = Math.Max(measured, 1);
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"[Vantor] shots {written} · {_win.Width}x{_win.Height} · {_stats.Summary()} · view sync {_syncMs / n:F2} ms · scene submit {_drawMs / n:F2} ms ({_gfx.DrawCalls} draws) · allocated {(alloc - _tickAlloc) / n} B/frame by the client and {_tickAlloc / n} B/frame by the match's ticks, over {measured} frames"));
            return written == at.Length ? 0 : 1;
        }
        return 0;
    }

    private void HandleInput()
    {
        float wheel = Input.Wheel;
        if (wheel != 0f) _zoom = Math.Clamp(_zoom - wheel * 0.1f, 0.4f, 2.5f);
        if (Input.KeyPressed(KeyboardKey.Tab) || Input.KeyPressed(KeyboardKey.H))
            _follow = (_follow + 1) % _match.Heroes.Length;
    }

    /// <summary>The view shows the followed hero's team; on team 1 the camera looks from the other side.</summary>
    private bool Flip => _match.World.Team[_match.Heroes[_follow]] == 1;

    private void FollowTeam()
    {
        int team = _match.World.Team[_match.Heroes[_follow]];
        if (_view.ViewTeam != team) _view.SetViewTeam(team);
    }

    private void Step(float frameTime)
    {
        _acc += MathF.Min(frameTime, 0.25f);
        int ticks = 0;
        while (_acc >= TickDt && ticks < MaxTicksPerFrame)
        {
            _acc -= TickDt;
            _view.CapturePrevious();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            _match.Step();
            _tickAlloc += GC.GetAllocatedBytesForCurrentThread() - a0;
            var vis = _match.World.Visuals;
            for (int k = 0; k < vis.Count; k++)
                if (vis[k].Kind == Vantor.Sim.Visual.Death) _view.Died(vis[k].Source);
            ticks++;
        }
        long s0 = Window.Ticks;
        FollowTeam();
        _view.Sync(_acc / TickDt, frameTime);
        _syncMs += Window.TicksToMs(Window.Ticks - s0);
        PlaceCamera(Math.Clamp(10f * frameTime, 0f, 1f));
    }

    private void PlaceCamera(float follow)
    {
        int me = _match.Heroes[_follow];
        Vector3 p = _view.UnitPosition(me, _acc / TickDt);
        GameCamera.Place(_cam, p, _zoom, Flip, follow);
    }

    private void DrawOverlay()
    {
        int h = _win.Height;
        int mapW = h / 4 * _match.World.Map.Width / Math.Max(_match.World.Map.Height, 1);
        _gfx.DrawTexture(_view.MiniTexture, 16, 16, mapW, h / 4, Flip);
        string id = _match.World.Def[_match.Heroes[_follow]]?.Id ?? "";
        _win.DrawText(id, 16, h / 4 + 24, h / 30, new Color32(255, 240, 200));
    }
}
