using System.Numerics;
using Vantor.Client.Engine;
using Vantor.Client.View;
using Vantor.Sim;
using static Vantor.Client.Art.Canvas;

namespace Vantor.Client.Art;

/// <summary>
/// The HUD's art, made by the program: ability, item and effect icons drawn from shapes in the owning
/// hero's palette, the three attack glyphs, and hero portraits: photographs of the hero's rig on a
/// ground in its colours. Pictures are made once per id and kept; <see cref="Preload"/> makes them all
/// before the first frame, since a photograph is a draw of its own.
/// </summary>
public sealed class ArtBook
{
    public const int IconSize = 96;
    private readonly GameData? _data;
    private readonly Dictionary<string, Texture?> _made = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _owner = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AbilityDef> _abilityArt = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ItemDef> _itemArt = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EffectDef> _effectArt = new(StringComparer.Ordinal);
    private readonly Dictionary<string, UnitDef> _heroes = new(StringComparer.Ordinal);

    /// <summary>Photographs a hero's rig on a clear ground; without one there are no portraits.</summary>
    public Func<UnitDef, Texture>? Photographer;

    public ArtBook(GameData? data)
    {
        _data = data;
        if (data == null) return;
        foreach (UnitDef h in data.Heroes) _heroes[h.Id] = h;
        foreach (var (hero, list) in data.HeroAbilities)
            foreach (AbilityDef a in list) _owner[a.Id] = hero;
        foreach (AbilityDef a in data.Abilities.Values) _abilityArt[ArtOf(a.ArtId, a.Id)] = a;
        foreach (ItemDef i in data.Items) _itemArt[ArtOf(i.ArtId, i.Id)] = i;
        foreach (EffectDef e in data.Effects.Values) _effectArt[ArtOf(e.ArtId, e.Id)] = e;
        ChooseSigns(data);
    }

    private static string ArtOf(string art, string id) => art.Length > 0 ? art : id;

    /// <summary>Every id this book can draw: glyphs, portraits, abilities, items and effects.</summary>
    public IEnumerable<string> Ids()
    {
        yield return "ui_attack";
        yield return "ui_attack_creep";
        yield return "ui_attack_tower";
        foreach (string h in _heroes.Keys) yield return h + "_portrait";
        foreach (string a in _abilityArt.Keys) yield return a;
        foreach (string i in _itemArt.Keys) yield return i;
        foreach (string e in _effectArt.Keys) yield return e;
    }

    /// <summary>Makes every picture ahead, so no frame has to.</summary>
    public int Preload()
    {
        // Photographs draw, so they are taken here on the calling thread; icons are only arithmetic
        // on pixels and are painted side by side.
        var painted = new List<string>();
        foreach (string id in Ids())
            if (id.EndsWith("_portrait", StringComparison.Ordinal)) Get(id);
            else if (!_made.ContainsKey(id)) painted.Add(id);
        var made = new Texture?[painted.Count];
        Parallel.For(0, painted.Count, k => made[k] = Make(painted[k]));
        for (int k = 0; k < painted.Count; k++) _made[painted[k]] = made[k];
        int n = 0;
        foreach (string id in Ids()) if (Get(id) != null) n++;
        return n;
    }

    public Texture? Get(string id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        if (_made.TryGetValue(id, out Texture? t)) return t;
        t = Make(id);
        _made[id] = t;
        return t;
    }

    private Texture? Make(string id)
    {
        switch (id)
        {
            case "ui_attack": return AttackGlyph();
            case "ui_attack_creep": return CreepGlyph();
            case "ui_attack_tower": return TowerGlyph();
        }
        if (id.EndsWith("_portrait", StringComparison.Ordinal))
        {
            return _heroes.TryGetValue(id[..^"_portrait".Length], out UnitDef? hero) && Photographer != null
                ? Portrait(hero.Id, Photographer(hero)) : null;
        }
        if (_abilityArt.TryGetValue(id, out AbilityDef? a)) return AbilityIcon(a);
        if (_itemArt.TryGetValue(id, out ItemDef? i)) return ItemIcon(i);
        if (_effectArt.TryGetValue(id, out EffectDef? e)) return EffectIcon(e);
        return null;
    }

    // Palettes.

    private Vector4[] PaletteOf(string owner)
    {
        Color32[] p = UnitModels.Colors(owner);
        var r = new Vector4[3];
        for (int k = 0; k < 3; k++) r[k] = p[Math.Min(k, p.Length - 1)].ToVector4();
        return r;
    }

    private string OwnerOf(string id)
    {
        if (_owner.TryGetValue(id, out string? o)) return o;
        int cut = id.IndexOf('_');
        return cut > 0 && _heroes.ContainsKey(id[..cut]) ? id[..cut] : "";
    }

    private static Vector4 Mix(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, t);
    private static Vector4 Lit(Vector4 c, float k) => new(MathF.Min(c.X * k, 1), MathF.Min(c.Y * k, 1), MathF.Min(c.Z * k, 1), c.W);
    private static readonly Vector4 White = Vector4.One, Ink = new(0.08f, 0.08f, 0.1f, 1);
    private static Vector2 V(float x, float y) => new(x, y);

    private static void Backdrop(Canvas c, Vector4 inner, Vector4 outer)
        => c.Fill(p => -1, p => Mix(inner, outer, Math.Clamp(Vector2.Distance(p, V(0.42f, 0.38f)) * 1.5f, 0, 1)));

    // Glyphs: white shapes on a clear ground, tinted by the HUD.

    private static Texture AttackGlyph()
    {
        var c = new Canvas(IconSize);
        foreach (float s in new[] { 1f, -1f })
        {
            Vector2 a = V(0.5f - 0.32f * s, 0.82f), b = V(0.5f + 0.3f * s, 0.14f);
            c.Fill(Poly(Vector2.Lerp(a, b, 0.22f) + V(-0.045f, 0), b, Vector2.Lerp(a, b, 0.22f) + V(0.045f, 0)), White);
            c.Fill(Line(Vector2.Lerp(a, b, 0.22f), b, 0.045f), White);
            c.Fill(Line(a, Vector2.Lerp(a, b, 0.16f), 0.04f), White);
            Vector2 g = Vector2.Lerp(a, b, 0.2f);
            c.Fill(Line(g + V(-0.1f, -0.07f * s), g + V(0.1f, 0.07f * s), 0.03f), White);
        }
        return c.ToTexture();
    }

    private static Texture CreepGlyph()
    {
        var c = new Canvas(IconSize);
        c.Fill(Circle(V(0.5f, 0.3f), 0.14f), White);
        c.Fill(Poly(V(0.28f, 0.88f), V(0.34f, 0.48f), V(0.66f, 0.48f), V(0.72f, 0.88f)), White);
        c.Fill(Line(V(0.74f, 0.36f), V(0.74f, 0.86f), 0.035f), White);
        c.Fill(Poly(V(0.68f, 0.38f), V(0.74f, 0.16f), V(0.8f, 0.38f)), White);
        return c.ToTexture();
    }

    private static Texture TowerGlyph()
    {
        var c = new Canvas(IconSize);
        c.Fill(Cut(Poly(V(0.3f, 0.9f), V(0.36f, 0.32f), V(0.64f, 0.32f), V(0.7f, 0.9f)), Box(V(0.5f, 0.8f), V(0.07f, 0.12f), 0, 0.06f)), White);
        c.Fill(Box(V(0.5f, 0.26f), V(0.22f, 0.07f)), White);
        for (int k = 0; k < 3; k++) c.Fill(Box(V(0.33f + 0.17f * k, 0.14f), V(0.045f, 0.06f)), White);
        return c.ToTexture();
    }

    // Portraits: the photograph over a glow in the hero's accent fading to its cloth colour.

    private Texture Portrait(string hero, Texture photo)
    {
        Vector4[] pal = PaletteOf(hero);
        var c = new Canvas(photo.Width);
        c.Fill(p => -1, p => Mix(Lit(pal[1], 0.95f), Lit(pal[0], 0.4f), Math.Clamp(Vector2.Distance(p, V(0.5f, 0.36f)) * 1.6f, 0, 1)));
        c.Draw(photo);
        return c.ToTexture();
    }

    // Ability, item and effect icons: a motif chosen from what the thing does over a ground in the
    // owner's colours, a glow for the kind of damage it deals and a corner badge for a second deed.

    /// <summary>The motifs of every icon, chosen once: a hero's abilities never share a main motif, nor the items of one shop tab.</summary>
    private readonly Dictionary<string, (Motif Main, Motif? Badge, Deed Deeds)> _signs = new(StringComparer.Ordinal);

    /// <summary>The main motif and badge of an ability, item or effect art id.</summary>
    public (Motif Main, Motif? Badge)? SignOf(string id) => _signs.TryGetValue(id, out var s) ? (s.Main, s.Badge) : null;

    private void ChooseSigns(GameData data)
    {
        foreach (var (hero, list) in data.HeroAbilities)
        {
            HeroRig.Weapon? weapon = _heroes.TryGetValue(hero, out UnitDef? h) ? HeroRig.WeaponOf(hero, h.Primary, h.ProjectileSpeed <= 0) : null;
            var used = new HashSet<Motif>();
            foreach (AbilityDef a in list) Sign(ArtOf(a.ArtId, a.Id), Deeds.Of(a), IconChoice.Candidates(Deeds.Of(a), a.Targeting, weapon), used);
        }
        foreach (var (art, a) in _abilityArt)
            if (!_signs.ContainsKey(art)) Sign(art, Deeds.Of(a), IconChoice.Candidates(Deeds.Of(a), a.Targeting, null), null);
        var perTab = new Dictionary<int, HashSet<Motif>>();
        foreach (ItemDef i in data.Items)
        {
            if (!perTab.TryGetValue(i.Category, out var used)) perTab[i.Category] = used = new HashSet<Motif>();
            string art = ArtOf(i.ArtId, i.Id);
            Deed d = Deeds.Of(i);
            // Drinks are all potions, told apart by the colour of what is in them.
            Motif main = Sign(art, d, ItemCandidates(i, d), Drink(i, d) ? null : used);
            // An item's first stat the main motif does not stand for rides as its badge.
            foreach (ModifierDef m in i.Modifiers)
                if (Array.IndexOf(StatMotifs(m.Stat), main) < 0) { _signs[art] = (main, StatMotifs(m.Stat)[0], d); break; }
        }
        foreach (var (art, e) in _effectArt)
        {
            if (_signs.ContainsKey(art)) continue;
            Deed d = Deeds.Of(e);
            string owner = OwnerOf(e.Id);
            HeroRig.Weapon? weapon = _heroes.TryGetValue(owner, out UnitDef? h) ? HeroRig.WeaponOf(owner, h.Primary, h.ProjectileSpeed <= 0) : null;
            Sign(art, d, IconChoice.Candidates(d, Targeting.NoTarget, weapon), null);
        }
    }

    /// <summary>
    /// An item's motifs: a potion for a drink, then what its active ability does or, for a passive one,
    /// the stats it gives in their order, then its own stats with a few stand-ins for each.
    /// </summary>
    private static List<Motif> ItemCandidates(ItemDef i, Deed d)
    {
        var list = new List<Motif>();
        if (Drink(i, d)) list.Add(Motif.Potion);
        bool attributes = i.Modifiers.Count(m => m.Stat <= StatId.Intelligence) == 3;
        if (attributes) list.Add(Motif.Ring);
        if (i.Ability is { } a)
        {
            if (a.Targeting == Targeting.Passive)
                foreach (ActionDef act in a.OnLearn)
                    if (act.Effect != null)
                        foreach (ModifierDef m in act.Effect.Modifiers) list.Add(StatMotifs(m.Stat)[0]);
            list.AddRange(IconChoice.Candidates(Deeds.Of(a), a.Targeting, null, everyMotif: false).Take(2));
        }
        foreach (ModifierDef m in i.Modifiers) list.AddRange(StatMotifs(m.Stat));
        if ((d & Deed.Ward) != 0) list.Add(Motif.Eye);
        list.AddRange([Motif.Gem, Motif.Ring, Motif.Spark, Motif.Orb]);
        return list;
    }

    private static bool Drink(ItemDef i, Deed d) => i.Charges > 0 && (d & (Deed.Vitality | Deed.Mana)) != 0;

    private Motif Sign(string art, Deed d, List<Motif> candidates, HashSet<Motif>? used)
    {
        Motif main = candidates[0];
        foreach (Motif m in candidates)
            if (used == null || !used.Contains(m)) { main = m; break; }
        used?.Add(main);
        _signs[art] = (main, IconChoice.Badge(d, main), d);
        return main;
    }

    /// <summary>The motifs of one stat an item gives, the likeliest first.</summary>
    public static Motif[] StatMotifs(int stat) => stat switch
    {
        StatId.Strength => [Motif.Fist, Motif.Helm],
        StatId.Agility => [Motif.Feather, Motif.Wind],
        StatId.Intelligence => [Motif.Book, Motif.Staff],
        StatId.MagicArmor => [Motif.Cloak, Motif.Mirror],
        StatId.HpRegen => [Motif.Ring, Motif.Heart, Motif.Cross],
        StatId.MaxHp => [Motif.Heart, Motif.Gem],
        StatId.ManaRegen => [Motif.Mana, Motif.Spark],
        StatId.MaxMana => [Motif.Gem, Motif.Mana],
        StatId.MovementSpeed => [Motif.Boot, Motif.Wind],
        StatId.AttackSpeed or StatId.AttackRate => [Motif.Haste, Motif.Daggers],
        StatId.PhysicalArmor or StatId.PhysicalDamageReduction => [Motif.Armor, Motif.Shield],
        StatId.PhysicalDamage => [Motif.Sword, Motif.Broadsword, Motif.Hammer, Motif.Mace],
        StatId.CriticalChance or StatId.CriticalMultiplier => [Motif.Slash, Motif.Flurry],
        StatId.Lifesteal => [Motif.Fang],
        StatId.Evasion => [Motif.Wind, Motif.Cloak],
        StatId.AttackRange => [Motif.Crosshair, Motif.Bow],
        StatId.Accuracy => [Motif.Crosshair, Motif.Eye],
        StatId.SpellAmplification => [Motif.Spark, Motif.Wand],
        StatId.CooldownReduction => [Motif.Hourglass],
        StatId.VisionRange => [Motif.Eye],
        StatId.StatusResistance => [Motif.Helm],
        StatId.ArmorReduction or StatId.MagicArmorReduction => [Motif.Crack],
        StatId.DebuffAmplification => [Motif.Sigil],
        StatId.MagicDamage or StatId.PureDamage => [Motif.Blast],
        _ => [Motif.Gem],
    };

    private static readonly Vector4 MagicGlow = new(0.55f, 0.75f, 1f, 1), PureGlow = new(1f, 0.95f, 0.75f, 1);

    private void Paint(Canvas c, string art, Vector4 fg, Vector4 sh, Vector4 ac)
    {
        var (main, badge, d) = _signs[art];
        Vector4? glow = (d & Deed.Pure) != 0 ? PureGlow : (d & Deed.Magic) != 0 ? MagicGlow : null;
        if (glow is { } g)
            c.Fill(Circle(V(0.5f, 0.5f), 0.42f), p => g with { W = 0.55f * Math.Clamp(1 - Vector2.Distance(p, V(0.5f, 0.5f)) / 0.42f, 0, 1) });
        // A soft shadow first, so a light motif stands off a light ground.
        var shadow = new Vector4(0, 0, 0, 0.35f);
        Motifs.Draw(new Pen(c, V(0.018f, 0.026f), 1f), main, shadow, shadow, shadow);
        Motifs.Draw(new Pen(c), main, fg, sh, ac);
        if (badge is { } b)
        {
            // Top right: the HUD writes ranks and charges at the bottom right.
            c.Fill(Circle(V(0.72f, 0.28f), 0.19f), new Vector4(0.06f, 0.07f, 0.1f, 0.92f));
            c.Fill(Ring(V(0.72f, 0.28f), 0.19f, 0.025f), ac);
            Motifs.Draw(new Pen(c, V(0.55f, 0.11f), 0.34f), b, White, new Vector4(0.2f, 0.22f, 0.28f, 1), ac);
        }
    }

    private Texture AbilityIcon(AbilityDef a)
    {
        string owner = OwnerOf(a.Id);
        Vector4[] pal = owner.Length > 0 ? PaletteOf(owner) : [new(0.5f, 0.55f, 0.7f, 1), new(0.3f, 0.35f, 0.5f, 1), new(0.8f, 0.8f, 0.9f, 1)];
        var c = new Canvas(IconSize);
        // A ground dark enough that the light motif always stands out, even for pale accents.
        Backdrop(c, Mix(Lit(pal[1], 0.8f), Lit(pal[0], 0.5f), 0.3f), Lit(pal[0], 0.28f));
        Vector4 fg = Mix(Lit(pal[2], 1.3f), White, 0.6f);
        Paint(c, ArtOf(a.ArtId, a.Id), fg, Lit(pal[0], 0.6f), Mix(Lit(pal[0], 1.4f), White, 0.2f));
        if (a.Slot == AbilitySlot.Innate) c.Fill(Ring(V(0.5f, 0.5f), 0.44f, 0.03f), new Vector4(1, 1, 1, 0.45f));
        return c.ToTexture();
    }

    private static readonly Vector4[] CategoryInner =
        [new(0.85f, 0.35f, 0.3f, 1), new(0.45f, 0.4f, 0.95f, 1), new(0.4f, 0.65f, 0.85f, 1), new(0.4f, 0.8f, 0.5f, 1), new(0.8f, 0.7f, 0.45f, 1)];

    private Texture ItemIcon(ItemDef i)
    {
        Vector4 inner = CategoryInner[Math.Clamp(i.Category, 0, 4)];
        var c = new Canvas(IconSize);
        Backdrop(c, inner, Lit(inner, 0.3f));
        Deed d = _signs[ArtOf(i.ArtId, i.Id)].Deeds;
        Vector4 accent = !Drink(i, d) ? Mix(inner, White, 0.35f) : (d & Deed.Mana) != 0 ? new Vector4(0.3f, 0.5f, 1f, 1) : new Vector4(0.9f, 0.2f, 0.2f, 1);
        Paint(c, ArtOf(i.ArtId, i.Id), new Vector4(0.96f, 0.94f, 0.86f, 1), Lit(inner, 0.45f), accent);
        if (i.Shop != 0) c.Fill(Ring(V(0.5f, 0.5f), 0.45f, 0.04f), new Vector4(1, 0.85f, 0.3f, 0.9f));
        return c.ToTexture();
    }

    private Texture EffectIcon(EffectDef e)
    {
        string owner = OwnerOf(e.Id);
        bool bad = e.Has(EffectDef.TagDebuff);
        Vector4 inner = owner.Length > 0 ? Lit(PaletteOf(owner)[1], 1.15f) : bad ? new Vector4(0.75f, 0.3f, 0.35f, 1) : new Vector4(0.35f, 0.7f, 0.45f, 1);
        var c = new Canvas(IconSize);
        Backdrop(c, inner, Lit(inner, 0.3f));
        Paint(c, ArtOf(e.ArtId, e.Id), new Vector4(1, 0.97f, 0.9f, 1), Lit(inner, 0.5f), Mix(inner, White, 0.4f));
        return c.ToTexture();
    }
}
