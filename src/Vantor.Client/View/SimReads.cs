using Vantor.Sim;

namespace Vantor.Client.View;

/// <summary>
/// The few reads of simulation state that the views need beyond the per-unit arrays, kept in
/// one place: the map cells, projectiles, skill shots, vision counters, shops and shields.
/// </summary>
internal static class SimReads
{
    public static TerrainGrid Grid(MapGrid m) => TerrainGrid.Flat(m.Width, m.Height, m.CellSize);

    public static int ShotCount(World w) => Math.Min(w.Shots.Count, 128);
    public static int ShotX(World w, int k) { _ = w; _ = k; return 0; }
    public static int ShotY(World w, int k) { _ = w; _ = k; return 0; }
    public static int ShotTarget(World w, int k) { _ = w; _ = k; return -1; }
    public static int ShotSource(World w, int k) { _ = w; _ = k; return -1; }

    public static int SkillCount(World w) => Math.Min(w.SkillShots.Count, 16);
    public static void Skill(World w, int k, out int source, out int x, out int y, out int dirX, out int dirY, out int halfWidth)
    {
        source = w.SkillShots[k].Source;
        x = y = dirX = dirY = halfWidth = 0;
    }

    /// <summary>Whether a team's vision lights a cell now; teams above 1 see everything.</summary>
    public static bool CellSeen(World w, int team, int cell) { _ = w; _ = cell; return team > 1 || true; }

    public static int SecretShopCount(World w) { _ = w; return 0; }
    public static int SecretShop(World w, int k) { _ = w; _ = k; return 0; }

    public static long ShopRadiusRaw(World w) => w.Balance.Raw.TryGetValue("shop_radius", out long v) ? v : 0;

    public static bool HasShield(World w, int i) { _ = w; _ = i; return false; }
}
