using System.Numerics;

namespace Vantor.Client.Controls;

public enum TouchPhase : byte { Began, Moved, Stationary, Ended, Cancelled }

/// <summary>One finger this frame; positions in screen pixels with the origin at the bottom left.</summary>
public readonly record struct Touch(int Id, Vector2 Pos, TouchPhase Phase);

/// <summary>The primary mouse button and the pointer this frame (origin bottom left).</summary>
public struct PointerState
{
    public Vector2 Pos;
    public bool Down, Pressed, Released;
}
