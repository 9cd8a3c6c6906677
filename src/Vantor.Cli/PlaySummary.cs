/*
 * Collects the results of finished matches and turns them into the closing statistics. Add folds
 * one MatchResult into running totals, and Text formats whatever has been added so far, with
 * BinomialP and Shares doing the arithmetic. Lengths are sorted and names kept in ordinal order,
 * so the text doesn't depend on the order in which parallel matches finish. Nothing here takes a
 * lock, so calls to Add must not overlap each other or Text.
 */
using System.Globalization;
using System.Text;

namespace Vantor.Cli;

/// <summary>The closing summary of several matches: the side split, lengths, casts and one row per hero.</summary>
public sealed class PlaySummary
{
    private readonly string _mode;
    private readonly int _planned;
    /// <summary>
    /// Indexed by team: 0 is blue, 1 is red.
    /// </summary>
    private readonly int[] _wins = new int[2];
    /// <summary>
    /// One length in ticks per match, decided or not; Count is taken from it.
    /// </summary>
    private readonly List<int> _lengths = new();
    private readonly SortedDictionary<string, int> _casts = new(StringComparer.Ordinal);
    /// <summary>
    /// Ability ids that heroes had on offer. Those without an entry in _casts make up the "never
    /// cast" line.
    /// </summary>
    private readonly SortedSet<string> _offered = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, HeroTotals> _heroes = new(StringComparer.Ordinal);
    /// <summary>
    /// Has one place per name in MatchRun.KillerKinds, in the same order. The mode arrays below
    /// follow MatchRun.ModeNames in the same way, and Shares relies on this to pair names with
    /// counts.
    /// </summary>
    private readonly int[] _deathsBy = new int[MatchRun.KillerKinds.Length];
    private readonly long[] _modeTicks = new long[MatchRun.ModeNames.Length];
    private readonly int[] _creepDeathsIn = new int[MatchRun.ModeNames.Length];
    private int _checked, _belowSix;
    /// <summary>
    /// _heroTicks adds the match length once per hero, so a match of T ticks with ten heroes adds
    /// 10T. It is the divisor of the last-hit rate.
    /// </summary>
    private long _lastHits, _heroTicks;

    /// <summary>The level a hero should have reached at twelve minutes, and the match lengths a full match should keep to.</summary>
    public const int CheckLevel = 6, ShortTicks = 15 * MatchRun.TicksPerMinute, LongTicks = 45 * MatchRun.TicksPerMinute;

    /// <summary>
    /// Sums over all picks of one hero; Text divides them by Picks. It is a class, so Add can
    /// change the entry after storing it in the dictionary.
    /// </summary>
    private sealed class HeroTotals
    {
        public int Picks, Wins, Kills, Deaths, Assists, Level, Unspent;
        public readonly int[] DeathsBy = new int[MatchRun.KillerKinds.Length];
    }

    public PlaySummary(string mode, int planned)
    {
        // The planned count is for display; the averages use what was really added.
        _mode = mode;
        _planned = planned;
    }

    public int Count => _lengths.Count;

    public void Add(MatchResult r)
    {
        _lengths.Add(r.Ticks);
        // An undecided match still counts in the lengths and hero totals, but for neither side, so
        // wins can add up to less than Count.
        if (r.Winner is 0 or 1) _wins[r.Winner]++;
        foreach (MatchResult.Hero h in r.Heroes)
        {
            foreach (string id in h.Offered) _offered.Add(id);
            foreach (var (id, n) in h.Casts) _casts[id] = _casts.GetValueOrDefault(id) + n;
            if (!_heroes.TryGetValue(h.Id, out HeroTotals? t)) _heroes[h.Id] = t = new HeroTotals();
            // Counted per hero seat: the same hero on both sides adds two picks in one match.
            t.Picks++;
            if (h.Team == r.Winner) t.Wins++;
            t.Kills += h.Kills;
            t.Deaths += h.Deaths;
            t.Assists += h.Assists;
            t.Level += h.Level;
            t.Unspent += h.UnspentGold;
            // The loops run over this class's own arrays, so the arrays in the result must be at
            // least as long.
            for (int k = 0; k < t.DeathsBy.Length; k++)
            {
                t.DeathsBy[k] += h.DeathsBy[k];
                _deathsBy[k] += h.DeathsBy[k];
            }
            for (int k = 0; k < _modeTicks.Length; k++)
            {
                _modeTicks[k] += h.ModeTicks[k];
                _creepDeathsIn[k] += h.CreepDeathsIn[k];
            }
            // A negative value stands for no level reading at that time; such a hero is left out
            // of both counts instead of being taken as below the level.
            if (h.LevelAt12 >= 0)
            {
                _checked++;
                if (h.LevelAt12 < CheckLevel) _belowSix++;
            }
            _lastHits += h.LastHits;
            _heroTicks += r.Ticks;
        }
    }

    /// <summary>
    /// Two-sided exact binomial test of <paramref name="k"/> successes in <paramref name="n"/> fair trials: the chance of
    /// a split at least as uneven as this one. 1 when nothing was decided.
    /// </summary>
    public static double BinomialP(int k, int n)
    {
        if (n <= 0) return 1;
        // Fair trials are symmetric, so the smaller side stands for both: 1 of 4 and 3 of 4 give
        // the same answer.
        int low = Math.Min(k, n - k);
        // At an even split both tails contain the middle term, and doubling one would count it
        // twice.
        if (2 * low == n) return 1;
        // Sum the lower tail in logs so that long runs do not overflow, then double it.
        double log = -n * Math.Log(2), tail = 0;
        // Each step turns the probability of i successes into that of i + 1 by multiplying with (n
        // - i) / (i + 1). For k = 1 and n = 4 the terms are 1/16 and 4/16, the tail is 5/16 and
        // the result 0.625.
        for (int i = 0; i <= low; i++)
        {
            tail += Math.Exp(log);
            log += Math.Log(n - i) - Math.Log(i + 1);
        }
        return Math.Min(1, 2 * tail);
    }

    /// <summary>" name count (share %)" for each named count above zero, largest first; " none" when all are zero.</summary>
    private static string Shares<T>(string[] names, T[] counts) where T : System.Numerics.INumber<T>
    {
        // Each piece starts with a space, so the caller can append the result straight after a
        // colon. Counts 1, 0 and 3 for a, b and c give " c 3 (75.0 %) a 1 (25.0 %)".
        double total = 0;
        foreach (T c in counts) total += double.CreateChecked(c);
        if (total <= 0) return " none";
        var order = new List<int>();
        for (int k = 0; k < counts.Length; k++)
            if (counts[k] > T.Zero) order.Add(k);
        // Largest first; equal counts keep the names' order.
        order.Sort((a, b) => counts[b].CompareTo(counts[a]) is var c && c != 0 ? c : a.CompareTo(b));
        var s = new StringBuilder();
        foreach (int k in order)
            s.Append(string.Format(CultureInfo.InvariantCulture, " {0} {1} ({2:F1} %)", names[k], counts[k], 100.0 * double.CreateChecked(counts[k]) / total));
        return s.ToString();
    }

    public string Text()
    {
        var s = new StringBuilder();
        int decided = _wins[0] + _wins[1];
        s.Append(string.Format(CultureInfo.InvariantCulture,
            "{0} of {1} {2} matches played, {3} decided: blue won {4}, red won {5} (two-sided binomial p = {6:0.####})\n",
            Count, _planned, _mode, decided, _wins[0], _wins[1], BinomialP(_wins[0], decided)));
        if (Count > 0)
        {
            var sorted = new List<int>(_lengths);
            sorted.Sort();
            int mid = sorted.Count / 2;
            // With an even number of matches this is the mean of the middle two, rounded down to a
            // whole tick: lengths 10, 20, 30 and 40 give 25.
            int median = sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
            // Summed as a long, since many match lengths in ticks can exceed an int; the mean
            // itself fits again.
            long sum = 0;
            foreach (int t in sorted) sum += t;
            s.Append("length min/median/max ").Append(PlayCommand.Clock(sorted[0])).Append(" / ").Append(PlayCommand.Clock(median))
                .Append(" / ").Append(PlayCommand.Clock(sorted[^1])).Append("; mean length ").Append(PlayCommand.Clock((int)(sum / sorted.Count)))
                .Append('\n');
            int within = 0;
            foreach (int t in sorted)
                if (t >= ShortTicks && t <= LongTicks) within++;
            s.Append(string.Format(CultureInfo.InvariantCulture, "length within 15:00-45:00: {0} of {1} ({2:F1} %)\n", within, sorted.Count,
                100.0 * within / sorted.Count));
        }
        s.Append(string.Format(CultureInfo.InvariantCulture, "heroes below level {0} at 12:00: {1} of {2}\n", CheckLevel, _belowSix, _checked));
        s.Append("hero deaths by killer:").Append(Shares(MatchRun.KillerKinds, _deathsBy)).Append('\n');
        s.Append("deaths to lane creeps by the victim's bot mode:").Append(Shares(MatchRun.ModeNames, _creepDeathsIn)).Append('\n');
        s.Append("bot time alive by mode:").Append(Shares(MatchRun.ModeNames, _modeTicks)).Append('\n');
        // Skipped when no hero time was recorded, which would divide by zero. Example: 120 last
        // hits by two heroes in one 30-minute match are spread over 60 hero-minutes and print as
        // 2.00.
        if (_heroTicks > 0)
            s.Append(string.Format(CultureInfo.InvariantCulture, "last hits per hero per minute: {0:F2}\n",
                (double)_lastHits * MatchRun.TicksPerMinute / _heroTicks));
        s.Append("kills b-r: kills by blue-by red; towers b-r: towers destroyed by blue-by red\n");
        s.Append("casts by ability:");
        if (_casts.Count == 0) s.Append(" none");
        foreach (var (id, n) in _casts) s.Append(' ').Append(id).Append('×').Append(n);
        s.Append('\n');
        var never = new List<string>();
        foreach (string id in _offered)
            if (!_casts.ContainsKey(id)) never.Add(id);
        s.Append("active abilities never cast: ").Append(never.Count == 0 ? "-" : string.Join(" ", never)).Append('\n');
        // The remaining lines are the hero table, which would have a heading and no rows.
        if (_heroes.Count == 0) return s.ToString();

        const string format = "{0,-10} {1,5} {2,5} {3,6} {4,15} {5,5} {6,7}  {7}\n";
        s.Append("per hero (means per match; deaths by killer ").Append(string.Join("/", MatchRun.KillerKinds)).Append("):\n");
        s.Append(string.Format(CultureInfo.InvariantCulture, format, "hero", "picks", "wins", "win %", "K/D/A", "lvl", "unspent", "died to"));
        foreach (var (id, t) in _heroes)
        {
            // A double, so the divisions below keep their fractions. It is at least 1, because Add
            // raises Picks as soon as it creates an entry.
            double p = t.Picks;
            string kda = string.Format(CultureInfo.InvariantCulture, "{0:F1}/{1:F1}/{2:F1}", t.Kills / p, t.Deaths / p, t.Assists / p);
            var by = new List<string>();
            foreach (int n in t.DeathsBy) by.Add((n / p).ToString("F1", CultureInfo.InvariantCulture));
            // The means are turned into text first so that the format string, shared with the
            // heading row, has to handle nothing but column widths.
            s.Append(string.Format(CultureInfo.InvariantCulture, format, id, t.Picks, t.Wins, (100.0 * t.Wins / p).ToString("F1", CultureInfo.InvariantCulture),
                kda, (t.Level / p).ToString("F1", CultureInfo.InvariantCulture), (t.Unspent / p).ToString("F0", CultureInfo.InvariantCulture),
                string.Join("/", by)));
        }
        return s.ToString();
    }
}
