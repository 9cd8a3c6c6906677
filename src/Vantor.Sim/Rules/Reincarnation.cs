namespace Vantor.Sim;

public static class Reincarnation
{
    public static void Step(World w) { }

    public static bool TryPrevent(World w, int e, int source) => false;
}
