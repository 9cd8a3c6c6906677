/*
 * Shows the seat's hero with four ability rows, and tells which talent button a touch falls on.
 * Draw and Tap both take their places from Rect and TalentButton, so picture and touch areas move
 * together. Tap changes nothing itself: its result leaves the caller to choose the talent, close
 * the panel or look further. Rank and talent lines are cached by row and built again only when
 * their key changes.
 */
using System.Numerics;
using Vantor.Client.Ui;
using Vantor.Sim;
using static Vantor.Client.Ui.Painter;

namespace Vantor.Client.Hud;

/// <summary>The hero's abilities with their ranks, descriptions and talents, and the talent choice.</summary>
public sealed class InfoPanel(Painter painter, MatchSeat seat) : SeatPanel(painter, seat)
{
    /// <summary>
    /// Tap needs its point in the same design space that Draw was measured for, since this
    /// rectangle is centred on DesignWidth.
    /// </summary>
    public Rect Rect => new(DesignWidth / 2 - 800, 130, 1600, 880);
    /// <summary>
    /// The offset 338 is 112 below the row top of 226 used in Draw, with the same step of 192, so
    /// row 2 has its top at 610 and its button at 722.
    /// </summary>
    public Rect TalentButton(int row) => new(DesignWidth / 2 + 550, 338 + 192 * row, 220, 60);

    public void Draw()
    {
        float x = DesignWidth / 2 - 800;
        P.Box(new Rect(x - 5, 125, 1610, 890), Rim, 22);
        P.Box(Rect, new Vector4(0.05f, 0.07f, 0.12f, 0.98f), 18);
        UnitDef? d = W.Def[Me];
        if (d != null) P.Text(new Vector2(x + 36, 176), Loc.Name(d), 32, White, Anchor.MiddleLeft);
        bool ready = Seat.TalentReady();
        if (ready) P.Text(new Vector2(x + 664, 176), Loc.T("Đã đủ cấp: chọn 1 trong 3 talent"), 24, Gold, Anchor.MiddleLeft);
        int chosen = W.TalentSlot[Me];
        for (int row = 0; row < 4; row++)
        {
            AbilityInstance? a = Abilities.Of(W, Me, row);
            // A missing ability leaves its row blank; later rows keep their places because the
            // position comes from the row number.
            if (a == null) continue;
            float b = 226 + 192 * row;
            if (row > 0) P.Box(new Rect(x + 24, b - 8, 1552, 2), new Vector4(1, 1, 1, 0.08f), 0);
            bool learned = a.Rank > 0;
            string art = a.Def.ArtId.Length > 0 ? a.Def.ArtId : a.Def.Id;
            P.Icon(new Vector2(x + 84, b + 70), 48, P.Art(art), learned ? White : new Vector4(0.5f, 0.5f, 0.54f, 1));
            P.Text(new Vector2(x + 84, b + 140), row == 0 ? Loc.T(RowLabels[0]) : RowLabels[row], 20, Soft);
            P.Text(new Vector2(x + 160, b + 26), Loc.Name(a.Def), 28, White, Anchor.MiddleLeft);
            P.Text(new Vector2(x + 900, b + 26), RankText(row, a.Rank, a.Def.Ranks), 22, learned ? Gold : Soft, Anchor.MiddleLeft);
            // The width of 1000 ends the description at x + 1160, leaving 30 units before the
            // column of numbers at x + 1190.
            P.Paragraph(new Rect(x + 160, b + 50, 1000, 78), Loc.Desc(a.Def), 20, White);
            // This rank's numbers (the first rank's before it is learned) beside the description.
            P.Paragraph(new Rect(x + 1190, b + 50, 380, 60), P.Facts.Of(a.Def, Math.Max(a.Rank, 1)), 17, Gold);
            if (a.Def.Talent is { } t)
            {
                Vector4 col = chosen == row ? Gold : chosen < 0 ? new Vector4(0.8f, 0.72f, 0.5f, 1) : new Vector4(0.45f, 0.47f, 0.52f, 1);
                P.Paragraph(new Rect(x + 160, b + 128, 1140, 56), TalentText(row, t, a.Def, chosen == row), 20, col);
            }
            // Row 0, the innate, gets no button, in line with Tap, which starts at row 1.
            if (ready && row >= 1 && learned)
            {
                P.Box(TalentButton(row), new Vector4(0.2f, 0.55f, 0.25f, 1), 12);
                P.Text(TalentButton(row).Center, Loc.T("CHỌN"), 24, White);
            }
        }
    }

    /// <summary>−1 outside the info panel, the talent row 1..3 under the touch, or 0.</summary>
    public int Tap(Vector2 p)
    {
        if (!Rect.Contains(p)) return -1;
        // With no choice due, a touch anywhere on the panel gives 0, which MatchHud.Hit takes as a
        // request to close it.
        if (!Seat.TalentReady()) return 0;
        for (int r = 1; r <= 3; r++)
        {
            AbilityInstance? a = Abilities.Of(W, Me, r);
            if (a != null && a.Def.Talent != null && a.Rank > 0 && TalentButton(r).Contains(p)) return r;
        }
        return 0;
    }

    private readonly string[] _rankText = new string[4];
    /// <summary>
    /// −1 marks a row not built yet, so the first call fills its text.
    /// </summary>
    private readonly long[] _rankKey = [-1, -1, -1, -1];
    private readonly string[] _talText = new string[4];
    private readonly long[] _talKey = [-1, -1, -1, -1];

    private string RankText(int row, int rank, int ranks)
    {
        // The language version is part of the key because the text holds a translated word;
        // without it, a language change would leave the old word on screen.
        long key = Loc.Version * 10007L + rank * 101L + ranks;
        if (_rankKey[row] != key) { _rankKey[row] = key; _rankText[row] = Loc.T("cấp ") + P.Num(rank) + " / " + P.Num(ranks); }
        return _rankText[row];
    }

    private string TalentText(int row, TalentDef t, AbilityDef of, bool chosen)
    {
        // Combines the chosen mark in the lowest bit, the language version above it and the
        // talent's hash from bit 20. Version 3 with the talent chosen gives 7 in the low part.
        long key = Loc.Version * 2L + (chosen ? 1 : 0) + ((long)t.GetHashCode() << 20);
        if (_talKey[row] != key)
        {
            _talKey[row] = key;
            _talText[row] = (chosen ? Loc.T("(đã chọn) ") : "") + "II · " + Loc.Name(t, of) + ": " + Loc.Desc(t, of);
        }
        return _talText[row];
    }
}
