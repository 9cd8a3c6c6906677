using System.Numerics;
using Vantor.Sim;

namespace Vantor.Client.Controls;

/// <summary>
/// Turns fingers and the mouse into my hero's commands: the stick on the left half steers in one of
/// 120 directions, HUD presses attack, cast, level and recall, and aimable buttons are dragged to aim.
/// Every command leaves through <see cref="Do"/>. Screen positions have the origin at the bottom left.
/// </summary>
public sealed class TouchControls
{
    public const int DirSteps = 120;
    public const int NoAimReach = 819200;
    public const int AimPickRange = 460800;
    public const float DirInterval = 0.04f;

    /// <summary>The language of the notes in <see cref="SendState"/>.</summary>
    public Text.Loc Loc = new();

    public World W = null!;
    public int Me;
    public bool Flip;
    public bool Online { get; private set; }
    public float ScreenW = 1280, ScreenH = 720;
    public Func<double> Now = () => 0;
    /// <summary>The command sink: 0 when accepted, else the problem code.</summary>
    public Func<Command, int> Do = _ => 0;
    /// <summary>The HUD's hit test at a top-left-origin pixel: the action and its index.</summary>
    public Func<Vector2, (HudAction Action, int K)> HitTest = _ => (HudAction.None, 0);
    /// <summary>Actions the controls do not carry out themselves (panels, leave, log, update).</summary>
    public Action<HudAction, int>? Other;
    /// <summary>Sound id and volume.</summary>
    public Action<int, float>? Sound;
    /// <summary>A short line for the performance log.</summary>
    public Action<string>? Record;
    /// <summary>True once the match is over and a press outside the HUD belongs to the end screen.</summary>
    public Func<Vector2, bool>? EndPress;

    public string SendState = "";

    private readonly HashSet<int> _uiFingers = new();
    private int _stickFinger = -1;
    public Vector2 StickOrigin, StickNow;
    public bool StickOn;
    private bool _stickHeld;
    public int LastDir = -1;
    private double _dirSentAt = -1000;
    private bool _mouseOnUi;
    public int AimSlot = -1;
    public int AimFinger = -1;
    public Vector2 AimStart, AimNow;
    public bool CastHold;
    public int CastHoldUntil;
    public int CastHoldDir = -1;
    /// <summary>The desktop keys steer like the stick: a direction or −1.</summary>
    public int KeyDir = -1;

    public float AimDead => 0.035f * ScreenH;
    public float AimFull => 0.3f * ScreenH;

    /// <summary>Reads this frame's touches, or the mouse when there are none.</summary>
    public void ReadStick(ReadOnlySpan<Touch> touches, in PointerState mouse)
    {
        _stickHeld = false;
        if (touches.Length > 0)
        {
            for (int i = 0; i < touches.Length; i++)
            {
                Touch t = touches[i];
                switch (t.Phase)
                {
                    case TouchPhase.Began:
                        if (Press(t.Pos.X, t.Pos.Y))
                        {
                            _uiFingers.Add(t.Id);
                            if (AimSlot >= 0 && AimFinger == -1)
                            {
                                AimFinger = t.Id;
                                AimStart = AimNow = t.Pos;
                            }
                        }
                        else if (_stickFinger < 0 && t.Pos.X < ScreenW * 0.5f)
                        {
                            _stickFinger = t.Id;
                            StickOrigin = StickNow = t.Pos;
                        }
                        break;
                    case TouchPhase.Ended:
                    case TouchPhase.Cancelled:
                        _uiFingers.Remove(t.Id);
                        if (t.Id == AimFinger) ReleaseAim(t.Phase == TouchPhase.Cancelled);
                        if (t.Id == _stickFinger) _stickFinger = -1;
                        break;
                    default:
                        if (t.Id == AimFinger) AimNow = t.Pos;
                        if (t.Id == _stickFinger)
                        {
                            StickNow = t.Pos;
                            _stickHeld = true;
                        }
                        break;
                }
            }
        }
        else
        {
            _stickFinger = -1;
            _uiFingers.Clear();
            if (AimFinger >= 0) ReleaseAim(false);
            if (mouse.Pressed)
            {
                _mouseOnUi = Press(mouse.Pos.X, mouse.Pos.Y);
                if (AimSlot >= 0 && AimFinger == -1)
                {
                    AimFinger = -2;
                    AimStart = AimNow = mouse.Pos;
                }
                if (!_mouseOnUi) StickOrigin = StickNow = mouse.Pos;
            }
            if (AimFinger == -2)
            {
                AimNow = mouse.Pos;
                if (mouse.Released || !mouse.Down) ReleaseAim(false);
            }
            // A mouse that aims does not steer as well.
            if (mouse.Down && !_mouseOnUi && AimFinger != -2 && StickOrigin.X < ScreenW * 0.5f)
            {
                StickNow = mouse.Pos;
                _stickHeld = true;
            }
        }
        StickOn = _stickHeld;
    }

    /// <summary>The stick's direction step, or −1 when it is not held or still inside the dead zone.</summary>
    public int StickDir()
    {
        if (!StickOn) return KeyDir;
        Vector2 v = StickNow - StickOrigin;
        return DirOf(v, AimDead);
    }

    public static int DirOf(Vector2 v, float dead)
    {
        if (v.Length() <= dead) return -1;
        double a = Math.Atan2(v.Y, v.X) / (2 * Math.PI) * DirSteps + DirSteps;
        return (int)Math.Round(a, MidpointRounding.ToEven) % DirSteps;
    }

    /// <summary>The distance in steps the cast hold compares; opposite sides wrap only in part.</summary>
    public static int HoldDistance(int a, int held)
    {
        if (a < 0 || held < 0) return a == held ? 0 : 99;
        int d = Math.Abs(a - held);
        return d >= 61 && d <= 98 ? DirSteps - d : d;
    }

    /// <summary>Once per tick before it is stepped: turns the stick into a direction command.</summary>
    public void ApplyInput()
    {
        int a = StickDir();
        if (CastHold)
        {
            bool busy = W.Order[Me] == World.OrderCast || W.Casting[Me] || W.Tick < CastHoldUntil;
            int b = HoldDistance(a, CastHoldDir);
            if (busy && (a < 0 || b <= 17)) return;
            CastHold = false;
        }
        if (a == LastDir) return;
        double now = Now();
        if (a >= 0 && LastDir >= 0 && now - _dirSentAt < DirInterval) return;
        LastDir = a;
        _dirSentAt = now;
        if (a < 0)
        {
            Do(Command.Dir(Me, 0, 0));
            return;
        }
        DirVector(a, out int dx, out int dy);
        Do(Command.Dir(Me, Flip ? -dx : dx, Flip ? dy : -dy));
    }

    /// <summary>Unit vector of a direction step in 1/1024, screen axes (y up).</summary>
    public static void DirVector(int step, out int dx, out int dy)
    {
        double t = step * 2 * Math.PI / DirSteps;
        dx = (int)Math.Round(Math.Cos(t) * 1024, MidpointRounding.ToEven);
        dy = (int)Math.Round(Math.Sin(t) * 1024, MidpointRounding.ToEven);
    }

    /// <summary>A press at a screen pixel; true when it belongs to the HUD or the end screen.</summary>
    public bool Press(float x, float y)
    {
        // Once the match is over only the end screen takes presses; its button may lie over a HUD button.
        if (W.Winner >= 0) return EndPress?.Invoke(new Vector2(x, y)) ?? true;
        (HudAction act, int k) = HitTest(new Vector2(x, ScreenH - y));
        if (act == HudAction.None) return false;
        Record?.Invoke(k != 0 ? act + " " + k : act.ToString());
        switch (act)
        {
            case HudAction.Attack: Attack(-1); break;
            case HudAction.AttackCreep: Attack(1); break;
            case HudAction.AttackTower: Attack(2); break;
            case HudAction.Cast:
            case HudAction.UseItem:
                if (Aimable(k)) AimSlot = k;
                else Cast(k);
                break;
            case HudAction.Level:
                Sound?.Invoke(6, 0.6f);
                Do(Command.Simple(Command.LevelUp, Me, k));
                break;
            case HudAction.Recall:
                Sound?.Invoke(6, 0.6f);
                if (W.RecallUntil[Me] < 0)
                {
                    LastDir = -1;
                    Do(Command.Simple(Command.RecallStart, Me, 0));
                }
                else Do(Command.Simple(Command.RecallCancel, Me, 0));
                break;
            case HudAction.Talent:
                if (Do(Command.Simple(Command.Talent, Me, k)) == 0) Sound?.Invoke(3, 1f);
                break;
            default:
                Other?.Invoke(act, k);
                break;
        }
        return true;
    }

    public bool Aimable(int slot)
    {
        AbilityInstance? a = Abilities.Of(W, Me, slot);
        if (a == null || Abilities.Problem(W, Me, a) != CastProblem.None) return false;
        byte t = a.Def.Targeting;
        return t == Targeting.Unit || t == Targeting.Point || t == Targeting.Direction;
    }

    public bool AimPoint(out int px, out int py, out int dx, out int dy) => AimPointFor(AimSlot, out px, out py, out dx, out dy);

    /// <summary>The point and direction a drag aims at; false while the drag is inside the dead zone.</summary>
    public bool AimPointFor(int slot, out int px, out int py, out int dx, out int dy)
    {
        px = py = dx = dy = 0;
        Vector2 v = AimNow - AimStart;
        float len = v.Length();
        AbilityInstance? a = Abilities.Of(W, Me, slot);
        if (a == null || len < AimDead) return false;
        int reach = Abilities.CastReach(W, Me, a);
        int r = reach > 0 ? reach : NoAimReach;
        float t = a.Def.Targeting == Targeting.Direction ? 1f : Math.Clamp((len - AimDead) / (AimFull - AimDead), 0f, 1f);
        Vector2 n = v / len;
        if (Flip) n = -n;
        dx = RoundEven(n.X * 1024);
        dy = -RoundEven(n.Y * 1024);
        px = W.X[Me] + RoundEven(t * n.X * r);
        py = W.Y[Me] - RoundEven(t * n.Y * r);
        return true;
    }

    private static int RoundEven(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    /// <summary>The unit a unit-targeted aim picks near a point: heroes count at half the distance.</summary>
    public int AimTarget(AbilityInstance a, int px, int py)
    {
        bool foes = a.Def.TargetTeam == TargetTeam.Enemy || a.Def.TargetTeam == TargetTeam.Any;
        long best = (long)AimPickRange * AimPickRange;
        int pick = -1;
        for (int i = 0; i < W.Count; i++)
        {
            if (!W.Alive[i]) continue;
            if (foes ? !Rules.IsTargetable(W, Me, i) : W.Team[i] != W.Team[Me]) continue;
            long ddx = W.X[i] - px, ddy = W.Y[i] - py;
            long d = ddx * ddx + ddy * ddy;
            if (W.Kind[i] == UnitDef.Hero) d /= 4;
            if (d < best)
            {
                best = d;
                pick = i;
            }
        }
        return pick;
    }

    /// <summary>Ends an aim: a tap casts at once, a drag casts at its point, a cancel does nothing.</summary>
    public void ReleaseAim(bool cancel)
    {
        int slot = AimSlot;
        AimSlot = -1;
        AimFinger = -1;
        if (cancel || slot < 0) return;
        if (!AimPointFor(slot, out int px, out int py, out int dx, out int dy))
        {
            Cast(slot);
            return;
        }
        AbilityInstance? a = Abilities.Of(W, Me, slot);
        if (a == null) return;
        int target = -1;
        if (a.Def.Targeting == Targeting.Unit)
        {
            target = AimTarget(a, px, py);
            if (target < 0)
            {
                SendState = Loc.T("Không có mục tiêu");
                return;
            }
        }
        Use(slot, target, px, py, dx, dy);
        Record?.Invoke("Aim " + slot);
    }

    /// <summary>A tap on a button: aims itself at the nearest hero, else the nearest unit.</summary>
    public void Cast(int slot)
    {
        AbilityInstance? ab = Abilities.Of(W, Me, slot);
        int a = -1, bestD = 1024000;
        for (int i = 0; i < W.Count; i++)
        {
            if (!W.Alive[i] || W.Kind[i] != UnitDef.Hero || !Rules.IsTargetable(W, Me, i)) continue;
            int d = Vantor.Sim.Combat.DistEdge(W, Me, i);
            if (d < bestD)
            {
                bestD = d;
                a = i;
            }
        }
        if (a < 0) a = Vantor.Sim.Combat.Nearest(W, Me, 921600);
        byte team = ab?.Def.TargetTeam ?? TargetTeam.Enemy;
        int target = team == TargetTeam.Enemy || team == TargetTeam.Any ? a : Me;
        byte targeting = ab?.Def.Targeting ?? Targeting.NoTarget;
        if (targeting == Targeting.Unit && target < 0)
        {
            SendState = Loc.T("Không có mục tiêu");
            return;
        }
        int px, py, dx, dy;
        if (a < 0)
        {
            px = W.X[Me];
            py = W.Y[Me];
            dx = W.FaceX[Me];
            dy = W.FaceY[Me];
        }
        else
        {
            px = W.X[a];
            py = W.Y[a];
            dx = W.X[a] - W.X[Me];
            dy = W.Y[a] - W.Y[Me];
        }
        Use(slot, target, px, py, dx, dy);
    }

    /// <summary>Casts at a world point and unit chosen elsewhere (the desktop's pointer casts).</summary>
    public void Use(int slot, int target, int px, int py, int dx, int dy)
    {
        LastDir = -1;
        FitDir(ref dx, ref dy);
        int problem = Do(Command.Use(Me, slot, target, px, py, dx, dy));
        SendState = problem > 0 ? Loc.T("Không dùng được: ") + Loc.T(ProblemText((CastProblem)problem)) : "";
        HoldForCast(problem);
    }

    /// <summary>Why a cast was refused, in words a player reads (the Vietnamese key of the text table).</summary>
    public static string ProblemText(CastProblem p) => p switch
    {
        CastProblem.NotLearned => "chưa học chiêu này",
        CastProblem.OnCooldown => "đang hồi chiêu",
        CastProblem.NoMana => "không đủ mana",
        CastProblem.BadTarget => "mục tiêu không hợp lệ",
        CastProblem.NoSkillPoint => "không còn điểm kỹ năng",
        CastProblem.CannotLevel => "chưa nâng được chiêu này",
        CastProblem.CannotChooseTalent => "chưa chọn được talent",
        _ => "không dùng được lúc này",
    };

    /// <summary>A long vector (say, to a far target) is shortened to 1024 so the world does not refuse it.</summary>
    public static void FitDir(ref int dx, ref int dy)
    {
        if (Math.Abs(dx) <= Commands.MaxDir && Math.Abs(dy) <= Commands.MaxDir) return;
        double len = Math.Sqrt((double)dx * dx + (double)dy * dy);
        dx = (int)Math.Round(dx * 1024 / len, MidpointRounding.ToEven);
        dy = (int)Math.Round(dy * 1024 / len, MidpointRounding.ToEven);
    }

    /// <summary>
    /// Starts a match's controls: my unit, no aim or hold left over. Online a cast holds the stick back for ten ticks,
    /// so that a direction sent right after it cannot cancel the cast before the server has brought it back.
    /// </summary>
    public void Bind(World w, int me, bool online)
    {
        W = w;
        Me = me;
        Online = online;
        AimSlot = AimFinger = -1;
        LastDir = -1;
        CastHold = false;
        CastHoldUntil = 0;
        SendState = "";
    }

    public void HoldForCast(int problem)
    {
        if (problem != 0) return;
        Sound?.Invoke(8, 0.5f);
        CastHold = true;
        CastHoldDir = StickDir();
        CastHoldUntil = Online ? W.Tick + 10 : 0;
    }

    /// <summary>Attacks the best target of a kind: −1 any (a hero in reach first), 1 creeps, 2 structures.</summary>
    public void Attack(int kind)
    {
        int best = -1, bestWard = -1, bestD = 921600, bestWardD = 921600;
        for (int i = 0; i < W.Count; i++)
        {
            if (!Rules.IsAttackable(W, Me, i)) continue;
            if (kind == 2 && !Rules.IsStructure(W, i)) continue;
            if (kind == 1 && W.Kind[i] != UnitDef.Creep) continue;
            int d = Vantor.Sim.Combat.DistEdge(W, Me, i);
            if (kind == -1 && W.Kind[i] == UnitDef.Hero && d <= W.AttackRange[Me] + 102400)
            {
                best = i;
                bestWard = -1;
                break;
            }
            if (W.Kind[i] == UnitDef.Ward)
            {
                if (d < bestWardD) { bestWardD = d; bestWard = i; }
            }
            else if (d < bestD) { bestD = d; best = i; }
        }
        int target = best >= 0 ? best : bestWard;
        if (target < 0) return;
        LastDir = -1;
        Do(Command.Hit(Me, target));
    }
}
