using Vantor.Sim;

namespace Vantor.Client.Play;

/// <summary>The choices a new offline match makes from its seed: the 1v1 opponent and the 5v5 line-ups.</summary>
public static class MatchPlan
{
    /// <summary>A random hero other than mine (draws until different).</summary>
    public static string Opponent(ref Pcg32 rng, IReadOnlyList<UnitDef> heroes, string mine)
    {
        if (heroes.Count < 2) return heroes.Count == 1 ? heroes[0].Id : mine;
        while (true)
        {
            string id = heroes[rng.Range(heroes.Count)].Id;
            if (id != mine) return id;
        }
    }

    /// <summary>Every other hero shuffled: blue is mine plus four, red the next five.</summary>
    public static void Lineups(ref Pcg32 rng, IReadOnlyList<UnitDef> heroes, string mine, out string[] blue, out string[] red)
    {
        var list = new List<string>(heroes.Count);
        foreach (UnitDef h in heroes) if (h.Id != mine) list.Add(h.Id);
        for (int n = list.Count; n >= 2; n--)
        {
            int j = rng.Range(n);
            (list[n - 1], list[j]) = (list[j], list[n - 1]);
        }
        blue = new string[5];
        red = new string[5];
        blue[0] = mine;
        for (int k = 0; k < 4; k++) blue[k + 1] = list[k % list.Count];
        for (int k = 0; k < 5; k++) red[k] = list[(4 + k) % list.Count];
    }

    /// <summary>Frames per second to aim for from the display's refresh rate.</summary>
    public static int TargetFps(float refresh, bool mobile)
    {
        int r = (int)MathF.Round(refresh, MidpointRounding.ToEven);
        if (r <= 0 || !mobile) return 60;
        if (r > 74) return r < 100 ? r : r / 2;
        return r + 30;
    }
}

/// <summary>Offline tick pacing: real time in, whole 30 Hz ticks out, at most five a frame.</summary>
public sealed class TickPacer
{
    public const float TickDt = 1f / 30f;
    public const int MaxTicks = 5;
    public float Acc;

    public void Add(float frameTime) => Acc += MathF.Min(frameTime, 0.25f);

    /// <summary>True when one more tick is due this frame; <paramref name="done"/> counts the ticks already run.</summary>
    public bool Next(int done)
    {
        if (done >= MaxTicks)
        {
            // A backlog is dropped, not caught up later.
            Acc = 0;
            return false;
        }
        if (Acc < TickDt) return false;
        Acc -= TickDt;
        if (done + 1 >= MaxTicks) Acc = 0;
        return true;
    }

    public float Alpha => Acc / TickDt;
}
