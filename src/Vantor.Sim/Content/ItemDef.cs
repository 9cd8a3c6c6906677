/*
 * Carries one item's data in plain mutable fields. Texts and arrays start empty rather than null,
 * so a freshly created item can be looped over without null checks; Ability is the one nullable
 * field.
 */
namespace Vantor.Sim;

/// <summary>One shop item: price, stock, modifiers, active ability and recipe.</summary>
public sealed class ItemDef
{
    public string Id = "";
    public string Name = "";
    public string Description = "";
    public string EffectName = "";
    public string ArtId = "";
    public int Index;
    public int Cost;
    public int Charges;
    public int MaxStack;
    public int StockInitial;
    public int StockMax;
    public int Category = 3;
    public int Shop;
    public long UnlockTime;
    public long StockRestock;
    public bool Unique;
    public ModifierDef[] Modifiers = System.Array.Empty<ModifierDef>();
    public AbilityDef? Ability;
    public string[] Components = System.Array.Empty<string>();
}
