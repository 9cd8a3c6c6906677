namespace Vantor.Sim;

public static class Items
{
    public const int Slots = 6;
    public const int SlotBase = 10;

    public static AbilityInstance? AbilityAt(World w, int e, int slot) => null;

    public static void AfterUse(World w, int e, AbilityInstance a) { }

    public static void DropSpent(World w, int e, AbilityInstance a) { }
}
