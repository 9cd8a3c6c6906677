using System.Text;

namespace Vantor.Server.Social;

/// <summary>Display names, friend codes and host names as the social service accepts them.</summary>
public static class Names
{
    public const int Min = 2, Max = 16;

    /// <summary>
    /// The name as stored: runs of spaces made one, trimmed; null when it is too short or long or has a character other
    /// than letters (any script, with up to two combining accents each), digits, space, '_', '-' and '.'. Those keep it
    /// safe in the game lines too. Accents do not count towards the length.
    /// </summary>
    public static string? Clean(string raw)
    {
        if (raw.Length > 4 * Max) return null;
        string s = raw;
        try { s = raw.Normalize(NormalizationForm.FormC); }
        catch (PlatformNotSupportedException) { /* invariant globalization: keep the accents as typed */ }
        var sb = new StringBuilder(s.Length);
        int length = 0, marks = 0;
        foreach (char ch in s)
        {
            if (char.GetUnicodeCategory(ch) == System.Globalization.UnicodeCategory.NonSpacingMark)
            {
                if (sb.Length == 0 || !char.IsLetter(LastBase(sb)) || ++marks > 2) return null;
                sb.Append(ch);
                continue;
            }
            marks = 0;
            if (ch == ' ')
            {
                if (sb.Length > 0 && sb[^1] != ' ') { sb.Append(' '); length++; }
                continue;
            }
            if (!(char.IsLetterOrDigit(ch) || ch == '_' || ch == '-' || ch == '.') || char.IsSurrogate(ch)) return null;
            sb.Append(ch);
            length++;
        }
        if (sb.Length > 0 && sb[^1] == ' ') { sb.Length--; length--; }
        return length is >= Min and <= Max ? sb.ToString() : null;
    }

    static char LastBase(StringBuilder sb)
    {
        for (int i = sb.Length - 1; i >= 0; i--)
            if (char.GetUnicodeCategory(sb[i]) != System.Globalization.UnicodeCategory.NonSpacingMark) return sb[i];
        return ' ';
    }

    /// <summary>Friend code letters: no 0/O or 1/I to mix up when read aloud.</summary>
    public const string CodeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    public const int CodeLength = 7;

    public static string NewCode()
    {
        Span<char> c = stackalloc char[CodeLength];
        for (int i = 0; i < c.Length; i++) c[i] = CodeAlphabet[System.Security.Cryptography.RandomNumberGenerator.GetInt32(CodeAlphabet.Length)];
        return new string(c);
    }

    /// <summary>A typed code: case and separators ignored; null when it cannot be a code.</summary>
    public static string? Code(string typed)
    {
        if (typed.Length > 32) return null;
        var sb = new StringBuilder(CodeLength);
        foreach (char ch in typed)
        {
            if (ch is ' ' or '-') continue;
            char u = char.ToUpperInvariant(ch);
            if (CodeAlphabet.IndexOf(u) < 0) return null;
            sb.Append(u);
        }
        return sb.Length == CodeLength ? sb.ToString() : null;
    }

    /// <summary>A game server as "host" or "host:port": DNS letters, digits, dots and dashes, or an IPv4 address.</summary>
    public static bool Host(string s)
    {
        if (s.Length is 0 or > 253) return false;
        int colon = s.IndexOf(':');
        string host = colon < 0 ? s : s[..colon];
        if (colon >= 0 && !(int.TryParse(s.AsSpan(colon + 1), System.Globalization.NumberStyles.None, null, out int port) && port is > 0 and < 65536))
            return false;
        if (host.Length == 0 || host[0] == '.' || host[0] == '-' || host[^1] == '.' || host[^1] == '-') return false;
        foreach (char ch in host)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '.' || ch == '-')) return false;
        return true;
    }
}
