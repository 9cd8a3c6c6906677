/*
 * Turns simple shapes into loose triangles held in lists of positions, colours and indices, from
 * which Build makes the mesh. Each shape method works out its corner points and appends them,
 * mostly through Tri, in an order that keeps the outside face clockwise. Calls only append, so
 * shapes can be added in any order before Build.
 */
using System.Numerics;

namespace Vantor.Client.Engine;

/// <summary>
/// Collects vertex-coloured triangles from a few primitives and builds one mesh. No vertex is
/// shared between triangles, so every face is lit flat. Front faces run clockwise as seen by
/// the viewer. A builder makes one mesh and is then dropped.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// Highest vertex count for which Build leaves Index32 false; a 16-bit index reaches 65,535 at
    /// most, so this stays below that bound.
    /// </summary>
    public const int Index16Limit = 65000;

    internal readonly List<Vector3> _v = new();
    internal readonly List<Color32> _c = new();
    internal readonly List<int> _t = new();

    public bool Empty => _v.Count == 0;
    public int VertexCount => _v.Count;

    public static Color32 Col(float r, float g, float b, float a = 1f) => Color32.FromFloat(r, g, b, a);

    public void Tri(Vector3 a, Vector3 b, Vector3 c, Color32 col)
    {
        // The count before adding is the index of the first new vertex: the first triangle gets 0,
        // 1, 2 and the second 3, 4, 5.
        int n = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(c);
        _c.Add(col); _c.Add(col); _c.Add(col);
        _t.Add(n); _t.Add(n + 1); _t.Add(n + 2);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 col)
    {
        // Split along the diagonal a–c, so the corners must follow the outline in order; crossing
        // them would fold the two halves over each other.
        Tri(a, b, c, col);
        Tri(a, c, d, col);
    }

    /// <summary>Quad whose colour runs from the edge a–b (top) to the edge c–d (bottom).</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 top, Color32 bottom)
    {
        int n = _v.Count;
        // Same split as the flat quad, written out because the corners of one triangle differ in
        // colour; the colours below follow this exact order.
        _v.Add(a); _v.Add(b); _v.Add(c); _v.Add(a); _v.Add(c); _v.Add(d);
        _c.Add(top); _c.Add(top); _c.Add(bottom); _c.Add(top); _c.Add(bottom); _c.Add(bottom);
        for (int i = 0; i < 6; i++) _t.Add(n + i);
    }

    /// <summary>Open-bottomed frustum (or cone when r1 is ~0) around the vertical axis.</summary>
    public void Cylinder(Vector3 bottom, float r0, float r1, float h, int n, Color32 col)
    {
        if (n <= 0) return;
        Vector3 top = bottom + new Vector3(0, h, 0);
        for (int i = 0; i < n; i++)
        {
            double t0 = 2 * Math.PI * i / n, t1 = 2 * Math.PI * (i + 1) / n;
            float c0 = (float)Math.Cos(t0), s0 = (float)Math.Sin(t0), c1 = (float)Math.Cos(t1), s1 = (float)Math.Sin(t1);
            var b0 = new Vector3(bottom.X + c0 * r0, bottom.Y, bottom.Z + s0 * r0);
            var b1 = new Vector3(bottom.X + c1 * r0, bottom.Y, bottom.Z + s1 * r0);
            // With a top radius of 0.0001 or less the upper ring would collapse into a point, so a
            // cone adds one triangle a segment instead of three.
            if (r1 > 0.0001f)
            {
                var q0 = new Vector3(bottom.X + c0 * r1, top.Y, bottom.Z + s0 * r1);
                var q1 = new Vector3(bottom.X + c1 * r1, top.Y, bottom.Z + s1 * r1);
                Tri(q0, q1, b1, col);
                Tri(q0, b1, b0, col);
                Tri(top, q1, q0, col);
            }
            else Tri(top, b1, b0, col);
        }
    }

    /// <summary>Frustum along any axis from a to b, closed at a (and at b unless it is a cone).</summary>
    public void Rod(Vector3 a, Vector3 b, float r0, float r1, int n, Color32 col)
    {
        Vector3 ab = b - a;
        float len = ab.Length();
        // A rod of almost no length has no direction: d, u and v all become zero, and its
        // triangles collapse onto the end points instead of holding NaN.
        Vector3 d = len > 0.00001f ? ab / len : Vector3.Zero;
        // The helper axis must not run nearly parallel to the rod, or the cross product vanishes;
        // a rod straight up, d = (0, 1, 0), takes X and gets u = (0, 0, −1).
        Vector3 reference = MathF.Abs(d.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY;
        Vector3 u = Vector3.Cross(d, reference);
        float ul = u.Length();
        u = ul > 0.00001f ? u / ul : Vector3.Zero;
        Vector3 v = Vector3.Cross(d, u);
        if (n <= 0) return;
        for (int i = 0; i < n; i++)
        {
            double t0 = 2 * Math.PI * i / n, t1 = 2 * Math.PI * (i + 1) / n;
            Vector3 o0 = u * (float)Math.Cos(t0) + v * (float)Math.Sin(t0);
            Vector3 o1 = u * (float)Math.Cos(t1) + v * (float)Math.Sin(t1);
            Vector3 a0 = a + o0 * r0, a1 = a + o1 * r0;
            if (r1 > 0.0001f)
            {
                Vector3 b0 = b + o0 * r1, b1 = b + o1 * r1;
                Tri(b0, b1, a1, col);
                Tri(b0, a1, a0, col);
                Tri(a, a0, a1, col);
                Tri(b, b1, b0, col);
            }
            else
            {
                Tri(b, a1, a0, col);
                Tri(a, a0, a1, col);
            }
        }
    }

    /// <summary>Ellipsoid; pole triangles are degenerate but kept, so the count is 2·segments·rings.</summary>
    public void Sphere(Vector3 center, Vector3 radius, int segments, int rings, Color32 col)
    {
        if (rings < 1 || segments < 1) return;
        for (int j = 0; j < rings; j++)
        {
            double t0 = Math.PI * j / rings, t1 = Math.PI * (j + 1) / rings;
            for (int i = 0; i < segments; i++)
            {
                double p0 = 2 * Math.PI * i / segments, p1 = 2 * Math.PI * (i + 1) / segments;
                Vector3 a = P(center, radius, t0, p0), b = P(center, radius, t0, p1);
                Vector3 c = P(center, radius, t1, p1), d = P(center, radius, t1, p0);
                Tri(a, b, c, col);
                Tri(a, c, d, col);
            }
        }
    }

    public void Sphere(Vector3 center, float radius, int segments, int rings, Color32 col)
        => Sphere(center, new Vector3(radius), segments, rings, col);

    /// <summary>
    /// Point at angle t down from the top pole and p around the vertical axis, scaled per axis: t =
    /// 0 gives the top at c.Y + r.Y, and t = π/2 with p = 0 the side at c.X + r.X.
    /// </summary>
    private static Vector3 P(Vector3 c, Vector3 r, double t, double p)
        => new(c.X + r.X * (float)(Math.Sin(t) * Math.Cos(p)), c.Y + r.Y * (float)Math.Cos(t), c.Z + r.Z * (float)(Math.Sin(t) * Math.Sin(p)));

    /// <summary>Axis-aligned box without a bottom face.</summary>
    public void Box(Vector3 min, Vector3 max, Color32 top, Color32 side)
    {
        // Each coordinate of min must lie below that of max: swapping one axis mirrors the box and
        // turns its faces inward. Five faces give ten triangles.
        float x0 = min.X, y0 = min.Y, z0 = min.Z, x1 = max.X, y1 = max.Y, z1 = max.Z;
        Tri(new(x0, y1, z0), new(x0, y1, z1), new(x1, y1, z1), top);
        Tri(new(x0, y1, z0), new(x1, y1, z1), new(x1, y1, z0), top);
        Tri(new(x1, y1, z0), new(x1, y1, z1), new(x1, y0, z1), side);
        Tri(new(x1, y1, z0), new(x1, y0, z1), new(x1, y0, z0), side);
        Tri(new(x0, y1, z1), new(x0, y1, z0), new(x0, y0, z0), side);
        Tri(new(x0, y1, z1), new(x0, y0, z0), new(x0, y0, z1), side);
        Tri(new(x0, y1, z0), new(x1, y1, z0), new(x1, y0, z0), side);
        Tri(new(x0, y1, z0), new(x1, y0, z0), new(x0, y0, z0), side);
        Tri(new(x1, y1, z1), new(x0, y1, z1), new(x0, y0, z1), side);
        Tri(new(x1, y1, z1), new(x0, y0, z1), new(x1, y0, z1), side);
    }

    public Mesh Build(string name)
    {
        var m = new Mesh { Name = name };
        m.Index32 = _v.Count > Index16Limit;
        m.Positions = _v.ToArray();
        m.Colors = _c.ToArray();
        // Normals and bounds come from the positions, so these calls must follow the assignment
        // above.
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }
}
