using Vantor.Client.Art;
using Vantor.Client.Engine;
using Vantor.Sim;

namespace Vantor.Client.Tests;

public sealed class ArtBookTests
{
    private static bool Plain(Texture t)
    {
        Color32 first = t.Pixels[0];
        foreach (Color32 c in t.Pixels)
            if (c != first) return false;
        return true;
    }

    [Fact]
    public void Every_ability_item_effect_glyph_and_portrait_has_a_picture_that_is_not_plain()
    {
        GameData data = HudFixture.Data;
        var book = new ArtBook(data) { Photographer = _ => Photo(PortraitPhotos.Size, new Color32(200, 40, 40, 255)) };
        var ids = new List<string> { "ui_attack", "ui_attack_creep", "ui_attack_tower" };
        foreach (AbilityDef a in data.Abilities.Values) ids.Add(a.ArtId.Length > 0 ? a.ArtId : a.Id);
        foreach (ItemDef i in data.Items) ids.Add(i.ArtId.Length > 0 ? i.ArtId : i.Id);
        foreach (EffectDef e in data.Effects.Values) ids.Add(e.ArtId.Length > 0 ? e.ArtId : e.Id);
        foreach (UnitDef h in data.Heroes) ids.Add(h.Id + "_portrait");
        foreach (string id in ids)
        {
            Texture? t = book.Get(id);
            Assert.True(t != null, id);
            Assert.False(Plain(t!), id);
            Assert.Same(t, book.Get(id));
        }
        Assert.Null(book.Get("no_such_art"));
        Assert.Null(book.Get(""));
    }

    /// <summary>A photograph whose left half is the figure and whose right half is clear ground.</summary>
    private static Texture Photo(int size, Color32 figure)
    {
        var t = new Texture(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size / 2; x++) t.Pixels[y * size + x] = figure;
        return t;
    }

    [Fact]
    public void Glyphs_are_white_on_a_clear_ground()
    {
        var book = new ArtBook(HudFixture.Data);
        Texture g = book.Get("ui_attack")!;
        Assert.Equal(0, g.Pixels[0].A);
        Assert.Contains(g.Pixels, c => c.A == 255 && c.R == 255 && c.G == 255 && c.B == 255);
    }

    [Fact]
    public void A_portrait_is_the_rig_photograph_over_an_opaque_ground_and_none_without_a_photographer()
    {
        Assert.Null(new ArtBook(HudFixture.Data).Get("aldren_portrait"));
        var taken = new List<string>();
        var figure = new Color32(10, 200, 30, 255);
        var book = new ArtBook(HudFixture.Data) { Photographer = h => { taken.Add(h.Id); return Photo(PortraitPhotos.Size, figure); } };
        Texture p = book.Get("aldren_portrait")!;
        Assert.Same(p, book.Get("aldren_portrait"));
        Assert.Equal(["aldren"], taken);
        int s = p.Width, mid = s / 2 * s;
        Assert.Equal(figure, p.Pixels[mid + 2]);
        Color32 ground = p.Pixels[mid + s - 3];
        Assert.Equal(255, ground.A);
        Assert.NotEqual(figure, ground);
        Assert.Null(book.Get("nobody_portrait"));
    }
}
