/*
 * Checks the pictures made for abilities, items, effects, glyphs and hero portraits, and the
 * reasoning that picks them. ArtBook.Get is tested for coverage, caching and distinct results over
 * the real game data, with a fake Photographer where portraits are needed. Behind it stand two
 * steps tested apart: Deeds.Of reads an ability's actions and effects into Deed flags, and
 * IconChoice turns flags, targeting and weapon into a main motif and an optional badge. Small
 * builders such as Act, Apply and Mods make the abilities for the first step.
 */
using Vantor.Client.Art;
using Vantor.Client.Engine;
using Vantor.Client.View;
using Vantor.Sim;

namespace Vantor.Client.Tests;

public sealed class ArtBookTests
{
    /// <summary>
    /// Compares each pixel with the first one, so the texture must have at least one pixel.
    /// </summary>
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
        // Portraits need a photographer. The fake picture is half figure and half clear, so it
        // cannot be plain by itself.
        var book = new ArtBook(data) { Photographer = _ => Photo(PortraitPhotos.Size, new Color32(200, 40, 40, 255)) };
        var ids = new List<string> { "ui_attack", "ui_attack_creep", "ui_attack_tower" };
        // An empty ArtId means the picture goes by the definition's own Id; items and effects
        // follow the same rule.
        foreach (AbilityDef a in data.Abilities.Values) ids.Add(a.ArtId.Length > 0 ? a.ArtId : a.Id);
        foreach (ItemDef i in data.Items) ids.Add(i.ArtId.Length > 0 ? i.ArtId : i.Id);
        foreach (EffectDef e in data.Effects.Values) ids.Add(e.ArtId.Length > 0 ? e.ArtId : e.Id);
        foreach (UnitDef h in data.Heroes) ids.Add(h.Id + "_portrait");
        foreach (string id in ids)
        {
            Texture? t = book.Get(id);
            Assert.True(t != null, id);
            Assert.False(Plain(t!), id);
            // The second call must return the same object, which shows that pictures are kept and
            // not drawn again.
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
        // The corner pixel stands for the ground and must be fully clear; the next check needs at
        // least one opaque, pure white pixel.
        Assert.Equal(0, g.Pixels[0].A);
        Assert.Contains(g.Pixels, c => c.A == 255 && c.R == 255 && c.G == 255 && c.B == 255);
    }

    [Fact]
    public void A_portrait_is_the_rig_photograph_over_an_opaque_ground_and_none_without_a_photographer()
    {
        Assert.Null(new ArtBook(HudFixture.Data).Get("aldren_portrait"));
        var taken = new List<string>();
        var figure = new Color32(10, 200, 30, 255);
        // Each photograph notes its hero id, so a single entry after two Get calls shows that the
        // portrait was taken once.
        var book = new ArtBook(HudFixture.Data) { Photographer = h => { taken.Add(h.Id); return Photo(PortraitPhotos.Size, figure); } };
        Texture p = book.Get("aldren_portrait")!;
        Assert.Same(p, book.Get("aldren_portrait"));
        Assert.Equal(["aldren"], taken);
        // mid is the index of the first pixel of the middle row. With a width of 64 it would be 32
        // * 64 = 2048, the figure would be read at 2050 and the ground at 2109, close to the left
        // and right edges.
        int s = p.Width, mid = s / 2 * s;
        Assert.Equal(figure, p.Pixels[mid + 2]);
        Color32 ground = p.Pixels[mid + s - 3];
        // The photograph is clear on this side, so an opaque pixel here must come from the ground
        // painted behind the figure.
        Assert.Equal(255, ground.A);
        Assert.NotEqual(figure, ground);
        Assert.Null(book.Get("nobody_portrait"));
    }

    /// <summary>
    /// Compares contents, not references; arrays of different length are unequal.
    /// </summary>
    private static bool SamePixels(Texture a, Texture b) => a.Pixels.AsSpan().SequenceEqual(b.Pixels);

    [Fact]
    public void No_two_abilities_of_one_hero_look_alike_nor_two_items_of_one_shop_tab_but_drinks()
    {
        GameData data = HudFixture.Data;
        var book = new ArtBook(data);
        foreach (var (hero, list) in data.HeroAbilities)
            for (int i = 0; i < list.Length; i++)
                for (int j = i + 1; j < list.Length; j++)
                {
                    // The main motif must differ as well as the finished pixels, so two icons that
                    // differ only in colour or badge still fail.
                    Assert.NotEqual(book.SignOf(list[i].Id)!.Value.Main, book.SignOf(list[j].Id)!.Value.Main);
                    Assert.False(SamePixels(book.Get(list[i].Id)!, book.Get(list[j].Id)!), hero + ": " + list[i].Id + " and " + list[j].Id);
                }
        // Items with charges are left out, and the rest need to differ only within their own
        // category.
        foreach (var tab in data.Items.Where(i => i.Charges == 0).GroupBy(i => i.Category))
        {
            var mains = tab.Select(i => book.SignOf(i.ArtId.Length > 0 ? i.ArtId : i.Id)!.Value.Main).ToList();
            // A motif used twice makes the distinct count smaller than the full count.
            Assert.Equal(mains.Count, mains.Distinct().Count());
        }
    }

    [Fact]
    public void Every_motif_draws_something_of_its_own()
    {
        var seen = new List<(Motif, Color32[])>();
        foreach (Motif m in Enum.GetValues<Motif>())
        {
            var c = new Canvas(48);
            // Every motif gets the same three colours, so a difference between two pictures can
            // come only from the drawing.
            Motifs.Draw(new Pen(c), m, new(1, 1, 1, 1), new(0.2f, 0.2f, 0.2f, 1), new(1, 0.5f, 0, 1));
            Color32[] px = c.ToTexture().Pixels;
            // Only pixels more than about half opaque count, and over 40 are needed, so a faint or
            // tiny mark fails.
            Assert.True(px.Count(p => p.A > 128) > 40, m + " draws next to nothing");
            // Comparing with the motifs already seen covers each pair once, and the message names
            // both.
            foreach (var (other, o) in seen) Assert.False(px.AsSpan().SequenceEqual(o), m + " looks like " + other);
            seen.Add((m, px));
        }
    }

    /// <summary>
    /// States is a bit mask, so the state's number is used as a shift and not stored as it is.
    /// </summary>
    private static readonly EffectDef Stun = new() { Id = "t_stun", Tags = EffectDef.TagDebuff, States = 1 << (int)UnitState.Stunned };

    private static ActionDef Act(byte type, params ActionDef[] inner) => new() { Type = type, Actions = inner };

    /// <summary>
    /// The effect lands on the ability's target unless another is given; cases about the caster
    /// pass ActionTarget.Self.
    /// </summary>
    private static ActionDef Apply(EffectDef e, byte target = ActionTarget.Target) => new() { Type = ActionType.ApplyEffect, Effect = e, Target = target };

    /// <summary>
    /// The modifiers name a stat but set no amount, so whether a speed change slows or hastens has
    /// to be read from the tag or the target.
    /// </summary>
    private static EffectDef Mods(string id, bool hostile, params int[] stats) => new()
    {
        Id = id, Tags = hostile ? EffectDef.TagDebuff : EffectDef.TagBuff,
        Modifiers = stats.Select(s => new ModifierDef { Stat = s }).ToArray(),
    };

    /// <summary>
    /// The string selects the ability built by Case, so both lists must use the same wording. The
    /// flags in the second column must all be found, and none of those in the third.
    /// </summary>
    public static TheoryData<string, Deed, Deed> DeedCases => new()
    {
        // What is read, what must be found, what must not be.
        { "skill shot that stuns", Deed.Projectile | Deed.Damage | Deed.Magic | Deed.Stun, Deed.Circle },
        { "slam around oneself that knocks back", Deed.Circle | Deed.AroundSelf | Deed.Damage | Deed.Physical | Deed.Push, Deed.Stun },
        { "speed on a foe slows, on oneself hastens", Deed.Slow | Deed.Haste, Deed.Armor },
        { "armour on a foe weakens", Deed.Weaken, Deed.Armor },
        { "poison ticking on a foe", Deed.Poison | Deed.Damage, Deed.Aura },
        { "an aura around oneself", Deed.Aura | Deed.Circle | Deed.Weaken, Deed.Poison },
        { "removing a poison is not poisoning", Deed.Ghost | Deed.Haste, Deed.Poison },
    };

    /// <summary>
    /// poison is made before the switch because two cases use it: one applies it to a foe, the
    /// other removes it from oneself.
    /// </summary>
    private static AbilityDef Case(string name)
    {
        var poison = new EffectDef
        {
            Id = "t_poison", Tags = EffectDef.TagDebuff,
            PeriodicActions = [new ActionDef { Type = ActionType.Damage, DamageType = DamageType.Magic }],
        };
        // The last arm serves the poison removal case, and a misspelt name would land there too.
        // The slam's damage names no type yet is expected as Physical, so an unset type reads as
        // physical. The aura hides its debuff inside an area, inside a periodic effect, applied on
        // learning, so nested actions have to be followed.
        return name switch
        {
            "skill shot that stuns" => new AbilityDef { Targeting = Targeting.Direction, OnCast = [Act(ActionType.Projectile, new ActionDef { Type = ActionType.Damage, DamageType = DamageType.Magic }, Apply(Stun))] },
            "slam around oneself that knocks back" => new AbilityDef
            {
                Targeting = Targeting.NoTarget,
                OnCast = [new ActionDef { Type = ActionType.Area, Target = ActionTarget.Self, Shape = AreaShape.Circle, Actions = [new ActionDef { Type = ActionType.Damage }, new ActionDef { Type = ActionType.Push }] }],
            },
            "speed on a foe slows, on oneself hastens" => new AbilityDef
            {
                OnCast = [Apply(Mods("t_chill", true, StatId.MovementSpeed)), Apply(Mods("t_run", false, StatId.MovementSpeed), ActionTarget.Self)],
            },
            "armour on a foe weakens" => new AbilityDef { OnCast = [Apply(Mods("t_break", true, StatId.PhysicalArmor))] },
            "poison ticking on a foe" => new AbilityDef { OnCast = [Apply(poison)] },
            "an aura around oneself" => new AbilityDef
            {
                Targeting = Targeting.Passive,
                OnLearn = [Apply(new EffectDef
                {
                    Id = "t_aura", Tags = EffectDef.TagPassive,
                    PeriodicActions = [new ActionDef { Type = ActionType.Area, Target = ActionTarget.Self, Actions = [Apply(Mods("t_dread", true, StatId.PhysicalArmor))] }],
                }, ActionTarget.Self)],
            },
            _ => new AbilityDef
            {
                OnCast = [Apply(new EffectDef { Id = "t_ghost", Tags = EffectDef.TagBuff, States = 1 << (int)UnitState.Ghost, Modifiers = [new ModifierDef { Stat = StatId.MovementSpeed }] }, ActionTarget.Self),
                    new ActionDef { Type = ActionType.RemoveEffect, Effect = poison, Target = ActionTarget.Self }],
            },
        };
    }

    [Theory]
    [MemberData(nameof(DeedCases))]
    public void What_an_ability_does_is_read_from_its_actions_and_effects(string name, Deed found, Deed absent)
    {
        Deed d = Deeds.Of(Case(name));
        // Masking with found lets the ability have further flags; only a missing one fails.
        Assert.Equal(found, d & found);
        Assert.Equal(Deed.None, d & absent);
    }

    /// <summary>
    /// The columns are deeds, targeting, weapon, expected main motif and expected badge, with null
    /// for no badge. The same slowing shot shows how they depend on each other: a staff gives
    /// IceShard, which needs no badge, while a club gives Boulder, which gets Snow.
    /// </summary>
    public static TheoryData<Deed, byte, HeroRig.Weapon?, Motif, Motif?> ChoiceCases => new()
    {
        // A skill shot flies as the hero's own missile.
        { Deed.Projectile | Deed.Damage | Deed.Stun, Targeting.Direction, HeroRig.Weapon.Bow, Motif.Arrow, Motif.Daze },
        { Deed.Projectile | Deed.Damage, Targeting.Direction, HeroRig.Weapon.Gun, Motif.Bullet, null },
        { Deed.Projectile | Deed.Damage | Deed.Slow, Targeting.Direction, HeroRig.Weapon.Staff, Motif.IceShard, null },
        { Deed.Projectile | Deed.Damage | Deed.Slow, Targeting.Direction, HeroRig.Weapon.Club, Motif.Boulder, Motif.Snow },
        // A blow at a spot that stuns falls from the sky; the stun needs no badge then.
        { Deed.Circle | Deed.Damage | Deed.Magic | Deed.Stun, Targeting.Point, HeroRig.Weapon.Staff, Motif.Meteor, null },
        { Deed.Circle | Deed.AroundSelf | Deed.Damage | Deed.Push, Targeting.NoTarget, HeroRig.Weapon.Club, Motif.Shockwave, null },
        { Deed.Cone | Deed.Damage, Targeting.Direction, HeroRig.Weapon.Bow, Motif.Volley, null },
        { Deed.Cone | Deed.Damage, Targeting.Direction, HeroRig.Weapon.GreatSword, Motif.Cleave, null },
        // A plain strike at one foe is made with the hero's weapon.
        { Deed.Damage | Deed.Magic | Deed.Stun, Targeting.Unit, HeroRig.Weapon.Sword, Motif.Sword, Motif.Daze },
        { Deed.Heal, Targeting.Unit, HeroRig.Weapon.Staff, Motif.Cross, null },
        { Deed.Circle | Deed.AroundSelf | Deed.Shield | Deed.Heal, Targeting.NoTarget, HeroRig.Weapon.Sword, Motif.Bubble, Motif.Cross },
        { Deed.Dash | Deed.Zone | Deed.Damage | Deed.Invulnerable, Targeting.Unit, HeroRig.Weapon.Katana, Motif.Whirlwind, Motif.Bubble },
        { Deed.Duel | Deed.Weaken, Targeting.Unit, HeroRig.Weapon.Sword, Motif.Duel, Motif.Crack },
    };

    [Theory]
    [MemberData(nameof(ChoiceCases))]
    public void An_icon_shows_what_its_ability_does(Deed d, byte targeting, HeroRig.Weapon? weapon, Motif main, Motif? badge)
    {
        // Candidates gives a list in order of preference, and only its first entry is judged here.
        Motif chosen = IconChoice.Candidates(d, targeting, weapon)[0];
        Assert.Equal(main, chosen);
        // The badge is worked out from the chosen motif as well as the deeds, so the main motif
        // has to be settled first.
        Assert.Equal(badge, IconChoice.Badge(d, chosen));
    }
}
