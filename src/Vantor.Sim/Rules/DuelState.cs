namespace Vantor.Sim;

public sealed class DuelState
{
}
