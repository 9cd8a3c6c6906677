/*
 * Pins down the triangles that MeshBuilder produces for its primitives, together with the colour
 * helpers that feed it. Most tests add one shape and read the builder's raw vertex, colour and
 * index lists; the box and index width tests call Build and look at the finished mesh. The lists
 * hold three vertices per triangle with none shared, so an expected count is triangles times
 * three.
 */
using System.Numerics;
using Vantor.Client.Engine;
using Vantor.Client.View;

namespace Vantor.Client.Tests;

public class MeshBuilderTests
{
    private static readonly Color32 W = new(255, 255, 255);

    /// <summary>
    /// Zero and negative counts must both leave the builder empty. The sphere is called twice
    /// because its segments and its rings can each be the bad count.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void Primitives_with_no_sides_add_nothing(int n)
    {
        var b = new MeshBuilder();
        b.Cylinder(Vector3.Zero, 1, 1, 1, n, W);
        b.Rod(Vector3.Zero, Vector3.UnitY, 1, 1, n, W);
        b.Sphere(Vector3.Zero, 1, n, 4, W);
        b.Sphere(Vector3.Zero, 1, 4, n, W);
        Assert.True(b.Empty);
    }

    /// <summary>
    /// With 6 sides a cone has 6 triangles, one per side. A real top radius gives 18: two for each
    /// side wall and one for each side of the top cap. A top radius of 0.0001 still counts as a
    /// cone.
    /// </summary>
    [Theory]
    [InlineData(0f, 6, 6)]
    [InlineData(0.0001f, 6, 6)]
    [InlineData(0.5f, 6, 18)]
    public void Cylinder_is_a_cone_at_tiny_top_radius_and_never_has_a_bottom(float r1, int n, int tris)
    {
        var b = new MeshBuilder();
        b.Cylinder(new Vector3(1, 2, 3), 1, r1, 2, n, W);
        Assert.Equal(tris * 3, b._v.Count);
        Assert.Equal(b._v.Count, b._c.Count);
        // Nothing lies in the base plane except ring points on the base circle.
        for (int i = 0; i < b._v.Count; i++)
            if (b._v[i].Y == 2f) Assert.Equal(1f, Vector2.Distance(new(b._v[i].X, b._v[i].Z), new(1, 3)), 4);
        // The base is at y = 2 and the height is 2, so the tip is at y = 4, and it comes first in
        // each cone triangle.
        if (r1 <= 0.0001f)
            for (int i = 0; i < b._v.Count; i += 3) Assert.Equal(new Vector3(1, 4, 3), b._v[i]);
    }

    /// <summary>
    /// The box adds 30 vertices and the quad 6, so the indices must run from 0 to 35. Adding the
    /// quad second shows that numbering goes on from the earlier shape.
    /// </summary>
    [Fact]
    public void Indices_are_consecutive_per_triangle()
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, Vector3.One, W, W);
        b.Quad(Vector3.Zero, Vector3.UnitX, Vector3.One, Vector3.UnitZ, W, new Color32(0, 0, 0));
        Assert.Equal(b._v.Count, b._t.Count);
        for (int i = 0; i < b._t.Count; i++) Assert.Equal(i, b._t[i]);
    }

    /// <summary>
    /// The quad splits along the diagonal from a to c. The first colour goes to the first two
    /// corners and the second colour to the last two, so corner order decides which edge is the
    /// top.
    /// </summary>
    [Fact]
    public void Two_colour_quad_runs_top_to_bottom()
    {
        var b = new MeshBuilder();
        Color32 t = new(10, 20, 30), u = new(40, 50, 60);
        Vector3 a = new(0, 1, 0), bb = new(1, 1, 0), c = new(1, 0, 0), d = new(0, 0, 0);
        b.Quad(a, bb, c, d, t, u);
        Assert.Equal(new[] { a, bb, c, a, c, d }, b._v);
        Assert.Equal(new[] { t, t, u, t, u, u }, b._c);
    }

    [Fact]
    public void Box_top_faces_up_and_has_no_bottom()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(-1, 0, -1), new Vector3(1, 2, 1), new Color32(1, 1, 1), W);
        Mesh m = b.Build("box");
        // Five faces of two triangles with three vertices each make 30; a bottom would add 6. The
        // top comes first, at 0 to 5, so the loop over the sides starts at 6.
        Assert.Equal(30, m.VertexCount);
        Assert.Equal(Vector3.UnitY, m.Normals[0]);
        Assert.Equal(Vector3.UnitY, m.Normals[3]);
        // The side normals point outward, and none points down.
        for (int i = 6; i < 30; i += 3)
        {
            Vector3 centre = (m.Positions[i] + m.Positions[i + 1] + m.Positions[i + 2]) / 3f;
            // The box is centred on the y axis, so the flattened centre of a side triangle points
            // outward and a positive dot product means the normal does too.
            Assert.True(Vector3.Dot(m.Normals[i], new Vector3(centre.X, 0, centre.Z)) > 0);
        }
    }

    [Fact]
    public void Sphere_always_has_two_triangles_per_segment_and_ring()
    {
        var b = new MeshBuilder();
        b.Sphere(Vector3.Zero, new Vector3(1, 2, 3), 5, 3, W);
        // 5 segments by 3 rings give 30 triangles and 90 vertices, with no fewer at the poles. The
        // first vertex is the top pole, at the y radius of 2.
        Assert.Equal(2 * 5 * 3 * 3, b._v.Count);
        Assert.Equal(new Vector3(0, 2, 0), b._v[0]);
    }

    /// <summary>
    /// A rod of no length keeps its 4 triangles per side, all squeezed into one point, and must not
    /// yield NaN from normalising a zero direction. An end radius of 0 leaves 2 per side.
    /// </summary>
    [Fact]
    public void Rod_with_equal_ends_collapses_but_is_still_added()
    {
        var b = new MeshBuilder();
        b.Rod(Vector3.One, Vector3.One, 1, 1, 5, W);
        Assert.Equal(4 * 5 * 3, b._v.Count);
        Assert.All(b._v, v => Assert.Equal(Vector3.One, v));
        var cone = new MeshBuilder();
        cone.Rod(Vector3.Zero, Vector3.UnitX, 1, 0, 5, W);
        Assert.Equal(2 * 5 * 3, cone._v.Count);
    }

    /// <summary>
    /// The cross product with y vanishes for a vertical rod, so x takes over as reference there.
    /// The tilted case gives u = (0, 0, 1) and the vertical one (0, 0, -1).
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, true)]      // vertical: ring built from x
    [InlineData(0.8f, 0.6f, 0f, false)]
    public void Rod_reference_axis_switches_above_point_nine(float dy, float dx, float dz, bool vertical)
    {
        var b = new MeshBuilder();
        Vector3 d = vertical ? Vector3.UnitY : new Vector3(dx, dy, dz);
        b.Rod(Vector3.Zero, d * 2, 1, 1, 4, W);
        // The first ring point sits at a + u·r with u = cross(d, reference).
        Vector3 a0 = b._v[5];
        Vector3 expect = Vector3.Normalize(Vector3.Cross(Vector3.Normalize(d), vertical ? Vector3.UnitX : Vector3.UnitY));
        Assert.Equal(expect.X, a0.X, 4);
        Assert.Equal(expect.Y, a0.Y, 4);
        Assert.Equal(expect.Z, a0.Z, 4);
    }

    [Theory]
    [InlineData(65000, false)]
    [InlineData(65001, true)]
    public void Index_width_switches_above_65000_vertices(int vertices, bool wide)
    {
        var b = new MeshBuilder();
        // Fills the lists directly to hit the exact count, with a colour for each vertex so that
        // the two lists stay equally long.
        for (int i = 0; i < vertices; i++) { b._v.Add(Vector3.Zero); b._c.Add(W); }
        Assert.Equal(wide, b.Build("big").Index32);
    }

    /// <summary>
    /// Halves go to the even neighbour: 0.5 * 255 = 127.5 becomes 128, but 0.7 * 255 = 178.5
    /// becomes 178.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 128)]
    [InlineData(0.7f, 178)]
    [InlineData(-1f, 0)]
    [InlineData(2f, 255)]
    [InlineData(0.502f, 128)]
    public void Float_colours_clamp_and_round_half_to_even(float v, byte expect)
        => Assert.Equal(expect, Color32.FromFloat(v, v, v).R);

    /// <summary>
    /// Shade multiplies, clamps and then truncates: 200 * 1.5 = 300 becomes 255, and 200 * 0.699 =
    /// 139.8 becomes 139. The result is opaque whatever alpha went in, as the 9 shows.
    /// </summary>
    [Fact]
    public void Hex_and_shade()
    {
        Assert.Equal(new Color32(128, 128, 128, 255), HeroRig.Hex(0x808080));
        Assert.Equal(new Color32(0x12, 0x34, 0x56, 255), UnitModels.Hex(0x123456));
        Assert.Equal(new Color32(255, 150, 75, 255), HeroRig.Shade(new Color32(200, 100, 50, 9), 1.5f));
        Assert.Equal(new Color32(0, 0, 0, 255), HeroRig.Shade(new Color32(200, 100, 50), -1f));
        Assert.Equal(new Color32(139, 69, 34, 255), HeroRig.Shade(new Color32(200, 100, 50), 0.699f));
    }

    /// <summary>
    /// Unlike FromFloat, Lerp cuts the fraction off: 5.5, 127.5 and 254.5 become 5, 127 and 254.
    /// </summary>
    [Fact]
    public void Byte_lerp_truncates()
        => Assert.Equal(new Color32(5, 127, 254, 255), Color32.Lerp(new Color32(0, 0, 255), new Color32(11, 255, 254), 0.5f));
}
