/*
 * Drives Taunts.Step by hand on an ItemFixture: taunts are applied, the world is changed, and the
 * step must rewrite the unit's order and target before the asserts read them.
 */
namespace Vantor.Sim.Tests;

public class TauntsTests
{
    [Fact]
    public void A_taunted_unit_attacks_its_latest_taunter_and_turns_to_the_other_when_that_one_dies()
    {
        var f = new ItemFixture();
        int u = f.Hero(0), first = f.Hero(1, 1100, 1000), second = f.Hero(1, 1000, 1100);
        f.Apply(u, "taunt", first);
        f.Apply(u, "taunt", second);

        // The taunt applied last wins, and the unit's own cast is refused while it holds.
        Taunts.Step(f.W);
        Assert.Equal((World.OrderAttack, second), (f.W.Order[u], f.W.Target[u]));
        Assert.Equal(CastProblem.CannotCast, Abilities.CmdCast(f.W, u, Items.SlotBase, -1, false, 0, 0, 0, 0));

        f.Hit(u, second, 5000);
        Taunts.Step(f.W);

        Assert.Equal((World.OrderAttack, first), (f.W.Order[u], f.W.Target[u]));
        Assert.Equal(1, f.FxCount(u, "taunt"));
        GameEvent gone = f.W.Events.Last(e => e.Type == Ev.EffectRemoved);
        Assert.Equal((u, Taunts.SourceDied), (gone.Target, gone.Reason));
    }

    [Fact]
    public void A_taunter_out_of_reach_leaves_the_unit_idle_and_a_duel_is_not_retargeted()
    {
        var f = new ItemFixture();
        int u = f.Hero(0), taunter = f.Hero(1, 1100, 1000);
        f.Apply(u, "taunt", taunter);
        f.W.Order[u] = World.OrderMove;
        f.W.Mode[u] = World.ModePath;
        // Mask 2 leaves out team 0, so the unit cannot see its taunter and loses its order; mask 3
        // below shows it again.
        f.W.VisibleMask[taunter] = 2;

        Taunts.Step(f.W);
        Assert.Equal((World.OrderNone, -1, World.ModeIdle), (f.W.Order[u], f.W.Target[u], f.W.Mode[u]));

        f.W.VisibleMask[taunter] = 3;
        int knight = f.Hero(1, 900, 1000);
        // The duel opponent becomes the target although the taunter is visible again.
        Duels.Start(f.W, f.D.Abilities["a_duel"].OnCast[0], Ctx.Make(f.W, knight, u, null), knight);
        Taunts.Step(f.W);
        Assert.Equal((World.OrderAttack, knight), (f.W.Order[u], f.W.Target[u]));
    }
}
