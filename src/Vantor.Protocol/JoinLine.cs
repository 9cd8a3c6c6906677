namespace Vantor.Protocol;

/// <summary>"J mode hero version party size name…": joining matchmaking; the name comes last and may contain spaces.</summary>
public sealed record JoinLine(int Mode, string Hero, string Version, string Party, int PartySize, string Name)
{
    public const string Tag = "J";
    public const string NoParty = "-", DefaultName = "Player";

    /// <summary>An empty party becomes "-", an empty name "Player".</summary>
    public string Write() =>
        Tag + " " + Wire.Num(Mode) + " " + Hero + " " + Version + " " + (string.IsNullOrEmpty(Party) ? NoParty : Party)
        + " " + Wire.Num(PartySize) + " " + (string.IsNullOrWhiteSpace(Name) ? DefaultName : Name);

    /// <summary>Hero, version and party are tokens, the party size 1 … 5; the name is cleaned of separators.</summary>
    public static bool TryRead(string[] f, out JoinLine? join)
    {
        join = null;
        if (f.Length < 6 || f[0] != Tag) return false;
        if (!Wire.Int(f[1], out int mode)) return false;
        if (!Wire.Token(f[2], 32) || !Wire.Token(f[3], 32) || !Wire.Token(f[4], 64)) return false;
        if (!Wire.Int(f[5], out int size) || size < 1 || size > 5) return false;
        string name = f.Length > 6 ? Wire.CleanName(string.Join(' ', f, 6, f.Length - 6)) : "";
        if (name.Length == 0) name = DefaultName;
        join = new JoinLine(mode, f[2], f[3], f[4], size, name);
        return true;
    }
}
