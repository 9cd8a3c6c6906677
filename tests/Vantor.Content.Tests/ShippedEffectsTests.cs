/*
 * Loads the shipped game data once and turns it into xUnit cases, so an effect added to the data
 * is tested with no change here. One theory puts an effect on two heroes who attack each other and
 * checks the world's bookkeeping after each of 300 ticks. The other picks the effects whose
 * periodic actions damage or burn mana and checks who pays for them. Each case builds its own
 * World with a fixed seed; only the static Data is shared.
 */
using Vantor.Content;
using Vantor.Sim;

namespace Vantor.Content.Tests;

/// <summary>Every shipped effect, put on two heroes in a fight, runs through the tick without fault.</summary>
public class ShippedEffectsTests
{
    private static readonly GameData Data = GameContent.Load();

    public static TheoryData<string> EffectIds()
    {
        var ids = new TheoryData<string>();
        // Ordinal order keeps the case list the same whatever the dictionary order or the
        // machine's culture.
        foreach (var id in Data.Effects.Keys.OrderBy(k => k, StringComparer.Ordinal)) ids.Add(id);
        return ids;
    }

    [Theory]
    [MemberData(nameof(EffectIds))]
    public void An_effect_lives_and_ends_cleanly_in_a_fight(string id)
    {
        var w = new World(new MapGrid(40, 40, 64), 11) { Balance = Data.Balance, Data = Data };
        int a = w.Spawn(Data.Heroes[0], 0, 1200, 1200);
        int b = w.Spawn(Data.Heroes[1], 1, 1300, 1200);
        w.StepTick();
        w.CmdAttack(a, b);
        w.CmdAttack(b, a);
        EffectDef def = Data.Effects[id];
        // What an ability would hand over: effects that take their time from the ability's values get 2 s.
        var values = new ValueSet(new[] { Names.Id("duration") }, new[] { 2_000_000L });
        Effects.Apply(w, a, def, a, values, 2_000_000, 0, false);
        Effects.Apply(w, b, def, a, values, 2_000_000, 0, false);

        bool fought = false;
        for (int t = 0; t < 300; t++)
        {
            if (w.Target[a] < 0) w.CmdAttack(a, b); // refused while the foe cannot be targeted
            if (w.Target[b] < 0) w.CmdAttack(b, a);
            w.StepTick();
            fought |= w.Events.Any(e => e.Type == Ev.AttackLanded);
            for (int u = 0; u < w.Count; u++)
            {
                if (!w.Alive[u]) continue;
                // ForcedStates is the starting set, and each effect with a negative ActiveTick ORs
                // in its own bits. The result must equal the stored States, so a bit left behind
                // by an ended effect, or one lost while another effect still grants it, fails
                // here.
                int states = w.ForcedStates[u];
                foreach (var e in w.Fxs[u])
                {
                    Assert.Equal(u, e.Owner);
                    // A negative EndTick is accepted at any tick; otherwise the effect may stay
                    // listed up to its end tick but not after it.
                    Assert.True(e.EndTick < 0 || e.EndTick > w.Tick - 1, id + " outlived its end");
                    if (e.ActiveTick < 0) states |= e.Def!.States;
                }
                Assert.Equal(states, w.States[u]);
            }
        }
        Assert.True(fought);
        Assert.Equal(0, w.EmitDepth);
        // Sequence numbers must have no gaps: with EventSeq 50 and DoneSeq 47, exactly three
        // listed events may lie past DoneSeq.
        Assert.Equal(w.EventSeq, w.DoneSeq + w.Events.Count(e => e.Seq > w.DoneSeq));
    }

    public static TheoryData<string> PeriodicHarm()
    {
        var ids = new TheoryData<string>();
        foreach (var e in Data.Effects.Values.OrderBy(e => e.Id, StringComparer.Ordinal))
            if (e.PeriodicActions.Any(a => a.Type is ActionType.Damage or ActionType.ManaBurn)) ids.Add(e.Id);
        return ids;
    }

    [Theory]
    [MemberData(nameof(PeriodicHarm))]
    public void Periodic_harm_hurts_the_unit_it_is_on_and_spares_its_source(string id)
    {
        var w = new World(new MapGrid(40, 40, 64), 11) { Balance = Data.Balance, Data = Data };
        int caster = w.Spawn(Data.Heroes[0], 0, 600, 600);
        int victim = w.Spawn(Data.Heroes[1], 1, 1900, 1900);
        w.StepTick();
        // Values are in millionths, so these are 3 s and 20 points. The 100 steps below outlast 3
        // s, which is 90 ticks at 30 a second.
        var values = new ValueSet(new[] { Names.Id("duration"), Names.Id("poison"), Names.Id("poison_damage") },
            new[] { 3_000_000L, 20_000_000L, 20_000_000L });
        Effects.Apply(w, victim, Data.Effects[id], caster, values, 3_000_000, 0, false);
        int casterHp = w.Hp[caster], victimHp = w.Hp[victim], manaBefore = w.Mana[victim];
        for (int t = 0; t < 100; t++) w.StepTick();
        Assert.Equal(casterHp, w.Hp[caster]);
        Assert.True(w.Hp[victim] < victimHp || w.Mana[victim] < manaBefore, id + " left the unit it is on unhurt");
    }
}
