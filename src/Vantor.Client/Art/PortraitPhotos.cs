using Vantor.Client.Engine;
using Vantor.Client.Platform;
using Vantor.Client.View;
using Vantor.Sim;

namespace Vantor.Client.Art;

/// <summary>Photographs every hero's rig close up, head and shoulders, for the HUD's portraits.</summary>
public static class PortraitPhotos
{
    public const int Size = 160;

    /// <summary>Renders each hero once into the back buffer and keeps the middle of the picture; returns how many.</summary>
    public static int Take(ArtBook book, GameData data, Window win, Gfx gfx)
    {
        var renderer = new Renderer();
        var cam = new Camera { Width = win.Width, Height = win.Height };
        bool shadows = WorldView.Shadows;
        WorldView.Shadows = false;
        int n = 0;
        try
        {
            foreach (UnitDef h in data.Heroes)
            {
                var studio = new PortraitStudio(h.Id, h.Primary, h.ProjectileSpeed <= 0);
                studio.Settle(0);
                PortraitStudio.Frame(cam, System.Numerics.Vector3.Zero);
                win.BeginFrame(cam);
                renderer.Draw(studio.Root, cam, gfx);
                // Head and shoulders fill the upper middle of the close-up.
                int side = win.Height * 62 / 100;
                book.Photos[h.Id] = ScreenGrab.Square((win.Width - side) / 2, win.Height * 14 / 100, side, Size);
                win.EndFrame();
                n++;
            }
        }
        finally { WorldView.Shadows = shadows; }
        return n;
    }
}
