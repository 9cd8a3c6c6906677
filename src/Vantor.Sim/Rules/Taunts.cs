/*
 * Turns the taunt state into orders for living units. Step removes taunt effects whose source is
 * missing or dead, then keeps the latest of the rest by AppliedSeq. The unit is ordered onto that
 * source, or left idle when it cannot be attacked.
 */
namespace Vantor.Sim;

/// <summary>Taunted units attack the unit that taunted them last; a taunt ends when its source dies.</summary>
public static class Taunts
{
    public static readonly int SourceDied = Names.Id("source_died");

    public static void Step(World w)
    {
        for (int u = 0; u < w.Count; u++)
        {
            if (!w.Alive[u] || (w.States[u] & Rules.Taunt) == 0) continue;
            EffectInstance? last = null;
            int taunter = -1;
            // Iterates a snapshot because Effects.Remove below may change the unit's effects
            // mid-loop; it is released after the loop, before any order is given.
            EffectInstance[] snap = w.Snapshot(u, out int n);
            for (int k = 0; k < n; k++)
            {
                EffectInstance inst = snap[k];
                if (inst.Def == null || (inst.Def.States & Rules.Taunt) == 0) continue;
                int src = Effects.SourceOf(w, inst);
                if (src < 0 || !w.Alive[src])
                {
                    Effects.Remove(w, u, inst, SourceDied);
                    continue;
                }
                if (last == null || inst.AppliedSeq >= last.AppliedSeq)
                {
                    last = inst;
                    taunter = src;
                }
            }
            w.ReleaseSnapshot();
            // Structures and duelling units get no order here, though their dead-source taunts
            // were already removed above.
            if (last == null || Rules.IsStructure(w, u) || w.Duel[u] != null) continue;
            if (Rules.IsAttackable(w, u, taunter))
            {
                Duels.Order(w, u, taunter);
            }
            else
            {
                w.Order[u] = World.OrderNone;
                w.Target[u] = -1;
                w.Mode[u] = World.ModeIdle;
            }
        }
    }
}
