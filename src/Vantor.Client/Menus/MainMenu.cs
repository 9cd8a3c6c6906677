/*
 * Paints the main menu and turns a tap on it into a MenuAction. Draw and Tap share the button
 * rectangles and the FullWidth scale, so a button that is painted under a condition must be tested
 * under the same one. The public fields are filled from outside and only read here; a tap on
 * sound, volume or language changes nothing by itself. MenuFlow calls Draw, then DrawFoot, then
 * Tap if there was one, switches screens for some of the actions and returns the action to its own
 * caller.
 */
using System.Numerics;
using Vantor.Client.Text;
using Vantor.Client.Ui;
using Vantor.Scenarios;
using Vantor.Sim;
using static Vantor.Client.Ui.Painter;

namespace Vantor.Client.Menus;

/// <summary>The main menu: the three ways to play, the benchmark, online play and the settings buttons.</summary>
public sealed class MainMenu(Painter painter) : Panel(painter)
{
    /// <summary>The slogan under the title.</summary>
    public const string Slogan = "5 đấu 5 · ba đường · một lõi";

    /// <summary>The controls, shown at the foot of the menu.</summary>
    public const string HelpLine =
        "Chuột phải: đi / đánh · A + nhấp: đi và đánh · S: dừng · H: giữ chỗ · Q W E R: chiêu (giữ: xem tầm, Ctrl: nâng cấp) · 1-6: vật phẩm · B: về nhà · Space: về tướng · Tab: bảng điểm · P: cửa hàng · Esc: tạm dừng · Lăn chuột: thu phóng · F11: toàn màn hình";

    /// <summary>
    /// Picks the sound label and dims the volume figure when off; the volume button still answers
    /// taps.
    /// </summary>
    public bool SoundOn = true;
    /// <summary>Master volume in percent, shown on the button beside the sound switch.</summary>
    public int Volume = 100;
    /// <summary>A one-line note over the help line (e.g. why a button did nothing); empty for none.</summary>
    public string Note = "";
    public string ServerName = "";
    /// <summary>
    /// Gates both the painting and the tap of RejoinButton.
    /// </summary>
    public bool RejoinOffer;
    /// <summary>Build version shown under the title.</summary>
    public string BuildVersion = "";
    /// <summary>Pending social alerts (invitations and requests), and the party size while in a party (0 otherwise).</summary>
    public int SocialAlerts, PartySize;

    /// <summary>
    /// The centre column runs on a pitch of 128: modes at 290, 418 and 546, then OnlineButton at
    /// 674 and the settings and quit pair at 802. A fourth mode would land exactly on OnlineButton.
    /// </summary>
    public Rect ModeButton(int k) => new(DesignWidth / 2 - 380, 290 + 128 * k, 760, 110);
    public Rect OnlineButton => new(DesignWidth / 2 - 380, 674, 760, 110);
    public Rect SettingsButton => new(DesignWidth / 2 - 380, 802, 370, 90);
    /// <summary>
    /// Shares the row with SettingsButton: two widths of 370 and a gap of 20 fill the same 760 as
    /// the buttons above.
    /// </summary>
    public Rect QuitButton => new(DesignWidth / 2 + 10, 802, 370, 90);
    public static Rect LangButton => new(30, 24, 380, 70);
    public static Rect SoundButton => new(30, 106, 250, 70);
    /// <summary>
    /// Ends at 410 like the full-width buttons of the left column, which run on a pitch of 82.
    /// </summary>
    public static Rect VolumeButton => new(290, 106, 120, 70);
    public static Rect ServerButton => new(30, 188, 380, 70);
    public static Rect FriendsButton => new(30, 270, 380, 70);
    public static Rect ReplaysButton => new(30, 352, 380, 70);
    /// <summary>
    /// Keeps the same margin of 30 to the right edge as MenuUpdateButton above it.
    /// </summary>
    public Rect RejoinButton => new(DesignWidth - 470, 110, 440, 76);
    public Rect MenuUpdateButton => new(DesignWidth - 440, 24, 410, 70);

    /// <summary>
    /// Modes, ModeTitles and ModeSubs are parallel: index k gives the action, title and subtitle of
    /// ModeButton(k), so they must be reordered together. Draw and Tap both loop to a fixed 3.
    /// </summary>
    private static readonly MenuAction[] Modes = [MenuAction.Draft, MenuAction.QuickMatch, MenuAction.Duel];
    private static readonly string[] ModeTitles = ["5v5 — CẤM / CHỌN TƯỚNG", "5v5 — VÀO NHANH", "1v1 — LUYỆN TẬP"];
    private static readonly string[] ModeSubs = ["Cấm 15 giây, chọn 30 giây, 9 bot", "Chọn tướng rồi vào trận ngay", "Một đường, đấu một bot"];
    /// <summary>
    /// Slots: 0 server line, 1 friends button with alerts, 2 friends button with party size, 3
    /// volume.
    /// </summary>
    private readonly StringKeyed _menuTexts = new();

    public void Draw()
    {
        P.Measure(FullWidth);
        P.FillBackdrop();
        P.Text(new Vector2(DesignWidth / 2, 130), "VANTOR", 48, White);
        P.Text(new Vector2(DesignWidth / 2, 200), Loc.T(Slogan), 26, Gold);
        if (BuildVersion.Length > 0) P.Text(new Vector2(DesignWidth / 2, 250), BuildVersion, 20, Soft);
        P.Box(OnlineButton, new Vector4(0.16f, 0.42f, 0.3f, 1), 18);
        P.Text(new Vector2(DesignWidth / 2, OnlineButton.Y + 37), Loc.T("CHƠI MẠNG 5v5 (thử nghiệm)"), 32, White);
        P.Text(new Vector2(DesignWidth / 2, OnlineButton.Y + 85), Loc.T("Ghép với người khác, chờ tối đa 15 giây, ô trống là bot"), 20, Soft);
        P.Box(SettingsButton, Dark, 18);
        P.Text(SettingsButton.Center, Loc.T("CÀI ĐẶT"), 30, White);
        P.Box(QuitButton, Dark, 18);
        P.Text(QuitButton.Center, Loc.T("THOÁT GAME"), 30, Soft);
        for (int k = 0; k < 3; k++)
        {
            Rect b = ModeButton(k);
            P.Box(b, k == 0 ? new Vector4(0.2f, 0.34f, 0.6f, 1) : Dark, 18);
            P.Text(new Vector2(DesignWidth / 2, b.Y + 37), Loc.T(ModeTitles[k]), 34, White);
            P.Text(new Vector2(DesignWidth / 2, b.Y + 85), Loc.T(ModeSubs[k]), 22, Soft);
        }
        P.Box(LangButton, Dark, 14);
        // Names the language in use, in that language, so it does not go through Loc.T.
        P.Text(new Vector2(220, LangButton.Center.Y), Loc.Lang == Loc.En ? "Language: English" : "Ngôn ngữ: Tiếng Việt", 22, Soft);
        P.Box(SoundButton, Dark, 14);
        P.Text(SoundButton.Center, Loc.T(SoundOn ? "Âm thanh: bật" : "Âm thanh: tắt"), 22, Soft);
        P.Box(VolumeButton, Dark, 14);
        // Keyed by the volume alone, since a number and a percent sign need no translation.
        P.Text(VolumeButton.Center, _menuTexts.TryGet(3, Volume, "", out string? vol) ? vol : _menuTexts.Put(3, Volume, "", P.Num(Volume) + "%"), 22, SoundOn ? Soft : new Vector4(Soft.X, Soft.Y, Soft.Z, 0.45f));
        P.Box(ServerButton, Dark, 14);
        P.Text(new Vector2(220, ServerButton.Center.Y), (_menuTexts.TryGet(0, Loc.Version, ServerName, out string? k1) ? k1 : _menuTexts.Put(0, Loc.Version, ServerName, Loc.T("Máy chủ: ") + ServerName)), 22, Soft);
        P.Box(FriendsButton, new Vector4(0.16f, 0.42f, 0.3f, 1), 14);
        // Alerts win over the party size: with 3 alerts and a party of 4 the button shows (3). The
        // key joins language version and count, so version 2 with 5 alerts gives 2005; keys stay
        // distinct while counts are below 1000.
        string friends = SocialAlerts > 0
            ? (_menuTexts.TryGet(1, Loc.Version * 1000 + SocialAlerts, "", out string? k2) ? k2 : _menuTexts.Put(1, Loc.Version * 1000 + SocialAlerts, "", Loc.T("BẠN BÈ & NHÓM") + "  (" + P.Num(SocialAlerts) + ")"))
            : PartySize > 0
                ? (_menuTexts.TryGet(2, Loc.Version * 1000 + PartySize, "", out string? k3) ? k3 : _menuTexts.Put(2, Loc.Version * 1000 + PartySize, "", Loc.T("BẠN BÈ & NHÓM") + "  · " + P.Num(PartySize)))
                : Loc.T("BẠN BÈ & NHÓM");
        P.Text(new Vector2(220, FriendsButton.Center.Y), friends, 22, White);
        P.Box(ReplaysButton, Dark, 14);
        P.Text(new Vector2(220, ReplaysButton.Center.Y), Loc.T("XEM LẠI TRẬN"), 22, White);
        if (RejoinOffer)
        {
            P.Box(RejoinButton, new Vector4(0.65f, 0.42f, 0.12f, 1), 14);
            P.Text(RejoinButton.Center, Loc.T("VÀO LẠI TRẬN ĐANG DỞ"), 24, White);
        }
        // The update button exists only while the painter knows of a newer build, and Tap checks
        // the same condition.
        if (P.NewerBuild.Length > 0)
        {
            P.Box(MenuUpdateButton, new Vector4(0.2f, 0.55f, 0.25f, 1), 14);
            P.Text(new Vector2(DesignWidth - 235, 59), P.UpdateText(), 26, White);
        }
    }

    /// <summary>The help line and the note at the foot of the game's menu, sized in screen pixels, above the HUD layer.</summary>
    public void DrawFoot()
    {
        // Positions here are fractions of the real screen, not design units, and font sizes follow
        // its height with a floor of 12: at 1080 high the help line is 22, while at 480 the
        // division gives 10 and the floor applies.
        float W = P.ScreenW, H = P.ScreenH;
        P.Top.Label(new Rect(0.03f * W, 0.925f * H, 0.94f * W, 0.07f * H), Loc.T(HelpLine), Math.Max(12, (int)(H / 48)), new Vector4(0.8f, 0.86f, 1f, 0.9f), Anchor.MiddleCenter, true);
        // The note is drawn as given, without Loc.T, so whoever sets it must supply translated
        // text.
        if (Note.Length > 0)
            P.Top.Label(new Rect(0, 0.88f * H, W, 0.05f * H), Note, Math.Max(12, (int)(H / 40)), new Vector4(1, 0.8f, 0.5f, 1), Anchor.MiddleCenter, false);
    }

    /// <summary>
    /// Returns the action of the first rectangle that holds the point, or None.
    /// </summary>
    public MenuAction Tap(Vector2 pixel)
    {
        // The pixel must be converted with the same FullWidth that Draw measures with, or the hit
        // areas would shift away from the painted buttons.
        Vector2 p = P.Design(pixel, FullWidth);
        for (int k = 0; k < 3; k++)
            if (ModeButton(k).Contains(p)) return Modes[k];
        if (SettingsButton.Contains(p)) return MenuAction.Settings;
        if (QuitButton.Contains(p)) return MenuAction.Quit;
        if (OnlineButton.Contains(p)) return MenuAction.Online;
        if (LangButton.Contains(p)) return MenuAction.Language;
        if (SoundButton.Contains(p)) return MenuAction.Sound;
        if (VolumeButton.Contains(p)) return MenuAction.Volume;
        if (ServerButton.Contains(p)) return MenuAction.Server;
        if (FriendsButton.Contains(p)) return MenuAction.Friends;
        if (ReplaysButton.Contains(p)) return MenuAction.Replays;
        // The two optional buttons are tested together with their visibility conditions, so a tap
        // on the empty place where one would be gives None.
        if (RejoinOffer && RejoinButton.Contains(p)) return MenuAction.Rejoin;
        if (P.NewerBuild.Length > 0 && MenuUpdateButton.Contains(p)) return MenuAction.Update;
        return MenuAction.None;
    }
}
