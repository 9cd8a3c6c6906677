/*
 * Checks the menu screens by tapping them as a player would and comparing the returned action,
 * selection or screen, and checks some draws by reading back the text slots of the UI layer.
 * MenuTests.Make builds a measured painter with a MenuFlow on top, and the other test classes here
 * take their screens from it. Button rectangles are in design units while taps are in screen
 * pixels, so tests at other sizes multiply by the painter's scale; at the default 1920x1080 they
 * pass design points unchanged. The hero pool is one static object shared by these tests, while
 * flows and drafts are built anew for each case.
 */
using System.Numerics;
using Vantor.Client.Controls;
using Vantor.Client.Menus;
using Vantor.Client.Text;
using Vantor.Client.Ui;
using Vantor.Scenarios;
using Vantor.Sim;

namespace Vantor.Client.Tests;

public sealed class MenuTests
{
    /// <summary>The shipped content with made-up heroes added up to a full pool of 16.</summary>
    public static readonly GameData Pool = MakePool();

    /// <summary>
    /// Tops the loaded content up by index, so the shipped heroes keep their places at the front
    /// and made-up ones fill the rest. The made-up heroes get a name and a primary attribute but no
    /// abilities here, so a test that reads HeroAbilities has to use a low index such as 0.
    /// </summary>
    private static GameData MakePool()
    {
        GameData d = Vantor.Content.GameContent.Load();
        // Starting at the current count means content that already has 16 heroes or more is left
        // as it is. The index goes into the id, which keeps the added ids distinct, and i % 3
        // spreads the three primary attributes over them.
        for (int i = d.Heroes.Count; i < 16; i++)
            d.Heroes.Add(new UnitDef { Id = "x" + i, Name = "Tướng " + i, Kind = UnitDef.Hero, Primary = (byte)(i % 3) });
        return d;
    }

    /// <summary>
    /// Builds a fresh painter and flow for each call, so flags such as RejoinOffer set by one test
    /// cannot reach another. Without a loc argument a new default Loc is used.
    /// </summary>
    public static MenuFlow Make(int sw = 1920, int sh = 1080, Loc? loc = null)
    {
        var p = new Painter(new UiLayer("UiHud", 1), new UiLayer("UiTop", 2)) { Data = Pool, ScreenW = sw, ScreenH = sh, Loc = loc ?? new Loc() };
        // Measure has to follow the screen size, because the scale and the layout that the tests
        // read are worked out from ScreenW and ScreenH.
        p.Measure();
        return new MenuFlow(p);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void Menu_taps_give_the_actions_of_their_buttons(int sw, int sh)
    {
        MainMenu h = Make(sw, sh).Main;
        float s = h.P.Scale;
        // The last three cases expect None: the rejoin and update buttons do nothing until there
        // is something to rejoin or a newer build, and the point near the bottom left lies on no
        // button.
        var cases = new (Rect R, MenuAction Action)[]
        {
            (h.ModeButton(0), MenuAction.Draft), (h.ModeButton(1), MenuAction.QuickMatch), (h.ModeButton(2), MenuAction.Duel),
            (h.OnlineButton, MenuAction.Online), (h.SettingsButton, MenuAction.Settings), (h.QuitButton, MenuAction.Quit),
            (MainMenu.LangButton, MenuAction.Language), (MainMenu.SoundButton, MenuAction.Sound), (MainMenu.VolumeButton, MenuAction.Volume),
            (MainMenu.ServerButton, MenuAction.Server),
            (MainMenu.FriendsButton, MenuAction.Friends),
            (h.RejoinButton, MenuAction.None), (h.MenuUpdateButton, MenuAction.None), (new Rect(5, 1000, 1, 1), MenuAction.None),
        };
        foreach (var (r, action) in cases) Assert.Equal(action, h.Tap(r.Center * s));
        // Set only after the loop, which needs both offers absent. The same two rectangles that
        // answered None before must now answer with their actions.
        h.RejoinOffer = true;
        h.P.NewerBuild = "7";
        Assert.Equal(MenuAction.Rejoin, h.Tap(h.RejoinButton.Center * s));
        Assert.Equal(MenuAction.Update, h.Tap(h.MenuUpdateButton.Center * s));
        // Left and top edges belong to a button, the right edge does not.
        Rect b = h.ModeButton(1);
        Assert.Equal(MenuAction.QuickMatch, h.Tap(new Vector2(b.X, b.Y) * s));
        // The 5 units down keep the point inside the button's height, so the right edge alone
        // decides. The check rules out QuickMatch but leaves open what else may answer there.
        Assert.NotEqual(MenuAction.QuickMatch, h.Tap(new Vector2(b.X + b.W, b.Y + 5) * s));
    }

    /// <summary>
    /// The picker answers with one string for three outcomes: an empty string for back, null for a
    /// tap on nothing, and the hero id for a card. A caller must therefore test for null and empty
    /// separately.
    /// </summary>
    [Fact]
    public void Picker_tells_back_from_nothing()
    {
        PickerScreen h = Make().Picker;
        Assert.Equal("", h.Tap(Painter.BackButton.Center));
        Assert.Null(h.Tap(new Vector2(5, 1075)));
        // The tap lands 87 units below the card's centre, so the lower part of a card has to count
        // as well as its middle.
        Assert.Equal(Pool.Heroes[8].Id, h.Tap(PickerScreen.Center(h.P.DesignWidth, 8) + new Vector2(0, 87)));
    }

    /// <summary>
    /// ShortName keeps what stands before the first \" · \", so \"Rook · the Tall\" becomes
    /// \"Rook\". AttrText joins the primary attribute with the attack type, and the projectile
    /// speed of 900 is what makes this unit ranged.
    /// </summary>
    [Fact]
    public void Short_name_cuts_at_the_separator_and_follows_the_language()
    {
        var loc = new Loc("""{ "hero:x": ["Rook · the Tall", ""] }""", null, "en");
        Painter h = Make(loc: loc).Main.P;
        var d = new UnitDef { Id = "x", Name = "Rook · Cao", Kind = UnitDef.Hero, ProjectileSpeed = 900, Primary = UnitDef.Agi };
        Assert.Equal("Rook", h.ShortName(d));
        Assert.Equal("Agility · ranged", h.AttrText(d));
        // The language is switched on the Loc the painter already holds, so the next AttrText call
        // has to look its words up again and not return a text kept from before.
        loc.Set(Loc.Vi);
        Assert.Equal("Nhanh nhẹn · đánh xa", h.AttrText(d));
        d.Name = " · Cao";
        // A separator at position 0 would leave an empty short name, so the name comes back whole.
        // The unit has the id y, for which the Loc above holds no entry, so its own Name is used.
        Assert.Equal(" · Cao", h.ShortName(new UnitDef { Id = "y", Name = " · Cao", Kind = UnitDef.Hero }));
    }

    /// <summary>
    /// Glyphs have to be ready in the pixel sizes that are really drawn. At a height of 720 a
    /// design size of 18 becomes 18 * 720 / 1080 = 12, and the client labels add 720 / 24 = 30 and
    /// 720 / 12 = 60.
    /// </summary>
    [Fact]
    public void Warm_up_covers_every_design_size_and_the_client_label_sizes()
    {
        var h = new FontWarmup(Make(1280, 720).Main.P, null);
        List<int> sizes = h.Sizes();
        foreach (int d in FontWarmup.DesignSizes) Assert.Contains(Painter.Round(d * 720 / 1080f), sizes);
        Assert.Contains(720 / 24, sizes);
        Assert.Contains(720 / 12, sizes);
        string text = h.Text(h.ContentText(HudFixture.Data));
        // Checks accented Vietnamese letters in both cases, and the next line an English interface
        // sentence, so the warm-up text has to span both languages.
        foreach (char c in "ỹĐẫơưÝ") Assert.Contains(c, text);
        Assert.Contains("Tap a hero to ban", text);
    }
}

public sealed class DraftScreenTests
{
    /// <summary>
    /// A new draft starts in the ban phase, which the ban tests below rely on; tests of later
    /// phases call Enter first.
    /// </summary>
    private static (DraftScreen Screen, Draft Draft) Make() => (MenuTests.Make().Draft, new Draft(MenuTests.Pool, 5));

    /// <summary>
    /// Banning takes two taps: one on a card to select it, one on the act button to confirm. The
    /// confirmed ban clears the selection, and from then on a card tap must leave it null. Tap
    /// returns false here because the player has not asked to leave.
    /// </summary>
    [Fact]
    public void Ban_phase_selects_bans_and_then_ignores_hero_taps()
    {
        var (h, d) = Make();
        Assert.False(h.Tap(h.Card(2), d));
        Assert.Equal(d.Heroes[2], h.Selection);
        h.Tap(h.ActButton.Center, d);
        Assert.Equal([d.Heroes[2]], d.Bans);
        Assert.True(d.PlayerBanned);
        Assert.Null(h.Selection);
        h.Tap(h.Card(3), d);
        Assert.Null(h.Selection);
    }

    [Fact]
    public void A_banned_hero_cannot_be_selected_and_skip_uses_up_the_ban()
    {
        var (h, d) = Make();
        // Bans and BanTeam run in parallel, one team for each banned hero, so a ban written by
        // hand needs an entry in both.
        d.Bans.Add(d.Heroes[4]);
        d.BanTeam.Add(1);
        h.Tap(h.Card(4), d);
        Assert.Null(h.Selection);
        h.Tap(h.SkipButton.Center, d);
        Assert.True(d.PlayerBanned);
        // Skipping marks the player's ban as used without adding a hero, so the ban entered above
        // stays the only one.
        Assert.Single(d.Bans);
    }

    /// <summary>
    /// The ability strip belongs to the selected hero, so a card has to be tapped before SkillAt
    /// leads anywhere. While the popup is open it takes the tap, even one on the back button: the
    /// first back tap returns false and keeps the selection, and only the second returns true and
    /// clears it.
    /// </summary>
    [Fact]
    public void Popup_opens_from_the_ability_strip_and_any_tap_only_closes_it()
    {
        var (h, d) = Make();
        h.Tap(h.Card(0), d);
        h.Tap(h.SkillAt(1), d);
        Assert.Same(MenuTests.Pool.HeroAbilities[d.Heroes[0]][1], h.Popup);
        Assert.False(h.Tap(Painter.BackButton.Center, d));
        Assert.Null(h.Popup);
        Assert.Equal(d.Heroes[0], h.Selection);
        Assert.True(h.Tap(Painter.BackButton.Center, d));
        Assert.Null(h.Selection);
    }

    [Fact]
    public void Pick_phase_selects_through_the_draft_and_locks()
    {
        var (h, d) = Make();
        // Jumps straight over the ban phase. In the pick phase the choice is also stored in the
        // draft as Mine, and the act button locks it in.
        d.Enter(Draft.Pick, Draft.PickSeconds);
        h.Tap(h.Card(6), d);
        Assert.Equal((d.Heroes[6], d.Heroes[6]), (h.Selection, d.Mine));
        h.Tap(h.ActButton.Center, d);
        Assert.True(d.PlayerLocked);
    }

    /// <summary>
    /// The seconds shown are rounded up from ticks at 30 per second: 150 / 30 is exactly 5 and red,
    /// while 151 / 30 is a little over 5, shows as 6 and stays gold.
    /// </summary>
    [Theory]
    [InlineData(150, "5", true)]
    [InlineData(151, "6", false)]
    public void Timer_turns_red_at_five_seconds(int ticks, string shown, bool red)
    {
        var (h, d) = Make();
        d.TicksLeft = ticks;
        h.P.L.Begin();
        h.Draw(d);
        h.P.L.End();
        // Looks through the slots issued by this draw. The font size of 44 tells the timer from
        // any other text that happens to read the same number.
        UiLayer.Slot timer = Enumerable.Range(0, h.P.L.Issued).Select(i => h.P.L[i]).First(s => s.TextOn && s.Text.Text == shown && s.Text.FontPx == 44);
        Assert.Equal(red ? Painter.Red : Painter.Gold, timer.TextCol);
    }

    [Fact]
    public void Enemy_picks_stay_hidden_until_the_preparation()
    {
        var (h, d) = Make();
        d.Enter(Draft.Pick, Draft.PickSeconds);
        d.Picks[1][0] = d.Heroes[9];
        string name = h.P.ShortName(MenuTests.Pool.Heroes[9]);
        // Redraws on each call, because the slots only show the state at the time of the last
        // draw. The size of 18 picks out the name in one place of the screen, so the same name
        // drawn in another size does not count.
        bool Shown()
        {
            h.P.L.Begin();
            h.Draw(d);
            h.P.L.End();
            return Enumerable.Range(0, h.P.L.Issued).Any(i => h.P.L[i].TextOn && h.P.L[i].Text.Text == name && h.P.L[i].Text.FontPx == 18);
        }
        Assert.False(Shown());
        d.Enter(Draft.Prep, Draft.PrepSeconds);
        Assert.True(Shown());
    }

    /// <summary>
    /// Drawing runs each frame, so a screen that has warmed up must not feed the garbage collector.
    /// The selected card, the rejoin offer and the newer build are set beforehand so that the
    /// optional parts are measured too.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Warm_screens_allocate_nothing(int screen)
    {
        MenuFlow m = MenuTests.Make();
        var d = new Draft(MenuTests.Pool, 5);
        m.Draft.Tap(m.Draft.Card(0), d);
        m.Main.RejoinOffer = true;
        m.Main.P.NewerBuild = "9";
        string title = "5v5 — CHỌN TƯỚNG";
        UiLayer l = m.Main.P.L;
        void Frame()
        {
            l.Begin();
            switch (screen)
            {
                case 0: m.Main.Draw(); break;
                case 1: m.Picker.Draw(title); break;
                case 2: m.Draft.Draw(d); break;
                default: m.Waiting.Draw(title); break;
            }
            l.End();
        }
        // The first frames may allocate while texts and slots are set up, so they run before the
        // measuring starts.
        for (int k = 0; k < 5; k++) Frame();
        // The smallest of five measurements is compared, so a single stray allocation does not
        // fail the test, while one that happens in each frame still shows up.
        long least = long.MaxValue;
        for (int k = 0; k < 5; k++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - a0);
        }
        Assert.Equal(0, least);
    }
}

public sealed class SettingsScreenTests
{
    [Fact]
    public void A_row_steps_forward_on_a_tap_and_back_on_its_left_arrow_and_a_waiting_action_takes_the_next_key()
    {
        MenuFlow m = MenuTests.Make(1024, 768);
        SettingsScreen s = m.Settings;
        int value = 0;
        // The row reads its text through the getter and changes through the step, which receives
        // +1 or -1. Two taps on the label and one on the left arrow give 1 + 1 - 1 = 1.
        s.Rows = [new SettingRow("Ngôn ngữ", () => value.ToString(), d => value += d)];
        // One distinct code per key, from 500 up, so the 42 pressed later is free and causes no
        // swap.
        s.Keys = new KeyBindings(Enumerable.Range(0, (int)Key.Count).Select(i => 500 + i).ToArray());
        // On 4:3 the screen is scaled to its width and centred from top to bottom.
        s.P.Measure(Painter.FullWidth);
        // Design turns pixels into design units, so pixel zero comes out negative when there is an
        // empty band above the content. Negating and scaling it gives the height of that band, and
        // Px adds it back to turn a design point into a tap.
        float scale = s.P.Scale, top = -s.P.Design(Vector2.Zero, Painter.FullWidth).Y * scale;
        Assert.True(top > 0);
        Vector2 Px(Vector2 design) => design * scale + new Vector2(0, top);
        Vector2 label = new(s.RowRect(0).X + 100, s.RowRect(0).Center.Y);
        s.Tap(Px(label));
        s.Tap(Px(label));
        s.Tap(Px(s.Arrow(0, -1).Center));
        Assert.Equal(1, value);
        s.Tap(Px(SettingsScreen.Tab(1).Center));
        Assert.Equal(1, s.Page);
        s.Tap(Px(s.KeyRect(1).Center));
        Assert.Equal(KeyBindings.Rebindable[1], s.Waiting);
        // The first key is taken, bound and ends the waiting; the next one returns false, so it is
        // free for other uses.
        Assert.True(s.KeyPressed(42));
        Assert.Equal(42, s.Keys[KeyBindings.Rebindable[1]]);
        Assert.Null(s.Waiting);
        Assert.False(s.KeyPressed(43));
    }
}

public sealed class MenuFlowTests
{
    public enum Press { None, BackKey, BackButton, Hero, ModeQuick, ModeDuel, Online, Settings, Bench, Log }

    /// <summary>
    /// Turns a named press into the arguments of MenuFlow.Frame. The points are design units passed
    /// as pixels, which holds only because these tests use the default screen size.
    /// </summary>
    private static (bool Tap, Vector2 At, bool Back) Input(MenuFlow m, Press press) => press switch
    {
        Press.BackKey => (false, default, true),
        Press.BackButton => (true, Painter.BackButton.Center, false),
        Press.Hero => (true, PickerScreen.Center(m.Main.P.DesignWidth, 2), false),
        Press.ModeQuick => (true, m.Main.ModeButton(1).Center, false),
        Press.ModeDuel => (true, m.Main.ModeButton(2).Center, false),
        Press.Online => (true, m.Main.OnlineButton.Center, false),
        Press.Settings => (true, m.Main.SettingsButton.Center, false),
        Press.Bench => (true, m.Settings.BenchButton.Center, false),
        Press.Log => (true, m.Settings.LogButton.Center, false),
        _ => (false, default, false),
    };

    /// <summary>
    /// Each row gives the starting screen, the input, whether a draft or wait is running, and the
    /// expected screen and action. The rows with running false show that Draft and Waiting fall
    /// back to Main without an action once their data is null, while leaving them by hand reports
    /// LeaveDraft or LeaveWaiting.
    /// </summary>
    [Theory]
    [InlineData(MenuScreen.Main, Press.ModeQuick, true, MenuScreen.Picker, MenuAction.QuickMatch)]
    [InlineData(MenuScreen.Main, Press.BackKey, true, MenuScreen.Main, MenuAction.None)]
    [InlineData(MenuScreen.Main, Press.Settings, true, MenuScreen.Settings, MenuAction.Settings)]
    [InlineData(MenuScreen.Settings, Press.BackKey, true, MenuScreen.Main, MenuAction.None)]
    [InlineData(MenuScreen.Settings, Press.BackButton, true, MenuScreen.Main, MenuAction.None)]
    [InlineData(MenuScreen.Settings, Press.Bench, true, MenuScreen.Main, MenuAction.Benchmark)]
    [InlineData(MenuScreen.Settings, Press.Log, true, MenuScreen.Settings, MenuAction.SendLog)]
    [InlineData(MenuScreen.Picker, Press.BackKey, true, MenuScreen.Main, MenuAction.None)]
    [InlineData(MenuScreen.Picker, Press.BackButton, true, MenuScreen.Main, MenuAction.None)]
    [InlineData(MenuScreen.Picker, Press.Hero, true, MenuScreen.Main, MenuAction.Play)]
    [InlineData(MenuScreen.Picker, Press.None, true, MenuScreen.Picker, MenuAction.None)]
    [InlineData(MenuScreen.Draft, Press.BackKey, true, MenuScreen.Main, MenuAction.LeaveDraft)]
    [InlineData(MenuScreen.Draft, Press.BackButton, true, MenuScreen.Main, MenuAction.LeaveDraft)]
    [InlineData(MenuScreen.Draft, Press.Hero, true, MenuScreen.Draft, MenuAction.None)]
    [InlineData(MenuScreen.Draft, Press.None, false, MenuScreen.Main, MenuAction.None)]
    [InlineData(MenuScreen.Waiting, Press.BackButton, true, MenuScreen.Main, MenuAction.LeaveWaiting)]
    [InlineData(MenuScreen.Waiting, Press.BackKey, true, MenuScreen.Main, MenuAction.LeaveWaiting)]
    [InlineData(MenuScreen.Waiting, Press.None, true, MenuScreen.Waiting, MenuAction.None)]
    [InlineData(MenuScreen.Waiting, Press.None, false, MenuScreen.Main, MenuAction.None)]
    public void Taps_and_the_back_key_move_between_the_screens(MenuScreen from, Press press, bool running, MenuScreen to, MenuAction action)
    {
        MenuFlow m = MenuTests.Make();
        m.Show(from);
        Draft? draft = running ? new Draft(MenuTests.Pool, 5) : null;
        string? wait = running ? "…" : null;
        var (tap, at, back) = Input(m, press);
        m.Main.P.L.Begin();
        m.Main.P.Top.Begin();
        Assert.Equal(action, m.Frame(tap, at, back, draft, wait));
        Assert.Equal(to, m.Screen);
        // The action carries no hero, so the id chosen in the picker is read from the flow. Index
        // 2 matches the card that Input taps.
        if (action == MenuAction.Play) Assert.Equal(MenuTests.Pool.Heroes[2].Id, m.Hero);
    }

    [Theory]
    [InlineData(Press.ModeQuick, PickFor.Match5)]
    [InlineData(Press.ModeDuel, PickFor.Duel)]
    [InlineData(Press.Online, PickFor.Online)]
    public void Each_way_to_play_opens_the_picker_for_itself(Press press, PickFor pick)
    {
        MenuFlow m = MenuTests.Make();
        var (tap, at, back) = Input(m, press);
        m.Frame(tap, at, back, null, null);
        Assert.Equal((MenuScreen.Picker, pick), (m.Screen, m.Picking));
        // Choosing a hero must not reset Picking, since it still has to tell which way to play the
        // choice was for.
        m.Frame(true, PickerScreen.Center(m.Main.P.DesignWidth, 2), false, null, null);
        Assert.Equal(pick, m.Picking);
    }
}
