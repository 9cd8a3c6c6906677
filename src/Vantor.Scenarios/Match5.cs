using Vantor.Sim;

namespace Vantor.Scenarios;

/// <summary>The 5v5 match on the full map: heroes in a ring around their fountain, towers, cores and camps from the markers.</summary>
public sealed class Match5
{
    public const int CellSize = 64;
    public const int Top = 0, Mid = 1, Bot = 2;

    /// <summary>Lane of each hero position, and its offset from the fountain centre in world units.</summary>
    public static readonly int[] LaneOrder = { Mid, Top, Bot, Bot, Top };
    public static readonly int[] RingX = { 0, 150, -150, 110, -110 };
    public static readonly int[] RingY = { -150, -40, -40, 130, 130 };

    public readonly World World;
    public readonly MapGrid Map;
    public readonly int Player;
    public readonly int[][] Heroes = { new int[5], new int[5] };

    /// <summary>Every hero starts as a bot; <see cref="MatchSetup"/> hands the human seats over.</summary>
    public Match5(GameData data, ulong seed, IReadOnlyList<string> blue, IReadOnlyList<string> red)
    {
        var markers = new List<MapMarker>();
        Map = MapText.Parse(MapFull.Text, CellSize, markers);
        World = MatchWorld.Create(Map, seed, data);
        World w = World;
        MatchRules m = w.Match;
        m.LaneCount = 3;

        foreach (MapMarker k in markers)
        {
            switch (k.Name)
            {
                case "fountain": m.Fountain[k.Team] = k.Cell; break;
                case "core": m.CoreCell[k.Team] = k.Cell; break;
                case "shop": m.SecretShops.Add(k.Cell); break;
                case "spawn": m.SpawnCell[k.Team, k.Lane] = k.Cell; break;
                case "way": m.Routes[k.Team, k.Lane] = new LaneRoute(Map, k.Cells!); break;
            }
        }

        for (int team = 0; team < 2; team++)
        {
            IReadOnlyList<string> ids = team == 0 ? blue : red;
            int fx = Map.CenterX(m.Fountain[team]) / Fix.One, fy = Map.CenterY(m.Fountain[team]) / Fix.One;
            for (int i = 0; i < 5; i++)
            {
                // Red's ring is blue's turned with the map, as the map's halves are.
                int turn = team == 0 ? 1 : -1;
                int s = w.Spawn(data.Hero(ids[i]), team, fx + turn * RingX[i], fy + turn * RingY[i]);
                Heroes[team][i] = s;
                w.Lane[s] = (sbyte)LaneOrder[i];
                w.Ai[s] = World.AiBot;
            }
        }
        Player = Heroes[0][0];

        foreach (MapMarker k in markers)
        {
            if (k.Name != "tower" && k.Name != "t4") continue;
            int s = SpawnAt(data.Units["tower_t" + k.Tier], k.Team, k.Cell);
            MatchRules.AddTower(w, s, k.Name == "t4" ? -1 : k.Lane, k.Tier);
        }

        foreach (MapMarker k in markers)
            if (k.Name == "camp" && k.Text != null && data.Camps.TryGetValue(k.Text, out CampDef? camp))
                Jungle.Add(w, camp, k.Team, k.Cell);

        for (int team = 0; team < 2; team++)
        {
            m.CoreUnit[team] = SpawnAt(data.Units["core"], team, m.CoreCell[team]);
            m.TowerCell[team] = m.CoreCell[team];
            m.CreepSpawn[team] = m.SpawnCell[team, Mid];
        }
    }

    /// <summary>Spawns at the centre of a cell.</summary>
    public int SpawnAt(UnitDef def, int team, int cell) =>
        World.Spawn(def, team, Map.CenterX(cell) / Fix.One, Map.CenterY(cell) / Fix.One);
}
