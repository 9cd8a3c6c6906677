using System.Numerics;
using Vantor.Client.Ui;
using Vantor.Sim;
using static Vantor.Client.Ui.Painter;

namespace Vantor.Client.Menus;

/// <summary>The hero picker: every hero as a card with its attribute and reach.</summary>
public sealed class PickerScreen(Painter painter) : Panel(painter)
{
    public static Vector2 Center(float w, int i) => new(w / 2 + (i % 7 - 3) * 240, 215 + 215 * (i / 7));

    public void Draw(string title)
    {
        P.Measure(FullWidth);
        P.FillBackdrop();
        P.Back("QUAY LẠI");
        P.Text(new Vector2(DesignWidth / 2, 60), title, 36, White);
        if (P.Data == null) return;
        for (int i = 0; i < P.Data.Heroes.Count; i++)
        {
            UnitDef d = P.Data.Heroes[i];
            Vector2 c = Center(DesignWidth, i);
            P.HeroCard(c, 70, d, false);
            P.Text(c + new Vector2(0, 124), P.AttrText(d), 16, Soft);
        }
    }

    /// <summary>The hero id tapped, the empty text for the back button, or null.</summary>
    public string? Tap(Vector2 pixel)
    {
        Vector2 p = P.Design(pixel, FullWidth);
        if (BackButton.Contains(p)) return "";
        if (P.Data == null) return null;
        for (int i = 0; i < P.Data.Heroes.Count; i++)
            if (Within(p, Center(DesignWidth, i), 88)) return P.Data.Heroes[i].Id;
        return null;
    }
}
