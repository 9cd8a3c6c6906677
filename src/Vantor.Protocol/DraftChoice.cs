namespace Vantor.Protocol;

/// <summary>
/// A player's draft move: "B hero" bans (or "B -" skips the ban), "P hero" selects, "K" locks the selection.
/// </summary>
public readonly record struct DraftChoice(char Kind, string? Hero)
{
    public const char Ban = 'B', Select = 'P', Lock = 'K';
    const string Skip = "-";

    public static string WriteBan(string? hero) => "B " + (hero ?? Skip);

    public static string WriteSelect(string hero) => "P " + hero;

    public const string LockLine = "K";

    /// <summary>A ban's hero is null for a skipped ban.</summary>
    public static bool TryRead(string[] f, out DraftChoice choice)
    {
        choice = default;
        if (f[0].Length != 1) return false;
        switch (f[0][0])
        {
            case Ban:
                if (f.Length != 2 || !(f[1] == Skip || Wire.Token(f[1], 32))) return false;
                choice = new DraftChoice(Ban, f[1] == Skip ? null : f[1]);
                return true;
            case Select:
                if (f.Length != 2 || !Wire.Token(f[1], 32)) return false;
                choice = new DraftChoice(Select, f[1]);
                return true;
            case Lock:
                if (f.Length != 1) return false;
                choice = new DraftChoice(Lock, null);
                return true;
            default:
                return false;
        }
    }
}
