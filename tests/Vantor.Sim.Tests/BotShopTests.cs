/*
 * Tests how BotShop.Buy works through a hero's build list. BotBuilt holds how many entries are
 * settled, bought or skipped, and Buy resumes from there on each call. Buyer sets the gold and the
 * list, and the tests compare inventory, gold, BotBuilt and the shop trip flag after each call.
 */
namespace Vantor.Sim.Tests;

public class BotShopTests
{
    /// <summary>
    /// The list is stored under the hero definition's id, so a later Buyer whose hero has the same
    /// id replaces the earlier list.
    /// </summary>
    private static int Buyer(ItemFixture f, int gold, params string[] build)
    {
        int h = f.Hero();
        f.W.Gold[h] = gold;
        f.D.BotBuild[f.W.Def[h]!.Id] = build;
        return h;
    }

    private static bool Holds(ItemFixture f, int h, string id)
    {
        ItemInstance?[]? inv = f.W.Inv[h];
        // The inventory can still be null for a hero that never received an item, and single slots
        // can be empty.
        if (inv == null) return false;
        foreach (ItemInstance? it in inv)
            if (it != null && it.Def.Id == id) return true;
        return false;
    }

    [Fact]
    public void UnknownAndSoldOutEntriesAreSkippedForGood()
    {
        var f = new ItemFixture();
        int other = f.Hero(1);
        // A hero of the other team takes the crown first, which makes it sold out for the buyer.
        Items.Give(f.W, other, f["crown"]);
        int h = Buyer(f, 1000, "no_such_item", "crown", "ring", "blade");
        BotShop.Buy(f.W, h);
        // All four entries are settled: two skipped, two bought. Ring and blade cost 200 and 300,
        // which leaves 500 of 1000.
        Assert.Equal(4, f.W.BotBuilt[h]);
        Assert.True(Holds(f, h, "ring"));
        Assert.True(Holds(f, h, "blade"));
        Assert.False(Holds(f, h, "crown"));
        Assert.Equal(500, f.W.Gold[h]);
    }

    [Fact]
    public void AnUnaffordableEntryBlocksTheBuildWhileItsFirstMissingPartIsBought()
    {
        var f = new ItemFixture();
        int h = Buyer(f, 350, "big", "stone");
        BotShop.Buy(f.W, h);
        // big (2000) ← core_part (700) ← blade (300), ring; the first missing part that can be paid is the blade.
        Assert.Equal(0, f.W.BotBuilt[h]);
        Assert.True(Holds(f, h, "blade"));
        Assert.False(Holds(f, h, "stone"));
        Assert.Equal(50, f.W.Gold[h]);

        // The 50 gold left would pay for the stone, which costs 10, but the unfinished first entry
        // keeps its place and nothing is bought.
        BotShop.Buy(f.W, h);
        Assert.Equal(0, f.W.BotBuilt[h]);
        Assert.Equal(50, f.W.Gold[h]);

        // The blade already held counts towards big: 2000 - 300 = 1700, plus 10 for the stone,
        // uses up the gold exactly.
        f.W.Gold[h] = 1710;
        BotShop.Buy(f.W, h);
        Assert.True(Holds(f, h, "big"));
        Assert.True(Holds(f, h, "stone"));
        Assert.Equal(2, f.W.BotBuilt[h]);
        Assert.Equal(0, f.W.Gold[h]);
    }

    [Theory]
    [InlineData(399, false)]
    [InlineData(400, true)]
    public void TheSecretShopTripStartsOnlyWhenTheSecretPartIsAffordable(int gold, bool trip)
    {
        var f = new ItemFixture();
        f.W.Match.SecretShops.Add(f.W.Map.Index(30, 30));
        f.W.Balance.Set("bot_secret_shop_range", 5000);
        int h = Buyer(f, gold, "relic");
        BotShop.Buy(f.W, h);
        Assert.Equal(trip, f.W.BotShopTrip[h]);
        Assert.Equal(0, f.W.BotBuilt[h]);
        // The missing secret part is reported whatever the gold; only the trip depends on being
        // able to pay the 400.
        Assert.Equal(f["shard"], BotShop.MissingSecret(f.W, h, f["relic"]));
        Assert.Equal(trip ? Bot.ShopTrip : Bot.Rally, Bot.Choose(f.W, h));

        // At the shop the whole recipe is bought.
        f.W.X[h] = f.W.Map.CenterX(f.W.Match.SecretShops[0]);
        f.W.Y[h] = f.W.Map.CenterY(f.W.Match.SecretShops[0]);
        f.W.Gold[h] = 900;
        BotShop.Buy(f.W, h);
        Assert.True(Holds(f, h, "relic"));
        Assert.False(f.W.BotShopTrip[h]);
    }

    [Fact]
    public void AHeroWithoutABuildBuysNothing()
    {
        var f = new ItemFixture();
        int h = f.Hero();
        // Set beforehand to show that Buy leaves the flag alone when there is no build list.
        f.W.BotShopTrip[h] = true;
        BotShop.Buy(f.W, h);
        Assert.Null(f.W.Inv[h]);
        Assert.True(f.W.BotShopTrip[h]);
    }

    [Fact]
    public void WithAFullInventoryTheCheapestItemTheNextOneDoesNotUseIsSoldToMakeRoom()
    {
        var f = new ItemFixture();
        int h = Buyer(f, 500, "charm");
        // Six items fill the inventory, so the charm fits only once something is sold.
        f.Hold(h, "blade", "wand", "stone", "ring", "potion", "limited");
        BotShop.Buy(f.W, h);
        Assert.True(Holds(f, h, "charm"));
        Assert.False(Holds(f, h, "stone"));
        Assert.True(Holds(f, h, "limited") && Holds(f, h, "potion") && Holds(f, h, "blade"));
        Assert.Equal(1, f.W.BotBuilt[h]);

        // Nothing cheaper than the next item and unused by it: the build waits instead of selling.
        int g = Buyer(f, 5000, "stone");
        // Gold is plentiful here, so the only thing holding the purchase back is the lack of a
        // free slot.
        f.Hold(g, "blade", "wand", "ring", "potion", "limited", "charm");
        BotShop.Buy(f.W, g);
        Assert.False(Holds(f, g, "stone"));
        Assert.Equal(0, f.W.BotBuilt[g]);
        Assert.Equal(5000, f.W.Gold[g]);
    }

    [Fact]
    public void PastItsOwnBuildABotBuysTheFinishedItemsOfHeroesSharingItsPrimaryAttribute()
    {
        var f = new ItemFixture();
        int h = Buyer(f, 5000, "blade");
        UnitDef me = f.W.Def[h]!;
        UnitDef kin = TestWorld.Hero("kin"), other = TestWorld.Hero("other");
        // Gives "other" a different primary attribute from the buyer, so its list must be passed
        // over.
        other.Primary = (byte)(me.Primary == UnitDef.Int ? UnitDef.Str : UnitDef.Int);
        kin.Primary = me.Primary;
        f.D.Heroes.AddRange(new[] { me, other, kin });
        f.D.BotBuild["other"] = new[] { "grand" };
        // Basic parts, consumables and what it holds already are left; the finished core_part is bought.
        f.D.BotBuild["kin"] = new[] { "ring", "potion", "blade", "core_part", "missing" };
        BotShop.Buy(f.W, h);
        Assert.True(Holds(f, h, "core_part"));
        // The blade was bought from the hero's own list but is gone again, used up as a part of
        // core_part.
        Assert.False(Holds(f, h, "ring") || Holds(f, h, "potion") || Holds(f, h, "grand") || Holds(f, h, "blade"));
        // One entry of its own plus the five of "kin", skipped ones included. Neither the list of
        // "other" nor a second pass over its own adds to the count.
        Assert.Equal(6, f.W.BotBuilt[h]);
    }
}
