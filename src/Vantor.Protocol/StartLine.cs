namespace Vantor.Protocol;

/// <summary>
/// "S seed mode team slot mask blue red [key room names…]": the match starts. Team and slot are the receiver's
/// own, mask has bit team·5 + slot set for every seat a human plays, the line-ups are comma-separated hero ids.
/// A rejoinable match adds the receiver's rejoin key, the room and the ten names joined by "|".
/// </summary>
public sealed record StartLine(
    ulong Seed, int Mode, int Team, int Slot, int Mask, string[] Blue, string[] Red, string Key, int Room, string[] Names)
{
    public const string Tag = "S";

    /// <summary>Whether the line carries a rejoin key, a room and the names.</summary>
    public bool Rejoinable => Key.Length > 0;

    public string Write()
    {
        string line = Tag + " " + Wire.Num(Seed) + " " + Wire.Num(Mode) + " " + Wire.Num(Team) + " " + Wire.Num(Slot) + " "
                      + Wire.Num(Mask) + " " + string.Join(',', Blue) + " " + string.Join(',', Red);
        return Rejoinable ? line + " " + Key + " " + Wire.Num(Room) + " " + Wire.JoinNames(Names) : line;
    }

    /// <summary>
    /// Needs more than seven fields, a team 0 or 1, a slot 0 … 4 and line-ups of at least five heroes for mode 5
    /// (one otherwise); the rejoin part is read when there are more than nine fields.
    /// </summary>
    public static bool TryRead(string[] f, out StartLine? start)
    {
        start = null;
        if (f.Length <= 7 || f[0] != Tag) return false;
        if (!Wire.ULong(f[1], out ulong seed) || !Wire.Int(f[2], out int mode)
            || !Wire.Int(f[3], out int team) || (uint)team > 1 || !Wire.Int(f[4], out int slot) || (uint)slot > 4
            || !Wire.Int(f[5], out int mask))
            return false;
        string[] blue = f[6].Split(','), red = f[7].Split(',');
        int need = mode == 5 ? 5 : 1;
        if (blue.Length < need || red.Length < need) return false;
        string key = "";
        int room = 0;
        string[] names = Wire.ReadNames([], 0);
        if (f.Length > 9)
        {
            key = f[8];
            Wire.Int(f[9], out room);
            names = Wire.ReadNames(f, 10);
        }
        start = new StartLine(seed, mode, team, slot, mask, blue, red, key, room, names);
        return true;
    }
}
