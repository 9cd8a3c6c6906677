namespace Vantor.Sim;

public static class Jungle
{
    public static void Step(World w) { }

    public static void OnDamaged(World w, int unit, int source) { }

    public static Camp? Add(World w, CampDef def, int side, int cell) => null;
}
