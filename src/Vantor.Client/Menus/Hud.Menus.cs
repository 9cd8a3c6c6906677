/*
 * Draws the screens outside a match and maps taps on them to results: menu codes, a hero id, or
 * calls on a Draft. Each tap method goes through Design, which turns screen pixels into units of a
 * layout 1080 high and _w wide, and tests the same rectangles and centres that the matching draw
 * method uses. The menu reads public fields such as RejoinOffer and SocialAlerts as they stand at
 * each draw. Labels built from parts are cached under Loc.Version, so a language change rebuilds
 * them. WarmFont gathers texts and sizes so that glyphs can be ready before drawing.
 */
using System.Numerics;
using System.Text;
using Vantor.Client.Text;
using Vantor.Client.Ui;
using Vantor.Scenarios;
using Vantor.Sim;

namespace Vantor.Client.Ui;

/// <summary>The screens outside a match: main menu, hero picker, waiting screen and the ban/pick draft.</summary>
public sealed partial class Hud
{
    public GameData? Data;
    public bool SoundOn = true;
    public string ServerName = "";
    /// <summary>
    /// Shows the rejoin button and lets MenuTap report it; both read this flag, so a hidden button
    /// cannot be hit.
    /// </summary>
    public bool RejoinOffer;
    /// <summary>Build version shown under the title.</summary>
    public string BuildVersion = "";
    /// <summary>Pending social alerts (invitations and requests), and the party size while in a party (0 otherwise).</summary>
    public int SocialAlerts, PartySize;
    /// <summary>The slogan under the title, in Vietnamese and in English.</summary>
    public string SloganVi = "5 đấu 5 · ba đường · một lõi", SloganEn = "Five against five · three lanes · one core";

    /// <summary>
    /// Hero id framed in the draft grid. In Ban it is only a local choice until DraftAct is tapped;
    /// in Pick it follows the heroes that PlayerSelect accepted.
    /// </summary>
    private string? _draftSel;
    private AbilityDef? _info;
    /// <summary>
    /// Keyed by object identity, so each UnitDef instance has its own entry whatever equality the
    /// type defines. ShortName empties it when Loc.Version moves away from _shortVersion.
    /// </summary>
    private readonly Dictionary<UnitDef, string> _short = new(ReferenceEqualityComparer.Instance);
    private int _shortVersion = -1;

    public string? DraftSelection => _draftSel;
    public AbilityDef? DraftInfo => _info;

    public static readonly Vector4 Backdrop = new(0.04f, 0.06f, 0.1f, 1);
    private static readonly Vector4 Dark = new(0.1f, 0.13f, 0.2f, 1), DarkSlot = new(0.1f, 0.13f, 0.2f, 1);

    /// <summary>
    /// Buttons for k 0 to 2 sit at y 290, 418 and 546. BenchButton at 674 and OnlineButton at 802
    /// continue the same step of 128, so a fourth mode would land on BenchButton.
    /// </summary>
    public Rect MenuButton(int k) => new(_w / 2 - 380, 290 + 128 * k, 760, 110);
    public Rect BenchButton => new(_w / 2 - 380, 674, 760, 110);
    public Rect OnlineButton => new(_w / 2 - 380, 802, 760, 110);
    /// <summary>
    /// The left column steps by 82 units. Its buttons are 380 wide from x 30, which is why DrawMenu
    /// centres their labels at x 220.
    /// </summary>
    public static Rect LangButton => new(30, 24, 380, 70);
    public static Rect SoundButton => new(30, 106, 380, 70);
    public static Rect ServerButton => new(30, 188, 380, 70);
    public static Rect FriendsButton => new(30, 270, 380, 70);
    public Rect RejoinButton => new(_w - 470, 110, 440, 76);
    public Rect MenuUpdateButton => new(_w - 440, 24, 410, 70);
    public static Rect BackButton => new(30, 24, 220, 70);
    public Rect DraftAct => new(_w / 2 - 220, 950, 440, 96);
    public Rect DraftSkip => new(_w / 2 + 250, 962, 240, 72);
    public Vector2 SkillAt(int k) => new(_w / 2 - 680 + 108 * k, 990);

    /// <summary>
    /// Opaque and as large as the whole layout, so it has to be drawn before anything else on a
    /// screen.
    /// </summary>
    private void DrawBackdrop() => Box(new Rect(0, 0, _w, 1080), Backdrop, 0);

    private void DrawBack(string label)
    {
        Box(BackButton, Dark, 14);
        Text(new Vector2(140, 59), Loc.T(label), 24, White);
    }

    private Vector2 Design(Vector2 pixel)
    {
        // Measure runs before _s is read, so a tap uses the current scale. With _s at 1.5, pixel
        // (300, 150) becomes (200, 100).
        Measure();
        return pixel / _s;
    }

    // Main menu.

    private static readonly string[] ModeTitles = ["5v5 — CẤM / CHỌN TƯỚNG", "5v5 — VÀO NHANH", "1v1 — LUYỆN TẬP"];
    /// <summary>
    /// Parallel to ModeTitles, one entry per mode button. DrawMenu and MenuTap both loop to a fixed
    /// 3, so the arrays and both loops have to change together.
    /// </summary>
    private static readonly string[] ModeSubs = ["Cấm 15 giây, chọn 30 giây, 9 bot", "Chọn tướng rồi vào trận ngay", "Một đường, đấu một bot"];
    /// <summary>
    /// Slot 0 is the server label, 1 the friends label with alerts and 2 the friends label with
    /// party size. Each has its own slot because a slot remembers one text.
    /// </summary>
    private readonly StringKeyed _menuTexts = new();

    public void DrawMenu()
    {
        Measure();
        DrawBackdrop();
        Text(new Vector2(_w / 2, 130), "VANTOR", 48, White);
        Text(new Vector2(_w / 2, 200), Loc.Lang == Loc.Vi ? SloganVi : SloganEn, 26, Gold);
        if (BuildVersion.Length > 0) Text(new Vector2(_w / 2, 250), BuildVersion, 20, Soft);
        Box(BenchButton, Dark, 18);
        Text(new Vector2(_w / 2, 711), Loc.T("BÀI ĐO TỰ ĐỘNG"), 30, Soft);
        Text(new Vector2(_w / 2, 759), Loc.T("Máy tự chơi ~4 phút, tự bật / tắt từng thứ rồi gửi log"), 20, Soft);
        Box(OnlineButton, new Vector4(0.16f, 0.42f, 0.3f, 1), 18);
        Text(new Vector2(_w / 2, 839), Loc.T("CHƠI MẠNG 5v5 (thử nghiệm)"), 32, White);
        Text(new Vector2(_w / 2, 887), Loc.T("Ghép với người khác, chờ tối đa 15 giây, ô trống là bot"), 20, Soft);
        for (int k = 0; k < 3; k++)
        {
            Rect b = MenuButton(k);
            Box(b, k == 0 ? new Vector4(0.2f, 0.34f, 0.6f, 1) : Dark, 18);
            Text(new Vector2(_w / 2, b.Y + 37), Loc.T(ModeTitles[k]), 34, White);
            Text(new Vector2(_w / 2, b.Y + 85), Loc.T(ModeSubs[k]), 22, Soft);
        }
        Box(LangButton, Dark, 14);
        Text(new Vector2(220, LangButton.Center.Y), Loc.Lang == Loc.En ? "Language: English" : "Ngôn ngữ: Tiếng Việt", 22, Soft);
        Box(SoundButton, Dark, 14);
        Text(new Vector2(220, SoundButton.Center.Y), Loc.T(SoundOn ? "Âm thanh: bật" : "Âm thanh: tắt"), 22, Soft);
        Box(ServerButton, Dark, 14);
        Text(new Vector2(220, ServerButton.Center.Y), (_menuTexts.TryGet(0, Loc.Version, ServerName, out string? k1) ? k1 : _menuTexts.Put(0, Loc.Version, ServerName, Loc.T("Máy chủ: ") + ServerName)), 22, Soft);
        Box(FriendsButton, new Vector4(0.16f, 0.42f, 0.3f, 1), 14);
        // Alerts outrank the party size, and with neither the plain label is used. The key joins
        // version and count: version 3 with 4 alerts is 3004, which keeps the two apart as long as
        // counts stay below 1000.
        string friends = SocialAlerts > 0
            ? (_menuTexts.TryGet(1, Loc.Version * 1000 + SocialAlerts, "", out string? k2) ? k2 : _menuTexts.Put(1, Loc.Version * 1000 + SocialAlerts, "", Loc.T("BẠN BÈ & NHÓM") + "  (" + Num(SocialAlerts) + ")"))
            : PartySize > 0
                ? (_menuTexts.TryGet(2, Loc.Version * 1000 + PartySize, "", out string? k3) ? k3 : _menuTexts.Put(2, Loc.Version * 1000 + PartySize, "", Loc.T("BẠN BÈ & NHÓM") + "  · " + Num(PartySize)))
                : Loc.T("BẠN BÈ & NHÓM");
        Text(new Vector2(220, FriendsButton.Center.Y), friends, 22, White);
        if (RejoinOffer)
        {
            Box(RejoinButton, new Vector4(0.65f, 0.42f, 0.12f, 1), 14);
            Text(RejoinButton.Center, Loc.T("VÀO LẠI TRẬN ĐANG DỞ"), 24, White);
        }
        if (NewerBuild.Length > 0)
        {
            Box(MenuUpdateButton, new Vector4(0.2f, 0.55f, 0.25f, 1), 14);
            Text(new Vector2(_w - 235, 59), UpdateText(), 26, White);
        }
    }

    /// <summary>
    /// The result identifies the button: 1 to 3 are the modes, 4 update, 5 the automatic test, 6
    /// language, 7 sound, 8 online play, 9 server, 10 friends, 11 rejoin and 0 no hit. The numbers
    /// do not follow screen order, and code that acts on them depends on each value staying as it
    /// is.
    /// </summary>
    public int MenuTap(Vector2 pixel)
    {
        Vector2 p = Design(pixel);
        for (int k = 0; k < 3; k++)
            if (MenuButton(k).Contains(p)) return k + 1;
        if (BenchButton.Contains(p)) return 5;
        if (OnlineButton.Contains(p)) return 8;
        if (LangButton.Contains(p)) return 6;
        if (SoundButton.Contains(p)) return 7;
        if (ServerButton.Contains(p)) return 9;
        if (FriendsButton.Contains(p)) return 10;
        if (RejoinOffer && RejoinButton.Contains(p)) return 11;
        if (NewerBuild.Length > 0 && MenuUpdateButton.Contains(p)) return 4;
        return 0;
    }

    // Hero picker and waiting screen.

    public static Vector2 PickerCenter(float w, int i) => new(w / 2 + (i % 7 - 3) * 240, 215 + 215 * (i / 7));

    public void DrawPicker(string title)
    {
        Measure();
        DrawBackdrop();
        DrawBack("QUAY LẠI");
        Text(new Vector2(_w / 2, 60), title, 36, White);
        if (Data == null) return;
        for (int i = 0; i < Data.Heroes.Count; i++)
        {
            UnitDef d = Data.Heroes[i];
            // Seven columns around the middle one: i = 9 is column 2, row 1, so 240 left of centre
            // at y 430. PickerTap asks for the same centre.
            Vector2 c = PickerCenter(_w, i);
            HeroCard(c, 70, d, White, false, false);
            Text(c + new Vector2(0, 124), AttrText(d), 16, Soft);
        }
    }

    /// <summary>The hero id tapped, the empty text for the back button, or null.</summary>
    public string? PickerTap(Vector2 pixel)
    {
        Vector2 p = Design(pixel);
        if (BackButton.Contains(p)) return "";
        if (Data == null) return null;
        // Hit circles of radius 88 around discs of 70 leave a margin for the finger and still do
        // not overlap, with centres at least 215 apart.
        for (int i = 0; i < Data.Heroes.Count; i++)
            if (Within(p, PickerCenter(_w, i), 88)) return Data.Heroes[i].Id;
        return null;
    }

    public void DrawWaiting(string text)
    {
        Measure();
        DrawBackdrop();
        DrawBack("QUAY LẠI");
        Text(new Vector2(_w / 2, 480), Loc.T("CHƠI MẠNG 5v5"), 44, White);
        Text(new Vector2(_w / 2, 580), text, 30, Gold);
    }

    // Cards and names.

    public void HeroCard(Vector2 c, float r, UnitDef d, Vector4 tint, bool selected, bool crossed)
    {
        // Reaches 14 units past the disc at the top and sides but 62 below it, so that the frame
        // also takes in the name at r + 26.
        if (selected) Box(new Rect(c.X - r - 14, c.Y - r - 14, 2 * r + 28, 2 * r + 76), new Vector4(0.95f, 0.78f, 0.25f, 0.3f), 18);
        Icon(c, r, Portrait(d.Id), tint);
        if (crossed)
            L.Shape(Px(new Rect(c.X - r, c.Y - 6, 2 * r, 12)), null, new Vector4(1, 0.3f, 0.25f, 0.95f), 0, false, 45);
        // The name colour follows the red part of the tint: Dimmed, at 0.35, gives Soft.
        Text(c + new Vector2(0, 26 + r), ShortName(d), 22, tint.X < 0.6f ? Soft : White);
    }

    /// <summary>The localised hero name up to its first " · ".</summary>
    public string ShortName(UnitDef d)
    {
        // Names depend on the language, so the whole cache is dropped on a version change.
        if (_shortVersion != Loc.Version) { _short.Clear(); _shortVersion = Loc.Version; }
        if (!_short.TryGetValue(d, out string? s))
        {
            s = Loc.Name(d);
            int cut = s.IndexOf(" · ", StringComparison.Ordinal);
            // A cut of -1 means no separator, and 0 would leave an empty name; in both cases the
            // full name stays. "A · B" becomes "A".
            if (cut > 0) s = s[..cut];
            _short[d] = s;
        }
        return s;
    }

    /// <summary>
    /// Each entry carries its own version, so a stale one is rebuilt and overwritten on its next
    /// use instead of being cleared with the rest.
    /// </summary>
    private readonly Dictionary<UnitDef, (int Version, string Text)> _attr = new(ReferenceEqualityComparer.Instance);

    public string AttrText(UnitDef d)
    {
        if (_attr.TryGetValue(d, out var e) && e.Version == Loc.Version) return e.Text;
        string a = d.Primary switch { UnitDef.Agi => "Nhanh nhẹn", UnitDef.Int => "Trí tuệ", _ => "Sức mạnh" };
        string s = Loc.T(a) + Loc.T(d.ProjectileSpeed > 0 ? " · đánh xa" : " · cận chiến");
        _attr[d] = (Loc.Version, s);
        return s;
    }

    // Draft.

    public void ResetDraft()
    {
        // Both go, since the next draft would otherwise open with the last hero framed or the
        // popup showing.
        _draftSel = null;
        _info = null;
    }

    public Vector2 DraftCard(int i) => new(_w / 2 + (i % 7 - 3) * 190, 275 + 180 * (i / 7));

    private UnitDef? HeroDef(string? id)
    {
        // A null id, missing data and an id that matches no hero all give null, so DraftSlot has
        // one case to handle.
        if (id == null || Data == null) return null;
        foreach (UnitDef h in Data.Heroes)
            if (h.Id == id) return h;
        return null;
    }

    private AbilityDef[] DraftAbilities()
    {
        if (_draftSel == null || Data == null || !Data.HeroAbilities.TryGetValue(_draftSel, out AbilityDef[]? list)) return [];
        return list;
    }

    private static bool InTeam(Draft d, int team, string hero)
    {
        foreach (string? p in d.Picks[team])
            if (p == hero) return true;
        return false;
    }

    private static bool TakenByOther(Draft d, string hero)
    {
        for (int t = 0; t < 2; t++)
            for (int k = 0; k < Draft.TeamSize; k++)
                if (d.Picks[t][k] == hero && !(t == 0 && k == d.MySlot)) return true;
        return false;
    }

    private static readonly Vector4 Dimmed = new(0.35f, 0.35f, 0.38f, 1), BanDisc = new(0.5f, 0.5f, 0.52f, 1);
    private readonly StringKeyed _draftTexts = new();

    public void DrawDraft(Draft d)
    {
        Measure();
        DrawBackdrop();
        DrawBack("THOÁT");
        string title = d.Phase == Draft.Ban ? "CẤM TƯỚNG" : d.Phase == Draft.Pick ? "CHỌN TƯỚNG" : "CHUẨN BỊ VÀO TRẬN";
        Text(new Vector2(_w / 2, 52), Loc.T(title), 40, d.Phase == Draft.Ban ? Red : White);
        // Rounds up at 30 ticks a second: 31 ticks show 2, 30 show 1. The number turns red at 150
        // ticks, exactly when it reaches 5.
        int secs = (d.TicksLeft + 29) / 30;
        Text(new Vector2(_w / 2, 112), Num(secs), 44, d.TicksLeft <= 150 ? Red : Gold);
        // Bans.
        Text(new Vector2(_w / 2 - 300, 180), Loc.T("Bị cấm"), 22, Soft, Anchor.MiddleLeft);
        for (int i = 0; i < d.MaxBans; i++)
        {
            var c = new Vector2(_w / 2 - 160 + 100 * i, 180);
            if (i < d.Bans.Count)
            {
                Orb(c, 40, d.BanTeam[i] == 0 ? Blue : Red);
                Disc(c, 36, Portrait(d.Bans[i]), BanDisc);
            }
            else Orb(c, 38, DarkSlot);
        }
        // Teams.
        Text(new Vector2(150, 180), Loc.T("ĐỘI MÌNH"), 26, Blue);
        Text(new Vector2(_w - 150, 180), Loc.T("ĐỘI ĐỊCH"), 26, Red);
        bool reveal = d.Phase == Draft.Prep || d.Phase == Draft.Done;
        for (int t = 0; t < 2; t++)
            for (int k = 0; k < Draft.TeamSize; k++)
                DraftSlot(d, t, k, new Vector2(t == 0 ? 150 : _w - 150, 290 + 150 * k), t == 0 || reveal);
        // Hero grid.
        if (Data != null)
            for (int i = 0; i < Data.Heroes.Count; i++)
            {
                UnitDef h = Data.Heroes[i];
                bool banned = d.Banned(h.Id);
                // In Pick, a hero that only team 1 holds is taken by another but not in team 0, so
                // its card stays bright; a teammate's is dimmed. During Ban the second half is
                // false, so a pick in any slot but the player's dims the card.
                bool available = !TakenByOther(d, h.Id) || (d.Phase == Draft.Pick && !InTeam(d, 0, h.Id));
                HeroCard(DraftCard(i), 58, h, banned || !available ? Dimmed : White, _draftSel == h.Id && d.Phase != Draft.Prep, banned);
            }
        // Action area.
        if (d.Phase == Draft.Ban)
        {
            // Decides colour and label only; DraftTap calls PlayerBan with whatever is selected
            // and goes by its result. The label's HeroDef lookup relies on _draftSel having come
            // from a card, and so from Data.Heroes.
            bool ready = !d.PlayerBanned && _draftSel != null && !d.Banned(_draftSel) && d.Bans.Count < d.MaxBans;
            Box(DraftAct, d.PlayerBanned ? new Vector4(0.14f, 0.16f, 0.22f, 1) : ready ? new Vector4(0.65f, 0.25f, 0.2f, 1) : new Vector4(0.22f, 0.24f, 0.3f, 1), 16);
            var at = new Vector2(_w / 2, 998);
            if (d.PlayerBanned) Text(at, Loc.T("Đã cấm — chờ hết giờ"), 26, White);
            else if (ready) Text(at, (_draftTexts.TryGet(0, Loc.Version, _draftSel!, out string? k4) ? k4 : _draftTexts.Put(0, Loc.Version, _draftSel!, Loc.T("CẤM  ") + ShortName(HeroDef(_draftSel)!))), 34, White);
            else Text(at, Loc.T("Chạm một tướng để cấm"), 26, White);
            if (!d.PlayerBanned)
            {
                Box(DraftSkip, DarkSlot, 14);
                Text(DraftSkip.Center, Loc.T("BỎ QUA"), 24, Soft);
            }
        }
        else if (d.Phase == Draft.Pick)
        {
            string? mine = d.Mine;
            Box(DraftAct, d.PlayerLocked ? new Vector4(0.14f, 0.16f, 0.22f, 1) : mine != null ? new Vector4(0.2f, 0.55f, 0.25f, 1) : new Vector4(0.22f, 0.24f, 0.3f, 1), 16);
            var at = new Vector2(_w / 2, 998);
            if (d.PlayerLocked) Text(at, Loc.T("Đã khóa — chờ mọi người"), 26, White);
            else if (mine != null && HeroDef(mine) is { } md) Text(at, (_draftTexts.TryGet(1, Loc.Version, mine, out string? k5) ? k5 : _draftTexts.Put(1, Loc.Version, mine, Loc.T("CHỌN  ") + ShortName(md))), 34, White);
            else Text(at, Loc.T("Chạm một tướng để chọn"), 26, White);
            if (!d.PlayerLocked && HeroDef(_draftSel) is { } sd) Text(new Vector2(_w / 2, 925), AttrText(sd), 22, Soft);
        }
        else
            Text(new Vector2(_w / 2, 998), (_draftTexts.TryGet(2, Loc.Version * 1000 + secs, "", out string? k6) ? k6 : _draftTexts.Put(2, Loc.Version * 1000 + secs, "", Loc.T("Vào trận sau ") + Num(secs) + Loc.T(" giây"))), 30, Gold);
        // Ability strip.
        if (_draftSel != null && d.Phase != Draft.Prep)
        {
            AbilityDef[] abl = DraftAbilities();
            // Four icons are shown at most, and DraftTap uses the same limit. Index 0 is labelled
            // as the passive, so RowLabels is read from 1 on.
            for (int k = 0; k < abl.Length && k < 4; k++)
            {
                // An ability with an empty ArtId uses the art named by its Id.
                Icon(SkillAt(k), 40, Art(abl[k].ArtId.Length > 0 ? abl[k].ArtId : abl[k].Id), White);
                Text(new Vector2(SkillAt(k).X, 1048), k == 0 ? Loc.T("Nội tại") : RowLabels[k], 18, Soft);
            }
            Text(new Vector2(_w / 2 - 520, 928), Loc.T("Chạm chiêu để xem mô tả"), 18, Soft);
        }
        // Ability popup.
        if (_info != null)
        {
            Box(new Rect(_w / 2 - 626, 514, 1252, 372), Rim, 22);
            Box(new Rect(_w / 2 - 620, 520, 1240, 360), new Vector4(0.06f, 0.08f, 0.14f, 1), 18);
            Icon(new Vector2(_w / 2 - 540, 600), 50, Art(_info.ArtId.Length > 0 ? _info.ArtId : _info.Id), White);
            Text(new Vector2(_w / 2 - 460, 600), Loc.Name(_info), 34, White, Anchor.MiddleLeft);
            Paragraph(new Rect(_w / 2 - 584, 676, 1168, 190), Loc.Desc(_info), 26, new Vector4(0.85f, 0.87f, 0.92f, 1));
        }
    }

    private void DraftSlot(Draft d, int team, int k, Vector2 c, bool visible)
    {
        Vector4 tc = team == 0 ? Blue : Red;
        string? pick = d.Picks[team][k];
        bool mine = team == 0 && k == d.MySlot;
        int pos = team * Draft.TeamSize + k;
        string? online = d.Net ? d.Names[pos] : null;
        UnitDef? h = HeroDef(pick);
        if (pick == "?")
        {
            Orb(c, 58, Red);
            Orb(c, 54, DarkSlot);
            Text(c, "?", 40, Soft);
        }
        else if (pick == null || !visible || h == null)
        {
            Orb(c, 58, tc);
            Orb(c, 54, DarkSlot);
            Text(c, pick != null ? "?" : "…", 40, Soft);
        }
        else
        {
            Orb(c, 58, tc);
            Disc(c, 54, Portrait(h.Id), White);
            // An online label depends on name, pick and language, but the cache takes one string,
            // so the pick joins the key as a hash. The shift by 8 keeps the low bits free to tell
            // this form from the player's own label.
            string label = mine
                ? (_draftTexts.TryGet(10 + pos, Loc.Version * 4 + (d.PlayerLocked ? 1 : 0), pick, out string? k7) ? k7 : _draftTexts.Put(10 + pos, Loc.Version * 4 + (d.PlayerLocked ? 1 : 0), pick, ShortName(h) + Loc.T(d.PlayerLocked ? " (bạn)" : " — chưa khóa")))
                : !string.IsNullOrEmpty(online)
                    ? (_draftTexts.TryGet(10 + pos, Loc.Version * 4L + 2 + ((long)pick.GetHashCode() << 8), online, out string? k8) ? k8 : _draftTexts.Put(10 + pos, Loc.Version * 4L + 2 + ((long)pick.GetHashCode() << 8), online, online + " · " + ShortName(h)))
                    : ShortName(h);
            Text(c + new Vector2(0, 76), label, 18, White);
            // The owner name below is for slots without a shown hero, so a filled slot stops here.
            return;
        }
        string name = mine ? Loc.T("Bạn") : !string.IsNullOrEmpty(online) ? online : "Bot";
        Text(c + new Vector2(0, 76), name, 18, Soft);
    }

    /// <summary>1 for the back button, else 0; the other taps act on the draft directly.</summary>
    public int DraftTap(Vector2 pixel, Draft d)
    {
        Vector2 p = Design(pixel);
        // Comes first because the popup lies over other targets; closing it uses up the tap.
        if (_info != null) { _info = null; return 0; }
        if (BackButton.Contains(p)) { _draftSel = null; return 1; }
        if (_draftSel != null && d.Phase != Draft.Prep)
        {
            AbilityDef[] abl = DraftAbilities();
            for (int k = 0; k < abl.Length && k < 4; k++)
                if (Within(p, SkillAt(k), 52)) { _info = abl[k]; return 0; }
        }
        if (Data != null)
            for (int i = 0; i < Data.Heroes.Count; i++)
            {
                if (!Within(p, DraftCard(i), 80)) continue;
                string id = Data.Heroes[i].Id;
                if (d.Phase == Draft.Ban)
                {
                    if (!d.PlayerBanned && !d.Banned(id)) _draftSel = id;
                }
                else if (d.Phase == Draft.Pick && d.PlayerSelect(id)) _draftSel = id;
                // Ends the tap even when the hero was refused, so nothing tested later reacts to
                // it.
                return 0;
            }
        if (d.Phase == Draft.Pick && DraftAct.Contains(p)) d.PlayerLock();
        else if (d.Phase == Draft.Ban)
        {
            // A null ban is the skip. The selection is cleared only once PlayerBan returns true,
            // so a refusal leaves the hero framed.
            if (DraftAct.Contains(p) && _draftSel != null) { if (d.PlayerBan(_draftSel)) _draftSel = null; }
            else if (DraftSkip.Contains(p) && d.PlayerBan(null)) _draftSel = null;
        }
        return 0;
    }

    // Font warm-up.

    public static readonly int[] DesignSizes = [17, 18, 19, 20, 21, 22, 24, 26, 28, 30, 34, 40, 44, 48];

    /// <summary>
    /// Covers letters and digits that may turn up only in text put together at run time, such as
    /// counts and player names.
    /// </summary>
    public const string WarmChars = "0123456789 /:+×·.,-()%[]<>=_!?*'abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZàáạảãâầấậẩẫăằắặẳẵèéẹẻẽêềếệểễìíịỉĩòóọỏõôồốộổỗơờớợởỡùúụủũưừứựửữỳýỵỷỹđÀÁẠẢÃÂẦẤẬẨẪĂẰẮẶẲẴÈÉẸẺẼÊỀẾỆỂỄÌÍỊỈĨÒÓỌỎÕÔỒỐỘỔỖƠỜỚỢỞỠÙÚỤỦŨƯỪỨỰỬỮỲÝỴỶỸĐ";

    /// <summary>Every pixel size the HUD and the client's own labels draw text at on this screen.</summary>
    public List<int> WarmSizes()
    {
        Measure();
        var sizes = new List<int>();
        foreach (int d in DesignSizes)
        {
            // Different design sizes can round to one pixel size, so duplicates are skipped: at a
            // scale of 2/3, 19 and 20 both give 13.
            int px = Round(d * _s);
            if (!sizes.Contains(px)) sizes.Add(px);
        }
        // These sizes come straight from the screen height rather than from _s: 1080 gives 45, 77
        // and 90.
        foreach (int px in new[] { ScreenH / 24, ScreenH / 14, ScreenH / 12 })
            if (!sizes.Contains(px)) sizes.Add(px);
        return sizes;
    }

    /// <summary>The characters to prepare: the extra texts, every localised text and the Vietnamese alphabet.</summary>
    public string WarmText(string extra)
    {
        // Both slogans go in whatever the language, so a later switch finds its glyphs ready.
        var sb = new StringBuilder(extra).Append(SloganVi).Append(SloganEn);
        foreach (var (vi, _) in Loc.Ui) sb.Append(vi);
        Loc.AppendAll(sb);
        sb.Append(WarmChars);
        return sb.ToString();
    }

    /// <summary>Prepares every glyph at every size before the first frame needs it; nothing is drawn.</summary>
    public void WarmFont(string extra)
    {
        // Without a font store there is nothing to prepare, and the call does nothing.
        if (UiLayer.Fonts == null) return;
        UiLayer.Fonts.Prepare(WarmText(extra), WarmSizes());
    }

    /// <summary>The extra warm-up text: every item name and description and every hero name.</summary>
    public static string ContentText(GameData data)
    {
        var sb = new StringBuilder();
        // Stored fields and their Loc results are both added, so characters found in only one of
        // them are covered as well.
        foreach (ItemDef i in data.Items) sb.Append(i.Name).Append(i.Description).Append(Loc.Name(i)).Append(Loc.Desc(i));
        foreach (UnitDef h in data.Heroes) sb.Append(h.Name).Append(Loc.Name(h));
        foreach (AbilityDef a in data.Abilities.Values) sb.Append(a.Name).Append(a.Description).Append(Loc.Name(a)).Append(Loc.Desc(a));
        return sb.ToString();
    }
}

/// <summary>Texts rebuilt only when their key changes, so unchanged labels keep the same string object.</summary>
internal sealed class StringKeyed
{
    /// <summary>
    /// One entry per slot: a new key or string replaces the old text, so the store grows with the
    /// slots used, not with the values seen.
    /// </summary>
    private readonly Dictionary<int, (long Key, string Of, string Text)> _texts = new();

    public bool TryGet(int slot, long key, string of, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? text)
    {
        // Key and source string must both match. For an unused slot the first test fails and the
        // default entry is not looked at. The reference check spares a comparison by characters
        // when the same string object comes back.
        bool hit = _texts.TryGetValue(slot, out var e) && e.Key == key && (ReferenceEquals(e.Of, of) || e.Of == of);
        text = hit ? e.Text : null;
        return hit;
    }

    /// <summary>
    /// Returns the text so that a caller can write the lookup and the store as one conditional
    /// expression; the text argument is then built only on a miss.
    /// </summary>
    public string Put(int slot, long key, string of, string text)
    {
        _texts[slot] = (key, of, text);
        return text;
    }
}
