namespace Vantor.Sim;

public sealed class Projectiles
{
    public int Count;

    public static void Step(World w) { }

    public ulong Hash(ulong h) => World.Mix(h, (ulong)(long)Count);
}
