namespace Vantor.Sim;

public sealed class GameData
{
}
