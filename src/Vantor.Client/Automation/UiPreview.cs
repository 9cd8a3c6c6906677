/*
 * Drives the interface without a player: it opens a window, builds a 1v1 world and a draft, and
 * fills the HUD, menus and social screen with sample data. One pass per language then sets each
 * screen's state and hands a draw callback to the local function Shot, which renders it and saves
 * a PNG. The painter, HUD and menus share one Loc, so switching its language changes the texts
 * they draw. Afterwards it times the HUD with the shop closed and open, and draws the pictures
 * from the art book on one sheet. World, draft and view are built once and reused throughout.
 */
using System.Numerics;
using Vantor.Client.Art;
using Vantor.Client.Engine;
using Vantor.Client.Hud;
using Vantor.Client.Menus;
using Vantor.Client.Platform;
using Vantor.Client.Text;
using Vantor.Client.Ui;
using Vantor.Scenarios;
using Vantor.Sim;

namespace Vantor.Client.Automation;

/// <summary>
/// The interface picture mode: every screen and HUD panel drawn over a 1v1 match in both languages,
/// written as PNG files, so texts, diacritics and layout can be looked at without playing.
/// </summary>
public static class UiPreview
{
    public static int Run(Options o, GameData? data)
    {
        if (data == null) { Console.Error.WriteLine("vantor: no content"); return 1; }
        int w = o.SizeGiven ? o.Width : 1920, h = o.SizeGiven ? o.Height : 1080;
        using var win = new Window(w, h, "Vantor UI", o.Msaa, o.Verbose);
        if (!win.Open) { Console.Error.WriteLine("vantor: no window"); return 1; }
        // Using locals are disposed in reverse order, so ui goes before the gfx it was built on,
        // and gfx before the window.
        using var gfx = new Gfx();
        using var ui = new UiGfx(gfx);
        var layers = new[] { new UiLayer("UiWorld", 0), new UiLayer("UiHud", 1), new UiLayer("UiTop", 2) };
        var loc = new Loc(GameContentText(), null, "en");
        var art = new ArtBook(data) { Photographer = new PortraitPhotos(gfx).Take };
        int made = art.Preload();
        var painter = new Painter(layers[1], layers[2]) { Data = data, ArtSource = art.Get, ScreenW = w, ScreenH = h, Loc = loc };
        var seat = new MatchSeat();
        var hud = new MatchHud(painter, seat) { Status = "60 fps" };
        var menus = new MenuFlow(painter);
        menus.Main.ServerName = "127.0.0.1";
        menus.Main.BuildVersion = "0.1.1";
        painter.Preload(art.Ids());
        // The warm-up gets the painter's art and the game's texts ready before the first picture;
        // t0 starts after the art preload, so the printed time covers the fonts alone.
        long t0 = Window.Ticks;
        var warm = new FontWarmup(painter, ui);
        warm.Prepare(warm.ContentText(data));
        Console.WriteLine($"[Vantor] font {ui.FontName}, {ui.AtlasCount} atlases warmed in {Window.TicksToMs(Window.Ticks - t0):F0} ms; {made} pictures made");

        BuiltMatch duel = new MatchSetup(data, MatchSetup.OneVsOne, 7, [data.Heroes[0].Id], [data.Heroes[1].Id], 1).Build();
        World world = duel.World;
        // Forty seconds of match ticks run without drawing a frame. The method steps the world no
        // further after this, so the pictures share one tick.
        for (int t = 0; t < Fix.TicksPerSecond * 40; t++) world.StepTick();
        int me = duel.Slot(0);
        // Level and skill points are raised before the level-up requests below, which depend on
        // them. Math.Max keeps a level already above 10.
        world.Gold[me] += 2500;
        world.Level[me] = Math.Max(world.Level[me], 10);
        world.SkillPoints[me] += 6;
        foreach (int slot in new[] { 1, 2, 3, 0, 1 }) Abilities.CmdLevelUp(world, me, slot);
        seat.W = world; seat.Me = me; seat.Do = c => { world.Issue(c); return 1; };
        hud.Kills0 = 3; hud.Kills1 = 1;
        hud.Feed(loc.Name(data.Hero("aldren")) + loc.T("  hạ  ") + loc.Name(data.Hero("sylra")), true);
        var view = new View.WorldView(world, () => win.Time) { ViewTeam = 0 };
        view.Sync(0f, 100f);
        hud.MiniTexture = view.MiniTexture;
        var renderer = new Renderer();

        var draft = new Draft(data, 11);
        for (int t = 0; t < 8 * Fix.TicksPerSecond; t++) draft.Step();

        var soc = new SocialSnapshot { MyId = 1, MyName = "Minh Anh", MyCode = "K7Q2-9XD", MyEmail = "minh.anh@example.com", PartyId = "p1", PartyLeader = 1 };
        soc.InviteList.Add(new Invite("p9", "Thảo Vy"));
        soc.RequestList.Add(new Friend(7, "Quốc Bảo", true, false));
        soc.FriendList.AddRange([new Friend(2, "Hải Đăng", true, true), new Friend(3, "Ngọc Trâm", true, false), new Friend(4, "Tuấn Kiệt", false, false)]);
        soc.Members.AddRange([new Member(1, "Minh Anh", data.Heroes[0].Id, true), new Member(2, "Hải Đăng", "", true)]);
        soc.Invited.Add("Ngọc Trâm");
        var social = new SocialScreen(painter) { Social = soc };
        var cam = new Engine.Camera { Width = w, Height = h, FovY = 24f, Near = 0.5f, Far = 120f };
        // Placed after view.Sync because the hero's position comes from the view. The same camera
        // then serves the pictures and the timing.
        View.GameCamera.Place(cam, view.UnitPosition(me, 1f), 1f, false, 1f);
        int written = 0;
        string[] langs = ["en", "vi"];
        for (int li = 0; li < 2; li++)
        {
            loc.Set(li == 0 ? Loc.En : Loc.Vi);
            // Inside Shot, world is the flag that asks for the 3D scene behind the interface; it
            // hides the World local of the same name.
            void Shot(string name, Action draw, bool world = false)
            {
                // Each picture is drawn twice and only the second pass is saved, so pictures or
                // glyphs first asked for while drawing have a frame to arrive.
                for (int pass = 0; pass < 2; pass++)
                {
                    win.BeginFrame(cam);
                    if (world) renderer.Draw(view.Root, cam, gfx, view.Globals);
                    foreach (var l in layers) l.Begin();
                    draw();
                    foreach (var l in layers) l.End();
                    UiLayer.RenderAll(ui, win.Width, win.Height, layers);
                    // Saved before EndFrame, while the drawn frame is still the current one. With
                    // prefix "x", the menu gives x_menu_en.png and then x_menu_vi.png; only
                    // successful saves are counted.
                    if (pass == 1 && Screenshot.Save(o.UiShotPrefix + "_" + name + "_" + langs[li] + ".png")) written++;
                    win.EndFrame();
                }
            }
            DraftScreen ds = menus.Draft;
            Shot("menu", menus.Main.Draw);
            Shot("picker", () => menus.Picker.Draw(loc.T("5v5 — CHỌN TƯỚNG")));
            // The draft itself outlives the language loop, while Reset clears the screen's own
            // state, so the taps below start alike for both languages.
            ds.Reset();
            ds.Tap(painter.Pixel(ds.Card(3), Painter.FullWidth), draft);
            Shot("draft_ban", () => ds.Draw(draft));
            ds.Tap(painter.Pixel(ds.SkillAt(1), Painter.FullWidth), draft);
            Shot("draft_popup", () => ds.Draw(draft));
            ds.Tap(Vector2.Zero + new Vector2(5, 5), draft);
            Shot("waiting", () => menus.Waiting.Draw(loc.T("Đang tìm trận: ") + "3" + loc.T(" người · còn ") + "12" + loc.T(" giây")));
            Shot("social", () => social.Draw("", "127.0.0.1"));
            // Shot calls its draw callback at once, so panel flags must be set before the call and
            // cleared after it, or a panel would show in the next picture.
            hud.ShopOpen = hud.ScoreOpen = hud.InfoOpen = false;
            Shot("hud", () => { hud.Draw(); hud.DrawOverlay(); }, true);
            hud.ShopOpen = true;
            hud.Shop.Reset();
            var list = hud.Shop.List(0);
            // Index 3 needs at least four entries; with a shorter list nothing is selected here.
            if (list.Count > 3) hud.Shop.Select(list[3], -1);
            hud.Shop.Tap(new Vector2(30 + 206 * 0 + 10, 30));
            Shot("shop", () => { hud.Draw(); hud.DrawOverlay(); }, true);
            hud.ShopOpen = false;
            hud.ScoreOpen = true;
            Shot("score", () => { hud.Draw(); hud.DrawOverlay(); }, true);
            hud.ScoreOpen = false;
            hud.InfoOpen = true;
            Shot("info", () => { hud.Draw(); hud.DrawOverlay(); }, true);
            hud.InfoOpen = false;
            hud.Pause.Confirming = false;
            Shot("pause", () => { hud.Draw(); hud.DrawOverlay(); hud.Pause.Draw(); }, true);
            hud.Pause.Confirming = true;
            Shot("pause_leave", () => { hud.Draw(); hud.DrawOverlay(); hud.Pause.Draw(); }, true);
            SettingsScreen st = menus.Settings;
            st.Reset();
            // Rebuilt for each language, because SampleRows translates its values when it is
            // called, not when they are drawn.
            st.Rows = SampleRows(loc);
            st.Keys = Pointer.NewBindings();
            st.KeyName = Pointer.KeyName;
            Shot("settings", st.Draw);
            st.Tap(painter.Pixel(SettingsScreen.Tab(1).Center, Painter.FullWidth));
            Shot("settings_keys", st.Draw);
            Shot("end", () => hud.End.Draw(true), true);
        }
        // Cost of the interface alone: building the layers and submitting them, per frame.
        foreach (bool shop in new[] { false, true })
        {
            hud.ShopOpen = shop;
            const int frames = 240;
            double build = 0, submit = 0, whole = 0;
            long alloc = 0;
            // Runs 270 frames and leaves the first 30 out of the sums, so dividing by 240 gives
            // the mean of the settled frames.
            for (int f = 0; f < frames + 30; f++)
            {
                long frameStart = Window.Ticks;
                win.BeginFrame(cam);
                renderer.Draw(view.Root, cam, gfx, view.Globals);
                // Taken after the world is drawn, so the allocation and layer figures leave the 3D
                // scene out.
                long a0 = GC.GetAllocatedBytesForCurrentThread(), t1 = Window.Ticks;
                foreach (var l in layers) l.Begin();
                hud.Draw();
                hud.DrawOverlay();
                foreach (var l in layers) l.End();
                long t2 = Window.Ticks;
                UiLayer.RenderAll(ui, win.Width, win.Height, layers);
                long t3 = Window.Ticks;
                if (f >= 30)
                {
                    build += Window.TicksToMs(t2 - t1);
                    submit += Window.TicksToMs(t3 - t2);
                    alloc += GC.GetAllocatedBytesForCurrentThread() - a0;
                }
                win.EndFrame();
                // Measured after EndFrame, so this figure also holds the world drawing and any
                // wait for the display.
                if (f >= 30) whole += Window.TicksToMs(Window.Ticks - frameStart);
            }
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"[Vantor] {(shop ? "shop" : "hud")}: layers {build / frames:F3} ms, submit {submit / frames:F3} ms ({ui.DrawCalls} draws, {layers[1].Issued + layers[2].Issued} elements), {alloc / frames} B/frame; whole frame with the world {whole / frames:F1} ms"));
        }
        hud.ShopOpen = false;

        // Every picture the art book makes, on one sheet.
        var ids = new List<string>(art.Ids());
        win.BeginFrame(cam);
        foreach (var l in layers) l.Begin();
        // Fits 24 columns across and the rows down, whichever is tighter. At 1920x1080 with 100
        // ids, the width gives 80 and the height 1080 / 6.125, about 176, so tiles are 80 pixels.
        // The added row keeps the divisor above zero with no ids.
        float tile = Math.Min(w / 24f, h / ((ids.Count + 23) / 24f + 1));
        // The remainder gives the column and integer division the row: with 80-pixel tiles, i = 25
        // lands at (82, 82) and is 76 wide, leaving a 4-pixel gap.
        for (int i = 0; i < ids.Count; i++)
            layers[1].Shape(new Rect(i % 24 * tile + 2, i / 24 * tile + 2, tile - 4, tile - 4), art.Get(ids[i]), Vector4.One, 6, true, 0);
        foreach (var l in layers) l.End();
        UiLayer.RenderAll(ui, win.Width, win.Height, layers);
        if (Screenshot.Save(o.UiShotPrefix + "_art.png")) written++;
        win.EndFrame();
        Console.WriteLine($"[Vantor] ui shots {written}");
        // One written picture is enough for exit code 0; the printed count shows how many were
        // saved.
        return written > 0 ? 0 : 1;
    }

    /// <summary>The settings rows as a player first sees them, for the picture.</summary>
    private static List<SettingRow> SampleRows(Loc loc)
    {
        string on = loc.T("bật");
        (string Label, string Value)[] rows =
        [
            ("Ngôn ngữ", loc.Lang == Loc.En ? "English" : "Tiếng Việt"), ("Hiển thị", loc.T("Cửa sổ")), ("Kích thước cửa sổ", "1280×720"),
            ("Giới hạn khung hình", "60 FPS"), ("VSync", loc.T("tắt")), ("Khử răng cưa (MSAA)", on + loc.T(" · khi mở lại game")),
            ("Bóng đổ", on), ("Mô hình chi tiết", on), ("Âm thanh", on), ("Âm lượng chung", "100%"), ("Âm lượng hiệu ứng", "80%"),
            ("Hiện FPS (F3)", loc.T("tắt")), ("Máy chủ", loc.T("máy này")),
        ];
        // Each row returns its captured text and ignores changes, so using the sample screen
        // cannot alter a setting.
        return rows.Select(r => new SettingRow(r.Label, () => r.Value, _ => { })).ToList();
    }

    private static string GameContentText()
    {
        // A missing entry gives an empty text, so the run goes on; other exceptions still reach
        // the caller.
        try { return Vantor.Content.GameContent.Read("en"); }
        catch (KeyNotFoundException) { return ""; }
    }
}
