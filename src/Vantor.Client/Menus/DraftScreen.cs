/*
 * Draws the ban and pick draft and turns taps on it into calls on the Draft passed in by the
 * caller. Draw and Tap share the position members, so what is shown and what can be hit move
 * together. The Draft holds phase, picks and bans; the screen keeps just the framed hero, the open
 * ability popup and a text cache. Reset clears the first two and leaves the cache. Tap returns
 * true for the back button alone and changes the draft through PlayerSelect, PlayerLock and
 * PlayerBan.
 */
using System.Numerics;
using Vantor.Client.Ui;
using Vantor.Scenarios;
using Vantor.Sim;
using static Vantor.Client.Ui.Painter;

namespace Vantor.Client.Menus;

/// <summary>The ban and pick draft: bans, both teams' slots, the hero grid, the ability strip and its popup.</summary>
public sealed class DraftScreen(Painter painter) : Panel(painter)
{
    /// <summary>
    /// Hero id whose card is framed and whose abilities fill the strip. During Ban it is a local
    /// candidate until the ban button is tapped; during Pick it changes when PlayerSelect accepts
    /// the hero.
    /// </summary>
    private string? _sel;
    private AbilityDef? _info;

    public string? Selection => _sel;
    public AbilityDef? Popup => _info;

    private static readonly Vector4 DarkSlot = new(0.1f, 0.13f, 0.2f, 1);

    public Rect ActButton => new(DesignWidth / 2 - 220, 950, 440, 96);
    public Rect SkipButton => new(DesignWidth / 2 + 250, 962, 240, 72);
    public Vector2 SkillAt(int k) => new(DesignWidth / 2 - 680 + 108 * k, 990);

    public void Reset()
    {
        _sel = null;
        _info = null;
    }

    /// <summary>
    /// Seven cards a row around column 3: i = 8 is column 1, row 1, so 380 left of centre at y 480.
    /// </summary>
    public Vector2 Card(int i) => new(DesignWidth / 2 + (i % 7 - 3) * 190, 300 + 180 * (i / 7));

    private AbilityDef[] Abilities()
    {
        // No selection, no data or a hero without an entry gives an empty array, so the loops in
        // Draw and Tap need no null check.
        if (_sel == null || P.Data == null || !P.Data.HeroAbilities.TryGetValue(_sel, out AbilityDef[]? list)) return [];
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
        // Leaves out the player's own slot, team 0 at MySlot, so the player's pick alone does not
        // mark a hero as taken.
        for (int t = 0; t < 2; t++)
            for (int k = 0; k < Draft.TeamSize; k++)
                if (d.Picks[t][k] == hero && !(t == 0 && k == d.MySlot)) return true;
        return false;
    }

    private static readonly Vector4 BanDisc = new(0.5f, 0.5f, 0.52f, 1);
    /// <summary>
    /// Slot 0 holds the ban button text, 1 the pick button, 2 the countdown and 10 + pos the team
    /// slots. The countdown key is Loc.Version * 1000 + secs, so version 2 with 7 seconds left is
    /// 2007.
    /// </summary>
    private readonly StringKeyed _draftTexts = new();

    public void Draw(Draft d)
    {
        P.Measure(FullWidth);
        P.FillBackdrop();
        P.Back("THOÁT");
        string title = d.Phase == Draft.Ban ? "CẤM TƯỚNG" : d.Phase == Draft.Pick ? "CHỌN TƯỚNG" : "CHUẨN BỊ VÀO TRẬN";
        P.Text(new Vector2(DesignWidth / 2, 52), Loc.T(title), 40, d.Phase == Draft.Ban ? Red : White);
        // Rounds up, so a single remaining tick still shows as 1 and zero ticks show 0.
        int secs = (d.TicksLeft + Fix.TicksPerSecond - 1) / Fix.TicksPerSecond;
        P.Text(new Vector2(DesignWidth / 2, 112), P.Num(secs), 44, d.TicksLeft <= 5 * Fix.TicksPerSecond ? Red : Gold);
        // Bans.
        P.Text(new Vector2(DesignWidth / 2 - 300, 180), Loc.T("Bị cấm"), 22, Soft, Anchor.MiddleLeft);
        for (int i = 0; i < d.MaxBans; i++)
        {
            var c = new Vector2(DesignWidth / 2 - 160 + 100 * i, 180);
            if (i < d.Bans.Count)
            {
                P.Orb(c, 40, d.BanTeam[i] == 0 ? Blue : Red);
                P.Disc(c, 36, P.Portrait(d.Bans[i]), BanDisc);
            }
            else P.Orb(c, 38, DarkSlot);
        }
        // Teams.
        P.Text(new Vector2(150, 180), Loc.T("ĐỘI MÌNH"), 26, Blue);
        P.Text(new Vector2(DesignWidth - 150, 180), Loc.T("ĐỘI ĐỊCH"), 26, Red);
        // Team 1 stays covered until Prep or Done; team 0 is passed as visible in each phase.
        bool reveal = d.Phase == Draft.Prep || d.Phase == Draft.Done;
        for (int t = 0; t < 2; t++)
            for (int k = 0; k < Draft.TeamSize; k++)
                DraftSlot(d, t, k, new Vector2(t == 0 ? 150 : DesignWidth - 150, 290 + 150 * k), t == 0 || reveal);
        // Hero grid.
        if (P.Data != null)
            for (int i = 0; i < P.Data.Heroes.Count; i++)
            {
                UnitDef h = P.Data.Heroes[i];
                bool banned = d.Banned(h.Id);
                // In Pick, a hero held only by team 1 stays available, while one held by a
                // teammate does not. In the other phases a pick in any slot but the player's marks
                // the hero as taken.
                bool available = !TakenByOther(d, h.Id) || (d.Phase == Draft.Pick && !InTeam(d, 0, h.Id));
                P.HeroCard(Card(i), 58, h, _sel == h.Id && d.Phase != Draft.Prep, banned ? "CẤM" : available ? null : "ĐÃ CHỌN", banned);
            }
        // Action area.
        if (d.Phase == Draft.Ban)
        {
            bool ready = !d.PlayerBanned && _sel != null && !d.Banned(_sel) && d.Bans.Count < d.MaxBans;
            P.Box(ActButton, d.PlayerBanned ? new Vector4(0.14f, 0.16f, 0.22f, 1) : ready ? new Vector4(0.65f, 0.25f, 0.2f, 1) : new Vector4(0.22f, 0.24f, 0.3f, 1), 16);
            var at = new Vector2(DesignWidth / 2, 998);
            if (d.PlayerBanned) P.Text(at, Loc.T("Đã cấm — chờ hết giờ"), 26, White);
            else if (ready) P.Text(at, (_draftTexts.TryGet(0, Loc.Version, _sel!, out string? k4) ? k4 : _draftTexts.Put(0, Loc.Version, _sel!, Loc.T("CẤM  ") + P.ShortName(P.HeroDef(_sel)!))), 34, White);
            else P.Text(at, Loc.T("Chạm một tướng để cấm"), 26, White);
            if (!d.PlayerBanned)
            {
                P.Box(SkipButton, DarkSlot, 14);
                P.Text(SkipButton.Center, Loc.T("BỎ QUA"), 24, Soft);
            }
        }
        else if (d.Phase == Draft.Pick)
        {
            // The button follows the pick held by the draft, not _sel, so it turns green once
            // d.Mine is set, whichever hero is framed.
            string? mine = d.Mine;
            P.Box(ActButton, d.PlayerLocked ? new Vector4(0.14f, 0.16f, 0.22f, 1) : mine != null ? new Vector4(0.2f, 0.55f, 0.25f, 1) : new Vector4(0.22f, 0.24f, 0.3f, 1), 16);
            var at = new Vector2(DesignWidth / 2, 998);
            if (d.PlayerLocked) P.Text(at, Loc.T("Đã khóa — chờ mọi người"), 26, White);
            else if (mine != null && P.HeroDef(mine) is { } md) P.Text(at, (_draftTexts.TryGet(1, Loc.Version, mine, out string? k5) ? k5 : _draftTexts.Put(1, Loc.Version, mine, Loc.T("CHỌN  ") + P.ShortName(md))), 34, White);
            else P.Text(at, Loc.T("Chạm một tướng để chọn"), 26, White);
            if (!d.PlayerLocked && P.HeroDef(_sel) is { } sd) P.Text(new Vector2(DesignWidth / 2, 925), P.AttrText(sd), 22, Soft);
        }
        else
            P.Text(new Vector2(DesignWidth / 2, 998), (_draftTexts.TryGet(2, Loc.Version * 1000 + secs, "", out string? k6) ? k6 : _draftTexts.Put(2, Loc.Version * 1000 + secs, "", Loc.T("Vào trận sau ") + P.Num(secs) + Loc.T(" giây"))), 30, Gold);
        // Ability strip.
        if (_sel != null && d.Phase != Draft.Prep)
        {
            AbilityDef[] abl = Abilities();
            for (int k = 0; k < abl.Length && k < 4; k++)
            {
                P.Icon(SkillAt(k), 40, P.Art(abl[k].ArtId.Length > 0 ? abl[k].ArtId : abl[k].Id), White);
                P.Text(new Vector2(SkillAt(k).X, 1048), k == 0 ? Loc.T("Nội tại") : RowLabels[k], 18, Soft);
            }
            P.Text(new Vector2(DesignWidth / 2 - 520, 928), Loc.T("Chạm chiêu để xem mô tả"), 18, Soft);
        }
        // Ability popup.
        if (_info != null)
        {
            // The rim is a box 6 units larger on each side, drawn first so that its edge shows
            // round the panel. The popup comes last in Draw to lie over the cards, which is why
            // Tap checks it first.
            P.Box(new Rect(DesignWidth / 2 - 626, 514, 1252, 372), Rim, 22);
            P.Box(new Rect(DesignWidth / 2 - 620, 520, 1240, 360), new Vector4(0.06f, 0.08f, 0.14f, 1), 18);
            P.Icon(new Vector2(DesignWidth / 2 - 540, 600), 50, P.Art(_info.ArtId.Length > 0 ? _info.ArtId : _info.Id), White);
            P.Text(new Vector2(DesignWidth / 2 - 460, 600), Loc.Name(_info), 34, White, Anchor.MiddleLeft);
            P.Paragraph(new Rect(DesignWidth / 2 - 584, 660, 1168, 130), Loc.Desc(_info), 26, new Vector4(0.85f, 0.87f, 0.92f, 1));
            P.Paragraph(new Rect(DesignWidth / 2 - 584, 796, 1168, 74), P.Facts.Of(_info), 22, Gold);
        }
    }

    private void DraftSlot(Draft d, int team, int k, Vector2 c, bool visible)
    {
        Vector4 tc = team == 0 ? Blue : Red;
        string? pick = d.Picks[team][k];
        bool mine = team == 0 && k == d.MySlot;
        // Flat index over both teams, with team 1 starting at TeamSize. It addresses d.Names and,
        // offset by 10, the text cache, clear of slots 0 to 2.
        int pos = team * Draft.TeamSize + k;
        string? online = d.Net ? d.Names[pos] : null;
        UnitDef? h = P.HeroDef(pick);
        if (pick == "?")
        {
            P.Orb(c, 58, Red);
            P.Orb(c, 54, DarkSlot);
            P.Text(c, "?", 40, Soft);
        }
        else if (pick == null || !visible || h == null)
        {
            P.Orb(c, 58, tc);
            P.Orb(c, 54, DarkSlot);
            // A question mark means a pick exists but is hidden or matches no hero in the data;
            // the dots mean an empty slot.
            P.Text(c, pick != null ? "?" : "…", 40, Soft);
        }
        else
        {
            P.Orb(c, 58, tc);
            P.Disc(c, 54, P.Portrait(h.Id), White);
            // The player's label is keyed on pick and lock state. An online player's label puts
            // the name in the string and the pick's hash in the key, because the cache compares
            // only one string. The two lowest bits, 0 or 1 against 2, separate the two forms.
            string label = mine
                ? (_draftTexts.TryGet(10 + pos, Loc.Version * 4 + (d.PlayerLocked ? 1 : 0), pick, out string? k7) ? k7 : _draftTexts.Put(10 + pos, Loc.Version * 4 + (d.PlayerLocked ? 1 : 0), pick, P.ShortName(h) + Loc.T(d.PlayerLocked ? " (bạn)" : " — chưa khóa")))
                : !string.IsNullOrEmpty(online)
                    ? (_draftTexts.TryGet(10 + pos, Loc.Version * 4L + 2 + ((long)pick.GetHashCode() << 8), online, out string? k8) ? k8 : _draftTexts.Put(10 + pos, Loc.Version * 4L + 2 + ((long)pick.GetHashCode() << 8), online, online + " · " + P.ShortName(h)))
                    : P.ShortName(h);
            P.Text(c + new Vector2(0, 76), label, 18, White);
            return;
        }
        string name = mine ? Loc.T("Bạn") : !string.IsNullOrEmpty(online) ? online : "Bot";
        P.Text(c + new Vector2(0, 76), name, 18, Soft);
    }

    /// <summary>True for the back button; the other taps act on the draft directly.</summary>
    public bool Tap(Vector2 pixel, Draft d)
    {
        Vector2 p = P.Design(pixel, FullWidth);
        // An open popup takes the tap wherever it lands, even on the back button.
        if (_info != null) { _info = null; return false; }
        if (BackButton.Contains(p)) { _sel = null; return true; }
        if (_sel != null && d.Phase != Draft.Prep)
        {
            AbilityDef[] abl = Abilities();
            for (int k = 0; k < abl.Length && k < 4; k++)
                if (Within(p, SkillAt(k), 52)) { _info = abl[k]; return false; }
        }
        if (P.Data != null)
            for (int i = 0; i < P.Data.Heroes.Count; i++)
            {
                // The hit radius of 80 exceeds the drawn 58, yet hit circles do not overlap, as
                // card centres are at least 180 apart.
                if (!Within(p, Card(i), 80)) continue;
                string id = P.Data.Heroes[i].Id;
                if (d.Phase == Draft.Ban)
                {
                    if (!d.PlayerBanned && !d.Banned(id)) _sel = id;
                }
                else if (d.Phase == Draft.Pick && d.PlayerSelect(id)) _sel = id;
                return false;
            }
        if (d.Phase == Draft.Pick && ActButton.Contains(p)) d.PlayerLock();
        else if (d.Phase == Draft.Ban)
        {
            // Passing null to PlayerBan is how the skip button gives up the ban. Both paths clear
            // _sel only when the call returns true, so a refused ban leaves the hero framed.
            if (ActButton.Contains(p) && _sel != null) { if (d.PlayerBan(_sel)) _sel = null; }
            else if (SkipButton.Contains(p) && d.PlayerBan(null)) _sel = null;
        }
        return false;
    }
}
