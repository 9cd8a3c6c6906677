using Vantor.Client.Engine;
using Vantor.Client.Platform;
using Vantor.Client.View;
using Vantor.Sim;

namespace Vantor.Client.Art;

/// <summary>Photographs a hero's rig head and shoulders, off screen, on a clear ground.</summary>
public sealed class PortraitPhotos(Gfx gfx)
{
    public const int Size = 160;
    private readonly Renderer _renderer = new();

    public Texture Take(UnitDef hero)
    {
        var studio = new PortraitStudio(hero.Id, hero.Primary, hero.ProjectileSpeed <= 0, ground: false);
        studio.Settle(0);
        // Drawn at twice the size and scaled down, so edges come out smooth without multisampling.
        var cam = new Camera { Width = Size * 2, Height = Size * 2 };
        studio.FrameBust(cam);
        return ScreenGrab.Offscreen(Size * 2, Size, () => _renderer.Draw(studio.Root, cam, gfx));
    }
}
