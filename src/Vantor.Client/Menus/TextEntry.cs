using System.Globalization;
using System.Text;

namespace Vantor.Client.Menus;

/// <summary>What a frame of typing did to a <see cref="TextEntry"/>.</summary>
public enum TypingResult { Typing, Done, Cancelled }

/// <summary>
/// One line of typed text. Its input is the frame's typed characters, in which the platform writes a backspace
/// as '\b' and Enter as '\n' (pasted text arrives with its control characters taken out); Escape cancels.
/// The length counts letters as the player sees them: a letter with its accents is one.
/// </summary>
public sealed class TextEntry
{
    public const int MaxLength = 16;

    private readonly StringBuilder _text = new(32);
    private bool _refused;

    public string Text => _text.ToString();

    public void Begin(string initial)
    {
        _text.Clear();
        _refused = false;
        foreach (char c in initial) Add(c);
    }

    public TypingResult Feed(StringBuilder typed, bool escape)
    {
        if (escape) return TypingResult.Cancelled;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (c == '\n' || c == '\r') return TypingResult.Done;
            if (c == '\b') RemoveLast();
            else Add(c);
        }
        return TypingResult.Typing;
    }

    private void Add(char c)
    {
        if (char.IsControl(c)) return;
        // A combining accent joins the letter before it; anything else is a new letter and needs room.
        bool joins = CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark
            || char.IsLowSurrogate(c);
        // An accent after a letter that found no room goes with it.
        if (joins ? _text.Length == 0 || _refused : _refused = Letters() >= MaxLength) return;
        _text.Append(c);
    }

    private void RemoveLast()
    {
        if (_text.Length == 0) return;
        string s = _text.ToString();
        int[] starts = StringInfo.ParseCombiningCharacters(s);
        _text.Length = starts[^1];
    }

    private int Letters() => _text.Length == 0 ? 0 : new StringInfo(_text.ToString()).LengthInTextElements;
}
