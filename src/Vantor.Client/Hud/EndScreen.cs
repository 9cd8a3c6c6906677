using System.Numerics;
using Vantor.Client.Ui;
using static Vantor.Client.Ui.Painter;

namespace Vantor.Client.Hud;

/// <summary>The end of a match on its own screen: the result, both teams' final scoreboard and the way back to the menu.</summary>
public sealed class EndScreen(Painter painter, Scoreboard score) : Panel(painter)
{
    public Rect MenuButton => new(DesignWidth / 2 - 220, 950, 440, 96);
    public Rect GraphsButton => new(DesignWidth / 2 - 700, 950, 400, 96);

    /// <summary>Draws the match's graphs in place of the scoreboard, when there are any.</summary>
    public Action? Graphs;
    public bool ShowGraphs;

    private static readonly Vector4 Veil = new(0.03f, 0.04f, 0.07f, 0.93f), WonCol = new(1, 0.88f, 0.5f, 1), LostCol = new(1, 0.5f, 0.45f, 1);

    public void Draw(bool won)
    {
        P.Measure(FullWidth);
        P.L.Shape(new Rect(0, 0, P.ScreenW, P.ScreenH), null, Veil, 0, false, 0);
        P.Text(new Vector2(DesignWidth / 2, 80), Loc.T(won ? "CHIẾN THẮNG" : "THẤT BẠI"), 64, won ? WonCol : LostCol);
        if (ShowGraphs && Graphs != null) Graphs();
        else score.Draw(true);
        if (Graphs != null)
        {
            P.Box(GraphsButton, Dark, 16);
            P.Text(GraphsButton.Center, Loc.T(ShowGraphs ? "BẢNG ĐIỂM" : "ĐỒ THỊ"), 28, White);
        }
        P.Box(MenuButton, new Vector4(0.2f, 0.34f, 0.6f, 1), 16);
        P.Text(MenuButton.Center, Loc.T("VỀ MENU"), 32, White);
        P.Measure();
    }

    /// <summary>The menu button in screen pixels, top-left origin.</summary>
    public Rect MenuButtonPixels
    {
        get
        {
            P.Measure(FullWidth);
            Rect r = P.Px(MenuButton);
            P.Measure();
            return r;
        }
    }

    /// <summary>True for a tap on the way back to the menu.</summary>
    public bool Tap(Vector2 pixel)
    {
        Vector2 p = P.Design(pixel, FullWidth);
        if (Graphs != null && GraphsButton.Contains(p)) ShowGraphs = !ShowGraphs;
        return MenuButton.Contains(p);
    }
}
