using System.Globalization;
using System.Numerics;
using Vantor.Client.Controls;
using Vantor.Sim;

namespace Vantor.Client.Play;

/// <summary>
/// Plays a 1v1 through fed pointer and key events only, as a desktop player would: "win" fights
/// (right-clicks the enemy, casts Q W R at it, levels with Ctrl, recalls when low, pushes the tower
/// and core), "lose" walks into the enemy tower and stays. Five ticks a frame, so a match takes a
/// minute or two. Exits 0 when the match ends the way the script meant, then presses the end button.
/// </summary>
public sealed class ScriptedRun : IPlayScript
{
    public const int MaxTicks = 30 * 60 * 45;
    private readonly Options _o;
    private readonly bool _win;
    private int _frame;
    private int _endFrame = -1;
    private bool _started;

    public ScriptedRun(Options o)
    {
        _o = o;
        _win = o.Script == "win";
    }

    public float? FrameTime => 5f / 30f;

    public void BeforeFrame(GameMain g)
    {
        _frame++;
        DeskInput k = g.Keys;
        k.ClearPresses();
        Array.Clear(k.Down);
        g.ScriptMouse.Pressed = g.ScriptMouse.Released = false;
        if (!_started)
        {
            _started = true;
            g.StartOffline(_o.Hero ?? "sylra", five: false);
            return;
        }
        World? w = g.MatchWorld;
        if (_endFrame >= 0 && _frame == _endFrame + 1)
        {
            // Press the end button, then expect the menu.
            var b = g.EndButton;
            g.ScriptMouse = new PointerState { Pos = new Vector2(b.X + b.W / 2, g.Win.Height - (b.Y + b.H / 2)), Down = true, Pressed = true };
            return;
        }
        g.ScriptMouse.Down = false;
        if (w == null || g.Loading || w.Winner >= 0) return;
        int me = g.MeSlot;
        int foeTower = Foe(w, me, UnitDef.Tower);
        if (foeTower >= 0) _closest = Math.Min(_closest, Combat.DistEdge(w, me, foeTower));
        if (!w.Alive[me]) return;
        if (_win) Fight(g, w, me, k);
        else Walk(g, w, me, k);
    }

    private static int Foe(World w, int me, byte kind)
    {
        for (int i = 0; i < w.Count; i++)
            if (w.Alive[i] && w.Kind[i] == kind && w.Team[i] != w.Team[me] && w.Team[i] != World.Neutral) return i;
        return -1;
    }

    private bool ScreenOf(GameMain g, int unit, out Vector2 s)
    {
        s = default;
        if (g.View == null || !g.Cam.WorldToScreen(g.View.UnitPosition(unit, 0f), out s)) return false;
        return s.X >= 0 && s.Y >= 0 && s.X < g.Win.Width && s.Y < g.Win.Height;
    }

    /// <summary>A point on screen toward a unit that may be off screen.</summary>
    private Vector2 Toward(GameMain g, int me, int unit)
    {
        g.Cam.WorldToScreen(g.View!.UnitPosition(me, 0f), out Vector2 a);
        if (ScreenOf(g, unit, out Vector2 b)) return b;
        g.Cam.WorldToScreen(g.View.UnitPosition(unit, 0f), out b);
        Vector2 d = b - a;
        float len = d.Length();
        if (len < 1) return a;
        return a + d / len * 0.3f * g.Win.Height;
    }

    private void Fight(GameMain g, World w, int me, DeskInput k)
    {
        if (_frame % 2 != 0) return;
        if (w.SkillPoints[me] > 0)
        {
            k.Down[(int)Key.Ctrl] = true;
            k.Pressed[(int)Key.Q + (_frame / 2) % 3] = true;
            return;
        }
        if (w.RecallUntil[me] >= 0) return;
        if (w.Hp[me] * 100 < w.MaxHp[me] * 35)
        {
            if (_frame % 20 == 0) k.Pressed[(int)Key.B] = true;
            return;
        }
        byte team = w.Team[me];
        int hero = Foe(w, me, UnitDef.Hero);
        int tower = Foe(w, me, UnitDef.Tower);
        int core = Foe(w, me, UnitDef.Core);
        int guard = tower >= 0 ? tower : core;
        bool heroOk = hero >= 0 && w.IsVisibleTo(team, hero) && Combat.DistEdge(w, me, hero) < 700_000
            && (guard < 0 || Combat.DistEdge(w, hero, guard) > 750_000);
        int target = -1;
        if (heroOk) target = hero;
        else
        {
            // Last-hit the enemy wave; go at the tower or core only behind my own creeps.
            int creep = -1, best = 900_000;
            bool covered = false;
            for (int i = 0; i < w.Count; i++)
            {
                if (!w.Alive[i] || w.Kind[i] != UnitDef.Creep || w.Team[i] == World.Neutral) continue;
                if (w.Team[i] == team) { if (guard >= 0 && Combat.DistEdge(w, i, guard) < 600_000) covered = true; continue; }
                int d = Combat.DistEdge(w, me, i);
                if (d < best && (guard < 0 || Combat.DistEdge(w, i, guard) > 700_000)) { best = d; creep = i; }
            }
            target = creep >= 0 ? creep : covered ? guard : -1;
            if (target < 0)
            {
                // Wait with my own front creep, out of the tower's reach.
                int mine = -1;
                int far = int.MaxValue;
                for (int i = 0; i < w.Count; i++)
                    if (w.Alive[i] && w.Kind[i] == UnitDef.Creep && w.Team[i] == team && guard >= 0)
                    {
                        int d = Combat.DistEdge(w, i, guard);
                        if (d < far) { far = d; mine = i; }
                    }
                if (mine < 0 || _frame % 10 != 0) return;
                k.Pointer = Toward(g, me, mine);
                k.RightPressed = true;
                return;
            }
        }
        if (_frame % 6 == 0 || w.Order[me] != World.OrderAttack || w.Target[me] != target)
        {
            k.Pointer = Toward(g, me, target);
            k.RightPressed = true;
        }
        if (target == hero && _frame % 6 == 0)
            k.Pressed[(int)Key.Q + (_frame / 6) % 3] = true;
    }

    private void Walk(GameMain g, World w, int me, DeskInput k)
    {
        int tower = Foe(w, me, UnitDef.Tower);
        int core = Foe(w, me, UnitDef.Core);
        int t = tower >= 0 ? tower : core;
        if (t < 0 || _frame % 10 != 0) return;
        // Walk with my front creep down the lane (a straight line from the fountain runs into my core),
        // then stand at the enemy tower.
        int lead = -1, near = Combat.DistEdge(w, me, t) - 300_000;
        for (int i = 0; i < w.Count; i++)
            if (w.Alive[i] && w.Kind[i] == UnitDef.Creep && w.Team[i] == w.Team[me])
            {
                int d = Combat.DistEdge(w, i, t);
                if (d < near) { near = d; lead = i; }
            }
        k.Pointer = Toward(g, me, lead >= 0 ? lead : t);
        k.RightPressed = true;
    }

    public bool AfterFrame(GameMain g, out int exitCode)
    {
        exitCode = 0;
        World? w = g.MatchWorld;
        if (_endFrame >= 0)
        {
            if (_frame > _endFrame + 3)
            {
                Console.WriteLine("[Vantor] script: back at the menu " + (!g.InMatch));
                exitCode = g.InMatch ? 3 : _outcome;
                return false;
            }
            return true;
        }
        if (w == null || g.Loading) return true;
        if (w.Winner >= 0 || w.Tick > MaxTicks)
        {
            bool won = w.Winner == w.Team[g.MeSlot];
            int me = g.MeSlot;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"[Vantor] script {_o.Script}: {(w.Winner < 0 ? "no winner" : won ? "won" : "lost")} at tick {w.Tick} ({w.Tick / 30 / 60}:{w.Tick / 30 % 60:D2}), level {w.Level[me]}, deaths {w.Deaths[me]}, commands {w.Recorded.Count}, nearest the enemy tower {_closest / 102400.0:F1} m"));
            _outcome = w.Winner < 0 ? 2 : won == _win ? 0 : 1;
            _endFrame = _frame;
        }
        return true;
    }

    private int _outcome;
    private int _closest = int.MaxValue;
}
