/*
 * Plays the lanes of the 5v5 map without heroes and checks that the waves are timely, fair to both
 * teams and repeatable. Build places the structures and routes from the map's markers, and Play
 * steps that world while gathering counts, first clashes and hashes into a Run. The other two
 * tests step a built world directly, one to compare the teams' first waves and one to measure
 * memory use. Times are in ticks, 30 to the second.
 */
using Vantor.Content;
using Vantor.Sim;
using Xunit.Abstractions;

namespace Vantor.Scenarios.Tests;

/// <summary>The 5v5 map with only its structures and creep waves: the lanes left to themselves.</summary>
public class LaneWavesTests
{
    private static readonly GameData Data = GameContent.Load();
    private const int Minute = 30 * 60;
    private readonly ITestOutputHelper _out;

    public LaneWavesTests(ITestOutputHelper output) => _out = output;

    /// <summary>Towers, cores, routes and waves from the map's own markers; no heroes, no camps.</summary>
    private static World Build(ulong seed)
    {
        var markers = new List<MapMarker>();
        MapGrid map = MapText.Parse(MapFull.Text, 64, markers);
        World w = MatchWorld.Create(map, seed, Data);
        MatchRules m = w.Match;
        m.LaneCount = 3;
        foreach (MapMarker k in markers)
        {
            switch (k.Name)
            {
                case "fountain": m.Fountain[k.Team] = k.Cell; break;
                case "core": m.CoreCell[k.Team] = k.Cell; break;
                case "spawn": m.SpawnCell[k.Team, k.Lane] = k.Cell; break;
                // A route belongs to one team and lane, and its cells are the waypoints in
                // marching order.
                case "way": m.Routes[k.Team, k.Lane] = new LaneRoute(map, k.Cells!); break;
                case "tower":
                case "t4":
                    // The unit must exist before AddTower can register it by its index. A t4 tower
                    // belongs to no lane and gets -1.
                    int t = At(w, Data.Units["tower_t" + k.Tier], k.Team, k.Cell);
                    MatchRules.AddTower(w, t, k.Name == "t4" ? -1 : k.Lane, k.Tier);
                    break;
            }
        }
        // The cores wait until the loop is over, because their cells are known only once the
        // markers have been read.
        for (int team = 0; team < 2; team++) m.CoreUnit[team] = At(w, Data.Units["core"], team, m.CoreCell[team]);
        return w;
    }

    /// <summary>
    /// Cell centres are fixed-point numbers while Spawn takes whole units, hence the division by
    /// Fix.One.
    /// </summary>
    private static int At(World w, UnitDef d, int team, int cell)
        => w.Spawn(d, team, w.Map.CenterX(cell) / Fix.One, w.Map.CenterY(cell) / Fix.One);

    private sealed class Run
    {
        public int CreepsSpawned, CreepsKilled;
        public readonly int[] TowersLost = new int[2];
        /// <summary>
        /// Indexed by lane; -1 means that no creeps have fought there yet.
        /// </summary>
        public readonly int[] FirstClashTick = { -1, -1, -1 };
        public readonly int[] FirstClashCell = { -1, -1, -1 };
        public readonly List<ulong> Hashes = new();
        public readonly List<string> Falls = new();
        /// <summary>
        /// Unit id of the first creep each team lost in each lane, by team and then lane; null
        /// while none has died.
        /// </summary>
        public readonly string?[,] FirstCreepLost = new string?[2, 3];
        public int Winner;
        public int Ticks;
        public int Waves;
    }

    private static Run Play(ulong seed, int ticks)
    {
        World w = Build(seed);
        var r = new Run();
        // Last generation counted in each unit slot. Slots are used again after a death, so a
        // changed generation, not a new index, marks a new creep.
        var gen = new int[World.MaxUnits];
        int seen = 0;
        while (w.Tick < ticks && w.Winner < 0)
        {
            w.StepTick();
            for (int i = 0; i < w.Count; i++)
            {
                if (!w.Alive[i] || w.Kind[i] != UnitDef.Creep) continue;
                if (gen[i] != w.Gen[i])
                {
                    gen[i] = w.Gen[i];
                    r.CreepsSpawned++;
                }
                int t = w.Target[i], lane = w.Lane[i];
                // Only a creep aiming at another creep counts as a clash, so an attack on a tower
                // does not set the lane's meeting point.
                if (t >= 0 && lane >= 0 && w.Kind[t] == UnitDef.Creep && r.FirstClashTick[lane] < 0)
                {
                    r.FirstClashTick[lane] = w.Tick;
                    r.FirstClashCell[lane] = w.Map.CellOf(w.X[i], w.Y[i]);
                }
            }
            foreach (GameEvent e in w.Events)
            {
                // Events of earlier ticks can still be in the list; the sequence number keeps a
                // death from being counted twice.
                if (e.Seq <= seen || e.Type != Ev.UnitDied) continue;
                seen = e.Seq;
                if (w.Kind[e.Target] == UnitDef.Creep)
                {
                    r.CreepsKilled++;
                    int team = w.Team[e.Target], lane = w.Lane[e.Target];
                    // Assigns only while the entry is null, so later deaths leave the first one in
                    // place.
                    r.FirstCreepLost[team, lane] ??= w.Def[e.Target]!.Id;
                }
                else if (w.Kind[e.Target] == UnitDef.Tower)
                {
                    r.TowersLost[w.Team[e.Target]]++;
                    r.Falls.Add($"{w.Tick / 30}s team {w.Team[e.Target]} lane {w.Lane[e.Target]} tier {w.Tier[e.Target]}");
                }
            }
            // A hash every five seconds narrows down where two runs part without hashing every
            // tick.
            if (w.Tick % 150 == 0) r.Hashes.Add(w.Hash());
        }
        r.Winner = w.Winner;
        r.Ticks = w.Tick;
        r.Hashes.Add(w.Hash());
        r.Waves = w.Match.Waves;
        return r;
    }

    /// <summary>Where each lane's two waves should meet: the half-turn symmetry of the map maps the lane onto itself.</summary>
    private static readonly (int X, int Y)[] Middle = { (17, 17), (80, 80), (142, 142) };

    [Fact]
    public void Waves_march_meet_at_the_middle_of_each_lane_and_fight_the_same_way_every_time()
    {
        // Twenty minutes are 36000 ticks. A run without a winner has (36000 - 1 - 150) / 900 + 1 =
        // 40 waves by the formula below.
        Run a = Play(7, 20 * Minute);
        _out.WriteLine($"ticks {a.Ticks} waves {a.Waves} creeps spawned {a.CreepsSpawned} killed {a.CreepsKilled} " +
                       $"towers lost {a.TowersLost[0]}/{a.TowersLost[1]} winner {a.Winner} hash {a.Hashes[^1]:x16}");
        for (int l = 0; l < 3; l++)
            _out.WriteLine($"lane {l}: first creep fight at tick {a.FirstClashTick[l]}, cell ({a.FirstClashCell[l] % 160}, {a.FirstClashCell[l] / 160})");

        _out.WriteLine("towers fallen: " + string.Join("; ", a.Falls));

        // A wave every 30 s from 5 s on, both teams, three lanes; a siege creep every fifth wave.
        Assert.Equal((a.Ticks - 1 - 150) / 900 + 1, a.Waves);
        Assert.True(a.Waves >= 30, $"over after {a.Waves} waves");
        // Two teams on three lanes make six groups of four creeps, plus one more each on every
        // fifth wave: 30 waves give at least 6 * (120 + 6) = 756.
        Assert.True(a.CreepsSpawned >= 6 * (4 * a.Waves + a.Waves / 5), $"{a.CreepsSpawned} creeps");
        Assert.True(a.CreepsKilled > a.CreepsSpawned / 2, $"{a.CreepsKilled} of {a.CreepsSpawned} killed");
        for (int l = 0; l < 3; l++)
        {
            // The first waves walk for about 20 s before they meet, and they meet near the lane's middle.
            Assert.InRange(a.FirstClashTick[l], 150 + 300, 150 + 900);
            // A cell index is y * 160 + x, so the remainder gives the column and the quotient the
            // row. The meeting point may lie up to ten cells from the middle.
            int dx = a.FirstClashCell[l] % 160 - Middle[l].X, dy = a.FirstClashCell[l] / 160 - Middle[l].Y;
            Assert.True(dx * dx + dy * dy <= 10 * 10, $"lane {l} met {dx}, {dy} cells from its middle");
        }

        // Neither side's first wave walks out with its ranged creep in front, so neither loses it first.
        for (int team = 0; team < 2; team++)
            for (int l = 0; l < 3; l++)
                Assert.True(a.FirstCreepLost[team, l] == "creep_melee", $"team {team} lane {l} lost {a.FirstCreepLost[team, l]} first");

        // The same seed again: each sampled hash must match, and so must the number of samples.
        Run b = Play(7, 20 * Minute);
        Assert.Equal(a.Hashes, b.Hashes);
        Assert.Equal((a.CreepsSpawned, a.CreepsKilled, a.TowersLost[0], a.TowersLost[1]),
            (b.CreepsSpawned, b.CreepsKilled, b.TowersLost[0], b.TowersLost[1]));
    }

    [Fact]
    public void Red_waves_leave_their_spawns_as_blue_waves_turned_with_the_map()
    {
        World w = Build(1);
        while (w.Tick <= 150) w.StepTick();
        // The map's side in world units. A half turn takes x to full - x and y to full - y, so the
        // same length serves both axes.
        int full = w.Map.Width * w.Map.CellSub;
        int blue = 0;
        for (int i = 0; i < w.Count; i++)
        {
            if (!w.Alive[i] || w.Kind[i] != UnitDef.Creep || w.Team[i] != 0) continue;
            blue++;
            int twin = -1;
            for (int j = 0; j < w.Count; j++)
                if (w.Alive[j] && w.Team[j] == 1 && w.X[j] == full - w.X[i] && w.Y[j] == full - w.Y[i]) twin = j;
            Assert.True(twin >= 0, $"no red creep where blue creep {i} of lane {w.Lane[i]} stands, turned");
            // Red's lane k is blue's lane 2 - k turned.
            Assert.Equal((w.Def[i], 2 - w.Lane[i]), (w.Def[twin], (int)w.Lane[twin]));
        }
        // Three lanes of four creeps; without this count the loop would pass on a world with no
        // blue creeps.
        Assert.Equal(12, blue);
    }

    [Fact]
    public void A_warm_tick_of_marching_and_fighting_waves_allocates_nothing()
    {
        // Four minutes of play first, so that one-time growth of buffers and first calls do not
        // count as the cost of a tick.
        World w = Build(3);
        while (w.Tick < 4 * Minute) w.StepTick();
        // Each window holds a wave spawn; the least of three ignores the runtime's own one-off work.
        long least = long.MaxValue;
        for (int k = 0; k < 3; k++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int t = 0; t < 900; t++) w.StepTick();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
