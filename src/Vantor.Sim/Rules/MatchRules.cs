namespace Vantor.Sim;

public sealed class MatchRules
{
    public bool Enabled;
    public readonly int[] Fountain = new int[2];
    public readonly int[] CreepSpawn = new int[2];
    public readonly int[] CoreCell = new int[2];
    public readonly int[] TowerCell = new int[2];
    public readonly FlowField?[] Lane = new FlowField?[2];
    public UnitDef? MeleeCreep, RangedCreep, SiegeCreep;
    public int LaneCount = 1;
    public readonly LaneRoute?[,] Routes = new LaneRoute?[2, 3];
    public readonly int[,] SpawnCell = new int[2, 3];
    public readonly int[] CoreUnit = { -1, -1 };
    public readonly List<int> SecretShops = new();

    public static void Step(World w) { }

    public static bool Locked(World w, int u) => false;

    public static void OnDeath(World w, int unit) { }

    public static void AddTower(World w, int unit, int lane, int tier) { }

    public static int NextForLane(World w, int owner, int lane, int nearX, int nearY) => -1;
}
