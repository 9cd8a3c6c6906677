using System.Numerics;
using Raylib_cs;
using Vantor.Client.Controls;

namespace Vantor.Client.Platform;

/// <summary>Reads fingers, the mouse and the desktop keys into the controls' own types.</summary>
public sealed class Pointer
{
    private readonly Touch[] _touches = new Touch[10];
    private readonly int[] _prevIds = new int[10];
    private readonly Vector2[] _prevPos = new Vector2[10];
    private int _prevCount;
    private readonly int[] _ids = new int[10];
    private readonly Vector2[] _pos = new Vector2[10];

    /// <summary>The keys each desktop action starts on, in <see cref="Key"/> order.</summary>
    public static readonly KeyboardKey[] DefaultKeys =
    {
        KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Q, KeyboardKey.W, KeyboardKey.R,
        KeyboardKey.LeftControl, KeyboardKey.One, KeyboardKey.Two, KeyboardKey.Three, KeyboardKey.Four, KeyboardKey.Five,
        KeyboardKey.Six, KeyboardKey.B, KeyboardKey.Tab, KeyboardKey.P, KeyboardKey.Escape,
        KeyboardKey.Space, KeyboardKey.A, KeyboardKey.S, KeyboardKey.H, KeyboardKey.E, KeyboardKey.F3, KeyboardKey.F11,
        KeyboardKey.Enter, KeyboardKey.LeftAlt,
    };

    public static KeyBindings NewBindings() => new(Array.ConvertAll(DefaultKeys, k => (int)k));

    /// <summary>A short name for a key code, as a player reads it on the keyboard.</summary>
    public static string KeyName(int code)
    {
        var k = (KeyboardKey)code;
        return k switch
        {
            >= KeyboardKey.Zero and <= KeyboardKey.Nine => ((char)code).ToString(),
            >= KeyboardKey.A and <= KeyboardKey.Z => ((char)code).ToString(),
            KeyboardKey.LeftControl or KeyboardKey.RightControl => "Ctrl",
            KeyboardKey.LeftAlt or KeyboardKey.RightAlt => "Alt",
            KeyboardKey.LeftShift or KeyboardKey.RightShift => "Shift",
            KeyboardKey.Up => "↑", KeyboardKey.Down => "↓", KeyboardKey.Left => "←", KeyboardKey.Right => "→",
            _ => Enum.IsDefined(k) ? k.ToString() : "#" + code,
        };
    }

    /// <summary>The key code pressed this frame (for rebinding), or 0.</summary>
    public static int PressedKeyCode() => (int)Raylib.GetKeyPressed();

    /// <summary>The touches of this frame with began/moved/ended phases; screen origin bottom left.</summary>
    public ReadOnlySpan<Touch> Touches(int screenH, out int count)
    {
        int n = Math.Min(Raylib.GetTouchPointCount(), 5);
        // On a desktop raylib mirrors the mouse as touch 0; the mouse path handles that.
        if (n == 1 && Raylib.IsMouseButtonDown(MouseButton.Left) && Raylib.GetTouchPointId(0) == 0) n = 0;
        for (int i = 0; i < n; i++)
        {
            _ids[i] = Raylib.GetTouchPointId(i);
            Vector2 p = Raylib.GetTouchPosition(i);
            _pos[i] = new Vector2(p.X, screenH - p.Y);
        }
        count = 0;
        for (int i = 0; i < n; i++)
        {
            bool was = Array.IndexOf(_prevIds, _ids[i], 0, _prevCount) >= 0;
            _touches[count++] = new Touch(_ids[i], _pos[i], was ? TouchPhase.Moved : TouchPhase.Began);
        }
        for (int j = 0; j < _prevCount && count < _touches.Length; j++)
            if (Array.IndexOf(_ids, _prevIds[j], 0, n) < 0) _touches[count++] = new Touch(_prevIds[j], _prevPos[j], TouchPhase.Ended);
        Array.Copy(_ids, _prevIds, n);
        Array.Copy(_pos, _prevPos, n);
        _prevCount = n;
        return _touches.AsSpan(0, count);
    }

    /// <summary>Escape closes panels and goes back in this game; it must not close the window.</summary>
    public static void KeepEscape() => Raylib.SetExitKey(KeyboardKey.Null);

    public static PointerState Mouse(int screenH)
    {
        Vector2 p = Raylib.GetMousePosition();
        return new PointerState
        {
            Pos = new Vector2(p.X, screenH - p.Y),
            Down = Raylib.IsMouseButtonDown(MouseButton.Left),
            Pressed = Raylib.IsMouseButtonPressed(MouseButton.Left),
            Released = Raylib.IsMouseButtonReleased(MouseButton.Left),
        };
    }

    public static void Keys(DeskInput k, KeyBindings keys)
    {
        for (int i = 0; i < (int)Key.Count; i++)
        {
            var code = (KeyboardKey)keys.Codes[i];
            k.Down[i] = Raylib.IsKeyDown(code) || (i == (int)Key.Ctrl && Raylib.IsKeyDown(KeyboardKey.RightControl))
                || (i == (int)Key.Alt && Raylib.IsKeyDown(KeyboardKey.RightAlt));
            k.Pressed[i] = Raylib.IsKeyPressed(code) || (i == (int)Key.Enter && Raylib.IsKeyPressed(KeyboardKey.KpEnter));
            k.Released[i] = Raylib.IsKeyReleased(code);
        }
        k.Pointer = Raylib.GetMousePosition();
        k.RightPressed = Raylib.IsMouseButtonPressed(MouseButton.Right);
        k.Wheel = Raylib.GetMouseWheelMove();
    }
}
