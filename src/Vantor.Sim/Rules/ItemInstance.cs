namespace Vantor.Sim;

/// <summary>One item in an inventory slot; its serial owns the item's stat modifiers.</summary>
public sealed class ItemInstance
{
    public ItemDef Def;
    public int Index;
    public int Charges;
    public int Serial;
    public int BoughtTick;
    public AbilityInstance? Ability;

    public ItemInstance(ItemDef def) => Def = def;
}
