/*
 * Checks buying, selling, stock and prices in Shop against the small item set of ItemFixture. Most
 * tests create heroes, hand them items with Hold, which costs no purchase, and then compare the
 * returned ShopProblem with the gold, inventory slots and events left behind. Shop.BuyProblem only
 * asks whether a purchase would succeed, while Buy carries it out. Stock and sale refunds depend
 * on World.Tick, which the tests set by hand.
 */
namespace Vantor.Sim.Tests;

public class ShopTests
{
    private const long One = Fx.One;

    /// <summary>
    /// The full price of 2000 contains a core_part worth 700 (blade 300, ring 200 and 200 for
    /// combining) and a separate ring worth 200. With "ring blade ring" held, 2000 - 300 - 400 =
    /// 1300 remains. In the last row core_part and one ring already fill those needs, so the extra
    /// blade and ring take nothing off.
    /// </summary>
    [Theory]
    [InlineData("", 2000)]
    [InlineData("blade", 1700)]
    [InlineData("blade ring", 1500)]
    [InlineData("ring blade ring", 1300)]
    [InlineData("core_part", 1300)]
    [InlineData("core_part ring", 1100)]
    [InlineData("core_part ring blade ring", 1100)]
    public void Recipe_price_subtracts_held_components_and_the_parts_of_missing_intermediates(string held, int price)
    {
        var f = new ItemFixture();
        int h = f.Hero();
        if (held.Length > 0) f.Hold(h, held.Split(' '));

        Assert.Equal(price, Shop.Price(f.W, h, f["big"]));
    }

    [Fact]
    public void Buying_a_recipe_hands_in_its_components_even_with_a_full_inventory()
    {
        var f = new ItemFixture();
        int h = f.Hero();
        f.Hold(h, "stone", "ring", "stone", "blade", "stone", "stone");
        // The blade accounts for 10 physical damage. Taking it off gives the value expected once
        // the blade has been handed in.
        long bare = f.Stat(h, StatId.PhysicalDamage) - 10 * One;
        int gold = f.W.Gold[h];

        Assert.Equal(ShopProblem.None, f.Buy(h, "core_part"));

        // The new item lands in the lowest slot that its components freed, slot 1, and slot 3
        // stays empty. The other items keep their places.
        Assert.Equal(new[] { "stone", "core_part", "stone", null, "stone", "stone" }, f.Ids(h));
        Assert.Equal(gold - 200, f.W.Gold[h]);
        Assert.Equal(bare, f.Stat(h, StatId.PhysicalDamage));
        GameEvent e = CombatFixture.Only(f.W, Shop.ItemBought);
        // The event carries the gold paid, 200, rather than the full value of 700, and the item
        // index as its reason.
        Assert.Equal((h, -1, 200 * One, f["core_part"].Index), (e.Source, e.Target, e.Amount, e.Reason));

        // Fills the gap in slot 3. A plain item now finds no room, but "big" is still allowed
        // because the held core_part would be handed in and free a slot.
        f.Hold(h, "stone");
        Assert.Equal(ShopProblem.InventoryFull, f.Buy(h, "blade"));
        Assert.Equal(ShopProblem.None, Shop.BuyProblem(f.W, h, f["big"]));
    }

    /// <summary>
    /// The limit spans both teams and includes the owner, who cannot buy a second one either.
    /// </summary>
    [Fact]
    public void A_unique_item_held_anywhere_is_sold_out_until_it_is_sold()
    {
        var f = new ItemFixture();
        int a = f.Hero(0), mate = f.Hero(0), foe = f.Hero(1);

        Assert.Equal(ShopProblem.None, f.Buy(a, "crown"));
        Assert.Equal(ShopProblem.SoldOut, f.Buy(a, "crown"));
        Assert.Equal(ShopProblem.SoldOut, f.Buy(mate, "crown"));
        Assert.Equal(ShopProblem.SoldOut, f.Buy(foe, "crown"));

        Shop.Sell(f.W, a, 0);
        Assert.Equal(ShopProblem.None, f.Buy(foe, "crown"));
    }

    [Fact]
    public void Stock_counts_per_team_and_restocks_one_unit_per_period_up_to_the_maximum()
    {
        var f = new ItemFixture();
        int a = f.Hero(0), b = f.Hero(0), foe = f.Hero(1);
        ItemDef lim = f["limited"];
        // Minus one marks an item without limited stock, as opposed to 0 for one that is sold out.
        Assert.Equal(-1, Shop.Stock(f.W, 0, f["blade"]));

        Assert.Equal(ShopProblem.None, f.Buy(a, "limited"));
        Assert.Equal(ShopProblem.OutOfStock, f.Buy(b, "limited"));
        Assert.Equal(1, Shop.Stock(f.W, 1, lim));
        Assert.Equal(ShopProblem.None, f.Buy(foe, "limited"));

        int[] seen = new int[4];
        for (int t = 0; t <= 1000; t++)
        {
            f.W.Tick = t;
            Shop.Step(f.W);
            // Each sample packs both teams into one number, team 0 in the tens and team 1 in the
            // units. Both bought at tick 0 and restock every 300 ticks, which gives 0 at 299, 11
            // at 300 and 22 at 600. It is still 22 at 1000 because the maximum is two.
            if (t == 299 || t == 300 || t == 600 || t == 1000)
                seen[t == 299 ? 0 : t == 300 ? 1 : t == 600 ? 2 : 3] = Shop.Stock(f.W, 0, lim) * 10 + Shop.Stock(f.W, 1, lim);
        }
        Assert.Equal(new[] { 0, 11, 22, 22 }, seen);
        // A team at full stock has no timer running. The next purchase starts one from the current
        // tick, and only for the buying team.
        Assert.Equal(-1, f.W.ShopRestock[0][lim.Index]);

        Assert.Equal(ShopProblem.None, f.Buy(b, "limited"));
        Assert.Equal(1000 + 300, f.W.ShopRestock[0][lim.Index]);
        Assert.Equal(-1, f.W.ShopRestock[1][lim.Index]);
    }

    [Fact]
    public void Refusals_come_in_order_and_change_nothing()
    {
        var f = new ItemFixture();
        int h = f.Hero();
        int creep = AbilityFixture.Creep(f.W, 0, 500, 500);

        // A unit that is not a hero gets the same answer as a missing item.
        Assert.Equal(ShopProblem.BadItem, Shop.Buy(f.W, creep, f["blade"]));
        Assert.Equal(ShopProblem.BadItem, Shop.BuyProblem(f.W, h, null));
        Assert.Equal(ShopProblem.NotYet, f.Buy(h, "late"));
        f.W.Tick = 1800;
        // The release tick itself already counts as open.
        Assert.Equal(ShopProblem.None, Shop.BuyProblem(f.W, h, f["late"]));

        f.W.Gold[h] = 299;
        Assert.Equal(ShopProblem.NotEnoughGold, f.Buy(h, "blade"));
        Assert.Equal(299, f.W.Gold[h]);
        // The inventory array does not exist until a hero first gets an item, and refused
        // purchases must not create it.
        Assert.Null(f.W.Inv[h]);
        Assert.Equal(0, f.Count(Shop.ItemBought));
    }

    [Fact]
    public void Secret_shop_items_and_recipes_needing_them_are_bought_only_at_a_secret_shop()
    {
        var f = new ItemFixture();
        int h = f.Hero(x: 1000, y: 1000);
        // While the match has no secret shop at all, the restriction does not apply.
        Assert.Equal(ShopProblem.None, Shop.BuyProblem(f.W, h, f["shard"]));

        int cell = f.W.Map.Index(20, 20);
        f.W.Match.SecretShops.Add(cell);
        Assert.Equal(ShopProblem.NotInShop, f.Buy(h, "shard"));
        Assert.Equal(ShopProblem.NotInShop, f.Buy(h, "relic"));
        Assert.Equal(ShopProblem.None, f.Buy(h, "ring"));

        // At 290 units from the centre of the shop cell the hero is still within reach.
        f.W.X[h] = f.W.Map.CenterX(cell) + 290 * 1024;
        f.W.Y[h] = f.W.Map.CenterY(cell);
        Assert.Equal(ShopProblem.None, f.Buy(h, "shard"));

        f.W.X[h] = 1000 * 1024;
        // Possible away from the shop because the shard is already held. The ring bought earlier
        // is handed in as well, which leaves relic alone in slot 0.
        Assert.Equal(ShopProblem.None, f.Buy(h, "relic"));
        Assert.Equal(new[] { "relic", null, null, null, null, null }, f.Ids(h));

        f.W.X[h] = f.W.Map.CenterX(cell);
        // Standing on the shop cell does not help a dead hero.
        f.W.Alive[h] = false;
        Assert.Equal(ShopProblem.NotInShop, f.Buy(h, "shard"));
    }

    /// <summary>
    /// A secret part counts as present either by itself or inside a finished intermediate: shard
    /// and relic both satisfy "grand", whereas a ring changes nothing.
    /// </summary>
    [Theory]
    [InlineData("", ShopProblem.NotInShop)]
    [InlineData("ring", ShopProblem.NotInShop)]
    [InlineData("shard", ShopProblem.None)]
    [InlineData("ring shard", ShopProblem.None)]
    [InlineData("relic", ShopProblem.None)]
    public void Away_from_the_secret_shop_a_recipe_is_refused_only_while_a_secret_part_is_missing(string held, ShopProblem p)
    {
        var f = new ItemFixture();
        int h = f.Hero(x: 1000, y: 1000);
        f.W.Match.SecretShops.Add(f.W.Map.Index(30, 30));
        if (held.Length > 0) f.Hold(h, held.Split(' '));

        Assert.Equal(p, f.Buy(h, "grand"));
    }

    /// <summary>
    /// The full refund lasts through tick 300 after acquisition; from 301 on it is half. Wards are
    /// worth 20 per charge, so 3 charges give 60, or 30 later, and 9 give 180. A blade returns 300
    /// whatever its charges.
    /// </summary>
    [Theory]
    [InlineData("blade", 6, 0, 300)]
    [InlineData("blade", 6, 300, 300)]
    [InlineData("blade", 6, 301, 150)]
    [InlineData("wards", 3, 0, 60)]
    [InlineData("wards", 3, 900, 30)]
    [InlineData("wards", 9, 0, 180)]
    public void Sale_refunds_everything_soon_after_buying_then_a_share_of_the_charges_left(
        string id, int charges, int later, int refund)
    {
        var f = new ItemFixture();
        int h = f.Hero();
        // Starting at 100 instead of 0 shows that the refund window runs from when the item was
        // obtained, not from the start of the match.
        f.W.Tick = 100;
        f.Hold(h, id);
        f.W.Inv[h]![0]!.Charges = charges;
        f.W.Tick += later;
        int gold = f.W.Gold[h];

        Assert.Equal(0, Shop.Sell(f.W, h, 0));

        Assert.Equal(gold + refund, f.W.Gold[h]);
        Assert.Null(f.W.Inv[h]![0]);
        GameEvent e = CombatFixture.Only(f.W, Shop.ItemSold);
        Assert.Equal((h, refund * One, f[id].Index), (e.Source, e.Amount, e.Reason));
    }

    [Fact]
    public void Shop_commands_return_the_problem_codes()
    {
        var f = new ItemFixture();
        int h = f.Hero();
        f.W.Gold[h] = 350;

        // The first purchase leaves 350 - 300 = 50 gold, too little for the second. Items.Count is
        // one past the last valid index and slot 3 is empty, so both are refused. Selling slot 0
        // in the same tick returns the full 300.
        Assert.Equal(0, f.W.Issue(Cmd(Vantor.Sim.Command.Buy, h, f["blade"].Index)));
        Assert.Equal((int)ShopProblem.NotEnoughGold, f.W.Issue(Cmd(Vantor.Sim.Command.Buy, h, f["blade"].Index)));
        Assert.Equal(-1, f.W.Issue(Cmd(Vantor.Sim.Command.Buy, h, f.D.Items.Count)));
        Assert.Equal(1, f.W.Issue(Cmd(Vantor.Sim.Command.Sell, h, 3)));
        Assert.Equal(0, f.W.Issue(Cmd(Vantor.Sim.Command.Sell, h, 0)));
        Assert.Equal(350, f.W.Gold[h]);
    }

    /// <summary>
    /// The field A holds an item index when buying and an inventory slot when selling.
    /// </summary>
    private static Command Cmd(byte type, int unit, int a) => new() { Type = type, Unit = unit, A = a };
}
