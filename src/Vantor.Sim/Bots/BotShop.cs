namespace Vantor.Sim;

/// <summary>
/// Walks a hero's item build in order: buys each entry when it can, otherwise its first missing component,
/// and asks for a secret-shop trip once the secret part is affordable. Past its own build the hero goes on with
/// the finished items of the builds of heroes sharing its primary attribute, so gold never piles up; with a full
/// inventory it sells its cheapest item that the next one does not use.
/// </summary>
public static class BotShop
{
    public static void Buy(World w, int i)
    {
        GameData? data = w.Data;
        UnitDef? unit = w.Def[i];
        if (data == null || unit == null || !data.BotBuild.TryGetValue(unit.Id, out string[]? build)) return;
        w.BotShopTrip[i] = false;
        while (true)
        {
            string? id = Entry(data, unit, build, w.BotBuilt[i], out bool own);
            if (id == null) return;
            if (!data.ItemById.TryGetValue(id, out ItemDef? def) || (!own && !WorthAdding(w, i, def)))
            {
                w.BotBuilt[i]++;
                continue;
            }
            switch (Shop.BuyProblem(w, i, def))
            {
                case ShopProblem.None:
                    if (Shop.Buy(w, i, def) != ShopProblem.None) return;
                    w.BotBuilt[i]++;
                    break;
                case ShopProblem.BadItem:
                case ShopProblem.SoldOut:
                    w.BotBuilt[i]++;
                    break;
                case ShopProblem.NotInShop:
                    BuyPart(w, i, def);
                    ItemDef? secret = MissingSecret(w, i, def);
                    if (secret != null && w.Gold[i] >= Shop.Price(w, i, secret)) w.BotShopTrip[i] = true;
                    return;
                case ShopProblem.InventoryFull:
                    if (MakeRoom(w, i, def) && Shop.Buy(w, i, def) == ShopProblem.None) w.BotBuilt[i]++;
                    return;
                default:
                    BuyPart(w, i, def);
                    return;
            }
        }
    }

    /// <summary>Entry <paramref name="k"/> of the hero's own build, then of the builds of the heroes sharing its
    /// primary attribute, in roster order; null past the last.</summary>
    private static string? Entry(GameData data, UnitDef unit, string[] build, int k, out bool own)
    {
        own = k < build.Length;
        if (own) return build[k];
        k -= build.Length;
        List<UnitDef> heroes = data.Heroes;
        for (int h = 0; h < heroes.Count; h++)
        {
            if (heroes[h] == unit || heroes[h].Primary != unit.Primary || !data.BotBuild.TryGetValue(heroes[h].Id, out string[]? other)) continue;
            if (k < other.Length) return other[k];
            k -= other.Length;
        }
        return null;
    }

    /// <summary>A borrowed entry is bought only as a finished item the hero has not got, nor built into another.</summary>
    private static bool WorthAdding(World w, int i, ItemDef def)
    {
        if (def.Components.Length == 0 || def.Charges > 0 || Holds(w, i, def)) return false;
        ItemInstance?[]? inv = w.Inv[i];
        if (inv == null) return true;
        for (int s = 0; s < inv.Length; s++)
            if (inv[s] != null && Array.IndexOf(inv[s]!.Def.Components, def.Id) >= 0) return false;
        return true;
    }

    /// <summary>Sells the cheapest held item that the target does not use and that is worth less than it.</summary>
    private static bool MakeRoom(World w, int i, ItemDef target)
    {
        ItemInstance?[]? inv = w.Inv[i];
        if (inv == null) return false;
        int best = -1;
        for (int s = 0; s < inv.Length; s++)
        {
            ItemDef? d = inv[s]?.Def;
            if (d == null || d.Cost >= target.Cost || Array.IndexOf(target.Components, d.Id) >= 0) continue;
            if (best < 0 || d.Cost < inv[best]!.Def.Cost) best = s;
        }
        return best >= 0 && Shop.Sell(w, i, best) == 0;
    }

    /// <summary>Buys the first component of the target the hero lacks, or failing that, that component's own part.</summary>
    public static void BuyPart(World w, int i, ItemDef target)
    {
        ItemDef? part = FirstMissing(w, i, target);
        if (part == null) return;
        if (Shop.BuyProblem(w, i, part) == ShopProblem.None) Shop.Buy(w, i, part);
        else if (part.Components.Length > 0) BuyPart(w, i, part);
    }

    /// <summary>The item that still has to come from a secret shop for the target, or none.</summary>
    public static ItemDef? MissingSecret(World w, int i, ItemDef target)
    {
        if (target.Shop != 0) return target;
        GameData? data = w.Data;
        if (data == null) return null;
        string[] parts = target.Components;
        for (int k = 0; k < parts.Length; k++)
        {
            if (!data.ItemById.TryGetValue(parts[k], out ItemDef? part) || Holds(w, i, part)) continue;
            if (MissingSecret(w, i, part) != null) return part;
        }
        return null;
    }

    /// <summary>The first known component of the target that the hero holds nowhere.</summary>
    private static ItemDef? FirstMissing(World w, int i, ItemDef target)
    {
        GameData? data = w.Data;
        if (data == null) return null;
        string[] parts = target.Components;
        for (int k = 0; k < parts.Length; k++)
            if (data.ItemById.TryGetValue(parts[k], out ItemDef? part) && !Holds(w, i, part)) return part;
        return null;
    }

    private static bool Holds(World w, int i, ItemDef def)
    {
        ItemInstance?[]? inv = w.Inv[i];
        if (inv == null) return false;
        for (int s = 0; s < inv.Length; s++)
            if (inv[s] != null && inv[s]!.Def == def) return true;
        return false;
    }
}
