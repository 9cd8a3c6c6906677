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
        // Read in place: the server reads every player's commands, and a text round trip per command was most
        // of what it allocated.
        Span<int> v = stackalloc int[8];
        for (int i = 0; i < 8; i++)
            if (!Wire.Int(f[i + 1], out v[i])) return false;
        if (!Command.Known(v[0])) return false;
        cmd = new Command { Type = (byte)v[0], Unit = v[1], A = v[2], B = v[3], C = v[4], D = v[5], E = v[6], F = v[7] };
        return true;
    }
}
