namespace Vantor.Sim;

/// <summary>
/// Walks a hero's item build in order: buys each entry when it can, otherwise its first missing component,
/// and asks for a secret-shop trip once the secret part is affordable.
/// </summary>
public static class BotShop
{
    public static void Buy(World w, int i)
    {
        GameData? data = w.Data;
        UnitDef? unit = w.Def[i];
        if (data == null || unit == null || !data.BotBuild.TryGetValue(unit.Id, out string[]? build)) return;
        w.BotShopTrip[i] = false;
        while (w.BotBuilt[i] < build.Length)
        {
            if (!data.ItemById.TryGetValue(build[w.BotBuilt[i]], out ItemDef? def))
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
                default:
                    BuyPart(w, i, def);
                    return;
            }
        }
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
