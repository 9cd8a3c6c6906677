using Vantor.Sim;

namespace Vantor.Client.Play;

/// <summary>
/// The gold and the whole experience each team has gathered, sampled every <see cref="Every"/> ticks of a match; gold counts the
/// items bought with it. Fed by any world (a live match or a replay), it draws the end-of-match graphs.
/// </summary>
public sealed class MatchGraphs
{
    public const int Every = 15 * Fix.TicksPerSecond;
    /// <summary>Three hours of samples; later ones are not kept.</summary>
    public const int Max = 720;

    public readonly int[] Gold0 = new int[Max], Gold1 = new int[Max], Xp0 = new int[Max], Xp1 = new int[Max];
    public int Count { get; private set; }

    public void Clear() => Count = 0;

    /// <summary>Takes a sample when the world has reached the next one's tick.</summary>
    public void Sample(World w)
    {
        if (Count >= Max || w.Tick < Count * Every) return;
        int g0 = 0, g1 = 0, x0 = 0, x1 = 0;
        for (int i = 0; i < w.Count; i++)
        {
            if (w.Kind[i] != UnitDef.Hero || w.Team[i] > 1) continue;
            int worth = w.Gold[i];
            if (w.Inv[i] is { } inv)
                foreach (ItemInstance? it in inv)
                    if (it != null) worth += it.Def.Cost;
            int xp = Econ.TotalXp(w, i);
            if (w.Team[i] == 0) { g0 += worth; x0 += xp; }
            else { g1 += worth; x1 += xp; }
        }
        Gold0[Count] = g0;
        Gold1[Count] = g1;
        Xp0[Count] = x0;
        Xp1[Count] = x1;
        Count++;
    }

    /// <summary>One team's lead over the other at sample k (negative when behind).</summary>
    public int GoldLead(int team, int k) => team == 0 ? Gold0[k] - Gold1[k] : Gold1[k] - Gold0[k];
    public int XpLead(int team, int k) => team == 0 ? Xp0[k] - Xp1[k] : Xp1[k] - Xp0[k];
}
