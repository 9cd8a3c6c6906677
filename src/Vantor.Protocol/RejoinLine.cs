namespace Vantor.Protocol;

/// <summary>"RJ room key turn": takes a seat back; turn is the last tick the client has, 0 after a restart.</summary>
public readonly record struct RejoinLine(int Room, string Key, int Turn)
{
    public const string Tag = "RJ";

    public string Write() => Tag + " " + Wire.Num(Room) + " " + Key + " " + Wire.Num(Turn);

    public static bool TryRead(string[] f, out RejoinLine rejoin)
    {
        rejoin = default;
        if (f.Length != 4 || f[0] != Tag || !Wire.Int(f[1], out int room) || !Wire.Int(f[3], out int turn) || turn < 0) return false;
        if (!Wire.Token(f[2], 64)) return false;
        rejoin = new RejoinLine(room, f[2], turn);
        return true;
    }
}
