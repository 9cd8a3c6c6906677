namespace Vantor.Sim;

public sealed partial class StatBlock
{
    public readonly long[] Final = new long[StatId.Count];
    public bool Dirty;
}
