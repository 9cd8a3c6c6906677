/*
 * Builds a repeatable world from a seed and keeps its units moving. The constructor makes the map,
 * the world, the two bases and a flow field per team, then spawns heroes, creeps and structures in
 * that order. Each Step call gives new orders where needed and then advances the world by one
 * tick. Spawning and hero targets draw from World.Rng, so adding, removing or reordering draws
 * changes every later result for the same seed.
 */
using Vantor.Sim;

namespace Vantor.Scenarios;

/// <summary>
/// A load test of the simulation core without content: a random plateau-and-forest map, ten wandering heroes,
/// a hundred creeps streaming between two corner bases and forty structures. Nothing fights; the cost is
/// path finding, flow fields, movement, separation and vision.
/// </summary>
public sealed class BenchScenario
{
    public const int Cells = 166, CellSize = 64;
    public const int Heroes = 10, Creeps = 100, Statics = 40;

    /// <summary>
    /// Its Kind is Creep, so MatchReport, which lists units of Kind Hero, would leave these out.
    /// </summary>
    public static readonly UnitDef HeroDef = new()
    {
        Id = "bench_hero", Kind = UnitDef.Creep, Radius = 32, Speed = 325, VisionRange = 1800, MaxHp = 1, Ai = UnitDef.AiNone,
    };
    public static readonly UnitDef CreepDef = new()
    {
        Id = "bench_creep", Kind = UnitDef.Creep, Radius = 24, Speed = 325, VisionRange = 800, MaxHp = 1, Ai = UnitDef.AiNone,
    };
    public static readonly UnitDef StaticDef = new()
    {
        Id = "bench_static", Kind = UnitDef.Tower, Radius = 52, Speed = 0, VisionRange = 1200, MaxHp = 1, Ai = UnitDef.AiNone,
        Immovable = true,
    };

    public readonly World World;
    public readonly MapGrid Map;
    /// <summary>
    /// Indexed by team: _flow[t] leads to the other team's base, while _baseCell[t] is the team's
    /// own.
    /// </summary>
    private readonly FlowField[] _flow = new FlowField[2];
    private readonly int[] _baseCell = new int[2];
    private readonly int _heroStart, _creepStart;

    public BenchScenario(ulong seed)
    {
        Map = BuildMap(seed);
        World = new World(Map, seed);
        _baseCell[0] = Map.Index(8, 8);
        _baseCell[1] = Map.Index(157, 157);
        _flow[0] = new FlowField(Map, _baseCell[1]);
        _flow[1] = new FlowField(Map, _baseCell[0]);

        // Step finds heroes and creeps as start + k, so each group must be spawned in one unbroken
        // run.
        _heroStart = World.Count;
        for (int i = 0; i < Heroes; i++) SpawnNearBase(i % 2, HeroDef);
        _creepStart = World.Count;
        for (int i = 0; i < Creeps; i++)
        {
            int s = SpawnNearBase(i % 2, CreepDef);
            World.OrderFlow(s, _flow[i % 2]);
        }
        for (int i = 0; i < Statics; i++)
        {
            int c = RandomWalkable();
            // Map centres are in fixed point and are divided by Fix.One for Spawn; PathTo and the
            // X and Y arrays take them undivided.
            World.Spawn(StaticDef, i % 2, Map.CenterX(c) / Fix.One, Map.CenterY(c) / Fix.One);
        }
    }

    /// <summary>The cell of a team's base.</summary>
    public int BaseCell(int team) => _baseCell[team];

    public int HeroStart => _heroStart;

    public int CreepStart => _creepStart;

    public static MapGrid BuildMap(ulong seed)
    {
        var m = new MapGrid(Cells, Cells, CellSize);
        // The map has its own generator, so building it uses no draws from World.Rng.
        var rng = new Pcg32(seed ^ 0x9E3779B97F4A7C15UL);
        for (int p = 0; p < 14; p++)
        {
            int b = rng.Range(13), c = rng.Range(13);
            // A plateau is b + 8 by c + 8 cells, 8 to 20 a side. The limit 118 - b keeps x within
            // 20 to 144, and its ramps within 17 to 147, clear of both base corners.
            int d = rng.Range(118 - b), e = rng.Range(118 - c);
            for (int y = e + 20; y <= e + c + 27; y++)
                for (int x = d + 20; x <= d + b + 27; x++)
                    m.Level[m.Index(x, y)] = 2;
            int y0 = e + 20 + (c + 8) / 2;
            for (int k = 0; k < 3; k++)
            {
                // Steps 3, 2, 1 go outward from the plateau's edge, on the left and right sides
                // alike, at its middle row.
                byte sub = (byte)(3 - k);
                AddRamp(m, d + 19 - k, y0, sub);
                AddRamp(m, d + b + 28 + k, y0, sub);
            }
        }
        // This counts attempts, not trees: 166 × 166 / 25 gives 1102, and skipped or repeated
        // cells lower the result.
        int trees = m.CellCount / 25;
        for (int t = 0; t < trees; t++)
        {
            int x = rng.Range(Cells), y = rng.Range(Cells);
            // Keeps a 16 by 16 corner free around each base; units spawn at 4 to 12 near one and
            // 153 to 161 near the other.
            if (x <= 15 && y <= 15) continue;
            if (x >= 150 && y >= 150) continue;
            int cell = m.Index(x, y);
            // Ramp cells stay open, since a tree there would obstruct the way up to a plateau.
            if (m.Sub[cell] != 0) continue;
            m.Flags[cell] = MapGrid.Blocked | MapGrid.BlocksVision;
        }
        return m;
    }

    /// <summary>Ramp steps on the three cells of a column around y, where the ground is level 1 and no ramp is yet.</summary>
    public static void AddRamp(MapGrid m, int x, int y, byte sub)
    {
        for (int yy = y - 1; yy <= y + 1; yy++)
        {
            if (!m.InBounds(x, yy)) continue;
            int cell = m.Index(x, yy);
            // Cells already raised or already part of a ramp are left alone, so where ramps
            // overlap the earlier one wins.
            if (m.Level[cell] == 1 && m.Sub[cell] == 0) m.Sub[cell] = sub;
        }
    }

    /// <summary>Spawns within four cells of a team's base.</summary>
    public int SpawnNearBase(int team, UnitDef def)
    {
        // Range(9) gives 0 to 8, and the 4 subtracted below makes that an offset of -4 to 4.
        int a = World.Rng.Range(9), b = World.Rng.Range(9);
        int bx = _baseCell[team] % Cells, by = _baseCell[team] / Cells;
        int cell = Map.Index(bx + a - 4, by + b - 4);
        return World.Spawn(def, team, Map.CenterX(cell) / Fix.One, Map.CenterY(cell) / Fix.One);
    }

    /// <summary>A walkable cell from which the flow towards base 1 leads somewhere.</summary>
    public int RandomWalkable()
    {
        // Draws until a cell fits, so the number of draws varies and the map must have at least
        // one such cell.
        while (true)
        {
            int c = World.Rng.Range(Map.CellCount);
            if (Map.Walkable(c) && _flow[0].Dir[c] != FlowField.None) return c;
        }
    }

    /// <summary>Drives the bodies for one tick, then steps the world.</summary>
    public void Step()
    {
        World w = World;
        for (int k = 0; k < Heroes; k++)
        {
            int s = _heroStart + k;
            // An idle hero gets a target at once, the others every ten seconds. The unit index
            // shifts the moment by one second each, so the ten consecutive heroes do not all
            // search paths in the same tick: at 30 ticks per second, unit 0 is due at tick 300 and
            // unit 1 at tick 270.
            if (w.Mode[s] == World.ModeIdle || (s * Fix.TicksPerSecond + w.Tick) % (10 * Fix.TicksPerSecond) == 0)
            {
                int c = RandomWalkable();
                w.PathTo(s, Map.CenterX(c), Map.CenterY(c));
            }
        }
        for (int k = 0; k < Creeps; k++)
        {
            int s = _creepStart + k;
            // A creep that has gone idle is put back on its own base and sent off again, which
            // keeps the stream going without new spawns.
            if (w.Mode[s] != World.ModeIdle) continue;
            int team = w.Team[s];
            w.X[s] = Map.CenterX(_baseCell[team]);
            w.Y[s] = Map.CenterY(_baseCell[team]);
            w.OrderFlow(s, _flow[team]);
        }
        // Comes last, so the orders above already hold for this tick.
        w.StepTick();
    }
}
