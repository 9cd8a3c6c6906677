namespace Vantor.Sim.Tests;

/// <summary>
/// An open two-sided world with the balance keys the match rules read, and the unit kinds they deal with.
/// Positions are in world units; every unit spawned here is seen by both teams.
/// </summary>
internal sealed class LaneFixture
{
    public const long One = 1_000_000;
    public const int U = Fix.One;

    public readonly World W;

    public LaneFixture(int width = 60, int height = 60)
    {
        W = TestWorld.Open(width, height);
        Balance b = W.Balance;
        b.Set("assist_window", 10);
        b.Set("creep_chase_leash", 800);
        b.Set("camp_spawn_box", 300);
        b.Set("jungle_first_spawn", 60);
        b.Set("jungle_respawn_check", 60);
        b.Set("jungle_aggro_time", 4);
        b.Set("jungle_leash", 900);
    }

    public int Cell(int x, int y) => W.Map.CellOf(x * U, y * U);

    public int Add(UnitDef d, int team, int x, int y)
    {
        int u = W.Spawn(d, team, x, y);
        W.VisibleMask[u] = 3;
        return u;
    }

    public int Hero(int team, int x, int y) => Add(TestWorld.Hero(), team, x, y);

    public int Creep(int team, int x, int y) => Add(TestWorld.Creep(), team, x, y);

    public static UnitDef TowerDef(int hp = 2000) => new()
    {
        Id = "tower", Kind = UnitDef.Tower, Ai = UnitDef.AiTower, Radius = 90, VisionRange = 1000, MaxHp = hp,
        Damage = 100, AttackRange = 700, Immovable = true, ProjectileSpeed = 900, BountyGold = 200, BountyXp = 0,
    };

    public int Tower(int team, int x, int y, int lane, int tier)
    {
        int u = Add(TowerDef(), team, x, y);
        MatchRules.AddTower(W, u, lane, tier);
        return u;
    }

    public int Core(int team, int x, int y)
    {
        int u = Add(new UnitDef { Id = "core", Kind = UnitDef.Core, Radius = 160, MaxHp = 5000, Immovable = true }, team, x, y);
        W.Match.CoreUnit[team] = u;
        return u;
    }

    /// <summary>Kills through the world's death path, paid and counted.</summary>
    public void Kill(int u, int killer = -1) => Combat.Kill(W, u, killer);

    /// <summary>One damage request resolved at once; attacks mark hero aggression and camp hits.</summary>
    public void Hit(int source, int target, long raw, bool attack = true, byte type = DamageType.Physical)
    {
        DamageSystem.Request(W, CombatFixture.Hit(source, target, raw, type, attack));
        DamageSystem.Resolve(W);
    }

    public int CountVisuals(byte kind, int target = -2)
    {
        int n = 0;
        foreach (Visual v in W.Visuals)
            if (v.Kind == kind && (target == -2 || v.Target == target)) n++;
        return n;
    }
}
