namespace Vantor.Sim;

public static class Duels
{
    public static readonly int Started = Names.Id("duel_started");
    public static readonly int Ended = Names.Id("duel_ended");
    public static readonly int Won = Names.Id("won");
    public static readonly int Timeout = Names.Id("timeout");

    public static void Step(World w) { }

    public static bool ReflectFor(World w, in DamageRequest r, out DamageRequest back)
    {
        back = default;
        return false;
    }

    public static void OnDeath(World w, int dead) { }

    public static void Start(World w, ActionDef a, Ctx ctx, int source) { }
}
