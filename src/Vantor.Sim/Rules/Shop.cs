namespace Vantor.Sim;

/// <summary>
/// Purchases and sales: recipes priced by the components the buyer owns, per-team stock with timed restock,
/// unique items, secret-shop items and refunds.
/// </summary>
public static class Shop
{
    public static readonly int ItemBought = Names.Id("item_bought");
    public static readonly int ItemSold = Names.Id("item_sold");

    private const long One = Fx.One;


    /// <summary>Whether any unit of either team holds a copy of <paramref name="def"/>.</summary>
    public static bool Held(World w, ItemDef def)
    {
        for (int u = 0; u < w.Count; u++)
        {
            ItemInstance?[]? inv = w.Inv[u];
            if (inv == null) continue;
            for (int s = 0; s < Items.Slots; s++)
                if (inv[s] != null && inv[s]!.Def == def) return true;
        }
        return false;
    }

    /// <summary>The team's stock of the item, or −1 when its stock is unlimited.</summary>
    public static int Stock(World w, int team, ItemDef def)
    {
        if (def.StockMax <= 0) return -1;
        Ensure(w);
        int[]? stock = (uint)team < 2 ? w.ShopStock[team] : null;
        return stock != null && (uint)def.Index < (uint)stock.Length ? stock[def.Index] : 0;
    }

    public static void TakeStock(World w, int team, ItemDef def)
    {
        if (def.StockMax <= 0 || (uint)team >= 2) return;
        Ensure(w);
        int[] stock = w.ShopStock[team], restock = w.ShopRestock[team];
        if ((uint)def.Index >= (uint)stock.Length) return;
        stock[def.Index]--;
        if (restock[def.Index] < 0) restock[def.Index] = w.Tick + Effects.Ticks(def.StockRestock);
    }

    /// <summary>Fills the scratch list with the inventory slots a purchase of <paramref name="def"/> consumes.</summary>
    public static void OwnedComponents(World w, int e, ItemDef def)
    {
        w.ShopUsed.Clear();
        Collect(w, e, def);
    }

    /// <summary>
    /// Each component is the first held copy not yet taken; a component not held is looked for through its
    /// own components instead.
    /// </summary>
    public static void Collect(World w, int e, ItemDef def)
    {
        ItemInstance?[]? inv = w.Inv[e];
        List<int> used = w.ShopUsed;
        string[] parts = def.Components;
        for (int k = 0; k < parts.Length; k++)
        {
            int slot = -1;
            if (inv != null)
                for (int s = 0; s < Items.Slots && slot < 0; s++)
                    if (inv[s] != null && inv[s]!.Def.Id == parts[k] && !used.Contains(s)) slot = s;
            if (slot >= 0) used.Add(slot);
            else if (w.Data != null && w.Data.ItemById.TryGetValue(parts[k], out ItemDef? sub)) Collect(w, e, sub);
        }
    }

    /// <summary>The item's cost less the cost of the components the buyer would hand in, never below 0.</summary>
    public static int Price(World w, int e, ItemDef def)
    {
        OwnedComponents(w, e, def);
        ItemInstance?[]? inv = w.Inv[e];
        long price = def.Cost;
        List<int> used = w.ShopUsed;
        for (int k = 0; k < used.Count; k++) price -= inv![used[k]]!.Def.Cost;
        return price > 0 ? (int)price : 0;
    }

    /// <summary>
    /// Whether buying needs a secret shop: the item is sold only there, or a component the last buyer does not
    /// hand in is.
    /// </summary>
    public static bool NeedsSecret(World w, ItemDef def)
    {
        if (def.Shop != 0) return true;
        if (w.Data == null) return false;
        string[] parts = def.Components;
        for (int k = 0; k < parts.Length; k++)
        {
            if (!w.Data.ItemById.TryGetValue(parts[k], out ItemDef? sub)) continue;
            if (!Collected(w, parts[k]) && NeedsSecret(w, sub)) return true;
        }
        return false;
    }

    private static bool Collected(World w, string id)
    {
        int e = w.ShopBuyer;
        ItemInstance?[]? inv = (uint)e < (uint)w.Count ? w.Inv[e] : null;
        if (inv == null) return false;
        List<int> used = w.ShopUsed;
        for (int k = 0; k < used.Count; k++)
            if (inv[used[k]]!.Def.Id == id) return true;
        return false;
    }

    /// <summary>True on maps without secret shops; otherwise whether the living hero stands within reach of one.</summary>
    public static bool AtSecretShop(World w, int e)
    {
        List<int> shops = w.Match.SecretShops;
        if (shops.Count == 0) return true;
        if (!w.Alive[e]) return false;
        long r = Areas.Sub(w.Balance.Get("shop_radius"));
        MapGrid m = w.Map;
        for (int k = 0; k < shops.Count; k++)
        {
            long dx = m.CenterX(shops[k]) - (long)w.X[e], dy = m.CenterY(shops[k]) - (long)w.Y[e];
            if (dx * dx + dy * dy <= r * r) return true;
        }
        return false;
    }

    public static ShopProblem BuyProblem(World w, int e, ItemDef? def)
    {
        if (def == null || (uint)e >= (uint)w.Count || w.Kind[e] != UnitDef.Hero) return ShopProblem.BadItem;
        if (def.UnlockTime > 0 && w.Tick < Effects.Ticks(def.UnlockTime)) return ShopProblem.NotYet;
        if (def.Unique && Held(w, def)) return ShopProblem.SoldOut;
        if (def.StockMax > 0 && Stock(w, w.Team[e], def) <= 0) return ShopProblem.OutOfStock;
        OwnedComponents(w, e, def);
        w.ShopBuyer = e;
        if (NeedsSecret(w, def) && !AtSecretShop(w, e)) return ShopProblem.NotInShop;
        if (w.Gold[e] < Price(w, e, def)) return ShopProblem.NotEnoughGold;
        if (w.ShopUsed.Count == 0 && Items.StackSlot(w, e, def) < 0 && !HasEmptySlot(w, e)) return ShopProblem.InventoryFull;
        return ShopProblem.None;
    }

    private static bool HasEmptySlot(World w, int e)
    {
        ItemInstance?[]? inv = w.Inv[e];
        if (inv == null) return true;
        for (int s = 0; s < Items.Slots; s++)
            if (inv[s] == null) return true;
        return false;
    }

    /// <summary>Buys the item: the components it consumes are handed in, the price paid and the stock taken.</summary>
    public static ShopProblem Buy(World w, int e, ItemDef def)
    {
        ShopProblem p = BuyProblem(w, e, def);
        if (p != ShopProblem.None) return p;
        int price = Price(w, e, def);
        List<int> used = w.ShopUsed;
        for (int k = 0; k < used.Count; k++) Items.Remove(w, e, used[k]);
        w.Gold[e] -= price;
        TakeStock(w, w.Team[e], def);
        Items.Give(w, e, def);
        w.Emit(ItemBought, e, -1, price * One, def.Index);
        return ShopProblem.None;
    }

    /// <summary>The gold a sale of the item gives back: all of it shortly after buying, a share later.</summary>
    public static int RefundFor(World w, ItemInstance it)
    {
        ItemDef d = it.Def;
        long cost = d.Cost;
        if (d.MaxStack > 0 && d.Charges > 0) cost = cost * it.Charges / d.Charges;
        if (w.Tick - (long)it.BoughtTick <= Effects.Ticks(w.Balance.Get("sell_full_refund_time"))) return (int)cost;
        return (int)(cost * w.Balance.Get("sell_ratio") / One);
    }

    /// <summary>0 when the slot holds an item to sell, 1 when it is invalid or empty.</summary>
    public static int SellProblem(World w, int e, int index) =>
        (uint)index < Items.Slots && w.Inv[e] is { } inv && inv[index] != null ? 0 : 1;

    /// <summary>Sells the item in the slot: 0, or 1 when the slot is invalid or empty.</summary>
    public static int Sell(World w, int e, int index)
    {
        if (SellProblem(w, e, index) != 0) return 1;
        ItemInstance it = w.Inv[e]![index]!;
        int refund = RefundFor(w, it);
        Items.Remove(w, e, index);
        w.Gold[e] += refund;
        w.Emit(ItemSold, e, -1, refund * One, it.Def.Index);
        return 0;
    }

    /// <summary>Stock and restock tables for both teams; limited items start at their initial stock.</summary>
    public static void Init(World w)
    {
        List<ItemDef>? items = w.Data?.Items;
        int n = items?.Count ?? 0;
        for (int t = 0; t < 2; t++)
        {
            var stock = new int[n];
            var restock = new int[n];
            for (int i = 0; i < n; i++)
            {
                ItemDef d = items![i];
                restock[i] = -1;
                if (d.StockMax <= 0) continue;
                stock[i] = d.StockInitial;
                if (d.StockInitial < d.StockMax) restock[i] = Effects.Ticks(d.StockRestock);
            }
            w.ShopStock[t] = stock;
            w.ShopRestock[t] = restock;
        }
    }

    private static void Ensure(World w)
    {
        if (w.ShopStock[0] == null || w.ShopStock[1] == null || w.ShopRestock[0] == null) Init(w);
    }

    /// <summary>Restocks limited items one unit per period, team 0 then team 1, until their maximum.</summary>
    public static void Step(World w)
    {
        List<ItemDef>? items = w.Data?.Items;
        if (items == null || items.Count == 0) return;
        // A match set up without Init still restocks from its first tick.
        if (w.ShopStock[0] == null) Init(w);
        int n = items.Count;
        for (int i = 0; i < n; i++)
        {
            ItemDef d = items[i];
            if (d.StockMax <= 0) continue;
            for (int t = 0; t < 2; t++)
            {
                int[] stock = w.ShopStock[t], restock = w.ShopRestock[t];
                if (i >= stock.Length) continue;
                int due = restock[i];
                if (due < 0 || w.Tick < due) continue;
                stock[i]++;
                restock[i] = stock[i] < d.StockMax ? due + Effects.Ticks(d.StockRestock) : -1;
            }
        }
    }
}
