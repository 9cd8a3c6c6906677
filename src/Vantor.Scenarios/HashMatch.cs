using Vantor.Sim;

namespace Vantor.Scenarios;

/// <summary>
/// A fixed little match on a built-in map, stepped with orders drawn from its seed: its state hash is compared
/// between runs, processes and machines to prove the simulation deterministic.
/// </summary>
public static class HashMatch
{
    /// <summary>The built-in maps by name.</summary>
    public static readonly string[] Maps = { "full", "duel" };

    private static string MapTextOf(string map) => map == "duel" ? MapM1.Text : MapFull.Text;

    /// <summary>Builds the match and steps it <paramref name="ticks"/> times.</summary>
    public static World Run(GameData data, string map, int ticks, ulong seed)
    {
        World w = Build(data, map, seed);
        var orders = new Pcg32(seed ^ 0x9E3779B97F4A7C15UL);
        for (int t = 0; t < ticks && w.Winner < 0; t++)
        {
            if (w.Tick % 45 == 0) Orders(w, ref orders);
            if (w.Tick % 300 == 0)
                for (int i = 0; i < w.Count; i++)
                    if (w.Kind[i] == UnitDef.Hero) w.Issue(Command.Simple(Command.LevelUp, i, orders.Range(4)));
            w.StepTick();
        }
        return w;
    }

    /// <summary>The fixed match before its first tick.</summary>
    public static World Build(GameData data, string map, ulong seed)
    {
        bool full = map != "duel";
        var markers = new List<MapMarker>();
        MapGrid grid = MapText.Parse(MapTextOf(map), 64, markers);
        var w = new World(grid, seed) { Recording = true, Balance = data.Balance, Data = data };

        // Anchors (cells) near each base; units stand on the nearest walkable cells.
        (int x, int y)[] anchor = full
            ? new[] { (grid.Width / 6, grid.Height - grid.Height / 6), (grid.Width - grid.Width / 6, grid.Height / 6) }
            : new[] { (grid.Width / 8, grid.Height / 2), (grid.Width - grid.Width / 8, grid.Height / 2) };
        int perTeam = full ? 5 : 1;
        for (int team = 0; team < 2; team++)
            for (int k = 0; k < perTeam; k++)
                Place(w, data.Heroes[(team * perTeam + k) % data.Heroes.Count], team, anchor[team].x + k, anchor[team].y - k);
        UnitDef melee = data.Units.GetValueOrDefault("creep_melee") ?? Creep();
        UnitDef ranged = data.Units.GetValueOrDefault("creep_ranged") ?? Creep();
        for (int team = 0; team < 2; team++)
            for (int k = 0; k < 4; k++)
                Place(w, k < 3 ? melee : ranged, team, anchor[team].x + 3 + k, anchor[team].y + 2);
        Place(w, Creep(), World.Neutral, grid.Width / 2, grid.Height / 2);

        // Creeps take orders from the commands below rather than from lane routes.
        for (int i = 0; i < w.Count; i++)
            if (w.Kind[i] != UnitDef.Hero) w.Ai[i] = World.AiNone;
        return w;
    }

    /// <summary>Every 45 ticks each unit gets a fresh order: walk somewhere, walk by stick, attack or cast.</summary>
    private static void Orders(World w, ref Pcg32 rng)
    {
        MapGrid g = w.Map;
        for (int i = 0; i < w.Count; i++)
        {
            if (!w.Alive[i]) continue;
            switch (rng.Range(w.Kind[i] == UnitDef.Hero ? 5 : 2))
            {
                case 0:
                case 1:
                    int cell = Nearest(g, rng.Range(g.Width), rng.Range(g.Height));
                    if (cell >= 0) w.Issue(new Command(Command.MoveTo, i, g.CenterX(cell), g.CenterY(cell)));
                    break;
                case 2:
                    w.Issue(Command.Dir(i, rng.Range(2049) - 1024, rng.Range(2049) - 1024));
                    break;
                case 3:
                    w.Issue(Command.Hit(i, rng.Range(w.Count)));
                    break;
                default:
                    int target = rng.Range(w.Count);
                    w.Issue(Command.Use(i, rng.Range(4), target, w.X[target], w.Y[target],
                        w.X[target] - w.X[i], w.Y[target] - w.Y[i]));
                    break;
            }
        }
    }

    private static void Place(World w, UnitDef d, int team, int cx, int cy)
    {
        int cell = Nearest(w.Map, cx, cy);
        if (cell < 0) return;
        int half = w.Map.CellSize / 2;
        w.Spawn(d, team, cell % w.Map.Width * w.Map.CellSize + half, cell / w.Map.Width * w.Map.CellSize + half);
    }

    /// <summary>The walkable cell nearest to (cx, cy) in growing square rings, or −1.</summary>
    private static int Nearest(MapGrid g, int cx, int cy)
    {
        int max = Math.Max(g.Width, g.Height);
        for (int r = 0; r < max; r++)
            for (int y = cy - r; y <= cy + r; y++)
                for (int x = cx - r; x <= cx + r; x++)
                {
                    if (Math.Abs(x - cx) != r && Math.Abs(y - cy) != r) continue;
                    if (!g.InBounds(x, y)) continue;
                    int c = g.Index(x, y);
                    if (g.Walkable(c)) return c;
                }
        return -1;
    }

    private static UnitDef Creep() => new()
    {
        Id = "hash_creep", Kind = UnitDef.Creep, Ai = UnitDef.AiCamp, Radius = 32, Speed = 325, VisionRange = 800,
        MaxHp = 300, Damage = 20, ArmorMilli = 2000, AttackRange = 100, AttackRateMilli = 1000, AttackPointMilli = 500,
        AcquireRange = 500,
    };
}
