namespace Vantor.Sim;

public sealed class Camp
{
}
