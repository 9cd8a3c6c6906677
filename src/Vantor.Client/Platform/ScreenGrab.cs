using Raylib_cs;
using Vantor.Client.Engine;

namespace Vantor.Client.Platform;

/// <summary>Draws pictures off screen and reads them back into textures of ours.</summary>
public static unsafe class ScreenGrab
{
    /// <summary>
    /// Draws into an off-screen square of <paramref name="drawSize"/> pixels cleared to transparent, and
    /// returns it scaled down to <paramref name="outSize"/> (drawing larger smooths the edges). Nothing
    /// reaches the window, so this can run before the first frame without showing.
    /// </summary>
    public static Texture Offscreen(int drawSize, int outSize, Action draw)
    {
        RenderTexture2D rt = Raylib.LoadRenderTexture(drawSize, drawSize);
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        draw();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        Image img = Raylib.LoadImageFromTexture(rt.Texture);
        Raylib.UnloadRenderTexture(rt);
        Raylib.ImageResize(ref img, outSize, outSize);
        // A render target's first row is already the bottom one.
        Texture t = Copy(img, outSize);
        Raylib.UnloadImage(img);
        return t;
    }

    private static Texture Copy(Image img, int size)
    {
        Color* px = Raylib.LoadImageColors(img);
        var t = new Texture(size, size);
        for (int i = 0; i < size * size; i++) t.Pixels[i] = new Color32(px[i].R, px[i].G, px[i].B, px[i].A);
        Raylib.UnloadImageColors(px);
        t.Apply();
        return t;
    }
}
