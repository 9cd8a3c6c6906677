namespace Vantor.Sim;

public static class ActionRunner
{
    public static void Heal(World w, int unit, long amount) { }

    public static void Run(World w, ActionDef[] actions, Ctx ctx, int source) { }
}
