namespace Vantor.Sim;

/// <summary>A stat modifier of an effect, item or talent patch.</summary>
public sealed class ModifierDef
{
    public const byte Add = 0, Multiply = 1, Override = 2;
    public const byte AnyOwner = 0, OwnerMelee = 1, OwnerRanged = 2;

    public int Stat;
    public byte Op;
    public Expr? Value;
    public int Group;
    public int PerAttribute = -1;
    public byte Condition;
}
