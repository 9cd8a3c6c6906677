/*
 * Checks that effect instances are pooled without one being handed out again while something still
 * refers to it. A removed instance stays reserved while its removal event is listed or an ability
 * lists it as learned. The tests therefore remove it, step the world until the events are gone,
 * apply again and compare references.
 */
namespace Vantor.Sim.Tests;

public class EffectPoolTests
{
    /// <summary>
    /// Stacking 2 gives each application its own instance, so getting the same object back can only
    /// come from the pool, not from a refresh.
    /// </summary>
    private const string Doc = """[{"id": "spark", "stacking": 2}]""";

    [Fact]
    public void A_removed_instance_is_reused_only_once_its_removal_event_is_gone()
    {
        var k = new EffectKit(Doc);
        int t = k.Unit(0);
        var inst = k.Apply(t, "spark")!;
        Assert.True(Effects.Remove(k.W, t, inst, Ev.Removed));

        // The removal event still names it, so a new application must not take it over.
        var next = k.Apply(t, "spark")!;
        Assert.NotSame(inst, next);
        Assert.Same(inst, Assert.Single(k.Events(Ev.EffectRemoved)).Effect);

        k.W.StepTick();
        k.W.StepTick();
        Assert.Empty(k.Events(Ev.EffectRemoved));
        Assert.Same(inst, k.Apply(t, "spark"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_instance_an_ability_still_holds_is_never_reused(bool cleared)
    {
        var k = new EffectKit(Doc);
        int t = k.Unit(0);
        var a = new AbilityInstance(null!);
        var inst = k.Apply(t, "spark")!;
        a.Learn(inst);
        Effects.Remove(k.W, t, inst, Ev.Removed);
        // Forgetting the instance is the only difference between the two cases, so it alone
        // decides whether reuse is allowed.
        if (cleared) a.ClearLearned();
        k.W.StepTick();
        k.W.StepTick();

        var next = k.Apply(t, "spark")!;
        Assert.Equal(cleared, ReferenceEquals(inst, next));
        // Whatever the ability still lists is not on the unit again under another guise.
        for (int i = 0; i < a.Learned.Count; i++) Assert.DoesNotContain(a.Learned[i], k.W.Fxs[t]);
    }

    [Fact]
    public void The_passives_of_a_dead_unit_return_to_the_pool_when_its_slot_is_taken()
    {
        var k = new EffectKit(Doc);
        int c = k.Unit(1, TestWorld.Creep());
        var inst = k.Apply(c, "spark")!;
        // The spark stays on the dead unit until the next spawn takes over the slot and clears it.
        k.W.Alive[c] = false;
        Assert.Equal(c, k.Unit(1, TestWorld.Creep()));
        Assert.Empty(k.W.Fxs[c]);

        k.W.StepTick();
        k.W.StepTick();
        int t = k.Unit(0);
        Assert.Same(inst, k.Apply(t, "spark"));
        Assert.Equal(t, inst.Owner);
    }

    [Fact]
    public void Effects_put_on_and_taken_off_tick_after_tick_allocate_nothing()
    {
        var k = new EffectKit(Doc);
        int t = k.Unit(0);
        long bytes = Allocations.Least(() =>
        {
            for (int i = 0; i < 300; i++)
            {
                var inst = k.Apply(t, "spark")!;
                Effects.Remove(k.W, t, inst, Ev.Removed);
                // Stepping lets the removal events run out. Without it, no instance would become
                // free and each round would need a new one.
                k.W.StepTick();
            }
        });
        Assert.Equal(0, bytes);
    }
}
