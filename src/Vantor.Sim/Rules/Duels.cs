namespace Vantor.Sim;

public static class Duels
{
    public static void Step(World w) { }

    public static bool ReflectFor(World w, in DamageRequest r, out DamageRequest back)
    {
        back = default;
        return false;
    }

    public static void OnDeath(World w, int dead) { }

    public static void Start(World w, ActionDef a, Ctx ctx, int source) { }
}
