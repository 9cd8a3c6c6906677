using Vantor.Client.Engine;
using Vantor.Client.Platform;
using Vantor.Client.View;

namespace Vantor.Client.Automation;

/// <summary>The portrait mode: each hero close up, standing and in every pose, shadows off.</summary>
public static class Portraits
{
    public static int Run(Options o, Vantor.Sim.GameData? content)
    {
        using var win = new Window(o.SizeGiven ? o.Width : 720, o.SizeGiven ? o.Height : 720, "Vantor portraits", o.Msaa, o.Verbose);
        if (!win.Open) { Console.Error.WriteLine("vantor: could not open a window: " + (Window.NoDisplayReason() ?? "the platform refused")); return 1; }
        using var gfx = new Gfx();
        var renderer = new Renderer();
        var cam = new Camera { Width = win.Width, Height = win.Height };
        Directory.CreateDirectory(o.PortraitDir!);
        int written = 0;
        foreach (string id in o.PortraitIds)
        {
            // A hero unknown to the content gets the strength melee fallback look.
            Vantor.Sim.UnitDef? d = null;
            if (content != null) foreach (var h in content.Heroes) if (h.Id == id) d = h;
            var studio = d != null ? new PortraitStudio(id, d.Primary, d.ProjectileSpeed <= 0) : new PortraitStudio(id, HeroRig.PrimaryStr, true);
            PortraitStudio.Frame(cam, System.Numerics.Vector3.Zero);
            for (int k = -1; k < PortraitStudio.PoseNames.Length; k++)
            {
                studio.Settle(Math.Max(k, 0));
                win.BeginFrame(cam);
                renderer.Draw(studio.Root, cam, gfx);
                win.EndFrame();
                string file = k < 0 ? id + ".png" : id + "_pose_" + PortraitStudio.PoseNames[k] + ".png";
                // The back buffer is read after the swap, so draw the same picture twice.
                win.BeginFrame(cam);
                renderer.Draw(studio.Root, cam, gfx);
                if (Screenshot.Save(Path.Combine(o.PortraitDir!, file))) written++;
                win.EndFrame();
            }
        }
        Console.WriteLine("[Vantor] portraits " + written);
        return written > 0 ? 0 : 1;
    }
}
