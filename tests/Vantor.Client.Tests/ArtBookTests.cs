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
        var book = new ArtBook(data);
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

    [Fact]
    public void Glyphs_are_white_on_a_clear_ground_and_photographs_replace_drawn_portraits()
    {
        var book = new ArtBook(HudFixture.Data);
        Texture g = book.Get("ui_attack")!;
        Assert.Equal(0, g.Pixels[0].A);
        Assert.Contains(g.Pixels, c => c.A == 255 && c.R == 255 && c.G == 255 && c.B == 255);
        var photo = new Texture(4, 4);
        book.Photos["aldren"] = photo;
        Assert.Same(photo, book.Get("aldren_portrait"));
    }
}
