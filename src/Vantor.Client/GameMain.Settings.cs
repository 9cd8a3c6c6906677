/*
 * Turns stored settings into display and sound state, and lets the player change them while the
 * game runs. ApplyDisplaySettings reads the stored values, while the rows from SettingRows read
 * live state through closures and act on the window, the view switches or the sound. DisplayKeys
 * changes the same window mode, so its result shows in the row too. Key capture goes through
 * SettingsKeys, SaveBindings and ShowKeys, which keep the bindings, the settings and the HUD
 * labels in step.
 */
using Vantor.Client.Controls;
using Vantor.Client.Menus;
using Vantor.Client.Platform;
using Vantor.Client.Text;

namespace Vantor.Client;

/// <summary>The settings screen's rows and what each changes, the display keys, and the server's shown name.</summary>
public sealed partial class GameMain
{
    private static readonly (int W, int H)[] WindowSizes =
        [(960, 540), (1024, 768), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1080), (2560, 1440), (3840, 2160)];
    /// <summary>
    /// 0 means no limit; it stands last, so stepping on from it wraps to 30.
    /// </summary>
    private static readonly int[] FpsCaps = [30, 60, 120, 144, 240, 0];
    /// <summary>
    /// Indexed by _win.Display: 0 window, 1 borderless, 2 exclusive. The wrap by 3 and the codes in
    /// DisplayKeys rely on this order.
    /// </summary>
    private static readonly string[] DisplayModes = ["Cửa sổ", "Toàn màn hình không viền", "Toàn màn hình"];

    /// <summary>
    /// Null when a script supplies the input, so callers test it before use.
    /// </summary>
    private KeyBindings? Bindings => (_input as PlatformInput)?.Bindings;

    /// <summary>A player's window takes the stored size, display mode, frame cap and vsync; automated modes keep their own.</summary>
    private void ApplyDisplaySettings()
    {
        if (_script != null) return;
        // Keeps a damaged value inside the three modes: 7 becomes 2, -1 becomes 0.
        int mode = Math.Clamp(_settings.GetInt("display", 0), 0, 2);
        if (mode != 0) _win.SetDisplay(mode);
        _win.SetTargetFps(FpsCap);
        _switches.Shadows = _settings.GetInt("shadows", 1) != 0;
        _switches.DetailedModels = _settings.GetInt("models", 1) != 0;
    }

    /// <summary>
    /// A stored cap that is not in FpsCaps, such as 75, reads as 60, so the row's IndexOf finds it
    /// in the list.
    /// </summary>
    private int FpsCap => _settings.GetInt("fps_cap", 60) is var c && Array.IndexOf(FpsCaps, c) >= 0 ? c : 60;

    private void RememberWindow()
    {
        // A fullscreen size must not replace the windowed one, which Run reads at the next start.
        if (_script != null || _win.Display != 0) return;
        _settings.SetInt("window_w", _win.Width);
        _settings.SetInt("window_h", _win.Height);
        _settings.Save();
    }

    private void Store(string key, int value)
    {
        _settings.SetInt(key, value);
        _settings.Save();
    }

    private string OnOff(bool on) => Loc.T(on ? "bật" : "tắt");

    /// <summary>
    /// C#'s % keeps the sign, so -1 % 3 is -1; adding n and taking the remainder again gives 2. n
    /// must be above zero.
    /// </summary>
    private static int Wrap(int i, int n) => ((i % n) + n) % n;

    private List<SettingRow> SettingRows()
    {
        var rows = new List<SettingRow>
        {
            new("Ngôn ngữ", () => Loc.Lang == Loc.En ? "English" : "Tiếng Việt", _ => Loc.Set(Loc.Lang == Loc.Vi ? Loc.En : Loc.Vi)),
            new("Hiển thị", () => Loc.T(DisplayModes[_win.Display]), d =>
            {
                int m = Wrap(_win.Display + d, 3);
                _win.SetDisplay(m);
                Store("display", m);
            }),
            new("Kích thước cửa sổ", () => _win.Width + "×" + _win.Height, d =>
            {
                var (mw, mh) = _win.MonitorSize;
                // A monitor width of 0 or less filters nothing out.
                var fits = Array.FindAll(WindowSizes, s => mw <= 0 || (s.W <= mw && s.H <= mh));
                if (fits.Length == 0 || _win.Display != 0) return;
                int at = Array.FindIndex(fits, s => s.W == _win.Width && s.H == _win.Height);
                // A size not in the list gives -1: stepping forward then starts at the first size,
                // stepping back at the last. On a 1366×768 monitor four sizes fit, so one step on
                // from the largest wraps to 960×540.
                var next = fits[Wrap(at < 0 ? (d > 0 ? 0 : -1) : at + d, fits.Length)];
                _win.SetSize(next.W, next.H);
                Store("window_w", next.W);
                Store("window_h", next.H);
            }),
            new("Giới hạn khung hình", () => FpsCap == 0 ? Loc.T("không giới hạn") : FpsCap + " FPS", d =>
            {
                int c = FpsCaps[Wrap(Array.IndexOf(FpsCaps, FpsCap) + d, FpsCaps.Length)];
                Store("fps_cap", c);
                _win.SetTargetFps(c);
            }),
            new("VSync", () => OnOff(_settings.GetInt("vsync", 0) != 0), _ =>
            {
                bool on = _settings.GetInt("vsync", 0) == 0;
                Store("vsync", on ? 1 : 0);
                _win.SetVsync(on);
            }),
            new("Khử răng cưa (MSAA)", () => OnOff(_settings.GetInt("msaa", 1) != 0) + Loc.T(" · khi mở lại game"), _ => Store("msaa", _settings.GetInt("msaa", 1) != 0 ? 0 : 1)),
            new("Bóng đổ", () => OnOff(_switches.Shadows), _ =>
            {
                _switches.Shadows = !_switches.Shadows;
                Store("shadows", _switches.Shadows ? 1 : 0);
            }),
            new("Mô hình chi tiết", () => OnOff(_switches.DetailedModels), _ =>
            {
                _switches.DetailedModels = !_switches.DetailedModels;
                Store("models", _switches.DetailedModels ? 1 : 0);
            }),
            new("Âm thanh", () => OnOff(_sfx.On), _ =>
            {
                _sfx.Toggle();
                // The main menu holds its own copy of the sound state, so it is refreshed after
                // the toggle.
                _menus.Main.SoundOn = _sfx.On;
            }),
            new("Âm lượng chung", () => _sfx.Volume + "%", d =>
            {
                _sfx.SetVolume(Math.Clamp(_sfx.Volume + 10 * d, 0, 100));
                _menus.Main.Volume = _sfx.Volume;
            }),
            new("Âm lượng hiệu ứng", () => _sfx.EffectsVolume + "%", d => _sfx.SetEffectsVolume(Math.Clamp(_sfx.EffectsVolume + 10 * d, 0, 100))),
            new("Hiện FPS (F3)", () => OnOff(_showStats), _ => ShowStats(!_showStats)),
            new("Máy chủ", () => ServerLabel(ServerIndex), d =>
            {
                // With no servers n is 1, so Wrap yields 0 instead of dividing by zero.
                int n = Math.Max(_deploy.Servers.Length, 1);
                Store("server_index", Wrap(ServerIndex + d, n));
                _menus.Main.ServerName = ServerLabel(ServerIndex);
            }),
        };
        return rows;
    }

    /// <summary>
    /// The stored index may exceed the list: 4 with two servers reads as 1. The inner Max keeps the
    /// upper bound from being -1 on an empty list, where Math.Clamp would throw.
    /// </summary>
    private int ServerIndex => Math.Clamp(_settings.GetInt("server_index", 0), 0, Math.Max(_deploy.Servers.Length - 1, 0));

    /// <summary>A server as a player reads it: its host name, and this machine's server as such, never the raw address.</summary>
    private string ServerLabel(int index)
    {
        if (_deploy.Servers.Length == 0) return "";
        string s = _deploy.Servers[index];
        string host = Uri.TryCreate(s, UriKind.Absolute, out Uri? u) ? u.Host : s;
        // Uri.Host keeps the brackets of an IPv6 address, while text that did not parse may lack
        // them, hence both spellings.
        return host is "127.0.0.1" or "localhost" or "::1" or "[::1]" ? Loc.T("máy này") : host;
    }

    /// <summary>F11 turns the borderless fullscreen on and off, Alt+Enter the exclusive one.</summary>
    private void DisplayKeys()
    {
        DeskInput k = _in.Keys;
        // Each key toggles between its own mode and the window, so F11 in exclusive mode goes to
        // borderless; -1 means neither was pressed.
        int mode = k.WasPressed(Key.Fullscreen) ? (_win.Display == 1 ? 0 : 1)
            : k.IsDown(Key.Alt) && k.WasPressed(Key.Enter) ? (_win.Display == 2 ? 0 : 2) : -1;
        if (mode < 0 || _script != null) return;
        _win.SetDisplay(mode);
        Store("display", mode);
    }

    /// <summary>The settings screen's key capture: the key pressed while an action waits for one. True when it was taken.</summary>
    private bool SettingsKeys()
    {
        SettingsScreen s = _menus.Settings;
        if (s.Waiting == null || Bindings is not { } keys) return false;
        // Returning true makes OutOfMatch withhold this frame's tap and Escape from the menus, so
        // a captured key does not act twice.
        if (!s.KeyPressed(Pointer.PressedKeyCode())) return false;
        SaveBindings(keys);
        return true;
    }

    private void SaveBindings(KeyBindings keys)
    {
        keys.Save(_settings);
        _settings.Save();
        ShowKeys(keys);
    }

    /// <summary>The HUD's buttons show the keys they are on.</summary>
    private void ShowKeys(KeyBindings keys)
    {
        // The position here is the HUD's label slot, so the order must match _hud.KeyLabels.
        Key[] on = [Key.E, Key.Q, Key.W, Key.R, Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6];
        for (int i = 0; i < on.Length; i++) _hud.KeyLabels[i] = Pointer.KeyName(keys[on[i]]);
    }

    private void BindSettingsScreen()
    {
        SettingsScreen s = _menus.Settings;
        s.Rows = SettingRows();
        s.Keys = Bindings;
        s.KeyName = Pointer.KeyName;
        if (Bindings is { } keys) ShowKeys(keys);
    }
}
