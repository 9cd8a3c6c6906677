namespace Vantor.Sim.Tests;

/// <summary>Small worlds for tests.</summary>
internal static class TestWorld
{
    public static World Empty(ulong seed = 1) => new(new MapGrid(), seed);
}
