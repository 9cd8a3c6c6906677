using Vantor.Sim;

namespace Vantor.Scenarios;

/// <summary>The 1v1 practice match on the small map: one hero a side, one tower and a core each, one lane.</summary>
public sealed class Duel
{
    public const int CellSize = 64;

    public readonly World World;
    public readonly MapGrid Map;
    public readonly int Player;
    public readonly int Enemy;

    /// <summary>Both heroes start as bots; <see cref="MatchSetup"/> hands the human seats over.</summary>
    public Duel(GameData data, ulong seed, string playerHero, string enemyHero)
    {
        var markers = new List<MapMarker>();
        Map = MapText.Parse(MapM1.Text, CellSize, markers);
        World = MatchWorld.Create(Map, seed, data);
        World w = World;
        MatchRules m = w.Match;

        foreach (MapMarker k in markers)
        {
            switch (k.Kind)
            {
                case 'A': m.Fountain[k.Team] = k.Cell; break;
                case 'K': m.CoreCell[k.Team] = k.Cell; break;
                case 'a': m.TowerCell[k.Team] = k.Cell; break;
                case 'c': m.CreepSpawn[k.Team] = k.Cell; break;
            }
        }

        Player = SpawnAt(data.Hero(playerHero), 0, m.Fountain[0]);
        Enemy = SpawnAt(data.Hero(enemyHero), 1, m.Fountain[1]);
        w.Ai[Player] = World.AiBot;
        w.Ai[Enemy] = World.AiBot;

        for (int team = 0; team < 2; team++)
        {
            int tower = SpawnAt(data.Units["tower_t1"], team, m.TowerCell[team]);
            MatchRules.AddTower(w, tower, 0, 1);
            m.CoreUnit[team] = SpawnAt(data.Units["core"], team, m.CoreCell[team]);
            m.Lane[team] = new FlowField(Map, m.CoreCell[1 - team]);
        }
    }

    /// <summary>Spawns at the centre of a cell.</summary>
    public int SpawnAt(UnitDef def, int team, int cell) =>
        World.Spawn(def, team, Map.CenterX(cell) / Fix.One, Map.CenterY(cell) / Fix.One);
}
