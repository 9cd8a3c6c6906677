/*
 * Packs a player's order into a flat value of nine integers that can be compared, saved as text
 * and replayed. Commands validates and applies it, and reads back the text that Append writes.
 */
using System.Globalization;

namespace Vantor.Sim;

/// <summary>One player command: the only input of the simulation.</summary>
public struct Command : IEquatable<Command>
{
    public const byte MoveDir = 1, MoveTo = 2, Attack = 3, Cast = 4, LevelUp = 5, Talent = 6, Buy = 7, Sell = 8,
        RecallStart = 9, RecallCancel = 10, SetBot = 11;

    /// <summary>Whether a type is one of the commands above.</summary>
    public static bool Known(int type) => type >= MoveDir && type <= SetBot;

    /// <summary>
    /// The constructor leaves this 0; replay issues a command only when it equals the world's tick.
    /// </summary>
    public int Tick;
    public byte Type;
    public int Unit;
    /// <summary>
    /// Their meaning depends on Type; Commands.Run checks the ones each type uses.
    /// </summary>
    public int A, B, C, D, E, F;

    public Command(byte type, int unit, int a = 0, int b = 0, int c = 0, int d = 0, int e = 0, int f = 0)
    {
        Tick = 0;
        Type = type;
        Unit = unit;
        A = a;
        B = b;
        C = c;
        D = d;
        E = e;
        F = f;
    }

    public static Command Dir(int unit, int dx, int dy) => new(MoveDir, unit, dx, dy);

    public static Command Hit(int unit, int target) => new(Attack, unit, target);

    /// <summary>
    /// A is the slot, B the target, C and D the point, E and F the direction; Commands accepts -1
    /// as target.
    /// </summary>
    public static Command Use(int unit, int slot, int target, int px, int py, int dx, int dy)
        => new(Cast, unit, slot, target, px, py, dx, dy);

    public static Command Simple(byte type, int unit, int a) => new(type, unit, a);

    /// <summary>The nine fields in decimal, separated by single spaces.</summary>
    public override string ToString()
    {
        var s = new System.Text.StringBuilder(48);
        Append(s);
        return s.ToString();
    }

    /// <summary>
    /// Commands.Load reads fields by position, so this order must match it. Invariant culture keeps
    /// the text identical on every machine.
    /// </summary>
    internal void Append(System.Text.StringBuilder s)
    {
        CultureInfo inv = CultureInfo.InvariantCulture;
        s.Append(Tick.ToString(inv)).Append(' ')
            .Append(Type.ToString(inv)).Append(' ')
            .Append(Unit.ToString(inv)).Append(' ')
            .Append(A.ToString(inv)).Append(' ')
            .Append(B.ToString(inv)).Append(' ')
            .Append(C.ToString(inv)).Append(' ')
            .Append(D.ToString(inv)).Append(' ')
            .Append(E.ToString(inv)).Append(' ')
            .Append(F.ToString(inv));
    }

    public readonly bool Equals(Command o)
        => Tick == o.Tick && Type == o.Type && Unit == o.Unit && A == o.A && B == o.B && C == o.C && D == o.D
           && E == o.E && F == o.F;

    public override readonly bool Equals(object? obj) => obj is Command o && Equals(o);

    /// <summary>
    /// Combine takes at most eight values, hence the nesting. Its seed differs per process, so
    /// never save or compare this hash between peers.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(Tick, Type, Unit, A, B, HashCode.Combine(C, D, E, F));

    public static bool operator ==(Command a, Command b) => a.Equals(b);

    public static bool operator !=(Command a, Command b) => !a.Equals(b);
}
