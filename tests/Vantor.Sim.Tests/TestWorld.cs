/*
 * Builds worlds on an empty or open grid and unit definitions for them, each made anew per call,
 * so a test may change a field without touching another test's copy.
 */
namespace Vantor.Sim.Tests;

/// <summary>Small worlds for tests.</summary>
internal static class TestWorld
{
    public static World Empty(ulong seed = 1) => new(new MapGrid(), seed);

    /// <summary>An open map of <paramref name="w"/> × <paramref name="h"/> cells of 64 world units.</summary>
    public static World Open(int w = 40, int h = 40, ulong seed = 1)
    {
        return new World(new MapGrid(w, h, 64), seed);
    }

    public static UnitDef Hero(string id = "hero") => new()
    {
        Id = id, Kind = UnitDef.Hero, Ai = UnitDef.AiHero, Radius = 40, Speed = 300, VisionRange = 1200, MaxHp = 600,
        Damage = 50, AttackRange = 150, Mana = 300,
    };

    /// <summary>
    /// Tests count on these numbers: StatBlockTests starts its sums from 20 damage, a range of 100
    /// and a vision of 800.
    /// </summary>
    public static UnitDef Creep() => new()
    {
        Id = "creep_melee", Kind = UnitDef.Creep, Ai = UnitDef.AiLane, Radius = 30, Speed = 325, VisionRange = 800,
        MaxHp = 300, Damage = 20, AttackRange = 100, AcquireRange = 500,
    };

    public static UnitDef Tower() => new()
    {
        Id = "tower_t1", Kind = UnitDef.Tower, Ai = UnitDef.AiTower, Radius = 90, VisionRange = 1000, MaxHp = 2000,
        Damage = 100, AttackRange = 700, Immovable = true, ProjectileSpeed = 900,
    };
}
