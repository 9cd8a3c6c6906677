namespace Vantor.Sim;

public sealed partial class StatBlock
{
    public bool Dirty;
}
