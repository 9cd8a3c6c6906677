namespace Vantor.Sim;

public static class Recall
{
    public static void Step(World w) { }

    public static void Start(World w, int e) { }

    public static void Cancel(World w, int e) { }
}
