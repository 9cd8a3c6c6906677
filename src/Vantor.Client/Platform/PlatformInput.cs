using System.Text;
using Raylib_cs;
using Vantor.Client.Controls;

namespace Vantor.Client.Platform;

/// <summary>The input a player gives through this machine's mouse, touch screen and keyboard.</summary>
public sealed class PlatformInput : IInputSource
{
    private readonly Pointer _pointer = new();
    /// <summary>The physical key behind each action.</summary>
    public readonly KeyBindings Bindings = Pointer.NewBindings();

    public void Read(FrameInput into, int screenH)
    {
        into.Mouse = Pointer.Mouse(screenH);
        into.Touches.Clear();
        foreach (Touch t in _pointer.Touches(screenH, out _)) into.Touches.Add(t);
        Pointer.Keys(into.Keys, Bindings);
        // The characters typed this frame, as the system's input method composed them (Vietnamese letters with their
        // accents arrive whole), with the editing keys in the same stream: '\b' for backspace (repeating while held),
        // '\n' for Enter, and a paste (Ctrl+V, Shift+Insert) as its text without control characters.
        StringBuilder text = into.Text;
        text.Clear();
        Span<char> utf16 = stackalloc char[2];
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (Rune.IsValid(c)) text.Append(utf16[..new Rune(c).EncodeToUtf16(utf16)]);
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) text.Append('\b');
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) text.Append('\n');
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if ((ctrl && Raylib.IsKeyPressed(KeyboardKey.V)) || (shift && Raylib.IsKeyPressed(KeyboardKey.Insert)))
        {
            string clip = Raylib.GetClipboardText_() ?? "";
            foreach (char ch in clip)
                if (!char.IsControl(ch)) text.Append(ch);
        }
    }
}
