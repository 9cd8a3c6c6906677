using System.Globalization;
using System.Numerics;
using Vantor.Client.Engine;
using Vantor.Client.Text;
using Vantor.Sim;

namespace Vantor.Client.Ui;

/// <summary>
/// The drawing helpers every panel and screen shares: a design space 1080 units tall scaled to the screen,
/// shapes, labels, icons and hero cards, and the caches that keep unchanged texts the same string objects.
/// One painter serves the whole interface, so every panel draws at the same scale from the same art.
/// </summary>
public sealed class Painter
{
    public static readonly Vector4 PanelFill = new(0.07f, 0.1f, 0.17f, 0.82f), Rim = new(0.55f, 0.72f, 1f, 0.9f),
        Gold = new(1f, 0.88f, 0.5f, 1f), Soft = new(0.7f, 0.74f, 0.8f, 1f), Blue = new(0.45f, 0.72f, 1f, 1f),
        Red = new(1f, 0.45f, 0.4f, 1f), White = Vector4.One, PlusGold = new(0.95f, 0.78f, 0.25f, 1f),
        Backdrop = new(0.04f, 0.06f, 0.1f, 1), Dark = new(0.1f, 0.13f, 0.2f, 1), SecretCol = new(1, 0.85f, 0.3f, 1);

    /// <summary>The ability rows' labels: the innate, then the three keys.</summary>
    public static readonly string[] RowLabels = ["Nội tại", "Q", "W", "R"];

    /// <summary>The layer drawn into (normally "UiHud") and the one above it ("UiTop").</summary>
    public UiLayer L, Top;
    /// <summary>Screen size in pixels.</summary>
    public int ScreenW = 1920, ScreenH = 1080;
    /// <summary>The shipped content the screens show heroes and items of.</summary>
    public GameData? Data;
    /// <summary>Art by id (icons, portraits, glyphs); null when there is none.</summary>
    public Func<string, Texture?> ArtSource = _ => null;
    /// <summary>The interface language every panel and screen draws in.</summary>
    public Loc Loc { get; init; } = new();
    /// <summary>The newer build's number when the build check found one, else empty.</summary>
    public string NewerBuild = "";

    private float _s = 1f, _w = 1920f, _oy;
    private readonly Dictionary<int, string> _numbers = new();
    private readonly Dictionary<string, Texture?> _art = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _portraitIds = new(StringComparer.Ordinal);
    private readonly Dictionary<UnitDef, string> _short = new(ReferenceEqualityComparer.Instance);
    private int _shortVersion = -1;
    private readonly Dictionary<UnitDef, (int Version, string Text)> _attr = new(ReferenceEqualityComparer.Instance);

    public Painter(UiLayer hud, UiLayer top)
    {
        L = hud;
        Top = top;
    }

    private AbilityFacts? _facts;
    /// <summary>Abilities' numbers as texts, in the painter's language.</summary>
    public AbilityFacts Facts => _facts ??= new AbilityFacts(Loc);

    public float Scale => _s;
    public float DesignWidth => _w;

    /// <summary>
    /// The design width full-screen menus and panels are laid out on. A narrower screen (4:3, 5:4) shows them
    /// whole, scaled down to its width and centred from top to bottom, instead of cutting their sides off.
    /// </summary>
    public const float FullWidth = 1800;

    /// <summary>
    /// Sets the scale for what is drawn next: 1080 design units to the screen's height, or, when
    /// <paramref name="minWidth"/> is given and the screen is narrower than that, its width to the screen's.
    /// </summary>
    public void Measure(float minWidth = 0)
    {
        _s = ScreenH / 1080f;
        _w = ScreenW / _s;
        _oy = 0;
        if (_w >= minWidth) return;
        _s = ScreenW / minWidth;
        _w = minWidth;
        _oy = MathF.Round((ScreenH - 1080 * _s) / 2);
    }

    /// <summary>The pixel (top-left origin) of a point in design units, at the scale <see cref="Measure"/> sets for the same width.</summary>
    public Vector2 Pixel(Vector2 design, float minWidth = 0)
    {
        Measure(minWidth);
        return new Vector2(design.X * _s, design.Y * _s + _oy);
    }

    /// <summary>A pixel (top-left origin) in design units, at the scale <see cref="Measure"/> sets for the same width.</summary>
    public Vector2 Design(Vector2 pixel, float minWidth = 0)
    {
        Measure(minWidth);
        return new Vector2(pixel.X, pixel.Y - _oy) / _s;
    }

    public static Vector2 Polar(float deg, float dist)
    {
        double r = deg * Math.PI / 180.0;
        return new Vector2((float)(Math.Cos(r) * dist), (float)(Math.Sin(r) * dist));
    }

    public static bool Within(Vector2 p, Vector2 c, float r) => Vector2.DistanceSquared(p, c) <= r * r;

    public static int Round(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    public Rect Px(Rect r) => new(r.X * _s, r.Y * _s + _oy, r.W * _s, r.H * _s);

    public Rect Circle(Vector2 c, float r) => new((c.X - r) * _s, (c.Y - r) * _s + _oy, 2 * r * _s, 2 * r * _s);

    public void Orb(Vector2 c, float r, Vector4 col) => L.Shape(Circle(c, r), null, col, _s * r, false, 0);

    public void Box(Rect r, Vector4 col, float radius) => L.Shape(Px(r), null, col, _s * radius, false, 0);

    public void Disc(Vector2 c, float r, Texture? tex, Vector4 tint) => L.Shape(Circle(c, r), tex, tint, _s * r, true, 0);

    public void Icon(Vector2 c, float r, Texture? tex, Vector4 tint)
    {
        Orb(c, r + 4, Rim);
        if (tex != null) Disc(c, r, tex, tint);
        else Orb(c, r, new Vector4(tint.X * 0.12f, tint.Y * 0.2f, tint.Z * 0.36f, tint.W));
    }

    public void Text(Vector2 c, string text, float size, Vector4 col, Anchor anchor = Anchor.MiddleCenter)
    {
        Rect r = anchor switch
        {
            Anchor.MiddleLeft => new Rect(c.X, c.Y - 30, 900, 60),
            Anchor.MiddleRight => new Rect(c.X - 900, c.Y - 30, 900, 60),
            _ => new Rect(c.X - 300, c.Y - 30, 600, 60),
        };
        L.Label(Px(r), text, Round(_s * size), col, anchor, false);
    }

    public void Paragraph(Rect r, string text, float size, Vector4 col)
        => L.Label(Px(r), text, Round(_s * size), col, Anchor.UpperLeft, true);

    /// <summary>The full-screen background of a menu screen.</summary>
    public void FillBackdrop() => L.Shape(new Rect(0, 0, ScreenW, ScreenH), null, Backdrop, 0, false, 0);

    public static Rect BackButton => new(30, 24, 220, 70);

    /// <summary>The back button of a menu screen, top left.</summary>
    public void Back(string label)
    {
        Box(BackButton, Dark, 14);
        Text(new Vector2(140, 59), Loc.T(label), 24, White);
    }

    /// <summary>The text of a number, the same string object every time.</summary>
    public string Num(int n)
    {
        if (!_numbers.TryGetValue(n, out string? s))
        {
            s = n.ToString(CultureInfo.InvariantCulture);
            if (_numbers.Count < 4096) _numbers[n] = s;
        }
        return s;
    }

    private string _updateText = "";
    private int _updateV = -1;
    private string _updateOf = "";

    /// <summary>The update button's label for the newer build.</summary>
    public string UpdateText()
    {
        if (_updateV != Loc.Version || !ReferenceEquals(_updateOf, NewerBuild))
        {
            _updateV = Loc.Version;
            _updateOf = NewerBuild;
            _updateText = Loc.T("CẬP NHẬT 0.1.") + NewerBuild;
        }
        return _updateText;
    }

    // Art.

    public Texture? Art(string id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        if (!_art.TryGetValue(id, out Texture? t))
        {
            t = ArtSource(id);
            _art[id] = t;
        }
        return t;
    }

    /// <summary>The portrait art of a hero: its id followed by "_portrait".</summary>
    public Texture? Portrait(string heroId)
    {
        if (!_portraitIds.TryGetValue(heroId, out string? id))
        {
            id = heroId + "_portrait";
            _portraitIds[heroId] = id;
        }
        return Art(id);
    }

    /// <summary>Looks every art id up once at start, so no frame has to make a picture.</summary>
    public int Preload(IEnumerable<string> ids)
    {
        int n = 0;
        foreach (string id in ids) if (Art(id) != null) n++;
        return n;
    }

    /// <summary>Forgets looked-up art, e.g. after the art has been made anew.</summary>
    public void ClearArtCache() => _art.Clear();

    // Heroes.

    public UnitDef? HeroDef(string? id)
    {
        if (id == null || Data == null) return null;
        foreach (UnitDef h in Data.Heroes)
            if (h.Id == id) return h;
        return null;
    }

    private static readonly Vector4 BanBand = new(0.75f, 0.16f, 0.14f, 0.92f), TakenBand = new(0.12f, 0.2f, 0.36f, 0.92f),
        BanRim = new(1f, 0.35f, 0.3f, 1f), Faded = new(0.78f, 0.78f, 0.8f, 1f);

    /// <summary>
    /// A hero's portrait with its name under it. A banned or taken hero keeps its face, a little faded, with a
    /// band across it that says which (<paramref name="mark"/>, a text-table key); a ban also gets a red rim.
    /// </summary>
    public void HeroCard(Vector2 c, float r, UnitDef d, bool selected, string? mark = null, bool banned = false)
    {
        if (selected) Box(new Rect(c.X - r - 14, c.Y - r - 14, 2 * r + 28, 2 * r + 60), new Vector4(0.95f, 0.78f, 0.25f, 0.3f), 18);
        if (banned) Orb(c, r + 6, BanRim);
        Icon(c, r, Portrait(d.Id), mark != null ? Faded : White);
        if (mark != null)
        {
            Box(new Rect(c.X - r, c.Y + 0.18f * r, 2 * r, 0.46f * r), banned ? BanBand : TakenBand, 4);
            Text(new Vector2(c.X, c.Y + 0.41f * r), Loc.T(mark), 18, White);
        }
        Text(c + new Vector2(0, 26 + r), ShortName(d), 22, mark != null ? Soft : White);
    }

    /// <summary>The localised hero name up to its first " · ".</summary>
    public string ShortName(UnitDef d)
    {
        if (_shortVersion != Loc.Version) { _short.Clear(); _shortVersion = Loc.Version; }
        if (!_short.TryGetValue(d, out string? s))
        {
            s = Loc.Name(d);
            int cut = s.IndexOf(" · ", StringComparison.Ordinal);
            if (cut > 0) s = s[..cut];
            _short[d] = s;
        }
        return s;
    }

    /// <summary>The hero's primary attribute and reach, localised.</summary>
    public string AttrText(UnitDef d)
    {
        if (_attr.TryGetValue(d, out var e) && e.Version == Loc.Version) return e.Text;
        string a = d.Primary switch { UnitDef.Agi => "Nhanh nhẹn", UnitDef.Int => "Trí tuệ", _ => "Sức mạnh" };
        string s = Loc.T(a) + Loc.T(d.ProjectileSpeed > 0 ? " · đánh xa" : " · cận chiến");
        _attr[d] = (Loc.Version, s);
        return s;
    }
}
