namespace Vantor.Sim;

public static class Recall
{
    public static readonly int Started = Names.Id("recall_started");
    public static readonly int Cancelled = Names.Id("recall_cancelled");
    public static readonly int Finished = Names.Id("recall_finished");

    public static void Step(World w) { }

    public static void Start(World w, int e) { }

    public static void Cancel(World w, int e) { }
}
