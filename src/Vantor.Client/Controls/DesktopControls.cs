using System.Numerics;
using Vantor.Sim;

namespace Vantor.Client.Controls;

/// <summary>What a desktop key does; which physical key does it is the player's <see cref="KeyBindings"/>.</summary>
public enum Key : byte
{
    Up, Down, Left, Right, Q, W, R, Ctrl, D1, D2, D3, D4, D5, D6, B, Tab, P, Escape,
    Centre, AttackMove, Stop, Hold, E, Stats, Fullscreen, Enter, Alt, Count,
}

/// <summary>This frame's keys and pointer as the desktop sees them; the platform or a script fills it.</summary>
public sealed class DeskInput
{
    public readonly bool[] Down = new bool[(int)Key.Count];
    public readonly bool[] Pressed = new bool[(int)Key.Count];
    public readonly bool[] Released = new bool[(int)Key.Count];
    /// <summary>Pointer in screen pixels, origin top left.</summary>
    public Vector2 Pointer;
    public bool RightPressed;
    public float Wheel;

    public bool IsDown(Key k) => Down[(int)k];
    public bool WasPressed(Key k) => Pressed[(int)k];
    public bool WasReleased(Key k) => Released[(int)k];

    public void ClearPresses()
    {
        Array.Clear(Pressed);
        Array.Clear(Released);
        RightPressed = false;
        Wheel = 0;
    }
}

/// <summary>
/// Keyboard and mouse on top of the touch controls: arrows steer like the stick, a right click walks
/// to the ground or attacks the enemy under the pointer, Q W E R and 1-6 cast at the pointer (with Ctrl
/// they level the slot up; E is the innate), B recalls, S stops, H holds, and A then a click attack-moves:
/// the hero walks there and fights the first enemy that comes within reach. Panels, camera and zoom are
/// the main loop's.
/// </summary>
public sealed class DesktopControls
{
    public const int PickRadius = 153600;
    private readonly TouchControls _c;

    public DesktopControls(TouchControls c) => _c = c;

    /// <summary>A cast key is held: the slot whose reach the view shows, or −1.</summary>
    public int PreviewSlot { get; private set; } = -1;
    /// <summary>A press of A waits for the click that picks the attack-move's point.</summary>
    public bool AttackArmed;
    private bool _attackMoving, _holding;
    private int _amX, _amY, _amTarget = -1;

    /// <summary>How far beyond its own reach an attack-moving or holding hero looks for enemies.</summary>
    public const int AcquireExtra = 204800;

    private static readonly Key[] CastKeys = [Key.E, Key.Q, Key.W, Key.R];

    /// <summary>The arrows as a stick direction (screen axes, up is up), or −1.</summary>
    public static int ArrowDir(DeskInput k)
    {
        int x = (k.IsDown(Key.Right) ? 1 : 0) - (k.IsDown(Key.Left) ? 1 : 0);
        int y = (k.IsDown(Key.Up) ? 1 : 0) - (k.IsDown(Key.Down) ? 1 : 0);
        return x == 0 && y == 0 ? -1 : TouchControls.DirOf(new Vector2(x, y), 0f);
    }

    /// <summary>
    /// Turns this frame's keys into commands. <paramref name="ground"/> maps the pointer to a world point
    /// in sub-units (false when it misses the ground).
    /// </summary>
    public void Update(DeskInput k, Func<Vector2, (bool Hit, int X, int Y)> ground)
    {
        _c.KeyDir = ArrowDir(k);
        World w = _c.W;
        int me = _c.Me;
        if (!w.Alive[me] && !k.RightPressed) return;
        if (k.RightPressed)
        {
            var g = ground(k.Pointer);
            if (g.Hit)
            {
                int foe = EnemyAt(g.X, g.Y);
                _c.LastDir = -1;
                StopTactics();
                if (foe >= 0) _c.Do(Command.Hit(me, foe));
                else _c.Do(new Command(Command.MoveTo, me, g.X, g.Y));
            }
        }
        bool ctrl = k.IsDown(Key.Ctrl);
        PreviewSlot = -1;
        for (int slot = 0; slot < CastKeys.Length; slot++)
        {
            if (k.IsDown(CastKeys[slot]) && !ctrl && Abilities.Of(w, me, slot) is { Rank: > 0 } held && held.Def.Targeting != Targeting.Passive) PreviewSlot = slot;
            // Released, the key casts: holding it first shows the reach.
            if (!k.WasReleased(CastKeys[slot])) continue;
            if (ctrl) _c.Do(Command.Simple(Command.LevelUp, me, slot));
            else CastAt(slot, k.Pointer, ground);
            StopTactics();
        }
        if (k.WasPressed(Key.AttackMove)) AttackArmed = true;
        if (k.WasPressed(Key.Stop) || k.WasPressed(Key.Hold))
        {
            StopTactics();
            _c.LastDir = -1;
            _c.Do(new Command(Command.MoveTo, me, w.X[me], w.Y[me]));
            _holding = k.WasPressed(Key.Hold);
        }
        FollowTactics();
        for (int s = 0; s < Items.Slots; s++)
            if (k.WasPressed((Key)((int)Key.D1 + s)))
            {
                AbilityInstance? a = Abilities.Of(w, me, Items.SlotBase + s);
                if (a != null) CastAt(Items.SlotBase + s, k.Pointer, ground);
            }
        if (k.WasPressed(Key.B))
        {
            if (w.RecallUntil[me] < 0)
            {
                _c.LastDir = -1;
                _c.Do(Command.Simple(Command.RecallStart, me, 0));
            }
            else _c.Do(Command.Simple(Command.RecallCancel, me, 0));
        }
    }

    /// <summary>Walks to a ground point, fighting on the way; an enemy under the point is attacked at once.</summary>
    public void AttackMove(int x, int y)
    {
        AttackArmed = false;
        StopTactics();
        int foe = EnemyAt(x, y);
        _c.LastDir = -1;
        if (foe >= 0) { _c.Do(Command.Hit(_c.Me, foe)); return; }
        _attackMoving = true;
        _amX = x;
        _amY = y;
        _c.Do(new Command(Command.MoveTo, _c.Me, x, y));
    }

    private void StopTactics()
    {
        _attackMoving = _holding = false;
        _amTarget = -1;
    }

    /// <summary>An attack-move picks up enemies within reach and walks on when its target falls; holding fights only what is in reach.</summary>
    private void FollowTactics()
    {
        if (!_attackMoving && !_holding) return;
        World w = _c.W;
        int me = _c.Me;
        if (_amTarget >= 0 && Rules.IsAttackable(w, me, _amTarget) && w.Target[me] == _amTarget) return;
        if (_c.StickOn || _c.KeyDir >= 0) { StopTactics(); return; }
        int foe = NearestEnemy(w.AttackRange[me] + (_holding ? 0 : AcquireExtra));
        if (foe >= 0)
        {
            _amTarget = foe;
            _c.Do(Command.Hit(me, foe));
            return;
        }
        if (_amTarget >= 0 && _attackMoving)
        {
            _amTarget = -1;
            _c.Do(new Command(Command.MoveTo, me, _amX, _amY));
        }
        else if (_attackMoving && w.Order[me] != World.OrderMove) StopTactics();
    }

    private int NearestEnemy(int reach)
    {
        World w = _c.W;
        int me = _c.Me, pick = -1;
        long best = long.MaxValue;
        for (int i = 0; i < w.Count; i++)
        {
            if (!Rules.IsAttackable(w, me, i)) continue;
            long dx = w.X[i] - w.X[me], dy = w.Y[i] - w.Y[me], r = reach + w.Radius[i];
            long d = dx * dx + dy * dy;
            if (d > r * r) continue;
            if (w.Kind[i] == UnitDef.Hero) d /= 2;
            if (d < best) { best = d; pick = i; }
        }
        return pick;
    }

    /// <summary>The enemy I may attack nearest a ground point, within 1.5 m of it (heroes first by half).</summary>
    public int EnemyAt(int x, int y)
    {
        World w = _c.W;
        long best = (long)PickRadius * PickRadius;
        int pick = -1;
        for (int i = 0; i < w.Count; i++)
        {
            if (!Rules.IsAttackable(w, _c.Me, i)) continue;
            long dx = w.X[i] - x, dy = w.Y[i] - y;
            long r = w.Radius[i];
            long d = dx * dx + dy * dy - r * r;
            if (w.Kind[i] == UnitDef.Hero) d /= 2;
            if (d < best) { best = d; pick = i; }
        }
        return pick;
    }

    /// <summary>Point and direction abilities go to the pointer's ground point, unit abilities to the unit nearest it.</summary>
    public void CastAt(int slot, Vector2 pointer, Func<Vector2, (bool Hit, int X, int Y)> ground)
    {
        World w = _c.W;
        int me = _c.Me;
        AbilityInstance? a = Abilities.Of(w, me, slot);
        if (a == null) return;
        var g = ground(pointer);
        byte t = a.Def.Targeting;
        if (!g.Hit || t == Targeting.NoTarget || t == Targeting.Passive)
        {
            _c.Cast(slot);
            return;
        }
        int target = -1;
        if (t == Targeting.Unit)
        {
            target = a.Def.TargetTeam == TargetTeam.Self ? me : _c.AimTarget(a, g.X, g.Y);
            if (target < 0)
            {
                _c.SendState = _c.Loc.T("Không có mục tiêu");
                return;
            }
        }
        int dx = g.X - w.X[me], dy = g.Y - w.Y[me];
        if (dx == 0 && dy == 0) { dx = w.FaceX[me]; dy = w.FaceY[me]; }
        _c.Use(slot, target, g.X, g.Y, dx, dy);
    }
}
