namespace Vantor.Client.Engine;

/// <summary>An RGBA texture built from pixels; row 0 of <see cref="Pixels"/> is the bottom row.</summary>
public sealed class Texture
{
    public readonly int Width, Height;
    public readonly Color32[] Pixels;
    public bool Bilinear = true;
    public bool Clamp = true;

    internal uint GpuId;
    internal bool Dirty = true;

    public Texture(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new Color32[width * height];
    }

    /// <summary>Marks the pixels for upload before the next draw that samples them.</summary>
    public void Apply() => Dirty = true;
}
