namespace Vantor.Sim;

public sealed class StatBlock
{
    public bool Dirty;
}
