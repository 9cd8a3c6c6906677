namespace Vantor.Sim;

public sealed class EffectInstance
{
}
