using System.Numerics;
using Vantor.Client.Ui;
using Vantor.Sim;
using static Vantor.Client.Ui.Painter;

namespace Vantor.Client.Menus;

/// <summary>The wait while online matchmaking fills a match.</summary>
public sealed class WaitingScreen(Painter painter) : Panel(painter)
{
    public void Draw(string text)
    {
        P.Measure(FullWidth);
        P.FillBackdrop();
        P.Back("QUAY LẠI");
        P.Text(new Vector2(DesignWidth / 2, 480), Loc.T("CHƠI MẠNG 5v5"), 44, White);
        P.Text(new Vector2(DesignWidth / 2, 580), text, 30, Gold);
    }

    /// <summary>True for a tap on the back button.</summary>
    public bool Tap(Vector2 pixel) => BackButton.Contains(P.Design(pixel, FullWidth));
}
