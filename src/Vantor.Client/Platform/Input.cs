/*
 * Passes each question straight to raylib and stores nothing, so answers describe the input raylib
 * last polled, and pointer positions are in window coordinates with y running down.
 */
using System.Numerics;
using Raylib_cs;

namespace Vantor.Client.Platform;

/// <summary>Keyboard, mouse wheel and pointer state of the current frame.</summary>
public static class Input
{
    public static float Wheel => Raylib.GetMouseWheelMove();
    public static Vector2 Pointer => Raylib.GetMousePosition();
    public static bool PointerDown => Raylib.IsMouseButtonDown(MouseButton.Left);
    public static bool PointerPressed => Raylib.IsMouseButtonPressed(MouseButton.Left);
    public static bool KeyPressed(KeyboardKey k) => Raylib.IsKeyPressed(k);
    public static bool KeyDown(KeyboardKey k) => Raylib.IsKeyDown(k);
}
