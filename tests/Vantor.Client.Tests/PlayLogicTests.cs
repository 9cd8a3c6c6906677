/*
 * Covers the logic around a match that needs no window: floating numbers, frame pacing, deploy
 * settings, desktop controls and key bindings. The control tests write units straight into a
 * World, feed a DeskInput to DesktopControls.Update and read the commands that TouchControls.Do
 * records. The world is never stepped there, so a test sets by hand whatever a command would have
 * changed.
 */
using System.Numerics;
using Vantor.Client.Controls;
using Vantor.Client.Play;
using Vantor.Sim;

namespace Vantor.Client.Tests;

public class PlayLogicTests
{
    /// <summary>
    /// Slots are reused in turn, so adds 24 to 29 land in slots 0 to 5 and slot 6 still holds value
    /// 6. Count keeps the number of adds, not of live pops.
    /// </summary>
    [Fact]
    public void Pop_ring_overwrites_the_oldest_after_24()
    {
        var ring = new PopRing();
        for (int k = 0; k < 30; k++) ring.Add(Vector3.Zero, k, Pop.Dealt, 1f + k);
        Assert.Equal(30, ring.Count);
        Assert.Equal(24, ring.Pops[0].Value);
        Assert.Equal(29, ring.Pops[5].Value);
        Assert.Equal(6, ring.Pops[6].Value);
        // The next slot is 30 % 24 = 6. A Start of zero or less marks an empty slot, as Clear
        // shows, so a pop added at time 0 has to be stored with a slightly later start.
        ring.Add(Vector3.Zero, 99, Pop.Gold, 0f);
        Assert.True(ring.Pops[6].Start > 0, "a pop at time zero still takes its slot");
        ring.Clear();
        Assert.All(ring.Pops, p => Assert.True(p.Start <= 0));
    }

    /// <summary>
    /// The rise is 0.9 times the fraction of life passed. Alpha stays 1 up to 0.6 and then falls
    /// evenly to 0: at 0.8, half of the remaining 0.4 is gone, which gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0.6f, 0.54f, 1f)]
    [InlineData(0.8f, 0.72f, 0.5f)]
    [InlineData(1f, 0.9f, 0f)]
    public void Pop_rises_and_fades_after_sixty_percent(float f, float rise, float alpha)
    {
        PopRing.Shape(f, out float r, out float a);
        Assert.Equal(rise, r, 3);
        Assert.Equal(alpha, a, 3);
    }

    /// <summary>
    /// A phone at 120 Hz gets half its rate, 60, and a reported rate of 0 still has to give a
    /// usable target. The desktop case stays at 60 although its display runs at 144.
    /// </summary>
    [Theory]
    [InlineData(90f, true, 90)]
    [InlineData(120f, true, 60)]
    [InlineData(60f, true, 90)]
    [InlineData(0f, true, 60)]
    [InlineData(144f, false, 60)]
    public void Frame_rate_target_from_refresh(float refresh, bool mobile, int want)
        => Assert.Equal(want, MatchPlan.TargetFps(refresh, mobile));

    [Fact]
    public void Pacer_caps_a_long_frame_and_drops_the_backlog_after_five_ticks()
    {
        var p = new TickPacer();
        p.Add(1f); // counts as 0.25 s: seven ticks due, five run
        int n = 0;
        while (p.Next(n)) n++;
        Assert.Equal(5, n);
        // Once the limit is reached the unplayed time is thrown away, so a slow device does not
        // fall further behind with each frame.
        Assert.Equal(0f, p.Acc);
        // 0.05 s is one and a half ticks of 1/30 s: one runs, and the half left over becomes
        // Alpha.
        p.Add(0.05f);
        n = 0;
        while (p.Next(n)) n++;
        Assert.Equal(1, n);
        Assert.InRange(p.Alpha, 0.49f, 0.51f);
    }

    /// <summary>
    /// The same path is loaded three times: missing, partly filled and broken. A missing or
    /// unreadable file gives the defaults instead of an exception, and a file that names only some
    /// settings keeps the defaults for the others.
    /// </summary>
    [Fact]
    public void Deploy_reads_its_file_and_keeps_defaults_for_the_rest()
    {
        string dir = Directory.CreateTempSubdirectory("vantor-deploy").FullName;
        try
        {
            string path = Path.Combine(dir, "deploy.json");
            Assert.Equal([Deploy.LocalServer], Deploy.Load(path).Servers);
            File.WriteAllText(path, """{"servers":["a.example","b.example"],"social":"https://s.example"}""");
            Deploy d = Deploy.Load(path);
            Assert.Equal(["a.example", "b.example"], d.Servers);
            Assert.Equal("https://s.example", d.Social);
            Assert.Equal(new Deploy().MatchUrl, d.MatchUrl);
            File.WriteAllText(path, "{broken");
            Assert.Equal([Deploy.LocalServer], Deploy.Load(path).Servers);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Every_default_service_lives_on_the_local_game_server()
    {
        var d = new Deploy();
        // Compares host and port only, because the game server address and the service addresses
        // differ in scheme and path.
        string local = new Uri(Deploy.LocalServer).Authority;
        foreach (string url in new[] { d.Social, d.MatchUrl, d.Reports, d.Download, d.VersionUrl })
            Assert.Equal(local, new Uri(url).Authority);
    }

    /// <summary>
    /// The services take the host and port of the named server, with ws turned into http and wss
    /// into https. A bare host name changes nothing, which the null values stand for.
    /// </summary>
    [Theory]
    [InlineData("ws://127.0.0.1:5187/ws", "http://127.0.0.1:5187/api/match", "http://127.0.0.1:5187/api/report")]
    [InlineData("wss://play.example/ws", "https://play.example/api/match", "https://play.example/api/report")]
    [InlineData("play.example", null, null)]
    public void A_named_game_server_takes_the_reports_too(string server, string? match, string? reports)
    {
        var d = new Deploy();
        d.UseServicesOf(server);
        Assert.Equal((match ?? new Deploy().MatchUrl, reports ?? new Deploy().Reports), (d.MatchUrl, d.Reports));
    }
}

/// <summary>
/// xUnit creates a new instance for each test case, so the world, the recorded commands and the
/// input start fresh. The hero stands at 3,000,000 on both axes and the pointer's ground point is
/// 2,000,000 on both.
/// </summary>
public class DesktopControlsTests
{
    private readonly World _w = new(new MapGrid(60, 60, 64), 1);
    private readonly List<Command> _sent = new();
    private readonly TouchControls _c;
    private readonly DesktopControls _d;
    /// <summary>
    /// Flags set here stay set over several Update calls until a test clears them, which some tests
    /// use to repeat the same press.
    /// </summary>
    private readonly DeskInput _k = new();
    private (bool, int, int) _ground = (true, 2_000_000, 2_000_000);

    private static readonly UnitDef HeroDef = new() { Id = "h", Kind = UnitDef.Hero, Radius = 30 };

    public DesktopControlsTests()
    {
        _c = new TouchControls { W = _w, ScreenW = 2000, ScreenH = 1000 };
        // Records the command instead of running it, so _sent[^1] is the latest one given.
        _c.Do = cmd => { _sent.Add(cmd); return 0; };
        _c.Me = Add(0, 3_000_000, 3_000_000);
        _d = new DesktopControls(_c);
    }

    /// <summary>
    /// Takes the next free index and fills the world's arrays directly. The mask of 3 has the bits
    /// of teams 0 and 1, so either side sees the unit.
    /// </summary>
    private int Add(byte team, int x, int y)
    {
        int i = _w.Count++;
        _w.Def[i] = HeroDef; _w.Kind[i] = UnitDef.Hero; _w.Team[i] = team; _w.Alive[i] = true; _w.Radius[i] = 30;
        _w.X[i] = x; _w.Y[i] = y; _w.VisibleMask[i] = 3; _w.RecallUntil[i] = -1;
        return i;
    }

    /// <summary>
    /// Appends an ability to the hero, starting from an empty array when there is none. Rank 1
    /// makes it count as learned. The tests cast slot 1 with Q and slot 2 with W.
    /// </summary>
    private void Give(int slot, byte targeting)
    {
        var a = new AbilityInstance(new AbilityDef { Targeting = targeting }) { Slot = slot, Rank = 1 };
        _w.Abl[_c.Me] = [.. _w.Abl[_c.Me] ?? [], a];
    }

    /// <summary>
    /// Directions count 120 steps to the circle from the right: up is 30, and up with left is 45,
    /// halfway to 60. Opposite keys cancel out to -1, the same as no key.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Right }, 0)]
    [InlineData(new[] { Key.Up }, 30)]
    [InlineData(new[] { Key.Up, Key.Left }, 45)]
    [InlineData(new[] { Key.Left, Key.Right }, -1)]
    [InlineData(new Key[0], -1)]
    public void Arrows_steer_like_the_stick(Key[] keys, int want)
    {
        foreach (Key k in keys) _k.Down[(int)k] = true;
        Assert.Equal(want, DesktopControls.ArrowDir(_k));
    }

    [Fact]
    public void Right_click_walks_to_the_ground_or_attacks_the_enemy_there()
    {
        _k.RightPressed = true;
        _d.Update(_k, _ => _ground);
        Assert.Equal(new Command(Command.MoveTo, _c.Me, 2_000_000, 2_000_000), _sent[^1]);
        // The enemy stands 50,000 from the pointer, close enough to be taken as the target, so the
        // same click now attacks instead of walking.
        int foe = Add(1, 2_050_000, 2_000_000);
        _d.Update(_k, _ => _ground);
        Assert.Equal(Command.Hit(_c.Me, foe), _sent[^1]);
    }

    [Fact]
    public void Casts_go_to_the_pointer_and_ctrl_levels_up()
    {
        // The offset to the pointer is -1,000,000 on both axes. Shortened to a length of 1024 it
        // becomes -724 on each, as 1024 / √2 is about 724, while the target point itself stays
        // exact.
        Give(1, Targeting.Point);
        _k.Released[(int)Key.Q] = true;
        _d.Update(_k, _ => _ground);
        // The direction to a far point is shortened so the world takes it.
        Assert.Equal(Command.Use(_c.Me, 1, -1, 2_000_000, 2_000_000, -724, -724), _sent[^1]);
        _k.Down[(int)Key.Ctrl] = true;
        _d.Update(_k, _ => _ground);
        Assert.Equal(Command.Simple(Command.LevelUp, _c.Me, 1), _sent[^1]);
        // Ctrl and Q are cleared first, so the last command can only come from the B key.
        _k.Down[(int)Key.Ctrl] = false;
        _k.Released[(int)Key.Q] = false;
        _k.Pressed[(int)Key.B] = true;
        _d.Update(_k, _ => _ground);
        Assert.Equal(Command.Simple(Command.RecallStart, _c.Me, 0), _sent[^1]);
    }

    /// <summary>
    /// Holding the key only previews the slot and sends nothing. The cast goes out on release,
    /// which also sets PreviewSlot back to -1.
    /// </summary>
    [Fact]
    public void A_held_cast_key_shows_its_reach_and_casts_when_let_go()
    {
        Give(1, Targeting.Point);
        _k.Down[(int)Key.Q] = true;
        _d.Update(_k, _ => _ground);
        Assert.Equal(1, _d.PreviewSlot);
        Assert.Empty(_sent);
        _k.Down[(int)Key.Q] = false;
        _k.Released[(int)Key.Q] = true;
        _d.Update(_k, _ => _ground);
        Assert.Equal(-1, _d.PreviewSlot);
        Assert.Equal(Command.Cast, _sent[^1].Type);
    }

    /// <summary>
    /// The key only arms the attack move; the AttackMove call gives the goal and disarms it. That
    /// goal has to survive the fight, since the hero walks on to it afterwards.
    /// </summary>
    [Fact]
    public void Attack_move_walks_on_until_an_enemy_comes_within_reach_then_fights_it()
    {
        int me = _c.Me;
        _w.AttackRange[me] = 100_000;
        _k.Pressed[(int)Key.AttackMove] = true;
        _d.Update(_k, _ => _ground);
        Assert.True(_d.AttackArmed);
        _d.AttackMove(1_000_000, 3_000_000);
        Assert.False(_d.AttackArmed);
        Assert.Equal(new Command(Command.MoveTo, me, 1_000_000, 3_000_000), _sent[^1]);
        // Stands in for the world accepting the move order. Presses are cleared too, or the next
        // Update would arm the attack move again.
        _w.Order[me] = World.OrderMove;
        _k.ClearPresses();
        // The enemy is 1,000,000 away, beyond the reach of 100,000 plus AcquireExtra, so the walk
        // goes on.
        int foe = Add(1, 2_000_000, 3_000_000);
        _d.Update(_k, _ => _ground);
        Assert.Equal(new Command(Command.MoveTo, me, 1_000_000, 3_000_000), _sent[^1]);
        // Within reach (own reach plus the look-ahead) the hero turns on it, and walks on once it falls.
        _w.X[foe] = 3_000_000 - 100_000 - DesktopControls.AcquireExtra;
        _d.Update(_k, _ => _ground);
        Assert.Equal(Command.Hit(me, foe), _sent[^1]);
        // Sets the target as the attack order would have, then kills it. The next Update must
        // notice the dead target and send the first goal again.
        _w.Target[me] = foe;
        _w.Alive[foe] = false;
        _d.Update(_k, _ => _ground);
        Assert.Equal(new Command(Command.MoveTo, me, 1_000_000, 3_000_000), _sent[^1]);
    }

    /// <summary>
    /// Both keys stop the hero by ordering a move to where it already stands. The enemy then
    /// appears 50,000 away, inside the reach of 100,000, and only Hold may answer.
    /// </summary>
    [Theory]
    [InlineData(Key.Stop, false)]
    [InlineData(Key.Hold, true)]
    public void Stop_and_hold_end_the_walk_and_only_hold_fights_what_comes_into_reach(Key key, bool fights)
    {
        int me = _c.Me;
        _w.AttackRange[me] = 100_000;
        _k.Pressed[(int)key] = true;
        _d.Update(_k, _ => _ground);
        Assert.Equal(new Command(Command.MoveTo, me, 3_000_000, 3_000_000), _sent[^1]);
        _k.ClearPresses();
        int foe = Add(1, 3_050_000, 3_000_000);
        // Counting first makes sure that an attack is newly sent in this Update.
        int before = _sent.Count;
        _d.Update(_k, _ => _ground);
        Assert.Equal(fights, _sent.Count > before && _sent[^1] == Command.Hit(me, foe));
    }

    /// <summary>
    /// The enemy is 100,000 from the pointer, not right under it, and is still chosen. A holds the
    /// ability slot and B the target's index.
    /// </summary>
    [Fact]
    public void Unit_ability_takes_the_unit_nearest_the_pointer()
    {
        Give(2, Targeting.Unit);
        int foe = Add(1, 2_100_000, 2_000_000);
        _k.Released[(int)Key.W] = true;
        _d.Update(_k, _ => _ground);
        Assert.Equal(2, _sent[^1].A);
        Assert.Equal(foe, _sent[^1].B);
    }
}

public class KeyBindingsTests
{
    /// <summary>
    /// Gives each key its own code, 1000 plus its index, so a swapped code shows which key it came
    /// from.
    /// </summary>
    private static KeyBindings New() => new(Enumerable.Range(0, (int)Key.Count).Select(i => 1000 + i).ToArray());

    [Fact]
    public void A_moved_key_is_kept_and_a_taken_key_swaps_with_the_action_that_had_it()
    {
        var s = new Settings(null);
        KeyBindings k = New();
        // W had this code, so it receives Q's old one. No two actions end up on the same key, and
        // neither is left without one.
        k.Bind(Key.Q, k[Key.W]);
        Assert.Equal(1000 + (int)Key.W, k[Key.Q]);
        Assert.Equal(1000 + (int)Key.Q, k[Key.W]);
        // Escape is not movable and keeps its key.
        k.Bind(Key.R, k[Key.Escape]);
        Assert.Equal(1000 + (int)Key.R, k[Key.R]);
        k.Bind(Key.Centre, 77);
        k.Save(s);
        // R still has its default, so nothing is stored for it; Load must then fill in only the
        // changed keys.
        Assert.False(s.Has(KeyBindings.SettingName(Key.R)));
        KeyBindings again = New();
        again.Load(s);
        Assert.Equal(k.Codes, again.Codes);
        // Reset returns to the codes given to the constructor, not to the ones loaded from the
        // settings.
        again.Reset();
        Assert.Equal(New().Codes, again.Codes);
    }
}
