namespace Vantor.Sim;

public static class ActionRunner
{
    public static void Heal(World w, int unit, long amount) { }
}
