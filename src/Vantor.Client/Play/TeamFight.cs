using Vantor.Sim;

namespace Vantor.Client.Play;

/// <summary>Finds the moment a watched match turns into a team fight: heroes of both sides close together, trading blows.</summary>
public static class TeamFight
{
    /// <summary>20 m in sub-units.</summary>
    public const int Reach = 20 * 102400;
    /// <summary>A hero hurt within the last second and a half is in the fight.</summary>
    public const int HurtTicks = 45;

    /// <summary>
    /// The living hero with the most living heroes of both sides within 20 m of it (itself counted), while at
    /// least <paramref name="minHurt"/> of them were lately hurt; the smaller side's count there and the number lately hurt.
    /// −1 when there is no such cluster. With <paramref name="team"/> ≥ 0 only that side's heroes are centres.
    /// </summary>
    public static int Centre(World w, int[] heroes, out int fewerSide, out int hurt, int team = -1, int minHurt = 3)
    {
        int best = -1, bestTotal = 0;
        long bestSpread = long.MaxValue;
        fewerSide = hurt = 0;
        foreach (int h in heroes)
        {
            if (!w.Alive[h] || (team >= 0 && w.Team[h] != team)) continue;
            int blue = 0, red = 0, sore = 0;
            long spread = 0;
            foreach (int o in heroes)
            {
                if (!w.Alive[o]) continue;
                long dx = w.X[o] - (long)w.X[h], dy = w.Y[o] - (long)w.Y[h];
                if (dx * dx + dy * dy > (long)Reach * Reach) continue;
                spread += Math.Abs(dx) + Math.Abs(dy);
                if (w.Team[o] == 0) blue++;
                else red++;
                if (w.Tick - w.LastHurtTick[o] <= HurtTicks) sore++;
            }
            int fewer = Math.Min(blue, red);
            // More heroes first; among equal clusters the hero nearest the middle, so the camera sees them all.
            if (sore < minHurt || fewer < fewerSide || (fewer == fewerSide && (blue + red < bestTotal || (blue + red == bestTotal && spread >= bestSpread))))
                continue;
            best = h;
            bestSpread = spread;
            fewerSide = fewer;
            bestTotal = blue + red;
            hurt = sore;
        }
        return best;
    }

    /// <summary>
    /// Stages a team fight: plays the match <paramref name="minutes"/> minutes in, so the heroes have levels
    /// and abilities, then puts every living hero on open ground in the middle of the map, the two sides four
    /// metres either side of it, and lets the bots fight. Returns the hero in the middle of the fight.
    /// </summary>
    public static int Stage(BotMatch m, int minutes)
    {
        World w = m.World;
        for (int t = 0; t < minutes * 1800 && w.Winner < 0; t++) m.Step();
        MapGrid g = w.Map;
        int centre = Open(g, g.Width / 2, g.Height / 2);
        int cx = g.CenterX(centre), cy = g.CenterY(centre);
        int[] row = [0, 0];
        foreach (int h in m.Heroes)
        {
            if (!w.Alive[h]) continue;
            int side = w.Team[h] == 0 ? -1 : 1, k = row[w.Team[h] == 0 ? 0 : 1]++;
            int cell = Open(g, (cx + side * 4 * 102400) / g.CellSub, (cy + (k - 2) * 2 * 102400) / g.CellSub);
            w.X[h] = g.CenterX(cell);
            w.Y[h] = g.CenterY(cell);
            w.Order[h] = World.OrderNone;
            w.Mode[h] = World.ModeIdle;
        }
        return Centre(w, m.Heroes, out _, out _, 0, 0);
    }

    /// <summary>The walkable cell nearest (x, y) by rings of growing size.</summary>
    private static int Open(MapGrid g, int x, int y)
    {
        for (int r = 0; r < Math.Max(g.Width, g.Height); r++)
            for (int dy = -r; dy <= r; dy++)
                for (int dx = -r; dx <= r; dx++)
                {
                    if (Math.Max(Math.Abs(dx), Math.Abs(dy)) != r) continue;
                    int cx = x + dx, cy = y + dy;
                    if (cx < 0 || cy < 0 || cx >= g.Width || cy >= g.Height) continue;
                    int c = cx + cy * g.Width;
                    if (g.Walkable(c)) return c;
                }
        return 0;
    }
}
