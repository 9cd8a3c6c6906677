namespace Vantor.Sim;

public sealed class FlowField
{
}
