/*
 * Condenses a match run into plain figures that can be reported without going back to its world.
 * Of reads the world's per-unit arrays and the run's own tallies, one Hero record per hero slot,
 * and Json renders the result as a single line. Per-kind and per-mode arrays keep the index order
 * of MatchRun's KillerKinds and ModeNames, which Json uses to name each figure.
 */
using System.Globalization;
using System.Text;
using Vantor.Report;
using Vantor.Sim;

namespace Vantor.Cli;

/// <summary>What one finished tool match leaves behind: enough for its table row, its JSON line and the closing summary.</summary>
public sealed class MatchResult
{
    /// <summary>
    /// DeathsBy is indexed by killer kind, ModeTicks and CreepDeathsIn by bot mode. LevelAt12 is -1
    /// when the match ended before the level check. Offered is kept for callers and does not appear
    /// in the JSON line.
    /// </summary>
    public sealed record Hero(int Slot, int Team, string Id, int Level, int Kills, int Deaths, int Assists, int LastHits,
        int NetWorth, int UnspentGold, string[] Items, SortedDictionary<string, int> Casts, int[] DeathsBy, string[] Offered, int LevelAt12, int[] ModeTicks, int[] CreepDeathsIn);

    public required string Mode { get; init; }
    public required ulong Seed { get; init; }

    /// <summary>True for the second match of a mirrored seed: the seed's line-ups with the sides swapped.</summary>
    public required bool Swapped { get; init; }

    public required string[] Blue { get; init; }
    public required string[] Red { get; init; }
    public required int Winner { get; init; }
    public required int Ticks { get; init; }
    public required int FirstTowerTick { get; init; }
    /// <summary>
    /// The side that took the tower, not the one that lost it; -1, like the tick, when no tower
    /// fell.
    /// </summary>
    public required int FirstTowerBy { get; init; }

    /// <summary>Kills and towers destroyed, each by the side at its index (0 blue, 1 red).</summary>
    public required int[] KillsBy { get; init; }
    public required int[] TowersTakenBy { get; init; }
    /// <summary>
    /// Towers each side owned when the run was created, indexed by owner, whereas TowersTakenBy is
    /// indexed by the side that destroyed them.
    /// </summary>
    public required int[] TowerCount { get; init; }
    public required ulong Hash { get; init; }
    public required Hero[] Heroes { get; init; }

    /// <summary>
    /// Call this once the run has stopped stepping: the cast dictionaries and line-ups are the
    /// run's own objects, not copies, and the hash is of the world as it stands now.
    /// </summary>
    public static MatchResult Of(MatchRun run, bool swapped)
    {
        World w = run.World;
        var heroes = new List<Hero>();
        foreach (int i in run.HeroSlots())
        {
            var items = new List<string>();
            // Net worth is gold in hand plus the cost of each item held: 300 gold with items
            // costing 450 and 1000 gives 1750. Empty inventory slots are null and add nothing.
            int worth = w.Gold[i];
            if (w.Inv[i] is { } inv)
                foreach (ItemInstance? it in inv)
                    if (it != null)
                    {
                        items.Add(it.Def.Id);
                        worth += it.Def.Cost;
                    }
            var offered = new List<string>();
            if (w.Abl[i] is { } abl)
                foreach (AbilityInstance a in abl)
                    if (a.Def.Targeting != Targeting.Passive) offered.Add(a.Def.Id);
            // The run's tallies are tables by unit slot; this copies out the hero's row.
            int[] by = new int[MatchRun.KillerKinds.Length];
            for (int k = 0; k < by.Length; k++) by[k] = run.HeroDeathsBy[i, k];
            int[] modes = new int[MatchRun.ModeNames.Length], creepIn = new int[MatchRun.ModeNames.Length];
            for (int k = 0; k < modes.Length; k++)
            {
                modes[k] = run.ModeTicks[i, k];
                creepIn[k] = run.CreepDeathsIn[i, k];
            }
            // A hero that cast nothing has no entry in the run's tally and gets an empty
            // dictionary, so later sums and loops need no null check.
            heroes.Add(new Hero(i, w.Team[i], w.Def[i]?.Id ?? "?", w.Level[i], w.Kills[i], w.Deaths[i], w.Assists[i], w.LastHits[i],
                worth, w.Gold[i], items.ToArray(),
                run.Casts.TryGetValue(i, out var c) ? c : new SortedDictionary<string, int>(StringComparer.Ordinal), by, offered.ToArray(),
                run.LevelAtCheck[i], modes, creepIn));
        }
        // A side's towers taken are the towers the other side lost, hence the crossed arguments 1
        // and 0.
        return new MatchResult
        {
            Mode = run.Mode, Seed = run.Seed, Swapped = swapped, Blue = run.Blue, Red = run.Red, Winner = w.Winner, Ticks = w.Tick,
            FirstTowerTick = run.FirstTowerTick, FirstTowerBy = run.FirstTowerBy,
            KillsBy = new[] { run.TeamKills(0), run.TeamKills(1) },
            TowersTakenBy = new[] { run.TowersLost(1), run.TowersLost(0) },
            TowerCount = new[] { run.TowerCount(0), run.TowerCount(1) },
            Hash = w.Hash(), Heroes = heroes.ToArray(),
        };
    }

    /// <summary>
    /// Any other number, such as the -1 of an undecided match or an unfallen first tower, reads
    /// "none".
    /// </summary>
    public static string Side(int team) => team switch { 0 => "blue", 1 => "red", _ => "none" };

    /// <summary>
    /// Sums over all ids, so item casts, tallied under "item:" names, count as well.
    /// </summary>
    public int Casts(Hero h)
    {
        int n = 0;
        foreach (int c in h.Casts.Values) n += c;
        return n;
    }

    /// <summary>One line of JSON; every two-sided figure is named after the side it belongs to.</summary>
    public string Json()
    {
        var heroes = new StringBuilder("[");
        foreach (Hero h in Heroes)
        {
            // The builder already holds the opening bracket, so a length above 1 means a hero
            // precedes this one and a comma is due.
            if (heroes.Length > 1) heroes.Append(',');
            var casts = new Json();
            foreach (var (id, n) in h.Casts) casts.Num(id, n);
            var deaths = new Json();
            for (int k = 0; k < h.DeathsBy.Length; k++) deaths.Num(MatchRun.KillerKinds[k], h.DeathsBy[k]);
            Json modes = new(), creepIn = new();
            for (int k = 0; k < h.ModeTicks.Length; k++)
            {
                modes.Num(MatchRun.ModeNames[k], h.ModeTicks[k]);
                creepIn.Num(MatchRun.ModeNames[k], h.CreepDeathsIn[k]);
            }
            heroes.Append(new Json()
                .Num("slot", h.Slot).Str("side", Side(h.Team)).Str("hero", h.Id).Num("level", h.Level)
                .Num("kills", h.Kills).Num("deaths", h.Deaths).Num("assists", h.Assists).Num("last_hits", h.LastHits)
                .Num("net_worth", h.NetWorth).Num("unspent_gold", h.UnspentGold).Raw("items", List(h.Items))
                .Raw("casts", casts.End()).Raw("deaths_by", deaths.End())
                .Num("level_at_12", h.LevelAt12).Raw("mode_ticks", modes.End()).Raw("creep_deaths_in_mode", creepIn.End())
                .End());
        }
        // Raw takes text that is already JSON, such as the nested lists and objects, where Str
        // would quote it. length_s is whole seconds, the fraction dropped by integer division. The
        // hash goes out as a hex string, which keeps all 64 bits even in readers that hold numbers
        // as doubles.
        return new Json(1024)
            .Raw("seed", Seed.ToString(CultureInfo.InvariantCulture))
            .Str("mode", Mode)
            .Bool("swapped", Swapped)
            .Raw("blue", List(Blue))
            .Raw("red", List(Red))
            .Str("winner", Side(Winner))
            .Num("ticks", Ticks)
            .Num("length_s", Ticks / Fix.TicksPerSecond)
            .Num("first_tower_tick", FirstTowerTick)
            .Str("first_tower_taken_by", Side(FirstTowerBy))
            .Num("kills_by_blue", KillsBy[0])
            .Num("kills_by_red", KillsBy[1])
            .Num("towers_taken_by_blue", TowersTakenBy[0])
            .Num("towers_taken_by_red", TowersTakenBy[1])
            .Str("hash", Hash.ToString("x16"))
            .Raw("heroes", heroes.Append(']').ToString())
            .End();
    }

    private static string List(string[] ids)
    {
        var b = new StringBuilder("[");
        foreach (string id in ids)
        {
            if (b.Length > 1) b.Append(',');
            // Qualified with Report because a bare Json in this expression would mean the method
            // of that name.
            b.Append(Report.Json.Quote(id));
        }
        return b.Append(']').ToString();
    }
}
