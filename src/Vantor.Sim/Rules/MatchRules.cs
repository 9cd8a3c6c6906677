namespace Vantor.Sim;

public sealed class MatchRules
{
    public bool Enabled;
    public readonly int[] Fountain = new int[2];
    public readonly List<int> SecretShops = new();

    public static void Step(World w) { }

    public static bool Locked(World w, int u) => false;

    public static void OnDeath(World w, int unit) { }
}
