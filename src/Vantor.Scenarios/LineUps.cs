using Vantor.Sim;

namespace Vantor.Scenarios;

/// <summary>Line-ups made up for the seats nobody chose a hero for: the client's quick matches, the tool and the server.</summary>
public static class LineUps
{
    /// <summary>The generator of a match's made-up line-ups, apart from the world's own.</summary>
    public static Pcg32 Rng(ulong seed) => new(seed ^ 0xD1B54A32D192ED03UL);

    /// <summary>
    /// Fills every empty entry of <paramref name="seats"/>, in order, with a hero of the pool not in
    /// <paramref name="used"/>; a hero drawn is added to it. Once every hero is used, heroes repeat.
    /// </summary>
    public static void Fill(string?[] seats, IReadOnlyList<string> pool, List<string> used, ref Pcg32 rng)
    {
        var free = new List<string>(pool.Count);
        for (int i = 0; i < seats.Length; i++)
        {
            if (seats[i] != null) continue;
            free.Clear();
            foreach (string h in pool)
                if (!used.Contains(h)) free.Add(h);
            if (free.Count == 0) free.AddRange(pool);
            seats[i] = free[rng.Range(free.Count)];
            used.Add(seats[i]!);
        }
    }

    /// <summary>The heroes of the content, in content order.</summary>
    public static List<string> Pool(GameData data)
    {
        var r = new List<string>(data.Heroes.Count);
        foreach (UnitDef h in data.Heroes) r.Add(h.Id);
        return r;
    }

    /// <summary>
    /// A whole match's line-ups: the heroes asked for per seat (team × 5 + position; null for none) stay where
    /// they are distinct members of the pool, and the other seats are filled from the rest.
    /// </summary>
    public static (string[] Blue, string[] Red) Complete(IReadOnlyList<string?> wanted, IReadOnlyList<string> pool, int teamSize, ulong seed)
    {
        var seats = new string?[2 * teamSize];
        var used = new List<string>();
        for (int s = 0; s < seats.Length; s++)
        {
            int from = s / teamSize * MatchSetup.TeamSize + s % teamSize;
            string? h = from < wanted.Count ? wanted[from] : null;
            if (h == null || !pool.Contains(h) || used.Contains(h)) continue;
            seats[s] = h;
            used.Add(h);
        }
        Pcg32 rng = Rng(seed);
        Fill(seats, pool, used, ref rng);
        string[] all = Array.ConvertAll(seats, h => h!);
        return (all[..teamSize], all[teamSize..]);
    }
}
