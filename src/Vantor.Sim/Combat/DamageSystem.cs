namespace Vantor.Sim;

public static class DamageSystem
{
    public static void Resolve(World w) { }
}
