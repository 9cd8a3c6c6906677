using System.Diagnostics;
using Raylib_cs;

namespace Vantor.Client.Platform;

/// <summary>The game window and the frame clock.</summary>
public sealed class Window : IDisposable
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _lastTicks;

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    /// <summary>Unscaled duration of the last frame, seconds.</summary>
    public float FrameTime { get; private set; }
    /// <summary>Real time since the window opened, seconds.</summary>
    public double Time => _clock.Elapsed.TotalSeconds;
    public int FrameCount { get; private set; }
    public bool Open { get; private set; }

    /// <summary>Why no window can be opened here, or null when one can be tried.</summary>
    public static string? NoDisplayReason()
    {
        // raylib crashes instead of failing when the X11 or Wayland display is missing.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return "no display (DISPLAY is not set); run under xvfb-run for screenshots";
        return null;
    }

    public Window(int width, int height, string title, bool msaa = true, bool verbose = false, bool vsync = false)
    {
        if (NoDisplayReason() != null) return;
        RaylibLog.Install(verbose);
        ConfigFlags flags = ConfigFlags.ResizableWindow | (msaa ? ConfigFlags.Msaa4xHint : 0) | (vsync ? ConfigFlags.VSyncHint : 0);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        Open = Raylib.IsWindowReady();
        _lastTicks = _clock.ElapsedTicks;
    }

    public static long Ticks => Stopwatch.GetTimestamp();
    public static double TicksToMs(long t) => t * 1000.0 / Stopwatch.Frequency;

    public bool ShouldClose => Raylib.WindowShouldClose();

    public bool Focused => Raylib.IsWindowFocused();

    /// <summary>How the window fills the monitor: 0 a window, 1 borderless over the whole monitor, 2 exclusive fullscreen.</summary>
    public int Display => Raylib.IsWindowFullscreen() ? 2 : Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? 1 : 0;

    public void SetDisplay(int mode)
    {
        if (mode == Display) return;
        // Leave the current mode first: raylib toggles each one on and off.
        if (Display == 2) Raylib.ToggleFullscreen();
        if (Display == 1) Raylib.ToggleBorderlessWindowed();
        if (mode == 1) Raylib.ToggleBorderlessWindowed();
        else if (mode == 2)
        {
            int m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.ToggleFullscreen();
        }
    }

    public void SetSize(int width, int height)
    {
        if (Display != 0) return;
        Raylib.SetWindowSize(width, height);
    }

    public void SetVsync(bool on)
    {
        if (on) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    /// <summary>The monitor's size in pixels, for the list of window sizes.</summary>
    public (int W, int H) MonitorSize
    {
        get
        {
            int m = Raylib.GetCurrentMonitor();
            return (Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        }
    }

    public void SetTargetFps(int fps) => Raylib.SetTargetFPS(fps);

    /// <summary>Resizes the window and with it the frame buffer everything is drawn into.</summary>
    public void Resize(int width, int height) => Raylib.SetWindowSize(width, height);

    public void BeginFrame(Engine.Camera cam)
    {
        long now = _clock.ElapsedTicks;
        FrameTime = (float)((now - _lastTicks) / (double)Stopwatch.Frequency);
        _lastTicks = now;
        FrameCount++;
        Raylib.BeginDrawing();
        var c = cam.Clear;
        Raylib.ClearBackground(new Color((byte)(c.X * 255), (byte)(c.Y * 255), (byte)(c.Z * 255), (byte)255));
    }

    public void EndFrame() => Raylib.EndDrawing();

    private readonly Dictionary<string, byte[]> _utf8 = new();

    /// <summary>Draws a label; each distinct text is encoded once, so steady labels allocate nothing.</summary>
    public unsafe void DrawText(string text, int x, int y, int size, Engine.Color32 col)
    {
        if (!_utf8.TryGetValue(text, out byte[]? b))
        {
            b = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
            System.Text.Encoding.UTF8.GetBytes(text, b);
            if (_utf8.Count < 512) _utf8[text] = b;
        }
        fixed (byte* p = b) Raylib.DrawText((sbyte*)p, x, y, size, new Color(col.R, col.G, col.B, col.A));
    }

    public void FillRect(int x, int y, int w, int h, Engine.Color32 col)
        => Raylib.DrawRectangle(x, y, w, h, new Color(col.R, col.G, col.B, col.A));

    public void Dispose()
    {
        if (!Open) return;
        Open = false;
        Raylib.CloseWindow();
    }
}
