using System.Numerics;
using Vantor.Client.Engine;

namespace Vantor.Client.Art;

/// <summary>
/// A small software painter for icons: shapes given by signed distances, blended over with one pixel
/// of anti-aliasing. Coordinates run 0..1 across the picture, y down.
/// </summary>
public sealed class Canvas
{
    public readonly int Size;
    private readonly Vector4[] _px;

    public Canvas(int size)
    {
        Size = size;
        _px = new Vector4[size * size];
    }

    public Vector4 this[int x, int y] => _px[y * Size + x];

    /// <summary>Paints a shape: <paramref name="sdf"/> is the signed distance in picture units (negative inside).</summary>
    public void Fill(Func<Vector2, float> sdf, Vector4 col) => Fill(sdf, _ => col);

    public void Fill(Func<Vector2, float> sdf, Func<Vector2, Vector4> col)
    {
        float px = 1f / Size;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var p = new Vector2((x + 0.5f) * px, (y + 0.5f) * px);
                float d = sdf(p);
                if (d > px) continue;
                float cover = Math.Clamp(0.5f - d / px, 0f, 1f);
                if (cover <= 0) continue;
                Vector4 c = col(p);
                Over(ref _px[y * Size + x], c, c.W * cover);
            }
    }

    private static void Over(ref Vector4 dst, Vector4 c, float a)
    {
        float outA = a + dst.W * (1 - a);
        if (outA <= 0) return;
        var rgb = (new Vector3(c.X, c.Y, c.Z) * a + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1 - a)) / outA;
        dst = new Vector4(rgb, outA);
    }

    /// <summary>Lays a texture of the same size over the picture by its alpha.</summary>
    public void Draw(Texture t)
    {
        if (t.Width != Size || t.Height != Size) throw new ArgumentException("the texture is not the canvas's size", nameof(t));
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                Vector4 c = t.Pixels[(Size - 1 - y) * Size + x].ToVector4();
                Over(ref _px[y * Size + x], c, c.W);
            }
    }

    /// <summary>The picture as a texture (its first pixel row is the bottom one).</summary>
    public Texture ToTexture()
    {
        var t = new Texture(Size, Size);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                Vector4 c = _px[y * Size + x];
                t.Pixels[(Size - 1 - y) * Size + x] = Color32.FromFloat(c.X, c.Y, c.Z, c.W);
            }
        t.Apply();
        return t;
    }

    // Signed distances.

    public static Func<Vector2, float> Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

    public static Func<Vector2, float> Ring(Vector2 c, float r, float w) => p => MathF.Abs(Vector2.Distance(p, c) - r) - w / 2;

    /// <summary>A capsule from a to b of half-thickness r.</summary>
    public static Func<Vector2, float> Line(Vector2 a, Vector2 b, float r) => p =>
    {
        Vector2 pa = p - a, ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(Vector2.Dot(ba, ba), 1e-6f), 0, 1);
        return (pa - ba * h).Length() - r;
    };

    /// <summary>A box centred at c with half extents e, turned by deg degrees, corners rounded by r.</summary>
    public static Func<Vector2, float> Box(Vector2 c, Vector2 e, float deg = 0, float r = 0) => p =>
    {
        float a = -deg * MathF.PI / 180f;
        Vector2 d = p - c;
        d = new Vector2(d.X * MathF.Cos(a) - d.Y * MathF.Sin(a), d.X * MathF.Sin(a) + d.Y * MathF.Cos(a));
        Vector2 q = Vector2.Abs(d) - e + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    };

    /// <summary>A convex polygon given clockwise or anticlockwise.</summary>
    public static Func<Vector2, float> Poly(params Vector2[] v) => p =>
    {
        float d = float.MinValue;
        float sign = Cross(v[1] - v[0], v[2] - v[1]) > 0 ? -1 : 1;
        for (int i = 0; i < v.Length; i++)
        {
            Vector2 a = v[i], b = v[(i + 1) % v.Length], e = b - a;
            var n = Vector2.Normalize(new Vector2(e.Y, -e.X)) * sign;
            d = MathF.Max(d, Vector2.Dot(p - a, -n));
        }
        return d;
    };

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>A star of n points.</summary>
    public static Func<Vector2, float> Star(Vector2 c, float outer, float inner, int n, float turn = -90) => p =>
    {
        Vector2 d = p - c;
        float ang = MathF.Atan2(d.Y, d.X) - turn * MathF.PI / 180f;
        float seg = 2 * MathF.PI / n;
        float t = ((ang % seg) + seg) % seg / seg;
        float rr = inner + (outer - inner) * MathF.Abs(1 - 2 * t);
        return (d.Length() - rr) * 0.7f;
    };

    /// <summary>
    /// Part of a ring from angle a0 to a1 (radians, clockwise on the picture since y runs down), with
    /// round ends.
    /// </summary>
    public static Func<Vector2, float> Arc(Vector2 c, float r, float w, float a0, float a1) => p =>
    {
        Vector2 d = p - c;
        float a = MathF.Atan2(d.Y, d.X);
        while (a < a0) a += 2 * MathF.PI;
        while (a >= a0 + 2 * MathF.PI) a -= 2 * MathF.PI;
        if (a <= a1) return MathF.Abs(d.Length() - r) - w / 2;
        Vector2 e0 = c + r * new Vector2(MathF.Cos(a0), MathF.Sin(a0)), e1 = c + r * new Vector2(MathF.Cos(a1), MathF.Sin(a1));
        return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - w / 2;
    };

    public static Func<Vector2, float> Union(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Min(a(p), b(p));

    public static Func<Vector2, float> Cut(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Max(a(p), -b(p));
}
