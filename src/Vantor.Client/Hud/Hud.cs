using System.Globalization;
using System.Numerics;
using Vantor.Client.Engine;
using Vantor.Client.Text;
using Vantor.Client.Ui;
using Vantor.Sim;

namespace Vantor.Client.Ui;

/// <summary>What a touch on the HUD asks the client to do.</summary>
public enum HudAction
{
    None = 0, Attack = 1, AttackCreep = 2, AttackTower = 3, Cast = 4, Level = 5, UseItem = 6, Shop = 7, SendLog = 8,
    Update = 9, Recall = 10, ShopTap = 11, Score = 12, Leave = 13, Info = 14, Talent = 15,
}

/// <summary>
/// The in-match HUD and the menus, drawn in immediate mode in a design space 1080 units tall. It reads
/// the world and never changes it, except for shop purchases and sales issued through <see cref="Do"/>.
/// </summary>
public sealed partial class Hud
{
    public static readonly Vector4 Panel = new(0.07f, 0.1f, 0.17f, 0.82f), Rim = new(0.55f, 0.72f, 1f, 0.9f),
        Gold = new(1f, 0.88f, 0.5f, 1f), Soft = new(0.7f, 0.74f, 0.8f, 1f), Blue = new(0.45f, 0.72f, 1f, 1f),
        Red = new(1f, 0.45f, 0.4f, 1f), White = Vector4.One;

    /// <summary>The layer drawn into (normally "UiHud") and the one above it ("UiTop").</summary>
    public UiLayer L, Top;
    public World W = null!;
    public int Me;
    public Texture? FogTexture;
    public bool Flip, HideDots, Hidden;
    public string[]? PlayerNames;
    public string Status = "";
    public int Kills0, Kills1;
    /// <summary>Issues a command; non-zero when the world accepted it.</summary>
    public Func<Command, int> Do = _ => 0;
    /// <summary>The newer build's number when the build check found one, else empty.</summary>
    public string NewerBuild = "";
    /// <summary>Unscaled seconds since start, for the kill feed's expiry.</summary>
    public Func<double> Now = () => 0;
    /// <summary>Screen size in pixels.</summary>
    public int ScreenW = 1920, ScreenH = 1080;
    /// <summary>Art by id (icons, portraits, glyphs); null when there is none.</summary>
    public Func<string, Texture?> ArtSource = _ => null;

    public bool ShopOpen, ScoreOpen, InfoOpen;

    private float _s = 1f, _w = 1920f;
    private readonly Dictionary<int, string> _numbers = new();
    private readonly Dictionary<string, Texture?> _art = new(StringComparer.Ordinal);

    public Hud(UiLayer hud, UiLayer top)
    {
        L = hud;
        Top = top;
    }

    public float Scale => _s;
    public float DesignWidth => _w;

    public void Measure()
    {
        _s = ScreenH / 1080f;
        _w = ScreenW / _s;
    }

    // Layout constants, design units and degrees.
    public const float MainR = 105, SmallR = 56, SmallDist = 195, SkillR = 62, SkillDist = 350, PlusR = 34, ItemR = 50;
    public static readonly float[] SmallAngles = [200, 250], SkillAngles = [178, 213, 248];
    public const float InnateAngle = 283, InnateR = 45.88f;

    public static Vector2 Polar(float deg, float dist)
    {
        double r = deg * Math.PI / 180.0;
        return new Vector2((float)(Math.Cos(r) * dist), (float)(Math.Sin(r) * dist));
    }

    public Vector2 Main => new(_w - 180, 900);
    public Vector2 SmallCenter(int k) => Main + Polar(SmallAngles[k], SmallDist);
    public Vector2 SkillCenter(int k) => Main + Polar(SkillAngles[k], SkillDist);
    public Vector2 InnateCenter => Main + Polar(InnateAngle, SkillDist);
    public Vector2 PlusCenter(int k) => SkillCenter(k) + Polar(SkillAngles[k], 94);
    public Vector2 InnatePlus => InnateCenter + Polar(InnateAngle, 94);
    public Vector2 AttrPlus => SkillCenter(0) + new Vector2(-50, -150);
    public Vector2 ItemCenter(int k) => SkillCenter(0) + new Vector2(-176 - 128 * k, 6);
    public Vector2 RecallCenter => SkillCenter(0) + new Vector2(-590, 6);
    public Rect ShopButton => new(_w - 250, 24, 226, 64);
    public Rect LogButton => new(_w - 250, 100, 226, 64);
    public Rect UpdateButton => new(_w / 2 - 200, 84, 400, 60);
    public Vector2 PortraitCenter => W.Map.Width <= 100 ? new(360, 82) : new(400, 82);
    public Rect ScoreBox => new(_w / 2 - 180, 0, 360, 60);
    public Rect ScoreRect => new(_w / 2 - 800, 150, 1600, 640);
    public Rect LeaveRect => new(_w / 2 - 170, 812, 340, 76);
    public Rect InfoRect => new(_w / 2 - 800, 130, 1600, 880);
    public Rect TalentButton(int row) => new(_w / 2 + 550, 338 + 192 * row, 220, 60);

    private static bool Within(Vector2 p, Vector2 c, float r) => Vector2.DistanceSquared(p, c) <= r * r;

    // Drawing helpers.

    public Rect Px(Rect r) => r.Scale(_s);

    public Rect Circle(Vector2 c, float r) => new((c.X - r) * _s, (c.Y - r) * _s, 2 * r * _s, 2 * r * _s);

    public void Orb(Vector2 c, float r, Vector4 col) => L.Shape(Circle(c, r), null, col, _s * r, false, 0);

    public void Box(Rect r, Vector4 col, float radius) => L.Shape(Px(r), null, col, _s * radius, false, 0);

    public void Disc(Vector2 c, float r, Texture? tex, Vector4 tint) => L.Shape(Circle(c, r), tex, tint, _s * r, true, 0);

    public void Icon(Vector2 c, float r, Texture? tex, Vector4 tint)
    {
        Orb(c, r + 4, Rim);
        if (tex != null) Disc(c, r, tex, tint);
        else Orb(c, r, new Vector4(tint.X * 0.12f, tint.Y * 0.2f, tint.Z * 0.36f, tint.W));
    }

    public static int Round(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    public void Text(Vector2 c, string text, float size, Vector4 col, Anchor anchor = Anchor.MiddleCenter)
    {
        Rect r = anchor == Anchor.MiddleLeft ? new Rect(c.X, c.Y - 30, 900, 60) : new Rect(c.X - 300, c.Y - 30, 600, 60);
        L.Label(Px(r), text, Round(_s * size), col, anchor, false);
    }

    public void Paragraph(Rect r, string text, float size, Vector4 col)
        => L.Label(Px(r), text, Round(_s * size), col, Anchor.UpperLeft, true);

    private static readonly Vector4 PlusGold = new(0.95f, 0.78f, 0.25f, 1f);

    public void Plus(Vector2 c)
    {
        Orb(c, PlusR, PlusGold);
        Text(c, "+", 44, White);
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

    public Texture? Icon(string id) => Art(id);

    private readonly Dictionary<string, string> _portraitIds = new(StringComparer.Ordinal);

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
}
