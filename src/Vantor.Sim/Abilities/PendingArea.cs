namespace Vantor.Sim;

public struct PendingArea
{
}
