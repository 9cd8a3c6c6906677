/*
 * Paints two lead charts and a list of hero damage bars for a match, from the samples in
 * MatchGraphs and the unit arrays in World. Draw first lets Labels rebuild the cached strings when
 * needed, then paints the back plate and hands fixed rectangles to Lead, once for gold and once
 * for experience, and to Damage. The index order of _labels ties Labels to Draw and Damage, so
 * they must change together.
 */
using System.Numerics;
using Vantor.Client.Play;
using Vantor.Client.Ui;
using Vantor.Sim;
using static Vantor.Client.Ui.Painter;

namespace Vantor.Client.Hud;

/// <summary>The end screen's graphs: my team's gold and experience lead over time, and each hero's damage to heroes.</summary>
public sealed class EndGraphs(Painter painter) : Panel(painter)
{
    private static readonly Vector4 Ahead = new(0.35f, 0.7f, 1f, 0.95f), Behind = new(1f, 0.45f, 0.38f, 0.95f),
        Axis = new(0.6f, 0.66f, 0.76f, 0.7f), Back = new(0.05f, 0.08f, 0.13f, 0.94f);

    private string[] _labels = [];
    /// <summary>
    /// −1 matches no sample count, so the first Draw fills _labels before anything indexes it.
    /// </summary>
    private int _labelsFor = -1, _lang = -1;

    public void Draw(MatchGraphs g, World w, int myTeam)
    {
        if (_labelsFor != g.Count || _lang != Loc.Version) Labels(g, w, myTeam);
        P.Box(new Rect(DesignWidth / 2 - 800, 150, 1600, 760), Back, 18);
        float x0 = DesignWidth / 2 - 760;
        Lead(g, myTeam, true, new Rect(x0, 230, 860, 280), _labels[0], _labels[1]);
        Lead(g, myTeam, false, new Rect(x0, 600, 860, 280), _labels[2], _labels[3]);
        P.Text(new Vector2(x0 + 860, 896), _labels[4], 18, Soft, Anchor.MiddleRight);
        Damage(w, myTeam, new Rect(DesignWidth / 2 + 160, 190, 600, 700));
    }

    private void Lead(MatchGraphs g, int team, bool gold, Rect r, string title, string scale)
    {
        P.Text(new Vector2(r.X, r.Y - 40), title, 24, White, Anchor.MiddleLeft);
        P.Text(new Vector2(r.X + r.W, r.Y - 40), scale, 20, Soft, Anchor.MiddleRight);
        float mid = r.Y + r.H / 2;
        P.Box(new Rect(r.X, mid - 1, r.W, 2), Axis, 0);
        int n = g.Count;
        if (n == 0) return;
        // Starting at 1 keeps the division below valid when the lead is zero throughout.
        int peak = 1;
        for (int k = 0; k < n; k++) peak = Math.Max(peak, Math.Abs(gold ? g.GoldLead(team, k) : g.XpLead(team, k)));
        float bw = r.W / n;
        for (int k = 0; k < n; k++)
        {
            int v = gold ? g.GoldLead(team, k) : g.XpLead(team, k);
            // Half the chart's height stands for the largest lead of either sign. At 280 high with
            // a peak of 1000, a lead of −500 gives 140 × −500 / 1000 = −70, a bar reaching 70 down
            // from the middle line.
            float h = r.H / 2 * v / peak;
            if (h == 0) continue;
            P.Box(new Rect(r.X + k * bw, h > 0 ? mid - h : mid, Math.Max(1.5f, bw - 1), MathF.Abs(h)), h > 0 ? Ahead : Behind, 0);
        }
    }

    private void Damage(World w, int team, Rect r)
    {
        P.Text(new Vector2(r.X, r.Y), _labels[5], 24, White, Anchor.MiddleLeft);
        long peak = 1;
        for (int i = 0; i < w.Count; i++)
            if (w.Kind[i] == UnitDef.Hero) peak = Math.Max(peak, w.HeroDamage[i]);
        int row = 0;
        // My team is listed first; team must be 0 or 1 for 1 − team to name the other. The row
        // counter runs on across both sides, so ten is the limit for the two together.
        for (int side = 0; side < 2; side++)
        {
            int t = side == 0 ? team : 1 - team;
            for (int i = 0; i < w.Count && row < 10; i++)
            {
                if (w.Kind[i] != UnitDef.Hero || w.Team[i] != t || w.Def[i] == null) continue;
                float y = r.Y + 56 + row * 62 + side * 16;
                P.Text(new Vector2(r.X, y), P.ShortName(w.Def[i]!), 20, Soft, Anchor.MiddleLeft);
                // The bar gets 370 of the 600 units, the rest being for name and number. Both
                // teams share one peak, so their bars compare directly.
                float bw = (r.W - 230) * w.HeroDamage[i] / peak;
                P.Box(new Rect(r.X + 150, y - 13, Math.Max(2, bw), 26), side == 0 ? Ahead : Behind, 6);
                P.Text(new Vector2(r.X + r.W, y), P.Num((int)Math.Min(int.MaxValue, w.HeroDamage[i])), 20, White, Anchor.MiddleRight);
                row++;
            }
        }
    }

    private void Labels(MatchGraphs g, World w, int team)
    {
        _labelsFor = g.Count;
        _lang = Loc.Version;
        // Starting at 0, unlike the peak in Lead, lets a match without samples read "± 0".
        int goldPeak = 0, xpPeak = 0;
        for (int k = 0; k < g.Count; k++)
        {
            goldPeak = Math.Max(goldPeak, Math.Abs(g.GoldLead(team, k)));
            xpPeak = Math.Max(xpPeak, Math.Abs(g.XpLead(team, k)));
        }
        int minutes = w.Tick / Fix.TicksPerSecond / 60;
        _labels =
        [
            Loc.T("CHÊNH LỆCH VÀNG"), "± " + goldPeak.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Loc.T("CHÊNH LỆCH KINH NGHIỆM"), "± " + xpPeak.ToString(System.Globalization.CultureInfo.InvariantCulture),
            minutes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + Loc.T("phút"),
            Loc.T("SÁT THƯƠNG LÊN TƯỚNG"),
        ];
    }
}
