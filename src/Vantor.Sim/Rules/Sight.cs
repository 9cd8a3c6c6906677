namespace Vantor.Sim;

/// <summary>Who sees whom: the fog grid combined with bushes, invisibility, sentries, true sight and reveals.</summary>
public static class Sight
{
    public const int MaxTowers = 64;

    public static void Update(World w)
    {
        var m = w.Map;
        var v = w.Vision;
        var bush = m.Bush;
        var bushUnits = w.BushUnits;
        int count = w.Count;

        Array.Clear(bushUnits);
        for (int u = 0; u < count; u++)
        {
            if (!w.Alive[u] || w.Team[u] > 1 || w.VisionRange[u] <= 0) continue;
            int b = bush[m.CellOf(w.X[u], w.Y[u])];
            if (b > 0) bushUnits[w.Team[u] * 256 + b]++;
        }

        int fountain = (int)(w.Balance.Get("fountain_true_sight") * Fix.One / Fx.One);

        v.TowerCount[0] = 0;
        v.TowerCount[1] = 0;
        for (int u = 0; u < count; u++)
        {
            if (!w.Alive[u] || w.Kind[u] != UnitDef.Tower) continue;
            int t = w.Team[u];
            if (t > 1 || v.TowerCount[t] >= MaxTowers) continue;
            v.Towers[t * MaxTowers + v.TowerCount[t]++] = u;
        }

        for (int u = 0; u < count; u++)
        {
            if (!w.Alive[u])
            {
                w.VisibleMask[u] = 0;
                continue;
            }
            int cell = m.CellOf(w.X[u], w.Y[u]);
            int b = bush[cell];
            int team = w.Team[u];
            if (team > 1)
            {
                int mask = 0;
                for (int t = 0; t < Vision.Teams; t++)
                    if (v.CellVisible(t, cell) && (b == 0 || bushUnits[t * 256 + b] > 0)) mask |= 1 << t;
                w.VisibleMask[u] = (byte)mask;
                continue;
            }

            int enemy = 1 - team;
            int states = w.States[u];
            bool inSight = v.CellVisible(enemy, cell)
                && (b == 0 || bushUnits[enemy * 256 + b] > 0 || w.Tick < w.RevealUntil[u]);
            bool invisible = (states & Rules.Invisible) != 0;
            bool seen;
            // A visible unit in sight is seen whatever true sight says, so the tower scan is left for the others.
            if ((states & Rules.Revealed) != 0 || (!invisible && inSight) || TrueSight(w, u, enemy, fountain)) seen = true;
            else if (invisible && !NearSentry(w, u, enemy)) seen = false;
            else seen = inSight;
            w.VisibleMask[u] = (byte)((1 << team) | (seen ? 1 << enemy : 0));
        }
    }

    /// <summary>Near the team's fountain, or within a tower's reach (edge to edge) of one of its living towers.</summary>
    public static bool TrueSight(World w, int u, int team, int fountain)
    {
        var m = w.Map;
        long x = w.X[u], y = w.Y[u];
        if (w.Match.Enabled)
        {
            int f = w.Match.Fountain[team];
            long dx = x - m.CenterX(f), dy = y - m.CenterY(f);
            if (dx * dx + dy * dy <= (long)fountain * fountain) return true;
        }
        var v = w.Vision;
        int n = v.TowerCount[team], o = team * MaxTowers;
        for (int k = 0; k < n; k++)
        {
            int t = v.Towers[o + k];
            long reach = (long)w.Radius[t] + w.Radius[u] + w.AttackRange[t];
            long dx = x - w.X[t], dy = y - w.Y[t];
            if (dx > reach || dx < -reach || dy > reach || dy < -reach) continue;
            if (dx * dx + dy * dy <= reach * reach) return true;
        }
        return false;
    }

    /// <summary>Whether a living sentry ward of the team has the unit within its true-sight range.</summary>
    public static bool NearSentry(World w, int u, int team)
    {
        int count = w.Count;
        long x = w.X[u], y = w.Y[u];
        for (int s = 0; s < count; s++)
        {
            if (!w.Alive[s] || w.Kind[s] != UnitDef.Ward || w.Team[s] != team) continue;
            var d = w.Def[s];
            if (d == null || d.TrueSightRange <= 0) continue;
            long r = (long)d.TrueSightRange * Fix.One;
            long dx = x - w.X[s], dy = y - w.Y[s];
            if (dx * dx + dy * dy <= r * r) return true;
        }
        return false;
    }

    /// <summary>Keeps a unit visible in its bush for a while after it attacks or starts a cast.</summary>
    public static void Reveal(World w, int u) => w.RevealUntil[u] = w.Tick + Fx.Ticks(w.Balance.Get("bush_reveal_time")) + 1;
}
