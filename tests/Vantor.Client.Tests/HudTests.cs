/*
 * Drives the match HUD without a window: touches go through Hit, drawing goes into the UI layers,
 * and the tests read back actions, commands and layer slots. HudFixture supplies the match and
 * records the commands the HUD issues. Touch positions are mostly written in design units, 1080
 * tall, and turned into pixels before the call. Drawing needs Begin and End around it on both
 * layers. Other classes cover the shop, allocation per frame, the minimap, ability texts, the
 * pause menu, and that watching a match does not alter it.
 */
using System.Numerics;
using Vantor.Client.Controls;
using Vantor.Client.Hud;
using Vantor.Client.Text;
using Vantor.Client.View;
using Vantor.Client.Ui;
using Vantor.Scenarios;
using Vantor.Sim;

namespace Vantor.Client.Tests;

/// <summary>A 1v1 match with the shipped content and a HUD over it, on a screen of the given size.</summary>
public sealed class HudFixture
{
    /// <summary>
    /// Shared by the tests that use the fixture, so it must not be modified. A test that needs
    /// other content loads its own copy and puts that into the world.
    /// </summary>
    public static readonly GameData Data = Vantor.Content.GameContent.Load();
    public readonly World W;
    public readonly int Me;
    public readonly MatchHud Hud;
    /// <summary>
    /// Commands in the order the HUD issued them, including any the world turned down.
    /// </summary>
    public readonly List<Command> Issued = new();

    public HudFixture(int screenW = 1920, int screenH = 1080)
    {
        var duel = new Duel(Data, 3, "aldren", "sylra");
        duel.World.Ai[duel.Player] = World.AiHero;
        W = duel.World;
        Me = duel.Player;
        var painter = new Painter(new UiLayer("UiHud", 1), new UiLayer("UiTop", 2)) { Data = Data, ScreenW = screenW, ScreenH = screenH };
        // The command is recorded before the world handles it, and the world's own answer goes
        // back to the HUD.
        var seat = new MatchSeat { W = W, Me = Me, Do = c => { Issued.Add(c); return W.Issue(c); } };
        Hud = new MatchHud(painter, seat);
        // Needs the screen size set above. Px multiplies by the scale this yields, so it has to
        // run before a test converts a position.
        painter.Measure();
    }

    /// <summary>
    /// Turns a design position into the screen pixels that Hit expects: at 1280x720 the scale is
    /// 2/3, so (300, 600) becomes (200, 400).
    /// </summary>
    public Vector2 Px(Vector2 design) => design * Hud.P.Scale;

    public ItemDef Item(string id) => Data.ItemById[id];

    public int ActiveItemId() => Data.Items.FindIndex(i => i.Ability is { Targeting: not Targeting.Passive });
}

public sealed class HudHitTests
{
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(2400, 1080)]
    [InlineData(1280, 720)]
    public void Every_button_of_the_layout_answers_with_its_action_and_argument(int sw, int sh)
    {
        var f = new HudFixture(sw, sh);
        MatchHud h = f.Hud;
        // Learnable abilities and an attribute point, and two active items in slots 1 and 4.
        f.W.SkillPoints[f.Me] = 3;
        // Taken from the content by property rather than by id, so renaming or rebalancing items
        // does not break the test.
        var actives = HudFixture.Data.Items.Where(i => i.Ability is { Targeting: not Targeting.Passive }).Take(2).ToArray();
        Assert.Equal(2, actives.Length);
        Items.Of(f.W, f.Me);
        Items.Give(f.W, f.Me, f.Item("boots"));
        Items.Give(f.W, f.Me, actives[0]);
        Items.Give(f.W, f.Me, f.Item("blade"));
        Items.Give(f.W, f.Me, f.Item("circlet"));
        Items.Give(f.W, f.Me, actives[1]);
        // Items fill slots in the order given, so the actives land in 1 and 4 between passive
        // ones. ActiveItem maps the nth button to its inventory slot, and -1 means the button has
        // no item.
        Assert.Equal((1, 4, -1), (h.ActiveItem(0), h.ActiveItem(1), h.ActiveItem(2)));
        // The offsets test that a button answers away from its centre too. Arguments follow the
        // command slots: skill button 0 casts slot 1, the innate levels slot 0, and an item's
        // argument is 10 plus its inventory slot, so slots 1 and 4 give 11 and 14. A button
        // without an active item, the innate itself and empty screen give None.
        var cases = new (Vector2 At, HudAction Action, int Arg)[]
        {
            (h.ShopButton.Center, HudAction.Shop, 0),
            (h.PortraitCenter + new Vector2(59, 0), HudAction.Info, 0),
            (h.ScoreBox.Center, HudAction.Score, 0),
            (h.PlusCenter(0), HudAction.Level, 1),
            (h.PlusCenter(1), HudAction.Level, 2),
            (h.InnatePlus, HudAction.Level, 0),
            (h.AttrPlus + new Vector2(0, 45), HudAction.Level, Abilities.AttributesSlot),
            (h.RecallCenter, HudAction.Recall, 0),
            (h.Main + new Vector2(0, -104), HudAction.Attack, 0),
            (h.SmallCenter(0), HudAction.AttackCreep, 0),
            (h.SmallCenter(1), HudAction.AttackTower, 0),
            (h.SkillCenter(0), HudAction.Cast, 1),
            (h.SkillCenter(1), HudAction.Cast, 2),
            (h.SkillCenter(2) + new Vector2(61, 0), HudAction.Cast, 3),
            (h.ItemCenter(0), HudAction.UseItem, 11),
            (h.ItemCenter(1) + new Vector2(0, 49), HudAction.UseItem, 14),
            (h.ItemCenter(2), HudAction.None, 0),
            (h.InnateCenter, HudAction.None, 0),
            (new Vector2(h.P.DesignWidth / 2, 500), HudAction.None, 0),
        };
        foreach (var (at, action, arg) in cases)
        {
            // Tuple parts are evaluated left to right, so got is already set by Hit when it is
            // read.
            Assert.Equal((action, arg), (h.Hit(f.Px(at), out int got), got));
        }
        // The ultimate cannot be learned at level 1, so its plus is neither there nor hit.
        Assert.Equal(HudAction.Cast, h.Hit(f.Px(h.PlusCenter(2) + Painter.Polar(MatchHud.SkillAngles[2], -MatchHud.PlusDist + 60)), out _));
        Assert.NotEqual(HudAction.Level, h.Hit(f.Px(h.PlusCenter(2)), out _));
    }

    [Fact]
    public void Plus_buttons_vanish_without_skill_points_and_the_update_button_needs_a_newer_build()
    {
        var f = new HudFixture();
        MatchHud h = f.Hud;
        f.W.SkillPoints[f.Me] = 0;
        // NotEqual rather than None, because another button may lie under the place of the
        // vanished plus.
        Assert.NotEqual(HudAction.Level, h.Hit(f.Px(h.PlusCenter(0)), out _));
        Assert.Equal(HudAction.None, h.Hit(f.Px(h.UpdateButton.Center), out _));
        h.P.NewerBuild = "42";
        Assert.Equal(HudAction.Update, h.Hit(f.Px(h.UpdateButton.Center), out _));
    }

    [Fact]
    public void With_the_shop_open_every_touch_is_consumed_but_the_shop_button_still_closes_it()
    {
        var f = new HudFixture();
        MatchHud h = f.Hud;
        h.ShopOpen = true;
        // The attack and skill buttons keep their places beneath the shop, so a touch there would
        // act in the match if the shop did not consume it.
        Assert.Equal(HudAction.ShopTap, h.Hit(f.Px(h.Main), out _));
        Assert.Equal(HudAction.ShopTap, h.Hit(f.Px(h.SkillCenter(0)), out _));
        Assert.Equal(HudAction.Shop, h.Hit(f.Px(h.ShopButton.Center), out _));
    }

    [Fact]
    public void Info_panel_closes_on_a_touch_inside_and_lets_touches_outside_through()
    {
        var f = new HudFixture();
        MatchHud h = f.Hud;
        h.InfoOpen = true;
        // The touch outside is tried first, because Hit itself closes the panel on a touch inside.
        Assert.Equal(HudAction.Attack, h.Hit(f.Px(h.Main + new Vector2(100, 0)), out _));
        Assert.True(h.InfoOpen);
        Assert.Equal(HudAction.ShopTap, h.Hit(f.Px(h.Info.Rect.Center), out _));
        Assert.False(h.InfoOpen);
        // Once the talent level is reached, a learned row's button chooses that row's talent.
        f.W.Level[f.Me] = (int)(f.W.Balance.Get("talent_level") / 1_000_000);
        f.W.SkillPoints[f.Me] = 1;
        // Learns slot 2 only. Row 2 can then choose its talent, while the button of unlearned row
        // 1 merely swallows the touch.
        Abilities.CmdLevelUp(f.W, f.Me, 2);
        h.InfoOpen = true;
        Assert.True(h.Seat.TalentReady());
        Assert.Equal((HudAction.Talent, 2), (h.Hit(f.Px(h.Info.TalentButton(2).Center), out int row), row));
        Assert.Equal(HudAction.ShopTap, h.Hit(f.Px(h.Info.TalentButton(1).Center), out _));
    }

    [Fact]
    public void Scoreboard_leave_and_close_and_nothing_of_it_after_a_winner()
    {
        var f = new HudFixture();
        MatchHud h = f.Hud;
        h.ScoreOpen = true;
        // Leave is tested before the touch on the middle of the board, since that one closes it.
        Assert.Equal(HudAction.Leave, h.Hit(f.Px(h.Score.LeaveRect.Center), out _));
        Assert.Equal(HudAction.ShopTap, h.Hit(f.Px(h.Score.Rect.Center), out _));
        Assert.False(h.ScoreOpen);
        // 0 is a real winning side, not an empty value. From here the scoreboard, portrait and
        // score box must stop answering even though ScoreOpen is set.
        f.W.Winner = 0;
        h.ScoreOpen = true;
        Assert.NotEqual(HudAction.Leave, h.Hit(f.Px(h.Score.LeaveRect.Center), out _));
        Assert.NotEqual(HudAction.Info, h.Hit(f.Px(h.PortraitCenter), out _));
        Assert.NotEqual(HudAction.Score, h.Hit(f.Px(h.ScoreBox.Center), out _));
    }

    /// <summary>
    /// The scale is the screen height over 1080, and the width is divided by it: 720 / 1080 =
    /// 0.6667, and 1280 / 0.6667 = 1920. A wider screen gains design width, not scale.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 1f, 2400f)]
    [InlineData(1920, 1080, 1f, 1920f)]
    [InlineData(1280, 720, 0.6667f, 1920f)]
    public void Design_space_is_1080_tall(int sw, int sh, float s, float w)
    {
        var f = new HudFixture(sw, sh);
        Assert.Equal(s, f.Hud.P.Scale, 3);
        Assert.Equal(w, f.Hud.P.DesignWidth, 2);
    }
}

public sealed class HudShopTests
{
    [Fact]
    public void Catalogue_is_sorted_by_cost_then_id_and_a_second_tap_buys()
    {
        var f = new HudFixture();
        MatchHud h = f.Hud;
        h.ShopOpen = true;
        for (int c = 0; c < 5; c++)
        {
            var list = h.Shop.List(c);
            // Strict comparison: two neighbours with equal cost and equal id would fail as well.
            // Ids compare ordinally, so the order does not vary with the machine's culture.
            for (int k = 1; k < list.Count; k++)
                Assert.True(list[k - 1].Cost < list[k].Cost || (list[k - 1].Cost == list[k].Cost && string.CompareOrdinal(list[k - 1].Id, list[k].Id) < 0));
        }
        // Open "Basics" by its tab, then tap the cheapest item twice.
        Assert.Equal(HudAction.ShopTap, h.Hit(f.Px(new Vector2(30 + 206 * 4 + 10, 20)), out _));
        Assert.Equal(4, h.Shop.Category);
        ItemDef first = h.Shop.List(4)[0];
        // The grid takes 60 % of the width in eight columns: at 1920 that is (1152 - 30) / 8 =
        // 140.25 each, so the first cell's middle is at x = 100.1.
        float cw = (0.6f * h.P.DesignWidth - 30) / 8;
        var cell = new Vector2(30 + 0.5f * cw, 106 + 60);
        // Exactly the price, so the purchase also proves that having just enough gold is accepted.
        f.W.Gold[f.Me] = first.Cost;
        // The first tap only selects. The empty command list proves that nothing was bought by it.
        h.Hit(f.Px(cell), out _);
        Assert.Same(first, h.Shop.Selection);
        Assert.Empty(f.Issued);
        h.Hit(f.Px(cell), out _);
        Assert.Equal(Command.Buy, Assert.Single(f.Issued).Type);
        Assert.Equal(first.Index, f.Issued[0].A);
        Assert.Equal("Buy " + first.Id, h.Shop.ShopEvent);
        Assert.Equal("Bought", h.Shop.Note);
        Assert.Equal(first, f.W.Inv[f.Me]![0]!.Def);
        // Broke now: the next try is refused with a note and issues nothing.
        f.W.Gold[f.Me] = 0;
        h.Hit(f.Px(cell), out _);
        // Still one command: the shop refuses by itself, before anything reaches the world.
        Assert.Single(f.Issued);
        Assert.Equal("Not enough gold", h.Shop.Note);
    }

    [Fact]
    public void Inventory_slot_selects_for_sale_and_the_action_button_sells_it()
    {
        var f = new HudFixture();
        MatchHud h = f.Hud;
        h.ShopOpen = true;
        Items.Of(f.W, f.Me);
        Items.Give(f.W, f.Me, f.Item("boots"));
        Items.Give(f.W, f.Me, f.Item("blade"));
        // Inventory cells are 144 units apart, so this is slot 1, the blade. Selecting from the
        // inventory sets SelectionSlot, which makes the action button sell instead of buy.
        h.Hit(f.Px(new Vector2(100 + 144, 984 + 60)), out _);
        Assert.Equal((f.Item("blade"), 1), (h.Shop.Selection, h.Shop.SelectionSlot));
        int gold = f.W.Gold[f.Me];
        var act = new Vector2(0.6f * h.P.DesignWidth + 60, 990);
        h.Hit(f.Px(act), out _);
        Assert.Equal((Command.Sell, 1), (Assert.Single(f.Issued).Type, f.Issued[0].A));
        // The sold slot is left empty; later items are not moved up.
        Assert.Null(f.W.Inv[f.Me]![1]);
        Assert.True(f.W.Gold[f.Me] > gold);
        Assert.Equal(("Sell blade", "Sold", -1), (h.Shop.ShopEvent, h.Shop.Note, h.Shop.SelectionSlot));
        // The selection now counts as the catalogue's: the same button buys it back.
        h.Hit(f.Px(act), out _);
        Assert.Equal(Command.Buy, f.Issued[^1].Type);
    }

    [Fact]
    public void At_most_forty_items_show_and_take_taps()
    {
        var f = new HudFixture();
        MatchHud h = f.Hud;
        h.ShopOpen = true;
        // A separate copy, because AddRange changes the item list in place and would otherwise
        // leak 45 items into other tests.
        GameData many = Vantor.Content.GameContent.Load();
        many.Items.AddRange(Enumerable.Range(0, 45).Select(i => new ItemDef { Id = "x" + i.ToString("00"), Cost = 1, Category = 4, Index = 1000 + i }));
        f.W.Data = many;
        var list = h.Shop.List(4);
        Assert.True(list.Count > 40);
        h.Hit(f.Px(new Vector2(30 + 206 * 4 + 10, 20)), out _);
        float cw = (0.6f * h.P.DesignWidth - 30) / 8;
        // Item 40 would sit in row 5, column 0.
        h.Hit(f.Px(new Vector2(30 + 0.5f * cw, 106 + 156 * 5 + 60)), out _);
        Assert.Null(h.Shop.Selection);
        // Last visible cell: index 39 is row 4, column 7, since 4 * 8 + 7 = 39.
        h.Hit(f.Px(new Vector2(30 + 7.5f * cw, 106 + 156 * 4 + 60)), out _);
        Assert.Same(list[39], h.Shop.Selection);
    }

    /// <summary>
    /// A maximum of 0 must not divide by zero, so the divisor is 1 there. An overfull bar is
    /// clamped: 5 of 2 is 2.5, drawn as the full 100 units.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 1, 1)]
    [InlineData(5, 2, 2)]
    [InlineData(7, 7, 7)]
    public void A_bar_divides_by_one_below_two(int value, int max, int divisor)
    {
        var f = new HudFixture();
        var layer = f.Hud.P.L;
        layer.Begin();
        f.Hud.Bar(new Rect(0, 0, 100, 10), value, max, Vector4.One, 0);
        layer.End();
        float expected = 100 * Math.Clamp(value / (float)divisor, 0, 1);
        // Slot 0 is the bar's background and slot 1 its fill. An empty bar issues no fill, so its
        // text moves up into slot 1.
        if (expected > 0) Assert.Equal(expected, layer[1].Shape.Size.X, 3);
        else Assert.True(layer[1].TextOn);
    }
}

public sealed class HudFrameTests
{
    private static long Allocated(Action frame)
    {
        // Least of a few windows, so a background compile or a timer cannot count against the frame.
        long least = long.MaxValue;
        for (int k = 0; k < 5; k++)
        {
            // The counter covers this thread only, so allocations on other threads do not count.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            frame();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - a0);
        }
        return least;
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    public void A_warm_frame_of_an_unchanged_hud_allocates_nothing_and_rewrites_nothing(bool shop, bool score, bool info)
    {
        var f = new HudFixture();
        MatchHud h = f.Hud;
        f.W.SkillPoints[f.Me] = 2;
        Items.Of(f.W, f.Me);
        Items.Give(f.W, f.Me, f.Item("boots"));
        h.ShopOpen = shop; h.ScoreOpen = score; h.InfoOpen = info;
        // Selecting an owned item brings the shop's details for it into the measured frame.
        if (shop) h.Shop.Select(f.Item("boots"), 0);
        void Frame()
        {
            h.P.L.Begin(); h.P.Top.Begin();
            h.Draw();
            h.DrawOverlay();
            h.P.L.End(); h.P.Top.End();
        }
        // Warm-up: the first frames may compile code, build texts and fill slots, which is not
        // what is measured.
        for (int k = 0; k < 12; k++) Frame();
        // The delegate for Frame is created here, before the first window opens, so it is not
        // counted.
        Assert.Equal(0, Allocated(Frame));
        int writes = 0;
        // Sums the write counters of shapes and texts. The world is not stepped between frames, so
        // one more frame must leave the sum unchanged.
        for (int i = 0; i < h.P.L.SlotCount; i++) writes += h.P.L[i].Shape.Writes + h.P.L[i].Text.Writes;
        Frame();
        int after = 0;
        for (int i = 0; i < h.P.L.SlotCount; i++) after += h.P.L[i].Shape.Writes + h.P.L[i].Text.Writes;
        Assert.Equal(writes, after);
    }
}

public sealed class MinimapTests
{
    /// <summary>
    /// The two cases sit on either side of the switch: up to 100 cells the map is 260 wide with
    /// creep dots of radius 3, at 101 it is 300 wide with radius 2.
    /// </summary>
    [Theory]
    [InlineData(100, 260, 3)]
    [InlineData(101, 300, 2)]
    public void Minimap_width_and_creep_dots_follow_the_map_width(int cells, float width, float dot)
    {
        var w = new World(new MapGrid(cells, 50, 64), 1);
        GameData data = HudFixture.Data;
        UnitDef hero = data.Heroes[0];
        UnitDef creep = data.Units["creep_melee"];
        int me = w.Spawn(hero, 0, 1000, 1000);
        int c = w.Spawn(creep, 0, 2000, 1500);
        // A unit on the map's very corner still draws its dot wholly inside the minimap.
        w.Spawn(creep, 0, cells * 64 - 1, 50 * 64 - 1);
        var mini = new Vantor.Client.Engine.Texture(cells, 50);
        var h = new MatchHud(new Painter(new UiLayer("UiHud", 1), new UiLayer("UiTop", 2)), new MatchSeat { W = w, Me = me })
        {
            MiniTexture = mini,
        };
        h.P.L.Begin(); h.P.Top.Begin();
        h.Draw();
        h.P.L.End(); h.P.Top.End();
        // Slot 0 is the frame, 4 units wider than the picture on either side. Slot 1 is the
        // picture itself.
        Assert.Equal(width + 8, h.P.L[0].ShapeRect.W);
        Assert.Same(mini, h.P.L[1].Shape.Tex);
        // Dots follow the picture on the same layer in unit order, so panels drawn later cover them.
        Assert.Equal(0, h.P.Top.Issued);
        Rect map = h.P.L[1].ShapeRect;
        // Slots 2 to 4 are the hero, the creep and the corner creep, in the order they were
        // spawned.
        var dots = Enumerable.Range(2, 3).Select(i => h.P.L[i].ShapeRect).ToList();
        Assert.Equal(14, dots[0].W);
        Assert.Equal(2 * dot, dots[1].W);
        foreach (Rect d in dots)
            Assert.True(d.X >= map.X && d.Y >= map.Y && d.X + d.W <= map.X + map.W + 0.01f && d.Y + d.H <= map.Y + map.H + 0.01f, d.ToString());
        // The creep sits at its share of the map: x 2000 of cells × 64 units.
        float fx = 2000f / (cells * 64);
        // 16 is the picture's left edge. With 100 cells the share is 2000 / 6400 = 0.3125, so the
        // dot sits at 16 + 81.25 = 97.25.
        Assert.Equal(16 + width * fx, dots[1].Center.X, 2);
        Assert.True(c > me);
        // Seen from the other side the map is turned half round, and a press on it names the same map point.
        h.Flip = true;
        h.P.L.Begin(); h.P.Top.Begin();
        h.Draw();
        h.P.L.End(); h.P.Top.End();
        // Turned round, the same creep is at 16 + 260 * 0.6875 = 194.75 on the 100-cell map.
        Assert.Equal(16 + width * (1 - fx), h.P.L[3].ShapeRect.Center.X, 2);
        Assert.Equal(180, h.P.L[1].ShapeRot);
        Vector2 press = h.P.L[3].ShapeRect.Center;
        Assert.Equal(HudAction.Minimap, h.Hit(press, out _));
        Assert.True(h.MiniPoint(press, out float px, out _));
        // MiniPoint undoes the flip and returns a share of the map, so the press gives the creep's
        // original 0.3125.
        Assert.Equal(fx, px, 3);
        Assert.False(h.MiniPoint(new Vector2(width + 200, 40), out _, out _));
    }
}

public sealed class HudWorldTests
{
    [Fact]
    public void Drawing_the_hud_and_syncing_the_view_leave_the_match_as_it_would_be_unwatched()
    {
        GameData data = HudFixture.Data;
        // Both duels use the same seed and heroes, so any later difference must come from drawing
        // or syncing.
        var watched = new Duel(data, 9, "aldren", "sylra");
        var plain = new Duel(data, 9, "aldren", "sylra");
        var f = new HudFixture();
        // The seat is pointed at the watched match before the first draw; the fixture's own world
        // is not used.
        f.Hud.Seat.W = watched.World;
        f.Hud.Seat.Me = watched.Player;
        double now = 0;
        var view = new WorldView(watched.World, () => now);
        MatchHud h = f.Hud;
        for (int t = 0; t < Fix.TicksPerSecond * 20; t++)
        {
            // Captured before the step, so that Sync at 0.5 has the states on both sides of the
            // tick to blend.
            view.CapturePrevious();
            watched.World.StepTick();
            plain.World.StepTick();
            now += GameMain.TickDt;
            view.Sync(0.5f, GameMain.TickDt);
            // Cycles through no panel, shop, scoreboard and info, so drawing each of them is
            // covered while the match runs.
            h.ShopOpen = t % 4 == 1;
            h.ScoreOpen = t % 4 == 2;
            h.InfoOpen = t % 4 == 3;
            h.P.L.Begin();
            h.P.Top.Begin();
            h.Draw();
            h.DrawOverlay();
            h.P.L.End();
            h.P.Top.End();
            // Compared on every tick, so a failure stops at the first tick where the two matches
            // part.
            Assert.Equal(plain.World.Hash(), watched.World.Hash());
        }
    }
}

public sealed class AbilityFactsTests
{
    /// <summary>
    /// Rank 0 lists all ranks, joined by slashes, but a value equal at all of them is written once.
    /// Rank 3 picks the third. The order is the formatter's own: bash declares cooldown before
    /// mana, yet mana is printed first. The cone's damage_ranged does not appear.
    /// </summary>
    [Theory]
    [InlineData("bash", 0, "Damage 84/126/168/210/252   Stun 1/1.2/1.4/1.6/1.8 s   Mana 90/95/100/105/110   Cooldown 12/11/10/9/8 s   Cast range 150")]
    [InlineData("bash", 3, "Damage 168   Stun 1.4 s   Mana 100   Cooldown 10 s   Cast range 150")]
    [InlineData("sylra_quickdraw", 0, "Multishot chance 15%/20%/25%/30%/35%")]
    [InlineData("cone", 1, "Damage 65   Radius 700   Angle 50   Mana 80   Cooldown 10 s")]
    public void Numbers_come_from_the_values_per_rank_in_a_players_order(string id, int rank, string want)
    {
        var loc = new Loc();
        loc.Set(Loc.En);
        // The test's own abilities win over shipped ones with the same id.
        AbilityDef def = Own.Abilities.TryGetValue(id, out AbilityDef? a) ? a : HudFixture.Data.Abilities[id];
        Assert.Equal(want, new AbilityFacts(loc).Of(def, rank));
    }

    /// <summary>Abilities of this test's own, so that balancing the shipped kits leaves the expected lines alone.</summary>
    private static readonly GameData Own = OwnAbilities();

    private static GameData OwnAbilities()
    {
        var d = new GameData();
        // Only abilities are supplied; the other content lists are empty.
        ContentLoader.Load(d, "[]", """
            [{"id": "cone", "slot": 1, "targeting": 4, "values": {"damage": [65, 102, 139, 176, 214],
              "radius": [700, 700, 700, 700, 700], "angle": [50, 50, 50, 50, 50], "cooldown": [10, 9, 8, 7, 6],
              "mana": [80, 90, 100, 110, 120], "damage_ranged": [70, 107, 144, 181, 218]}},
             {"id": "bash", "slot": 1, "targeting": 2, "values": {"damage": [84, 126, 168, 210, 252],
              "stun": [1, 1.2, 1.4, 1.6, 1.8], "cooldown": [12, 11, 10, 9, 8], "mana": [90, 95, 100, 105, 110],
              "cast_range": [150, 150, 150, 150, 150]}}]
            """, "[]");
        return d;
    }

    [Fact]
    public void Every_value_of_the_shipped_abilities_reads_as_a_word_in_both_languages()
    {
        var loc = new Loc();
        loc.Set(Loc.En);
        var unnamed = HudFixture.Data.Abilities.Values
            .SelectMany(a => a.ValueNames.Select(Names.Of))
            .Where(k => !k.EndsWith("_melee", StringComparison.Ordinal) && !k.EndsWith("_ranged", StringComparison.Ordinal))
            .Where(k => !AbilityFacts.Knows(k))
            .Distinct().Order().ToList();
        Assert.Empty(unnamed);
        string text = new AbilityFacts(loc).Of(HudFixture.Data.Abilities["aldren_duel"]);
        Assert.Contains("Damage on a win 10/14/18", text);
        Assert.DoesNotContain("Win damage", text);
    }

    [Fact]
    public void A_known_text_is_handed_back_without_making_it_again()
    {
        var facts = new AbilityFacts(new Loc());
        AbilityDef a = HudFixture.Data.Abilities["aldren_shield_bash"];
        // The first call builds the text outside the measured window; later calls must return the
        // same string object.
        string first = facts.Of(a, 2);
        // On a loaded machine the runtime can count a stray allocation of its own into the window once; a look-up
        // that allocates shows on every try.
        long least = long.MaxValue;
        for (int k = 0; k < 3; k++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            string again = facts.Of(a, 2);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Same(first, again);
        }
        Assert.Equal(0, least);
    }

    /// <summary>
    /// Values are in millionths: 1_250_000 reads as 1.25. As a percentage 250_000 is 0.25, so 25%.
    /// </summary>
    [Theory]
    [InlineData(12_000_000, false, "12")]
    [InlineData(1_250_000, false, "1.25")]
    [InlineData(250_000, true, "25%")]
    [InlineData(-3_000_000, false, "-3")]
    public void Values_read_as_whole_numbers_decimals_or_percentages(long fx, bool percent, string want)
        => Assert.Equal(want, AbilityFacts.Number(fx, percent));
}

public sealed class PauseMenuTests
{
    [Fact]
    public void Leaving_asks_once_more_and_staying_goes_back_to_the_menu()
    {
        var f = new HudFixture(1024, 768);
        PauseMenu m = f.Hud.Pause;
        // Goes through the menu's own conversion with FullWidth, not the fixture's Px, so that
        // taps land on the buttons on this 4:3 screen.
        Vector2 Px(Rect r) => m.P.Pixel(r.Center, Painter.FullWidth);
        Assert.Equal(PauseAction.Resume, m.Tap(Px(m.Button(0))));
        Assert.Equal(PauseAction.Settings, m.Tap(Px(m.Button(1))));
        // The first tap on leave only switches the menu to its question. The same places then
        // change meaning: button 1 means stay, and button 0, which was resume, confirms leaving.
        Assert.Equal(PauseAction.None, m.Tap(Px(m.Button(2))));
        Assert.True(m.Confirming);
        Assert.Equal(PauseAction.None, m.Tap(Px(m.Button(1))));
        Assert.False(m.Confirming);
        m.Tap(Px(m.Button(2)));
        Assert.Equal(PauseAction.Leave, m.Tap(Px(m.Button(0))));
    }
}
