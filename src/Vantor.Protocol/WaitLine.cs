/*
 * Turns three matchmaking numbers into a space-separated line and back, with Wire's strict int32
 * form deciding what reads.
 */
namespace Vantor.Protocol;

/// <summary>"W found needed seconds": matchmaking progress.</summary>
public readonly record struct WaitLine(int Found, int Needed, int Seconds)
{
    public const string Tag = "W";

    public string Write() => Tag + " " + Wire.Num(Found) + " " + Wire.Num(Needed) + " " + Wire.Num(Seconds);

    public static bool TryRead(string[] f, out WaitLine wait)
    {
        wait = default;
        // Fields past the fourth are ignored, and negatives pass: "W 3 10 -1" reads as 3, 10, -1.
        if (f.Length < 4 || f[0] != Tag || !Wire.Int(f[1], out int found) || !Wire.Int(f[2], out int needed)
            || !Wire.Int(f[3], out int seconds))
            return false;
        wait = new WaitLine(found, needed, seconds);
        return true;
    }
}
