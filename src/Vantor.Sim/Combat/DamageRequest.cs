namespace Vantor.Sim;

public struct DamageRequest
{
}
