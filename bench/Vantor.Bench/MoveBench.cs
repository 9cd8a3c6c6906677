using BenchmarkDotNet.Attributes;
using Vantor.Scenarios;
using Vantor.Sim;

namespace Vantor.Bench;

/// <summary>The hottest loops of the simulation: path search, vision recast, and the walking part of a tick.</summary>
[MemoryDiagnoser]
public class MoveBench
{
    private const int Walkers = 150;

    private MapGrid _map = null!;
    private PathFinder _paths = null!;
    private Vision _vision = null!;
    private World _world = null!;
    private LaneRoute[] _routes = null!;
    private int[] _route = null!;
    private readonly int[] _buf = new int[World.MaxPath];
    private int _from, _to, _eye;
    private int[] _fresh = null!;
    private int _freshAt;

    [GlobalSetup]
    public void Setup()
    {
        var markers = new List<MapMarker>();
        _map = MapText.Parse(MapFull.Text, 64, markers);
        _paths = new PathFinder(_map);
        _vision = new Vision(_map, World.MaxUnits, World.MaxVisionRange);

        // Fountain to fountain: the longest trip across the map.
        foreach (var mk in markers)
        {
            if (mk.Name != "fountain") continue;
            if (mk.Team == 0) _from = mk.Cell; else _to = mk.Cell;
        }
        _eye = _map.Index(_map.Width / 2, _map.Height / 2);
        while (!_map.Walkable(_eye)) _eye++;
        // Many more cells than vision keeps recent casts for, so each cast is worked out afresh.
        var fresh = new List<int>();
        for (int c = 0; c < _map.CellCount && fresh.Count < 4096; c += 7)
            if (_map.Walkable(c)) fresh.Add(c);
        _fresh = fresh.ToArray();

        var ways = new List<LaneRoute>();
        var teams = new List<int>();
        foreach (var mk in markers)
        {
            if (mk.Name != "way" || mk.Cells == null) continue;
            ways.Add(new LaneRoute(_map, mk.Cells));
            teams.Add(mk.Team);
        }
        _routes = ways.ToArray();

        _world = new World(_map, 1);
        var creep = new UnitDef
        {
            Id = "creep_melee", Kind = UnitDef.Creep, Ai = UnitDef.AiNone, Radius = 30, Speed = 325,
            VisionRange = 800, MaxHp = 300, Damage = 20, AttackRange = 100,
        };
        _route = new int[World.MaxUnits];
        for (int k = 0; k < Walkers; k++)
        {
            int r = k % _routes.Length;
            var route = _routes[r];
            int start = route.Waypoints[0];
            // Spread each lane's units along the start of the lane in a small crowd.
            int x = _map.CenterX(start) / 1024 + (k / _routes.Length % 5) * 40 - 80;
            int y = _map.CenterY(start) / 1024 + (k / _routes.Length / 5) * 40 - 100;
            int team = teams[r];
            int u = _world.Spawn(creep, team, Math.Max(x, 70), Math.Max(y, 70));
            _route[u] = r;
            _world.WayIndex[u] = 1;
            _world.OrderFlow(u, route.Fields[1]);
        }
        for (int t = 0; t < 60; t++) WalkTick();
    }

    [Benchmark]
    public int PathAcrossTheMap() => _paths.Find(_from, _to, _buf, 0, World.MaxPath, World.PathNodeLimit);

    [Benchmark]
    public int VisionRecastAt1800()
    {
        _vision.Remove(0);
        _vision.Cast(0, 0, _eye, World.MaxVisionRange);
        return _vision.LitCount(0);
    }

    [Benchmark]
    public int VisionCastOnNewGroundAt1800()
    {
        _vision.Remove(1);
        _freshAt = (_freshAt + 1) % _fresh.Length;
        _vision.Cast(1, 0, _fresh[_freshAt], World.MaxVisionRange);
        return _vision.LitCount(1);
    }

    /// <summary>Movement, separation, vision and sight for 150 units walking their lanes.</summary>
    [Benchmark]
    public void WalkTick()
    {
        var w = _world;
        for (int u = 0; u < w.Count; u++)
        {
            if (w.Mode[u] != World.ModeIdle || !w.Alive[u]) continue;
            // Next waypoint, or back to the start of the lane once the end is reached.
            var route = _routes[_route[u]];
            int next = w.WayIndex[u] + 1;
            if (next >= route.Waypoints.Length)
            {
                next = 1;
                w.X[u] = w.Map.CenterX(route.Waypoints[0]);
                w.Y[u] = w.Map.CenterY(route.Waypoints[0]);
            }
            w.WayIndex[u] = next;
            w.OrderFlow(u, route.Fields[next]);
        }
        Movement.Step(w);
        Separation.Step(w);
        Vision.Update(w);
        Sight.Update(w);
        w.Tick++;
    }
}
