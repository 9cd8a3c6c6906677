/*
 * Draws the match standings as two columns of hero rows, the player's own team on the left and the
 * other heroes on the right. Each call of Draw reads the world afresh through the seat and changes
 * nothing in it; only the kill/death/assist text is carried over between calls, in two arrays
 * indexed by unit. Rows follow unit order within a column, and each ends with DrawItems laying out
 * the hero's inventory. Taps are not handled here; LeaveRect is public so that a caller can test a
 * touch against it.
 */
using Vantor.Client.Engine;
using System.Numerics;
using Vantor.Client.Ui;
using Vantor.Sim;
using static Vantor.Client.Ui.Painter;

namespace Vantor.Client.Hud;

/// <summary>The scoreboard: both teams' heroes with levels, kills, deaths, assists, last hits and hero damage.</summary>
public sealed class Scoreboard(Painter painter, MatchSeat seat) : SeatPanel(painter, seat)
{
    /// <summary>
    /// The score that each unit's cached text was built from. The text depends on those three
    /// counts alone, so the arrays need no clearing between matches.
    /// </summary>
    private readonly long[] _rowKey = new long[16];
    private readonly string[] _rowText = new string[16];
    /// <summary>The players' names by unit in an online match, else null.</summary>
    public string[]? PlayerNames;

    public Rect Rect => new(DesignWidth / 2 - 800, 150, 1600, 760);
    public Rect LeaveRect => new(DesignWidth / 2 - 170, 812, 340, 76);

    private static readonly Vector4 TitleGrey = new(0.7f, 0.74f, 0.8f, 1);

    public void Draw(bool won)
    {
        P.Box(Rect, new Vector4(0.04f, 0.06f, 0.1f, 0.94f), 18);
        if (!won)
        {
            P.Box(LeaveRect, new Vector4(0.5f, 0.2f, 0.18f, 1), 14);
            P.Text(LeaveRect.Center, Loc.T("RỜI TRẬN"), 26, White);
        }
        int myTeam = W.Team[Me];
        for (int i = 0; i < 2; i++)
        {
            float b = DesignWidth / 2 - 770 + 800 * i;
            P.Text(new Vector2(b + 6, 194), Loc.T(i == 0 ? "ĐỘI MÌNH" : "ĐỘI ĐỊCH"), 26, i == 0 ? Blue : Red, Anchor.MiddleLeft);
            P.Text(new Vector2(b + 400, 194), Loc.T("H / C / HT"), 20, TitleGrey);
            P.Text(new Vector2(b + 545, 194), Loc.T("lính"), 20, TitleGrey);
            P.Text(new Vector2(b + 630, 194), Loc.T("ST tướng"), 20, TitleGrey);
            P.Text(new Vector2(b + 715, 194), Loc.T("vàng"), 20, TitleGrey);
            int n = 0;
            // 16 is also the length of the two cache arrays, so raising it means enlarging both.
            for (int u = 0; u < 16 && u < W.Count; u++)
            {
                if (W.Kind[u] != UnitDef.Hero || W.Def[u] == null) continue;
                if ((W.Team[u] == myTeam) != (i == 0)) continue;
                // Only drawn heroes advance n, so rows have no gaps. The fifth row's highlight
                // ends at 744, above the leave button at 812; a sixth would reach 848 and overlap
                // it.
                float y = 280 + 104 * n;
                n++;
                if (u == Me) P.Box(new Rect(b - 12, y - 48, 770, 96), new Vector4(0.95f, 0.78f, 0.25f, 0.16f), 18);
                bool dead = !W.Alive[u];
                P.Icon(new Vector2(b + 40, y), 40, P.Portrait(W.Def[u]!.Id), dead ? new Vector4(0.4f, 0.4f, 0.42f, 1) : White);
                // Whole seconds left, plus one so that the last partial second reads 1 and not 0.
                // Were a second 30 ticks, 45 ticks left would show 2.
                if (dead) P.Text(new Vector2(b + 40, y), P.Num(Math.Max(0, (W.RespawnTick[u] - W.Tick) / Fix.TicksPerSecond + 1)), 34, new Vector4(1, 0.5f, 0.45f, 1));
                P.Orb(new Vector2(b + 76, y + 30), 17, new Vector4(0.1f, 0.14f, 0.24f, 1));
                P.Text(new Vector2(b + 76, y + 30), P.Num(W.Level[u]), 19, White);
                string? player = PlayerNames != null && u < PlayerNames.Length ? PlayerNames[u] : null;
                bool named = !string.IsNullOrEmpty(player);
                P.Text(new Vector2(b + 110, named ? y - 20 : y - 12), P.ShortName(W.Def[u]!), 24, White, Anchor.MiddleLeft);
                if (named) P.Text(new Vector2(b + 110, y + 10), player!, 19, Gold, Anchor.MiddleLeft);
                // Packs the three counts into one number so the text is rebuilt only on a change:
                // 3/2/5 gives 3,002,033. The final +1 makes 0/0/0 differ from the array's initial
                // 0; without it the first draw would use a null text.
                long key = W.Kills[u] * 1_000_003L + W.Deaths[u] * 1009L + W.Assists[u] + 1;
                if (_rowKey[u] != key) { _rowKey[u] = key; _rowText[u] = P.Num(W.Kills[u]) + " / " + P.Num(W.Deaths[u]) + " / " + P.Num(W.Assists[u]); }
                P.Text(new Vector2(b + 400, y), _rowText[u], 26, White);
                P.Text(new Vector2(b + 545, y), P.Num(W.LastHits[u]), 26, Gold);
                P.Text(new Vector2(b + 630, y), P.Num((int)(W.HeroDamage[u] / 100 * 100)), 24, TitleGrey);
                // Gold is shown for my own team only; everyone's items are in sight.
                P.Text(new Vector2(b + 715, y), W.Team[u] == myTeam ? P.Num(W.Gold[u]) : "—", 24, Gold);
                DrawItems(u, new Vector2(b + 124, named ? y + 38 : y + 26), named ? 9 : 12);
            }
        }
    }

    private static readonly Vector4 EmptySlot = new(1, 1, 1, 0.08f);

    /// <summary>A hero's six item slots in a row of small tiles, left to right from <paramref name="first"/>'s centre.</summary>
    private void DrawItems(int u, Vector2 first, float r)
    {
        ItemInstance?[]? inv = W.Inv[u];
        for (int s = 0; s < Items.Slots; s++)
        {
            var c = first + new Vector2(s * (2 * r + 6), 0);
            // A held item without a texture falls through to a solid tile, which keeps it distinct
            // from the faint empty slot. A null inventory draws as all empty.
            Texture? art = inv?[s] is { } it ? P.Art(it.Def.ArtId.Length > 0 ? it.Def.ArtId : it.Def.Id) : null;
            if (art != null) P.L.Shape(P.Px(new Rect(c.X - r, c.Y - r, 2 * r, 2 * r)), art, White, P.Scale * 4, true, 0);
            else P.Box(new Rect(c.X - r, c.Y - r, 2 * r, 2 * r), inv?[s] != null ? Soft : EmptySlot, 4);
        }
    }
}
