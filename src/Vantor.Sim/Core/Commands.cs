using System.Globalization;
using System.Text;

namespace Vantor.Sim;

/// <summary>Dispatch, text form and replay of player commands.</summary>
public static class Commands
{
    /// <summary>Command slots: 0–3 abilities, 9 the attribute bonus, 10–15 the inventory.</summary>
    public const int MaxSlot = 15;

    public const int InventorySlots = 6;

    /// <summary>
    /// Largest direction component accepted. Directions are about 1024 long; the bound keeps the
    /// squared length of any accepted direction far inside 64 bits.
    /// </summary>
    public const int MaxDir = 1 << 16;

    /// <summary>
    /// Largest point coordinate accepted, in sub-units: hundreds of times any map, and small enough that
    /// the difference of two points always fits 32 bits. Points off the map but inside it are walked or
    /// aimed towards the edge by the systems that use them.
    /// </summary>
    public const int MaxCoord = 1 << 28;

    /// <summary>
    /// Carries out a command. −1 for an invalid one (unknown type, or a unit, slot, item, target, point or
    /// direction out of range), which changes nothing; otherwise 0 or the operation's problem code.
    /// </summary>
    public static int Apply(World w, Command c) => Run(w, c, true);

    /// <summary>
    /// The code <see cref="Apply"/> would return for the command on this world, without changing it: the
    /// immediate answer for controls while the command itself waits for its tick.
    /// </summary>
    public static int Check(World w, Command c) => Run(w, c, false);

    // One switch for both, so the check and the command validate alike; every operation that answers a
    // problem code starts with the same problem function the check calls.
    private static int Run(World w, Command c, bool apply)
    {
        int u = c.Unit;
        if ((uint)u >= (uint)w.Count) return -1;
        switch (c.Type)
        {
            case Command.MoveDir:
                if (!DirOk(c.A, c.B)) return -1;
                if (apply) w.CmdMoveDir(u, c.A, c.B);
                return 0;
            case Command.MoveTo:
                if (!PointOk(c.A, c.B)) return -1;
                if (apply) w.CmdMoveTo(u, c.A, c.B);
                return 0;
            case Command.Attack:
                if ((uint)c.A >= (uint)w.Count) return -1;
                if (apply) w.CmdAttack(u, c.A);
                return 0;
            case Command.Cast:
                if ((uint)c.A > MaxSlot || c.B < -1 || c.B >= w.Count || !PointOk(c.C, c.D) || !DirOk(c.E, c.F))
                    return -1;
                return (int)(apply
                    ? Abilities.CmdCast(w, u, c.A, c.B, true, c.C, c.D, c.E, c.F)
                    : Abilities.CastOrderProblem(w, u, c.A, c.B));
            case Command.LevelUp:
                if ((uint)c.A > MaxSlot) return -1;
                return (int)(apply ? Abilities.CmdLevelUp(w, u, c.A) : Abilities.LevelProblem(w, u, c.A));
            case Command.Talent:
                if ((uint)c.A > MaxSlot) return -1;
                return (int)(apply ? Abilities.CmdTalent(w, u, c.A) : Abilities.TalentProblem(w, u, c.A));
            case Command.Buy:
                if (w.Data == null || (uint)c.A >= (uint)w.Data.Items.Count) return -1;
                ItemDef item = w.Data.Items[c.A];
                return (int)(apply ? Shop.Buy(w, u, item) : Shop.BuyProblem(w, u, item));
            case Command.Sell:
                if ((uint)c.A >= InventorySlots) return -1;
                return apply ? Shop.Sell(w, u, c.A) : Shop.SellProblem(w, u, c.A);
            case Command.RecallStart:
                if (apply) Recall.Start(w, u);
                return 0;
            case Command.RecallCancel:
                if (apply) Recall.Cancel(w, u);
                return 0;
            case Command.SetBot:
                if (w.Kind[u] != UnitDef.Hero) return -1;
                if (apply) w.Ai[u] = c.A != 0 ? World.AiBot : World.AiHero;
                return 0;
            default:
                return -1;
        }
    }

    private static bool DirOk(int dx, int dy) => dx >= -MaxDir && dx <= MaxDir && dy >= -MaxDir && dy <= MaxDir;

    private static bool PointOk(int x, int y) => x >= -MaxCoord && x <= MaxCoord && y >= -MaxCoord && y <= MaxCoord;

    /// <summary>The list as text: commands separated by ';', fields by single spaces.</summary>
    public static string Save(IReadOnlyList<Command> list)
    {
        if (list.Count == 0) return ""; // most turns carry no command
        var s = new StringBuilder(list.Count * 24);
        for (int k = 0; k < list.Count; k++)
        {
            if (s.Length > 0) s.Append(';');
            list[k].Append(s);
        }
        return s.ToString();
    }

    /// <summary>
    /// Reads a command list. Parts with fewer than nine fields are skipped and fields after the ninth
    /// ignored; a field that is not a decimal number, or out of range for its type, throws
    /// <see cref="FormatException"/> or <see cref="OverflowException"/>.
    /// </summary>
    public static List<Command> Load(string? text)
    {
        var list = new List<Command>();
        if (string.IsNullOrEmpty(text)) return list;
        foreach (string part in text.Split(';'))
        {
            string[] f = part.Split(' ');
            if (f.Length < 9) continue;
            list.Add(new Command
            {
                Tick = Int(f[0]),
                Type = byte.Parse(f[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture),
                Unit = Int(f[2]),
                A = Int(f[3]),
                B = Int(f[4]),
                C = Int(f[5]),
                D = Int(f[6]),
                E = Int(f[7]),
                F = Int(f[8]),
            });
        }
        return list;
    }

    private static int Int(string s) => int.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    /// <summary>
    /// Steps the world up to tick <paramref name="until"/>, applying each recorded command right before
    /// the step that carries its tick. Stops early when the match has a winner.
    /// </summary>
    public static void Replay(World w, IReadOnlyList<Command> list, int until)
    {
        int next = 0;
        while (w.Tick < until && w.Winner < 0)
        {
            ApplyDue(w, list, ref next);
            w.StepTick();
        }
    }

    /// <summary>
    /// Issues the commands of <paramref name="list"/> from <paramref name="next"/> on whose tick is the
    /// world's, and moves <paramref name="next"/> past every command up to it. A command whose tick has
    /// already gone by is passed over, never applied late: a list read from the start and one joined
    /// half-way then agree, and so does every player's copy of a stream.
    /// </summary>
    public static void ApplyDue(World w, IReadOnlyList<Command> list, ref int next)
    {
        int n = list.Count;
        while (next < n && list[next].Tick <= w.Tick)
        {
            if (list[next].Tick == w.Tick) w.Issue(list[next]);
            next++;
        }
    }
}
