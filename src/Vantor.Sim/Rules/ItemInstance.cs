namespace Vantor.Sim;

public sealed class ItemInstance
{
}
