/*
 * Holds the layout and counters of a two-team match and advances them from Step. Step regenerates
 * units and kills expired ones in any world; only with Enabled set does it go on to hero income
 * and respawns, fountain attacks and creep waves. Setup must register towers through AddTower,
 * because Locked, NextForLane and Wave depend on its counts and slots. OnDeath lowers the living
 * counts, sets the winner and books hero respawns, which Heroes carries out later. Arrays of two
 * are indexed by team, 0 or 1.
 */
namespace Vantor.Sim;

/// <summary>
/// The match's structures, waves, fountains, respawns, regeneration and victory. Towers lock and unlock only
/// from the registry and the living counts, so a fall needs no bookkeeping beyond <see cref="OnDeath"/>.
/// </summary>
public sealed class MatchRules
{
    public bool Enabled;
    public readonly int[] Fountain = new int[2];
    public readonly int[] CreepSpawn = new int[2];
    public readonly int[] CoreCell = new int[2];
    public readonly int[] TowerCell = new int[2];
    public readonly int[] TowersAlive = new int[2];
    /// <summary>
    /// Each team's flow field for waves whose lane has no route; such waves start from CreepSpawn.
    /// </summary>
    public readonly FlowField?[] Lane = new FlowField?[2];
    /// <summary>
    /// Waves need both the melee and the ranged definition; without a siege definition they simply
    /// carry no siege creep.
    /// </summary>
    public UnitDef? MeleeCreep, RangedCreep, SiegeCreep;
    public int LaneCount = 1;
    public readonly LaneRoute?[,] Routes = new LaneRoute?[2, 3];
    public readonly int[,] SpawnCell = new int[2, 3];
    /// <summary>
    /// Indexed by team, lane and tier. Tiers 1 to 3 are used directly as the index, so AddTower
    /// leaves index 0 at -1.
    /// </summary>
    public readonly int[,,] TowerUnit = new int[2, 3, 4];
    /// <summary>
    /// The initial counts never fall on a death, while the living ones do. Comparing them tells a
    /// map built without such towers from one where they have fallen.
    /// </summary>
    public readonly int[] T3Initial = new int[2];
    public readonly int[] T3Alive = new int[2];
    public readonly int[] T4Initial = new int[2];
    public readonly int[] T4Alive = new int[2];
    public readonly int[] CoreUnit = { -1, -1 };
    public int Waves;
    public readonly List<int> SecretShops = new();
    /// <summary>
    /// Wave times are in ticks, 30 to the second: the first wave comes after 5 seconds, the next
    /// ones every 30.
    /// </summary>
    public int FirstWaveTick = 150;
    public int WaveTicks = 900;
    public int WaveMelee = 3, WaveRanged = 1;
    public int FountainRadius = 450;
    public int CreepUpgradeTicks = 9000, CreepUpgradePct = 8;

    /// <summary>
    /// Zero is a valid unit number, so empty tower slots have to be marked with -1.
    /// </summary>
    public MatchRules()
    {
        for (int t = 0; t < 2; t++)
            for (int l = 0; l < 3; l++)
                for (int k = 0; k < 4; k++)
                    TowerUnit[t, l, k] = -1;
    }

    /// <summary>
    /// Call once for each tower, after its team is set: every call raises the counts, and a second
    /// one for the same tower would leave a count that its death cannot bring to zero.
    /// </summary>
    public static void AddTower(World w, int unit, int lane, int tier)
    {
        if (unit < 0) return;
        MatchRules m = w.Match;
        int team = w.Team[unit] & 1;
        w.Lane[unit] = (sbyte)lane;
        w.Tier[unit] = (byte)tier;
        m.TowersAlive[team]++;
        if (lane >= 0 && lane < 3 && tier >= 1 && tier <= 3) m.TowerUnit[team, lane, tier] = unit;
        if (tier == 3)
        {
            m.T3Initial[team]++;
            m.T3Alive[team]++;
        }
        else if (tier == 4)
        {
            m.T4Initial[team]++;
            m.T4Alive[team]++;
        }
    }

    /// <summary>Whether structure <paramref name="u"/> is still protected by the ones in front of it.</summary>
    public static bool Locked(World w, int u)
    {
        byte kind = w.Kind[u];
        int team = w.Team[u];
        if (team > 1) return false;
        MatchRules m = w.Match;
        // The core is shielded by its tier 4 towers; on a map without them, by any living tower of
        // the team.
        if (kind == UnitDef.Core)
            return m.T4Initial[team] < 1 ? m.TowersAlive[team] > 0 : m.T4Alive[team] > 0;
        if (kind != UnitDef.Tower) return false;
        int tier = w.Tier[u];
        if (tier <= 1) return false;
        // Tier 4 opens as soon as one tier 3 tower has fallen in any lane: with three built, three
        // alive means locked and two means open.
        if (tier == 4) return m.T3Initial[team] > 0 && m.T3Alive[team] == m.T3Initial[team];
        int lane = w.Lane[u];
        if (tier > 4 || lane < 0 || lane > 2) return false;
        // Tiers 2 and 3 wait for the tower one tier lower in their own lane. An empty slot counts
        // as fallen and protects nothing.
        return IsLivingTower(w, m.TowerUnit[team, lane, tier - 1], team);
    }

    private static bool IsLivingTower(World w, int u, int team)
        => u >= 0 && w.Alive[u] && w.Kind[u] == UnitDef.Tower && w.Team[u] == team;

    /// <summary>The next structure of <paramref name="owner"/> that an enemy walking down <paramref name="lane"/> meets.</summary>
    public static int NextForLane(World w, int owner, int lane, int nearX, int nearY)
    {
        if (owner < 0 || owner > 1) return -1;
        MatchRules m = w.Match;
        // Lane towers are met from tier 1 upwards, so the first one alive is the answer.
        if (lane >= 0 && lane < 3)
            for (int tier = 1; tier <= 3; tier++)
            {
                int u = m.TowerUnit[owner, lane, tier];
                if (IsLivingTower(w, u, owner)) return u;
            }
        // With the lane cleared, the nearest living tower of the owner is next, whatever its lane
        // or tier; on equal distance the lower unit number wins. The core comes only after all
        // towers.
        int best = -1;
        long bestD = long.MaxValue;
        for (int i = 0; i < w.Count; i++)
        {
            if (!IsLivingTower(w, i, owner)) continue;
            long dx = w.X[i] - nearX, dy = w.Y[i] - nearY;
            long d = dx * dx + dy * dy;
            if (d < bestD)
            {
                best = i;
                bestD = d;
            }
        }
        return best >= 0 ? best : m.CoreUnit[owner];
    }

    /// <summary>
    /// A balance value that has no built-in default: loaded documents must hold it, and a world whose balance was
    /// never loaded reads it as 0 rather than failing in the middle of a tick.
    /// </summary>
    public static long Setting(World w, string key) => w.Balance.Raw.TryGetValue(key, out long v) ? v : 0;

    /// <summary>The last step of every death.</summary>
    public static void OnDeath(World w, int unit)
    {
        MatchRules m = w.Match;
        int team = w.Team[unit];
        switch (w.Kind[unit])
        {
            case UnitDef.Core:
                if (team < 2) w.Winner = 1 - team;
                break;
            case UnitDef.Tower:
                if (team > 1) break;
                // These counts drive Locked and Wave, so a tower's fall must reach this point
                // exactly once.
                m.TowersAlive[team]--;
                if (w.Tier[unit] == 3) m.T3Alive[team]--;
                else if (w.Tier[unit] == 4) m.T4Alive[team]--;
                break;
            case UnitDef.Hero:
                w.RespawnTick[unit] = w.Tick + RespawnTicks(w, unit);
                break;
        }
    }

    public static int RespawnTicks(World w, int hero)
    {
        // Works in milliseconds and drops any part of a tick. With a base of 5000, 2000 per level
        // and a level 3 hero, 11000 ms becomes 330 ticks.
        long ms = w.Balance.RespawnBaseMilli + (long)w.Balance.RespawnPerLevelMilli * w.Level[hero];
        return (int)(ms * Fix.TicksPerSecond / 1000);
    }

    public static void Step(World w)
    {
        Regenerate(w);
        // A negative ExpireTick means the unit does not expire. Expiry kills name no killer.
        for (int i = 0; i < w.Count; i++)
            if (w.Alive[i] && w.ExpireTick[i] >= 0 && w.Tick >= w.ExpireTick[i]) Combat.Kill(w, i, -1);

        MatchRules m = w.Match;
        if (!m.Enabled) return;

        Heroes(w, m);
        FountainAttack(w, m);

        // The test for a positive WaveTicks comes before the remainder and guards it against
        // division by zero.
        if (w.Tick >= m.FirstWaveTick && m.WaveTicks > 0 && (w.Tick - m.FirstWaveTick) % m.WaveTicks == 0)
        {
            // Raised before the waves are spawned, so Wave sees 1 for the first and 5 for the
            // first siege wave.
            m.Waves++;
            for (int team = 0; team < 2; team++)
                for (int lane = 0; lane < m.LaneCount; lane++)
                    Wave(w, team, lane);
        }
    }

    // One thousandth of a point per second, summed over the 30 ticks of a second.
    private const int RegenUnit = 30_000;

    private static void Regenerate(World w)
    {
        for (int i = 0; i < w.Count; i++)
        {
            if (!w.Alive[i]) continue;
            if (w.RegenMilli[i] > 0 && w.Hp[i] < w.MaxHp[i])
            {
                // Hit points are whole, so small gains collect here until they make a point. At
                // 2500 thousandths per second, 12 ticks add up to 30000 and give one point.
                w.RegenAcc[i] += w.RegenMilli[i];
                if (w.RegenAcc[i] >= RegenUnit || w.RegenAcc[i] <= -RegenUnit)
                {
                    int hp = w.Hp[i] + w.RegenAcc[i] / RegenUnit;
                    w.Hp[i] = hp < w.MaxHp[i] ? hp : w.MaxHp[i];
                    // Keeps the remainder, so the rate stays exact over time.
                    w.RegenAcc[i] %= RegenUnit;
                }
            }
            if (w.ManaRegenMilli[i] > 0 && w.Mana[i] < w.MaxMana[i])
            {
                w.ManaAcc[i] += w.ManaRegenMilli[i];
                if (w.ManaAcc[i] >= RegenUnit || w.ManaAcc[i] <= -RegenUnit)
                {
                    int mana = w.Mana[i] + w.ManaAcc[i] / RegenUnit;
                    w.Mana[i] = mana < w.MaxMana[i] ? mana : w.MaxMana[i];
                    w.ManaAcc[i] %= RegenUnit;
                }
            }
        }
    }

    /// <summary>True on the first tick of each passive-gold interval.</summary>
    public static bool PassiveGoldTick(World w)
    {
        // Both sides are scaled by 1000 so that intervals need not be whole ticks. An interval of
        // 1050 ms is 31.5 ticks, or 31500 here: ticks 0, 32 and 63 leave remainders 0, 500 and 0,
        // all below the 1000 that one tick adds.
        long period = (long)w.Balance.PassiveGoldIntervalMilli * Fix.TicksPerSecond;
        return period > 0 && (long)w.Tick * 1000 % period < 1000;
    }

    private static void Heroes(World w, MatchRules m)
    {
        bool pay = PassiveGoldTick(w);
        bool second = w.Tick % Fix.TicksPerSecond == 0;
        int regen = w.Balance.FountainRegenMilli;
        long radius = (long)m.FountainRadius * Fix.One;
        for (int i = 0; i < w.Count; i++)
        {
            if (w.Kind[i] != UnitDef.Hero) continue;
            int team = w.Team[i] & 1;
            int cell = m.Fountain[team];
            if (w.Alive[i])
            {
                // Dead heroes earn no passive gold.
                if (pay) w.Gold[i] += w.Balance.PassiveGold;
                if (second && (w.Hp[i] < w.MaxHp[i] || w.Mana[i] < w.MaxMana[i])
                    && Within(w, i, w.Map.CenterX(cell), w.Map.CenterY(cell), radius))
                {
                    // The rate is in thousandths of the maximum per second: at 50, a hero with
                    // 2000 maximum hit points gains 100. The long product avoids overflow before
                    // the cap.
                    long hp = w.Hp[i] + (long)w.MaxHp[i] * regen / 1000;
                    w.Hp[i] = hp < w.MaxHp[i] ? (int)hp : w.MaxHp[i];
                    long mana = w.Mana[i] + (long)regen * w.MaxMana[i] / 1000;
                    w.Mana[i] = mana < w.MaxMana[i] ? (int)mana : w.MaxMana[i];
                }
            }
            else if (w.RespawnTick[i] == w.Tick)
            {
                // Reached only on the exact tick OnDeath booked, so Heroes must run on every tick
                // or the hero stays dead.
                w.Alive[i] = true;
                w.Hp[i] = w.MaxHp[i];
                w.Mana[i] = w.MaxMana[i];
                w.X[i] = w.Map.CenterX(cell);
                w.Y[i] = w.Map.CenterY(cell);
            }
        }
    }

    private static bool Within(World w, int i, int x, int y, long radius)
    {
        long dx = w.X[i] - x, dy = w.Y[i] - y;
        return dx * dx + dy * dy <= radius * radius;
    }

    private static void FountainAttack(World w, MatchRules m)
    {
        long seconds = w.Balance.Get("fountain_attack_interval");
        if (seconds <= 0) return;
        // A positive setting gives at least one tick, so the remainder below never divides by
        // zero.
        int interval = Fx.Ticks(seconds);
        if (w.Tick % interval != 0) return;
        long radius = w.Balance.Get("fountain_attack_radius") * Fix.One / Fx.One;
        long raw = w.Balance.Get("fountain_damage");
        for (int i = 0; i < w.Count; i++)
        {
            if (w.Kind[i] != UnitDef.Hero || !w.Alive[i] || w.Team[i] > 1) continue;
            // The hero is tested against the opposing team's fountain.
            int cell = m.Fountain[1 - w.Team[i]];
            if (!Within(w, i, w.Map.CenterX(cell), w.Map.CenterY(cell), radius)) continue;
            DamageSystem.Request(w, new DamageRequest { Source = -1, Target = i, Raw = raw, Type = DamageType.Pure });
        }
        // Runs after the loop, so each hero's range is judged before any of this damage is
        // resolved.
        DamageSystem.Resolve(w);
    }

    /// <summary>
    /// Bounds are tested before the cell is looked up, because formation offsets can reach past the
    /// map's edge.
    /// </summary>
    private static bool WalkableAt(MapGrid map, int x, int y)
        => x >= 0 && y >= 0 && x < map.Width * map.CellSub && y < map.Height * map.CellSub
           && map.Walkable(map.CellOf(x, y));

    /// <summary>Spawns one wave of <paramref name="team"/> on <paramref name="lane"/>.</summary>
    public static void Wave(World w, int team, int lane)
    {
        MatchRules m = w.Match;
        if (m.MeleeCreep == null || m.RangedCreep == null) return;
        LaneRoute? route = lane >= 0 && lane < 3 ? m.Routes[team, lane] : null;
        int cell = route != null ? m.SpawnCell[team, lane] : m.CreepSpawn[team];
        int enemy = 1 - team;

        // Losing every tier 3 tower strengthens the waves against that team in all lanes; losing
        // one strengthens only the waves in its lane.
        bool mega = m.T3Initial[enemy] > 0 && m.T3Alive[enemy] == 0;
        bool super = false;
        if (route != null && !mega)
        {
            int t3 = m.TowerUnit[enemy, lane, 3];
            super = t3 >= 0 && !IsLivingTower(w, t3, enemy);
        }
        bool siege = m.SiegeCreep != null && m.Waves % 5 == 0;

        // Growth is added, not compounded. At tick 18000 two steps of 8 make 116 percent; a mega
        // wave then has 232 percent damage and 255 percent hit points, a super wave 174 percent of
        // both.
        long p = (long)(m.CreepUpgradeTicks > 0 ? w.Tick / m.CreepUpgradeTicks : 0) * m.CreepUpgradePct + 100;
        long dmgPct = p, hpPct = p;
        if (mega)
        {
            dmgPct = p * 200 / 100;
            hpPct = p * 220 / 100;
        }
        else if (super)
        {
            dmgPct = hpPct = p * 150 / 100;
        }

        int melee = m.WaveMelee + (mega ? 1 : 0);
        int count = melee + m.WaveRanged + (siege ? 1 : 0);
        int cx = w.Map.CenterX(cell), cy = w.Map.CenterY(cell);
        for (int k = 0; k < count; k++)
        {
            // Melee creeps take the first places, then ranged, with the siege creep last.
            UnitDef def = k < melee ? m.MeleeCreep : k < melee + m.WaveRanged ? m.RangedCreep : m.SiegeCreep!;
            // Rows of three, 60 units apart around the spawn point: k = 0 stands at (-60, -60) and
            // k = 4 at (0, 0).
            int ox = (k % 3) * 60 - 60, oy = (k / 3) * 60 - 60;
            // Red's rows are blue's turned with the map, so both waves walk out in the same order: unturned,
            // red's ranged creep would start level with its front melee and die first in every lane.
            if (team == 1)
            {
                ox = -ox;
                oy = -oy;
            }
            int x = cx + ox * Fix.One, y = cy + oy * Fix.One;
            // A blocked place falls back to the centre of the spawn cell, so the creep still
            // appears.
            if (!WalkableAt(w.Map, x, y))
            {
                x = cx;
                y = cy;
            }
            int u = w.Spawn(def, team, x / Fix.One, y / Fix.One);
            // A failed spawn gives up the rest of the wave.
            if (u < 0) return;

            StatBlock? s = w.Stat[u];
            if (s != null)
            {
                // Upgrades scale the unit's base values, and the recalculation after them carries
                // the change into its final stats.
                s.Base[StatId.MaxHp] = hpPct * s.Base[StatId.MaxHp] / 100;
                s.Base[StatId.PhysicalDamage] = dmgPct * s.Base[StatId.PhysicalDamage] / 100;
                Stats.Recalc(w, u);
            }

            w.Lane[u] = (sbyte)lane;
            // Has to match the first field of the route, which is the one ordered below.
            w.WayIndex[u] = 0;
            FlowField? flow = route != null ? route.Fields[0] : m.Lane[team];
            if (flow != null) w.OrderFlow(u, flow);
        }
    }
}
