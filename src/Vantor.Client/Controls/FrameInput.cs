using System.Text;

namespace Vantor.Client.Controls;

/// <summary>One frame of player input: the primary pointer, the fingers, the desktop keys and the typed text.</summary>
public sealed class FrameInput
{
    /// <summary>The mouse's primary button and position, origin bottom left.</summary>
    public PointerState Mouse;
    /// <summary>The fingers with their phases, origin bottom left.</summary>
    public readonly List<Touch> Touches = new(10);
    public readonly DeskInput Keys = new();
    /// <summary>The characters typed this frame, in order.</summary>
    public readonly StringBuilder Text = new(16);
}

/// <summary>Where each frame's input comes from: the platform's devices, or a script playing in their place.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="into"/> with this frame's input on a screen <paramref name="screenH"/> pixels tall.</summary>
    void Read(FrameInput into, int screenH);
}
