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
        into.Text.Clear();
        Span<char> utf16 = stackalloc char[2];
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (Rune.IsValid(c)) into.Text.Append(utf16[..new Rune(c).EncodeToUtf16(utf16)]);
    }
}
