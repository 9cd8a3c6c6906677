using Vantor.Client.Controls;

namespace Vantor.Client.Automation;

/// <summary>
/// Input a script sets before each frame, delivered to the game exactly as the platform's would be. Presses,
/// the wheel and typed text are events: each reaches one frame only.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    public PointerState Mouse;
    public readonly List<Touch> Touches = new();
    public readonly DeskInput Keys = new();
    public string Text = "";

    public void Read(FrameInput into, int screenH)
    {
        into.Mouse = Mouse;
        into.Touches.Clear();
        into.Touches.AddRange(Touches);
        Array.Copy(Keys.Down, into.Keys.Down, Keys.Down.Length);
        Array.Copy(Keys.Pressed, into.Keys.Pressed, Keys.Pressed.Length);
        Array.Copy(Keys.Released, into.Keys.Released, Keys.Released.Length);
        into.Keys.Pointer = Keys.Pointer;
        into.Keys.RightPressed = Keys.RightPressed;
        into.Keys.Wheel = Keys.Wheel;
        into.Text.Clear().Append(Text);
        Keys.ClearPresses();
        Mouse.Pressed = Mouse.Released = false;
        Text = "";
    }
}
