/*
 * Checks which teams see which units, as recorded in World.VisibleMask with one bit per team.
 * Field builds a map of 20 by 8 cells, each 64 units wide, with one bush and a single watcher for
 * team 0. Tests add units, call Update and read the bits through SeenBy or directly. Positions are
 * chosen so that just one rule, such as bush, fog, invisibility or range, decides each result.
 */
namespace Vantor.Sim.Tests;

public class SightTests
{
    private const int Cell = 65536;

    // Team 0 watches from (2, 5); a bush lies at (10..12, 5).
    private static World Field(out int watcher)
    {
        var m = TestMaps.Grid(
            "....................",
            "....................",
            "....................",
            "....................",
            "....................",
            "..........ggg.......",
            "....................",
            "....................");
        var w = TestMaps.World(m);
        watcher = TestMaps.PutAt(w, 2, 5, team: 0, vision: 600);
        return w;
    }

    /// <summary>
    /// Vision works out the visible cells per team and Sight then sets the bits of the units from
    /// them. In the reverse order Sight would judge by the cells of the previous update.
    /// </summary>
    private static void Update(World w)
    {
        Vision.Update(w);
        Sight.Update(w);
    }

    private static bool SeenBy(World w, int team, int u) => (w.VisibleMask[u] & (1 << team)) != 0;

    [Fact]
    public void UnitsInABushAreHiddenUnlessTheTeamIsInsideOrTheyJustAttacked()
    {
        var w = Field(out _);
        int open = TestMaps.PutAt(w, 8, 5, team: 1);
        // At 9 cells, 576 units, the hider is inside the watcher's vision of 600, so it is the
        // bush that hides it and not the distance.
        int hider = TestMaps.PutAt(w, 11, 5, team: 1, vision: 300);
        Update(w);
        Assert.True(SeenBy(w, 0, open));
        Assert.False(SeenBy(w, 0, hider));
        Assert.True(SeenBy(w, 1, hider));

        w.Tick = 100;
        Sight.Reveal(w, hider);
        // The stored tick is the first one at which the unit is hidden again: it is shown through
        // tick 130 and gone at 131.
        Assert.Equal(100 + 30 + 1, w.RevealUntil[hider]);
        Update(w);
        Assert.True(SeenBy(w, 0, hider));
        w.Tick = 131;
        Update(w);
        Assert.False(SeenBy(w, 0, hider));

        int scout = TestMaps.PutAt(w, 10, 5, team: 0, vision: 300);
        Update(w);
        // BushUnits is laid out as 256 entries per team, indexed by bush number. One unit of team
        // 0 inside is enough to show the hider, and the scout is seen in return.
        Assert.Equal(1, w.BushUnits[0 * 256 + w.Map.Bush[w.Map.Index(10, 5)]]);
        Assert.True(SeenBy(w, 0, hider));
        Assert.True(SeenBy(w, 1, scout));
    }

    [Fact]
    public void DeadUnitsHaveNoBitsAndFogHidesEnemies()
    {
        var w = Field(out int watcher);
        int far = TestMaps.PutAt(w, 19, 0, team: 1);
        int dead = TestMaps.PutAt(w, 3, 5, team: 1);
        w.Alive[dead] = false;
        Update(w);
        Assert.Equal(1 << 1, w.VisibleMask[far]);
        // A dead unit loses even the bit of its own team, although it lies right next to the
        // watcher.
        Assert.Equal(0, w.VisibleMask[dead]);
        Assert.Equal(1 << 0, w.VisibleMask[watcher]);
    }

    [Fact]
    public void RevealedUnitsAreSeenEvenInFog()
    {
        var w = Field(out _);
        int u = TestMaps.PutAt(w, 19, 0, team: 1);
        // Revealed outweighs both obstacles here, the invisibility and the fog at 17 cells from
        // the watcher.
        w.States[u] = Rules.Revealed | Rules.Invisible;
        Update(w);
        Assert.True(SeenBy(w, 0, u));
    }

    [Fact]
    public void TowersSeeEveryEnemyWithinTheirReachEvenInBushesOrInvisible()
    {
        var w = Field(out _);
        int tower = TestMaps.PutAt(w, 16, 2, team: 0);
        w.Kind[tower] = UnitDef.Tower;
        // The hider is 4 by 3 cells away, so 5 cells or 320 units, and is still caught: the reach
        // goes somewhat beyond the plain attack range. The other unit at 6 cells, 384 units, lies
        // outside it. The watcher could see that one were it not invisible.
        w.AttackRange[tower] = 300 * 1024;
        int hider = TestMaps.PutAt(w, 12, 5, team: 1);
        w.States[hider] = Rules.Invisible;
        int beyond = TestMaps.PutAt(w, 10, 2, team: 1);
        w.States[beyond] = Rules.Invisible;
        Update(w);
        Assert.True(SeenBy(w, 0, hider));
        Assert.False(SeenBy(w, 0, beyond));

        w.Alive[tower] = false;
        Update(w);
        Assert.False(SeenBy(w, 0, hider));
    }

    [Fact]
    public void InvisibleUnitsNeedASentryAndVision()
    {
        var w = Field(out _);
        var sentry = new UnitDef { Kind = UnitDef.Ward, TrueSightRange = 300 };
        int ward = TestMaps.PutAt(w, 9, 2, team: 0);
        w.Kind[ward] = UnitDef.Ward;
        w.Def[ward] = sentry;
        int near = TestMaps.PutAt(w, 8, 3, team: 1);
        int nearInFog = TestMaps.PutAt(w, 12, 1, team: 1);
        int unwatched = TestMaps.PutAt(w, 2, 7, team: 1);
        // The first unit has both the sentry and the watcher's vision. The second is about 202
        // units from the sentry but 689 from the watcher, so its cell is in fog. The third is
        // close to the watcher but about 550 from the sentry.
        foreach (int u in new[] { near, nearInFog, unwatched }) w.States[u] = Rules.Invisible;
        Update(w);
        Assert.False(w.Vision.CellVisible(0, w.Map.Index(12, 1)));
        Assert.True(SeenBy(w, 0, near));
        Assert.False(SeenBy(w, 0, nearInFog));
        Assert.False(SeenBy(w, 0, unwatched));
    }

    [Fact]
    public void NeutralsAreSeenWhereEachTeamHasVision()
    {
        var w = Field(out _);
        TestMaps.PutAt(w, 19, 7, team: 1, vision: 300);
        int campNear = TestMaps.PutAt(w, 4, 5, team: World.Neutral);
        int campFar = TestMaps.PutAt(w, 18, 7, team: World.Neutral);
        int campBush = TestMaps.PutAt(w, 10, 5, team: World.Neutral);
        Update(w);
        Assert.Equal(1, w.VisibleMask[campNear]);
        Assert.Equal(2, w.VisibleMask[campFar]);
        // This camp is 512 units from the watcher, within its vision, so the bush alone hides it.
        // Neutral units get no bit for a team of their own.
        Assert.Equal(0, w.VisibleMask[campBush]);
    }

    [Fact]
    public void FountainTrueSightWorksOnlyWithMatchRules()
    {
        var w = Field(out _);
        w.Match.Fountain[0] = w.Map.Index(19, 7);
        // Seven cells above the fountain, which is 448 units.
        int u = TestMaps.PutAt(w, 19, 0, team: 1);
        w.States[u] = Rules.Invisible;
        Update(w);
        Assert.False(SeenBy(w, 0, u));
        w.Match.Enabled = true;
        Update(w);
        Assert.True(SeenBy(w, 0, u));
        // The unit moves 7 units further off, to 455, while the range is set just below 448.
        w.Y[u] -= 7 * 1024;
        w.Match.Fountain[0] = w.Map.Index(19, 7);
        w.Balance.Raw["fountain_true_sight"] = 448 * 1_000_000L - 1;
        Update(w);
        Assert.False(SeenBy(w, 0, u));
    }
}
