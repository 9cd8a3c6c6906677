using Vantor.Sim;

namespace Vantor.Scenarios;

/// <summary>The world every match set-up starts from: the loaded content, the shop stocked, the lane creeps named.</summary>
public static class MatchWorld
{
    public static World Create(MapGrid map, ulong seed, GameData data)
    {
        var w = new World(map, seed) { Balance = data.Balance, Data = data };
        Shop.Init(w);
        MatchRules m = w.Match;
        m.Enabled = true;
        m.MeleeCreep = data.Units["creep_melee"];
        m.RangedCreep = data.Units["creep_ranged"];
        m.SiegeCreep = data.Units["creep_siege"];
        return w;
    }
}
