using System.Numerics;
using Vantor.Client.Automation;
using Vantor.Client.Controls;
using Vantor.Client.Engine;
using Vantor.Client.Platform;
using Vantor.Client.Play;
using Vantor.Client.Ui;
using Vantor.Client.View;
using Vantor.Sim;

namespace Vantor.Client;

/// <summary>
/// The main object: opens the window and runs the one main loop — input, the frame step, the world, the
/// interface — for the menus, a match being played, and a bot match being watched. Its input comes from one
/// input source: the platform's devices, or a script when an automated mode drives the game.
/// </summary>
public sealed partial class GameMain
{
    public const float TickDt = TickPacer.TickDt;

    private readonly Options _o;
    private readonly Window _win;
    private readonly Gfx _gfx;
    private readonly GameData _content;
    private readonly IInputSource _input;
    private readonly FrameInput _in = new();
    private readonly ViewSwitches _switches;
    private readonly Renderer _renderer = new();
    private readonly Camera _cam = new() { FovY = 24f, Near = 0.5f, Far = 120f };
    private readonly GpuTimer _gpuTimer = new();

    /// <summary>The automated mode driving the game, or null when a player does.</summary>
    private readonly IPlayScript? _script;

    private GameMain(Options o, Window win, GameData content, IInputSource input, IPlayScript? script, Settings settings)
    {
        _o = o;
        _settings = settings;
        _win = win;
        _gfx = new Gfx();
        _content = content;
        _input = input;
        _script = script;
        _switches = new ViewSwitches { DebugPose = o.Pose };
    }

    public static int Run(Options o, GameData? content)
    {
        if (content == null) { Console.Error.WriteLine("vantor: the game content did not load"); return 1; }
        var scripted = new ScriptedInput();
        IPlayScript? script = o.ReplayShotPrefix != null ? new ReplayShot(o)
            : o.WatchPrefix != null ? new Watch(o, scripted)
            : o.ShotPrefix != null ? new Tour(o, scripted)
            : o.Script != null ? new ScriptedRun(o, scripted)
            : o.OnlineTest ? new OnlineTest(o, scripted)
            : o.ReplayTest ? new ReplayTest(o, scripted)
            : o.PartyRole != null ? new PartyTest(o, scripted)
            : o.SocialShot != null ? new SocialShot(o, scripted)
            : null;
        bool shot = o.ReplayShotPrefix != null || o.WatchPrefix != null || o.ShotPrefix != null || o.Script != null || o.SocialShot != null;
        var settings = Settings.Load(Settings.DefaultPath());
        // A player's window comes back at the size and with the switches it had; automated modes keep their fixed ones.
        bool player = script == null;
        int w = o.SizeGiven ? o.Width : shot ? 1920 : player ? Math.Max(settings.GetInt("window_w", 1280), 640) : 1280;
        int h = o.SizeGiven ? o.Height : shot ? 1080 : player ? Math.Max(settings.GetInt("window_h", 720), 360) : 720;
        bool msaa = o.Msaa && (!player || settings.GetInt("msaa", 1) != 0);
        using var win = new Window(w, h, "Vantor", msaa, o.Verbose, player && settings.GetInt("vsync", 0) != 0);
        if (!win.Open) { Console.Error.WriteLine("vantor: could not open a window: " + (Window.NoDisplayReason() ?? "the platform refused")); return 1; }
        // An automated mode runs as fast as the machine draws; a player gets the frame cap.
        win.SetTargetFps(script != null ? 0 : MatchPlan.TargetFps(0, false));
        var game = new GameMain(o, win, content, script != null ? scripted : new PlatformInput(), script, settings);
        try { return game.MainLoop(); }
        finally { game._gfx.Dispose(); }
    }

    /// <summary>The time the last frame stepped, in seconds.</summary>
    public float FrameTime { get; private set; }

    /// <summary>What the frames cost since the last <see cref="FrameCosts.Reset"/>, for the measuring modes.</summary>
    public readonly FrameCosts Costs = new();

    private int MainLoop()
    {
        StartUp();
        int rc = 0;
        while (!_win.ShouldClose && !_quit)
        {
            _win.BeginFrame(_cam);
            _frameStart = Window.Ticks;
            _frameSim = _frameSync = _frameGui = _frameRender = 0;
            _gpuTimer.Begin();
            float dt = _win.FrameCount <= 2 ? TickDt : _script?.FrameTime ?? _win.FrameTime;
            FrameTime = dt;
            _fps = _fps <= 0 ? 1f / MathF.Max(dt, 1e-4f) : _fps * 0.95f + 0.05f / MathF.Max(dt, 1e-4f);
            _script?.BeforeFrame(this);
            _input.Read(_in, _win.Height);
            UpdateSocial();
            FrameStep(dt);
            _cam.Width = _win.Width;
            _cam.Height = _win.Height;
            if (_inMatch && _loading.Length == 0 && _pview != null)
            {
                long d0 = Window.Ticks;
                _renderer.Draw(_pview.Root, _cam, _gfx, _pview.Globals);
                double drawMs = Window.TicksToMs(Window.Ticks - d0);
                Costs.DrawMs += drawMs;
                _frameRender += drawMs;
                Costs.DrawCalls = _gfx.DrawCalls;
                if (_optBars) HealthBars.Draw(_win, _cam, _pview, _alpha);
                if (_watching && _replay == null) DrawWatchOverlay();
            }
            long u0 = Window.Ticks;
            UiPass();
            long u1 = Window.Ticks;
            UiLayer.RenderAll(_uig, _win.Width, _win.Height, _layers);
            _frameGui = Window.TicksToMs(u1 - u0);
            _frameRender += Window.TicksToMs(Window.Ticks - u1);
            FrameMeasured();
            if (_script != null && !_script.AfterFrame(this, out rc)) _quit = true;
            _gpuTimer.End();
            _win.EndFrame();
        }
        // Closing the program keeps the stored rejoin: the player may come back to the match after a restart.
        RememberWindow();
        _session?.Leave();
        LeaveMatch();
        _uig.Dispose();
        (_audio as IDisposable)?.Dispose();
        return rc;
    }

    // Watching a bot match.

    private bool _watching;

    /// <summary>Shows a match of bots only, following one of its heroes; no HUD, no controls.</summary>
    public void Watch(BotMatch match, int follow)
    {
        LeaveMatch();
        _loading = "";
        _w = match.World;
        _me = match.Heroes[follow];
        _watching = true;
        _session.StartLocal(_w, _me);
        _session.Loaded();
        BindMatch(_w.Def[_me]?.Id ?? "", 0, record: false);
        _pview!.Sync(0f, 100f);
        PlaceMatchCamera(1f);
    }

    /// <summary>The watched match's minimap and the followed hero's id, top left.</summary>
    private void DrawWatchOverlay()
    {
        World w = _w!;
        int h = _win.Height;
        int mapW = h / 4 * w.Map.Width / Math.Max(w.Map.Height, 1);
        _gfx.DrawTexture(_pview!.MiniTexture, 16, 16, mapW, h / 4, MatchFlip);
        _win.DrawText(w.Def[_me]?.Id ?? "", 16, h / 4 + 24, h / 30, new Color32(255, 240, 200));
    }
}
