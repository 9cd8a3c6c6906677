using Raylib_cs;

namespace Vantor.Client.Platform;

public static class Screenshot
{
    /// <summary>Writes the current back buffer as a PNG to an exact path.</summary>
    public static bool Save(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        // 2D drawing is batched; flush it so labels and bars are in the picture.
        Rlgl.DrawRenderBatchActive();
        Image img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, Path.GetFullPath(path));
        Raylib.UnloadImage(img);
        return ok;
    }
}
