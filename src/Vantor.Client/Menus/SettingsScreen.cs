using System.Numerics;
using Vantor.Client.Controls;
using Vantor.Client.Ui;
using static Vantor.Client.Ui.Painter;

namespace Vantor.Client.Menus;

/// <summary>One line of the settings screen: its label, its shown value, and a step to the next (+1) or previous (−1) value.</summary>
public sealed record SettingRow(string Label, Func<string> Value, Action<int> Step);

/// <summary>What a tap on the settings screen asks for beyond changing a row.</summary>
public enum SettingsAction { None, Back, Benchmark, SendLog }

/// <summary>
/// The settings: two pages, the game's switches as rows with a value between arrows, and the keys, where a
/// tap on an action waits for the key to put it on. The rows and what they change are the game's; this
/// screen only lays them out and turns taps into steps.
/// </summary>
public sealed class SettingsScreen(Painter painter) : Panel(painter)
{
    public IReadOnlyList<SettingRow> Rows = [];
    /// <summary>The keys' page: the bindings shown and changed, and a key code's name.</summary>
    public KeyBindings? Keys;
    public Func<int, string> KeyName = c => "#" + c;
    /// <summary>The benchmark starts from the main menu only; in a match it is not offered.</summary>
    public bool OfferBenchmark = true;
    public string Note = "";

    /// <summary>The page shown: 0 the settings, 1 the keys.</summary>
    public int Page { get; private set; }
    /// <summary>The action waiting for its new key, or null.</summary>
    public Key? Waiting { get; private set; }

    public const int RowsPerColumn = 8, KeysPerColumn = 12;

    public static Rect Tab(int k) => new(300 + 290 * k, 24, 270, 70);
    public Rect RowRect(int i) => new(DesignWidth / 2 - 860 + 880 * (i / RowsPerColumn), 150 + 86 * (i % RowsPerColumn), 840, 72);
    public Rect Arrow(int i, int dir) { Rect r = RowRect(i); return new Rect(dir < 0 ? r.X + 420 : r.X + r.W - 74, r.Y + 6, 64, 60); }
    public Rect KeyRect(int i) => new(DesignWidth / 2 - 860 + 880 * (i / KeysPerColumn), 140 + 62 * (i % KeysPerColumn), 840, 54);
    public Rect BenchButton => new(DesignWidth / 2 - 620, 900, 600, 100);
    public Rect LogButton => new(DesignWidth / 2 + 20, 900, 600, 100);
    public Rect ResetButton => new(DesignWidth / 2 - 200, 900, 400, 100);

    private static readonly string[] KeyNames =
    [
        "Chiêu Q", "Chiêu W", "Chiêu E (nội tại)", "Chiêu R", "Vật phẩm 1", "Vật phẩm 2", "Vật phẩm 3", "Vật phẩm 4",
        "Vật phẩm 5", "Vật phẩm 6", "Về nhà", "Cửa hàng", "Bảng điểm", "Đánh khi đi (rồi bấm chuột)", "Dừng lại",
        "Giữ vị trí", "Đưa camera về tướng", "Hiện FPS", "Toàn màn hình", "Đi lên", "Đi xuống", "Đi trái", "Đi phải",
    ];

    /// <summary>What an action is called on the keys' page (the Vietnamese key of the text table).</summary>
    public static string ActionName(Key k) => KeyNames[Array.IndexOf(KeyBindings.Rebindable, k)];

    private static readonly Vector4 RowFill = new(0.1f, 0.13f, 0.2f, 1), On = new(0.2f, 0.34f, 0.6f, 1), WaitFill = new(0.65f, 0.42f, 0.12f, 1);

    public void Draw()
    {
        P.Measure(FullWidth);
        P.FillBackdrop();
        P.Back("QUAY LẠI");
        for (int k = 0; k < 2; k++)
        {
            P.Box(Tab(k), k == Page ? On : Dark, 14);
            P.Text(Tab(k).Center, Loc.T(k == 0 ? "CÀI ĐẶT" : "PHÍM"), 26, White);
        }
        if (Page == 0)
        {
            for (int i = 0; i < Rows.Count; i++)
            {
                Rect r = RowRect(i);
                P.Box(r, RowFill, 12);
                P.Text(new Vector2(r.X + 24, r.Center.Y), Loc.T(Rows[i].Label), 24, Soft, Anchor.MiddleLeft);
                for (int d = -1; d <= 1; d += 2)
                {
                    P.Box(Arrow(i, d), Dark, 10);
                    P.Text(Arrow(i, d).Center, d < 0 ? "<" : ">", 28, White);
                }
                P.Text(new Vector2((Arrow(i, -1).X + Arrow(i, 1).X + 64) / 2, r.Center.Y), Rows[i].Value(), 22, White);
            }
            if (OfferBenchmark)
            {
                P.Box(BenchButton, Dark, 16);
                P.Text(BenchButton.Center + new Vector2(0, -18), Loc.T("BÀI ĐO TỰ ĐỘNG"), 28, Soft);
                P.Text(BenchButton.Center + new Vector2(0, 24), Loc.T("Máy tự chơi ~4 phút, tự bật / tắt từng thứ rồi gửi log"), 18, Soft);
            }
            P.Box(LogButton, Dark, 16);
            P.Text(LogButton.Center, Loc.T("GỬI LOG"), 28, White);
        }
        else if (Keys != null)
        {
            for (int i = 0; i < KeyBindings.Rebindable.Length; i++)
            {
                Key k = KeyBindings.Rebindable[i];
                Rect r = KeyRect(i);
                P.Box(r, Waiting == k ? WaitFill : RowFill, 12);
                P.Text(new Vector2(r.X + 24, r.Center.Y), Loc.T(ActionName(k)), 22, Soft, Anchor.MiddleLeft);
                P.Text(new Vector2(r.X + r.W - 120, r.Center.Y), Waiting == k ? Loc.T("bấm một phím…") : KeyName(Keys[k]), 24, White);
            }
            P.Box(ResetButton, Dark, 16);
            P.Text(ResetButton.Center, Loc.T("PHÍM MẶC ĐỊNH"), 26, White);
        }
        if (Note.Length > 0) P.Text(new Vector2(DesignWidth / 2, 1045), Note, 22, Gold);
    }

    /// <summary>Hands a key pressed while an action waits for one to that action; true when it was taken.</summary>
    public bool KeyPressed(int code)
    {
        if (Waiting is not { } k || Keys == null || code <= 0) return false;
        Keys.Bind(k, code);
        Waiting = null;
        return true;
    }

    public void Reset()
    {
        Page = 0;
        Waiting = null;
        Note = "";
    }

    public SettingsAction Tap(Vector2 pixel)
    {
        Vector2 p = P.Design(pixel, FullWidth);
        if (BackButton.Contains(p)) { Waiting = null; return SettingsAction.Back; }
        for (int k = 0; k < 2; k++)
            if (Tab(k).Contains(p)) { Page = k; Waiting = null; return SettingsAction.None; }
        if (Page == 0)
        {
            for (int i = 0; i < Rows.Count; i++)
            {
                if (Arrow(i, -1).Contains(p)) { Rows[i].Step(-1); return SettingsAction.None; }
                if (RowRect(i).Contains(p)) { Rows[i].Step(1); return SettingsAction.None; }
            }
            if (OfferBenchmark && BenchButton.Contains(p)) return SettingsAction.Benchmark;
            if (LogButton.Contains(p)) return SettingsAction.SendLog;
            return SettingsAction.None;
        }
        if (Keys == null) return SettingsAction.None;
        for (int i = 0; i < KeyBindings.Rebindable.Length; i++)
            if (KeyRect(i).Contains(p)) { Waiting = KeyBindings.Rebindable[i]; return SettingsAction.None; }
        if (ResetButton.Contains(p)) { Keys.Reset(); Waiting = null; }
        return SettingsAction.None;
    }
}
