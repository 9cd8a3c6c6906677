using System.Globalization;
using System.Text;

namespace Vantor.Server.Game;

/// <summary>One command of a "C" line, already checked for shape.</summary>
public readonly record struct NetCommand(int Type, int Unit, int A, int B, int C, int D, int E, int F)
{
    /// <summary>Types a player may send: MoveDir 1 … SetBot 11.</summary>
    public const int MinType = 1, MaxType = 11;

    /// <summary>The command's text form with the tick it takes effect at.</summary>
    public void AppendStamped(StringBuilder sb, int tick)
    {
        var ci = CultureInfo.InvariantCulture;
        sb.Append(tick.ToString(ci)).Append(' ').Append(Type.ToString(ci)).Append(' ').Append(Unit.ToString(ci))
          .Append(' ').Append(A.ToString(ci)).Append(' ').Append(B.ToString(ci)).Append(' ').Append(C.ToString(ci))
          .Append(' ').Append(D.ToString(ci)).Append(' ').Append(E.ToString(ci)).Append(' ').Append(F.ToString(ci));
    }
}

/// <summary>A parsed "J" line.</summary>
public sealed record JoinRequest(int Mode, string Hero, string Version, string Party, int PartySize, string Name);

/// <summary>Defensive readers of the session lines. Every reader returns false on anything but the exact shape.</summary>
public static class Protocol
{
    public const int NameMax = 24;

    /// <summary>Fields separated by single spaces; an empty field (double space, leading or trailing space) is kept and fails later checks.</summary>
    public static string[] Fields(string line) => line.Split(' ');

    /// <summary>A decimal int32: optional minus, digits only, no spaces or other signs.</summary>
    public static bool Int(string s, out int v)
    {
        v = 0;
        if (s.Length == 0 || s.Length > 11) return false;
        for (int i = 0; i < s.Length; i++)
        {
            char ch = s[i];
            if (ch == '-' && i == 0 && s.Length > 1) continue;
            if (ch < '0' || ch > '9') return false;
        }
        return int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);
    }

    public static bool ULong(string s, out ulong v)
    {
        v = 0;
        if (s.Length == 0 || s.Length > 20) return false;
        foreach (char ch in s) if (ch < '0' || ch > '9') return false;
        return ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v);
    }

    /// <summary>"C type unit A B C D E F": nine fields, all int32, a known type.</summary>
    public static bool TryCommand(string[] f, out NetCommand cmd)
    {
        cmd = default;
        if (f.Length != 9) return false;
        Span<int> v = stackalloc int[8];
        for (int i = 0; i < 8; i++)
            if (!Int(f[i + 1], out v[i])) return false;
        if (v[0] < NetCommand.MinType || v[0] > NetCommand.MaxType) return false;
        cmd = new NetCommand(v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7]);
        return true;
    }

    /// <summary>"J mode hero version party size name…"; the name may contain spaces.</summary>
    public static bool TryJoin(string[] f, out JoinRequest? join)
    {
        join = null;
        if (f.Length < 6) return false;
        if (!Int(f[1], out int mode)) return false;
        if (!Token(f[2], 32) || !Token(f[3], 32) || !Token(f[4], 64)) return false;
        if (!Int(f[5], out int size) || size < 1 || size > 5) return false;
        string name = f.Length > 6 ? CleanName(string.Join(' ', f, 6, f.Length - 6)) : "";
        if (name.Length == 0) name = "Player";
        join = new JoinRequest(mode, f[2], f[3], f[4], size, name);
        return true;
    }

    /// <summary>"RJ room key turn".</summary>
    public static bool TryRejoin(string[] f, out int room, out string key, out int turn)
    {
        room = turn = 0;
        key = "";
        if (f.Length != 4 || !Int(f[1], out room) || !Int(f[3], out turn) || turn < 0) return false;
        if (!Token(f[2], 64)) return false;
        key = f[2];
        return true;
    }

    /// <summary>A non-empty field of printable ASCII without separators.</summary>
    public static bool Token(string s, int max)
    {
        if (s.Length == 0 || s.Length > max) return false;
        foreach (char ch in s)
            if (ch <= ' ' || ch > '~' || ch == '|' || ch == ',' || ch == ':' || ch == ';') return false;
        return true;
    }

    /// <summary>A display name safe to put into "DR" and "S": no separators of those lines, no control characters, bounded length.</summary>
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
}
