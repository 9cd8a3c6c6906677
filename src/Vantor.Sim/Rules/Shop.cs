namespace Vantor.Sim;

public static class Shop
{
    public static readonly int ItemBought = Names.Id("item_bought");
    public static readonly int ItemSold = Names.Id("item_sold");

    public static void Step(World w) { }

    public static int Buy(World w, int e, ItemDef def) => 0;

    public static int Sell(World w, int e, int index) => 0;
}
