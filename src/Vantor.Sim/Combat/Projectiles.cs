namespace Vantor.Sim;

public sealed class Projectiles
{
    public static void Step(World w) { }
}
