/*
 * Builds a whole match in the constructor, then drives it one tick per Step call. The constructor
 * parses a map, chooses unit definitions from the loaded data or built-in numbers, places units
 * from the map's markers and collects a route of cells per lane. Step sends waves, lets Think
 * choose an attack, a cast or a walk, steps the world and then revives heroes. The script's lane
 * and waypoint arrays share the world's unit index.
 */
using Vantor.Scenarios;
using Vantor.Sim;

namespace Vantor.Client;

/// <summary>
/// A match to watch while the scenarios and hero bots are not in place: cores, towers, five heroes
/// a side, creep waves along the lanes and the neutral camps of a built-in map. The world's own
/// tick moves, fights and kills; a small script only gives orders (walk the lane, attack the
/// nearest enemy in reach, now and then cast at it).
/// </summary>
public sealed class DemoMatch
{
    public readonly World World;
    /// <summary>
    /// World index of each hero; slot k is on team k % 2, so slot 7 is the fourth hero of team 1.
    /// </summary>
    public readonly int[] Heroes = new int[10];
    private readonly List<MapMarker> _markers = new();
    private readonly int[] _fountain = new int[2];
    private readonly List<int>[] _spawn = [new(), new()];
    private readonly List<int[]>[] _way = [new(), new()];
    /// <summary>
    /// Both are indexed by unit: the route it follows, -1 for none, and the waypoint it is heading
    /// for.
    /// </summary>
    private readonly int[] _lane = new int[World.MaxUnits], _wayAt = new int[World.MaxUnits];
    private readonly UnitDef[] _heroDefs = new UnitDef[10];
    private readonly UnitDef _melee, _ranged, _siege, _core0, _wolf, _golem, _shaman;
    private readonly UnitDef[] _towers = new UnitDef[5];
    private readonly GameData? _data;
    private Pcg32 _rng;
    private int _waves;
    private readonly int[] _diedAt = [-1, -1, -1, -1, -1, -1, -1, -1, -1, -1];

    private static readonly string[] HeroIds = ["aldren", "sylra", "kazuma", "gorran", "myra", "zorak", "noctis", "vexa", "halvard", "fenwick"];

    /// <param name="full">The 5v5 map instead of the 1v1 lane.</param>
    /// <param name="data">The loaded content; its definitions are used where it has them.</param>
    public DemoMatch(ulong seed, GameData? data, bool full = false)
    {
        _data = data;
        MapGrid map = MapText.Parse(full ? MapFull.Text : MapM1.Text, 64, _markers);
        World = new World(map, seed);
        if (data != null)
        {
            World.Data = data;
            World.Balance = data.Balance;
        }
        _rng = new Pcg32(seed ^ 0x5EED);
        for (int k = 0; k < HeroIds.Length; k++)
        {
            UnitDef? known = null;
            if (data != null) foreach (UnitDef h in data.Heroes) if (h.Id == HeroIds[k]) known = h;
            if (known != null) { _heroDefs[k] = known; continue; }
            var look = View.HeroRig.LookOf(HeroIds[k], 0, true);
            bool ranged = look.Main is View.HeroRig.Weapon.Bow or View.HeroRig.Weapon.Gun or View.HeroRig.Weapon.Staff or View.HeroRig.Weapon.Wand;
            _heroDefs[k] = Unit(HeroIds[k], UnitDef.Hero, 40, 300, 1200, 620, 48, ranged ? 550 : 150, ranged ? 900 : 0);
            _heroDefs[k].Primary = ranged ? UnitDef.Int : UnitDef.Str;
        }
        _melee = Known(Unit("creep_melee", UnitDef.Creep, 20, 290, 700, 300, 20, 120, 0));
        _ranged = Known(Unit("creep_ranged", UnitDef.Creep, 20, 290, 700, 220, 24, 500, 900));
        _siege = Known(Unit("creep_siege", UnitDef.Creep, 26, 260, 700, 500, 40, 600, 700));
        for (int t = 1; t <= 4; t++) _towers[t] = Known(Unit("tower_t" + t, UnitDef.Tower, 50, 0, 1000, 1200 + 300 * t, 70 + 10 * t, 700, 1000));
        // Slot 0 belongs to no tier; filling it keeps the loop that marks towers immovable from
        // meeting a null.
        _towers[0] = _towers[1];
        _core0 = Known(Unit("core", UnitDef.Core, 80, 0, 900, 3000, 0, 0, 0));
        _wolf = Known(Unit("wolf", UnitDef.Creep, 22, 300, 500, 400, 20, 120, 0));
        _golem = Known(Unit("golem_lava", UnitDef.Creep, 34, 260, 500, 900, 40, 130, 0));
        _shaman = Unit("neutral_shaman", UnitDef.Creep, 22, 280, 500, 350, 25, 450, 800);
        foreach (var u in _towers) u.Immovable = true;
        _core0.Immovable = true;
        foreach (var u in new[] { _wolf, _golem, _shaman }) u.Neutral = true;

        var cores = new int[2];
        foreach (MapMarker m in _markers)
        {
            int team = m.Team;
            switch (m.Kind != '\0' ? m.Kind.ToString() : m.Name)
            {
                case "A" or "fountain": _fountain[team] = m.Cell; break;
                case "K" or "core": Place(_core0, team, m.Cell); cores[team] = m.Cell; break;
                case "a": World.Tier[Place(_towers[1], team, m.Cell)] = 1; break;
                // The clamp keeps the lookup on the four real tiers: 0 takes definition 1 and 6
                // takes definition 4.
                case "tower" or "t4": World.Tier[Place(_towers[Math.Clamp(m.Tier, 1, 4)], team, m.Cell)] = (byte)m.Tier; break;
                case "c" or "spawn": _spawn[team].Add(m.Cell); break;
                case "way": if (m.Cells != null) _way[team].Add(m.Cells); break;
                case "camp": Camp(m.Text ?? "", m.Cell); break;
            }
        }
        // Needs the finished marker loop, because a fallback route ends at the enemy core, whose
        // marker may come after the spawn's.
        for (int team = 0; team < 2; team++)
        {
            // A map without lane routes has one lane: from the creep spawn to the enemy core.
            if (_way[team].Count == 0)
                foreach (int s in _spawn[team]) _way[team].Add([s, cores[1 - team]]);
        }
        if (!full)
        {
            int w = map.Width;
            Camp("wolf", 16 + 12 * w);
            Camp("golem_lava", 52 + 27 * w);
            Camp("shaman", 36 + 4 * w);
        }
        for (int k = 0; k < 10; k++)
        {
            int team = k % 2, f = _fountain[team];
            int h = Place(_heroDefs[k], team, f + (k / 2 - 2) * map.Width);
            Heroes[k] = h;
            // With three routes the five heroes of a side take lanes 0, 1, 2, 0, 1; the Max avoids
            // a modulo by zero.
            _lane[h] = (k / 2) % Math.Max(1, _way[team].Count);
            _wayAt[h] = 0;
        }
    }

    private UnitDef Known(UnitDef fallback) => _data != null && _data.Units.TryGetValue(fallback.Id, out UnitDef? u) ? u : fallback;

    private static UnitDef Unit(string id, byte kind, int radius, int speed, int vision, int hp, int damage, int range, int projectile)
        => new()
        {
            Id = id, Name = id, Kind = kind, Ai = World.AiNone, Radius = radius, Speed = speed, VisionRange = vision,
            MaxHp = hp, Damage = damage, AttackRange = range, ProjectileSpeed = projectile, AttackTicks = 30,
            AttackPointMilli = 300, ArmorMilli = 2000, HpRegenMilli = 1500,
        };

    /// <summary>
    /// Spawns a unit at the centre of a cell and leaves it without a lane; callers that want it to
    /// walk set _lane afterwards, since this call overwrites it.
    /// </summary>
    private int Place(UnitDef d, int team, int cell)
    {
        MapGrid m = World.Map;
        int i = World.Spawn(d, team, m.CenterX(cell) / Fix.One, m.CenterY(cell) / Fix.One);
        if (i < 0) return 0;
        World.FaceX[i] = team == 1 ? -Fix.One : Fix.One;
        // The stand-in gives every order itself: no lane, camp or bot controller runs.
        World.Ai[i] = World.AiNone;
        _lane[i] = -1;
        return i;
    }

    /// <summary>
    /// Takes the unit list from the loaded data if that has a non-empty camp of this kind;
    /// otherwise a golem prefix gives one golem, shaman one shaman and anything else two wolves.
    /// </summary>
    private void Camp(string kind, int cell)
    {
        UnitDef[] units;
        if (_data != null && _data.Camps.TryGetValue(kind, out CampDef? c) && c.Units.Length > 0) units = c.Units;
        else units = kind.StartsWith("golem", StringComparison.Ordinal) ? [_golem] : kind == "shaman" ? [_shaman] : [_wolf, _wolf];
        for (int k = 0; k < units.Length; k++) Place(units[k], World.Neutral, cell + k);
    }

    /// <summary>Gives this tick's orders, then steps the world.</summary>
    public void Step()
    {
        World w = World;
        // Waves fall on ticks divisible by 450 until 40 have been sent.
        if (w.Tick % 450 == 0 && _waves < 40) Wave();
        if (w.Tick % 10 == 0)
            for (int i = 0; i < w.Count; i++) Think(i);
        w.StepTick();
        // The match rules do not bring heroes back yet; the stand-in does, at their fountain.
        for (int k = 0; k < 10; k++)
        {
            int h = Heroes[k];
            if (w.Alive[h]) { _diedAt[k] = -1; continue; }
            // A hero first seen dead at tick 1000 returns at tick 1150.
            if (_diedAt[k] < 0) _diedAt[k] = w.Tick;
            else if (w.Tick - _diedAt[k] >= 150)
            {
                int f = _fountain[w.Team[h]];
                w.Alive[h] = true;
                w.Hp[h] = w.MaxHp[h];
                w.X[h] = w.Map.CenterX(f) + (k / 2 - 2) * w.Map.CellSub;
                w.Y[h] = w.Map.CenterY(f);
                w.Order[h] = World.OrderNone;
                w.Mode[h] = World.ModeIdle;
                w.Vision.Forget(h);
                _wayAt[h] = 0;
            }
        }
    }

    private void Wave()
    {
        _waves++;
        for (int team = 0; team < 2; team++)
            for (int lane = 0; lane < _spawn[team].Count; lane++)
                for (int k = 0; k < 4; k++)
                {
                    // Three melee creeps and a fourth that is a siege unit on waves 3, 6, 9 and so
                    // on, ranged otherwise.
                    UnitDef d = k == 3 ? (_waves % 3 == 0 ? _siege : _ranged) : _melee;
                    int i = Place(d, team, _spawn[team][lane] + (k % 2) + (k / 2) * World.Map.Width);
                    // Spawns beyond the number of routes share the last one: with two routes,
                    // spawn 2 uses route 1.
                    _lane[i] = Math.Min(lane, _way[team].Count - 1);
                    _wayAt[i] = 0;
                }
    }

    private void Think(int i)
    {
        World w = World;
        if (!w.Alive[i] || w.Immovable[i] || w.Def[i] == null) return;
        bool hero = w.Kind[i] == UnitDef.Hero;
        int team = w.Team[i];
        int reach = team == World.Neutral ? 600 * Fix.One : 900 * Fix.One;
        int best = -1;
        // Starting from the squared reach with a strict comparison leaves out enemies at or beyond
        // it, and the lower index wins a tie.
        long bestD = (long)reach * reach;
        for (int j = 0; j < w.Count; j++)
        {
            if (!w.Alive[j] || w.Team[j] == team || (team < 2 && w.Team[j] == World.Neutral && !hero)) continue;
            // A neutral looks for an enemy only if hurt within the last 90 ticks.
            if (team == World.Neutral && w.LastHurtTick[i] < w.Tick - 90) continue;
            long dx = w.X[j] - w.X[i], dy = w.Y[j] - w.Y[i], d2 = dx * dx + dy * dy;
            if (d2 < bestD) { bestD = d2; best = j; }
        }
        // Staggers the heroes by index, in steps that fit the ten-tick calls: unit 3 gets its turn
        // at ticks 30, 120 and 210.
        if (best >= 0 && hero && w.Tick % 90 == (i * 10) % 90 && w.Abl[i] != null)
        {
            // Now and then a hero spends its skill point and casts at the enemy it faces.
            for (int slot = 1; slot <= 3 && w.SkillPoints[i] > 0; slot++) w.Issue(Command.Simple(Command.LevelUp, i, slot));
            long dx = w.X[best] - w.X[i], dy = w.Y[best] - w.Y[i];
            // At least 1, so units on the same spot cause no division by zero. Offsets of 300 and
            // 400 give length 500 and the direction 614, 819 on a scale of 1024.
            long len = Math.Max(1, (long)Math.Sqrt((double)(dx * dx + dy * dy)));
            // Ends at the first slot for which Issue returns 0, so later slots are tried only
            // after another result.
            for (int slot = 1; slot <= 3; slot++)
                if (w.Issue(Command.Use(i, slot, best, w.X[best], w.Y[best], (int)(dx * 1024 / len), (int)(dy * 1024 / len))) == 0) break;
        }
        if (best >= 0)
        {
            // Distances run between centres, hence both radii, with 100 units of slack.
            long range = w.AttackRange[i] + w.Radius[i] + w.Radius[best] + 100L * Fix.One;
            // Ordering a hit only on a change of target avoids repeating it on each call; the
            // return below keeps the unit off its lane while an enemy is in reach.
            if (bestD <= range * range) { if (w.Target[i] != best) w.Issue(Command.Hit(i, best)); }
            else w.Issue(new Command(Command.MoveTo, i, w.X[best], w.Y[best]));
            return;
        }
        if (team == World.Neutral || _lane[i] < 0) return;
        FollowLane(i, team);
    }

    /// <summary>Walks the unit's lane route a leg of at most twenty cells at a time.</summary>
    private void FollowLane(int i, int team)
    {
        World w = World;
        MapGrid m = w.Map;
        int[] way = _way[team][_lane[i]];
        int k = Math.Min(_wayAt[i], way.Length - 1);
        int gx = m.CenterX(way[k]), gy = m.CenterY(way[k]);
        long dx = gx - w.X[i], dy = gy - w.Y[i];
        long d = (long)Math.Sqrt((double)(dx * dx + dy * dy));
        // Within two cells counts as arrived; the next waypoint is ordered on a later call, and
        // the last one stays the goal.
        if (d < 2L * m.CellSub && k + 1 < way.Length) { _wayAt[i] = k + 1; return; }
        // A unit already on the move gets a fresh leg on about one call in four, others at once.
        if (w.Order[i] == World.OrderMove && _rng.NextUInt() % 4 != 0) return;
        long leg = 20L * m.CellSub;
        // A goal 50 cells away is cut to the point two fifths of the way along the straight line.
        if (d > leg) { gx = w.X[i] + (int)(dx * leg / d); gy = w.Y[i] + (int)(dy * leg / d); }
        w.Issue(new Command(Command.MoveTo, i, gx, gy));
    }
}
