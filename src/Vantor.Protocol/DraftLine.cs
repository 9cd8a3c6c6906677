using System.Text;

namespace Vantor.Protocol;

/// <summary>
/// "DR phase ms bans-allowed bans blue red locked team slot banned names…": the online draft as one seat sees
/// it. Bans are "hero:team" pairs joined by commas ("-" for none); each line-up is five hero ids with "-" for an
/// open slot; locked is a mask of seats (bit team·5 + slot); team and slot are the receiver's own; banned is
/// "1" once the receiver used its ban; the ten names (blue then red) are joined by "|" and may hold spaces.
/// </summary>
public sealed record DraftLine(
    int Phase, long MsLeft, int MaxBans, IReadOnlyList<(string Hero, int Team)> Bans,
    IReadOnlyList<string?> Blue, IReadOnlyList<string?> Red, int Locked, int Team, int Slot, bool Banned,
    IReadOnlyList<string> Names)
{
    public const string Tag = "DR";
    public const int TeamSize = 5;

    public string Write()
    {
        var sb = new StringBuilder(Tag).Append(' ');
        sb.Append(Wire.Num(Phase)).Append(' ').Append(Wire.Num(MsLeft)).Append(' ').Append(Wire.Num(MaxBans)).Append(' ');
        if (Bans.Count == 0) sb.Append('-');
        for (int i = 0; i < Bans.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(Bans[i].Hero).Append(':').Append(Wire.Num(Bans[i].Team));
        }
        sb.Append(' ').Append(Wire.Heroes(Blue)).Append(' ').Append(Wire.Heroes(Red)).Append(' ').Append(Wire.Num(Locked))
          .Append(' ').Append(Wire.Num(Team)).Append(' ').Append(Wire.Num(Slot)).Append(' ').Append(Banned ? '1' : '0')
          .Append(' ').Append(Wire.JoinNames(Names));
        return sb.ToString();
    }

    /// <summary>Needs more than ten fields, a phase 0 … 3, a team 0 or 1 and a slot 0 … 4; malformed ban pairs are passed over.</summary>
    public static bool TryRead(string[] f, out DraftLine? draft)
    {
        draft = null;
        if (f.Length <= 10 || f[0] != Tag) return false;
        if (!Wire.Int(f[1], out int phase) || phase < 0 || phase > 3 || !Wire.Long(f[2], out long ms)
            || !Wire.Int(f[7], out int locked)
            || !Wire.Int(f[8], out int team) || (uint)team > 1 || !Wire.Int(f[9], out int slot) || (uint)slot > 4)
            return false;
        Wire.Int(f[3], out int maxBans);
        var bans = new List<(string, int)>();
        if (f[4] != "-")
        {
            foreach (string pair in f[4].Split(','))
            {
                int colon = pair.IndexOf(':');
                if (colon <= 0 || !Wire.Int(pair[(colon + 1)..], out int by)) continue;
                bans.Add((pair[..colon], by));
            }
        }
        draft = new DraftLine(phase, ms, maxBans, bans, ReadPicks(f[5]), ReadPicks(f[6]), locked, team, slot, f[10] == "1",
            Wire.ReadNames(f, 11));
        return true;
    }

    static string?[] ReadPicks(string field)
    {
        string[] p = field.Split(',');
        var picks = new string?[TeamSize];
        for (int i = 0; i < picks.Length; i++)
            picks[i] = i < p.Length && p[i] != "-" && p[i].Length > 0 ? p[i] : null;
        return picks;
    }
}
