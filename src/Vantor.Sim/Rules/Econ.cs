namespace Vantor.Sim;

public static class Econ
{
    public static void OnKill(World w, int victim, int killer) { }
}
