using System.Numerics;
using Vantor.Sim;

namespace Vantor.Client.Controls;

public enum Key : byte { Up, Down, Left, Right, Q, W, R, Ctrl, D1, D2, D3, D4, D5, D6, B, Tab, P, Escape, Count }

/// <summary>This frame's keys and pointer as the desktop sees them; the platform or a script fills it.</summary>
public sealed class DeskInput
{
    public readonly bool[] Down = new bool[(int)Key.Count];
    public readonly bool[] Pressed = new bool[(int)Key.Count];
    /// <summary>Pointer in screen pixels, origin top left.</summary>
    public Vector2 Pointer;
    public bool RightPressed;
    public float Wheel;

    public bool IsDown(Key k) => Down[(int)k];
    public bool WasPressed(Key k) => Pressed[(int)k];

    public void ClearPresses()
    {
        Array.Clear(Pressed);
        RightPressed = false;
        Wheel = 0;
    }
}

/// <summary>
/// Keyboard and mouse on top of the touch controls: arrows steer like the stick, a right click walks
/// to the ground or attacks the enemy under the pointer, Q W R and 1-6 cast at the pointer (with Ctrl
/// they level the slot up), B recalls. Panels and zoom are the main loop's.
/// </summary>
public sealed class DesktopControls
{
    public const int PickRadius = 153600;
    private readonly TouchControls _c;

    public DesktopControls(TouchControls c) => _c = c;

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
                if (foe >= 0) _c.Do(Command.Hit(me, foe));
                else _c.Do(new Command(Command.MoveTo, me, g.X, g.Y));
            }
        }
        bool ctrl = k.IsDown(Key.Ctrl);
        for (int s = 0; s < 3; s++)
        {
            if (!k.WasPressed((Key)((int)Key.Q + s))) continue;
            int slot = s + 1;
            if (ctrl) _c.Do(Command.Simple(Command.LevelUp, me, slot));
            else CastAt(slot, k.Pointer, ground);
        }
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
                _c.Do(Command.Simple(Command.Recall, me, 0));
            }
            else _c.Do(Command.Simple(Command.RecallCancel, me, 0));
        }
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
