using Raylib_cs;
using Vantor.Client.Engine;

namespace Vantor.Client.Platform;

/// <summary>Reads part of what has been drawn this frame back into a texture of ours.</summary>
public static unsafe class ScreenGrab
{
    /// <summary>The square (x, y, size) of the back buffer, scaled to <paramref name="outSize"/> pixels.</summary>
    public static Texture Square(int x, int y, int size, int outSize)
    {
        Rlgl.DrawRenderBatchActive();
        Image img = Raylib.LoadImageFromScreen();
        Raylib.ImageCrop(ref img, new Rectangle(x, y, size, size));
        Raylib.ImageResize(ref img, outSize, outSize);
        Color* px = Raylib.LoadImageColors(img);
        var t = new Texture(outSize, outSize);
        for (int row = 0; row < outSize; row++)
            for (int col = 0; col < outSize; col++)
            {
                Color c = px[row * outSize + col];
                // Our textures keep their first row at the bottom.
                t.Pixels[(outSize - 1 - row) * outSize + col] = new Color32(c.R, c.G, c.B, 255);
            }
        Raylib.UnloadImageColors(px);
        Raylib.UnloadImage(img);
        t.Apply();
        return t;
    }
}
