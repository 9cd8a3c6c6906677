namespace Vantor.Sim;

public struct ActiveZone
{
}
