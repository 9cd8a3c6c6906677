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

    private static int Hash(string s)
    {
        int h = 17;
        foreach (char ch in s) h = h * 31 + ch;
        return h & 0x7fffffff;
    }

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

    // Ability icons: the owner's palette behind a motif chosen from what the ability does.

    private Texture AbilityIcon(AbilityDef a)
    {
        string owner = OwnerOf(a.Id);
        Vector4[] pal = owner.Length > 0 ? PaletteOf(owner) : [new(0.5f, 0.55f, 0.7f, 1), new(0.3f, 0.35f, 0.5f, 1), new(0.8f, 0.8f, 0.9f, 1)];
        var c = new Canvas(IconSize);
        Backdrop(c, Lit(pal[1], 1.2f), Lit(pal[0], 0.35f));
        Vector4 fg = Mix(Lit(pal[2], 1.3f), White, 0.55f);
        Motif(c, AbilityMotif(a), fg, Lit(pal[0], 0.6f), Hash(a.Id));
        if (a.Slot == AbilitySlot.Innate) c.Fill(Ring(V(0.5f, 0.5f), 0.44f, 0.03f), new Vector4(1, 1, 1, 0.45f));
        return c.ToTexture();
    }

    public enum Kind { Blade, Bolt, Shield, Burst, Dash, Heal, Arrow, Eye, Snow, Skull, Star, Orb, Boot, Potion, Ward, Ring, Gem, Mask, Staff, Claw, Cloak, Heart }

    private static readonly (string Word, Kind Kind)[] Words =
    [
        ("bash", Kind.Burst), ("duel", Kind.Blade), ("guard", Kind.Heart), ("shield", Kind.Shield), ("bulwark", Kind.Shield), ("aegis", Kind.Shield), ("stone", Kind.Shield),
        ("arrow", Kind.Arrow), ("volley", Kind.Arrow), ("bow", Kind.Arrow), ("quick", Kind.Arrow),
        ("mark", Kind.Eye), ("sight", Kind.Eye), ("observer", Kind.Eye), ("sentry", Kind.Eye), ("reveal", Kind.Eye),
        ("frost", Kind.Snow), ("ice", Kind.Snow), ("blizzard", Kind.Snow), ("chill", Kind.Snow), ("snow", Kind.Snow),
        ("venom", Kind.Skull), ("poison", Kind.Skull), ("hex", Kind.Skull), ("curse", Kind.Skull),
        ("bolt", Kind.Bolt), ("lightning", Kind.Bolt), ("storm", Kind.Bolt), ("thunder", Kind.Bolt),
        ("blink", Kind.Dash), ("dash", Kind.Dash), ("leap", Kind.Dash), ("charge", Kind.Dash), ("force", Kind.Dash), ("pounce", Kind.Claw),
        ("heal", Kind.Heal), ("regen", Kind.Heal), ("mend", Kind.Heal), ("clarity", Kind.Orb), ("mana", Kind.Potion),
        ("potion", Kind.Potion), ("boots", Kind.Boot), ("slippers", Kind.Boot), ("ward", Kind.Ward), ("ring", Kind.Ring),
        ("circlet", Kind.Ring), ("mask", Kind.Mask), ("staff", Kind.Staff), ("scepter", Kind.Staff), ("orb", Kind.Orb),
        ("claw", Kind.Claw), ("fang", Kind.Claw), ("gauntlet", Kind.Claw), ("cloak", Kind.Cloak), ("veil", Kind.Cloak),
        ("mantle", Kind.Cloak), ("ghost", Kind.Cloak), ("heart", Kind.Heart), ("relic", Kind.Star), ("shard", Kind.Gem),
        ("crystal", Kind.Gem), ("charm", Kind.Gem), ("edge", Kind.Blade), ("blade", Kind.Blade), ("dagger", Kind.Blade),
        ("duel", Kind.Blade), ("bash", Kind.Burst), ("stun", Kind.Star), ("root", Kind.Ring), ("oath", Kind.Heart),
        ("challenge", Kind.Blade), ("chain", Kind.Ring), ("last_stand", Kind.Heart), ("untouchable", Kind.Cloak),
        ("evasion", Kind.Cloak), ("hide", Kind.Shield), ("growth", Kind.Heart), ("molten", Kind.Burst), ("null", Kind.Orb),
        ("refresh", Kind.Orb), ("demon", Kind.Skull), ("vampir", Kind.Claw),
    ];

    public static Kind? FromWords(string id)
    {
        foreach (var (w, k) in Words)
            if (id.Contains(w, StringComparison.Ordinal)) return k;
        return null;
    }

    private static Kind AbilityMotif(AbilityDef a)
    {
        if (FromWords(a.Id) is { } k) return k;
        // Otherwise by how it is aimed, varied by id so one hero's abilities differ.
        Kind[] choice = a.Targeting switch
        {
            Targeting.Direction => [Kind.Arrow, Kind.Dash, Kind.Bolt],
            Targeting.Point => [Kind.Burst, Kind.Snow, Kind.Star],
            Targeting.Unit => a.TargetTeam == TargetTeam.Enemy ? [Kind.Bolt, Kind.Skull, Kind.Blade] : [Kind.Heal, Kind.Heart, Kind.Shield],
            Targeting.NoTarget => [Kind.Star, Kind.Burst, Kind.Heart, Kind.Shield],
            _ => [Kind.Orb, Kind.Gem, Kind.Ring],
        };
        return choice[Hash(a.Id) % choice.Length];
    }

    private static readonly Vector4[] CategoryInner =
        [new(0.85f, 0.35f, 0.3f, 1), new(0.45f, 0.4f, 0.95f, 1), new(0.4f, 0.65f, 0.85f, 1), new(0.4f, 0.8f, 0.5f, 1), new(0.8f, 0.7f, 0.45f, 1)];

    private Texture ItemIcon(ItemDef i)
    {
        Vector4 inner = CategoryInner[Math.Clamp(i.Category, 0, 4)];
        var c = new Canvas(IconSize);
        Backdrop(c, inner, Lit(inner, 0.3f));
        Kind k = FromWords(i.Id) ?? (i.Category switch { 0 => Kind.Blade, 1 => Kind.Orb, 2 => Kind.Shield, 3 => Kind.Heal, _ => Kind.Gem });
        Motif(c, k, new Vector4(0.96f, 0.94f, 0.86f, 1), Lit(inner, 0.5f), Hash(i.Id));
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
        Kind k = FromWords(e.Id) ?? (bad ? Kind.Skull : e.Modifiers.Length > 0 ? Kind.Star : Kind.Orb);
        Motif(c, k, new Vector4(1, 0.97f, 0.9f, 1), Lit(inner, 0.5f), Hash(e.Id));
        return c.ToTexture();
    }

    // Motifs.

    private static void Motif(Canvas c, Kind k, Vector4 fg, Vector4 shade, int h)
    {
        Vector2 m = V(0.5f, 0.5f);
        switch (k)
        {
            case Kind.Blade:
                c.Fill(Poly(V(0.3f, 0.7f), V(0.72f, 0.18f), V(0.82f, 0.18f), V(0.82f, 0.28f), V(0.36f, 0.76f)), fg);
                c.Fill(Line(V(0.24f, 0.6f), V(0.44f, 0.82f), 0.035f), shade);
                c.Fill(Line(V(0.2f, 0.84f), V(0.32f, 0.72f), 0.04f), shade);
                break;
            case Kind.Bolt:
                // Two convex halves, since the distance of a polygon holds only for convex ones.
                c.Fill(Union(Poly(V(0.6f, 0.08f), V(0.28f, 0.56f), V(0.56f, 0.56f)), Poly(V(0.44f, 0.44f), V(0.74f, 0.44f), V(0.38f, 0.92f))), fg);
                break;
            case Kind.Shield:
                c.Fill(p => MathF.Max(Poly(V(0.24f, 0.2f), V(0.76f, 0.2f), V(0.76f, 0.5f), V(0.5f, 0.88f), V(0.24f, 0.5f))(p), -1), fg);
                c.Fill(Poly(V(0.32f, 0.27f), V(0.68f, 0.27f), V(0.68f, 0.49f), V(0.5f, 0.76f), V(0.32f, 0.49f)), shade);
                c.Fill(Line(V(0.5f, 0.3f), V(0.5f, 0.7f), 0.03f), fg);
                break;
            case Kind.Burst:
                c.Fill(Star(m, 0.4f, 0.18f, 8 + h % 3 * 2), fg);
                c.Fill(Circle(m, 0.12f), shade);
                break;
            case Kind.Dash:
                for (int i = 0; i < 3; i++) c.Fill(Line(V(0.16f + 0.04f * i, 0.32f + 0.18f * i), V(0.5f, 0.32f + 0.18f * i), 0.025f), fg);
                c.Fill(Poly(V(0.5f, 0.2f), V(0.86f, 0.5f), V(0.5f, 0.8f)), fg);
                break;
            case Kind.Heal:
                c.Fill(Box(m, V(0.1f, 0.32f), 0, 0.03f), fg);
                c.Fill(Box(m, V(0.32f, 0.1f), 0, 0.03f), fg);
                break;
            case Kind.Arrow:
                c.Fill(Line(V(0.2f, 0.8f), V(0.74f, 0.26f), 0.03f), fg);
                c.Fill(Poly(V(0.84f, 0.16f), V(0.62f, 0.24f), V(0.76f, 0.38f)), fg);
                c.Fill(Poly(V(0.2f, 0.8f), V(0.2f, 0.64f), V(0.28f, 0.72f)), shade);
                c.Fill(Poly(V(0.2f, 0.8f), V(0.36f, 0.8f), V(0.28f, 0.72f)), shade);
                break;
            case Kind.Eye:
                c.Fill(p => MathF.Max(Circle(V(0.5f, 0.78f), 0.46f)(p), Circle(V(0.5f, 0.22f), 0.46f)(p)), fg);
                c.Fill(Circle(m, 0.13f), shade);
                c.Fill(Circle(m, 0.06f), Ink);
                break;
            case Kind.Snow:
                for (int i = 0; i < 3; i++)
                {
                    float a = i * MathF.PI / 3;
                    Vector2 d = V(MathF.Cos(a), MathF.Sin(a)) * 0.36f;
                    c.Fill(Line(m - d, m + d, 0.03f), fg);
                    c.Fill(Line(m + d * 0.6f, m + d * 0.6f + V(MathF.Cos(a + 0.8f), MathF.Sin(a + 0.8f)) * 0.12f, 0.022f), fg);
                    c.Fill(Line(m - d * 0.6f, m - d * 0.6f - V(MathF.Cos(a + 0.8f), MathF.Sin(a + 0.8f)) * 0.12f, 0.022f), fg);
                }
                break;
            case Kind.Skull:
                c.Fill(Circle(V(0.5f, 0.44f), 0.25f), fg);
                c.Fill(Box(V(0.5f, 0.7f), V(0.14f, 0.09f), 0, 0.03f), fg);
                c.Fill(Circle(V(0.41f, 0.45f), 0.07f), shade);
                c.Fill(Circle(V(0.59f, 0.45f), 0.07f), shade);
                c.Fill(Poly(V(0.5f, 0.53f), V(0.46f, 0.61f), V(0.54f, 0.61f)), shade);
                break;
            case Kind.Star:
                c.Fill(Star(m, 0.38f, 0.17f, 5), fg);
                break;
            case Kind.Orb:
                c.Fill(Circle(m, 0.28f), fg);
                c.Fill(Circle(V(0.42f, 0.42f), 0.09f), White);
                c.Fill(Ring(m, 0.36f, 0.03f), fg);
                break;
            case Kind.Boot:
                c.Fill(Poly(V(0.34f, 0.18f), V(0.56f, 0.18f), V(0.56f, 0.6f), V(0.34f, 0.6f)), fg);
                c.Fill(Poly(V(0.34f, 0.56f), V(0.56f, 0.56f), V(0.8f, 0.66f), V(0.8f, 0.8f), V(0.34f, 0.8f)), fg);
                c.Fill(Line(V(0.2f, 0.3f), V(0.32f, 0.34f), 0.02f), fg);
                c.Fill(Line(V(0.18f, 0.42f), V(0.32f, 0.44f), 0.02f), fg);
                break;
            case Kind.Potion:
                c.Fill(Circle(V(0.5f, 0.62f), 0.24f), fg);
                c.Fill(Box(V(0.5f, 0.3f), V(0.08f, 0.12f)), fg);
                c.Fill(Circle(V(0.5f, 0.66f), 0.16f), shade);
                c.Fill(Box(V(0.5f, 0.16f), V(0.11f, 0.04f), 0, 0.02f), shade);
                break;
            case Kind.Ward:
                c.Fill(Line(V(0.5f, 0.4f), V(0.5f, 0.88f), 0.04f), fg);
                c.Fill(Circle(V(0.5f, 0.3f), 0.16f), fg);
                c.Fill(Circle(V(0.5f, 0.3f), 0.07f), shade);
                break;
            case Kind.Ring:
                c.Fill(Ring(V(0.5f, 0.56f), 0.24f, 0.08f), fg);
                c.Fill(Poly(V(0.5f, 0.14f), V(0.62f, 0.28f), V(0.5f, 0.38f), V(0.38f, 0.28f)), shade);
                break;
            case Kind.Gem:
                c.Fill(Poly(V(0.5f, 0.16f), V(0.78f, 0.42f), V(0.5f, 0.86f), V(0.22f, 0.42f)), fg);
                c.Fill(Poly(V(0.5f, 0.16f), V(0.62f, 0.42f), V(0.5f, 0.86f), V(0.38f, 0.42f)), shade);
                break;
            case Kind.Mask:
                c.Fill(Cut(Circle(V(0.5f, 0.46f), 0.3f), Box(V(0.5f, 0.82f), V(0.4f, 0.1f))), fg);
                c.Fill(Box(V(0.39f, 0.44f), V(0.07f, 0.035f), 0, 0.02f), Ink);
                c.Fill(Box(V(0.61f, 0.44f), V(0.07f, 0.035f), 0, 0.02f), Ink);
                break;
            case Kind.Staff:
                c.Fill(Line(V(0.3f, 0.86f), V(0.62f, 0.32f), 0.035f), shade);
                c.Fill(Line(V(0.3f, 0.86f), V(0.62f, 0.32f), 0.022f), fg);
                c.Fill(Circle(V(0.66f, 0.26f), 0.12f), fg);
                c.Fill(Circle(V(0.66f, 0.26f), 0.05f), White);
                break;
            case Kind.Claw:
                for (int i = 0; i < 3; i++)
                {
                    float x = 0.32f + 0.16f * i;
                    c.Fill(Poly(V(x - 0.05f, 0.82f), V(x + 0.12f, 0.18f), V(x + 0.04f, 0.82f)), fg);
                }
                break;
            case Kind.Cloak:
                c.Fill(Poly(V(0.5f, 0.14f), V(0.82f, 0.86f), V(0.18f, 0.86f)), fg);
                c.Fill(Circle(V(0.5f, 0.32f), 0.1f), shade);
                break;
            case Kind.Heart:
                c.Fill(Union(Union(Circle(V(0.38f, 0.4f), 0.16f), Circle(V(0.62f, 0.4f), 0.16f)),
                    Poly(V(0.24f, 0.46f), V(0.76f, 0.46f), V(0.5f, 0.82f))), fg);
                break;
        }
    }
}
