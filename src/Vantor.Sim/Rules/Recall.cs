/*
 * Keeps one recall channel per unit in RecallUntil, where a negative value means none is running.
 * Start clears the hero's orders and stores the end tick; Step then cancels the channel or, once
 * that tick is reached, moves the hero to its fountain's cell. HurtNow reads only the current
 * tick's events, so damage must be emitted before Step runs to break the channel in that tick.
 */
namespace Vantor.Sim;

/// <summary>A channelled trip home to the own fountain, broken by damage, death or disabling states.</summary>
public static class Recall
{
    public static readonly int Started = Names.Id("recall_started");
    public static readonly int Cancelled = Names.Id("recall_cancelled");
    public static readonly int Finished = Names.Id("recall_finished");

    public static void Start(World w, int e)
    {
        if ((uint)e >= (uint)w.Count || w.Kind[e] != UnitDef.Hero || !Rules.Commandable(w, e)) return;
        w.Order[e] = World.OrderNone;
        w.Mode[e] = World.ModeIdle;
        w.Target[e] = -1;
        w.AttackPhase[e] = Combat.None;
        w.RecallStart[e] = w.Tick;
        w.RecallUntil[e] = w.Tick + Effects.Ticks(w.Balance.Get("recall_time"));
        w.Emit(Started, e, e);
    }

    public static void Cancel(World w, int e)
    {
        if (w.RecallUntil[e] < 0) return;
        w.RecallUntil[e] = -1;
        w.Emit(Cancelled, e, e);
    }

    public static void Step(World w)
    {
        for (int e = 0; e < w.Count; e++)
        {
            if (w.RecallUntil[e] < 0) continue;
            // Tested before the end tick, so damage on the very last tick still cancels the trip.
            if (!Rules.CanUseItem(w, e) || HurtNow(w, e))
            {
                Cancel(w, e);
                continue;
            }
            if (w.Tick < w.RecallUntil[e]) continue;
            w.RecallUntil[e] = -1;
            int cell = w.Match.Fountain[w.Team[e] & 1];
            w.X[e] = w.Map.CenterX(cell);
            w.Y[e] = w.Map.CenterY(cell);
            w.Emit(Finished, e, e);
        }
    }

    /// <summary>Whether the unit lost anything to damage this tick; a hit fully absorbed does not count.</summary>
    private static bool HurtNow(World w, int e)
    {
        List<GameEvent> ev = w.Events;
        int type = Ev.DamageTaken;
        // Scans from the newest event and stops at the first from another tick, which relies on
        // events being appended in tick order.
        for (int k = ev.Count - 1; k >= 0; k--)
        {
            GameEvent g = ev[k];
            if (g.Tick != w.Tick) break;
            if (g.Type == type && g.Target == e && g.Amount > 0) return true;
        }
        return false;
    }
}
