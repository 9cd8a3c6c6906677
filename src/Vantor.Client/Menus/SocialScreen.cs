/*
 * Shows the player's profile, a left column of party invitations, friend requests and friends, and
 * a right panel for the party, all read afresh from Social on each Draw. Tap changes nothing
 * itself: it returns the wanted SocialAction, with an id or party text where one is needed, for
 * the caller to carry out. Draw and Tap walk the left column in the same order with the same row
 * counts and rectangles, so a change to order, limits or button conditions has to be made in both.
 * Composed labels are kept in _socTexts between frames.
 */
using System.Numerics;
using Vantor.Client.Ui;
using Vantor.Sim;
using static Vantor.Client.Ui.Painter;

namespace Vantor.Client.Menus;

/// <summary>What a tap on the friends screen asks for.</summary>
public enum SocialAction { None, Back, Rename, Add, Accept, Decline, Join, Refuse, Invite, Hero, Leave, Find, Google, Unlink }

/// <summary>The friends-and-party screen.</summary>
public sealed class SocialScreen(Painter painter) : Panel(painter)
{

    /// <summary>The social client whose state the friends screen shows; null until there is one.</summary>
    public ISocialView? Social;

    public Rect RenameButton => new(DesignWidth / 2 - 300, 150, 240, 56);
    public Rect GoogleButton => new(DesignWidth / 2 - 300, 84, 240, 56);
    public static Rect AddButton => new(60, 236, 420, 64);
    public Rect Row(int r) => new(60, 330 + 66 * r, DesignWidth / 2 - 120, 58);
    /// <summary>
    /// k counts from the right edge leftwards: button 0 is the outer one and button 1 sits 160
    /// further left. The extra 5 in Y centres the 48-high button in the 58-high row.
    /// </summary>
    public Rect RowButton(int r, int k) => new(DesignWidth / 2 - 210 - 160 * k, 335 + 66 * r, 144, 48);
    public Rect PartyRow(int r) => new(DesignWidth / 2 + 30, 236 + 96 * r, DesignWidth / 2 - 90, 86);
    public Rect PartyButton(int k) => new(DesignWidth / 2 + 30 + 300 * k, 950, 280, 84);

    /// <summary>
    /// Slots in use: 0 for the friend code, 100 + row for invitations and requests, 200 + m, 250 +
    /// m and 300 + m for party members, 400 for the invited names. A new label needs a number
    /// outside these.
    /// </summary>
    private readonly StringKeyed _socTexts = new();

    /// <summary>
    /// A code not listed is shown after a general message, so it still reaches the player; the
    /// empty code means no error and gives no text.
    /// </summary>
    public string ErrorText(string code) => code switch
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
    private static bool Leader(ISocialView s) => InParty(s) && s.PartyLeader == s.MyId;
    /// <summary>
    /// A player outside a party may invite; inside one, only the leader.
    /// </summary>
    private static bool MayInvite(ISocialView s) => !InParty(s) || Leader(s);

    /// <summary>
    /// The three counts share ten rows. Invitations come first with up to 9, requests take what is
    /// left of those 9, and friends fill up to 10, so at least one row stays open to them. With 4
    /// invitations, 7 requests and 20 friends the column shows 4, 5 and 1.
    /// </summary>
    private int InviteRows(ISocialView s) => Math.Min(s.Invites.Count, 9);
    private int RequestRows(ISocialView s) => Math.Min(s.Requests.Count, 9 - InviteRows(s));
    private int FriendRows(ISocialView s) => Math.Max(0, Math.Min(s.Friends.Count, 10 - InviteRows(s) - RequestRows(s)));

    private static readonly Vector4 DarkSlot = new(0.1f, 0.13f, 0.2f, 1);
    private static readonly Vector4 RowRight = new(0.2f, 0.55f, 0.25f, 1), RowLeft = new(0.22f, 0.24f, 0.3f, 1), InviteCol = new(0.16f, 0.42f, 0.3f, 1);

    /// <summary>
    /// The right text must be the accepting choice and the left one the refusing choice, since Tap
    /// reads buttons 0 and 1 that way.
    /// </summary>
    private void RowButtons(int r, string right, string left)
    {
        P.Box(RowButton(r, 0), RowRight, 10);
        P.Text(RowButton(r, 0).Center, Loc.T(right), 22, White);
        P.Box(RowButton(r, 1), RowLeft, 10);
        P.Text(RowButton(r, 1).Center, Loc.T(left), 22, Soft);
    }

    /// <summary>
    /// Only the suffix is translated; the other part is a player's name and is shown as it stands.
    /// </summary>
    private string Keyed(int slot, string of, string suffix)
        => _socTexts.TryGet(slot, Loc.Version, of, out string? t) ? t : _socTexts.Put(slot, Loc.Version, of, of + Loc.T(suffix));

    public void Draw(string note, string server)
    {
        P.Measure(FullWidth);
        P.FillBackdrop();
        P.Back("QUAY LẠI");
        P.Text(new Vector2(DesignWidth / 2, 60), Loc.T("BẠN BÈ & NHÓM"), 38, White);
        ISocialView? s = Social;
        if (s == null || !s.Ready)
        {
            // A missing Social counts as still connecting; only an existing one can report
            // failure, through its "net" error or Unreachable.
            P.Text(new Vector2(DesignWidth / 2, 500), Loc.T(s != null && (s.Error == "net" || s.Unreachable) ? "Không nối được máy chủ" : "Đang nối máy chủ…"), 30, Gold);
            return;
        }
        // Own profile and account buttons.
        P.Text(new Vector2(60, 150), s.MyName, 34, White, Anchor.MiddleLeft);
        P.Text(new Vector2(60, 196), _socTexts.TryGet(0, Loc.Version, s.MyCode, out string? code) ? code
            : _socTexts.Put(0, Loc.Version, s.MyCode, Loc.T("Mã bạn bè: ") + s.MyCode), 26, Gold, Anchor.MiddleLeft);
        P.Box(RenameButton, Dark, 12);
        P.Text(RenameButton.Center, Loc.T("ĐỔI TÊN"), 22, Soft);
        bool linked = s.MyEmail.Length > 0;
        P.Box(GoogleButton, linked ? Dark : new Vector4(0.75f, 0.3f, 0.25f, 1), 12);
        // GoogleBusy wins over the linked state in the label. The position repeats GoogleButton's
        // centre by hand (84 + 56 / 2 = 112), so it has to move with the button.
        P.Text(new Vector2(DesignWidth / 2 - 180, 112), Loc.T(s.GoogleBusy ? "Đang chờ Google…" : linked ? "GỠ GOOGLE" : "LIÊN KẾT GOOGLE"), 20, White);
        if (linked) P.Text(new Vector2(420, 196), s.MyEmail, 20, Soft, Anchor.MiddleLeft);
        P.Box(AddButton, new Vector4(0.2f, 0.34f, 0.6f, 1), 14);
        P.Text(AddButton.Center, Loc.T("THÊM BẠN BẰNG MÃ"), 24, White);
        // The caller's note hides the social error as long as it is not empty.
        P.Text(new Vector2(504, 268), note.Length > 0 ? note : ErrorText(s.Error), 22, Gold, Anchor.MiddleLeft);
        // Left column: invitations, requests, friends.
        int row = 0;
        // The row number runs on through all three loops while i restarts, so each list begins
        // right under the one before.
        for (int i = 0; i < InviteRows(s); i++, row++)
        {
            P.Box(Row(row), new Vector4(0.16f, 0.42f, 0.3f, 0.6f), 12);
            P.Text(new Vector2(78, Row(row).Center.Y), Keyed(100 + row, s.Invites[i].From, " mời bạn vào nhóm"), 24, White, Anchor.MiddleLeft);
            RowButtons(row, "VÀO", "BỎ");
        }
        for (int i = 0; i < RequestRows(s); i++, row++)
        {
            P.Box(Row(row), new Vector4(0.2f, 0.34f, 0.6f, 0.45f), 12);
            P.Text(new Vector2(78, Row(row).Center.Y), Keyed(100 + row, s.Requests[i].Name, " muốn kết bạn"), 24, White, Anchor.MiddleLeft);
            RowButtons(row, "ĐỒNG Ý", "TỪ CHỐI");
        }
        // Drawn at the height of the first row, so it may appear only when no invitation or
        // request occupies that row.
        if (row == 0 && s.Friends.Count == 0)
            P.Text(new Vector2(60, 370), Loc.T("Chưa có bạn — đưa mã của bạn cho người kia, hoặc nhập mã của họ"), 22, Soft, Anchor.MiddleLeft);
        int friends = FriendRows(s);
        for (int i = 0; i < friends; i++, row++)
        {
            Friend f = s.Friends[i];
            Rect r = Row(row);
            P.Box(r, new Vector4(0.08f, 0.1f, 0.17f, 1), 12);
            P.Orb(new Vector2(86, r.Center.Y), 9, f.Online ? new Vector4(0.4f, 0.9f, 0.5f, 1) : new Vector4(0.35f, 0.37f, 0.42f, 1));
            P.Text(new Vector2(110, r.Center.Y), f.Name, 24, f.Online ? White : Soft, Anchor.MiddleLeft);
            // Offline friends, and those a non-leader cannot invite, get no button; Tap repeats
            // these conditions, so a button that is not drawn cannot be pressed.
            if (f.InParty) P.Text(RowButton(row, 0).Center, Loc.T("trong nhóm"), 20, Gold);
            else if (f.Online && MayInvite(s))
            {
                P.Box(RowButton(row, 0), InviteCol, 10);
                P.Text(RowButton(row, 0).Center, Loc.T("MỜI"), 22, White);
            }
        }
        // Right panel: the party.
        P.Box(new Rect(DesignWidth / 2, 130, DesignWidth / 2 - 40, 930), new Vector4(0.07f, 0.09f, 0.15f, 1), 18);
        P.Text(new Vector2(DesignWidth / 2 + 30, 180), Loc.T("NHÓM"), 30, Gold, Anchor.MiddleLeft);
        if (!InParty(s))
        {
            P.Text(new Vector2(DesignWidth / 2 + 30, 260), Loc.T("Chưa có nhóm — bấm MỜI cạnh một người bạn đang online"), 22, Soft, Anchor.MiddleLeft);
            return;
        }
        for (int m = 0; m < s.Party.Count; m++)
        {
            Member mb = s.Party[m];
            Rect r = PartyRow(m);
            float cy = r.Center.Y;
            P.Box(r, Dark, 14);
            // An empty hero id is passed on as null; whenever HeroDef finds nothing, the question
            // mark and the not-chosen text stand in.
            UnitDef? hero = P.HeroDef(mb.Hero.Length > 0 ? mb.Hero : null);
            if (hero != null) P.Icon(new Vector2(DesignWidth / 2 + 80, cy), 34, P.Portrait(hero.Id), White);
            else
            {
                P.Orb(new Vector2(DesignWidth / 2 + 80, cy), 36, Rim);
                P.Orb(new Vector2(DesignWidth / 2 + 80, cy), 32, DarkSlot);
                P.Text(new Vector2(DesignWidth / 2 + 80, cy), "?", 30, Soft);
            }
            // The player's own entry is tested first, so it carries its own mark whatever its
            // Online flag says.
            string name = mb.Id == s.MyId ? Keyed(200 + m, mb.Name, " (bạn)") : mb.Online ? mb.Name : Keyed(250 + m, mb.Name, " · offline");
            P.Text(new Vector2(DesignWidth / 2 + 134, cy - 14), name, 26, mb.Online ? White : Soft, Anchor.MiddleLeft);
            bool leads = mb.Id == s.PartyLeader;
            string heroText = hero != null ? P.ShortName(hero) : Loc.T("chưa chọn tướng");
            // The leader mark goes in front, which Keyed cannot do as it only appends, so the
            // cache is used directly. The key is the translated hero text, so a new hero choice
            // rebuilds the line.
            string line = leads
                ? (_socTexts.TryGet(300 + m, Loc.Version, heroText, out string? l) ? l : _socTexts.Put(300 + m, Loc.Version, heroText, Loc.T("trưởng nhóm · ") + heroText))
                : heroText;
            P.Text(new Vector2(DesignWidth / 2 + 134, cy + 20), line, 20, hero != null ? Gold : Soft, Anchor.MiddleLeft);
        }
        if (s.PartyInvited.Count > 0)
        {
            string names = _socTexts.TryGet(400, Loc.Version * 1000L + s.PartyInvited.Count, s.PartyInvited[0], out string? nn) ? nn
                : _socTexts.Put(400, Loc.Version * 1000L + s.PartyInvited.Count, s.PartyInvited[0], Loc.T("Đang mời: ") + string.Join(", ", s.PartyInvited));
            // Takes the place of the first free member row: with 2 members, 236 + 96 * 2 + 13 =
            // 441.
            P.Text(new Vector2(DesignWidth / 2 + 30, PartyRow(s.Party.Count).Y + 13), names, 20, Soft, Anchor.MiddleLeft);
        }
        P.Box(PartyButton(0), new Vector4(0.2f, 0.34f, 0.6f, 1), 14);
        P.Text(PartyButton(0).Center, Loc.T("ĐỔI TƯỚNG"), 24, White);
        P.Box(PartyButton(1), new Vector4(0.5f, 0.2f, 0.18f, 1), 14);
        P.Text(PartyButton(1).Center, Loc.T("RỜI NHÓM"), 24, White);
        if (Leader(s))
        {
            P.Box(PartyButton(2), RowRight, 14);
            P.Text(new Vector2(PartyButton(2).Center.X, 980), Loc.T("TÌM TRẬN"), 26, White);
            P.Text(new Vector2(PartyButton(2).Center.X, 1014), server, 18, Soft);
        }
        else P.Text(new Vector2(PartyButton(2).Center.X, 992), Loc.T("Chờ trưởng nhóm tìm trận"), 20, Soft);
    }

    /// <summary>What the tap asks for; id names a friend, text a party, for the row buttons.</summary>
    public SocialAction Tap(Vector2 pixel, out int id, out string text)
    {
        Vector2 p = P.Design(pixel, FullWidth);
        id = 0;
        text = "";
        // Tested before the Social check, so the player can leave while there is no connection.
        if (BackButton.Contains(p)) return SocialAction.Back;
        ISocialView? s = Social;
        if (s == null || !s.Ready) return SocialAction.None;
        if (RenameButton.Contains(p)) return SocialAction.Rename;
        // While GoogleBusy is set the tap falls through and ends as None, as no other target lies
        // under this button.
        if (GoogleButton.Contains(p) && !s.GoogleBusy) return s.MyEmail.Length > 0 ? SocialAction.Unlink : SocialAction.Google;
        if (AddButton.Contains(p)) return SocialAction.Add;
        int row = 0;
        for (int i = 0; i < InviteRows(s); i++, row++)
        {
            if (RowButton(row, 0).Contains(p)) { text = s.Invites[i].Party; return SocialAction.Join; }
            if (RowButton(row, 1).Contains(p)) { text = s.Invites[i].Party; return SocialAction.Refuse; }
        }
        for (int i = 0; i < RequestRows(s); i++, row++)
        {
            if (RowButton(row, 0).Contains(p)) { id = s.Requests[i].Id; return SocialAction.Accept; }
            if (RowButton(row, 1).Contains(p)) { id = s.Requests[i].Id; return SocialAction.Decline; }
        }
        int friends = FriendRows(s);
        for (int i = 0; i < friends; i++, row++)
        {
            Friend f = s.Friends[i];
            if (f.Online && MayInvite(s) && !f.InParty && RowButton(row, 0).Contains(p)) { id = f.Id; return SocialAction.Invite; }
        }
        if (InParty(s))
        {
            if (PartyButton(0).Contains(p)) return SocialAction.Hero;
            if (PartyButton(1).Contains(p)) return SocialAction.Leave;
            // The leader check is repeated because Draw puts a waiting notice in this place for
            // other members.
            if (Leader(s) && PartyButton(2).Contains(p)) return SocialAction.Find;
        }
        return SocialAction.None;
    }
}
