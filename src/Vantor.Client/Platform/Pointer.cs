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

    private static readonly KeyboardKey[] KeyMap =
    {
        KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Q, KeyboardKey.W, KeyboardKey.R,
        KeyboardKey.LeftControl, KeyboardKey.One, KeyboardKey.Two, KeyboardKey.Three, KeyboardKey.Four, KeyboardKey.Five,
        KeyboardKey.Six, KeyboardKey.B, KeyboardKey.Tab, KeyboardKey.P, KeyboardKey.Escape,
    };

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

    public static void Keys(DeskInput k)
    {
        for (int i = 0; i < KeyMap.Length; i++)
        {
            k.Down[i] = Raylib.IsKeyDown(KeyMap[i]) || (i == (int)Key.Ctrl && Raylib.IsKeyDown(KeyboardKey.RightControl));
            k.Pressed[i] = Raylib.IsKeyPressed(KeyMap[i]);
        }
        k.Pointer = Raylib.GetMousePosition();
        k.RightPressed = Raylib.IsMouseButtonPressed(MouseButton.Right);
        k.Wheel = Raylib.GetMouseWheelMove();
    }
}
