/*
 * Paints each icon symbol as a stack of filled distance shapes, laid out in a unit square where y
 * grows downward. Draw switches on the motif and issues the fills back to front, so the order of
 * calls within a case decides what covers what. The helpers come in two kinds: some build a
 * distance function for one outline, others take the Pen and fill several shapes at once. The
 * calls go through Pen, which moves and scales them onto the canvas, so the same coordinates serve
 * a full icon and a corner badge.
 */
using System.Numerics;
using static Vantor.Client.Art.Canvas;

namespace Vantor.Client.Art;

/// <summary>The symbols drawn on icons, each meaning one thing an ability or item does.</summary>
public enum Motif
{
    // Weapons, for strikes made with the hero's own arms.
    Sword, Broadsword, Katana, Saber, Hammer, Club, Fist, Daggers, Bow, Staff, Wand, Bullet, Mace,
    // Things thrown, shot or called down.
    Arrow, Volley, Multishot, Boulder, IceShard, Bolt, Fireball, Meteor, Bomb, Blast,
    // Strikes and ground blows by their shape.
    Shockwave, Slam, Fissure, Spikes, Cleave, Slash, Flurry, Whirlwind, Knives,
    // Movement.
    Dash, Blink, Push, Uppercut,
    // Harm done to a foe.
    Duel, Skull, Crosshair, Chain, Cloud, Storm, Acid, Sigil, Hex, Dread, Roar, Taunt, Daze, Snow, Venom, ManaBurn, Crack,
    // Help for oneself or friends.
    Ghost, Moon, Shield, Bubble, Armor, Parry, Wind, Haste, Flame, Heart, Cross, Potion, Mana, Cleanse, Sun, Ankh,
    /// <summary>
    /// No deed in IconChoice leads to Book, Feather, Ring, Mirror, Gem, Cloak or Orb; Candidates
    /// reaches them only by listing the whole enum. That listing follows declaration order, so
    /// reordering names changes which spare motif comes first.
    /// </summary>
    Hourglass, Book, Spark, Fang, Totem, Boot, Feather, Ring, Thorns, Mirror, Helm, Rock, Eye, Aura, Gem, Cloak, Orb,
}

/// <summary>Where a motif is painted: the whole picture, or a smaller square of it (a corner badge).</summary>
public readonly struct Pen(Canvas canvas, Vector2 origin, float scale)
{
    /// <summary>
    /// Origin zero and scale one leave coordinates as they are, so the motif fills the whole unit
    /// square.
    /// </summary>
    public Pen(Canvas canvas) : this(canvas, Vector2.Zero, 1f) { }

    /// <summary>
    /// Takes a shape in the motif's own unit square. Each canvas point is moved back into that
    /// square before the shape is asked, and the distance is multiplied by the scale to be in
    /// canvas units again. With origin (0.6, 0.6) and scale 0.4, canvas point (0.8, 0.8) becomes
    /// (0.5, 0.5), and a distance of 0.1 there becomes 0.04. The scale must not be zero, which
    /// rules out a default Pen.
    /// </summary>
    public void Fill(Func<Vector2, float> sdf, Vector4 col)
    {
        // Copied to locals because a lambda inside a struct may not capture the struct's own
        // state.
        Vector2 o = origin;
        float s = scale;
        canvas.Fill(p => sdf((p - o) / s) * s, col);
    }
}

public static class Motifs
{
    private static Vector2 V(float x, float y) => new(x, y);
    /// <summary>
    /// Fixed colours that ignore the caller's palette: White for highlights, Ink for the pupil of
    /// the eye.
    /// </summary>
    private static readonly Vector4 White = Vector4.One, Ink = new(0.08f, 0.08f, 0.1f, 1);
    private const float Pi = MathF.PI;

    /// <summary>
    /// Angles are in radians, with 0 to the right. Since y grows downward, positive angles turn
    /// clockwise on screen and -Pi / 2 is straight up.
    /// </summary>
    private static Vector2 Polar(Vector2 c, float r, float a) => c + r * new Vector2(MathF.Cos(a), MathF.Sin(a));

    /// <summary>A blade from hilt h to tip t, half width w at the hilt.</summary>
    private static Func<Vector2, float> Blade(Vector2 h, Vector2 t, float w)
    {
        // d points from hilt to tip and n is d turned a quarter, so widths can be laid off to
        // either side. The two ends must differ, or normalising gives NaN.
        Vector2 d = Vector2.Normalize(t - h), n = new(-d.Y, d.X);
        // The blade keeps its full width for 82% of its length and narrows only after that. The
        // broadsword, from y 0.7 to 0.06, starts to taper near y 0.175.
        Vector2 shoulder = Vector2.Lerp(h, t, 0.82f);
        return Union(Poly(h + n * w, shoulder + n * w, t, shoulder - n * w, h - n * w), Circle(h, 0.001f));
    }

    /// <summary>A sword along h→t with guard and grip in the shade.</summary>
    private static void Sword(Pen p, Vector2 h, Vector2 t, float w, Vector4 fg, Vector4 sh)
    {
        Vector2 d = Vector2.Normalize(t - h), n = new(-d.Y, d.X);
        p.Fill(Blade(h, t, w), fg);
        // The guard reaches 2.6 blade half-widths to each side, so a width of 0.05 gives 0.13 each
        // way.
        p.Fill(Line(h - n * w * 2.6f, h + n * w * 2.6f, 0.03f), sh);
        // Grip and pommel have fixed lengths that do not follow the blade, so the hilt needs about
        // 0.21 of free room behind it. For Motif.Sword the pommel lands near (0.2, 0.8).
        p.Fill(Line(h, h - d * 0.14f, 0.028f), sh);
        p.Fill(Circle(h - d * 0.17f, 0.04f), sh);
    }

    /// <summary>
    /// Size scales the head, the feathers and the thickness of the shaft, while the length comes
    /// from tail and tip alone. The two points must differ, as the direction is normalised.
    /// </summary>
    private static void ArrowShape(Pen p, Vector2 tail, Vector2 tip, Vector4 fg, Vector4 sh, float size = 1f)
    {
        Vector2 d = Vector2.Normalize(tip - tail), n = new(-d.Y, d.X);
        // The shaft stops halfway into the head, which is 0.16 long at size 1, so its end stays
        // hidden and the tip remains sharp.
        p.Fill(Line(tail, tip - d * 0.08f * size, 0.022f * size), fg);
        p.Fill(Poly(tip, tip - d * 0.16f * size + n * 0.08f * size, tip - d * 0.16f * size - n * 0.08f * size), fg);
        // One feather as a parallelogram whose outer edge is shifted toward the tip; the next line
        // mirrors it by flipping the sign of n.
        p.Fill(Poly(tail, tail + d * 0.1f * size + n * 0.07f * size, tail + d * 0.16f * size + n * 0.07f * size, tail + d * 0.06f * size), sh);
        p.Fill(Poly(tail, tail + d * 0.1f * size - n * 0.07f * size, tail + d * 0.16f * size - n * 0.07f * size, tail + d * 0.06f * size), sh);
    }

    /// <summary>
    /// Draws n trailing lines that start around from and run against dir. The direction is used as
    /// given, so it must have length 1, which is why diagonal callers normalise theirs.
    /// </summary>
    private static void SpeedLines(Pen p, Vector2 from, Vector2 dir, int n, float len, Vector4 col)
    {
        Vector2 side = new(-dir.Y, dir.X);
        for (int i = 0; i < n; i++)
        {
            // Centres the lines on from and sets the outer ones slightly back. Three lines get
            // side offsets of -0.1, 0 and 0.1; two get -0.05 and 0.05.
            Vector2 a = from + side * (i - (n - 1) / 2f) * 0.1f - dir * 0.03f * Math.Abs(i - (n - 1) / 2f);
            p.Fill(Line(a, a - dir * len * (i % 2 == 0 ? 1f : 0.7f), 0.018f), col);
        }
    }

    /// <summary>Lines joining the points in turn.</summary>
    private static void Polyline(Pen p, float w, Vector4 col, params Vector2[] pts)
    {
        // Fewer than two points draw nothing, since each segment needs a following point.
        for (int i = 0; i + 1 < pts.Length; i++) p.Fill(Line(pts[i], pts[i + 1], w), col);
    }

    /// <summary>
    /// A ball with a triangle on top whose apex lies 2.3 radii above the centre. The base corners
    /// sit about 0.98 radii out, just inside the ball, so the two parts join without a gap.
    /// </summary>
    private static Func<Vector2, float> Drop(Vector2 c, float r)
        => Union(Circle(c, r), Poly(c + V(-r * 0.92f, -r * 0.35f), c + V(0, -r * 2.3f), c + V(r * 0.92f, -r * 0.35f)));

    /// <summary>
    /// Three puffs on a rounded flat base. Offsets and sizes are multiplied by the same s, so the
    /// cloud grows around c without changing its form.
    /// </summary>
    private static Func<Vector2, float> CloudShape(Vector2 c, float s)
        => Union(Union(Circle(c + V(-0.16f, 0.04f) * s, 0.13f * s), Circle(c + V(0.02f, -0.06f) * s, 0.18f * s)),
            Union(Circle(c + V(0.19f, 0.04f) * s, 0.12f * s), Box(c + V(0.01f, 0.1f) * s, V(0.3f, 0.07f) * s, 0, 0.06f * s)));

    private static Func<Vector2, float> SkullShape(Vector2 c, float s)
        => Union(Circle(c + V(0, -0.06f) * s, 0.25f * s), Box(c + V(0, 0.2f) * s, V(0.14f, 0.09f) * s, 0, 0.03f * s));

    /// <summary>
    /// Eye sockets and nose for SkullShape. It needs the same centre and scale as the skull and
    /// must be drawn after it, or the face misses the bone or disappears under it.
    /// </summary>
    private static void SkullFace(Pen p, Vector2 c, float s, Vector4 sh)
    {
        p.Fill(Circle(c + V(-0.09f, -0.05f) * s, 0.07f * s), sh);
        p.Fill(Circle(c + V(0.09f, -0.05f) * s, 0.07f * s), sh);
        p.Fill(Poly(c + V(0, 0.03f) * s, c + V(-0.04f, 0.11f) * s, c + V(0.04f, 0.11f) * s), sh);
    }

    /// <summary>
    /// Seven corners, each within 0.26 of c on both axes at scale 1, so the Rock motif at 1.4
    /// reaches about 0.36 from the middle.
    /// </summary>
    private static Func<Vector2, float> RockShape(Vector2 c, float s)
        => Poly(c + V(-0.26f, 0.06f) * s, c + V(-0.16f, -0.2f) * s, c + V(0.08f, -0.26f) * s, c + V(0.26f, -0.1f) * s,
            c + V(0.24f, 0.16f) * s, c + V(0.02f, 0.26f) * s, c + V(-0.2f, 0.2f) * s);

    /// <summary>
    /// The top edge is 0.3 above c but the point is 0.38 below it, so c is not the middle of the
    /// height. Callers shift c a little when they need it to look centred.
    /// </summary>
    private static Func<Vector2, float> ShieldShape(Vector2 c, float s)
        => Poly(c + V(-0.26f, -0.3f) * s, c + V(0.26f, -0.3f) * s, c + V(0.26f, 0) * s, c + V(0, 0.38f) * s, c + V(-0.26f, 0) * s);

    /// <summary>
    /// A ball for the body and a triangle whose tip leans 0.04 to the right, which keeps the flame
    /// from looking like a Drop.
    /// </summary>
    private static Func<Vector2, float> Flame(Vector2 c, float s)
        => Union(Circle(c + V(0, 0.1f) * s, 0.22f * s), Poly(c + V(-0.21f, 0.04f) * s, c + V(0.04f, -0.42f) * s, c + V(0.21f, 0.04f) * s));

    /// <summary>
    /// A four-pointed star whose inner radius is 22% of the outer one, giving thin rays.
    /// </summary>
    private static Func<Vector2, float> Sparkle(Vector2 c, float r) => Star(c, r, r * 0.22f, 4);

    /// <summary>Paints motif m with the light colour fg, the dark colour sh and the accent ac.</summary>
    public static void Draw(Pen p, Motif m, Vector4 fg, Vector4 sh, Vector4 ac)
    {
        Vector2 c = V(0.5f, 0.5f);
        // There is no default arm, so a motif added to the enum without a case here paints nothing
        // and raises no error.
        switch (m)
        {
            case Motif.Sword: Sword(p, V(0.32f, 0.68f), V(0.82f, 0.18f), 0.05f, fg, sh); break;
            case Motif.Broadsword:
                p.Fill(Blade(V(0.5f, 0.7f), V(0.5f, 0.06f), 0.085f), fg);
                p.Fill(Line(V(0.5f, 0.64f), V(0.5f, 0.2f), 0.012f), sh);
                p.Fill(Box(V(0.5f, 0.72f), V(0.22f, 0.04f), 0, 0.02f), sh);
                p.Fill(Line(V(0.5f, 0.74f), V(0.5f, 0.88f), 0.032f), sh);
                p.Fill(Circle(V(0.5f, 0.91f), 0.045f), ac);
                break;
            case Motif.Katana:
                // The blade is a piece of a large circle centred outside the square, hence its
                // slight curve. It runs from about (0.35, 0.69) at the guard to (0.85, 0.25) at
                // the tip.
                p.Fill(Arc(V(1.08f, 1.02f), 0.8f, 0.055f, -2.72f, -1.86f), fg);
                p.Fill(Arc(V(1.08f, 1.02f), 0.8f, 0.012f, -2.7f, -1.9f), sh);
                // Guard and grip start from the same circle, just past the blade's lower end.
                // Centre and radius are repeated in these lines and have to change together.
                p.Fill(Circle(Polar(V(1.08f, 1.02f), 0.8f, -2.74f), 0.055f), sh);
                p.Fill(Line(Polar(V(1.08f, 1.02f), 0.8f, -2.74f), V(0.12f, 0.9f), 0.032f), sh);
                break;
            case Motif.Saber:
                // The smaller radius bends this blade more than the katana's. Its lower end falls
                // near (0.33, 0.72), where the hand guard and grip below are placed.
                p.Fill(Arc(V(0.9f, 0.96f), 0.62f, 0.07f, -2.75f, -1.75f), fg);
                p.Fill(Arc(V(0.34f, 0.74f), 0.1f, 0.03f, 0.2f, 2.6f), ac);
                p.Fill(Line(V(0.34f, 0.74f), V(0.2f, 0.88f), 0.035f), sh);
                break;
            case Motif.Hammer:
                p.Fill(Line(V(0.24f, 0.86f), V(0.6f, 0.38f), 0.04f), sh);
                // The 37 is in degrees. The handle rises at about 53 degrees, so this tilt sets
                // the long side of the head square across it.
                p.Fill(Box(V(0.62f, 0.34f), V(0.24f, 0.12f), 37, 0.03f), fg);
                p.Fill(Box(V(0.62f, 0.34f), V(0.05f, 0.13f), 37), ac);
                break;
            case Motif.Club:
                p.Fill(Line(V(0.2f, 0.88f), V(0.44f, 0.6f), 0.05f), sh);
                p.Fill(Union(Poly(V(0.4f, 0.56f), V(0.66f, 0.16f), V(0.84f, 0.34f), V(0.48f, 0.64f)), Circle(V(0.75f, 0.25f), 0.13f)), fg);
                for (int i = 0; i < 3; i++)
                {
                    // Steps through both ends and the middle of the line, as i / 2f gives 0, 0.5
                    // and 1; the second thorn sits at (0.74, 0.33).
                    Vector2 b = Vector2.Lerp(V(0.62f, 0.46f), V(0.86f, 0.2f), i / 2f);
                    p.Fill(Poly(b + V(0.02f, -0.05f), b + V(0.13f, 0.03f), b + V(0.05f, 0.05f)), ac);
                }
                break;
            case Motif.Fist:
                p.Fill(Box(V(0.5f, 0.52f), V(0.22f, 0.2f), 0, 0.09f), fg);
                // Dark gaps at x 0.39, 0.50 and 0.61 split the block into four fingers.
                for (int i = 0; i < 3; i++) p.Fill(Line(V(0.39f + 0.11f * i, 0.36f), V(0.39f + 0.11f * i, 0.5f), 0.012f), sh);
                p.Fill(Box(V(0.38f, 0.62f), V(0.14f, 0.06f), -20, 0.05f), sh);
                p.Fill(Box(V(0.5f, 0.84f), V(0.16f, 0.08f), 0, 0.03f), ac);
                break;
            case Motif.Daggers:
                // The sign s mirrors one dagger into the other. The one pointing up and to the
                // right is drawn second and so lies on top where they cross.
                foreach (float s in new[] { -1f, 1f })
                {
                    Vector2 h = V(0.5f - 0.22f * s, 0.74f), t = V(0.5f + 0.26f * s, 0.16f);
                    p.Fill(Blade(h, t, 0.05f), fg);
                    p.Fill(Line(h + V(-0.07f, -0.03f * s), h + V(0.07f, 0.03f * s), 0.025f), sh);
                    // Extends the blade's own line backward by 18% of its length, so the grip
                    // stays aligned if hilt or tip is moved.
                    p.Fill(Line(h, h + (h - t) * 0.18f, 0.028f), sh);
                }
                break;
            case Motif.Bow:
                p.Fill(Arc(V(0.18f, 0.5f), 0.42f, 0.06f, -1.05f, 1.05f), fg);
                // The string joins the two ends of the bow's arc, computed from the same centre,
                // radius and angles. It stands at x 0.39 and runs from y 0.14 to 0.86.
                p.Fill(Line(Polar(V(0.18f, 0.5f), 0.42f, -1.05f), Polar(V(0.18f, 0.5f), 0.42f, 1.05f), 0.01f), fg);
                ArrowShape(p, V(0.24f, 0.5f), V(0.9f, 0.5f), ac, sh, 0.9f);
                break;
            case Motif.Staff:
                p.Fill(Line(V(0.28f, 0.88f), V(0.6f, 0.36f), 0.035f), sh);
                p.Fill(Circle(V(0.65f, 0.28f), 0.13f), fg);
                p.Fill(Circle(V(0.61f, 0.24f), 0.05f), White);
                p.Fill(Ring(V(0.65f, 0.28f), 0.19f, 0.025f), ac);
                break;
            case Motif.Wand:
                p.Fill(Line(V(0.26f, 0.8f), V(0.58f, 0.44f), 0.03f), sh);
                p.Fill(Star(V(0.66f, 0.34f), 0.2f, 0.08f, 5), fg);
                p.Fill(Sparkle(V(0.84f, 0.62f), 0.08f), ac);
                break;
            case Motif.Bullet:
                p.Fill(Box(V(0.5f, 0.5f), V(0.16f, 0.1f), 0, 0.02f), ac);
                // The head overlaps the casing and its round nose reaches x 0.76; drawn after the
                // casing, it hides the casing's front edge.
                p.Fill(Union(Circle(V(0.66f, 0.5f), 0.1f), Box(V(0.6f, 0.5f), V(0.06f, 0.1f))), fg);
                SpeedLines(p, V(0.3f, 0.5f), V(1, 0), 3, 0.2f, fg);
                break;
            case Motif.Mace:
                p.Fill(Line(V(0.24f, 0.86f), V(0.56f, 0.46f), 0.04f), sh);
                // The star's inner radius of 0.15 lies under the ball of 0.16 that follows, so
                // only the spikes stick out.
                p.Fill(Star(V(0.62f, 0.36f), 0.27f, 0.15f, 8), ac);
                p.Fill(Circle(V(0.62f, 0.36f), 0.16f), fg);
                break;

            case Motif.Arrow: ArrowShape(p, V(0.16f, 0.84f), V(0.86f, 0.14f), fg, sh, 1.2f); break;
            case Motif.Volley:
                for (int i = -1; i <= 1; i++)
                {
                    // Three arrows fan out from one tail, 0.42 radians or about 24 degrees apart,
                    // around the diagonal.
                    float a = -Pi / 4 + i * 0.42f;
                    ArrowShape(p, V(0.16f, 0.84f), Polar(V(0.16f, 0.84f), 0.8f, a), fg, sh, 0.8f);
                }
                break;
            case Motif.Multishot:
                // Parallel arrows at y 0.26, 0.50 and 0.74. Math.Abs(i) pulls both ends of the
                // outer two in by 0.06, so they run from x 0.20 to 0.78.
                for (int i = -1; i <= 1; i++)
                    ArrowShape(p, V(0.14f + 0.06f * Math.Abs(i), 0.5f + 0.24f * i), V(0.84f - 0.06f * Math.Abs(i), 0.5f + 0.24f * i), fg, sh, 0.75f);
                break;
            case Motif.Boulder:
                // The lines begin at the rock's lower left corner and trail away from its flight.
                SpeedLines(p, V(0.36f, 0.64f), Vector2.Normalize(V(1, -1)), 3, 0.24f, sh);
                p.Fill(RockShape(V(0.6f, 0.4f), 1.15f), fg);
                p.Fill(Line(V(0.52f, 0.3f), V(0.62f, 0.44f), 0.015f), sh);
                p.Fill(Line(V(0.62f, 0.44f), V(0.74f, 0.4f), 0.015f), sh);
                break;
            case Motif.IceShard:
                p.Fill(Poly(V(0.86f, 0.14f), V(0.6f, 0.5f), V(0.44f, 0.6f), V(0.5f, 0.4f)), fg);
                // The light facet shares the tip and one side corner with the shard, so it covers
                // exactly one edge of it.
                p.Fill(Poly(V(0.86f, 0.14f), V(0.56f, 0.44f), V(0.5f, 0.4f)), White);
                SpeedLines(p, V(0.42f, 0.58f), Vector2.Normalize(V(1, -1)), 3, 0.28f, ac);
                p.Fill(Sparkle(V(0.26f, 0.36f), 0.07f), fg);
                break;
            // The halves overlap between y 0.44 and 0.56, which leaves no seam in the middle of
            // the bolt.
            case Motif.Bolt:
                // Two convex halves, since the distance of a polygon holds only for convex ones.
                p.Fill(Union(Poly(V(0.6f, 0.08f), V(0.28f, 0.56f), V(0.56f, 0.56f)), Poly(V(0.44f, 0.44f), V(0.74f, 0.44f), V(0.38f, 0.92f))), fg);
                break;
            case Motif.Fireball:
                // The tail comes first so that the ball covers its wide end.
                p.Fill(Poly(V(0.2f, 0.86f), V(0.5f, 0.4f), V(0.64f, 0.58f)), ac);
                p.Fill(Circle(V(0.62f, 0.4f), 0.22f), fg);
                p.Fill(Circle(V(0.66f, 0.36f), 0.11f), White);
                break;
            case Motif.Meteor:
                p.Fill(Poly(V(0.86f, 0.06f), V(0.5f, 0.32f), V(0.62f, 0.46f)), ac);
                p.Fill(RockShape(V(0.44f, 0.5f), 0.72f), fg);
                p.Fill(Star(V(0.34f, 0.74f), 0.22f, 0.09f, 7), ac);
                p.Fill(Line(V(0.08f, 0.9f), V(0.92f, 0.9f), 0.025f), sh);
                break;
            case Motif.Bomb:
                p.Fill(Circle(V(0.46f, 0.58f), 0.26f), fg);
                p.Fill(Box(V(0.62f, 0.34f), V(0.07f, 0.05f), 45), sh);
                // The fuse starts at (0.68, 0.3) by the cap and ends near (0.84, 0.22), just below
                // the spark.
                p.Fill(Arc(V(0.78f, 0.3f), 0.1f, 0.025f, Pi, 1.7f * Pi), sh);
                p.Fill(Star(V(0.84f, 0.16f), 0.12f, 0.04f, 6), ac);
                p.Fill(Circle(V(0.38f, 0.5f), 0.06f), White);
                break;
            case Motif.Blast:
                p.Fill(Star(c, 0.44f, 0.22f, 11), ac);
                // Nine points against the outer star's eleven, and turned by -70 degrees, so the
                // two sets of rays do not line up.
                p.Fill(Star(c, 0.3f, 0.16f, 9, -70), fg);
                p.Fill(Circle(c, 0.1f), White);
                break;

            case Motif.Shockwave:
                // Angles between Pi and 2 Pi lie above the centre, so these are domes over the
                // ground. Radii are 0.16, 0.29 and 0.42, and the colour moves from light to
                // accent.
                for (int i = 0; i < 3; i++) p.Fill(Arc(V(0.5f, 0.74f), 0.16f + 0.13f * i, 0.04f, Pi * 1.08f, Pi * 1.92f), i == 0 ? fg : Vector4.Lerp(fg, ac, i / 2f));
                p.Fill(Box(V(0.5f, 0.8f), V(0.38f, 0.03f)), sh);
                p.Fill(Circle(V(0.5f, 0.74f), 0.08f), fg);
                break;
            case Motif.Slam:
                p.Fill(Poly(V(0.4f, 0.1f), V(0.6f, 0.1f), V(0.6f, 0.4f), V(0.72f, 0.4f), V(0.5f, 0.62f), V(0.28f, 0.4f), V(0.4f, 0.4f)), fg);
                p.Fill(Box(V(0.5f, 0.8f), V(0.4f, 0.035f)), sh);
                // Mirrors the two flying splinters around x 0.5.
                foreach (float s in new[] { -1f, 1f })
                {
                    p.Fill(Line(V(0.5f + 0.12f * s, 0.72f), V(0.5f + 0.34f * s, 0.62f), 0.025f), ac);
                    p.Fill(Line(V(0.5f + 0.1f * s, 0.68f), V(0.5f + 0.18f * s, 0.56f), 0.025f), ac);
                }
                break;
            case Motif.Fissure:
            {
                Vector2[] z = [V(0.14f, 0.86f), V(0.34f, 0.64f), V(0.3f, 0.5f), V(0.52f, 0.4f), V(0.56f, 0.24f), V(0.86f, 0.12f)];
                // The crack thins from 0.05 to 0.026 along its five segments. The dark core drawn
                // next reuses the same points and so stays inside it.
                for (int i = 0; i + 1 < z.Length; i++) p.Fill(Line(z[i], z[i + 1], 0.05f - 0.006f * i), fg);
                Polyline(p, 0.014f, sh, z);
                p.Fill(RockShape(V(0.72f, 0.6f), 0.3f), ac);
                p.Fill(RockShape(V(0.22f, 0.34f), 0.24f), ac);
                break;
            }
            case Motif.Spikes:
                for (int i = 0; i < 3; i++)
                {
                    // The middle spike is the tall one, because a smaller y is higher: tops are at
                    // 0.3, 0.14 and 0.3.
                    float x = 0.24f + 0.26f * i, hgt = i == 1 ? 0.14f : 0.3f;
                    p.Fill(Poly(V(x - 0.11f, 0.8f), V(x, hgt), V(x + 0.11f, 0.8f)), fg);
                    p.Fill(Poly(V(x, hgt), V(x + 0.11f, 0.8f), V(x + 0.02f, 0.8f)), sh);
                }
                // Drawn last so that the ground hides the flat feet of the spikes.
                p.Fill(Box(V(0.5f, 0.82f), V(0.42f, 0.04f), 0, 0.02f), ac);
                break;
            case Motif.Cleave:
                p.Fill(Arc(V(0.5f, 0.62f), 0.34f, 0.08f, Pi * 1.05f, Pi * 1.95f), fg);
                p.Fill(Arc(V(0.5f, 0.62f), 0.24f, 0.03f, Pi * 1.15f, Pi * 1.85f), ac);
                Sword(p, V(0.74f, 0.86f), V(0.86f, 0.5f), 0.04f, fg, sh);
                break;
            case Motif.Slash:
                p.Fill(Blade(V(0.12f, 0.88f), V(0.9f, 0.1f), 0.06f), fg);
                SpeedLines(p, V(0.34f, 0.5f), Vector2.Normalize(V(1, -1)), 2, 0.2f, ac);
                break;
            case Motif.Flurry:
                // Neighbouring blades lie about 0.16 apart across their length, more than their
                // width of 0.07, so they stay separate. The middle one takes the main colour.
                for (int i = -1; i <= 1; i++)
                    p.Fill(Blade(V(0.18f + 0.14f * i, 0.84f + 0.08f * i), V(0.82f + 0.14f * i, 0.2f + 0.08f * i), 0.035f), i == 0 ? fg : ac);
                p.Fill(Sparkle(V(0.5f, 0.52f), 0.16f), White);
                break;
            case Motif.Whirlwind:
                for (int i = 0; i < 4; i++)
                {
                    // Each ring is lower and 0.07 smaller than the one before, from radius 0.34 to
                    // 0.13, which makes a funnel. The arcs stop short of a full turn, leaving an
                    // opening in each.
                    float y = 0.2f + 0.17f * i, r = 0.34f - 0.07f * i;
                    p.Fill(Arc(V(0.5f + 0.03f * i, y), r, 0.05f, 0.15f, Pi * 1.7f), i % 2 == 0 ? fg : ac);
                }
                break;
            case Motif.Knives:
                for (int i = 0; i < 6; i++)
                {
                    // Six blades 60 degrees apart; the extra 0.3 radians keeps them from standing
                    // exactly level.
                    float a = i * Pi / 3 + 0.3f;
                    p.Fill(Blade(Polar(c, 0.12f, a), Polar(c, 0.44f, a), 0.04f), fg);
                }
                p.Fill(Circle(c, 0.08f), ac);
                break;

            case Motif.Dash:
                for (int i = 0; i < 3; i++) p.Fill(Line(V(0.14f + 0.04f * i, 0.32f + 0.18f * i), V(0.46f, 0.32f + 0.18f * i), 0.025f), ac);
                p.Fill(Poly(V(0.46f, 0.18f), V(0.88f, 0.5f), V(0.46f, 0.82f), V(0.58f, 0.5f)), fg);
                break;
            case Motif.Blink:
                // Each eighth of the circle is 0.785 radians and only 0.35 of it is drawn, giving
                // a dashed ring for the place left behind. The solid ball is the place of arrival.
                for (int i = 0; i < 8; i++) p.Fill(Arc(V(0.3f, 0.62f), 0.16f, 0.03f, i * Pi / 4, i * Pi / 4 + 0.35f), ac);
                p.Fill(Circle(V(0.7f, 0.34f), 0.16f), fg);
                p.Fill(Line(V(0.42f, 0.5f), V(0.56f, 0.42f), 0.025f), fg);
                p.Fill(Sparkle(V(0.86f, 0.64f), 0.1f), fg);
                break;
            case Motif.Push:
                p.Fill(Box(V(0.84f, 0.5f), V(0.05f, 0.34f), 0, 0.02f), sh);
                p.Fill(Poly(V(0.14f, 0.4f), V(0.46f, 0.4f), V(0.46f, 0.6f), V(0.14f, 0.6f)), fg);
                p.Fill(Poly(V(0.44f, 0.22f), V(0.74f, 0.5f), V(0.44f, 0.78f)), fg);
                p.Fill(Line(V(0.78f, 0.3f), V(0.78f, 0.7f), 0.02f), ac);
                break;
            case Motif.Uppercut:
                p.Fill(Box(V(0.5f, 0.66f), V(0.18f, 0.17f), 0, 0.08f), fg);
                for (int i = 0; i < 3; i++) p.Fill(Line(V(0.41f + 0.09f * i, 0.52f), V(0.41f + 0.09f * i, 0.64f), 0.011f), sh);
                p.Fill(Poly(V(0.5f, 0.06f), V(0.72f, 0.3f), V(0.28f, 0.3f)), ac);
                break;

            case Motif.Duel:
                // The second pass, with s at -1, draws the sword leaning left, so that one lies on
                // top.
                foreach (float s in new[] { 1f, -1f }) Sword(p, V(0.5f - 0.22f * s, 0.68f), V(0.5f + 0.32f * s, 0.1f), 0.055f, fg, sh);
                p.Fill(Sparkle(V(0.5f, 0.34f), 0.12f), ac);
                break;
            case Motif.Skull:
                p.Fill(SkullShape(V(0.5f, 0.5f), 1f), fg);
                SkullFace(p, V(0.5f, 0.5f), 1f, sh);
                break;
            case Motif.Crosshair:
                p.Fill(Ring(c, 0.28f, 0.045f), fg);
                // The ticks run from 0.16 to 0.42, crossing the ring at 0.28 and leaving the
                // middle free for the dot.
                foreach (Vector2 d in new[] { V(1, 0), V(-1, 0), V(0, 1), V(0, -1) }) p.Fill(Line(c + d * 0.16f, c + d * 0.42f, 0.025f), fg);
                p.Fill(Circle(c, 0.06f), ac);
                break;
            case Motif.Chain:
                for (int i = 0; i < 3; i++)
                {
                    Vector2 at = V(0.26f + 0.24f * i, 0.7f - 0.2f * i);
                    // Cutting a smaller rounded box out of a larger one leaves the link's rim. The
                    // tilt of -40 degrees matches the line through the three centres, so the links
                    // lie end to end.
                    p.Fill(Cut(Box(at, V(0.15f, 0.09f), -40, 0.09f), Box(at, V(0.09f, 0.035f), -40, 0.035f)), i == 1 ? ac : fg);
                }
                break;
            case Motif.Cloud:
                p.Fill(CloudShape(V(0.5f, 0.46f), 1.2f), fg);
                for (int i = 0; i < 3; i++) p.Fill(Circle(V(0.3f + 0.2f * i, 0.78f + 0.04f * (i % 2)), 0.04f), ac);
                break;
            case Motif.Storm:
                p.Fill(CloudShape(V(0.5f, 0.34f), 1.1f), fg);
                // The odd drops reach 0.06 lower than the even ones, so the rain does not end in a
                // straight row.
                for (int i = 0; i < 4; i++) p.Fill(Line(V(0.26f + 0.16f * i, 0.58f), V(0.2f + 0.16f * i, 0.72f + 0.06f * (i % 2)), 0.022f), ac);
                p.Fill(Sparkle(V(0.5f, 0.84f), 0.08f), ac);
                break;
            case Motif.Acid:
                p.Fill(Box(V(0.5f, 0.8f), V(0.36f, 0.07f), 0, 0.07f), ac);
                p.Fill(Drop(V(0.5f, 0.5f), 0.17f), fg);
                p.Fill(Circle(V(0.28f, 0.64f), 0.05f), fg);
                p.Fill(Circle(V(0.74f, 0.58f), 0.04f), fg);
                p.Fill(Circle(V(0.45f, 0.46f), 0.04f), White);
                break;
            case Motif.Sigil:
                p.Fill(Ring(c, 0.36f, 0.04f), ac);
                // Both stars share centre and rotation, so cutting the small one out leaves an
                // even star-shaped outline.
                p.Fill(Cut(Star(c, 0.32f, 0.13f, 5, 90), Star(c, 0.2f, 0.08f, 5, 90)), fg);
                break;
            case Motif.Hex:
                // Half turns with radii 0.08, 0.16, 0.24 and 0.32 on alternating sides read as a
                // spiral. The angles rise up to 3.95 Pi without wrapping, so Arc is handed more
                // than one turn.
                for (int i = 0; i < 4; i++) p.Fill(Arc(c + V(i % 2 == 0 ? 0 : 0.03f, 0), 0.08f + 0.08f * i, 0.04f, i * Pi, i * Pi + Pi * 0.95f), i % 2 == 0 ? fg : ac);
                break;
            case Motif.Dread:
                p.Fill(Ring(c, 0.4f, 0.035f), ac);
                // The skull must be given the same centre and scale as the face on the next line.
                p.Fill(SkullShape(V(0.5f, 0.52f), 0.8f), fg);
                SkullFace(p, V(0.5f, 0.52f), 0.8f, sh);
                break;
            case Motif.Roar:
                p.Fill(Circle(V(0.28f, 0.5f), 0.12f), fg);
                // Arcs reaching 0.8 radians to either side of angle 0 open to the right, like
                // sound leaving the mouth at the left.
                for (int i = 0; i < 3; i++) p.Fill(Arc(V(0.28f, 0.5f), 0.22f + 0.11f * i, 0.045f, -0.8f, 0.8f), i == 1 ? ac : fg);
                break;
            case Motif.Taunt:
                p.Fill(Star(c, 0.44f, 0.3f, 12), ac);
                p.Fill(Box(V(0.5f, 0.4f), V(0.065f, 0.2f), 0, 0.05f), fg);
                p.Fill(Circle(V(0.5f, 0.74f), 0.07f), fg);
                break;
            case Motif.Daze:
                p.Fill(Ring(V(0.5f, 0.58f), 0.3f, 0.03f), ac);
                // Starts at the top of the ring and steps by a third of a turn; the first star
                // sits at (0.5, 0.28).
                for (int i = 0; i < 3; i++) p.Fill(Star(Polar(V(0.5f, 0.58f), 0.3f, -Pi / 2 + i * 2 * Pi / 3), 0.14f, 0.06f, 5), fg);
                break;
            case Motif.Snow:
                for (int i = 0; i < 3; i++)
                {
                    // Three lines through the centre are enough for six arms, since each one
                    // extends both ways.
                    float a = i * Pi / 3;
                    Vector2 d = V(MathF.Cos(a), MathF.Sin(a)) * 0.36f;
                    p.Fill(Line(c - d, c + d, 0.03f), fg);
                    // A twig at 60% of the arm, bent by 0.8 radians. The next line negates the
                    // same offsets to put its twin on the opposite arm.
                    p.Fill(Line(c + d * 0.6f, c + d * 0.6f + V(MathF.Cos(a + 0.8f), MathF.Sin(a + 0.8f)) * 0.12f, 0.022f), fg);
                    p.Fill(Line(c - d * 0.6f, c - d * 0.6f - V(MathF.Cos(a + 0.8f), MathF.Sin(a + 0.8f)) * 0.12f, 0.022f), fg);
                }
                break;
            case Motif.Venom:
                p.Fill(Drop(V(0.46f, 0.58f), 0.22f), fg);
                p.Fill(Drop(V(0.76f, 0.32f), 0.09f), ac);
                p.Fill(Circle(V(0.4f, 0.56f), 0.06f), White);
                break;
            case Motif.ManaBurn:
                // The cut leaves a real slit in the crystal, through which whatever is behind the
                // icon's symbol shows, and not a painted line.
                p.Fill(Cut(Poly(V(0.5f, 0.1f), V(0.78f, 0.42f), V(0.5f, 0.86f), V(0.22f, 0.42f)), Line(V(0.3f, 0.3f), V(0.7f, 0.62f), 0.03f)), fg);
                p.Fill(Flame(V(0.72f, 0.74f), 0.45f), ac);
                break;
            case Motif.Crack:
                p.Fill(ShieldShape(c, 1.1f), fg);
                // The zigzag runs from y 0.18 to 0.86, inside the shield's 0.17 to 0.92, and must
                // stay there if the shield is resized.
                Polyline(p, 0.03f, sh, V(0.52f, 0.18f), V(0.44f, 0.42f), V(0.58f, 0.56f), V(0.5f, 0.86f));
                break;

            case Motif.Ghost:
                p.Fill(Union(Circle(V(0.5f, 0.4f), 0.24f), Box(V(0.5f, 0.58f), V(0.24f, 0.18f))), fg);
                // Three circles along the lower edge of the body, which ends at y 0.76, turn it
                // into a wavy hem.
                for (int i = 0; i < 3; i++) p.Fill(Circle(V(0.34f + 0.16f * i, 0.78f), 0.08f), fg);
                p.Fill(Circle(V(0.42f, 0.4f), 0.045f), sh);
                p.Fill(Circle(V(0.58f, 0.4f), 0.045f), sh);
                break;
            case Motif.Moon:
                // The circle cut away is shifted up and to the right, so the crescent remains at
                // the lower left.
                p.Fill(Cut(Circle(c, 0.34f), Circle(V(0.64f, 0.4f), 0.28f)), fg);
                p.Fill(Sparkle(V(0.72f, 0.66f), 0.1f), ac);
                break;
            case Motif.Shield:
                p.Fill(ShieldShape(c, 1f), fg);
                // The same outline at 72% leaves the light shield visible as a border.
                p.Fill(ShieldShape(c + V(0, -0.01f), 0.72f), sh);
                p.Fill(Line(V(0.5f, 0.3f), V(0.5f, 0.7f), 0.03f), fg);
                break;
            case Motif.Bubble:
                // Uses the light colour with its alpha replaced by 0.3, so the inside is only
                // tinted; the rim that follows uses the colour as given.
                p.Fill(Circle(c, 0.38f), new Vector4(fg.X, fg.Y, fg.Z, 0.3f));
                p.Fill(Ring(c, 0.38f, 0.05f), fg);
                p.Fill(Arc(c, 0.28f, 0.04f, Pi * 1.1f, Pi * 1.45f), White);
                p.Fill(ShieldShape(V(0.5f, 0.54f), 0.5f), ac);
                break;
            case Motif.Armor:
                p.Fill(Poly(V(0.26f, 0.26f), V(0.74f, 0.26f), V(0.7f, 0.62f), V(0.5f, 0.84f), V(0.3f, 0.62f)), fg);
                // The shoulder pieces are drawn over the plate's upper corners to hide them.
                p.Fill(Circle(V(0.24f, 0.28f), 0.1f), ac);
                p.Fill(Circle(V(0.76f, 0.28f), 0.1f), ac);
                p.Fill(Line(V(0.5f, 0.34f), V(0.5f, 0.74f), 0.02f), sh);
                p.Fill(Line(V(0.36f, 0.46f), V(0.64f, 0.46f), 0.02f), sh);
                break;
            case Motif.Parry:
                p.Fill(ShieldShape(V(0.4f, 0.54f), 0.8f), fg);
                // The incoming stroke, the rebound and the sparkle all meet at (0.62, 0.46), so
                // that point has to change in all three lines.
                p.Fill(Line(V(0.9f, 0.16f), V(0.62f, 0.46f), 0.025f), ac);
                p.Fill(Line(V(0.62f, 0.46f), V(0.92f, 0.66f), 0.025f), ac);
                p.Fill(Sparkle(V(0.62f, 0.46f), 0.14f), White);
                break;
            case Motif.Wind:
                for (int i = 0; i < 3; i++)
                {
                    float y = 0.3f + 0.2f * i, x = 0.18f + 0.08f * (i % 2);
                    p.Fill(Line(V(x, y), V(0.66f - 0.08f * i, y), 0.03f), i == 1 ? ac : fg);
                    // The curl's centre is 0.08 above the line's end and its radius is 0.08, so
                    // its last angle, Pi / 2, lands exactly on that end and line and curl join.
                    p.Fill(Arc(V(0.66f - 0.08f * i, y - 0.08f), 0.08f, 0.03f, -Pi * 0.9f, Pi * 0.5f), i == 1 ? ac : fg);
                }
                break;
            case Motif.Haste:
                // Testing x against 0.3 tells the two chevrons apart: the left one at 0.22 gets
                // the accent, the right one at 0.5 the main colour.
                foreach (float x in new[] { 0.22f, 0.5f })
                    p.Fill(Poly(V(x, 0.2f), V(x + 0.3f, 0.5f), V(x, 0.8f), V(x + 0.12f, 0.5f)), x < 0.3f ? ac : fg);
                break;
            case Motif.Flame:
                p.Fill(Flame(V(0.5f, 0.58f), 1.05f), fg);
                // The same flame at about half the scale, set 0.08 lower, so the core rests near
                // the bottom of the outer one.
                p.Fill(Flame(V(0.5f, 0.66f), 0.55f), ac);
                break;
            case Motif.Heart:
                p.Fill(Union(Union(Circle(V(0.38f, 0.4f), 0.16f), Circle(V(0.62f, 0.4f), 0.16f)), Poly(V(0.24f, 0.46f), V(0.76f, 0.46f), V(0.5f, 0.82f))), fg);
                p.Fill(Circle(V(0.36f, 0.36f), 0.05f), White);
                break;
            case Motif.Cross:
                p.Fill(Box(c, V(0.1f, 0.32f), 0, 0.03f), fg);
                p.Fill(Box(c, V(0.32f, 0.1f), 0, 0.03f), fg);
                break;
            case Motif.Potion:
                p.Fill(Circle(V(0.5f, 0.62f), 0.24f), fg);
                p.Fill(Box(V(0.5f, 0.3f), V(0.08f, 0.12f)), fg);
                // The liquid sits 0.04 below the flask's centre, so the glass shows 0.12 thick at
                // the top and 0.04 at the bottom.
                p.Fill(Circle(V(0.5f, 0.66f), 0.16f), ac);
                p.Fill(Box(V(0.5f, 0.16f), V(0.11f, 0.04f), 0, 0.02f), sh);
                break;
            case Motif.Mana:
                p.Fill(Drop(V(0.5f, 0.6f), 0.24f), fg);
                p.Fill(Drop(V(0.5f, 0.64f), 0.13f), ac);
                p.Fill(Circle(V(0.43f, 0.56f), 0.05f), White);
                break;
            case Motif.Cleanse:
                p.Fill(Sparkle(V(0.46f, 0.5f), 0.36f), fg);
                p.Fill(Sparkle(V(0.78f, 0.24f), 0.13f), ac);
                p.Fill(Sparkle(V(0.76f, 0.78f), 0.1f), ac);
                break;
            case Motif.Sun:
                // Rays every 30 degrees, with even ones reaching 0.44 and odd ones 0.36. They
                // begin at 0.26, which leaves a gap around the disc of radius 0.2.
                for (int i = 0; i < 12; i++)
                    p.Fill(Line(Polar(c, 0.26f, i * Pi / 6), Polar(c, i % 2 == 0 ? 0.44f : 0.36f, i * Pi / 6), 0.028f), ac);
                p.Fill(Circle(c, 0.2f), fg);
                break;
            case Motif.Ankh:
                p.Fill(Ring(V(0.5f, 0.28f), 0.13f, 0.06f), fg);
                p.Fill(Box(V(0.5f, 0.64f), V(0.05f, 0.24f)), fg);
                p.Fill(Box(V(0.5f, 0.48f), V(0.24f, 0.05f)), fg);
                p.Fill(Sparkle(V(0.8f, 0.2f), 0.1f), ac);
                break;
            case Motif.Hourglass:
                p.Fill(Box(V(0.5f, 0.16f), V(0.26f, 0.04f), 0, 0.02f), ac);
                p.Fill(Box(V(0.5f, 0.84f), V(0.26f, 0.04f), 0, 0.02f), ac);
                p.Fill(Poly(V(0.28f, 0.2f), V(0.72f, 0.2f), V(0.5f, 0.5f)), fg);
                p.Fill(Poly(V(0.5f, 0.5f), V(0.72f, 0.8f), V(0.28f, 0.8f)), fg);
                // The sand shares its baseline with the lower bulb and stays inside it, so it must
                // be drawn after the glass.
                p.Fill(Poly(V(0.5f, 0.6f), V(0.64f, 0.8f), V(0.36f, 0.8f)), sh);
                break;
            case Motif.Book:
                p.Fill(Poly(V(0.5f, 0.3f), V(0.5f, 0.84f), V(0.14f, 0.74f), V(0.14f, 0.2f)), fg);
                // The right page is mixed a quarter toward the shade, which separates it from the
                // left one along their shared spine.
                p.Fill(Poly(V(0.5f, 0.3f), V(0.86f, 0.2f), V(0.86f, 0.74f), V(0.5f, 0.84f)), Vector4.Lerp(fg, sh, 0.25f));
                for (int i = 0; i < 3; i++) p.Fill(Line(V(0.22f, 0.36f + 0.1f * i), V(0.42f, 0.42f + 0.1f * i), 0.012f), sh);
                p.Fill(Sparkle(V(0.68f, 0.48f), 0.12f), ac);
                break;
            case Motif.Spark:
                p.Fill(Circle(c, 0.2f), ac);
                p.Fill(Sparkle(c, 0.42f), fg);
                p.Fill(Circle(c, 0.07f), White);
                break;
            case Motif.Fang:
                // Angles between 0 and Pi lie below the centre, so this arc hangs down like a jaw,
                // with the fangs mirrored on both sides of x 0.5.
                p.Fill(Arc(V(0.5f, 0.16f), 0.34f, 0.06f, 0.5f, Pi - 0.5f), fg);
                foreach (float s in new[] { -1f, 1f }) p.Fill(Poly(V(0.5f + 0.12f * s, 0.4f), V(0.5f + 0.26f * s, 0.38f), V(0.5f + 0.17f * s, 0.72f)), fg);
                p.Fill(Drop(V(0.5f, 0.8f), 0.07f), ac);
                break;
            case Motif.Totem:
                p.Fill(Line(V(0.5f, 0.4f), V(0.5f, 0.88f), 0.04f), sh);
                p.Fill(Circle(V(0.5f, 0.3f), 0.17f), fg);
                p.Fill(Circle(V(0.5f, 0.3f), 0.07f), ac);
                // Negative angles lie above the centre, so the arc forms a halo over the head.
                p.Fill(Arc(V(0.5f, 0.3f), 0.28f, 0.03f, -Pi * 0.85f, -Pi * 0.15f), ac);
                break;
            case Motif.Boot:
                p.Fill(Poly(V(0.34f, 0.18f), V(0.56f, 0.18f), V(0.56f, 0.6f), V(0.34f, 0.6f)), fg);
                // The foot begins at y 0.56 while the leg ends at 0.6; the overlap avoids a seam
                // at the ankle.
                p.Fill(Poly(V(0.34f, 0.56f), V(0.56f, 0.56f), V(0.8f, 0.66f), V(0.8f, 0.8f), V(0.34f, 0.8f)), fg);
                p.Fill(Line(V(0.16f, 0.3f), V(0.3f, 0.34f), 0.02f), ac);
                p.Fill(Line(V(0.14f, 0.44f), V(0.3f, 0.46f), 0.02f), ac);
                break;
            case Motif.Feather:
                // The vane's tilt of 35 degrees is close to the quill's slope, about 34 degrees
                // from upright, so the quill follows its length.
                p.Fill(Box(c, V(0.13f, 0.36f), 35, 0.12f), fg);
                p.Fill(Line(V(0.26f, 0.86f), V(0.68f, 0.24f), 0.015f), sh);
                break;
            case Motif.Ring:
                p.Fill(Ring(V(0.5f, 0.56f), 0.24f, 0.08f), fg);
                // The stone reaches down to y 0.38, past the band's upper edge, so it looks set
                // into the ring.
                p.Fill(Poly(V(0.5f, 0.14f), V(0.62f, 0.28f), V(0.5f, 0.38f), V(0.38f, 0.28f)), ac);
                break;
            case Motif.Thorns:
                // The hole's radius of 0.2 is below the star's inner radius of 0.26, so a closed
                // band at least 0.06 thick holds the thorns together.
                p.Fill(Cut(Star(c, 0.44f, 0.26f, 12), Circle(c, 0.2f)), fg);
                p.Fill(Circle(c, 0.12f), ac);
                break;
            case Motif.Mirror:
                // A corner radius of 0.22 on a half-width of 0.24 makes the frame nearly oval; the
                // glass is 0.06 smaller on each side.
                p.Fill(Box(c, V(0.24f, 0.34f), 0, 0.22f), ac);
                p.Fill(Box(c, V(0.18f, 0.28f), 0, 0.17f), fg);
                p.Fill(Line(V(0.4f, 0.4f), V(0.52f, 0.28f), 0.02f), White);
                p.Fill(Line(V(0.42f, 0.56f), V(0.6f, 0.38f), 0.02f), White);
                break;
            case Motif.Helm:
                // The slot reaches y 0.86, below the helmet's lower edge at 0.82, so the face
                // opening is open at the bottom.
                p.Fill(Cut(Union(Circle(V(0.5f, 0.46f), 0.28f), Box(V(0.5f, 0.66f), V(0.28f, 0.16f))), Box(V(0.5f, 0.66f), V(0.07f, 0.2f))), fg);
                p.Fill(Box(V(0.5f, 0.5f), V(0.2f, 0.04f)), sh);
                p.Fill(Arc(V(0.5f, 0.5f), 0.36f, 0.06f, -Pi * 0.95f, -Pi * 0.4f), ac);
                break;
            case Motif.Rock:
                p.Fill(RockShape(c, 1.4f), fg);
                // The three cracks share the point (0.5, 0.5) and branch out from there.
                p.Fill(Line(V(0.4f, 0.3f), V(0.5f, 0.5f), 0.02f), sh);
                p.Fill(Line(V(0.5f, 0.5f), V(0.68f, 0.46f), 0.02f), sh);
                p.Fill(Line(V(0.5f, 0.5f), V(0.46f, 0.72f), 0.02f), sh);
                break;
            case Motif.Eye:
                // The larger of two distances is negative only inside both circles, so this keeps
                // their overlap, an almond shape. With centres 0.28 above and below the middle and
                // radius 0.46, it is 0.18 high to each side, enough for the iris of 0.13.
                p.Fill(q => MathF.Max(Circle(V(0.5f, 0.78f), 0.46f)(q), Circle(V(0.5f, 0.22f), 0.46f)(q)), fg);
                p.Fill(Circle(c, 0.13f), ac);
                p.Fill(Circle(c, 0.06f), Ink);
                break;
            case Motif.Aura:
                p.Fill(Ring(c, 0.4f, 0.035f), ac);
                p.Fill(Ring(c, 0.3f, 0.03f), fg);
                p.Fill(Circle(V(0.5f, 0.4f), 0.09f), fg);
                p.Fill(Box(V(0.5f, 0.6f), V(0.1f, 0.1f), 0, 0.05f), fg);
                break;
            case Motif.Cloak:
                p.Fill(Poly(V(0.5f, 0.14f), V(0.82f, 0.86f), V(0.18f, 0.86f)), fg);
                p.Fill(Poly(V(0.5f, 0.3f), V(0.64f, 0.86f), V(0.36f, 0.86f)), sh);
                // The ball covers the pointed top of the dark lining, which starts at y 0.3.
                p.Fill(Circle(V(0.5f, 0.26f), 0.1f), ac);
                break;
            case Motif.Orb:
                p.Fill(Circle(c, 0.28f), fg);
                p.Fill(Circle(V(0.42f, 0.42f), 0.09f), White);
                p.Fill(Ring(c, 0.36f, 0.03f), ac);
                break;
            case Motif.Gem:
                p.Fill(Poly(V(0.5f, 0.16f), V(0.78f, 0.42f), V(0.5f, 0.86f), V(0.22f, 0.42f)), fg);
                // The inner facet shares the top and bottom corners with the stone, leaving a
                // light facet of equal width on either side.
                p.Fill(Poly(V(0.5f, 0.16f), V(0.62f, 0.42f), V(0.5f, 0.86f), V(0.38f, 0.42f)), ac);
                break;
        }
    }
}
