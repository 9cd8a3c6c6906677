using System.Globalization;
using System.Text;

namespace Vantor.Protocol;

/// <summary>
/// Shared field rules of the game protocol: single lines of text, fields separated by one space, numbers in
/// decimal. Readers return false on anything but the exact shape; a bad line never throws.
/// </summary>
public static class Wire
{
    /// <summary>
    /// Version of the line set. Raise it whenever a line is added or removed, or a field of one changes its
    /// place, meaning or form (the command fields included): clients and servers of different versions
    /// cannot play together.
    /// </summary>
    public const int Version = 1;

    /// <summary>Longest display name carried in the draft and start lines.</summary>
    public const int NameMax = 24;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Fields separated by single spaces; an empty field (double, leading or trailing space) is kept and fails later checks.</summary>
    public static string[] Fields(string line) => line.Split(' ');

    /// <summary>The first field of a line.</summary>
    public static string Head(string line)
    {
        int sp = line.IndexOf(' ');
        return sp < 0 ? line : line[..sp];
    }

    /// <summary>A decimal int32: optional minus, ASCII digits only, no spaces or other signs.</summary>
    public static bool Int(string s, out int v)
    {
        v = 0;
        return Signed(s, 11) && int.TryParse(s, NumberStyles.AllowLeadingSign, Inv, out v);
    }

    /// <summary>A decimal int64 in the same strict form as <see cref="Int"/>.</summary>
    public static bool Long(string s, out long v)
    {
        v = 0;
        return Signed(s, 20) && long.TryParse(s, NumberStyles.AllowLeadingSign, Inv, out v);
    }

    /// <summary>At most <paramref name="max"/> characters: ASCII digits with an optional leading minus.</summary>
    static bool Signed(string s, int max)
    {
        if (s.Length == 0 || s.Length > max) return false;
        for (int i = 0; i < s.Length; i++)
        {
            char ch = s[i];
            if (ch == '-' && i == 0 && s.Length > 1) continue;
            if (ch < '0' || ch > '9') return false;
        }
        return true;
    }

    /// <summary>An unsigned decimal uint64, digits only.</summary>
    public static bool ULong(string s, out ulong v)
    {
        v = 0;
        if (s.Length == 0 || s.Length > 20) return false;
        foreach (char ch in s) if (ch < '0' || ch > '9') return false;
        return ulong.TryParse(s, NumberStyles.None, Inv, out v);
    }

    /// <summary>A non-empty field of printable ASCII without separators of any line.</summary>
    public static bool Token(string s, int max)
    {
        if (s.Length == 0 || s.Length > max) return false;
        foreach (char ch in s)
            if (ch <= ' ' || ch > '~' || ch == '|' || ch == ',' || ch == ':' || ch == ';') return false;
        return true;
    }

    /// <summary>A display name safe to put into the draft and start lines: no separators, no control characters, bounded length.</summary>
    public static string CleanName(string raw)
    {
        var sb = new StringBuilder(Math.Min(raw.Length, NameMax));
        bool space = false;
        foreach (char ch in raw)
        {
            if (sb.Length >= NameMax) break;
            if (char.IsControl(ch) || ch == '|' || char.IsSurrogate(ch) || char.IsWhiteSpace(ch))
            {
                space = sb.Length > 0;
                continue;
            }
            if (space) { sb.Append(' '); space = false; if (sb.Length >= NameMax) break; }
            sb.Append(ch);
        }
        return sb.ToString();
    }

    internal static string Num(int v) => v.ToString(Inv);

    internal static string Num(long v) => v.ToString(Inv);

    internal static string Num(ulong v) => v.ToString(Inv);

    /// <summary>Ten names joined by "|" (they may hold spaces, so they always come last on a line).</summary>
    internal static string JoinNames(IReadOnlyList<string> names) => string.Join('|', names);

    /// <summary>The fields from <paramref name="from"/> on joined again with single spaces and split at "|", padded to ten.</summary>
    internal static string[] ReadNames(string[] f, int from)
    {
        string[] parts = f.Length > from ? string.Join(' ', f, from, f.Length - from).Split('|') : [];
        var names = new string[10];
        for (int i = 0; i < names.Length; i++) names[i] = i < parts.Length ? parts[i] : "";
        return names;
    }

    /// <summary>Hero ids separated by commas, "-" for an empty slot.</summary>
    internal static string Heroes(IReadOnlyList<string?> ids)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < ids.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(ids[i] ?? "-");
        }
        return sb.ToString();
    }
}
