/*
 * Draws the friends-and-party screen of the HUD and turns a tap on it into one of the Soc codes.
 * DrawSocial and SocialTap both read the state in Soc and place everything through the same
 * rectangle helpers and row counts, so what is painted and what answers a tap stay aligned only
 * while both walk the rows in the same order under the same conditions. Neither one changes the
 * social state: the tap only reports what was asked, and the caller has to act on it. Texts joined
 * from a translation and a name are kept in _socTexts, where each use has its own slot number.
 */
using System.Numerics;
using Vantor.Client.Text;
using Vantor.Sim;

namespace Vantor.Client.Ui;

/// <summary>The friends-and-party screen.</summary>
public sealed partial class Hud
{
    /// <summary>
    /// Values start at 1 because SocialTap returns 0 when nothing was hit.
    /// </summary>
    public const int SocBack = 1, SocRename = 2, SocAdd = 3, SocAccept = 4, SocDecline = 5, SocJoin = 6, SocRefuse = 7,
        SocInvite = 8, SocHero = 9, SocLeave = 10, SocFind = 11, SocGoogle = 12, SocUnlink = 13;

    /// <summary>The social client whose state the friends screen shows; null until there is one.</summary>
    public ISocialView? Soc;

    public Rect SocRenameRect => new(_w / 2 - 300, 150, 240, 56);
    public Rect SocGoogleRect => new(_w / 2 - 300, 84, 240, 56);
    public static Rect SocAddRect => new(60, 236, 420, 64);
    /// <summary>
    /// Rows are 58 high on a 66 pitch, leaving 8 between them. The last of the ten possible rows, r
    /// = 9, spans 924 to 982.
    /// </summary>
    public Rect SocRow(int r) => new(60, 330 + 66 * r, _w / 2 - 120, 58);
    /// <summary>
    /// Buttons count from the right: k = 0 is the outer one, ending 6 inside the row's right edge,
    /// and k = 1 sits 160 further left, leaving a gap of 16.
    /// </summary>
    public Rect RowButton(int r, int k) => new(_w / 2 - 210 - 160 * k, 335 + 66 * r, 144, 48);
    public Rect PartyRow(int r) => new(_w / 2 + 30, 236 + 96 * r, _w / 2 - 90, 86);
    public Rect PartyButton(int k) => new(_w / 2 + 30 + 300 * k, 950, 280, 84);

    /// <summary>
    /// Slots in use: 0 for the friend code, 100 + row for the left column, 200 + m and 300 + m for
    /// a member's name and hero line, 400 for the pending party invitations. A new text needs a
    /// slot outside these ranges.
    /// </summary>
    private readonly StringKeyed _socTexts = new();

    /// <summary>
    /// Maps a social client error code to a translated message. No error gives no text, and an
    /// unlisted code is appended as it is, so it still shows up on screen.
    /// </summary>
    public static string SocError(string code) => code switch
    {
        "" => "",
        "net" => Loc.T("Không nối được máy chủ"),
        "google_expired" => Loc.T("Phiên Google đã hết hạn, thử lại"),
        "already" => Loc.T("Đã là bạn rồi"),
        "google_off" => Loc.T("Máy chủ chưa bật đăng nhập Google"),
        "name" => Loc.T("Tên cần 2–16 ký tự"),
        "not_found" => Loc.T("Không tìm thấy mã này"),
        "not_leader" => Loc.T("Chỉ trưởng nhóm làm được"),
        "offline" => Loc.T("Bạn ấy đang offline"),
        "full" => Loc.T("Đã đầy"),
        _ => Loc.T("Không làm được: ") + code,
    };

    private static bool InParty(ISocialView s) => s.PartyId.Length > 0;
    /// <summary>
    /// The party check comes first so that a PartyLeader equal to MyId counts for nothing while
    /// PartyId is empty.
    /// </summary>
    private static bool Leader(ISocialView s) => InParty(s) && s.PartyLeader == s.MyId;
    /// <summary>
    /// A player without a party may invite as well; inside a party only the leader may.
    /// </summary>
    private static bool MayInvite(ISocialView s) => !InParty(s) || Leader(s);

    /// <summary>
    /// The three row counts share ten rows. Invitations come first, requests get what is left of
    /// nine, and friends get what is left of ten, so a player with friends sees at least one of
    /// them. With 4 invitations, 7 requests and 8 friends the rows are 4, 5 and 1.
    /// </summary>
    private int InviteRows(ISocialView s) => Math.Min(s.Invites.Count, 9);
    private int RequestRows(ISocialView s) => Math.Min(s.Requests.Count, 9 - InviteRows(s));
    private int FriendRows(ISocialView s) => Math.Max(0, Math.Min(s.Friends.Count, 10 - InviteRows(s) - RequestRows(s)));

    private static readonly Vector4 RowRight = new(0.2f, 0.55f, 0.25f, 1), RowLeft = new(0.22f, 0.24f, 0.3f, 1), InviteCol = new(0.16f, 0.42f, 0.3f, 1);

    /// <summary>
    /// Paints the answer pair of an invitation or request row. The labels arrive untranslated and
    /// go through Loc.T here; the accepting one belongs on the right, because SocialTap reads
    /// button 0 as yes and button 1 as no.
    /// </summary>
    private void RowButtons(int r, string right, string left)
    {
        Box(RowButton(r, 0), RowRight, 10);
        Text(RowButton(r, 0).Center, Loc.T(right), 22, White);
        Box(RowButton(r, 1), RowLeft, 10);
        Text(RowButton(r, 1).Center, Loc.T(left), 22, Soft);
    }

    /// <summary>
    /// Looks the joined text up by slot, language version and name, and builds it again only when
    /// that lookup misses, which spares a string concatenation on each frame.
    /// </summary>
    private string Keyed(int slot, string of, string suffix)
        => _socTexts.TryGet(slot, Loc.Version, of, out string? t) ? t : _socTexts.Put(slot, Loc.Version, of, of + Loc.T(suffix));

    public void DrawSocial(string note, string server)
    {
        Measure();
        DrawBackdrop();
        DrawBack("QUAY LẠI");
        Text(new Vector2(_w / 2, 60), Loc.T("BẠN BÈ & NHÓM"), 38, White);
        ISocialView? s = Soc;
        // Without a ready client only the backdrop, title, back button and a status line appear. A
        // missing client has no error to read, so it shows the connecting text.
        if (s == null || !s.Ready)
        {
            Text(new Vector2(_w / 2, 500), Loc.T(s?.Error == "net" ? "Không nối được máy chủ" : "Đang nối máy chủ…"), 30, Gold);
            return;
        }
        // Own profile and account buttons.
        Text(new Vector2(60, 150), s.MyName, 34, White, Anchor.MiddleLeft);
        Text(new Vector2(60, 196), _socTexts.TryGet(0, Loc.Version, s.MyCode, out string? code) ? code
            : _socTexts.Put(0, Loc.Version, s.MyCode, Loc.T("Mã bạn bè: ") + s.MyCode), 26, Gold, Anchor.MiddleLeft);
        Box(SocRenameRect, Dark, 12);
        Text(SocRenameRect.Center, Loc.T("ĐỔI TÊN"), 22, Soft);
        bool linked = s.MyEmail.Length > 0;
        Box(SocGoogleRect, linked ? Dark : new Vector4(0.75f, 0.3f, 0.25f, 1), 12);
        Text(new Vector2(_w / 2 - 180, 112), Loc.T(s.GoogleBusy ? "Đang chờ Google…" : linked ? "GỠ GOOGLE" : "LIÊN KẾT GOOGLE"), 20, White);
        if (linked) Text(new Vector2(420, 196), s.MyEmail, 20, Soft, Anchor.MiddleLeft);
        Box(SocAddRect, new Vector4(0.2f, 0.34f, 0.6f, 1), 14);
        Text(SocAddRect.Center, Loc.T("THÊM BẠN BẰNG MÃ"), 24, White);
        // The caller's note takes the place of the client's error while it is not empty.
        Text(new Vector2(504, 268), note.Length > 0 ? note : SocError(s.Error), 22, Gold, Anchor.MiddleLeft);
        // Left column: invitations, requests, friends.
        int row = 0;
        // row runs on through all three loops, so requests start right below the last invitation
        // and friends below the last request.
        for (int i = 0; i < InviteRows(s); i++, row++)
        {
            Box(SocRow(row), new Vector4(0.16f, 0.42f, 0.3f, 0.6f), 12);
            Text(new Vector2(78, SocRow(row).Center.Y), Keyed(100 + row, s.Invites[i].From, " mời bạn vào nhóm"), 24, White, Anchor.MiddleLeft);
            RowButtons(row, "VÀO", "BỎ");
        }
        for (int i = 0; i < RequestRows(s); i++, row++)
        {
            Box(SocRow(row), new Vector4(0.2f, 0.34f, 0.6f, 0.45f), 12);
            Text(new Vector2(78, SocRow(row).Center.Y), Keyed(100 + row, s.Requests[i].Name, " muốn kết bạn"), 24, White, Anchor.MiddleLeft);
            RowButtons(row, "ĐỒNG Ý", "TỪ CHỐI");
        }
        // The hint needs a wholly empty column, because it is drawn where the first rows would be.
        if (row == 0 && s.Friends.Count == 0)
            Text(new Vector2(60, 370), Loc.T("Chưa có bạn — đưa mã của bạn cho người kia, hoặc nhập mã của họ"), 22, Soft, Anchor.MiddleLeft);
        int friends = FriendRows(s);
        for (int i = 0; i < friends; i++, row++)
        {
            Friend f = s.Friends[i];
            Rect r = SocRow(row);
            Box(r, new Vector4(0.08f, 0.1f, 0.17f, 1), 12);
            Orb(new Vector2(86, r.Center.Y), 9, f.Online ? new Vector4(0.4f, 0.9f, 0.5f, 1) : new Vector4(0.35f, 0.37f, 0.42f, 1));
            Text(new Vector2(110, r.Center.Y), f.Name, 24, f.Online ? White : Soft, Anchor.MiddleLeft);
            // The party label takes the place of the invite button, and SocialTap repeats these
            // conditions, so a friend already in the party or offline has nothing to press.
            if (f.InParty) Text(RowButton(row, 0).Center, Loc.T("trong nhóm"), 20, Gold);
            else if (f.Online && MayInvite(s))
            {
                Box(RowButton(row, 0), InviteCol, 10);
                Text(RowButton(row, 0).Center, Loc.T("MỜI"), 22, White);
            }
        }
        // Right panel: the party.
        Box(new Rect(_w / 2, 130, _w / 2 - 40, 930), new Vector4(0.07f, 0.09f, 0.15f, 1), 18);
        Text(new Vector2(_w / 2 + 30, 180), Loc.T("NHÓM"), 30, Gold, Anchor.MiddleLeft);
        if (!InParty(s))
        {
            Text(new Vector2(_w / 2 + 30, 260), Loc.T("Chưa có nhóm — bấm MỜI cạnh một người bạn đang online"), 22, Soft, Anchor.MiddleLeft);
            return;
        }
        for (int m = 0; m < s.Party.Count; m++)
        {
            Member mb = s.Party[m];
            Rect r = PartyRow(m);
            float cy = r.Center.Y;
            Box(r, Dark, 14);
            // An empty hero name is passed as null, and a member without a hero definition gets
            // the question mark disc instead of a portrait.
            UnitDef? hero = HeroDef(mb.Hero.Length > 0 ? mb.Hero : null);
            if (hero != null) Icon(new Vector2(_w / 2 + 80, cy), 34, Portrait(hero.Id), White);
            else
            {
                // The larger disc shows as a rim 4 wide around the smaller one drawn over it.
                Orb(new Vector2(_w / 2 + 80, cy), 36, Rim);
                Orb(new Vector2(_w / 2 + 80, cy), 32, DarkSlot);
                Text(new Vector2(_w / 2 + 80, cy), "?", 30, Soft);
            }
            string name = mb.Id == s.MyId ? Keyed(200 + m, mb.Name, " (bạn)") : mb.Name;
            Text(new Vector2(_w / 2 + 134, cy - 14), name, 26, White, Anchor.MiddleLeft);
            bool leads = mb.Id == s.PartyLeader;
            string heroText = hero != null ? ShortName(hero) : Loc.T("chưa chọn tướng");
            // Only the leader's line is a joined text and needs the cache; other members show the
            // hero text alone.
            string line = leads
                ? (_socTexts.TryGet(300 + m, Loc.Version, heroText, out string? l) ? l : _socTexts.Put(300 + m, Loc.Version, heroText, Loc.T("trưởng nhóm · ") + heroText))
                : heroText;
            Text(new Vector2(_w / 2 + 134, cy + 20), line, 20, hero != null ? Gold : Soft, Anchor.MiddleLeft);
        }
        if (s.PartyInvited.Count > 0)
        {
            // The number key folds the invited count into the language version: version 3 with 2
            // invited gives 3002.
            string names = _socTexts.TryGet(400, Loc.Version * 1000L + s.PartyInvited.Count, s.PartyInvited[0], out string? nn) ? nn
                : _socTexts.Put(400, Loc.Version * 1000L + s.PartyInvited.Count, s.PartyInvited[0], Loc.T("Đang mời: ") + string.Join(", ", s.PartyInvited));
            // Sits where the next member row would start, so it moves down as the party grows.
            Text(new Vector2(_w / 2 + 30, PartyRow(s.Party.Count).Y + 13), names, 20, Soft, Anchor.MiddleLeft);
        }
        Box(PartyButton(0), new Vector4(0.2f, 0.34f, 0.6f, 1), 14);
        Text(PartyButton(0).Center, Loc.T("ĐỔI TƯỚNG"), 24, White);
        Box(PartyButton(1), new Vector4(0.5f, 0.2f, 0.18f, 1), 14);
        Text(PartyButton(1).Center, Loc.T("RỜI NHÓM"), 24, White);
        // Only the leader gets the third button, with the server name under its label; the others
        // read a waiting text in the same place.
        if (Leader(s))
        {
            Box(PartyButton(2), RowRight, 14);
            Text(new Vector2(PartyButton(2).Center.X, 980), Loc.T("TÌM TRẬN"), 26, White);
            Text(new Vector2(PartyButton(2).Center.X, 1014), server, 18, Soft);
        }
        else Text(new Vector2(PartyButton(2).Center.X, 992), Loc.T("Chờ trưởng nhóm tìm trận"), 20, Soft);
    }

    /// <summary>A social code for the tap (0 for nothing); id names a friend, text a party, for the row buttons.</summary>
    public int SocialTap(Vector2 pixel, out int id, out string text)
    {
        Vector2 p = Design(pixel);
        // Both outputs are cleared first, so they carry a value only for the row buttons that set
        // them.
        id = 0;
        text = "";
        // Tested before the client's state, so the player can leave the screen while there is no
        // connection.
        if (BackButton.Contains(p)) return SocBack;
        ISocialView? s = Soc;
        if (s == null || !s.Ready) return 0;
        if (SocRenameRect.Contains(p)) return SocRename;
        // While a Google request is pending the button does nothing. Otherwise a known e-mail
        // means the account is linked, and the tap asks to unlink it.
        if (SocGoogleRect.Contains(p) && !s.GoogleBusy) return s.MyEmail.Length > 0 ? SocUnlink : SocGoogle;
        if (SocAddRect.Contains(p)) return SocAdd;
        int row = 0;
        // row must advance as in DrawSocial, or a tap would answer for a different invitation,
        // request or friend than the one painted there.
        for (int i = 0; i < InviteRows(s); i++, row++)
        {
            if (RowButton(row, 0).Contains(p)) { text = s.Invites[i].Party; return SocJoin; }
            if (RowButton(row, 1).Contains(p)) { text = s.Invites[i].Party; return SocRefuse; }
        }
        for (int i = 0; i < RequestRows(s); i++, row++)
        {
            if (RowButton(row, 0).Contains(p)) { id = s.Requests[i].Id; return SocAccept; }
            if (RowButton(row, 1).Contains(p)) { id = s.Requests[i].Id; return SocDecline; }
        }
        int friends = FriendRows(s);
        for (int i = 0; i < friends; i++, row++)
        {
            Friend f = s.Friends[i];
            if (f.Online && MayInvite(s) && !f.InParty && RowButton(row, 0).Contains(p)) { id = f.Id; return SocInvite; }
        }
        // The party buttons are painted only inside a party, so they are tested only there, and
        // the third one only for the leader.
        if (InParty(s))
        {
            if (PartyButton(0).Contains(p)) return SocHero;
            if (PartyButton(1).Contains(p)) return SocLeave;
            if (Leader(s) && PartyButton(2).Contains(p)) return SocFind;
        }
        return 0;
    }
}
