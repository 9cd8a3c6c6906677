/*
 * Draws a floating health bar over units, once per call to Draw. Draw walks the world's unit
 * arrays, gets bar dimensions from Size, picks a colour by team and passes the result to Bar. Bar
 * projects the point above the unit to the screen, then fills a dark frame and lays the coloured
 * share over it, so those two fills must stay in that order.
 */
using System.Numerics;
using Vantor.Client.Engine;
using Vantor.Client.Platform;
using Vantor.Client.View;
using Vantor.Sim;

namespace Vantor.Client.View;

/// <summary>Health bars over every unit the world view shows, except wards.</summary>
public static class HealthBars
{
    private static readonly Color32 Mine = Color32.FromFloat(0.35f, 0.9f, 0.45f), Theirs = Color32.FromFloat(0.95f, 0.3f, 0.28f),
        Neutral = Color32.FromFloat(0.95f, 0.8f, 0.35f), Frame = new(0, 0, 0, 191);

    /// <summary>Bar width in pixels of a 720-line screen and its height above the ground in metres.</summary>
    public static void Size(byte kind, byte team, int radius, out float width, out float height)
    {
        switch (kind)
        {
            case UnitDef.Hero: width = 84; height = 1.5f; break;
            case UnitDef.Creep: width = 44; height = 0.95f; break;
            case UnitDef.Tower: width = 110; height = 3f; break;
            default: width = 110; height = 2.4f; break;
        }
        // Teams from 2 up discard the size chosen by kind and scale with the radius instead:
        // radius 20 gives width 60 and height 1.2.
        if (team >= 2) { width = radius + 40; height = 0.6f + 0.6f * radius / 20f; }
    }

    public static void Draw(Window win, Camera cam, WorldView view, float alpha)
    {
        World w = view.World;
        int H = win.Height;
        for (int i = 0; i < w.Count; i++)
        {
            if (w.Kind[i] == UnitDef.Ward || !view.Shown(i) || w.Def[i] == null) continue;
            byte team = w.Team[i];
            Size(w.Kind[i], team, w.Def[i]!.Radius, out float width, out float height);
            Color32 col = team >= 2 ? Neutral : view.Side(team) == 0 ? Mine : Theirs;
            // Zero maximum health yields 0, which avoids the division and leaves an empty frame.
            float frac = w.MaxHp[i] > 0 ? (float)w.Hp[i] / w.MaxHp[i] : 0f;
            Bar(win, cam, view.UnitPosition(i, alpha) + new Vector3(0, height, 0), width, frac, col, H);
        }
    }

    private static void Bar(Window win, Camera cam, Vector3 at, float width, float frac, Color32 col, int H)
    {
        if (!cam.WorldToScreen(at, out Vector2 s)) return;
        if (s.X < -60 || s.X > cam.Width + 60 || s.Y > cam.Height + 20 || s.Y < -40) return;
        // At 1080 lines a width of 84 becomes 126, and the height is 10 because integer division
        // drops the half. The minimum of 1 keeps the bar visible in very low windows.
        int bw = (int)(width * H / 720f), bh = Math.Max(1, 7 * H / 720);
        int x = (int)(s.X - bw / 2f), y = (int)(s.Y - bh / 2f);
        win.FillRect(x - 1, y - 1, bw + 2, bh + 2, Frame);
        if (frac > 0f) win.FillRect(x, y, (int)(Math.Clamp(frac, 0f, 1f) * bw), bh, col);
    }
}
