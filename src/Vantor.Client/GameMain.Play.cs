/*
 * Runs the playable side of the game: StartUp wires data, interface, controls and services once,
 * then FrameStep advances the loading, the draft or the match. A match goes from LoadMatch through
 * StepLoading to NewMatch or NewOnlineMatch, both of which end in BindMatch, and LeaveMatch takes
 * it down. The fields _w, _me, _inMatch and _pview tell which stage holds; input can end a match
 * in the middle of a frame, so FrameStep checks them again as it goes. Player commands reach the
 * session through Do, and the session's pump advances the match.
 */
using System.Numerics;
using Vantor.Client.Art;
using Vantor.Client.Automation;
using Vantor.Client.Controls;
using Vantor.Client.Engine;
using Vantor.Client.Hud;
using Vantor.Client.Menus;
using Vantor.Client.Platform;
using Vantor.Client.Play;
using Vantor.Client.Text;
using Vantor.Client.Ui;
using Vantor.Client.View;
using Vantor.Scenarios;
using Vantor.Sim;

namespace Vantor.Client;

/// <summary>The playable game: menus, draft, loading, the match with its controls, HUD and pop-ups.</summary>
public sealed partial class GameMain
{
    // Match.
    private GameData _data = null!;
    /// <summary>
    /// Null until a match is built and null again after LeaveMatch, so code that can run outside a
    /// match checks it first.
    /// </summary>
    private World? _w;
    /// <summary>
    /// The player's slot in the world's per-unit arrays such as Team, X and Y; it means nothing
    /// while there is no world.
    /// </summary>
    private int _me;
    private bool _inMatch, _five = true, _benchRun;
    private string _heroId = "";
    private ulong _matchSeed;
    private string[]? _teamBlue, _teamRed;
    private int _leftMatchFrame = -1;
    private WorldView? _pview;
    private AimView? _aim;
    private VfxView? _vfx;
    private Audio.Sfx _sfx = null!;
    private Audio.IAudioOut _audio = Audio.SilentAudio.Instance;

    // Loading.
    private string _loading = "";
    /// <summary>
    /// Both are −1 when idle. _loadStep runs from 0 to 3, and _warmStep counts the frames spent in
    /// step 3.
    /// </summary>
    private int _loadStep = -1, _warmStep = -1;
    private bool _warmFont = true;
    private string _loadHero = "";

    // Screens.
    private MenuFlow _menus = null!;
    private Draft? _draft;
    /// <summary>
    /// Real time not yet spent on draft ticks; the offline draft and the server draft's countdown
    /// both draw on it.
    /// </summary>
    private float _draftAcc;
    private bool _quit;

    // Services.
    private Loc Loc { get; set; } = new();
    private readonly Settings _settings;
    private Deploy _deploy = null!;
    private UiGfx _uig = null!;
    private UiLayer _uiWorld = null!, _ui = null!, _top = null!;
    private UiLayer[] _layers = null!;
    private Painter _painter = null!;
    private readonly MatchSeat _seat = new();
    private MatchHud _hud = null!;
    private FontWarmup _warm = null!;
    private ArtBook _art = null!;
    private readonly TouchControls _ctl = new();
    private DesktopControls _desk = null!;
    private readonly PopRing _pops = new();
    /// <summary>How far the shown frame is between the last tick and the next, 0–1.</summary>
    private float _alpha;
    /// <summary>
    /// Above 0 it replaces the player's own zoom, and _dbgLook then shifts the point the camera
    /// looks at.
    /// </summary>
    private float _dbgZoom;
    private Vector3 _dbgLook;
    private double _tickMsSum;
    private int _tickCount, _statusFrame;
    private string _status = "";
    private float _fps;

    public World? MatchWorld => _w;
    public int MeSlot => _me;
    public bool InMatch => _inMatch;
    /// <summary>
    /// The shown text doubles as the flag: it is non-empty from LoadMatch until the last loading
    /// step clears it.
    /// </summary>
    public bool Loading => _loading.Length > 0;
    public MenuFlow Menus => _menus;
    public MatchHud Hud => _hud;
    public TouchControls Touch => _ctl;
    public Draft? CurrentDraft => _draft;
    public Camera Cam => _cam;
    public WorldView? View => _pview;
    public Window Win => _win;
    public GameData Data => _data;
    public Options Opt => _o;
    public float DebugZoom { get => _dbgZoom; set => _dbgZoom = value; }
    public Vector3 DebugLook { get => _dbgLook; set => _dbgLook = value; }

    /// <summary>
    /// Turns the view half round for a player on team 1, so camera panning must turn with it; a
    /// replay keeps the unturned view.
    /// </summary>
    private bool MatchFlip => _inMatch && _w != null && _w.Team[_me] == 1 && _replay == null;

    private void StartUp()
    {
        _audio = RaylibAudio.Open(Console.WriteLine);
        _sfx = new Audio.Sfx(_audio, _settings, () => _win.Time);
        _deploy = Deploy.Load(Path.Combine(AppContext.BaseDirectory, "deploy.json"));
        if (_o.Server != null) _deploy.UseServicesOf(_o.Server);
        // Applied after the server option, so an explicit match URL is the one that stays.
        if (_o.MatchUrl != null) _deploy.MatchUrl = _o.MatchUrl;
        _data = _content;
        string en = "";
        // Without the English texts the string stays empty and start-up goes on.
        try { en = Vantor.Content.GameContent.Read("en"); }
        catch (KeyNotFoundException) { }
        Loc = new Loc(en, _settings, Loc.SystemLanguage());
        if (_o.Lang >= 0) Loc.Set(_o.Lang);
        _ctl.Loc = Loc;
        _uiWorld = new UiLayer("UiWorld", 0);
        _ui = new UiLayer("UiHud", 1);
        _top = new UiLayer("UiTop", 2);
        _layers = [_uiWorld, _ui, _top];
        _uig = new UiGfx(_gfx);
        _cam.Clear = new Vector4(0.05f, 0.07f, 0.11f, 1f);
        _art = new ArtBook(_data) { Photographer = new PortraitPhotos(_gfx).Take };
        _art.Preload();
        _painter = new Painter(_ui, _top) { Data = _data, ArtSource = _art.Get, Loc = Loc };
        _hud = new MatchHud(_painter, _seat) { Now = () => _win.Time };
        _menus = new MenuFlow(_painter);
        _menus.Main.ServerName = ServerLabel(ServerIndex);
        _menus.Main.BuildVersion = Net.ClientVersion.Current;
        _warm = new FontWarmup(_painter, _uig);
        _menus.Main.SoundOn = _sfx.On;
        _menus.Main.Volume = _sfx.Volume;
        // The clock is passed as a function, so the controls read the window's time at the moment
        // they ask and not the time of start-up.
        _ctl.Now = () => _win.Time;
        _ctl.Sound = _sfx.Ui;
        _ctl.Do = Do;
        _ctl.HitTest = p => (_hud.Hit(p, out int k), k);
        _ctl.Other = OtherPress;
        _ctl.EndPress = EndPress;
        _desk = new DesktopControls(_ctl);
        if (_input is PlatformInput platform) platform.Bindings.Load(_settings);
        _showStats = _settings.GetInt("show_stats", 0) != 0;
        BindSettingsScreen();
        ApplyDisplaySettings();
        Pointer.KeepEscape();
        InitOnline();
        InitSocial();
        InitReports();
        // Comes after the session is set up. It only notes what to load; the following FrameStep
        // calls do the loading and need the session.
        if (_o.Bench) StartBenchmark();
    }

    /// <summary>
    /// The command sink: every command goes to the session. Offline the answer is the code the command gets,
    /// known before it is applied; online the command waits for the server's turn, so there is no answer yet.
    /// Refused commands are sent too: the recorded list keeps every command the player gave.
    /// </summary>
    public int Do(Command c)
    {
        // Without a world nothing is submitted and the answer is −1; online the code is 0 whatever
        // the command.
        if (_w == null) return -1;
        int code = OnlineMatch ? 0 : Commands.Check(_w, c);
        _session.Submit(c);
        return code;
    }

    // The frame step: offline and online matches both step through the session's pump.

    private void FrameStep(float dt)
    {
        DisplayKeys();
        ReportsFrame();
        if (!_inMatch || _loading.Length > 0)
        {
            // The session is pumped in the menus and while loading as well; its DraftOpened and
            // Started callbacks are what open the server's draft and begin loading an online
            // match.
            _session.Pump(dt);
            // Loading comes before either draft. A draft run by the server only counts its clock
            // down here, while an offline one is really stepped.
            if (_loading.Length > 0) StepLoading();
            else if (_draft is { Net: true } && _menus.Screen == MenuScreen.Draft) CountDownDraft(dt);
            else StepDraft(dt);
            return;
        }
        if (!_watching) ReadInput();
        // A press may have left the match.
        if (!_inMatch) return;
        if (_replay != null) { ReplayFrame(dt); return; }
        // Offline the pause menu holds the match; online it goes on.
        int n = _session.Pump(_pause == Paused.None || OnlineMatch ? dt : 0);
        // The match and its view are checked again after the pump, because the code below uses
        // both without further tests.
        if (!_inMatch || _pview == null) return;
        _tickMsSum += _session.FrameSimMs;
        _frameSim = _session.FrameSimMs;
        _tickCount += n;
        // Read after the pump, so the views are placed between the newest two ticks and not by
        // last frame's share.
        _alpha = _session.Alpha;
        long s0 = Window.Ticks;
        _pview.Sync(_alpha, dt);
        _frameSync = Window.TicksToMs(Window.Ticks - s0);
        Costs.SyncMs += _frameSync;
        // The follow factor grows with frame time: 0.02 s gives 0.2, and 0.1 s or more gives the
        // full 1 that StepLoading uses for the first placement.
        PlaceMatchCamera(Math.Clamp(10f * dt, 0f, 1f));
        UpdateAim();
        UpdateVfx();
    }

    private void ReadInput()
    {
        int h = _win.Height;
        // Window size, world, slot and flip are handed over before ReadStick, so that touches are
        // read against this frame's values even after a resize or a new match.
        _ctl.ScreenW = _win.Width;
        _ctl.ScreenH = h;
        _ctl.W = _w!;
        _ctl.Me = _me;
        _ctl.Flip = MatchFlip;
        _painter.ScreenW = _win.Width;
        _painter.ScreenH = h;
        // The mouse passes through AttackMoveClick first, which blanks a click that was spent on
        // an attack-move before the stick can see it.
        _ctl.ReadStick(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_in.Touches), AttackMoveClick(_in.Mouse));
        DeskInput keys = _in.Keys;
        if (keys.WasPressed(Key.Stats)) ShowStats(!_showStats);
        if (_pause != Paused.None)
        {
            PauseInput();
            return;
        }
        MoveCamera(keys);
        _desk.Update(keys, PickGround);
        // One wheel step changes the factor by 0.1 within 0.5 to 2, so a step of +1 from 1 gives
        // 0.9.
        if (_in.Keys.Wheel != 0) _dbgZoomUser = Math.Clamp(_dbgZoomUser - _in.Keys.Wheel * 0.1f, 0.5f, 2f);
        // Holding Tab keeps the scoreboard open and the first frame after release closes it. In
        // other frames it stays as the HUD button left it, which is why last frame's Tab state is
        // kept in _tabScore.
        _hud.ScoreOpen = _in.Keys.IsDown(Key.Tab) ? true : _tabScore ? false : _hud.ScoreOpen;
        _tabScore = _in.Keys.IsDown(Key.Tab);
        if (_in.Keys.WasPressed(Key.P)) { _hud.ShopOpen = !_hud.ShopOpen; if (_hud.ShopOpen) _hud.Shop.Reset(); }
        if (_in.Keys.WasPressed(Key.Escape))
        {
            // Escape undoes one thing at a time: an armed attack, then an aimed ability, then the
            // open panels. Only when none of these is left does it open the menu, and not once the
            // match has a winner.
            if (_desk.AttackArmed) _desk.AttackArmed = false;
            else if (_ctl.AimSlot >= 0) _ctl.ReleaseAim(true);
            else if (_hud.ShopOpen || _hud.ScoreOpen || _hud.InfoOpen) _hud.ShopOpen = _hud.ScoreOpen = _hud.InfoOpen = false;
            else if (_w!.Winner < 0) Pause(Paused.Menu);
        }
    }

    private float _dbgZoomUser = 1f;
    private bool _tabScore;

    // The camera follows my hero until the player pans it away (screen edges, the minimap); Space brings it back.
    private bool _camFree, _miniDrag;
    /// <summary>
    /// The map point a free camera looks at, in sub-units; without _camFree it is stale and the
    /// hero's position is used.
    /// </summary>
    private int _camX, _camY;
    /// <summary>Edge-pan speed, sub-units a second (about 28 m/s).</summary>
    private const float PanSpeed = 28f * 102400f;

    /// <summary>
    /// _swallowMouse stays set from the press that was spent on an attack-move until that button is
    /// released.
    /// </summary>
    private bool _swallowMouse, _showStats;

    private enum Paused { None, Menu, Confirm, Settings }
    private Paused _pause;

    /// <summary>
    /// Every change of the pause screen that needs the HUD told goes through here. Opening any of
    /// them also ends a running aim and disarms the attack, so no half-given order waits behind the
    /// menu.
    /// </summary>
    private void Pause(Paused p)
    {
        _pause = p;
        _hud.Pause.Confirming = p == Paused.Confirm;
        _hud.Pause.Online = OnlineMatch;
        if (p == Paused.Settings) { _menus.Settings.Reset(); _menus.Settings.OfferBenchmark = false; }
        if (p != Paused.None)
        {
            if (_ctl.AimSlot >= 0) _ctl.ReleaseAim(true);
            _desk.AttackArmed = false;
        }
    }

    /// <summary>While the pause menu or the settings show, input goes to them alone.</summary>
    private void PauseInput()
    {
        bool back = _in.Keys.WasPressed(Key.Escape);
        bool tap = _in.Mouse.Pressed;
        // The mouse counts y from the bottom and the menus from the top: in a window 1080 high, y
        // = 1000 becomes 80.
        var at = new Vector2(_in.Mouse.Pos.X, _win.Height - _in.Mouse.Pos.Y);
        if (_pause == Paused.Settings)
        {
            if (SettingsKeys()) return;
            SettingsAction a = tap ? _menus.Settings.Tap(at) : SettingsAction.None;
            if (tap && Bindings is { } keys) SaveBindings(keys);
            if (a == SettingsAction.SendLog) OtherPress(HudAction.SendLog, 0);
            // While the settings wait for something, Escape does not close them; otherwise Escape
            // and the Back button both return to the pause menu.
            if (a == SettingsAction.Back || (back && _menus.Settings.Waiting == null)) Pause(Paused.Menu);
            return;
        }
        if (back) { Pause(_pause == Paused.Confirm ? Paused.Menu : Paused.None); return; }
        if (!tap) return;
        _sfx.Ui(Audio.Sfx.Click, 0.6f);
        // Remembered before the tap, because Tap itself can switch the confirmation on or off; the
        // default case then brings _pause into line with it.
        bool confirming = _hud.Pause.Confirming;
        switch (_hud.Pause.Tap(at))
        {
            case PauseAction.Resume: Pause(Paused.None); break;
            case PauseAction.Settings: Pause(Paused.Settings); break;
            case PauseAction.Leave: LeaveMatch(); break;
            default:
                if (_hud.Pause.Confirming != confirming) _pause = _hud.Pause.Confirming ? Paused.Confirm : Paused.Menu;
                break;
        }
    }

    private void ShowStats(bool on)
    {
        _showStats = on;
        _statusFrame = 0;
        // Saved at once; StartUp reads the same key back, so the choice outlives the session.
        _settings.SetInt("show_stats", on ? 1 : 0);
        _settings.Save();
    }

    /// <summary>After A, the next click picks the attack-move's point (the minimap's too) and steers nothing.</summary>
    private PointerState AttackMoveClick(PointerState mouse)
    {
        // A press on the minimap or on open ground is used up here. A press on any other HUD
        // element takes neither branch, so it goes through as usual and the attack stays armed.
        if (_desk.AttackArmed && mouse.Pressed)
        {
            var top = new Vector2(mouse.Pos.X, _win.Height - mouse.Pos.Y);
            HudAction on = _hud.Hit(top, out _);
            if (on == HudAction.Minimap && _hud.MiniPoint(top, out float fx, out float fy))
            {
                World w = _w!;
                // Scaling by the size less one keeps a fraction of 1 on the map's last sub-unit
                // and not one past it.
                _desk.AttackMove((int)(fx * (w.Map.Width * (long)w.Map.CellSub - 1)), (int)(fy * (w.Map.Height * (long)w.Map.CellSub - 1)));
                _swallowMouse = true;
            }
            else if (on == HudAction.None)
            {
                var g = PickGround(top);
                // A pick that misses the ground gives no command, yet the attack is disarmed and
                // the click swallowed all the same.
                if (g.Item1) _desk.AttackMove(g.Item2, g.Item3);
                _desk.AttackArmed = false;
                _swallowMouse = true;
            }
        }
        if (!_swallowMouse) return mouse;
        // The flag falls in the frame of the release, but that frame still returns the bare
        // position, so the release is not seen either.
        if (!mouse.Down) _swallowMouse = false;
        return new PointerState { Pos = mouse.Pos };
    }

    private void MoveCamera(DeskInput keys)
    {
        World w = _w!;
        if (keys.WasPressed(Key.Centre)) _camFree = false;
        // A drag begun by OtherPress keeps steering the camera until the button is up, even though
        // no new press arrives.
        if (_miniDrag)
        {
            if (_in.Mouse.Down) LookAtMinimap(new Vector2(_in.Mouse.Pos.X, _win.Height - _in.Mouse.Pos.Y));
            else _miniDrag = false;
        }
        if (keys.RightPressed && _hud.MiniPoint(keys.Pointer, out float fx, out float fy))
        {
            // A right click on the minimap walks there; it is not a click on the ground behind it.
            keys.RightPressed = false;
            _ctl.LastDir = -1;
            Do(new Command(Command.MoveTo, _me, (int)(fx * (w.Map.Width * (long)w.Map.CellSub - 1)), (int)(fy * (w.Map.Height * (long)w.Map.CellSub - 1))));
        }
        // Edge panning is off while a script runs and while the window lacks focus, when a pointer
        // resting at the border means nothing.
        if (_script != null || !_win.Focused) return;
        // The border is 0.6 % of the window's height but at least 3 pixels: 1080 gives about 6.5,
        // and 400 gives 3 instead of 2.4.
        float edge = Math.Max(3f, 0.006f * _win.Height), dt = FrameTime;
        Vector2 m = keys.Pointer;
        int sx = m.X <= edge ? -1 : m.X >= _win.Width - 1 - edge ? 1 : 0;
        int sy = m.Y <= edge ? 1 : m.Y >= _win.Height - 1 - edge ? -1 : 0;
        if (sx == 0 && sy == 0) return;
        FreeCamera();
        // Scaled by frame time, so the speed does not depend on the frame rate: 0.02 s moves
        // 57,344 sub-units, about 0.56 m.
        float step = PanSpeed * dt;
        // Screen up is north on the map (smaller y), turned half round for the red side.
        int dx = (int)(sx * step), dy = (int)(-sy * step);
        if (MatchFlip) { dx = -dx; dy = -dy; }
        _camX = Math.Clamp(_camX + dx, 0, w.Map.Width * w.Map.CellSub - 1);
        _camY = Math.Clamp(_camY + dy, 0, w.Map.Height * w.Map.CellSub - 1);
    }

    private void FreeCamera()
    {
        // Starts from the hero's place, so the first pan moves on from there without a jump; a
        // camera already free keeps its point.
        if (_camFree) return;
        _camFree = true;
        _camX = _w!.X[_me];
        _camY = _w.Y[_me];
    }

    /// <summary>Centres the camera on the map point under a top-left-origin pixel of the minimap.</summary>
    private void LookAtMinimap(Vector2 pixel)
    {
        World w = _w!;
        _hud.MiniPoint(pixel, out float fx, out float fy);
        _camFree = true;
        _camX = (int)(fx * (w.Map.Width * (long)w.Map.CellSub - 1));
        _camY = (int)(fy * (w.Map.Height * (long)w.Map.CellSub - 1));
    }

    /// <summary>
    /// Takes a pixel with a top-left origin. The first item tells whether the ground was hit, and
    /// the coordinates count only when it is true; without a view there is no hit.
    /// </summary>
    private (bool, int, int) PickGround(Vector2 pixel)
    {
        if (_pview == null) return (false, 0, 0);
        bool hit = GroundPick.Pick(_cam, pixel, _pview.Terrain, out int x, out int y);
        return (hit, x, y);
    }

    private void PlaceMatchCamera(float follow)
    {
        // A free camera counts in play and in a replay; when watching without a replay the camera
        // stays on the unit in slot _me.
        Vector3 p = _camFree && (!_watching || _replay != null) ? _pview!.Terrain.ToWorld(_camX, _camY) : _pview!.UnitPosition(_me, _alpha);
        float z = _dbgZoomUser;
        if (_dbgZoom > 0)
        {
            z = _dbgZoom;
            p += _dbgLook;
        }
        GameCamera.Place(_cam, p, z, MatchFlip, follow);
    }

    private void UpdateAim()
    {
        if (_aim == null || _pview == null) return;
        World w = _w!;
        // An ability aimed by touch or drag comes before one previewed by a held key, and a
        // watcher gets no key preview. Without an ability in the slot the aim display is hidden.
        int slot = _ctl.AimSlot >= 0 ? _ctl.AimSlot : _watching ? -1 : _desk.PreviewSlot;
        AbilityInstance? a = slot >= 0 ? Abilities.Of(w, _me, slot) : null;
        if (a == null) { _aim.Hide(); return; }
        Vector3 hero = _pview.UnitPosition(_me, _alpha);
        Vector3 aim = hero, dir = Vector3.UnitZ;
        Vector3? target = null;
        int px, py, dx, dy;
        bool dragging;
        if (_ctl.AimSlot >= 0) dragging = _ctl.AimPoint(out px, out py, out dx, out dy);
        else
        {
            // A held cast key aims where the pointer is, as its release will cast.
            var g = PickGround(_in.Keys.Pointer);
            (dragging, px, py) = g;
            dx = px - w.X[_me];
            dy = py - w.Y[_me];
        }
        if (dragging)
        {
            aim = _pview.Terrain.ToWorld(px, py);
            // Map y grows to the south while world z grows to the north, hence the minus: dx = 0
            // with dy = −102400 gives the direction +z.
            var d = new Vector3(dx, 0, -dy);
            float len = d.Length();
            // A pointer right on the hero has no direction; zero is passed on instead of the NaN a
            // division would give.
            dir = len < 1e-5f ? Vector3.Zero : d / len;
            if (a.Def.Targeting == Targeting.Unit)
            {
                int t = _ctl.AimTarget(a, px, py);
                if (t >= 0) target = _pview.UnitPosition(t, _alpha);
            }
        }
        // The reach is turned from sub-units into metres, 102,400 to one, to match the world
        // positions passed beside it.
        _aim.Show(a, hero, aim, dir, Abilities.CastReach(w, _me, a) / 102400f, dragging, target);
    }

    private void UpdateVfx()
    {
        // Nothing advances while the benchmark measures with effects off, so FxMs gains no time
        // then.
        if (_vfx == null || !_optVfx) return;
        long f0 = Window.Ticks;
        _vfx.Update(_cam);
        Costs.FxMs += Window.TicksToMs(Window.Ticks - f0);
    }

    // Loading and the match lifecycle.

    /// <summary>Starts loading a match across the next frames.</summary>
    public void LoadMatch(string heroId)
    {
        // Only notes what to load. The line-ups, _five and _benchRun must be set before the build
        // in step 2, because NewMatch reads them there and not here.
        _loadHero = heroId;
        _loadStep = 0;
        _loading = Loc.T("Đang tải… icon");
    }

    private void StepLoading()
    {
        // Each call does one step and sets the text for the next, so a frame can show the label
        // before the slow work starts. Three calls lead up to and include the build; sixteen more
        // pass in the last step before the session is told that loading is done.
        switch (_loadStep)
        {
            case 0:
                _loading = Loc.T("Đang tải… shader");
                _loadStep = 1;
                break;
            case 1:
                _loading = Loc.T("Đang tải… bản đồ");
                _loadStep = 2;
                break;
            case 2:
                if (OnlineMatch) NewOnlineMatch();
                else NewMatch(_loadHero);
                // A first sync and a follow factor of 1 put views and camera in place while the
                // loading text still shows.
                _pview!.Sync(0f, 100f);
                PlaceMatchCamera(1f);
                _loading = Loc.T("Đang tải… giao diện");
                _warmStep = 0;
                _loadStep = 3;
                break;
            default:
                if (++_warmStep >= 16)
                {
                    _warmStep = -1;
                    _hud.Shop.Reset();
                    _loading = "";
                    _loadStep = -1;
                    _session.Loaded();
                }
                break;
        }
    }

    /// <summary>Builds the world, its views and the per-match state at once.</summary>
    public void NewMatch(string heroId)
    {
        // The last match's view goes first, since BindMatch overwrites the fields through which
        // its meshes and textures are released.
        DropView();
        // A seed option other than 0 wins; the benchmark uses a fixed one so that its runs start
        // from the same match, and other matches take the clock.
        ulong seed = _o.Seed != 0 ? _o.Seed : _benchRun ? 20261127UL : (ulong)Window.Ticks;
        int mode = _five ? MatchSetup.FiveVsFive : MatchSetup.OneVsOne;
        // The player takes seat 0 (red's first with --red); a line-up chosen in the draft is kept as it is.
        int seat = _o.Red && _five && _teamBlue == null ? MatchSetup.TeamSize : 0;
        (string[] blue, string[] red) = _five && _teamBlue != null && _teamRed != null
            ? (_teamBlue, _teamRed)
            : LineUps.Complete(Wanted(seat, heroId), LineUps.Pool(_data), MatchSetup.SizeOf(mode), seed);
        // The last argument has one bit per seat: seat 0 gives 1, and a benchmark passes 0 because
        // the player takes no seat there.
        BuiltMatch m = new MatchSetup(_data, mode, seed, blue, red, _benchRun ? 0 : 1 << seat).Build();
        _w = m.World;
        _me = m.Slot(seat);
        _session.StartLocal(_w, _me);
        BindMatch(heroId, seed, record: true);
    }

    private static string?[] Wanted(int seat, string hero)
    {
        var wanted = new string?[MatchSetup.Seats];
        // The other seats stay null, which leaves them for LineUps.Complete to fill.
        wanted[seat] = hero;
        return wanted;
    }

    /// <summary>The views and per-match state for the world in <see cref="_w"/>.</summary>
    private void BindMatch(string heroId, ulong seed, bool record)
    {
        // Both kinds of match come through here, with _w and _me already set and the old view
        // dropped.
        _heroId = heroId;
        _inMatch = true;
        World w = _w!;
        _pview = new WorldView(w, () => _win.Time, _switches) { ViewTeam = w.Team[_me] };
        // The aim and effect views hang below the world view's root, so that view must exist
        // before them.
        _aim = new AimView(_pview.Root, _gfx.Release);
        _vfx = new VfxView(w, _pview.Terrain, _pview.Root, () => _win.Time) { ViewTeam = w.Team[_me], Loc = Loc };
        if (record)
        {
            w.Recording = true;
            StartPerf();
        }
        _matchSeed = seed;
        _seat.W = w;
        _seat.Me = _me;
        _seat.Do = Do;
        _hud.MiniTexture = _pview.MiniTexture;
        _hud.ScoreOpen = _hud.InfoOpen = _hud.ShopOpen = false;
        _camFree = _miniDrag = false;
        _pause = Paused.None;
        _pops.Clear();
        _ctl.Bind(w, _me, OnlineMatch);
        _alpha = 0;
        _tickMsSum = 0;
        _tickCount = 0;
        // Comes last, when the views are built and the per-match state is reset.
        if (_benchRun) BeginBenchmark();
    }

    private void DropView()
    {
        if (_pview == null) return;
        // Aim and effects go before the world view whose root they were built on, and _pview is
        // cleared only after its two textures have been read from it and released.
        _aim?.Destroy();
        _vfx?.Destroy(_gfx.Release);
        _vfx = null;
        _pview.Destroy(_gfx.Release);
        _gfx.Release(_pview.FogTexture);
        _gfx.Release(_pview.MiniTexture);
        _pview = null;
        _aim = null;
    }

    /// <summary>Leaves the match for the menu; an online match is left for good.</summary>
    public void LeaveMatch()
    {
        // A second call does nothing, so callers need not ask whether the match is still there.
        if (!_inMatch) return;
        // Called while the world and the session still hold the match, before the lines below let
        // go of them.
        MatchLeft();
        _hud.ShopOpen = _hud.ScoreOpen = _hud.InfoOpen = false;
        if (OnlineMatch) _session.Cancel();
        else if (_session.Local) _session.Leave();
        DropView();
        _w = null;
        _inMatch = false;
        _watching = false;
        _benchRun = false;
        // Puts the player's view switches back; after a finished benchmark BenchFrame has already
        // done so, and this call returns at once.
        EndBenchmark();
        _leftMatchFrame = _win.FrameCount;
    }

    private void OtherPress(HudAction act, int k)
    {
        switch (act)
        {
            case HudAction.Shop:
                _sfx.Ui(Audio.Sfx.Click, 0.6f);
                _hud.ShopOpen = !_hud.ShopOpen;
                if (_hud.ShopOpen) _hud.Shop.Reset();
                break;
            case HudAction.Score:
                _sfx.Ui(Audio.Sfx.Click, 0.6f);
                // The scoreboard and the info panel exclude each other: toggling either one closes
                // the other.
                _hud.ScoreOpen = !_hud.ScoreOpen;
                _hud.InfoOpen = false;
                break;
            case HudAction.Info:
                _hud.InfoOpen = !_hud.InfoOpen;
                _hud.ScoreOpen = false;
                _sfx.Ui(Audio.Sfx.Click, 0.6f);
                break;
            case HudAction.Leave:
                if (!_benchRun) Pause(Paused.Confirm);
                break;
            case HudAction.Minimap:
                // The press moves the camera at once, and the flag lets MoveCamera go on with the
                // drag in later frames.
                _miniDrag = true;
                LookAtMinimap(new Vector2(_in.Mouse.Pos.X, _win.Height - _in.Mouse.Pos.Y));
                break;
            case HudAction.ShopTap:
                // A non-empty ShopEvent picks the buying sound and is then cleared, so the next
                // tap does not repeat it.
                _sfx.Ui(_hud.Shop.ShopEvent.Length > 0 ? Audio.Sfx.Buy : Audio.Sfx.Click, 0.6f);
                _hud.Shop.ShopEvent = "";
                break;
            case HudAction.SendLog: SendLog(); break;
            case HudAction.Update: OpenUpdate(); break;
        }
    }

    /// <summary>The end screen's button back to the menu, screen pixels, top-left origin.</summary>
    public Rect EndButton => _hud.End.MenuButtonPixels;

    private bool EndPress(Vector2 bottomLeft)
    {
        // In a benchmark the press does nothing, because BenchFrame leaves the match itself.
        if (_benchRun) return true;
        var p = new Vector2(bottomLeft.X, _win.Height - bottomLeft.Y);
        if (_hud.End.Tap(p))
        {
            _hud.ScoreOpen = false;
            LeaveMatch();
        }
        return true;
    }

    /// <summary>Steps the offline draft by real time; when it is done the match loads.</summary>
    private void StepDraft(float dt)
    {
        if (_draft == null || _menus.Screen != MenuScreen.Draft || _draft.Net) return;
        _draftAcc += dt;
        // At most ten ticks a frame keep a long stall from blocking the next one. The rest stays
        // in _draftAcc: a backlog of 25 ticks is worked off as 10, 10 and 5, plus what the new
        // frames add.
        for (int n = 0; n < 10 && _draftAcc >= TickDt; n++)
        {
            _draftAcc -= TickDt;
            _draft.Step();
        }
        if (_draft.Phase != Draft.Done) return;
        _teamBlue = new string[5];
        _teamRed = new string[5];
        for (int k = 0; k < 5; k++)
        {
            // An empty pick falls back to the hero list, with separate halves for the teams: place
            // 2 gives blue Heroes[2] and red Heroes[7].
            _teamBlue[k] = _draft.Picks[0][k] ?? _data.Heroes[k].Id;
            _teamRed[k] = _draft.Picks[1][k] ?? _data.Heroes[5 + k].Id;
        }
        _draft = null;
        _menus.Show(MenuScreen.Main);
        _five = true;
        // The player sits in blue's first seat, so that pick is the hero to load.
        LoadMatch(_teamBlue[0]);
    }

    /// <summary>Starts a match directly (scripts and the command line): 1v1 or 5v5 with random line-ups.</summary>
    public void StartOffline(string hero, bool five)
    {
        _five = five;
        // Cleared line-ups make NewMatch draw the other heroes itself; those of an earlier draft
        // would otherwise be played again.
        _teamBlue = _teamRed = null;
        _menus.Show(MenuScreen.Main);
        LoadMatch(hero);
    }

    public void StartDraft(ulong seed)
    {
        _draft = new Draft(_data, seed);
        // Time left over from an earlier draft must not be spent on this one's first ticks.
        _draftAcc = 0;
        _menus.Show(MenuScreen.Draft);
    }

    public void EndDraft()
    {
        // Drops the draft without loading a match, so StepDraft finds nothing to step.
        _draft = null;
        _menus.Show(MenuScreen.Main);
    }
}
