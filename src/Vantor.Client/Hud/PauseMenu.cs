using System.Numerics;
using Vantor.Client.Ui;
using static Vantor.Client.Ui.Painter;

namespace Vantor.Client.Hud;

/// <summary>What a tap on the pause menu asks for.</summary>
public enum PauseAction { None, Resume, Settings, Leave }

/// <summary>
/// The pause menu over the match: resume, the settings, and leaving, which asks once more. Offline the match
/// waits while it shows; online it goes on, and the menu says so.
/// </summary>
public sealed class PauseMenu(Painter painter) : Panel(painter)
{
    /// <summary>The leave button was pressed once: the menu asks whether to leave for good.</summary>
    public bool Confirming;
    public bool Online;

    public Rect Box => new(DesignWidth / 2 - 330, 250, 660, 580);
    public Rect Button(int k) => new(DesignWidth / 2 - 260, 420 + 120 * k, 520, 96);

    private static readonly Vector4 Shade = new(0, 0, 0, 0.55f), LeaveRed = new(0.55f, 0.2f, 0.18f, 1), Go = new(0.2f, 0.34f, 0.6f, 1);

    public void Draw()
    {
        P.Measure(FullWidth);
        P.L.Shape(new Rect(0, 0, P.ScreenW, P.ScreenH), null, Shade, 0, false, 0);
        P.Box(new Rect(Box.X - 5, Box.Y - 5, Box.W + 10, Box.H + 10), Rim, 26);
        P.Box(Box, new Vector4(0.05f, 0.07f, 0.12f, 0.98f), 22);
        if (Confirming)
        {
            P.Text(new Vector2(DesignWidth / 2, 310), Loc.T("Rời trận?"), 40, White);
            P.Text(new Vector2(DesignWidth / 2, 366), Loc.T(Online ? "Đội của bạn sẽ thiếu người đến hết trận" : "Trận này sẽ kết thúc"), 22, Soft);
            Buttons("RỜI TRẬN", LeaveRed, "Ở LẠI", Go, null);
            return;
        }
        P.Text(new Vector2(DesignWidth / 2, 310), Loc.T("TẠM DỪNG"), 40, White);
        P.Text(new Vector2(DesignWidth / 2, 366), Loc.T(Online ? "Trận vẫn tiếp tục khi menu mở" : "Trận chờ đến khi bạn quay lại"), 22, Soft);
        Buttons("TIẾP TỤC", Go, "CÀI ĐẶT", Dark, "RỜI TRẬN");
    }

    private void Buttons(string first, Vector4 firstCol, string second, Vector4 secondCol, string? third)
    {
        P.Box(Button(0), firstCol, 16);
        P.Text(Button(0).Center, Loc.T(first), 30, White);
        P.Box(Button(1), secondCol, 16);
        P.Text(Button(1).Center, Loc.T(second), 30, White);
        if (third == null) return;
        P.Box(Button(2), LeaveRed, 16);
        P.Text(Button(2).Center, Loc.T(third), 30, White);
    }

    public PauseAction Tap(Vector2 pixel)
    {
        Vector2 p = P.Design(pixel, FullWidth);
        if (Confirming)
        {
            if (Button(0).Contains(p)) return PauseAction.Leave;
            if (Button(1).Contains(p)) Confirming = false;
            return PauseAction.None;
        }
        if (Button(0).Contains(p)) return PauseAction.Resume;
        if (Button(1).Contains(p)) return PauseAction.Settings;
        if (Button(2).Contains(p)) Confirming = true;
        return PauseAction.None;
    }
}
