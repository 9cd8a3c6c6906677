namespace Vantor.Sim;

public struct Command
{
}
