/*
 * Runs each shipped item through the shop as two theories, one case per item id. Shopper prepares
 * a fresh world with a hero rich enough to buy and a clock past the unlock times; the tests then
 * compare gold, stats, effects and inventory with what they were or should be. Items made of parts
 * are bought bottom up by BuyWithParts.
 */
using Vantor.Content;
using Vantor.Sim;

namespace Vantor.Content.Tests;

/// <summary>Every shipped item can be bought, built from its parts and sold back.</summary>
public class ShippedItemsTests
{
    private static readonly GameData Data = GameContent.Load();

    public static TheoryData<string> ItemIds()
    {
        var ids = new TheoryData<string>();
        foreach (var it in Data.Items) ids.Add(it.Id);
        return ids;
    }

    private static (World W, int Hero) Shopper()
    {
        var w = new World(new MapGrid(40, 40, 64), 5) { Balance = Data.Balance, Data = Data };
        Shop.Init(w);
        int h = w.Spawn(Data.Heroes[0], 0, 1200, 1200);
        w.Gold[h] = 100_000;
        w.StepTick();
        // Past every unlock time, at a tick the restock clock has not reached.
        long latest = Data.Items.Max(i => i.UnlockTime);
        w.Tick = Fx.Ticks(latest) + 1;
        return (w, h);
    }

    /// <summary>
    /// Recalculates first, so the numbers reflect the current inventory, and copies them, so a
    /// later Recalc can't alter an earlier snapshot. The type needs its full name because Stats
    /// here means this method.
    /// </summary>
    private static long[] Stats(World w, int h)
    {
        Vantor.Sim.Stats.Recalc(w, h);
        return w.Stat[h]!.Final.ToArray();
    }

    [Theory]
    [MemberData(nameof(ItemIds))]
    public void Buying_and_selling_back_at_once_changes_nothing(string id)
    {
        var (w, h) = Shopper();
        ItemDef def = Data.ItemById[id];
        long[] before = Stats(w, h);
        int effects = w.Fxs[h].Count;

        Assert.Equal(ShopProblem.None, Shop.Buy(w, h, def));
        Assert.Equal(100_000 - def.Cost, w.Gold[h]);
        // Sold in the same tick as it was bought, the item must bring back its full cost.
        Assert.Equal(0, Shop.Sell(w, h, 0));

        Assert.Equal(100_000, w.Gold[h]);
        Assert.Equal(before, Stats(w, h));
        Assert.Equal(effects, w.Fxs[h].Count);
    }

    [Theory]
    [MemberData(nameof(ItemIds))]
    public void A_recipe_bought_part_by_part_costs_its_price_and_leaves_only_itself(string id)
    {
        var (w, h) = Shopper();
        ItemDef def = Data.ItemById[id];
        BuyWithParts(w, h, def);

        Assert.Equal(100_000 - def.Cost, w.Gold[h]);
        // Empty slots are null and skipped; a part that the last purchase failed to use up would
        // show as a second id.
        Assert.Equal(new[] { id }, w.Inv[h]!.Where(i => i != null).Select(i => i!.Def.Id).ToArray());
    }

    /// <summary>
    /// Buys the parts depth first, then the item itself. If an item costs 1000 and its parts 300
    /// and 200, the last Buy must charge only 500 for the total to come out right. A component with
    /// no entry in ItemById is skipped, which leaves its share of the price to that last Buy.
    /// </summary>
    private static void BuyWithParts(World w, int h, ItemDef def)
    {
        foreach (string part in def.Components)
            if (Data.ItemById.TryGetValue(part, out ItemDef? p)) BuyWithParts(w, h, p);
        Assert.Equal(ShopProblem.None, Shop.Buy(w, h, def));
    }
}
