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
    public static readonly string[] Modes = { "5v5", "1v1" };

    /// <summary>The version written into match reports by this tool.</summary>
    public const string Version = "0.1.0";

    public static Command Create()
    {
        var mode = new Option<string>("--mode") { Description = "5v5 on the full map or 1v1 on the small one", DefaultValueFactory = _ => "5v5" };
        mode.AcceptOnlyFromAmong(Modes);
        var seed = new Option<ulong>("--seed") { Description = "Match seed", DefaultValueFactory = _ => 1UL };
        var seeds = new Option<string?>("--seeds") { Description = "Play several seeds (\"1..20\" or \"3,7,9\") and print one table row each" };
        var blue = new Option<string?>("--blue") { Description = "Team 0's five hero ids, comma-separated (random when left out)" };
        var red = new Option<string?>("--red") { Description = "Team 1's five hero ids, comma-separated (random when left out)" };
        var hero = new Option<string?>("--hero") { Description = "1v1: team 0's hero (random when left out)" };
        var enemy = new Option<string?>("--enemy") { Description = "1v1: team 1's hero (random when left out)" };
        var minutes = new Option<int>("--minutes") { Description = "Stop after this many minutes of game time", DefaultValueFactory = _ => 60 };
        var report = new Option<FileInfo?>("--report") { Description = "Write the match report JSON to this file" };
        var cmd = new Command("play", "Play a bot-only match headlessly and print a summary and the final hash");
        foreach (Option o in new Option[] { mode, seed, seeds, blue, red, hero, enemy, minutes, report }) cmd.Options.Add(o);
        cmd.SetAction(r =>
        {
            string m = r.GetValue(mode) ?? "5v5";
            int cap = r.GetValue(minutes);
            if (cap <= 0)
            {
                Console.Error.WriteLine("play: --minutes must be positive");
                return 1;
            }
            string[]? b = m == "1v1" ? One(r.GetValue(hero)) : List(r.GetValue(blue));
            string[]? rd = m == "1v1" ? One(r.GetValue(enemy)) : List(r.GetValue(red));
            try
            {
                GameData data = GameContent.Load();
                string? many = r.GetValue(seeds);
                if (many != null)
                {
                    if (r.GetValue(report) != null)
                    {
                        Console.Error.WriteLine("play: --report writes one match; give --seed instead of --seeds");
                        return 1;
                    }
                    Console.Out.Write(Table(data, m, ParseSeeds(many), b, rd, cap));
                    return 0;
                }
                MatchRun run = MatchRun.Create(data, m, r.GetValue(seed), b, rd);
                run.Play(cap * MatchRun.TicksPerMinute);
                Console.Out.Write(Summary(run));
                FileInfo? file = r.GetValue(report);
                if (file != null) File.WriteAllText(file.FullName, Report(run));
                return 0;
            }
            catch (Exception e) when (e is KeyNotFoundException or ArgumentException or FormatException or OverflowException)
            {
                Console.Error.WriteLine("play: " + e.Message);
                return 1;
            }
        });
        return cmd;
    }

    private static string[]? One(string? id) => id == null ? null : new[] { id.Trim() };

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
            if (b < a || b - a >= 10_000) throw new ArgumentException("--seeds: give a range of at most 10000 seeds, low..high");
            for (ulong s = a; s <= b; s++) r.Add(s);
            return r;
        }
        foreach (string s in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            r.Add(ulong.Parse(s, CultureInfo.InvariantCulture));
        return r;
    }

    public static string Clock(int ticks) => (ticks / MatchRun.TicksPerMinute).ToString(CultureInfo.InvariantCulture) + ":" +
        (ticks / 30 % 60).ToString("00", CultureInfo.InvariantCulture);

    private static string Side(int team) => team == 0 ? "blue" : "red";

    public static string Summary(MatchRun run)
    {
        World w = run.World;
        var s = new StringBuilder();
        s.Append(run.Mode).Append(" seed ").Append(run.Seed.ToString(CultureInfo.InvariantCulture)).Append(": ");
        s.Append(w.Winner >= 0 ? Side(w.Winner) + " wins" : "no winner").Append(" after ").Append(Clock(w.Tick))
            .Append(" (").Append(w.Tick.ToString(CultureInfo.InvariantCulture)).Append(" ticks)\n");
        s.Append("kills: blue ").Append(run.TeamKills(0)).Append(", red ").Append(run.TeamKills(1)).Append('\n');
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
        s.Append("hash ").Append(w.Hash().ToString("x16")).Append('\n');
        return s.ToString();
    }

    private static string Items(World w, int unit)
    {
        var parts = new List<string>();
        ItemInstance?[]? inv = w.Inv[unit];
        if (inv != null)
            foreach (ItemInstance? it in inv)
                if (MatchReport.ItemId(it) is { } id) parts.Add(id);
        return string.Join(",", parts);
    }

    private static string CastText(MatchRun run, int slot)
    {
        if (!run.Casts.TryGetValue(slot, out var byId)) return "-";
        var parts = new List<string>();
        foreach (var (id, n) in byId) parts.Add(id + "×" + n);
        return string.Join(" ", parts);
    }

    /// <summary>One row per seed, then how often each ability was cast over all of them and which never were.</summary>
    public static string Table(GameData data, string mode, List<ulong> seeds, string[]? blue, string[]? red, int minutes)
    {
        var s = new StringBuilder();
        s.Append(string.Format(CultureInfo.InvariantCulture, "{0,6} {1,-7} {2,6} {3,7} {4,9} {5,14} {6,6} {7,-16}\n",
            "seed", "winner", "time", "kills", "towers", "lv min/avg/max", "casts", "hash"));
        var totals = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var offered = new SortedSet<string>(StringComparer.Ordinal);
        int[] wins = new int[2];
        long ticks = 0;
        foreach (ulong seed in seeds)
        {
            MatchRun run = MatchRun.Create(data, mode, seed, blue, red);
            run.Play(minutes * MatchRun.TicksPerMinute);
            World w = run.World;
            List<int> heroes = run.HeroSlots();
            int casts = 0, levelSum = 0, levelMax = 0, levelMin = heroes.Count == 0 ? 0 : int.MaxValue;
            foreach (int h in heroes)
            {
                casts += run.CastTotal(h);
                levelSum += w.Level[h];
                levelMax = Math.Max(levelMax, w.Level[h]);
                levelMin = Math.Min(levelMin, w.Level[h]);
                if (w.Abl[h] is { } abl)
                    foreach (AbilityInstance a in abl)
                        if (a.Def.Targeting != Targeting.Passive) offered.Add(a.Def.Id);
                if (run.Casts.TryGetValue(h, out var byId))
                    foreach (var (id, n) in byId) totals[id] = totals.GetValueOrDefault(id) + n;
            }
            if (w.Winner >= 0) wins[w.Winner]++;
            ticks += w.Tick;
            string levels = levelMin + "/" + (heroes.Count == 0 ? 0 : levelSum / heroes.Count) + "/" + levelMax;
            s.Append(string.Format(CultureInfo.InvariantCulture, "{0,6} {1,-7} {2,6} {3,7} {4,9} {5,14} {6,6} {7,-16}\n",
                seed, w.Winner >= 0 ? Side(w.Winner) : "-", Clock(w.Tick), run.TeamKills(0) + "-" + run.TeamKills(1),
                run.TowersLost(0) + "-" + run.TowersLost(1), levels, casts, w.Hash().ToString("x16")));
        }
        s.Append(string.Format(CultureInfo.InvariantCulture, "{0} of {1} matches decided (blue {2}, red {3}); mean length {4}\n",
            wins[0] + wins[1], seeds.Count, wins[0], wins[1], Clock(seeds.Count == 0 ? 0 : (int)(ticks / seeds.Count))));
        s.Append("casts by ability:");
        if (totals.Count == 0) s.Append(" none");
        foreach (var (id, n) in totals) s.Append(' ').Append(id).Append('×').Append(n);
        s.Append('\n');
        var never = new List<string>();
        foreach (string id in offered)
            if (!totals.ContainsKey(id)) never.Add(id);
        s.Append("active abilities never cast: ").Append(never.Count == 0 ? "-" : string.Join(" ", never)).Append('\n');
        return s.ToString();
    }

    public static string Report(MatchRun run) =>
        MatchReport.Build(run.World, run.Mode, online: false, humans: 1, team: 0, run.Seed, Version,
            "vantor-sim " + System.Runtime.InteropServices.RuntimeInformation.OSArchitecture, run.Me);
}
