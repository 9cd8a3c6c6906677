namespace Vantor.Protocol;

/// <summary>
/// The short lines of a running match: "R" (loaded), "G" (play released), "H tick hash" (state hash after a
/// tick), "O winner" (the match ended), "D tick" (the hashes of a tick differ).
/// </summary>
public static class PlayLines
{
    public const string Ready = "R", Go = "G", HashTag = "H", OverTag = "O", DesyncTag = "D";

    public static string Hash(int tick, ulong hash) => HashTag + " " + Wire.Num(tick) + " " + Wire.Num(hash);

    public static bool TryHash(string[] f, out int tick, out ulong hash)
    {
        hash = 0;
        tick = 0;
        return f.Length == 3 && f[0] == HashTag && Wire.Int(f[1], out tick) && Wire.ULong(f[2], out hash);
    }

    public static string Over(int winner) => OverTag + " " + Wire.Num(winner);

    /// <summary>The winner is team 0 or 1.</summary>
    public static bool TryOver(string[] f, out int winner)
    {
        winner = -1;
        return f.Length == 2 && f[0] == OverTag && Wire.Int(f[1], out winner) && winner is 0 or 1;
    }

    public static string Desync(int tick) => DesyncTag + " " + Wire.Num(tick);

    public static bool TryDesync(string[] f, out int tick)
    {
        tick = 0;
        return f.Length >= 2 && f[0] == DesyncTag && Wire.Int(f[1], out tick);
    }

    /// <summary>A line of one field that must be exactly <paramref name="tag"/>.</summary>
    public static bool Bare(string[] f, string tag) => f.Length == 1 && f[0] == tag;
}
