using Vantor.Sim;
using Vantor.Client.View;

namespace Vantor.Client;

/// <summary>
/// A stand-in match for watching the views while the simulation's systems and scenarios are not
/// in place: it places heroes, lane creeps, towers, cores and camps on the map and moves them
/// with a few scripted rules (walk, attack pulses, deaths and respawns, a stun now and then).
/// </summary>
public sealed class DemoMatch
{
    public readonly World World;
    public readonly TerrainGrid Grid;
    public readonly int[] Heroes = new int[10];
    private readonly int[] _goalX = new int[World.MaxUnits], _goalY = new int[World.MaxUnits];
    private readonly int[] _homeX = new int[World.MaxUnits], _homeY = new int[World.MaxUnits];
    private readonly int[] _speed = new int[World.MaxUnits];
    private Pcg32 _rng;
    /// <summary>Slots that died in the last step, for the death visuals.</summary>
    public readonly List<int> Deaths = new(16);

    private static readonly string[] HeroIds = ["aldren", "sylra", "kazuma", "gorran", "myra", "zorak", "noctis", "vexa", "halvard", "fenwick"];

    public DemoMatch(TerrainGrid grid, ulong seed)
    {
        Grid = grid;
        World = new World(new MapGrid { Width = grid.Width, Height = grid.Height, CellSize = grid.CellSize, CellSub = grid.CellSub }, seed);
        _rng = new Pcg32(seed ^ 0x5EED);
        int w = grid.Width, h = grid.Height;
        var heroDefs = new UnitDef[HeroIds.Length];
        for (int k = 0; k < HeroIds.Length; k++)
        {
            var look = HeroRig.LookOf(HeroIds[k], 0, true);
            bool ranged = look.Main is HeroRig.Weapon.Bow or HeroRig.Weapon.Gun or HeroRig.Weapon.Staff or HeroRig.Weapon.Wand;
            heroDefs[k] = new UnitDef { Id = HeroIds[k], Kind = UnitDef.Hero, Radius = 30, ProjectileSpeed = ranged ? 900 : 0, Primary = ranged ? UnitDef.Int : UnitDef.Str };
        }
        var melee = new UnitDef { Id = "creep_melee", Kind = UnitDef.Creep, Radius = 20 };
        var ranged2 = new UnitDef { Id = "creep_ranged", Kind = UnitDef.Creep, Radius = 20, ProjectileSpeed = 900 };
        var siege = new UnitDef { Id = "creep_siege", Kind = UnitDef.Creep, Radius = 26, ProjectileSpeed = 700 };
        var tower = new UnitDef { Id = "tower_t1", Kind = UnitDef.Tower, Radius = 50, Immovable = true };
        var core = new UnitDef { Id = "core", Kind = UnitDef.Core, Radius = 80, Immovable = true };
        var wolf = new UnitDef { Id = "neutral_wolf", Kind = UnitDef.Creep, Radius = 22, Neutral = true };
        var golem = new UnitDef { Id = "golem_lava", Kind = UnitDef.Creep, Radius = 34, Neutral = true };
        var shaman = new UnitDef { Id = "neutral_shaman", Kind = UnitDef.Creep, Radius = 22, Neutral = true };
        int midY = h / 2;
        for (int t = 0; t < 2; t++)
        {
            int baseX = t == 0 ? 6 : w - 7;
            Add(core, (byte)t, baseX, midY, 0);
            for (int k = 0; k < 3; k++) { int s = Add(tower, (byte)t, t == 0 ? 14 + 9 * k : w - 15 - 9 * k, midY - 3 + 3 * (k % 2), 0); World.Tier[s] = (byte)(3 - k); }
            for (int k = 0; k < 5; k++)
            {
                int s = Add(heroDefs[t * 5 + k], (byte)t, baseX + (t == 0 ? 4 : -4), midY - 4 + 2 * k, 300);
                Heroes[t * 5 + k] = s;
            }
            for (int k = 0; k < 6; k++)
                Add(k == 5 ? siege : k % 2 == 0 ? melee : ranged2, (byte)t, baseX + (t == 0 ? 8 : -8), midY - 2 + k % 3, 280);
        }
        Add(wolf, World.Neutral, w / 2 - 6, midY - 9, 0);
        Add(wolf, World.Neutral, w / 2 - 5, midY - 10, 0);
        Add(golem, World.Neutral, w / 2 + 6, midY + 9, 0);
        Add(shaman, World.Neutral, w / 2 + 7, midY + 10, 0);
        for (int i = 0; i < World.Count; i++) PickGoal(i);
    }

    private int Add(UnitDef d, byte team, int cx, int cy, int speed)
    {
        int i = World.Count++;
        int sub = Grid.CellSub;
        World.Def[i] = d; World.Kind[i] = d.Kind; World.Team[i] = team; World.Alive[i] = true;
        World.X[i] = _homeX[i] = cx * sub + sub / 2;
        World.Y[i] = _homeY[i] = cy * sub + sub / 2;
        World.Radius[i] = d.Radius;
        World.FaceX[i] = team == 1 ? -1024 : 1024; World.FaceY[i] = 0;
        World.VisibleMask[i] = 3;
        World.AttackTick[i] = World.AttackStart[i] = World.AttackRelease[i] = -1000;
        World.LastHurtTick[i] = -1000;
        World.RecallUntil[i] = -1;
        World.MaxHp[i] = World.Hp[i] = 1000;
        _speed[i] = speed * 1024 / 30;
        return i;
    }

    private void PickGoal(int i)
    {
        int sub = Grid.CellSub;
        if (World.Kind[i] == UnitDef.Hero)
        {
            int w = Grid.Width, h = Grid.Height;
            _goalX[i] = (int)(w / 2 + (int)(_rng.NextUInt() % 24) - 12) * sub;
            _goalY[i] = (int)(h / 2 + (int)(_rng.NextUInt() % 12) - 6) * sub;
        }
        else
        {
            _goalX[i] = World.Team[i] == 0 ? (Grid.Width - 8) * sub : 8 * sub;
            _goalY[i] = World.Y[i];
        }
    }

    /// <summary>One scripted tick.</summary>
    public void Step()
    {
        World w = World;
        Deaths.Clear();
        int tick = ++w.Tick;
        for (int i = 0; i < w.Count; i++)
        {
            if (!w.Alive[i])
            {
                if (w.RespawnTick[i] == tick) Respawn(i);
                continue;
            }
            w.AttackPhase[i] = 0;
            if (_speed[i] > 0)
            {
                long dx = _goalX[i] - w.X[i], dy = _goalY[i] - w.Y[i];
                long d2 = dx * dx + dy * dy;
                int sp = _speed[i];
                if (d2 <= (long)sp * sp) { PickGoal(i); AttackNow(i, tick); }
                else
                {
                    long d = (long)Math.Sqrt(d2);
                    w.X[i] += (int)(dx * sp / d);
                    w.Y[i] += (int)(dy * sp / d);
                    w.FaceX[i] = (int)(dx * 1024 / d);
                    w.FaceY[i] = (int)(dy * 1024 / d);
                }
            }
            int phase = (tick + i * 7) % 90;
            if (w.Kind[i] == UnitDef.Tower && phase == 0) w.AttackTick[i] = tick;
            if (w.Kind[i] == UnitDef.Hero)
            {
                w.Casting[i] = phase >= 60 && phase < 70 && i % 3 == 0;
                w.States[i] = phase >= 20 && phase < 40 && i % 4 == 1 ? 1 : phase < 30 && i % 5 == 2 ? 4 : 0;
                if (phase == 5) w.LastHurtTick[i] = tick;
                if (w.AttackStart[i] <= tick && tick < w.AttackRelease[i]) w.AttackPhase[i] = 1;
            }
            if (w.Kind[i] == UnitDef.Creep && w.Team[i] < 2 && _rng.NextUInt() % 900 == 0) Kill(i, tick);
            if (w.Kind[i] == UnitDef.Hero && _rng.NextUInt() % 2400 == 0) Kill(i, tick);
        }
    }

    private void AttackNow(int i, int tick)
    {
        World w = World;
        w.AttackStart[i] = tick;
        w.AttackRelease[i] = tick + 9;
        w.AttackTick[i] = tick + 9;
    }

    private void Kill(int i, int tick)
    {
        World.Alive[i] = false;
        World.RespawnTick[i] = tick + 150;
        Deaths.Add(i);
    }

    private void Respawn(int i)
    {
        World.Alive[i] = true;
        World.X[i] = _homeX[i];
        World.Y[i] = _homeY[i];
        PickGoal(i);
    }
}
