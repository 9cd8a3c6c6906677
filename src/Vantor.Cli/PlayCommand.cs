/*
 * Plays matches from the command line without a window and prints them as text or JSON. Create
 * declares the options, and its action turns the parsed values into a PlayOptions, refuses options
 * that belong to the other mode, ties Ctrl-C to a cancellation token and calls Run. Run validates
 * with Check, loads the content, and lets Jobs expand the seeds into concrete line-ups. A single
 * unmirrored match is played here and printed by Summary; anything else goes through MatchFarm,
 * whose callback prints a Row and feeds a PlaySummary. Table takes the same route through Jobs,
 * but returns the text.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using Vantor.Content;
using Vantor.Report;
using Vantor.Sim;
using Command = System.CommandLine.Command;

namespace Vantor.Cli;

/// <summary>`play`: plays bot-only matches without a window and prints what happened.</summary>
public static class PlayCommand
{
    /// <summary>
    /// Create passes this array to the parser as the accepted values of --mode, so the "5v5"
    /// default must stay in it. The "1v1" comparisons in the action treat any other value as 5v5.
    /// </summary>
    public static readonly string[] Modes = { "5v5", "1v1" };

    /// <summary>The version written into match reports by this tool.</summary>
    public const string Version = "0.1.0";

    public static Command Create()
    {
        var mode = new Option<string>("--mode") { Description = "5v5 on the full map or 1v1 on the small one", DefaultValueFactory = _ => "5v5" };
        mode.AcceptOnlyFromAmong(Modes);
        var seed = new Option<ulong>("--seed") { Description = "Match seed", DefaultValueFactory = _ => 1UL };
        var seeds = new Option<string?>("--seeds") { Description = "Play several seeds (\"1..20\" or \"3,7,9\") and print one table row each" };
        var blue = new Option<string?>("--blue") { Description = "5v5: blue's five hero ids, comma-separated (drawn from the seed when left out)" };
        var red = new Option<string?>("--red") { Description = "5v5: red's five hero ids, comma-separated (drawn from the seed when left out)" };
        var hero = new Option<string?>("--hero") { Description = "1v1: blue's hero (drawn from the seed when left out)" };
        var enemy = new Option<string?>("--enemy") { Description = "1v1: red's hero (drawn from the seed when left out)" };
        var heroes = new Option<string?>("--heroes") { Description = "Draw line-ups only from these hero ids, comma-separated" };
        var minutes = new Option<int>("--minutes") { Description = "Stop after this many minutes of game time", DefaultValueFactory = _ => 60 };
        var report = new Option<FileInfo?>("--report") { Description = "Write the match report JSON to this file (one match only)" };
        var dump = new Option<FileInfo?>("--dump") { Description = "Write the full state at the end to this file, for diff (one match only)" };
        var jobs = new Option<int>("--jobs") { Description = "Matches played at once (default: the processor count)", DefaultValueFactory = _ => Environment.ProcessorCount };
        var mirror = new Option<bool>("--mirror") { Description = "Play each seed's line-ups twice, the second time with the sides swapped" };
        var json = new Option<bool>("--json") { Description = "Print one JSON object per match instead of text (the closing summary goes to stderr)" };
        var cmd = new Command("play", "Play bot-only matches headlessly and print what happened, with the final hash");
        foreach (Option o in new Option[] { mode, seed, seeds, blue, red, hero, enemy, heroes, minutes, report, dump, jobs, mirror, json })
            cmd.Options.Add(o);
        // Runs after parsing has succeeded, and its return value is the exit code.
        cmd.SetAction(r =>
        {
            // True when the user typed the option. An option with a default also has a result when
            // left out, but that one is marked implicit; this is how a typed "--seed 1" is told
            // from the default seed 1.
            bool Given(Option o) => r.GetResult(o) is { Implicit: false };
            string m = r.GetValue(mode) ?? "5v5";
            var o = new PlayOptions
            {
                Mode = m, Minutes = r.GetValue(minutes), Jobs = r.GetValue(jobs), Mirror = r.GetValue(mirror), Json = r.GetValue(json),
                Seed = r.GetValue(seed), Seeds = r.GetValue(seeds),
                Blue = m == "1v1" ? One(r.GetValue(hero)) : List(r.GetValue(blue)),
                Red = m == "1v1" ? One(r.GetValue(enemy)) : List(r.GetValue(red)),
                Pool = List(r.GetValue(heroes)), Report = r.GetValue(report)?.FullName, Dump = r.GetValue(dump)?.FullName,
            };
            // Names the first typed option that belongs to the other mode. The values above are
            // picked by mode, so without this check "--mode 1v1 --blue x" would ignore --blue
            // silently; here it is answered with a hint to use --hero/--enemy.
            string? wrong = m == "1v1"
                ? Given(blue) ? "--blue" : Given(red) ? "--red" : null
                : Given(hero) ? "--hero" : Given(enemy) ? "--enemy" : null;
            if (wrong != null) return Usage(wrong + " does not apply to --mode " + m + "; use " + (m == "1v1" ? "--hero/--enemy" : "--blue/--red"));
            if (o.Seeds != null && Given(seed)) return Usage("give --seed or --seeds, not both");
            using var stop = new CancellationTokenSource();
            // The flag is read before it is set. On the first press it is still false, so e.Cancel
            // becomes true and the process lives on; on the second it is true, and the default
            // handling ends the process. Swapping the two statements would make the first press
            // fatal.
            ConsoleCancelEventHandler onCancel = (_, e) =>
            {
                // The first Ctrl-C ends the run with what finished; a second one ends the process.
                e.Cancel = !stop.IsCancellationRequested;
                stop.Cancel();
            };
            Console.CancelKeyPress += onCancel;
            try
            {
                return Run(o, Console.Out, Console.Error, stop.Token);
            }
            finally
            {
                // CancelKeyPress is a static event, so a handler left on it would outlive this
                // call and try to cancel a source that has been disposed.
                Console.CancelKeyPress -= onCancel;
            }
        });
        return cmd;
    }

    public const int UsageError = Program.UsageError;

    /// <summary>Exit code of a run ended early by Ctrl-C.</summary>
    public const int Interrupted = 130;

    /// <summary>
    /// Refuses a combination found while reading the options. Refusals inside Run go to the writer
    /// passed to it instead, with the same "play: " prefix and exit code.
    /// </summary>
    private static int Usage(string message)
    {
        Console.Error.WriteLine("play: " + message);
        return UsageError;
    }

    /// <summary>What `play` was asked for, after parsing.</summary>
    public sealed class PlayOptions
    {
        public string Mode = "5v5";
        public int Minutes = 60;
        public int Jobs = 1;
        public bool Mirror, Json;
        /// <summary>
        /// Ignored by Jobs when Seeds is set.
        /// </summary>
        public ulong Seed = 1;
        public string? Seeds;
        /// <summary>
        /// Null means the option was left out, which is not the same as an empty array: a null side
        /// is drawn from the seed, a null Pool sets no limit, and an empty Pool is refused by
        /// Check.
        /// </summary>
        public string[]? Blue, Red, Pool;
        /// <summary>
        /// Paths of the files to write, or null for none. They apply to a single match, which Check
        /// enforces.
        /// </summary>
        public string? Report, Dump;
    }

    /// <summary>Checks everything before the first tick, then plays one match or a table of them.</summary>
    public static int Run(PlayOptions o, TextWriter output, TextWriter error, CancellationToken stop)
    {
        // Runs first because it needs no game content, so a plain mistake is reported before
        // anything is loaded.
        string? problem = Check(o);
        if (problem != null)
        {
            error.WriteLine("play: " + problem);
            return UsageError;
        }
        GameData data = GameContent.Load();
        List<MatchJob> list;
        try
        {
            // Hero ids can't be judged until the content is loaded, so this step comes after
            // Check. Bad input arrives here as exceptions: in ParseSeeds, "abc" gives a
            // FormatException, "-1" an OverflowException and a reversed range an
            // ArgumentException. They become a usage error instead of a stack trace.
            if (o.Pool != null) MatchRun.CheckHeroes(data, o.Pool, "--heroes");
            list = Jobs(data, o);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            error.WriteLine("play: " + e.Message);
            return UsageError;
        }
        // The limit is simulated time in ticks, so the speed of the machine doesn't change where a
        // match is cut off.
        int cap = o.Minutes * MatchRun.TicksPerMinute;
        if (o.Seeds == null && !o.Mirror)
        {
            // Without --seeds and --mirror, Jobs returns exactly one entry.
            MatchJob job = list[0];
            MatchRun run = MatchRun.Create(data, o.Mode, job.Seed, job.Blue, job.Red);
            // Play also returns when the token is cancelled. The state reached by then is still
            // printed and written to the requested files, and the exit code tells such a run from
            // a full one.
            run.Play(cap, stop);
            output.Write(o.Json ? MatchResult.Of(run, false).Json() + "\n" : Summary(run));
            if (o.Report != null) File.WriteAllText(o.Report, Report(run));
            if (o.Dump != null) File.WriteAllText(o.Dump, DiffCommand.DumpOf(run.World));
            return stop.IsCancellationRequested ? Interrupted : 0;
        }

        var summary = new PlaySummary(o.Mode, list.Count);
        if (!o.Json) output.Write(TableHeader(o.Mirror));
        // The progress line uses terminal control codes, so it is shown when stderr is a real
        // console and the caller passed that very writer. A redirected stream or a caller's own
        // StringWriter gets none of them.
        bool live = !Console.IsErrorRedirected && ReferenceEquals(error, Console.Error);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        bool whole = MatchFarm.Run(data, o.Mode, list, o.Jobs, cap, r =>
        {
            // Returns to the start of the line and clears it. Output and progress usually share
            // one terminal, and the row would otherwise be printed onto the end of the progress
            // text.
            if (live) error.Write("\r\x1b[K");
            output.Write(o.Json ? r.Json() + "\n" : Row(r, o.Mirror));
            // Pushes the row out before the next progress text is drawn, and lets a reader of a
            // pipe or file see matches as they finish.
            output.Flush();
            summary.Add(r);
        }, live ? (done, all) => error.Write(string.Format(CultureInfo.InvariantCulture, "\r\x1b[K{0}/{1} matches, {2:F0} s", done, all,
            clock.Elapsed.TotalSeconds)) : null, stop);
        if (live) error.Write("\r\x1b[K");
        // The summary is fed by the callback above, so its count is the number of finished
        // matches, while the list holds the planned ones.
        if (!whole) error.WriteLine("play: stopped; " + summary.Count + " of " + list.Count + " matches finished");
        (o.Json ? error : output).Write(summary.Text());
        return whole ? 0 : Interrupted;
    }

    /// <summary>What can be refused before any content is loaded or match played.</summary>
    private static string? Check(PlayOptions o)
    {
        // Returns the message without the "play: " prefix, which Run adds, or null when nothing is
        // wrong. The first problem found wins.
        if (o.Minutes <= 0) return "--minutes must be positive";
        if (o.Jobs <= 0) return "--jobs must be positive";
        foreach (var (name, file) in new[] { ("--report", o.Report), ("--dump", o.Dump) })
        {
            if (file == null) continue;
            // Having --seeds at all is enough for a refusal, even with a single seed in it, since
            // that takes the table route, where no report or dump is written.
            if (o.Seeds != null || o.Mirror) return name + " writes one match; give --seed without --seeds or --mirror";
            if (Directory.Exists(file)) return name + " " + file + " is a directory; give a file name";
            string? dir = Path.GetDirectoryName(file);
            // A bare file name has an empty directory part and a root has none; both skip this
            // test. Finding a missing directory now saves playing a whole match and then failing
            // to write its result.
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) return name + ": the directory " + dir + " does not exist";
        }
        if (o.Pool != null)
        {
            // Reached by input such as "--heroes ,", because List drops empty entries and returns
            // an empty array.
            if (o.Pool.Length == 0) return "--heroes needs at least one hero id";
            if (o.Blue != null && o.Red != null) return "--heroes draws missing line-ups, but both sides are given";
        }
        return null;
    }

    /// <summary>The matches to play: one per seed, two with --mirror (the second with the sides swapped).</summary>
    public static List<MatchJob> Jobs(GameData data, PlayOptions o)
    {
        var list = new List<MatchJob>();
        // Line-ups are settled once per seed, before the mirrored copy is made, so both matches of
        // a pair have the same heroes even when they were drawn. Seeds "3,4" with --mirror give 3
        // drawn, 3 swapped, 4 drawn, 4 swapped.
        foreach (ulong s in o.Seeds != null ? ParseSeeds(o.Seeds) : new List<ulong> { o.Seed })
        {
            (string[] b, string[] r) = MatchRun.Lineups(data, o.Mode, s, o.Blue, o.Red, o.Pool);
            list.Add(new MatchJob(s, b, r, false));
            if (o.Mirror) list.Add(new MatchJob(s, r, b, true));
        }
        return list;
    }

    /// <summary>
    /// The text is not split at commas, so "a,b" stays one id. Null passes through to mean that the
    /// hero is to be drawn.
    /// </summary>
    private static string[]? One(string? id) => id == null ? null : new[] { id.Trim() };

    /// <summary>
    /// Null stays null, while blanks between commas are dropped: "a, ,b" gives a and b.
    /// </summary>
    private static string[]? List(string? ids) =>
        ids?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>"a..b" (inclusive) or a comma-separated list.</summary>
    public static List<ulong> ParseSeeds(string text)
    {
        var r = new List<ulong>();
        int dots = text.IndexOf("..", StringComparison.Ordinal);
        if (dots >= 0)
        {
            ulong a = ulong.Parse(text[..dots], CultureInfo.InvariantCulture);
            ulong b = ulong.Parse(text[(dots + 2)..], CultureInfo.InvariantCulture);
            // The order is tested first because the subtraction is unsigned and would wrap to a
            // huge number if b were smaller. The difference is one less than the count, so
            // "1..10000" (difference 9999) passes and "1..10001" doesn't.
            if (b < a || b - a >= 10_000) throw new ArgumentException("--seeds: give a range of at most 10000 seeds, low..high");
            for (ulong s = a; s <= b; s++) r.Add(s);
            return r;
        }
        // Order and repeats are kept, so "3,3" plays seed 3 twice. The limit on ranges does not
        // apply here.
        foreach (string s in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            r.Add(ulong.Parse(s, CultureInfo.InvariantCulture));
        return r;
    }

    /// <summary>
    /// Formats ticks as minutes:seconds, dropping any part of a second. A length of 754 seconds
    /// gives "12:34", and minutes run on past 59 instead of turning into hours.
    /// </summary>
    public static string Clock(int ticks) => (ticks / MatchRun.TicksPerMinute).ToString(CultureInfo.InvariantCulture) + ":" +
        (ticks / Fix.TicksPerSecond % 60).ToString("00", CultureInfo.InvariantCulture);

    private static string Side(int team) => MatchResult.Side(team);

    public static string Summary(MatchRun run)
    {
        World w = run.World;
        var s = new StringBuilder();
        s.Append(run.Mode).Append(" seed ").Append(run.Seed.ToString(CultureInfo.InvariantCulture)).Append(": ");
        // A negative Winner means that nobody has won, as when the time limit or Ctrl-C ended the
        // match.
        s.Append(w.Winner >= 0 ? Side(w.Winner) + " wins" : "no winner").Append(" after ").Append(Clock(w.Tick))
            .Append(" (").Append(w.Tick.ToString(CultureInfo.InvariantCulture)).Append(" ticks)\n");
        s.Append("kills: blue ").Append(run.TeamKills(0)).Append(", red ").Append(run.TeamKills(1)).Append('\n');
        // Towers a team destroyed are counted as towers the other team lost, so blue's figures
        // come from team 1 and red's from team 0.
        s.Append("towers destroyed: by blue ").Append(run.TowersLost(1)).Append('/').Append(run.TowerCount(1))
            .Append(", by red ").Append(run.TowersLost(0)).Append('/').Append(run.TowerCount(0)).Append('\n');
        s.Append(string.Format(CultureInfo.InvariantCulture, "{0,-4} {1,-4} {2,-10} {3,3} {4,9} {5,4} {6,6}  {7}\n",
            "team", "slot", "hero", "lvl", "K/D/A", "LH", "gold", "items | casts"));
        foreach (int i in run.HeroSlots())
        {
            string kda = w.Kills[i] + "/" + w.Deaths[i] + "/" + w.Assists[i];
            string items = Items(w, i);
            s.Append(string.Format(CultureInfo.InvariantCulture, "{0,-4} {1,-4} {2,-10} {3,3} {4,9} {5,4} {6,6}  {7} | {8}\n",
                Side(w.Team[i]), i, w.Def[i]?.Id, w.Level[i], kda, w.LastHits[i], w.Gold[i],
                items.Length == 0 ? "-" : items, CastText(run, i)));
        }
        // Padded to 16 hex digits, as in the table rows, so the hashes of two runs can be compared
        // as text.
        s.Append("hash ").Append(w.Hash().ToString("x16")).Append('\n');
        return s.ToString();
    }

    /// <summary>
    /// Comma-separated item ids in inventory order, skipping slots that yield no id. A unit without
    /// an inventory gives an empty text, which Summary shows as "-".
    /// </summary>
    private static string Items(World w, int unit)
    {
        var parts = new List<string>();
        ItemInstance?[]? inv = w.Inv[unit];
        if (inv != null)
            foreach (ItemInstance? it in inv)
                if (MatchReport.ItemId(it) is { } id) parts.Add(id);
        return string.Join(",", parts);
    }

    /// <summary>
    /// A slot with no entry in Casts gives "-"; otherwise the pieces look like "id×3", in the order
    /// the dictionary yields them.
    /// </summary>
    private static string CastText(MatchRun run, int slot)
    {
        if (!run.Casts.TryGetValue(slot, out var byId)) return "-";
        var parts = new List<string>();
        foreach (var (id, n) in byId) parts.Add(id + "×" + n);
        return string.Join(" ", parts);
    }

    /// <summary>
    /// Shared by TableHeader and Row so that the columns line up. Negative widths align left, and a
    /// value wider than its column pushes the rest along instead of being cut.
    /// </summary>
    private const string RowFormat = "{0,6} {1,-8} {2,-7} {3,6} {4,9} {5,10} {6,14} {7,6} {8,-16}\n";

    /// <summary>
    /// Pass the same mirror flag here as to Row. Without it the sides column stays in place but
    /// blank.
    /// </summary>
    public static string TableHeader(bool mirror) =>
        string.Format(CultureInfo.InvariantCulture, RowFormat, "seed", mirror ? "sides" : "", "winner", "time", "kills b-r", "towers b-r",
            "lv min/avg/max", "casts", "hash");

    public static string Row(MatchResult r, bool mirror)
    {
        // The minimum starts at int.MaxValue so that the first hero replaces it; with no heroes it
        // starts at 0 and the text is "0/0/0". The average is an integer division: levels 5, 6 and
        // 6 print as "5/5/6".
        int casts = 0, levelSum = 0, levelMax = 0, levelMin = r.Heroes.Length == 0 ? 0 : int.MaxValue;
        foreach (MatchResult.Hero h in r.Heroes)
        {
            casts += r.Casts(h);
            levelSum += h.Level;
            levelMax = Math.Max(levelMax, h.Level);
            levelMin = Math.Min(levelMin, h.Level);
        }
        string levels = levelMin + "/" + (r.Heroes.Length == 0 ? 0 : levelSum / r.Heroes.Length) + "/" + levelMax;
        return string.Format(CultureInfo.InvariantCulture, RowFormat, r.Seed, mirror ? r.Swapped ? "swapped" : "drawn" : "",
            r.Winner >= 0 ? Side(r.Winner) : "-", Clock(r.Ticks), r.KillsBy[0] + "-" + r.KillsBy[1],
            r.TowersTakenBy[0] + "-" + r.TowersTakenBy[1], levels, casts, r.Hash.ToString("x16"));
    }

    /// <summary>The text table of several matches played one after another, with its closing summary.</summary>
    public static string Table(GameData data, string mode, List<ulong> seeds, string[]? blue, string[]? red, int minutes, bool mirror = false)
    {
        // The seeds are joined into text because Jobs reads several seeds from that field and
        // parses them back.
        var o = new PlayOptions { Mode = mode, Blue = blue, Red = red, Mirror = mirror, Seeds = string.Join(",", seeds) };
        // Check and Run's exception handling are not involved on this route, so an exception
        // thrown for a bad argument reaches the caller.
        List<MatchJob> list = Jobs(data, o);
        var s = new StringBuilder(TableHeader(mirror));
        var summary = new PlaySummary(mode, list.Count);
        MatchFarm.Run(data, mode, list, 1, minutes * MatchRun.TicksPerMinute, r =>
        {
            s.Append(Row(r, mirror));
            summary.Add(r);
        }, null, CancellationToken.None);
        return s.Append(summary.Text()).ToString();
    }

    /// <summary>The match report of a tool match: every seat is a bot, which the report says so that a replay matches.</summary>
    public static string Report(MatchRun run) =>
        MatchReport.Build(run.World, run.Mode, online: false, humans: 0, team: 0, run.Seed, Version,
            "vantor-sim " + System.Runtime.InteropServices.RuntimeInformation.OSArchitecture, run.Me, playerIsBot: true);
}
