using Vantor.Sim;

namespace Vantor.Protocol;

/// <summary>
/// "T turn [commands]": releases every tick up to the turn; the rest of the line after the second space is a
/// command list in the simulation's text form, each command stamped with the tick it takes effect at.
/// </summary>
public static class TurnLine
{
    public const string Tag = "T";

    public static string Write(int turn, IReadOnlyList<Command> commands) => Write(turn, Commands.Save(commands));

    /// <summary>A turn whose commands are already in their saved text form (a kept history, say).</summary>
    public static string Write(int turn, string savedCommands) =>
        savedCommands.Length > 0 ? Tag + " " + Wire.Num(turn) + " " + savedCommands : Tag + " " + Wire.Num(turn);

    /// <summary>False for a line that is no turn or whose commands cannot be read (the whole turn is then unusable).</summary>
    public static bool TryRead(string line, out int turn, out List<Command> commands)
    {
        turn = 0;
        commands = [];
        if (!line.StartsWith(Tag + " ", StringComparison.Ordinal)) return false;
        int sp2 = line.IndexOf(' ', 2);
        if (!Wire.Int(sp2 < 0 ? line[2..] : line[2..sp2], out turn)) return false;
        if (sp2 < 0) return true;
        try
        {
            commands = Commands.Load(line[(sp2 + 1)..]);
            return true;
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            turn = 0;
            commands = [];
            return false;
        }
    }
}
