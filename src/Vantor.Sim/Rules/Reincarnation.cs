namespace Vantor.Sim;

public static class Reincarnation
{
    public static readonly int Lethal = Names.Id("lethal_damage");
    public static readonly int Reborn = Names.Id("reincarnated");

    public static void Step(World w) { }

    public static bool TryPrevent(World w, int e, int source) => false;
}
