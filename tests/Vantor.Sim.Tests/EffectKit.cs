using System.Linq;

namespace Vantor.Sim.Tests;

/// <summary>A world with content loaded from a small effects document, and helpers to apply and count.</summary>
internal sealed class EffectKit
{
    public readonly World W = TestWorld.Open();
    public readonly GameData D = new();

    public EffectKit(string effectsJson, string abilitiesJson = "[]")
    {
        ContentLoader.Load(D, effectsJson, abilitiesJson, "[]");
    }

    public EffectDef this[string id] => D.Effects[id];

    public int Unit(int team, UnitDef? def = null) => W.Spawn(def ?? TestWorld.Hero(), team, 200 + 60 * W.Count, 300);

    public EffectInstance? Apply(int owner, string id, int source = -1, long duration = -1, int itemSlot = 0,
        bool pierces = false) => Effects.Apply(W, owner, this[id], source, null, duration, itemSlot, pierces);

    public EffectInstance[] On(int unit, string id) => W.Fxs[unit].Where(e => e.Def!.Id == id).ToArray();

    public List<GameEvent> Events(int type) => W.Events.Where(e => e.Type == type).ToList();

    /// <summary>Runs the event pass over everything emitted so far.</summary>
    public void Pass() => Triggers.Step(W);

    /// <summary>Moves the clock to <paramref name="tick"/> and steps the effects there.</summary>
    public void StepAt(int tick)
    {
        W.Tick = tick;
        Effects.Step(W);
    }

    public void Recalc(int unit) => Stats.Recalc(W, unit);

    public long Stat(int unit, int stat) => W.Stat[unit]!.Get(stat);
}
