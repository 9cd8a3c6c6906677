namespace Vantor.Sim;

public sealed class AbilityInstance
{
}
