/*
 * Compares two files of one kind and names where they first part. State dumps are parsed into key
 * and value lists and compared directly by Dumps. Match reports are replayed in step by Reports,
 * which finds the first tick with differing state by hash and then passes dumps of both worlds to
 * Dumps for the details. The exit code is 0 when they agree, Differ when they do not, and
 * Program.UsageError for input that cannot be used.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Vantor.Content;
using Vantor.Scenarios;
using Vantor.Sim;
using Command = System.CommandLine.Command;

namespace Vantor.Cli;

/// <summary>
/// `diff`: names the first difference between two state dumps, or between two match reports replayed side by side
/// (the first tick whose full state differs, and there the first differing unit and field).
/// </summary>
public static partial class DiffCommand
{
    /// <summary>
    /// Exit code for a comparison that worked and found a difference, kept apart from the one for
    /// bad input.
    /// </summary>
    public const int Differ = 1;

    public static Command Create()
    {
        var a = new Argument<FileInfo>("a") { Description = "A state dump (play --dump) or a match report" };
        var b = new Argument<FileInfo>("b") { Description = "The same kind of file to compare with" };
        var lines = new Option<int>("--lines") { Description = "How many differing values to list", DefaultValueFactory = _ => 12 };
        var cmd = new Command("diff", "Name the first differing tick, unit and field of two state dumps or two replayed match reports");
        cmd.Arguments.Add(a);
        cmd.Arguments.Add(b);
        cmd.Options.Add(lines);
        cmd.SetAction(r =>
        {
            string[] text = new string[2];
            FileInfo[] files = { r.GetValue(a)!, r.GetValue(b)! };
            for (int i = 0; i < 2; i++)
            {
                try
                {
                    text[i] = File.ReadAllText(files[i].FullName);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine("diff: cannot read " + files[i].FullName + ": " + e.Message);
                    return Program.UsageError;
                }
            }
            // A text without the dump header is taken for a report. If it is not one either,
            // loading it is left to raise BadReport, which ends as a usage error below.
            bool dumps = IsDump(text[0]), dumpB = IsDump(text[1]);
            if (dumps != dumpB)
            {
                Console.Error.WriteLine("diff: give two state dumps or two match reports, not one of each");
                return Program.UsageError;
            }
            // Dumps returns null for no difference, and the pattern turns that into a false flag
            // with a fixed message. Content is loaded just for reports, since dumps are compared
            // as text.
            try
            {
                (bool differ, string said) = dumps
                    ? Dumps(text[0], text[1], r.GetValue(lines)) is { } d ? (true, d) : (false, "the two dumps are the same\n")
                    : Reports(GameContent.Load(), text[0], text[1], r.GetValue(lines));
                Console.Out.Write(said);
                return differ ? Differ : 0;
            }
            catch (ReportReplay.BadReport e)
            {
                Console.Error.WriteLine("diff: " + e.Message);
                return Program.UsageError;
            }
        });
        return cmd;
    }

    /// <summary>
    /// Looks at the start of the text only; the rest is not checked.
    /// </summary>
    public static bool IsDump(string text) => text.StartsWith(World.DumpHeader, StringComparison.Ordinal);

    /// <summary>
    /// Invariant culture makes the writer format numbers alike everywhere. The builder starts at
    /// about a million characters to save regrowth.
    /// </summary>
    public static string DumpOf(World w)
    {
        var s = new StringWriter(new StringBuilder(1 << 20), CultureInfo.InvariantCulture);
        w.Dump(s);
        return s.ToString();
    }

    /// <summary>
    /// List keeps the order of the dump, which decides what counts as first; Index gives a key's
    /// position in List for lookup.
    /// </summary>
    private sealed record Entries(List<(string Key, string Value)> List, Dictionary<string, int> Index);

    private static Entries Parse(string dump)
    {
        var list = new List<(string, string)>();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (string line in dump.Split('\n'))
        {
            // Splits at the first separator, so a value may itself contain " = ". The line "Team@3
            // = 1" gives the key "Team@3" and the value "1".
            int eq = line.IndexOf(" = ", StringComparison.Ordinal);
            // Skips lines starting with # and lines without a separator, including the empty piece
            // after a final line break.
            if (line.StartsWith('#') || eq < 0) continue;
            string key = line[..eq];
            // If a key comes twice, the later position wins here while both entries stay in the
            // list.
            index[key] = list.Count;
            list.Add((key, line[(eq + 3)..]));
        }
        return new Entries(list, index);
    }

    /// <summary>
    /// Splits a unit's key into the name before the first @, the slot digits, and whatever follows.
    /// "Def@12" gives "Def", "12" and an empty rest; a key without this form is treated as a plain
    /// field.
    /// </summary>
    [GeneratedRegex(@"^([^@]+)@(\d+)(.*)$")]
    private static partial Regex UnitKey();

    /// <summary>
    /// The differences of two dumps, the first (in dump order) named by unit and field; null when they are the same.
    /// A key one dump leaves out holds a zero, false or null there.
    /// </summary>
    public static string? Dumps(string a, string b, int lines)
    {
        Entries ea = Parse(a), eb = Parse(b);
        // Rank each differing key by its place in the first dump; a key only the second has goes after its predecessor.
        var diffs = new List<(double Rank, string Key)>();
        // First pass: keys of the first dump whose value differs or that the second lacks, ranked
        // by their position.
        for (int i = 0; i < ea.List.Count; i++)
        {
            var (k, v) = ea.List[i];
            if (!eb.Index.TryGetValue(k, out int j) || eb.List[j].Value != v) diffs.Add((i, k));
        }
        // Second pass: keys that only the second dump has. After a shared key at position 4 such a
        // key gets 4.5 and sorts between 4 and 5; with no shared key before it, it gets -0.5 and
        // comes ahead of everything in the first dump.
        double last = -1;
        foreach (var (k, _) in eb.List)
        {
            if (ea.Index.TryGetValue(k, out int i)) last = i;
            else diffs.Add((last + 0.5, k));
        }
        if (diffs.Count == 0) return null;
        diffs.Sort((x, y) => x.Rank.CompareTo(y.Rank));

        string Val(Entries e, string k) => e.Index.TryGetValue(k, out int i) ? e.List[i].Value : "(left out: 0, false or null)";
        // Like Val but with a fallback of the caller's choice, so that a unit whose team was left
        // out reads as team 0.
        string Or(Entries e, string k, string none) => e.Index.TryGetValue(k, out int i) ? e.List[i].Value : none;
        var s = new StringBuilder();
        string tickA = Val(ea, "Tick"), tickB = Val(eb, "Tick");
        s.Append("tick ").Append(tickA).Append(tickA == tickB ? "" : " and " + tickB).Append(": ").Append(diffs.Count)
            .Append(diffs.Count == 1 ? " value differs\n" : " values differ\n");
        string first = diffs[0].Key;
        System.Text.RegularExpressions.Match m = UnitKey().Match(first);
        s.Append("first difference: ");
        if (m.Success)
        {
            // The unit is described from the first dump, so one present just in the second shows
            // as "no unit".
            string slot = m.Groups[2].Value;
            s.Append("unit ").Append(slot).Append(" (").Append(Or(ea, "Def@" + slot, "no unit")).Append(", team ").Append(Or(ea, "Team@" + slot, "0"))
                .Append(") field ").Append(m.Groups[1].Value).Append(m.Groups[3].Value);
        }
        else
            s.Append("field ").Append(first);
        // The name printed before this drops the slot, but the lookup still needs the full key.
        s.Append(": ").Append(Val(ea, first)).Append(" vs ").Append(Val(eb, first)).Append('\n');
        // With 15 differences and a limit of 12, twelve are listed and the line below says 3 more.
        // The first difference has been named above whatever the limit is.
        for (int i = 0; i < Math.Min(lines, diffs.Count); i++)
            s.Append("  ").Append(diffs[i].Key).Append(": ").Append(Val(ea, diffs[i].Key)).Append(" vs ").Append(Val(eb, diffs[i].Key)).Append('\n');
        if (diffs.Count > lines) s.Append("  … and ").Append(diffs.Count - lines).Append(" more\n");
        return s.ToString();
    }

    /// <summary>
    /// Replays two reports side by side and compares their full state before the first tick and after every tick.
    /// Says at which tick they first part and how, or how far they agree.
    /// </summary>
    public static (bool Differ, string Text) Reports(GameData data, string a, string b, int lines)
    {
        // The full state is costly to walk: look every few ticks (and whenever the cheap hashes differ), then replay
        // the last stretch again tick by tick.
        const int Stride = 32;
        // good is the last tick where the full states were found equal, parted the tick where they
        // were found to differ; -1 means none so far.
        int good = -1, parted = -1;
        ReportReplay ra = ReportReplay.Load(data, a), rb = ReportReplay.Load(data, b);
        // Both replays are bounded by the larger of the two Tick values.
        int end = Math.Max(ra.Tick, rb.Tick);
        bool moreA, moreB;
        while (true)
        {
            moreA = ra.World.Tick < end && ra.World.Winner < 0;
            moreB = rb.World.Tick < end && rb.World.Winner < 0;
            // Full comparison at ticks 0, 32, 64 and so on, at the end of either replay, and when
            // the cheap hashes differ. The end must be included, or a difference in the last few
            // ticks would go unseen.
            bool look = ra.World.Tick % Stride == 0 || !moreA || !moreB || ra.World.Hash() != rb.World.Hash();
            if (look)
            {
                if (ra.World.FullHash() != rb.World.FullHash())
                {
                    parted = ra.World.Tick;
                    break;
                }
                good = ra.World.Tick;
            }
            // Leaves when either replay is done, so the two are always stepped together and stay
            // on the same tick.
            if (!moreA || !moreB) break;
            ra.Step();
            rb.Step();
        }
        // No state differed. It still counts as a difference when one replay can go on and the
        // other cannot.
        if (parted < 0)
            return (moreA != moreB, "the two replays agree through tick " + good.ToString(CultureInfo.InvariantCulture) +
                (moreA == moreB ? "" : "; then only " + (moreA ? "the first" : "the second") + " goes on") + "\n");

        // The worlds have moved past the point of interest, so both replays start over. With good
        // at 64 and parted at 96 they run to tick 64 unchecked, then at most 32 more steps are
        // compared one by one.
        ra = ReportReplay.Load(data, a);
        rb = ReportReplay.Load(data, b);
        // good is still -1 if the states differ before the first step; the replays then stay at
        // tick 0.
        while (ra.World.Tick < Math.Max(good, 0))
        {
            ra.Step();
            rb.Step();
        }
        // Stops at the first tick with differing full hashes. The bound at parted keeps the loop
        // from running on if the second replay does not show the difference again.
        while (ra.World.FullHash() == rb.World.FullHash() && ra.World.Tick < parted)
        {
            ra.Step();
            rb.Step();
        }
        string at = ra.World.Tick.ToString(CultureInfo.InvariantCulture);
        // Dumps returns null when the text is equal although the hashes are not; the message then
        // says so instead of naming a field.
        string said = Dumps(DumpOf(ra.World), DumpOf(rb.World), lines) ?? "(the dumps read the same; only their hashes differ)\n";
        return (true, "the replays part at tick " + at + (ra.World.Tick == 0 ? " (before the first step)" : "") + "\n" + said);
    }
}
