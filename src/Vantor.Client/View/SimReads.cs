using Vantor.Sim;

namespace Vantor.Client.View;

/// <summary>
/// The reads of simulation state that the views need beyond the per-unit arrays, kept in one
/// place: projectiles, skill shots, vision counters, shops and shields.
/// </summary>
internal static class SimReads
{
    public static int ShotCount(World w) => Math.Min(w.Shots.Count, Projectiles.Max);
    public static int ShotX(World w, int k) => w.Shots.X[k];
    public static int ShotY(World w, int k) => w.Shots.Y[k];
    public static int ShotTarget(World w, int k) => w.Shots.Target[k];

    /// <summary>The shooter, or −1 when its slot has been reused by another unit since the launch.</summary>
    public static int ShotSource(World w, int k)
    {
        int s = w.Shots.Source[k];
        return s >= 0 && s < World.MaxUnits && w.Gen[s] == w.Shots.SourceGen[k] ? s : -1;
    }

    public static int SkillCount(World w) => Math.Min(w.SkillShots.Count, 16);

    public static void Skill(World w, int k, out int source, out int x, out int y, out int dirX, out int dirY, out int halfWidth)
    {
        ref SkillShotState s = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(w.SkillShots)[k];
        source = s.Source;
        x = s.X; y = s.Y; dirX = s.DirX; dirY = s.DirY; halfWidth = s.HalfWidth;
    }

    /// <summary>Whether a team's vision lights a cell now; teams above 1 see everything.</summary>
    public static bool CellSeen(World w, int team, int cell) => team > 1 || w.Vision.CellVisible(team, cell);

    public static int SecretShopCount(World w) => w.Match.SecretShops.Count;

    /// <summary>The cell of secret shop number <paramref name="k"/>.</summary>
    public static int SecretShop(World w, int k) => w.Match.SecretShops[k];

    public static long ShopRadiusRaw(World w) => w.Balance.Raw.TryGetValue("shop_radius", out long v) ? v : 0;

    public static bool HasShield(World w, int i)
    {
        List<EffectInstance> fx = w.Fxs[i];
        for (int k = 0; k < fx.Count; k++)
            if (fx[k].AbsorbLeft > 0) return true;
        return false;
    }
}
