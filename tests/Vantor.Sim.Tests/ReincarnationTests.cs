/*
 * Checks what happens when a hero with a death-preventing effect takes a lethal hit. The hit
 * leaves it at 1 health, untouchable, with ReincarnateTick set, and Reincarnation.Step brings it
 * back at that tick. The protection may be a one-shot effect, or belong to a hero's ability or an
 * item, which then pays mana and cooldown. The killer's credit and gold are the same as for a real
 * death.
 */
namespace Vantor.Sim.Tests;

public class ReincarnationTests
{
    private const long One = Fx.One;

    [Fact]
    public void A_one_shot_protection_turns_the_lethal_blow_into_an_untouchable_pause_then_a_full_return()
    {
        var f = new ItemFixture();
        int h = f.Hero(0), foe = f.Hero(1, 1100, 1000);
        f.Apply(h, "saved", h);
        f.Apply(h, "weak", foe);
        // Low mana, a running attack order and the weak effect are set up so that the refill and
        // the clearing can be seen later.
        f.W.Mana[h] = 10;
        f.W.CmdAttack(h, foe);

        f.Hit(foe, h, 5000);

        Assert.True(f.W.Alive[h]);
        Assert.Equal((1, 90), (f.W.Hp[h], f.W.ReincarnateTick[h]));
        Assert.Equal(0, f.FxCount(h, "saved"));
        Assert.Equal((World.OrderNone, -1), (f.W.Order[h], f.W.Target[h]));
        Assert.Equal(Rules.Stun | Rules.Invulnerable | Rules.Untargetable, f.W.States[h] & (Rules.Stun | Rules.Invulnerable | Rules.Untargetable));
        Assert.Equal(1, f.Count(Reincarnation.Lethal, foe, h));
        Assert.Equal(0, f.Count(Ev.UnitDied));

        // Nothing reaches it while it waits: not damage, not targeting, not commands.
        f.Hit(foe, h, 5000);
        f.Hit(-1, h, 5000);
        Assert.Equal(1, f.W.Hp[h]);
        Assert.False(Rules.IsTargetable(f.W, foe, h));
        f.W.CmdMoveTo(h, 0, 0);
        Assert.Equal(World.OrderNone, f.W.Order[h]);

        // The return is due at tick 90 exactly, so a step at 89 must change nothing.
        f.W.Tick = 89;
        Reincarnation.Step(f.W);
        Assert.Equal(1, f.W.Hp[h]);
        f.W.Tick = 90;
        Reincarnation.Step(f.W);

        Assert.Equal((600, 300, -1, 0), (f.W.Hp[h], f.W.Mana[h], f.W.ReincarnateTick[h], f.W.States[h]));
        Assert.Equal(0, f.FxCount(h, "weak"));
        Assert.Equal(1, f.Count(Reincarnation.Reborn, -1, h));
        Assert.True(Rules.IsTargetable(f.W, foe, h));
    }

    [Theory]
    [InlineData(300, 0, true)]
    [InlineData(100, 0, true)]
    [InlineData(99, 0, false)]
    [InlineData(300, 1, false)]
    public void An_ability_behind_the_protection_asks_for_its_mana_and_cooldown(int mana, int cooldownLeft, bool saved)
    {
        var f = new ItemFixture();
        int h = f.Hero(0, abilities: new[] { "a_rebirth" }), foe = f.Hero(1, 1100, 1000);
        AbilityInstance a = AbilityFixture.Learn(f.W, h, 0);
        f.W.Tick = 500;
        // The ability is ready once the tick reaches ReadyTick, so even one tick left at 500 lets
        // the hero die. Exactly 100 mana is enough, and 99 is not.
        a.ReadyTick = f.W.Tick + cooldownLeft;
        f.W.Mana[h] = mana;

        f.Hit(foe, h, 5000);

        Assert.Equal(saved, f.W.Alive[h]);
        Assert.Equal(saved ? 1 : 0, f.Count(Reincarnation.Lethal, foe, h));
        Assert.Equal(saved ? 0 : 1, f.Count(Ev.UnitDied, foe, h));
        Assert.Equal(saved ? mana - 100 : mana, f.W.Mana[h]);
        // A save starts a cooldown of 1800 ticks from now; a refused one leaves the old ready tick
        // as it was.
        Assert.Equal(saved ? 500 + 1800 : 500 + cooldownLeft, a.ReadyTick);
        // Unlike the one-shot effect, the passive stays on the hero after a save, and also after a
        // death.
        Assert.Equal(1, f.FxCount(h, "rebirth"));
        Assert.Equal((1, 1), (f.W.Kills[foe], f.W.Deaths[h]));
    }

    [Fact]
    public void The_killer_is_paid_the_same_once_whether_the_death_is_prevented_or_not()
    {
        int[] paid = new int[2];
        for (int saved = 0; saved < 2; saved++)
        {
            var f = new ItemFixture();
            int h = f.Hero(0), foe = f.Hero(1, 1100, 1000);
            if (saved == 1) f.Apply(h, "saved", h);
            int gold = f.W.Gold[foe];

            f.Hit(foe, h, 5000);
            // The second blow meets a dead or waiting hero and must not pay or count again.
            f.Hit(foe, h, 5000);

            Assert.Equal(saved == 1, f.W.Alive[h]);
            Assert.Equal((1, 1), (f.W.Kills[foe], f.W.Deaths[h]));
            paid[saved] = f.W.Gold[foe] - gold;
        }
        // Without this check, two rewards of zero would also pass as equal.
        Assert.True(paid[0] > 0);
        Assert.Equal(paid[0], paid[1]);
    }

    [Fact]
    public void An_item_passive_that_prevents_death_is_found_through_the_item()
    {
        var f = new ItemFixture();
        int h = f.Hero();
        var def = new ItemDef { Id = "ankh", Ability = f.D.Abilities["a_rebirth"] };
        Items.Give(f.W, h, def);
        EffectInstance inst = Assert.Single(f.W.Fxs[h]);

        // The effect must lead back to the ability held by the item in slot 0. An effect applied
        // on its own has no ability behind it and gives null.
        Assert.Same(f.W.Inv[h]![0]!.Ability, Reincarnation.AbilityOf(f.W, h, inst));
        Assert.Null(Reincarnation.AbilityOf(f.W, h, f.Apply(h, "saved")!));
    }
}
