/*
 * Draws the scoreboard and the ability info panel over the match, in the design space that Measure
 * sets up. DrawOverlay is the entry: it measures, then picks one panel from the open flags. Both
 * panels read the world afresh on each call and keep only their composed strings, each beside a
 * numeric key that tells when to build it again.
 */
using System.Numerics;
using Vantor.Client.Text;
using Vantor.Client.Ui;
using Vantor.Sim;

namespace Vantor.Client.Ui;

public sealed partial class Hud
{
    /// <summary>
    /// Indexed by unit index, as is _rowText; the u &lt; 16 bound in DrawScore keeps within both
    /// arrays.
    /// </summary>
    private readonly long[] _rowKey = new long[16];
    private readonly string[] _rowText = new string[16];

    public void DrawOverlay()
    {
        // An open shop suppresses both panels, and the scoreboard wins if both flags are set.
        if (Hidden || ShopOpen) return;
        Measure();
        if (ScoreOpen) DrawScore();
        else if (InfoOpen) DrawInfo();
    }

    private static readonly Vector4 TitleGrey = new(0.7f, 0.74f, 0.8f, 1);

    public void DrawScore()
    {
        Box(ScoreRect, new Vector4(0.04f, 0.06f, 0.1f, 0.94f), 18);
        if (!Won)
        {
            Box(LeaveRect, new Vector4(0.5f, 0.2f, 0.18f, 1), 14);
            Text(LeaveRect.Center, Loc.T("RỜI TRẬN"), 26, White);
        }
        int myTeam = W.Team[Me];
        for (int i = 0; i < 2; i++)
        {
            // The columns start 800 apart: at a design width of 1920, my team's at 190 and the
            // other's at 990.
            float b = _w / 2 - 770 + 800 * i;
            Text(new Vector2(b + 6, 194), Loc.T(i == 0 ? "ĐỘI MÌNH" : "ĐỘI ĐỊCH"), 26, i == 0 ? Blue : Red, Anchor.MiddleLeft);
            Text(new Vector2(b + 400, 194), Loc.T("H / C / HT"), 20, TitleGrey);
            Text(new Vector2(b + 545, 194), Loc.T("lính"), 20, TitleGrey);
            Text(new Vector2(b + 630, 194), Loc.T("ST tướng"), 20, TitleGrey);
            int n = 0;
            for (int u = 0; u < 16 && u < W.Count; u++)
            {
                if (W.Kind[u] != UnitDef.Hero || W.Def[u] == null) continue;
                // Skips a hero whose side doesn't belong to this column: the first pass keeps my
                // team, the second keeps the rest. Only heroes that pass advance n, so the rows
                // have no gaps.
                if ((W.Team[u] == myTeam) != (i == 0)) continue;
                float y = 280 + 104 * n;
                n++;
                if (u == Me) Box(new Rect(b - 12, y - 48, 770, 96), new Vector4(0.95f, 0.78f, 0.25f, 0.16f), 18);
                bool dead = !W.Alive[u];
                Icon(new Vector2(b + 40, y), 40, Portrait(W.Def[u]!.Id), dead ? new Vector4(0.4f, 0.4f, 0.42f, 1) : White);
                // Adding 1 after the whole division keeps the count from reading 0 while time
                // remains: 45 ticks left gives 45 / 30 + 1 = 2. The Max stops a tick well past
                // from showing a negative number.
                if (dead) Text(new Vector2(b + 40, y), Num(Math.Max(0, (W.RespawnTick[u] - W.Tick) / 30 + 1)), 34, new Vector4(1, 0.5f, 0.45f, 1));
                Orb(new Vector2(b + 76, y + 30), 17, new Vector4(0.1f, 0.14f, 0.24f, 1));
                Text(new Vector2(b + 76, y + 30), Num(W.Level[u]), 19, White);
                string? player = PlayerNames != null && u < PlayerNames.Length ? PlayerNames[u] : null;
                bool named = !string.IsNullOrEmpty(player);
                Text(new Vector2(b + 110, named ? y - 14 : y), ShortName(W.Def[u]!), 24, White, Anchor.MiddleLeft);
                if (named) Text(new Vector2(b + 110, y + 14), player!, 19, Gold, Anchor.MiddleLeft);
                // The final + 1 makes a 0 / 0 / 0 score differ from the array's initial 0, so the
                // first draw builds the text instead of using a null. 3 / 2 / 5 gives 3,000,009 +
                // 2,018 + 5 + 1 = 3,002,033.
                long key = W.Kills[u] * 1_000_003L + W.Deaths[u] * 1009L + W.Assists[u] + 1;
                if (_rowKey[u] != key) { _rowKey[u] = key; _rowText[u] = Num(W.Kills[u]) + " / " + Num(W.Deaths[u]) + " / " + Num(W.Assists[u]); }
                Text(new Vector2(b + 400, y), _rowText[u], 26, White);
                Text(new Vector2(b + 545, y), Num(W.LastHits[u]), 26, Gold);
                // Whole division drops the last two digits, so 12,345 reads 12300.
                Text(new Vector2(b + 630, y), Num((int)(W.HeroDamage[u] / 100 * 100)), 24, TitleGrey);
            }
        }
    }

    /// <summary>
    /// Only the first label goes through Loc.T, at draw time so that it follows the language; the
    /// others are key letters.
    /// </summary>
    private static readonly string[] RowLabels = ["Nội tại", "Q", "W", "R"];

    public void DrawInfo()
    {
        float x = _w / 2 - 800;
        // This box is 5 units larger than InfoRect on each side and is drawn first, so its edge
        // remains visible as a border.
        Box(new Rect(x - 5, 125, 1610, 890), Rim, 22);
        Box(InfoRect, new Vector4(0.05f, 0.07f, 0.12f, 0.98f), 18);
        UnitDef? d = W.Def[Me];
        if (d != null) Text(new Vector2(x + 36, 176), Loc.Name(d), 32, White, Anchor.MiddleLeft);
        bool ready = TalentReady(Me);
        if (ready) Text(new Vector2(x + 664, 176), Loc.T("Đã đủ cấp: chọn 1 trong 3 talent"), 24, Gold, Anchor.MiddleLeft);
        int chosen = W.TalentSlot[Me];
        for (int row = 0; row < 4; row++)
        {
            AbilityInstance? a = Abilities.Of(W, Me, row);
            if (a == null) continue;
            // TalentButton uses the same 192 step and sits 112 below this value; a change of row
            // spacing must be made in both.
            float b = 226 + 192 * row;
            if (row > 0) Box(new Rect(x + 24, b - 8, 1552, 2), new Vector4(1, 1, 1, 0.08f), 0);
            bool learned = a.Rank > 0;
            string art = a.Def.ArtId.Length > 0 ? a.Def.ArtId : a.Def.Id;
            Icon(new Vector2(x + 84, b + 70), 48, Art(art), learned ? White : new Vector4(0.5f, 0.5f, 0.54f, 1));
            Text(new Vector2(x + 84, b + 140), row == 0 ? Loc.T(RowLabels[0]) : RowLabels[row], 20, Soft);
            Text(new Vector2(x + 160, b + 26), Loc.Name(a.Def), 28, White, Anchor.MiddleLeft);
            Text(new Vector2(x + 900, b + 26), RankText(row, a.Rank, a.Def.Ranks), 22, learned ? Gold : Soft, Anchor.MiddleLeft);
            Paragraph(new Rect(x + 160, b + 50, 1400, 78), Loc.Desc(a.Def), 20, White);
            if (a.Def.Talent is { } t)
            {
                // Gold marks the chosen talent, pale gold is used while none is chosen (a negative
                // slot), and grey marks those passed over.
                Vector4 col = chosen == row ? Gold : chosen < 0 ? new Vector4(0.8f, 0.72f, 0.5f, 1) : new Vector4(0.45f, 0.47f, 0.52f, 1);
                Paragraph(new Rect(x + 160, b + 128, 1140, 56), TalentText(row, t, a.Def, chosen == row), 20, col);
            }
            if (ready && row >= 1 && learned)
            {
                Box(TalentButton(row), new Vector4(0.2f, 0.55f, 0.25f, 1), 12);
                Text(TalentButton(row).Center, Loc.T("CHỌN"), 24, White);
            }
        }
    }

    private readonly string[] _rankText = new string[4];
    /// <summary>
    /// −1 marks a row whose text is not built yet.
    /// </summary>
    private readonly long[] _rankKey = [-1, -1, -1, -1];
    private readonly string[] _talText = new string[4];
    private readonly long[] _talKey = [-1, -1, -1, -1];

    private string RankText(int row, int rank, int ranks)
    {
        // Packs language, rank and rank count into one number: version 1 with rank 2 of 4 gives
        // 10,007 + 202 + 4 = 10,213.
        long key = Loc.Version * 10007L + rank * 101L + ranks;
        if (_rankKey[row] != key) { _rankKey[row] = key; _rankText[row] = Loc.T("cấp ") + Num(rank) + " / " + Num(ranks); }
        return _rankText[row];
    }

    private string TalentText(int row, TalentDef t, AbilityDef of, bool chosen)
    {
        // The lowest bit holds the chosen mark, the language version sits above it, and the
        // talent's hash starts at bit 20, so another talent in the same row also renews the text.
        // The cast to long comes before the shift so that the hash's upper bits are kept.
        long key = Loc.Version * 2L + (chosen ? 1 : 0) + ((long)t.GetHashCode() << 20);
        if (_talKey[row] != key)
        {
            _talKey[row] = key;
            _talText[row] = (chosen ? Loc.T("(đã chọn) ") : "") + "II · " + Loc.Name(t, of) + ": " + Loc.Desc(t, of);
        }
        return _talText[row];
    }
}
