/*
 * Draws the replay controls and turns a tap into a ReplayTap, leaving the caller to carry it out
 * on the ReplayPlayer. Draw and Tap share TrackRect and Button, so the picture and the touch areas
 * move together. The speed, clock and camera texts are cached under a key and rebuilt when their
 * value or the language changes.
 */
using System.Numerics;
using Vantor.Client.Ui;
using Vantor.Sim;
using static Vantor.Client.Ui.Painter;

namespace Vantor.Client.View;

/// <summary>What a tap on the replay's controls asked for.</summary>
public enum ReplayTap { None, Seek, PlayPause, Slower, Faster, Vision, Camera, Score, Back }

/// <summary>The replay's controls: the timeline with what is already indexed, play/pause, speed, vision, camera, scoreboard.</summary>
public sealed class ReplayPlayerBar(Painter painter) : Panel(painter)
{
    private static readonly Vector4 Bar = new(0.04f, 0.06f, 0.1f, 0.86f), Track = new(0.16f, 0.19f, 0.26f, 1),
        Indexed = new(0.28f, 0.34f, 0.46f, 1), Played = new(0.95f, 0.72f, 0.3f, 1);

    private string _clock = "", _speed = "", _camera = "";
    /// <summary>
    /// The camera key starts at -2 because -1 is a real Follow value, the free camera, and would
    /// leave its text empty.
    /// </summary>
    private int _clockKey = -1, _speedKey = -1, _cameraKey = -2, _lang = -1;

    public Rect TrackRect => new(70, 948, DesignWidth - 140, 30);
    /// <summary>
    /// Buttons are 208 wide with a gap of 14, hence the step of 222.
    /// </summary>
    private Rect Button(int k) => new(70 + k * 222, 992, 208, 64);
    private const int Buttons = 7;

    public void Draw(ReplayPlayer r, World w)
    {
        P.Measure();
        // -3 matches no speed index, second or Follow value, so all three texts are rebuilt in the
        // new language.
        if (_lang != Loc.Version) { _lang = Loc.Version; _speedKey = _clockKey = _cameraKey = -3; }
        P.Back("QUAY LẠI");
        P.Text(new Vector2(DesignWidth / 2, 60), r.Title, 30, White);
        P.Box(new Rect(40, 924, DesignWidth - 80, 146), Bar, 18);
        Rect t = TrackRect;
        // At least 1, so an empty timeline does not divide by zero below.
        int end = Math.Max(1, r.Timeline.EndTick);
        P.Box(t, Track, 10);
        P.Box(new Rect(t.X, t.Y, t.W * Math.Min(1f, r.Timeline.IndexedTick / (float)end), t.H), Indexed, 10);
        P.Box(new Rect(t.X, t.Y, Math.Max(t.H, t.W * Math.Min(1f, r.Tick / (float)end)), t.H), Played, 10);
        // The order must match act in Tap, and the length must match Buttons.
        string[] labels =
        [
            Loc.T(r.Paused || r.Timeline.AtEnd ? "CHẠY" : "DỪNG"),
            "-",
            SpeedText(r),
            "+",
            Loc.T(r.Vision switch { 0 => "TẦM NHÌN: XANH", 1 => "TẦM NHÌN: ĐỎ", _ => "TẦM NHÌN: TẤT CẢ" }),
            CameraText(r, w),
            Loc.T("BẢNG ĐIỂM"),
        ];
        for (int k = 0; k < Buttons; k++)
        {
            Rect b = Button(k);
            // Minus and plus are drawn 116 wide and centred (46 + 116 + 46 = 208), but Tap still
            // accepts the full 208.
            if (k is 1 or 3) b = new Rect(b.X + 46, b.Y, 116, b.H);
            P.Box(b, k == 0 ? new Vector4(0.2f, 0.34f, 0.6f, 1) : Dark, 14);
            P.Text(b.Center, labels[k], k is 1 or 3 ? 34 : 22, White);
        }
        P.Text(new Vector2(DesignWidth - 90, 1024), ClockText(r), 26, Gold, Anchor.MiddleRight);
    }

    /// <summary>What a tap (top-left pixel) asks for; a seek gives the tick.</summary>
    public ReplayTap Tap(Vector2 pixel, ReplayPlayer r, out int tick)
    {
        tick = 0;
        Vector2 p = P.Design(pixel);
        if (BackButton.Contains(p)) return ReplayTap.Back;
        Rect t = TrackRect;
        // The touch area is 14 taller on both sides, from 934 to 992, where the buttons begin.
        if (new Rect(t.X, t.Y - 14, t.W, t.H + 28).Contains(p))
        {
            // A tap halfway along a timeline of 12000 ticks gives 6000.
            tick = (int)(Math.Clamp((p.X - t.X) / t.W, 0f, 1f) * r.Timeline.EndTick);
            return ReplayTap.Seek;
        }
        // Index 2 is the speed label, which answers None.
        ReplayTap[] act = [ReplayTap.PlayPause, ReplayTap.Slower, ReplayTap.None, ReplayTap.Faster, ReplayTap.Vision, ReplayTap.Camera, ReplayTap.Score];
        for (int k = 0; k < Buttons; k++)
            if (Button(k).Contains(p)) return act[k];
        return ReplayTap.None;
    }

    private string SpeedText(ReplayPlayer r)
    {
        if (_speedKey != r.SpeedIndex)
        {
            _speedKey = r.SpeedIndex;
            _speed = "×" + r.Speed.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture);
        }
        return _speed;
    }

    private string ClockText(ReplayPlayer r)
    {
        // Whole seconds as the key spare a new string on every frame.
        int s = r.Tick / Fix.TicksPerSecond;
        if (_clockKey != s)
        {
            _clockKey = s;
            _clock = ReplayPlayer.Clock(s) + " / " + ReplayPlayer.Clock(r.Timeline.EndTick / Fix.TicksPerSecond);
        }
        return _clock;
    }

    private string CameraText(ReplayPlayer r, World w)
    {
        if (_cameraKey != r.Follow)
        {
            _cameraKey = r.Follow;
            int u = r.FollowedUnit;
            // A negative u must be tested first, as it cannot index Def.
            _camera = u < 0 || w.Def[u] == null ? Loc.T("CAMERA: TỰ DO") : Loc.T("THEO: ") + P.ShortName(w.Def[u]!);
        }
        return _camera;
    }
}
