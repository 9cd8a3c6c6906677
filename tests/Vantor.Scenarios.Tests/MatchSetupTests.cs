/*
 * Checks that Match5, Duel and MatchSetup build the world that the map markers and game data call
 * for. Slots come in a fixed order, which the tests rely on: in a 5v5 ten heroes, then towers in
 * marker order, then the two cores; in a duel two heroes, then tower and core for each team. The
 * map text is parsed again here to get the expected markers, which are compared with the slots,
 * camps and MatchRules of the built world.
 */
using Vantor.Content;
using Vantor.Sim;

namespace Vantor.Scenarios.Tests;

public class MatchSetupTests
{
    /// <summary>
    /// Shared by all tests in the class, so a test that changes the data must load a copy of its
    /// own.
    /// </summary>
    private static readonly GameData Data = GameContent.Load();

    /// <summary>Five hero ids for a side, cycling through the shipped heroes.</summary>
    private static string[] Side(int offset)
    {
        var r = new string[5];
        // The remainder wraps past the end of the list, so any offset from zero up gives five ids,
        // with repeats if fewer than five heroes exist.
        for (int i = 0; i < 5; i++) r[i] = Data.Heroes[(offset + i) % Data.Heroes.Count].Id;
        return r;
    }

    /// <summary>
    /// Blue takes heroes from index 0 and red from index 2, so the two sides share some heroes.
    /// Checks must therefore look at slot and team, not at the hero id alone.
    /// </summary>
    private static Match5 Five(ulong seed = 3) => new(Data, seed, Side(0), Side(2));

    private static List<MapMarker> FullMarkers()
    {
        var markers = new List<MapMarker>();
        MapText.Parse(MapFull.Text, 64, markers);
        return markers;
    }

    [Fact]
    public void FiveBuiltTwiceFromOneSeedAreTheSameWorld()
    {
        Match5 a = Five(11), b = Five(11);
        Assert.Equal(a.World.Hash(), b.World.Hash());
        // Equal hashes at the start could hide a difference that shows only once the world moves,
        // so both run 120 ticks before the second comparison.
        for (int t = 0; t < 120; t++)
        {
            a.World.StepTick();
            b.World.StepTick();
        }
        Assert.Equal(a.World.Hash(), b.World.Hash());
        Assert.NotEqual(a.World.Hash(), Five(12).World.Hash());
    }

    [Fact]
    public void HeroesStandInTheirRingTakeTheirLanesAndAllButThePlayerAreBots()
    {
        Match5 m = Five();
        World w = m.World;
        Assert.Equal(0, m.Player);
        // Position 0 of team 0: 150 cm above the centre of fountain cell (9, 150).
        Assert.Equal(608 * Fix.One, w.X[0]);
        Assert.Equal(9482 * Fix.One, w.Y[0]);
        for (int team = 0; team < 2; team++)
        {
            int fountain = w.Match.Fountain[team];
            for (int i = 0; i < 5; i++)
            {
                int s = m.Heroes[team][i];
                // Slots follow team and position: red's third hero is 1 * 5 + 2 = 7.
                Assert.Equal(team * 5 + i, s);
                Assert.Equal(team, w.Team[s]);
                Assert.Equal(UnitDef.Hero, w.Kind[s]);
                Assert.Equal((team == 0 ? Side(0) : Side(2))[i], w.Def[s]!.Id);
                Assert.Equal(Match5.LaneOrder[i], w.Lane[s]);
                // Red's ring is blue's turned with the map.
                int turn = team == 0 ? 1 : -1;
                // The centre is brought down to whole units, the ring offset is added in the same
                // units, and the sum is scaled back up. For red the offset changes sign on both
                // axes, which is a half turn.
                Assert.Equal((m.Map.CenterX(fountain) / Fix.One + turn * Match5.RingX[i]) * Fix.One, w.X[s]);
                Assert.Equal((m.Map.CenterY(fountain) / Fix.One + turn * Match5.RingY[i]) * Fix.One, w.Y[s]);
                Assert.Equal(World.AiBot, w.Ai[s]);
            }
        }
    }

    [Theory]
    [InlineData(0b0000100001, 0, 0, 0)]
    [InlineData(0b0000100001, 1, 0, 5)]
    [InlineData(32, 1, 0, 5)]
    [InlineData(0b1111111111, 1, 4, 9)]
    [InlineData(0, 0, 3, 3)]
    public void TheHumanMaskHandsSeatsToHumansAndSeatsMapToSlots(int mask, int team, int pos, int slot)
    {
        // Bit s of the mask makes seat s human: 0b0000100001 gives seats 0 and 5, and 32 gives
        // seat 5 alone.
        BuiltMatch m = new MatchSetup(Data, MatchSetup.FiveVsFive, 3, Side(0), Side(2), mask).Build();
        // Seats are numbered through both teams, so team 1, position 4 is seat 9.
        Assert.Equal(slot, m.Slot(team * MatchSetup.TeamSize + pos));
        for (int s = 0; s < 10; s++)
            Assert.Equal((mask & (1 << s)) != 0 ? World.AiHero : World.AiBot, m.World.Ai[m.Slot(s)]);
    }

    [Fact]
    public void TowersAndCoresStandOnTheirMarkersInMarkerOrder()
    {
        Match5 m = Five();
        World w = m.World;
        // The ten heroes fill slots 0 to 9, so towers start at 10. Eleven for each team take 10 to
        // 31, which leaves 32 and 33 for the cores.
        int slot = 10;
        foreach (MapMarker k in FullMarkers())
        {
            // Both kinds of tower marker share one run of slots; skipped markers must not advance
            // the counter.
            if (k.Name != "tower" && k.Name != "t4") continue;
            Assert.Equal("tower_t" + k.Tier, w.Def[slot]!.Id);
            Assert.Equal(k.Team, w.Team[slot]);
            Assert.Equal(m.Map.CenterX(k.Cell), w.X[slot]);
            Assert.Equal(m.Map.CenterY(k.Cell), w.Y[slot]);
            slot++;
        }
        Assert.Equal(32, slot);
        for (int team = 0; team < 2; team++)
        {
            int core = w.Match.CoreUnit[team];
            Assert.Equal(slot + team, core);
            Assert.Equal("core", w.Def[core]!.Id);
            Assert.Equal(team, w.Team[core]);
            Assert.Equal(w.Match.CoreCell[team], m.Map.CellOf(w.X[core], w.Y[core]));
            // In a 5v5 the single tower cell of a team is its core cell, and the single creep
            // spawn is that of the middle lane.
            Assert.Equal(w.Match.CoreCell[team], w.Match.TowerCell[team]);
            Assert.Equal(w.Match.SpawnCell[team, Match5.Mid], w.Match.CreepSpawn[team]);
        }
    }

    [Fact]
    public void CampsComeFromCampMarkersOfKnownKindsWithTheirSides()
    {
        World w = Five().World;
        // Camp markers whose kind is missing from the data are left out, as the match does; the
        // rest keep marker order, so index i fits both lists.
        var expected = FullMarkers().Where(k => k.Name == "camp" && Data.Camps.ContainsKey(k.Text!)).ToList();
        Assert.NotEmpty(expected);
        Assert.Equal(expected.Count, w.Camps.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            Camp c = w.Camps[i];
            Assert.Same(Data.Camps[expected[i].Text!], c.Def);
            Assert.Equal(expected[i].Team, c.Side);
            Assert.Equal((w.Map.CenterX(expected[i].Cell), w.Map.CenterY(expected[i].Cell)), (c.X, c.Y));
        }

        // A fresh load, because removing a camp kind from the shared Data would change what other
        // tests see.
        GameData some = GameContent.Load();
        string dropped = expected[0].Text!;
        some.Camps.Remove(dropped);
        var fewer = new Match5(some, 1, Side(0), Side(1)).World;
        // Each marker of the dropped kind must vanish, not just the first one.
        Assert.Equal(expected.Count(k => k.Text != dropped), fewer.Camps.Count);
    }

    [Fact]
    public void TowersAreRegisteredByLaneAndTierSoOnlyTheFrontOnesAreOpen()
    {
        World w = Five().World;
        MatchRules r = w.Match;
        for (int team = 0; team < 2; team++)
        {
            // Three lanes with three tiers make nine, and the two t4 towers make eleven.
            Assert.Equal(11, r.TowersAlive[team]);
            Assert.Equal((3, 2), (r.T3Initial[team], r.T4Initial[team]));
            for (int lane = 0; lane < 3; lane++)
                for (int tier = 1; tier <= 3; tier++)
                {
                    int t = r.TowerUnit[team, lane, tier];
                    Assert.Equal("tower_t" + tier, w.Def[t]!.Id);
                    Assert.Equal((lane, tier), ((int)w.Lane[t], (int)w.Tier[t]));
                    // At the start only tier 1 is open; tiers 2 and 3 are locked, and so is the
                    // core.
                    Assert.Equal(tier > 1, MatchRules.Locked(w, t));
                }
            Assert.True(MatchRules.Locked(w, r.CoreUnit[team]));
        }
        var d = new Duel(Data, 1, Side(0)[0], Side(0)[1]).World;
        Assert.Equal((1, 1), (d.Match.TowersAlive[0], d.Match.TowersAlive[1]));
        // In a duel the blue tower is slot 2, entered as lane 0, tier 1. The core in slot 3 is
        // locked at the start, while that tower stands.
        Assert.Equal(2, d.Match.TowerUnit[0, 0, 1]);
        Assert.True(MatchRules.Locked(d, 3));
    }

    [Fact]
    public void MatchRulesAreFilledFromTheMarkers()
    {
        MatchRules r = Five().World.Match;
        Assert.True(r.Enabled);
        Assert.Equal(3, r.LaneCount);
        Assert.Equal("creep_siege", r.SiegeCreep!.Id);
        // Each marker is looked up by its own team and lane, so two lanes or teams swapped in the
        // rules would fail. Shops have no side and are only sought in one common list.
        foreach (MapMarker k in FullMarkers())
        {
            switch (k.Name)
            {
                case "fountain": Assert.Equal(k.Cell, r.Fountain[k.Team]); break;
                case "core": Assert.Equal(k.Cell, r.CoreCell[k.Team]); break;
                case "shop": Assert.Contains(k.Cell, r.SecretShops); break;
                case "spawn": Assert.Equal(k.Cell, r.SpawnCell[k.Team, k.Lane]); break;
                case "way": Assert.Equal(k.Cells, r.Routes[k.Team, k.Lane]!.Waypoints); break;
            }
        }
    }

    [Fact]
    public void AnUnknownHeroStopsTheMatchAndAnUnknownCampKindDoesNot()
    {
        // All five blue names are unknown, and the message must give the first one.
        var e = Assert.Throws<KeyNotFoundException>(() => new Match5(Data, 1, new[] { "nobody", "a", "b", "c", "d" }, Side(0)));
        Assert.Equal("Không có tướng: nobody", e.Message);
        Assert.Throws<KeyNotFoundException>(() => new Duel(Data, 1, Side(0)[0], "nobody"));

        GameData noCamps = GameContent.Load();
        noCamps.Camps.Clear();
        var m = new Match5(noCamps, 1, Side(0), Side(1));
        Assert.Empty(m.World.Camps);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void DuelSlotsArePlayerEnemyTowerCoreTowerCore(int humans)
    {
        // The first and last hero of the data, so the two ids differ as long as there are at least
        // two heroes.
        string hero = Data.Heroes[0].Id, enemy = Data.Heroes[^1].Id;
        var d = new Duel(Data, 5, hero, enemy);
        World w = d.World;
        Assert.Equal((0, 1), (d.Player, d.Enemy));
        Assert.Equal(6, w.Count);
        Assert.Equal(new[] { hero, enemy, "tower_t1", "core", "tower_t1", "core" }, w.Def.Take(6).Select(u => u!.Id));
        Assert.Equal(new byte[] { 0, 1, 0, 0, 1, 1 }, w.Team.Take(6));
        Assert.Equal(World.AiBot, w.Ai[0]);
        Assert.Equal(World.AiBot, w.Ai[1]);
        // Duel makes both heroes bots, so the human case is built through MatchSetup, where bit 0
        // of the mask is the blue seat.
        BuiltMatch built = new MatchSetup(Data, MatchSetup.OneVsOne, 5, new[] { hero }, new[] { enemy }, humans).Build();
        // Empty seats take no slots: red's first seat is number 5, yet its hero stands in slot 1.
        Assert.Equal((0, 1), (built.Slot(0), built.Slot(MatchSetup.TeamSize)));
        Assert.Equal(humans == 1 ? World.AiHero : World.AiBot, built.World.Ai[0]);
        MatchRules r = w.Match;
        Assert.True(r.Enabled);
        Assert.Equal(1, r.LaneCount);
        for (int team = 0; team < 2; team++)
        {
            Assert.Equal(r.Fountain[team], d.Map.CellOf(w.X[team], w.Y[team]));
            // Tower and core alternate by team: tower 2 and core 3 for team 0, tower 4 and core 5
            // for team 1.
            Assert.Equal(r.TowerCell[team], d.Map.CellOf(w.X[2 + 2 * team], w.Y[2 + 2 * team]));
            Assert.Equal(3 + 2 * team, r.CoreUnit[team]);
            Assert.Equal(r.CoreCell[team], d.Map.CellOf(w.X[3 + 2 * team], w.Y[3 + 2 * team]));
            // Each team's creep field leads to the other team's core, and the creep spawn must lie
            // where that field has a way there.
            Assert.Equal(r.CoreCell[1 - team], r.Lane[team]!.Goal);
            Assert.True(r.Lane[team]!.Reachable(r.CreepSpawn[team]));
        }
        Assert.Equal(w.Hash(), new Duel(Data, 5, hero, enemy).World.Hash());
    }
}
