namespace Vantor.Sim;

public static class Stats
{
    public static void Recalc(World w, int i) { }

    public static void Init(World w, int i) { }
}
