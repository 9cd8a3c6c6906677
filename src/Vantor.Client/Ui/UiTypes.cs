using System.Numerics;

namespace Vantor.Client.Ui;

/// <summary>A rectangle in screen pixels (or HUD design units): top-left corner and size, y down.</summary>
public readonly record struct Rect(float X, float Y, float W, float H)
{
    /// <summary>Left and top edges belong to the rectangle, right and bottom do not.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + W && p.Y >= Y && p.Y < Y + H;

    public Rect Scale(float s) => new(X * s, Y * s, W * s, H * s);

    public Vector2 Center => new(X + W / 2f, Y + H / 2f);
}

/// <summary>The nine label anchors, row by row from the upper left.</summary>
public enum Anchor
{
    UpperLeft = 0, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>One UI vertex: position, texture coordinate, position inside the rectangle, rectangle size and corner radius.</summary>
public struct UiVertex
{
    public Vector2 Pos;
    public Vector2 Uv;
    public Vector2 Ch1;
    public Vector3 Ch2;
    public Engine.Color32 Color;
}

/// <summary>What draws the layers' elements; the platform provides it, tests may record instead.</summary>
public interface IUiPainter
{
    void Begin(int screenW, int screenH);
    void Shape(UiShape s);
    void Label(UiLabel l);
    void End();
}

/// <summary>Font atlases per pixel size, rasterised ahead of the frames that use them.</summary>
public interface IUiFonts
{
    /// <summary>Prepares every character of <paramref name="chars"/> at each pixel size.</summary>
    void Prepare(string chars, IReadOnlyList<int> sizes);
}

/// <summary>Finds the label font: Inter SemiBold, then common sans fonts; none means the built-in font.</summary>
public static class UiFontFile
{
    public static readonly string[] Candidates =
    [
        "/usr/share/fonts/opentype/inter/Inter-SemiBold.otf",
        "/usr/share/fonts/truetype/inter/Inter-SemiBold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "C:/Windows/Fonts/segoeui.ttf",
        "C:/Windows/Fonts/arial.ttf",
        "/Library/Fonts/Arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
    ];

    // The machine's fonts do not change while the program runs: looked up once, on first use.
    private static readonly Lazy<string?> Found = new(Find);

    /// <summary>The resource font shipped beside the program first, then the system's; null when none exists.</summary>
    public static string? Path => Found.Value;

    private static string? Find()
    {
        string own = System.IO.Path.Combine(AppContext.BaseDirectory, "fonts", "Inter-SemiBold.otf");
        if (File.Exists(own)) return own;
        foreach (string c in Candidates)
            if (File.Exists(c)) return c;
        return FromFontconfig();
    }

    private static string? FromFontconfig()
    {
        foreach (string family in new[] { "Inter:style=SemiBold", "DejaVu Sans", "Noto Sans" })
        {
            try
            {
                var psi = new System.Diagnostics.ProcessStartInfo("fc-match", ["-f", "%{file}", family])
                { RedirectStandardOutput = true, UseShellExecute = false, RedirectStandardError = true };
                using var p = System.Diagnostics.Process.Start(psi);
                if (p == null) continue;
                string file = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(2000);
                if (file.Length > 0 && File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                    return file;
            }
            catch (System.ComponentModel.Win32Exception) { return null; }
        }
        return null;
    }
}
