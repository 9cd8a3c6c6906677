/*
 * Draws each screen through the client's own menu and HUD code, then judges the recorded
 * rectangles by geometry. Screens yields one painter per screen state, with Match supplying a
 * played duel for the HUD states. LayoutCheck.Faults flattens the layers into Items in paint order
 * and compares them in pairs; it must run after the layers' Begin, the drawing and End. A further
 * test feeds hand-placed shapes to the checker, so that a checker finding nothing would itself
 * fail.
 */
using System.Numerics;
using Vantor.Client.Hud;
using Vantor.Client.Menus;
using Vantor.Client.Text;
using Vantor.Client.Ui;
using Vantor.Scenarios;
using Vantor.Sim;

namespace Vantor.Client.Tests;

/// <summary>
/// Lays every screen out at the window sizes a player may have (4:3 to 21:9, 960×540 and up) in both
/// languages, from the layers' draw records and the shipped font's real advances, and fails on texts that
/// leave the screen, run out of their box or over another text, on shapes cut by the screen edge, and on
/// panels or buttons that partly cover each other.
/// </summary>
public sealed class LayoutCheckTests
{
    public static readonly TheoryData<int, int, int> Sizes = Cases();

    /// <summary>
    /// Six window sizes times two languages give twelve theory cases.
    /// </summary>
    private static TheoryData<int, int, int> Cases()
    {
        var d = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (960, 540), (1024, 768), (1280, 720), (1920, 1080), (1440, 1080), (2560, 1080) })
            foreach (int lang in new[] { Loc.Vi, Loc.En })
                d.Add(w, h, lang);
        return d;
    }

    private static readonly string EnText = Vantor.Content.GameContent.Read("en");

    /// <summary>Every screen and HUD state, drawn once each into fresh layers.</summary>
    private static IEnumerable<(string Name, Painter P)> Screens(int sw, int sh, int lang)
    {
        var loc = new Loc(EnText, null, "en");
        loc.Set(lang);
        // Each screen gets its own painter and layers, so the records of one cannot appear among
        // the faults of another. Only the Loc is shared.
        Painter NewPainter() => new(new UiLayer("UiHud", 1), new UiLayer("UiTop", 2)) { Data = MenuTests.Pool, ScreenW = sw, ScreenH = sh, Loc = loc };

        (string, Painter) Draw(string name, Func<Painter, Action> make)
        {
            Painter p = NewPainter();
            // make sets the screen up, taps included, before the layers begin; the action it
            // returns does the drawing between Begin and End.
            Action draw = make(p);
            p.L.Begin(); p.Top.Begin();
            p.Measure();
            draw();
            p.L.End(); p.Top.End();
            return (name, p);
        }

        yield return Draw("menu", p =>
        {
            var m = new MenuFlow(p).Main;
            m.ServerName = "Vantor Asia"; m.BuildVersion = "0.1.1"; m.RejoinOffer = true; m.Note = loc.T("Chơi mạng chưa có trong bản này");
            return () => { m.Draw(); m.DrawFoot(); };
        });
        yield return Draw("picker", p => () => new MenuFlow(p).Picker.Draw(loc.T("CHƠI MẠNG 5v5 — CHỌN TƯỚNG")));
        yield return Draw("waiting", p => () => new MenuFlow(p).Waiting.Draw(loc.T("Đang tìm trận: ") + "3" + loc.T(" người · còn ") + "12" + loc.T(" giây")));
        foreach (int ticks in new[] { 8, 40 })
        {
            yield return Draw("draft" + ticks, p =>
            {
                var draft = new Draft(MenuTests.Pool, 11);
                // ticks counts seconds here: 8 and 40 are multiplied by TicksPerSecond, giving an
                // early and a late state of the draft. The skill tap below is made only in the
                // late one.
                for (int t = 0; t < ticks * Fix.TicksPerSecond; t++) draft.Step();
                DraftScreen ds = new MenuFlow(p).Draft;
                p.Measure();
                ds.Tap(p.Pixel(ds.Card(3), Painter.FullWidth), draft);
                if (ticks > 10) ds.Tap(p.Pixel(ds.SkillAt(1), Painter.FullWidth), draft);
                return () => ds.Draw(draft);
            });
        }
        foreach (int page in new[] { 0, 1 })
        {
            yield return Draw("settings" + page, p =>
            {
                SettingsScreen st = new MenuFlow(p).Settings;
                st.Rows = Enumerable.Range(0, 13).Select(i => new SettingRow(i % 2 == 0 ? "Toàn màn hình không viền" : "Âm lượng hiệu ứng", () => loc.T("Toàn màn hình không viền"), _ => { })).ToList();
                // Codes run from 65 to 90 and start over, so index 26 gets 65 again. KeyName shows
                // 65 as "Space" and the others as their letter, which puts a long key name among
                // the short ones.
                st.Keys = new Vantor.Client.Controls.KeyBindings(Enumerable.Range(0, (int)Vantor.Client.Controls.Key.Count).Select(i => 65 + i % 26).ToArray());
                st.KeyName = c => c == 65 ? "Space" : ((char)c).ToString();
                st.Note = loc.T("Không gửi được log khi chơi một mình");
                if (page == 1) st.Tap(p.Pixel(SettingsScreen.Tab(1).Center, Painter.FullWidth));
                return st.Draw;
            });
        }
        foreach (string state in new[] { "pause", "confirm", "end" })
        {
            yield return Draw(state, p =>
            {
                MatchHud h = Match(p);
                h.Pause.Confirming = state == "confirm";
                h.Pause.Online = true;
                return () =>
                {
                    // The end screen is drawn alone, without the HUD or pause panel under it.
                    if (state == "end") { h.End.Draw(false); return; }
                    h.Draw();
                    h.DrawOverlay();
                    h.Pause.Draw();
                };
            });
        }
        foreach (string state in new[] { "hud", "shop", "score", "info" })
        {
            yield return Draw(state, p =>
            {
                MatchHud h = Match(p);
                h.ShopOpen = state == "shop";
                h.ScoreOpen = state == "score";
                h.InfoOpen = state == "info";
                // Selects the fourth entry, so List(0) must return at least four.
                if (h.ShopOpen) { h.Shop.Reset(); var list = h.Shop.List(0); h.Shop.Select(list[3], -1); }
                return () => { h.Draw(); h.DrawOverlay(); };
            });
        }
    }

    /// <summary>A 1v1 forty seconds in: my hero at level 10 with points to spend, gold, a kill in the feed.</summary>
    private static MatchHud Match(Painter p)
    {
        var duel = new Duel(HudFixture.Data, 3, "aldren", "sylra");
        // Puts my own hero under the hero AI, so the match plays itself without commands.
        duel.World.Ai[duel.Player] = World.AiHero;
        World w = duel.World;
        int me = duel.Player;
        for (int t = 0; t < Fix.TicksPerSecond * 40; t++) w.StepTick();
        // These changes come after the simulated ticks, so the AI has no tick left in which to use
        // them. Gold and points are added to what was earned, and Math.Max keeps a level above 10
        // if one was reached.
        w.Gold[me] += 2500;
        w.Level[me] = Math.Max(w.Level[me], 10);
        w.SkillPoints[me] += 6;
        foreach (int slot in new[] { 1, 2, 3, 0, 1 }) Abilities.CmdLevelUp(w, me, slot);
        var seat = new MatchSeat { W = w, Me = me, Do = c => w.Issue(c) };
        var h = new MatchHud(p, seat) { Kills0 = 13, Kills1 = 11, Status = "FPS 60 · SIM 0.31 ms · 0.1.1" };
        h.Feed(p.Loc.T("Quái rừng") + p.Loc.T("  hạ  ") + p.Loc.Name(HudFixture.Data.Hero("aldren")), false);
        return h;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_screen_holds_at_every_size_in_both_languages(int sw, int sh, int lang)
    {
        // Faults from all screens are gathered before the single assert, so one failing size
        // reports every screen at once, cut to 40 lines.
        var faults = new List<string>();
        foreach (var (name, p) in Screens(sw, sh, lang))
            foreach (string f in LayoutCheck.Faults(sw, sh, p.L, p.Top)) faults.Add(name + ": " + f);
        Assert.True(faults.Count == 0, $"{sw}x{sh} {(lang == Loc.En ? "en" : "vi")}:\n" + string.Join("\n", faults.Take(40)));
    }

    [Fact]
    public void The_check_finds_a_text_out_of_its_box_two_texts_on_each_other_and_panels_partly_covering()
    {
        var l = new UiLayer("UiHud", 1);
        var top = new UiLayer("UiTop", 2);
        l.Begin(); top.Begin();
        l.Shape(new Rect(100, 100, 80, 40), null, Vector4.One, 4, false, 0);
        l.Label(new Rect(100, 100, 80, 40), "A much longer label", 20, Vector4.One, Anchor.MiddleCenter, false);
        l.Shape(new Rect(300, 100, 200, 100), null, Vector4.One, 4, false, 0);
        // Shares x 450 to 500 and y 150 to 200 with the shape before it. That is 50 pixels on the
        // smaller side, far above the 1 pixel Faults lets pass, and neither shape holds the other.
        l.Shape(new Rect(450, 150, 200, 100), null, Vector4.One, 4, false, 0);
        l.Label(new Rect(700, 400, 200, 40), "First", 20, Vector4.One, Anchor.MiddleLeft, false);
        l.Label(new Rect(705, 405, 200, 40), "Second", 20, Vector4.One, Anchor.MiddleLeft, false);
        l.Shape(new Rect(-30, 300, 100, 100), null, Vector4.One, 4, false, 0);
        // Nested boxes and a label inside its button are fine.
        l.Shape(new Rect(100, 450, 300, 200), null, Vector4.One, 4, false, 0);
        l.Shape(new Rect(120, 470, 200, 60), null, Vector4.One, 4, false, 0);
        l.Label(new Rect(120, 470, 200, 60), "OK", 20, Vector4.One, Anchor.MiddleCenter, false);
        l.End(); top.End();
        List<string> f = LayoutCheck.Faults(1280, 720, l, top);
        // The exact count also proves that the nested boxes and the button label raise nothing.
        Assert.True(f.Count == 4, string.Join("\n", f));
        Assert.Contains(f, s => s.Contains("out of its box") && s.Contains("A much longer label"));
        Assert.Contains(f, s => s.Contains("over text") && s.Contains("First") && s.Contains("Second"));
        Assert.Contains(f, s => s.Contains("partly covers"));
        Assert.Contains(f, s => s.Contains("cut by the screen edge"));
    }
}

/// <summary>The faults of one laid-out frame, read from its layers' draw records.</summary>
public static class LayoutCheck
{
    /// <summary>
    /// Pixels by which an edge may stick out and still count as inside: with a box ending at 100, a
    /// text ending at 101.5 passes and one ending at 102 does not.
    /// </summary>
    private const float Slack = 1.5f;

    /// <summary>
    /// A null from TryRead becomes an exception, so a font that can't be read fails the tests
    /// instead of leaving texts unmeasured.
    /// </summary>
    private static readonly FontMetrics Font = FontMetrics.TryRead(Path.Combine(AppContext.BaseDirectory, "fonts", "Inter-SemiBold.otf"))
        ?? throw new FileNotFoundException("the interface font is not beside the tests");

    /// <summary>
    /// Order is the place in the paint sequence over all layers, so a higher one lies on top. Texts
    /// carry false for Round and Opaque, and shapes an empty Str.
    /// </summary>
    private readonly record struct Item(int Order, Rect R, bool Text, bool Round, string Str, bool Opaque);

    /// <summary>Marks and dots this small may touch each other (the minimap's units).</summary>
    private const float Dot = 16;

    public static List<string> Faults(int sw, int sh, params UiLayer[] layers)
    {
        var items = new List<Item>();
        int order = 0;
        // Sorting by layer order makes list position equal paint order, which the box search and
        // Hidden rely on.
        foreach (UiLayer layer in layers.OrderBy(l => l.Order))
            for (int i = 0; i < layer.Issued; i++)
            {
                UiLayer.Slot s = layer[i];
                // A slot with blank text falls through to the shape test, so its shape is still
                // checked. Rotated and nearly transparent shapes are left out.
                if (s.TextOn && s.Str is { Length: > 0 } str && str.Trim().Length > 0) items.Add(new Item(order++, Ink(s.Text), true, false, str, false));
                else if (s.ShapeOn && s.ShapeRot == 0 && s.ShapeCol.W > 0.01f)
                {
                    Rect r = s.ShapeRect;
                    // Nearly square, with a corner radius within half a pixel of half the width: a
                    // 40×40 shape is round from radius 19.5 up.
                    bool round = Math.Abs(r.W - r.H) < 1 && s.Shape.Radius >= r.W / 2 - 0.5f;
                    items.Add(new Item(order++, r, false, round, "", s.ShapeCol.W >= 0.9f));
                }
            }
        var faults = new List<string>();
        var screen = new Rect(0, 0, sw, sh);
        // Full width and at least half the height, so 1279×360 is enough at 1280×720. Backdrops
        // are exempt from the edge check, are never a text's box and are not paired with other
        // shapes.
        bool Backdrop(Item it) => !it.Text && it.R.W >= sw - 1 && it.R.H >= sh * 0.5f;
        // What an opaque full-screen panel covers is not seen.
        int last = items.FindLastIndex(it => Backdrop(it) && it.Opaque);
        // Drops what was drawn before the panel but keeps the panel itself. With no match last is
        // -1, and at 0 nothing lies before it. The Order values stay as they were, so later
        // comparisons still hold.
        if (last > 0) items.RemoveRange(0, last);
        foreach (Item a in items)
        {
            if (Backdrop(a)) continue;
            if (!Inside(a.R, screen))
                faults.Add(a.Text ? $"text \"{a.Str}\" leaves the screen at {Show(a.R)}" : $"shape {Show(a.R)} is cut by the screen edge");
        }
        // A panel laid over the HUD (opaque, far bigger) hides what it falls on from everything drawn after it.
        bool Hidden(Item a, Item b)
        {
            // The cover must be drawn after a and no later than b, so b itself may be the cover.
            // It needs four times a's area and 4% of the screen, 36864 square pixels at 1280×720;
            // any contact with a is then enough.
            foreach (Item c in items)
                if (!c.Text && c.Opaque && c.Order > a.Order && c.Order <= b.Order && c.R.W * c.R.H >= 4 * a.R.W * a.R.H
                    && c.R.W * c.R.H >= 0.04f * sw * sh && Overlap(a.R, c.R) > 0) return true;
            return false;
        }
        for (int i = 0; i < items.Count; i++)
        {
            Item a = items[i];
            if (a.Text)
            {
                // The smallest shape drawn before the text that holds its middle is its box.
                Item? box = null;
                // Walks back from the text, and the strict comparison keeps the later drawn of two
                // equally large shapes. A shape already hidden by a panel can't be the box. A text
                // for which no box is found is held only to the screen and to other texts.
                for (int j = i - 1; j >= 0; j--)
                {
                    Item b = items[j];
                    if (b.Text || Backdrop(b) || !b.R.Contains(a.R.Center) || Hidden(b, a)) continue;
                    if (box == null || b.R.W * b.R.H < box.Value.R.W * box.Value.R.H) box = b;
                }
                if (box is { } bx && !Inside(a.R, bx.R)) faults.Add($"text \"{a.Str}\" runs out of its box {Show(bx.R)} to {Show(a.R)}");
                for (int j = i + 1; j < items.Count; j++)
                {
                    Item b = items[j];
                    // A common part of up to 2 pixels on its smaller side passes, so lines set
                    // close together are not reported.
                    if (b.Text && Overlap(a.R, b.R) > 2 && !Hidden(a, b)) faults.Add($"text \"{b.Str}\" over text \"{a.Str}\"");
                }
                continue;
            }
            if (Backdrop(a)) continue;
            for (int j = i + 1; j < items.Count; j++)
            {
                Item b = items[j];
                // Full nesting is normal layout whichever shape is drawn first, and so is a badge
                // on a rim; only a partial cover goes on to the tests below.
                if (b.Text || Backdrop(b) || Inside(a.R, b.R) || Inside(b.R, a.R) || Badge(a, b) || Badge(b, a)) continue;
                if (Math.Max(a.R.W, a.R.H) < Dot && Math.Max(b.R.W, b.R.H) < Dot) continue;
                // Shapes under 4 pixels on their shorter side, such as thin lines, may cross
                // others freely.
                if (Math.Min(a.R.W, a.R.H) < 4 || Math.Min(b.R.W, b.R.H) < 4 || Hidden(a, b)) continue;
                // Two round shapes are measured as circles, because their rectangles can meet at
                // empty corners. Two 40-pixel circles set 30 apart in both x and y share 10 pixels
                // by rectangle, but their centres are 42.4 apart and they do not touch.
                bool touch = a.Round && b.Round ? Circles(a.R, b.R) > 1 : Overlap(a.R, b.R) > 1;
                if (touch) faults.Add($"shape {Show(b.R)} partly covers {Show(a.R)}");
            }
        }
        return faults;
    }

    private static bool Inside(Rect a, Rect b)
        => a.X >= b.X - Slack && a.Y >= b.Y - Slack && a.X + a.W <= b.X + b.W + Slack && a.Y + a.H <= b.Y + b.H + Slack;

    /// <summary>The smaller side of the two rectangles' common part, 0 when they do not meet.</summary>
    private static float Overlap(Rect a, Rect b)
    {
        // Taking the smaller side keeps a long shared seam harmless: two rows 200 wide that
        // overlap by half a pixel in height give 0.5, below the callers' limits.
        float w = Math.Min(a.X + a.W, b.X + b.W) - Math.Max(a.X, b.X), h = Math.Min(a.Y + a.H, b.Y + b.H) - Math.Max(a.Y, b.Y);
        return w > 0 && h > 0 ? Math.Min(w, h) : 0;
    }

    /// <summary>A small mark pinned on a bigger shape's rim (a level on a portrait, a count on an icon).</summary>
    private static bool Badge(Item small, Item big)
    {
        Rect s = small.R, b = big.R;
        // The mark must have less than a fifth of the bigger area: on a 40×40 icon, 16×16 passes
        // and 20×20 does not.
        if (s.W * s.H * 5 >= b.W * b.H) return false;
        // On a round shape the centres may be at most the two half widths apart. On a rectangle,
        // growing it by half the mark on each side and testing the mark's centre amounts to asking
        // whether the two meet.
        return big.Round ? Vector2.Distance(s.Center, b.Center) <= (b.W + s.W) / 2
            : new Rect(b.X - s.W / 2, b.Y - s.H / 2, b.W + s.W, b.H + s.H).Contains(s.Center);
    }

    /// <summary>
    /// The depth to which two circles run into each other, negative when they are apart. The width
    /// is taken as the diameter, so it fits only items marked Round.
    /// </summary>
    private static float Circles(Rect a, Rect b)
        => a.W / 2 + b.W / 2 - Vector2.Distance(a.Center, b.Center);

    private static string Show(Rect r) => $"({r.X:F0},{r.Y:F0} {r.W:F0}×{r.H:F0})";

    /// <summary>Where a label's glyphs land with the shipped font: from the left of its first to the right of its widest line.</summary>
    private static Rect Ink(UiLabel l)
    {
        IGlyphs g = Font.At(l.FontPx);
        // Lay fills the label's glyphs and positions, which are read below, so it has to come
        // first.
        TextLayout.Lay(l, g);
        // Without glyphs the min and max below would keep their extreme start values, so an empty
        // rectangle at the label's centre stands in.
        if (l.GlyphCount == 0) return new Rect(l.Rect.Center.X, l.Rect.Center.Y, 0, 0);
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        for (int k = 0; k < l.GlyphCount; k++)
        {
            Vector2 at = l.At[k];
            // The extent uses advances and the font size, not outlines: each glyph reaches from
            // its position to one advance right and one FontPx down.
            float adv = g.Advance(l.Glyphs[k]);
            x0 = Math.Min(x0, at.X);
            x1 = Math.Max(x1, at.X + adv);
            y0 = Math.Min(y0, at.Y);
            y1 = Math.Max(y1, at.Y + l.FontPx);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
