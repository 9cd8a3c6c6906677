using Vantor.Sim;

namespace Vantor.Protocol;

/// <summary>
/// "C type unit A B C D E F": a player's command without its tick (the server stamps it). The fields are the
/// simulation's own text form of a command, taken from <see cref="Commands.Save"/> and read by <see cref="Commands.Load"/>.
/// </summary>
public static class CommandLine
{
    public const string Tag = "C";

    public static string Write(in Command c)
    {
        string text = Commands.Save([c]);
        return Tag + text[text.IndexOf(' ')..];
    }

    /// <summary>Nine fields, all strict int32, a type the simulation knows; the tick of the result is 0.</summary>
    public static bool TryRead(string[] f, out Command cmd)
    {
        cmd = default;
        if (f.Length != 9 || f[0] != Tag) return false;
        for (int i = 1; i < 9; i++)
            if (!Wire.Int(f[i], out _)) return false;
        Wire.Int(f[1], out int type);
        if (!Command.Known(type)) return false;
        cmd = Commands.Load("0 " + string.Join(' ', f, 1, 8))[0];
        return true;
    }
}
