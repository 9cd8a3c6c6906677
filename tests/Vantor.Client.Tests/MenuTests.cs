using System.Numerics;
using Vantor.Client.Text;
using Vantor.Client.Ui;
using Vantor.Scenarios;
using Vantor.Sim;

namespace Vantor.Client.Tests;

[Collection("Loc")]
public sealed class MenuTests
{
    /// <summary>The shipped content with made-up heroes added up to a full pool of 16.</summary>
    public static readonly GameData Pool = MakePool();

    private static GameData MakePool()
    {
        GameData d = Vantor.Content.GameContent.Load();
        for (int i = d.Heroes.Count; i < 16; i++)
            d.Heroes.Add(new UnitDef { Id = "x" + i, Name = "Tướng " + i, Kind = UnitDef.Hero, Primary = (byte)(i % 3) });
        return d;
    }

    private static Hud Make(int sw = 1920, int sh = 1080)
    {
        var h = new Hud(new UiLayer("UiHud", 1), new UiLayer("UiTop", 2)) { Data = Pool, ScreenW = sw, ScreenH = sh };
        h.Measure();
        return h;
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void Menu_taps_give_the_codes_of_their_buttons(int sw, int sh)
    {
        Hud h = Make(sw, sh);
        float s = h.Scale;
        var cases = new (Rect R, int Code)[]
        {
            (h.MenuButton(0), 1), (h.MenuButton(1), 2), (h.MenuButton(2), 3), (h.BenchButton, 5), (h.OnlineButton, 8),
            (Hud.LangButton, 6), (Hud.SoundButton, 7), (Hud.ServerButton, 9), (Hud.FriendsButton, 10),
            (h.RejoinButton, 0), (h.MenuUpdateButton, 0), (new Rect(5, 1000, 1, 1), 0),
        };
        foreach (var (r, code) in cases) Assert.Equal(code, h.MenuTap(r.Center * s));
        h.RejoinOffer = true;
        h.NewerBuild = "7";
        Assert.Equal(11, h.MenuTap(h.RejoinButton.Center * s));
        Assert.Equal(4, h.MenuTap(h.MenuUpdateButton.Center * s));
        // Left and top edges belong to a button, the right edge does not.
        Rect b = h.MenuButton(1);
        Assert.Equal(2, h.MenuTap(new Vector2(b.X, b.Y) * s));
        Assert.NotEqual(2, h.MenuTap(new Vector2(b.X + b.W, b.Y + 5) * s));
    }

    [Fact]
    public void Picker_tells_back_from_nothing()
    {
        Hud h = Make();
        Assert.Equal("", h.PickerTap(Hud.BackButton.Center));
        Assert.Null(h.PickerTap(new Vector2(5, 1075)));
        Assert.Equal(Pool.Heroes[8].Id, h.PickerTap(Hud.PickerCenter(h.DesignWidth, 8) + new Vector2(0, 87)));
    }

    [Fact]
    public void Short_name_cuts_at_the_separator_and_follows_the_language()
    {
        Loc.Init("""{ "hero:x": ["Rook · the Tall", ""] }""", null, "en");
        Hud h = Make();
        var d = new UnitDef { Id = "x", Name = "Rook · Cao", Kind = UnitDef.Hero, ProjectileSpeed = 900, Primary = UnitDef.Agi };
        Assert.Equal("Rook", h.ShortName(d));
        Assert.Equal("Agility · ranged", h.AttrText(d));
        Loc.Set(Loc.Vi);
        Assert.Equal("Nhanh nhẹn · đánh xa", h.AttrText(d));
        d.Name = " · Cao";
        Assert.Equal(" · Cao", h.ShortName(new UnitDef { Id = "y", Name = " · Cao", Kind = UnitDef.Hero }));
        Loc.Set(Loc.En);
    }

    [Fact]
    public void Warm_up_covers_every_design_size_and_the_client_label_sizes()
    {
        Hud h = Make(1280, 720);
        List<int> sizes = h.WarmSizes();
        foreach (int d in Hud.DesignSizes) Assert.Contains(Hud.Round(d * h.Scale), sizes);
        Assert.Contains(720 / 24, sizes);
        Assert.Contains(720 / 12, sizes);
        string text = h.WarmText(Hud.ContentText(HudFixture.Data));
        foreach (char c in "ỹĐẫơưÝ") Assert.Contains(c, text);
        Assert.Contains("Tap a hero to ban", text);
    }
}

[Collection("Loc")]
public sealed class DraftScreenTests
{
    private static (Hud Hud, Draft Draft) Make()
    {
        var h = new Hud(new UiLayer("UiHud", 1), new UiLayer("UiTop", 2)) { Data = MenuTests.Pool, ScreenW = 1920, ScreenH = 1080 };
        h.Measure();
        return (h, new Draft(MenuTests.Pool, 5));
    }

    [Fact]
    public void Ban_phase_selects_bans_and_then_ignores_hero_taps()
    {
        var (h, d) = Make();
        Assert.Equal(0, h.DraftTap(h.DraftCard(2), d));
        Assert.Equal(d.Heroes[2], h.DraftSelection);
        h.DraftTap(h.DraftAct.Center, d);
        Assert.Equal([d.Heroes[2]], d.Bans);
        Assert.True(d.PlayerBanned);
        Assert.Null(h.DraftSelection);
        h.DraftTap(h.DraftCard(3), d);
        Assert.Null(h.DraftSelection);
    }

    [Fact]
    public void A_banned_hero_cannot_be_selected_and_skip_uses_up_the_ban()
    {
        var (h, d) = Make();
        d.Bans.Add(d.Heroes[4]);
        d.BanTeam.Add(1);
        h.DraftTap(h.DraftCard(4), d);
        Assert.Null(h.DraftSelection);
        h.DraftTap(h.DraftSkip.Center, d);
        Assert.True(d.PlayerBanned);
        Assert.Single(d.Bans);
    }

    [Fact]
    public void Popup_opens_from_the_ability_strip_and_any_tap_only_closes_it()
    {
        var (h, d) = Make();
        h.DraftTap(h.DraftCard(0), d);
        h.DraftTap(h.SkillAt(1), d);
        Assert.Same(MenuTests.Pool.HeroAbilities[d.Heroes[0]][1], h.DraftInfo);
        Assert.Equal(0, h.DraftTap(Hud.BackButton.Center, d));
        Assert.Null(h.DraftInfo);
        Assert.Equal(d.Heroes[0], h.DraftSelection);
        Assert.Equal(1, h.DraftTap(Hud.BackButton.Center, d));
        Assert.Null(h.DraftSelection);
    }

    [Fact]
    public void Pick_phase_selects_through_the_draft_and_locks()
    {
        var (h, d) = Make();
        d.Enter(Draft.Pick, Draft.PickSeconds);
        h.DraftTap(h.DraftCard(6), d);
        Assert.Equal((d.Heroes[6], d.Heroes[6]), (h.DraftSelection, d.Mine));
        h.DraftTap(h.DraftAct.Center, d);
        Assert.True(d.PlayerLocked);
    }

    [Theory]
    [InlineData(150, "5", true)]
    [InlineData(151, "6", false)]
    public void Timer_turns_red_at_five_seconds(int ticks, string shown, bool red)
    {
        var (h, d) = Make();
        d.TicksLeft = ticks;
        h.L.Begin();
        h.DrawDraft(d);
        h.L.End();
        UiLayer.Slot timer = Enumerable.Range(0, h.L.Issued).Select(i => h.L[i]).First(s => s.TextOn && s.Text.Text == shown && s.Text.FontPx == 44);
        Assert.Equal(red ? Hud.Red : Hud.Gold, timer.TextCol);
    }

    [Fact]
    public void Enemy_picks_stay_hidden_until_the_preparation()
    {
        var (h, d) = Make();
        d.Enter(Draft.Pick, Draft.PickSeconds);
        d.Picks[1][0] = d.Heroes[9];
        string name = h.ShortName(MenuTests.Pool.Heroes[9]);
        bool Shown()
        {
            h.L.Begin();
            h.DrawDraft(d);
            h.L.End();
            return Enumerable.Range(0, h.L.Issued).Any(i => h.L[i].TextOn && h.L[i].Text.Text == name && h.L[i].Text.FontPx == 18);
        }
        Assert.False(Shown());
        d.Enter(Draft.Prep, Draft.PrepSeconds);
        Assert.True(Shown());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Warm_screens_allocate_nothing(int screen)
    {
        var (h, d) = Make();
        h.DraftTap(h.DraftCard(0), d);
        h.RejoinOffer = true;
        h.NewerBuild = "9";
        string title = "5v5 — CHỌN TƯỚNG";
        void Frame()
        {
            h.L.Begin();
            switch (screen)
            {
                case 0: h.DrawMenu(); break;
                case 1: h.DrawPicker(title); break;
                case 2: h.DrawDraft(d); break;
                default: h.DrawWaiting(title); break;
            }
            h.L.End();
        }
        for (int k = 0; k < 5; k++) Frame();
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
