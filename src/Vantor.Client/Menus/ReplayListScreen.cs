/*
 * Draws saved matches seven to a page and turns a tap into the chosen entry, a page change or a
 * back request. Show hands over the list, Draw paints the current page, and Tap reads the same
 * page number and row rectangles, so what is hit is what was painted. Row strings are composed
 * once and kept until the list or the language version changes, rather than on each Draw.
 */
using System.Globalization;
using System.Numerics;
using Vantor.Client.Play;
using Vantor.Client.Ui;
using static Vantor.Client.Ui.Painter;

namespace Vantor.Client.Menus;

/// <summary>The kept matches, newest first: date, mode, heroes, result and length; a tap opens one to watch.</summary>
public sealed class ReplayListScreen(Painter painter) : Panel(painter)
{
    public const int PerPage = 7;

    private List<HistoryEntry> _entries = new();
    private string[] _rows = [], _heroes = [];
    /// <summary>
    /// _lang is the Loc.Version the row strings were built for; Show sets it to -1 so that the next
    /// Draw rebuilds them.
    /// </summary>
    private int _page, _lang = -1;

    public IReadOnlyList<HistoryEntry> Entries => _entries;

    public void Show(List<HistoryEntry> entries)
    {
        // The list is kept by reference, and _rows and _heroes run parallel to it by index, so a
        // list with other contents has to come in through Show again.
        _entries = entries;
        _page = 0;
        _lang = -1;
    }

    private Rect Row(int k) => new(DesignWidth / 2 - 760, 150 + 104 * k, 1520, 92);
    private Rect PrevButton => new(DesignWidth / 2 - 380, 900, 360, 76);
    private Rect NextButton => new(DesignWidth / 2 + 20, 900, 360, 76);
    /// <summary>
    /// Rounds up, so 15 entries give (15 + 6) / 7 = 3 pages; an empty list still counts as one
    /// page, which keeps the page buttons hidden.
    /// </summary>
    private int Pages => Math.Max(1, (_entries.Count + PerPage - 1) / PerPage);

    public void Draw()
    {
        P.Measure(FullWidth);
        P.FillBackdrop();
        P.Back("QUAY LẠI");
        P.Text(new Vector2(DesignWidth / 2, 70), Loc.T("XEM LẠI TRẬN"), 40, White);
        if (_lang != Loc.Version) Texts();
        if (_entries.Count == 0)
        {
            P.Text(new Vector2(DesignWidth / 2, 480), Loc.T("Chưa có trận nào được lưu: trận dài từ một phút sẽ hiện ở đây"), 26, Soft);
            return;
        }
        for (int k = 0; k < PerPage; k++)
        {
            int i = _page * PerPage + k;
            if (i >= _entries.Count) break;
            HistoryEntry e = _entries[i];
            Rect r = Row(k);
            P.Box(r, Dark, 14);
            Vector4 result = e.Result > 0 ? Gold : e.Result < 0 ? new Vector4(1f, 0.5f, 0.45f, 1) : Soft;
            P.Text(new Vector2(r.X + 30, r.Y + 30), _rows[i], 24, White, Anchor.MiddleLeft);
            P.Text(new Vector2(r.X + 30, r.Y + 66), _heroes[i], 19, Soft, Anchor.MiddleLeft);
            P.Text(new Vector2(r.X + r.W - 30, r.Y + 46), Loc.T(e.Result > 0 ? "THẮNG" : e.Result < 0 ? "THUA" : "CHƯA XONG"), 26, result, Anchor.MiddleRight);
        }
        if (Pages > 1)
        {
            P.Box(PrevButton, Dark, 14);
            P.Text(PrevButton.Center, Loc.T("TRANG TRƯỚC"), 24, _page > 0 ? White : Soft);
            P.Box(NextButton, Dark, 14);
            P.Text(NextButton.Center, Loc.T("TRANG SAU"), 24, _page + 1 < Pages ? White : Soft);
        }
    }

    /// <summary>The entry tapped, or null; <paramref name="back"/> is set for the back button.</summary>
    public HistoryEntry? Tap(Vector2 pixel, out bool back)
    {
        Vector2 p = P.Design(pixel, FullWidth);
        back = BackButton.Contains(p);
        // A page press falls through to the row scan, which then uses the new page; it finds
        // nothing, as the last row ends at 150 + 624 + 92 = 866 and the buttons start at 900.
        if (Pages > 1 && PrevButton.Contains(p)) _page = Math.Max(0, _page - 1);
        if (Pages > 1 && NextButton.Contains(p)) _page = Math.Min(Pages - 1, _page + 1);
        for (int k = 0; k < PerPage; k++)
        {
            int i = _page * PerPage + k;
            if (i < _entries.Count && Row(k).Contains(p)) return _entries[i];
        }
        return null;
    }

    private void Texts()
    {
        _lang = Loc.Version;
        _rows = new string[_entries.Count];
        _heroes = new string[_entries.Count];
        for (int i = 0; i < _entries.Count; i++)
        {
            HistoryEntry e = _entries[i];
            string me = P.HeroDef(e.MyHero) is { } d ? P.ShortName(d) : e.MyHero;
            // The invariant culture keeps the slashes and the colon as written, whatever the
            // system's region.
            _rows[i] = e.When.ToLocalTime().ToString("dd/MM/yyyy HH:mm", CultureInfo.InvariantCulture) + "   " + e.Mode + "   " + me
                + "   " + View.ReplayPlayer.Clock(e.Seconds);
            _heroes[i] = Names(e.Blue) + "   vs   " + Names(e.Red);
        }
    }

    private string Names(string[] ids) => string.Join(", ", ids.Select(id => P.HeroDef(id) is { } d ? P.ShortName(d) : id));
}
