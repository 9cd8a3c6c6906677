using System.Numerics;

namespace Vantor.Client.Ui;

/// <summary>A text label with a drop shadow; the painter lays it out and keeps the layout until a property changes.</summary>
public sealed class UiLabel
{
    public readonly string Name;
    public bool Active;
    /// <summary>Top-left corner and size, screen pixels.</summary>
    public Rect Rect;
    public string Text = "";
    public int FontPx = 14;
    public Anchor Anchor;
    public bool Wrap;
    public Vector4 Color = Vector4.One;
    public Vector4 ShadowColor = new(0, 0, 0, 0.85f);
    /// <summary>The shadow's offset in pixels: right and down.</summary>
    public static readonly Vector2 ShadowOffset = new(2, 2);
    public int Writes;
    /// <summary>Bumped whenever text, size, rectangle, anchor or wrapping change, so the painter re-lays it out.</summary>
    public int LayoutVersion;

    // Layout kept by the painter between frames.
    internal int LaidOut = -1;
    internal int[] Glyphs = [];
    internal Vector2[] At = [];
    internal int GlyphCount;

    public UiLabel(string name) => Name = name;
}
