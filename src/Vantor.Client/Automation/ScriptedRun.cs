using System.Globalization;
using System.Numerics;
using Vantor.Client.Controls;
using Vantor.Sim;

namespace Vantor.Client.Automation;

/// <summary>
/// Plays a 1v1 through fed pointer and key events only, as a desktop player would: "win" fights
/// (right-clicks the enemy, casts R, Q and W at it when in reach, levels the ultimate first with Ctrl,
/// recalls when low and heals up, buys its hero's bot build at the fountain, pushes behind its creeps), "lose" keeps its hero back by the fountain. Five ticks a frame, so a match takes a
/// minute or two. Exits 0 when the match ends the way the script meant, then presses the end button.
/// </summary>
public sealed class ScriptedRun : IPlayScript
{
    public const int MaxTicks = Fix.TicksPerSecond * 60 * 45;
    private readonly Options _o;
    private readonly bool _win;
    private int _frame;
    private int _endFrame = -1;
    private bool _started;

    private readonly ScriptedInput _in;

    public ScriptedRun(Options o, ScriptedInput input)
    {
        _o = o;
        _in = input;
        _win = o.Script == "win";
    }

    public float? FrameTime => 5 * GameMain.TickDt;

    public void BeforeFrame(GameMain g)
    {
        _frame++;
        DeskInput k = _in.Keys;
        k.ClearPresses();
        Array.Clear(k.Down);
        _in.Mouse.Pressed = _in.Mouse.Released = false;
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
            _in.Mouse = new PointerState { Pos = new Vector2(b.X + b.W / 2, g.Win.Height - (b.Y + b.H / 2)), Down = true, Pressed = true };
            return;
        }
        _in.Mouse.Down = false;
        if (w == null || g.Loading || w.Winner >= 0) return;
        int me = g.MeSlot;
        int foeTower = Foe(w, me, UnitDef.Tower);
        if (foeTower >= 0) _closest = Math.Min(_closest, Combat.DistEdge(w, me, foeTower));
        if (!w.Alive[me]) return;
        if (_frame < _pauseUntil || Detour(g, w, me, k)) return;
        if (_win) Fight(g, w, me, k);
        else Walk(g, w, me, k);
    }

    /// <summary>
    /// A player whose hero stands still against an obstacle (the core beside the fountain) clicks around
    /// it: after a second and a half without progress, a click well above the hero on screen.
    /// </summary>
    private bool Detour(GameMain g, World w, int me, DeskInput k)
    {
        long dx = w.X[me] - _lastX, dy = w.Y[me] - _lastY;
        // Standing still on purpose: recalling, casting, resting at low health, or fighting in reach.
        bool resting = w.Hp[me] * 100 < w.MaxHp[me] * 45 || w.Casting[me] || w.RecallUntil[me] >= 0
            || (w.Order[me] == World.OrderAttack && (uint)w.Target[me] < (uint)w.Count && Combat.DistEdge(w, me, w.Target[me]) <= w.AttackRange[me] + 50_000);
        if (dx * dx + dy * dy > 30_000L * 30_000L || resting)
        {
            _lastX = w.X[me];
            _lastY = w.Y[me];
            _still = 0;
            return false;
        }
        if (++_still < 9) return false;
        _still = 0;
        g.Cam.WorldToScreen(g.View!.UnitPosition(me, 0f), out Vector2 a);
        float side = (_detours++ % 2 == 0) ? -1f : 1f;
        k.Pointer = a + new Vector2(0.15f * g.Win.Height, side * 0.3f * g.Win.Height);
        k.RightPressed = true;
        _pauseUntil = _frame + 8;
        return true;
    }

    private int _lastX, _lastY, _still, _detours, _pauseUntil;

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
        if (w.SkillPoints[me] > 0 && LevelKey(w, me) is int slot)
        {
            k.Down[(int)Key.Ctrl] = true;
            k.Released[(int)Key.Q + slot - AbilitySlot.Q] = true;
            return;
        }
        if (NearFountain(w, me)) BuyNext(g, w, me);
        if (w.RecallUntil[me] >= 0) return;
        if (w.Hp[me] * 100 < w.MaxHp[me] * 40)
        {
            if (_frame % 20 == 0) k.Pressed[(int)Key.B] = true;
            return;
        }
        // Back from the fountain only when healed, so the next fight starts whole.
        if (NearFountain(w, me) && w.Hp[me] * 100 < w.MaxHp[me] * 90) return;
        byte team = w.Team[me];
        int hero = Foe(w, me, UnitDef.Hero);
        int tower = Foe(w, me, UnitDef.Tower);
        int core = Foe(w, me, UnitDef.Core);
        int guard = tower >= 0 ? tower : core;
        // Take on the enemy hero only when it is the weaker of us two and away from its tower.
        bool heroOk = hero >= 0 && w.IsVisibleTo(team, hero) && Combat.DistEdge(w, me, hero) < 700_000
            && (guard < 0 || Combat.DistEdge(w, hero, guard) > 750_000)
            && (long)w.Hp[hero] * w.MaxHp[me] <= (long)w.Hp[me] * w.MaxHp[hero] * 11 / 10;
        bool heroNear = hero >= 0 && w.Alive[hero] && Combat.DistEdge(w, me, hero) < 900_000;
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
            target = creep >= 0 ? creep : covered && !heroNear ? guard : -1;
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
        if (hero >= 0 && w.IsVisibleTo(team, hero) && Combat.DistEdge(w, me, hero) < 600_000 && ScreenOf(g, hero, out Vector2 at))
        {
            // Ultimate first, then whichever of Q and W is ready, aimed at the enemy hero.
            for (int s = AbilitySlot.R; s >= AbilitySlot.Q; s--)
                if (Abilities.Problem(w, me, Abilities.Of(w, me, s)) == CastProblem.None)
                {
                    k.Pointer = at;
                    k.RightPressed = false;
                    k.Released[(int)Key.Q + s - AbilitySlot.Q] = true;
                    break;
                }
        }
    }

    /// <summary>The ability to level: the ultimate whenever it may be, else the lower of Q and W.</summary>
    private static int? LevelKey(World w, int me)
    {
        if (Abilities.LevelProblem(w, me, AbilitySlot.R) == CastProblem.None) return AbilitySlot.R;
        int q = Abilities.Of(w, me, AbilitySlot.Q)?.Rank ?? 99, wr = Abilities.Of(w, me, AbilitySlot.W)?.Rank ?? 99;
        int first = q <= wr ? AbilitySlot.Q : AbilitySlot.W, second = first == AbilitySlot.Q ? AbilitySlot.W : AbilitySlot.Q;
        if (Abilities.LevelProblem(w, me, first) == CastProblem.None) return first;
        if (Abilities.LevelProblem(w, me, second) == CastProblem.None) return second;
        return null;
    }

    private static bool NearFountain(World w, int me)
    {
        int fountain = w.Match.Fountain[w.Team[me]];
        long fx = w.Map.CenterX(fountain) - w.X[me], fy = w.Map.CenterY(fountain) - w.Y[me];
        return fx * fx + fy * fy < 1_000_000L * 1_000_000L;
    }

    /// <summary>
    /// At the fountain, the next entry of the hero's bot build as a player would shop it: the item when it can
    /// be paid, otherwise its first affordable missing part (the shop counts owned parts off the price).
    /// </summary>
    private void BuyNext(GameMain g, World w, int me)
    {
        if (_frame % 10 != 0 || w.Def[me] is not { } hero || !g.Data.BotBuild.TryGetValue(hero.Id, out string[]? build)) return;
        while (_built < build.Length)
        {
            if (!g.Data.ItemById.TryGetValue(build[_built], out ItemDef? item)) { _built++; continue; }
            ShopProblem p = Shop.BuyProblem(w, me, item);
            if (p == ShopProblem.None)
            {
                g.Do(new Command(Command.Buy, me, item.Index));
                _built++;
                return;
            }
            if (p is ShopProblem.BadItem or ShopProblem.SoldOut or ShopProblem.OutOfStock or ShopProblem.InventoryFull) { _built++; continue; }
            foreach (string part in item.Components)
                if (g.Data.ItemById.TryGetValue(part, out ItemDef? d) && !Holds(w, me, d) && Shop.BuyProblem(w, me, d) == ShopProblem.None)
                {
                    g.Do(new Command(Command.Buy, me, d.Index));
                    return;
                }
            return;
        }
    }

    private static bool Holds(World w, int me, ItemDef d)
    {
        ItemInstance?[]? inv = w.Inv[me];
        if (inv == null) return false;
        foreach (ItemInstance? it in inv)
            if (it != null && it.Def == d) return true;
        return false;
    }

    private int _built;

    private void Walk(GameMain g, World w, int me, DeskInput k)
    {
        // Keep out of the game: a hero left standing near creeps or a tower fights on its own, so this
        // player stays back by the fountain, nudging its hero toward the map edge now and then.
        if (_frame % 20 != 0 || g.View == null || !g.Cam.WorldToScreen(g.View.UnitPosition(me, 0f), out Vector2 at)) return;
        int fountain = w.Match.Fountain[w.Team[me]];
        long fx = w.Map.CenterX(fountain) - w.X[me], fy = w.Map.CenterY(fountain) - w.Y[me];
        k.Pointer = fx * fx + fy * fy > 400_000L * 400_000L ? Toward(g, me, me) - new Vector2(0.25f * g.Win.Height, 0) : at - new Vector2(0.08f * g.Win.Height, 0);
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
                $"[Vantor] script {_o.Script}: {(w.Winner < 0 ? "no winner" : won ? "won" : "lost")} at tick {w.Tick} ({w.Tick / Fix.TicksPerSecond / 60}:{w.Tick / Fix.TicksPerSecond % 60:D2}), level {w.Level[me]}, deaths {w.Deaths[me]}, commands {w.Recorded.Count}, nearest the enemy tower {_closest / 102400.0:F1} m"));
            _outcome = w.Winner < 0 ? 2 : won == _win ? 0 : 1;
            _endFrame = _frame;
        }
        return true;
    }

    private int _outcome;
    private int _closest = int.MaxValue;
}
