namespace Vantor.Sim.Tests;

public class BotShopTests
{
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
        Items.Give(f.W, other, f["crown"]);
        int h = Buyer(f, 1000, "no_such_item", "crown", "ring", "blade");
        BotShop.Buy(f.W, h);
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

        BotShop.Buy(f.W, h);
        Assert.Equal(0, f.W.BotBuilt[h]);
        Assert.Equal(50, f.W.Gold[h]);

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
        f.W.BotShopTrip[h] = true;
        BotShop.Buy(f.W, h);
        Assert.Null(f.W.Inv[h]);
        Assert.True(f.W.BotShopTrip[h]);
    }
}
