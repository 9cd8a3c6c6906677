namespace Vantor.Sim;

/// <summary>One change to one stat, owned by the effect or item instance whose serial is <see cref="Source"/>.</summary>
public struct Modifier
{
    public const byte Add = 0, Multiply = 1, Override = 2;

    public int Stat;
    public byte Op;
    public long Value;
    public int Source;
    /// <summary>Unique group, 0 = none: of several sources in one group only one counts.</summary>
    public int Group;
    public int ItemSlot;
    /// <summary>A stat whose final value scales <see cref="Value"/>, or −1.</summary>
    public int PerAttribute;

    public Modifier(int stat, byte op, long value, int source, int group = 0, int itemSlot = 0, int perAttribute = -1)
    {
        Stat = stat;
        Op = op;
        Value = value;
        Source = source;
        Group = group;
        ItemSlot = itemSlot;
        PerAttribute = perAttribute;
    }
}
