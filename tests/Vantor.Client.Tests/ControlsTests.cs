/*
 * Checks how stick, button, mouse and touch input becomes game commands, using a small real World
 * and a TouchControls whose outgoing commands land in a list. xUnit builds the class anew for each
 * test case, so the world, list and clock start fresh each time. Tests either set the stick and
 * aim fields directly or feed ReadStick with pointers and touches; ApplyInput then sends movement,
 * while ReleaseAim, Attack and Press send the rest. Pointer y grows upwards, and world positions
 * are in sub-units, 1024 to the centimetre.
 */
using System.Numerics;
using Vantor.Client.Controls;
using Vantor.Sim;

namespace Vantor.Client.Tests;

public class ControlsTests
{
    /// <summary>
    /// With a height of 1000, the dead zone of 0.035·H comes to 35 pixels, which the drags below
    /// are chosen around.
    /// </summary>
    private const int H = 1000;
    private readonly World _w = new(new MapGrid(60, 60, 64), 1);
    private readonly List<Command> _sent = new();
    /// <summary>
    /// Seconds, moved by hand; the 40 ms send limit is measured against it.
    /// </summary>
    private double _now = 10;
    private readonly TouchControls _c;

    private static readonly UnitDef HeroDef = new() { Id = "h", Kind = UnitDef.Hero, Radius = 30 };
    private static readonly UnitDef CreepDef = new() { Id = "c", Kind = UnitDef.Creep, Radius = 20 };

    public ControlsTests()
    {
        _c = new TouchControls { W = _w, ScreenW = 2000, ScreenH = H, Now = () => _now };
        // Stands where commands would leave for the game: they are recorded, not carried out, so
        // the world changes only where a test changes it.
        _c.Do = cmd => { _sent.Add(cmd); return 0; };
        _c.Me = Add(HeroDef, 0, 3_000_000, 3_000_000);
    }

    /// <summary>
    /// Fills the world's parallel arrays by hand and returns the unit's index, which commands use
    /// as its id. Indexes follow the order of adding, which the tie test depends on. RecallUntil −1
    /// means no recall is running.
    /// </summary>
    private int Add(UnitDef d, byte team, int x, int y)
    {
        int i = _w.Count++;
        _w.Def[i] = d; _w.Kind[i] = d.Kind; _w.Team[i] = team; _w.Alive[i] = true; _w.Radius[i] = d.Radius;
        _w.X[i] = x; _w.Y[i] = y; _w.VisibleMask[i] = 3; _w.RecallUntil[i] = -1;
        return i;
    }

    /// <summary>
    /// Appends an ability of rank 1 to the hero. Its Slot comes from the argument, not from its
    /// place in the array: a test that gives only slot 2 has it at index 0. The range is turned
    /// into sub-units, so 600 cm becomes 614400.
    /// </summary>
    private AbilityInstance Give(int slot, byte targeting, byte team = TargetTeam.Enemy, long castRangeCm = 0)
    {
        var def = new AbilityDef { Id = "a" + slot, Targeting = targeting, TargetTeam = team };
        var a = new AbilityInstance(def)
        {
            Slot = slot, Rank = 1,
            Values = new ValueSet([Abilities.CastRange], [castRangeCm * Fx.One]),
        };
        var list = _w.Abl[_c.Me] ?? [];
        _w.Abl[_c.Me] = [.. list, a];
        return a;
    }

    private void Stick(Vector2 offset)
    {
        _c.StickOn = true;
        _c.StickOrigin = new Vector2(300, 300);
        _c.StickNow = _c.StickOrigin + offset;
    }

    /// <summary>
    /// Each step is 3°, counted from screen right towards up, so straight up is 30. Inside the dead
    /// zone the answer is −1.
    /// </summary>
    [Theory]
    [InlineData(100, 0, 0)]
    [InlineData(0, 100, 30)]
    [InlineData(-100, 0, 60)]
    [InlineData(0, -100, 90)]
    [InlineData(100, -1, 0)] // just below the axis rounds back to 0, not 120
    [InlineData(34, 0, -1)] // inside 0.035·H
    [InlineData(36, 0, 0)]
    public void Stick_direction_rounds_to_120_steps(float dx, float dy, int want)
    {
        Stick(new Vector2(dx, dy));
        Assert.Equal(want, _c.StickDir());
    }

    [Fact]
    public void Stick_inside_dead_zone_stops_once_and_stop_is_not_rate_limited()
    {
        Stick(new Vector2(200, 0));
        _c.ApplyInput();
        Assert.Equal(new Command(Command.MoveDir, _c.Me, 1024, 0), _sent[^1]);
        Stick(new Vector2(10, 0));
        // The offset of 10 is inside the 35-pixel dead zone. The third call finds the hero already
        // told to stop and adds nothing, so the count stays at 2.
        _c.ApplyInput(); // same instant: a stop still goes out
        _c.ApplyInput();
        Assert.Equal(2, _sent.Count);
        Assert.Equal(Command.Dir(_c.Me, 0, 0), _sent[1]);
    }

    [Fact]
    public void Stick_wobble_is_limited_to_one_direction_per_40ms()
    {
        Stick(new Vector2(200, 0));
        _c.ApplyInput();
        Stick(new Vector2(0, 200));
        // 20 ms after the first command the new direction is held back; the next step makes it 41
        // ms, and it goes out.
        _now += 0.02;
        _c.ApplyInput();
        Assert.Single(_sent);
        _now += 0.021;
        _c.ApplyInput();
        Assert.Equal(2, _sent.Count);
        // Screen up is world −y.
        Assert.Equal(Command.Dir(_c.Me, 0, -1024), _sent[1]);
    }

    [Fact]
    public void Team_one_mirrors_stick_and_aim()
    {
        // The same upward push that gives −1024 without Flip gives +1024 here, and the aimed point
        // moves to the hero's other side likewise.
        _c.Flip = true;
        Stick(new Vector2(0, 200));
        _c.ApplyInput();
        Assert.Equal(Command.Dir(_c.Me, 0, 1024), _sent[0]);

        Give(1, Targeting.Point, castRangeCm: 600);
        _c.AimStart = new Vector2(1500, 300);
        _c.AimNow = _c.AimStart + new Vector2(0, 300);
        Assert.True(_c.AimPointFor(1, out int px, out int py, out int dx, out int dy));
        Assert.Equal((3_000_000, 3_000_000 + 614400, 0, 1024), (px, py, dx, dy));
    }

    [Theory]
    // drag (pixels), targeting, range cm → expected offset from the hero along screen right, in sub-units
    [InlineData(300, Targeting.Point, 600, 614400)] // full drag: full reach
    [InlineData(900, Targeting.Point, 600, 614400)] // beyond full: still full reach
    [InlineData(167.5f, Targeting.Point, 600, 307200)] // halfway between dead zone and full drag
    [InlineData(40, Targeting.Direction, 600, 614400)] // direction: always full reach
    [InlineData(300, Targeting.Point, 0, 819200)] // no reach: 8 m
    public void Aim_point_for_full_and_partial_drags(float drag, byte targeting, long rangeCm, int want)
    {
        Give(1, targeting, castRangeCm: rangeCm);
        _c.AimStart = new Vector2(1500, 300);
        _c.AimNow = _c.AimStart + new Vector2(drag, 0);
        Assert.True(_c.AimPointFor(1, out int px, out int py, out int dx, out int dy));
        Assert.Equal(3_000_000 + want, px);
        Assert.Equal(3_000_000, py);
        Assert.Equal((1024, 0), (dx, dy));
    }

    [Fact]
    public void Short_drag_on_an_aimable_button_casts_as_a_tap()
    {
        Give(1, Targeting.Point, castRangeCm: 600);
        int foe = Add(HeroDef, 1, 3_300_000, 3_000_000);
        _c.AimSlot = 1;
        _c.AimFinger = -2;
        _c.AimStart = new Vector2(1500, 300);
        // 20 pixels is within the dead zone, so AimPoint refuses and the release picks its own
        // target: the foe 300,000 away, inside the reach of 614400.
        _c.AimNow = _c.AimStart + new Vector2(20, 0);
        Assert.False(_c.AimPoint(out _, out _, out _, out _));
        _c.ReleaseAim(false);
        Command c = Assert.Single(_sent);
        Assert.Equal(Command.Use(_c.Me, 1, foe, 3_300_000, 3_000_000, 1024, 0), c); // the long vector to the foe is shortened
        Assert.True(_c.CastHold);
        Assert.Equal(-1, _c.AimSlot);
    }

    [Fact]
    public void Unit_aim_with_nobody_near_reports_no_target_and_sends_nothing()
    {
        Give(2, Targeting.Unit, castRangeCm: 600);
        // The 400-pixel drag puts the aim point at full reach, 614400 from the hero. The creep
        // stands 470,000 beyond that point, too far to be picked up.
        Add(CreepDef, 1, 3_000_000 + 614400 + 470_000, 3_000_000);
        _c.AimSlot = 2;
        _c.AimStart = new Vector2(1500, 300);
        _c.AimNow = _c.AimStart + new Vector2(400, 0);
        _c.ReleaseAim(false);
        Assert.Empty(_sent);
        // The player gets a message instead of a command; it is compared through Loc so the test
        // holds in whichever language is active.
        Assert.Equal(_c.Loc.T("Không có mục tiêu"), _c.SendState);
    }

    [Fact]
    public void Aim_target_prefers_heroes_and_keeps_the_lower_slot_on_ties()
    {
        AbilityInstance a = Give(1, Targeting.Unit);
        int creepNear = Add(CreepDef, 1, 1_100_000, 1_000_000); // 100000 away
        int heroFar = Add(HeroDef, 1, 1_000_000, 1_180_000); // 180000 away, counts as 90000
        Add(HeroDef, 0, 1_000_000, 1_000_000); // an ally right on the point is not a foe
        Assert.Equal(heroFar, _c.AimTarget(a, 1_000_000, 1_000_000));
        int creepTwin = Add(CreepDef, 1, 900_000, 1_000_000);
        // With the hero dead, two creeps are both 100,000 from the point, one on each side, and
        // the one added first wins.
        _w.Alive[heroFar] = false;
        Assert.Equal(creepNear, _c.AimTarget(a, 1_000_000, 1_000_000));
        _ = creepTwin;
        AbilityInstance heal = Give(2, Targeting.Unit, TargetTeam.Ally);
        // An ally ability may pick the caster: the hero is 100,000 from this point, while the
        // other ally is far away.
        Assert.Equal(_c.Me, _c.AimTarget(heal, 3_000_000, 3_100_000));
        Assert.Equal(-1, _c.AimTarget(a, 5_000_000, 5_000_000));
    }

    [Theory]
    [InlineData(10, 20, 10)] // 10 steps while casting: held
    [InlineData(20, 40, 20)] // 20 steps: the hold ends
    [InlineData(115, 5, 110)] // across the 0/119 seam: 110 apart by index, no wrap below 99
    [InlineData(60, 80, 20)]
    [InlineData(0, 65, 55)] // 61..98 wraps
    [InlineData(-1, 5, 99)]
    [InlineData(-1, -1, 0)]
    public void Cast_hold_distance(int a, int held, int want)
    {
        Assert.Equal(want, TouchControls.HoldDistance(a, held));
    }

    [Fact]
    public void Stick_turned_a_little_while_casting_is_held_back_and_a_big_turn_ends_the_hold()
    {
        Stick(new Vector2(200, 0));
        _c.ApplyInput();
        _sent.Clear();
        _c.HoldForCast(0);
        _w.Casting[_c.Me] = true;
        DirStick(10);
        // A full second passes, so the 40 ms limit cannot be what keeps the command back; the hold
        // must be.
        _now += 1;
        _c.ApplyInput();
        Assert.Empty(_sent);
        DirStick(20);
        _c.ApplyInput();
        Assert.Single(_sent);
        Assert.False(_c.CastHold);
    }

    [Theory]
    [InlineData(true, 0)]   // online the cast is on its way through the server: the stick waits ten ticks
    [InlineData(false, 1)]  // offline the cast already runs when it is not casting, so the stick goes at once
    public void After_a_cast_the_stick_waits_for_the_server_only_online(bool online, int sentBeforeTenTicks)
    {
        _c.Bind(_w, _c.Me, online);
        Stick(new Vector2(200, 0));
        _c.ApplyInput();
        _sent.Clear();
        _c.HoldForCast(0);
        DirStick(10);
        _now += 1;
        _c.ApplyInput();
        Assert.Equal(sentBeforeTenTicks, _sent.Count);
        // The online wait is over at this tick. Step 12 differs from the 10 sent offline earlier,
        // so both cases have a new direction to send and the count rises by one in each.
        _w.Tick += 10;
        DirStick(12);
        _now += 1;
        _c.ApplyInput();
        Assert.Equal(sentBeforeTenTicks + 1, _sent.Count);
    }

    [Fact]
    public void Binding_a_new_match_drops_the_last_matchs_aim_and_hold()
    {
        // The first Bind is online and the second offline with the same world and hero, so the
        // values checked below can only have been reset by Bind itself.
        _c.Bind(_w, _c.Me, true);
        _c.HoldForCast(0);
        _c.AimSlot = 2;
        _c.SendState = "x";
        _c.Bind(_w, _c.Me, false);
        Assert.Equal((false, 0, -1, "", false), (_c.CastHold, _c.CastHoldUntil, _c.AimSlot, _c.SendState, _c.Online));
    }

    /// <summary>
    /// Points the stick at one of the 120 steps, 200 pixels out and so well clear of the dead zone.
    /// Step 10 is 30°, an offset of about (173, 100).
    /// </summary>
    private void DirStick(int step)
    {
        double t = step * 2 * Math.PI / 120;
        Stick(new Vector2((float)Math.Cos(t) * 200, (float)Math.Sin(t) * 200));
    }

    [Fact]
    public void Attack_takes_a_hero_in_reach_first_else_the_nearest_non_ward()
    {
        _w.AttackRange[_c.Me] = 100_000;
        int ward = Add(new UnitDef { Id = "w", Kind = UnitDef.Ward, Radius = 10 }, 1, 3_050_000, 3_000_000);
        int creep = Add(CreepDef, 1, 3_400_000, 3_000_000);
        // The ward is far nearer, 50,000 against 400,000, yet the creep is hit: a ward is taken
        // only when no other foe is left, as the later call shows.
        _c.Attack(-1);
        Assert.Equal(Command.Hit(_c.Me, creep), _sent[^1]);
        int hero = Add(HeroDef, 1, 3_000_000, 3_200_000);
        _c.Attack(-1);
        Assert.Equal(Command.Hit(_c.Me, hero), _sent[^1]);
        // An argument of 1 picks the creep although a hero is alive and nearer; 2 further down
        // picks the tower past a nearer creep.
        _c.Attack(1);
        Assert.Equal(Command.Hit(_c.Me, creep), _sent[^1]);
        _w.Alive[creep] = _w.Alive[hero] = false;
        _c.Attack(-1);
        Assert.Equal(Command.Hit(_c.Me, ward), _sent[^1]);
        int tower = Add(new UnitDef { Id = "t", Kind = UnitDef.Tower, Radius = 50 }, 1, 3_800_000, 3_000_000);
        _w.Alive[creep] = true;
        _c.Attack(2);
        Assert.Equal(Command.Hit(_c.Me, tower), _sent[^1]);
        _w.Alive[ward] = _w.Alive[creep] = _w.Alive[tower] = false;
        // With no living foe the button does nothing, so the number of commands must not change.
        int n = _sent.Count;
        _c.Attack(-1);
        Assert.Equal(n, _sent.Count);
    }

    [Fact]
    public void Mouse_press_on_a_button_aims_and_release_casts_along_the_drag()
    {
        Give(1, Targeting.Direction, castRangeCm: 600);
        _c.HitTest = p => p.X > 1000 ? (HudAction.Cast, 1) : (HudAction.None, 0);
        var m = new PointerState { Pos = new Vector2(1500, 300), Down = true, Pressed = true };
        // The three calls are three frames: press, drag, release. The press opens the aim on the
        // button's slot and leaves the stick alone; the cast goes out on release.
        _c.ReadStick([], m);
        Assert.Equal(1, _c.AimSlot);
        Assert.False(_c.StickOn);
        m.Pressed = false;
        m.Pos = new Vector2(1500, 500);
        _c.ReadStick([], m);
        m.Down = false;
        m.Released = true;
        _c.ReadStick([], m);
        Command c = Assert.Single(_sent);
        // Dragging 200 pixels up casts towards −y. A direction ability goes to full reach however
        // short the drag, and −1 stands for no target unit.
        Assert.Equal(Command.Use(_c.Me, 1, -1, 3_000_000, 3_000_000 - 614400, 0, -1024), c);
    }

    [Fact]
    public void Finger_on_left_half_holds_the_stick_and_a_cancelled_aim_sends_nothing()
    {
        Give(1, Targeting.Point, castRangeCm: 600);
        _c.HitTest = p => p.X > 1000 ? (HudAction.Cast, 1) : (HudAction.None, 0);
        _c.ReadStick([new Touch(1, new Vector2(300, 300), TouchPhase.Began), new Touch(2, new Vector2(1500, 300), TouchPhase.Began)], default);
        _c.ReadStick([new Touch(1, new Vector2(500, 300), TouchPhase.Moved), new Touch(2, new Vector2(1500, 600), TouchPhase.Moved)], default);
        Assert.True(_c.StickOn);
        Assert.Equal(0, _c.StickDir());
        Assert.True(_c.AimPoint(out _, out _, out _, out _));
        // A cancelled touch closes the aim without a cast. The list stays empty although the stick
        // is pushed, because ReadStick just records the stick and ApplyInput is what sends it.
        _c.ReadStick([new Touch(2, new Vector2(1500, 600), TouchPhase.Cancelled)], default);
        Assert.Equal(-1, _c.AimSlot);
        Assert.Empty(_sent);
    }

    [Fact]
    public void Hud_presses_level_recall_and_pass_panels_on()
    {
        var other = new List<(HudAction, int)>();
        _c.Other = (a, k) => other.Add((a, k));
        (HudAction, int) hit = (HudAction.Level, 2);
        // The lambda reads the local variable at each press, so assigning hit switches the button
        // under the pointer.
        _c.HitTest = _ => hit;
        Assert.True(_c.Press(10, 10));
        Assert.Equal(Command.Simple(Command.LevelUp, _c.Me, 2), _sent[^1]);
        hit = (HudAction.Recall, 0);
        _c.Press(10, 10);
        Assert.Equal(Command.Simple(Command.RecallStart, _c.Me, 0), _sent[^1]);
        // A running recall turns the same button from start into cancel.
        _w.RecallUntil[_c.Me] = 500;
        _c.Press(10, 10);
        Assert.Equal(Command.Simple(Command.RecallCancel, _c.Me, 0), _sent[^1]);
        hit = (HudAction.Shop, 0);
        _c.Press(10, 10);
        Assert.Equal((HudAction.Shop, 0), Assert.Single(other));
        hit = (HudAction.None, 0);
        // A press that hits nothing returns false, which tells the caller it was not used up.
        Assert.False(_c.Press(10, 10));
    }

    [Fact]
    public void After_the_match_only_the_end_screen_takes_presses()
    {
        int ends = 0;
        _c.HitTest = _ => (HudAction.Attack, 0);
        _c.EndPress = _ => { ends++; return true; };
        Add(HeroDef, 1, 3_100_000, 3_000_000);
        // A foe is in place and the pointer is over Attack, so without the winner check this press
        // would send a hit.
        _w.Winner = 1;
        Assert.True(_c.Press(10, 10));
        Assert.Equal(1, ends);
        Assert.Empty(_sent);
    }

    [Fact]
    public void Touches_gone_release_an_open_touch_aim_as_a_cast()
    {
        Give(1, Targeting.Point, castRangeCm: 600);
        _c.HitTest = p => p.X > 1000 ? (HudAction.Cast, 1) : (HudAction.None, 0);
        _c.ReadStick([new Touch(4, new Vector2(1500, 300), TouchPhase.Began)], default);
        _c.ReadStick([new Touch(4, new Vector2(1500, 700), TouchPhase.Moved)], default);
        // The touch vanishes without an Ended or Cancelled phase. That counts as letting go, so
        // the cast goes out at the last aimed point, unlike a cancel.
        _c.ReadStick([], default);
        Command c = Assert.Single(_sent);
        Assert.Equal(Command.Cast, c.Type);
        Assert.Equal((3_000_000, 3_000_000 - 614400), (c.C, c.D));
    }
}
