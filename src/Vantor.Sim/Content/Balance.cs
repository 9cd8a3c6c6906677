namespace Vantor.Sim;

public sealed class Balance
{
}
