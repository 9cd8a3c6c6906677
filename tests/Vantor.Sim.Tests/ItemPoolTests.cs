namespace Vantor.Sim.Tests;

public class ItemPoolTests
{
    [Fact]
    public void A_sold_item_is_reused_only_from_the_next_tick_and_keeps_nothing_of_its_past()
    {
        var f = new ItemFixture();
        int h = f.Hero();
        f.Hold(h, "wand");
        ItemInstance wand = f.W.Inv[h]![0]!;
        AbilityInstance drink = wand.Ability!;
        drink.ReadyTick = 500;
        Assert.Equal(0, Shop.Sell(f.W, h, 0));

        // Within the tick that sold it the old instance may still be in a caller's hands.
        Assert.Equal(ShopProblem.None, f.Buy(h, "charm"));
        ItemInstance first = f.W.Inv[h]![0]!;
        Assert.NotSame(wand, first);
        Assert.NotSame(drink, first.Ability);

        f.W.StepTick();
        Assert.Equal(ShopProblem.None, f.Buy(h, "charm"));
        ItemInstance again = f.W.Inv[h]![1]!;
        Assert.Same(wand, again);
        Assert.Same(drink, again.Ability);
        Assert.Equal("charm", again.Def.Id);
        Assert.Equal("a_aura", drink.Def.Id);
        Assert.Equal((1, 1, 0), (drink.Rank, drink.ItemIndex, drink.ReadyTick));
        Assert.Same(first.Ability!.Values, drink.Values);
        // The passive goes to the copy in the higher slot, the reused one.
        Assert.Single(drink.Learned);
        Assert.Empty(first.Ability.Learned);
        Assert.Equal(1, f.FxCount(h, "aura"));
    }
}
