/*
 * Checks the ground shapes drawn while a player aims an ability: the reach ring, the strip or
 * circle, and the mark on a unit. Each test builds a small ability with Ability, passes it to
 * AimView.Show and then reads node state or measures the mesh with Extent.
 */
using System.Numerics;
using Vantor.Client.Engine;
using Vantor.Client.View;
using Vantor.Sim;

namespace Vantor.Client.Tests;

public class AimViewTests
{
    /// <summary>
    /// Names and values go into parallel arrays, where index k of one belongs to index k of the
    /// other.
    /// </summary>
    private static AbilityInstance Ability(byte targeting, params (string Name, long Value)[] values)
    {
        var keys = new int[values.Length];
        var vals = new long[values.Length];
        for (int k = 0; k < values.Length; k++) { keys[k] = Names.Id(values[k].Name); vals[k] = values[k].Value; }
        return new AbilityInstance(new AbilityDef { Targeting = targeting }) { Rank = 1, Values = new ValueSet(keys, vals) };
    }

    /// <summary>
    /// Gives the largest value of f over the vertices, so for a shape centred on the origin it
    /// reads a half width or radius. A mesh without vertices gives float.MinValue.
    /// </summary>
    private static float Extent(Mesh m, Func<Vector3, float> f)
    {
        float best = float.MinValue;
        foreach (Vector3 p in m.Positions) best = MathF.Max(best, f(p));
        return best;
    }

    [Theory]
    // targeting, values (cm in millionths), reach → expected far z and half width of the strip
    [InlineData(Targeting.Direction, 0L, 0L, 300L, 6f, 3f, 0.15f)] // only a distance: 0.3 m wide, that long
    [InlineData(Targeting.Direction, 0L, 0L, 0L, 6f, 6f, 0.6f)] // nothing: 1.2 m wide, as long as the reach
    [InlineData(Targeting.Direction, 0L, 0L, 0L, 0f, 8f, 0.6f)] // and 8 m without a reach
    [InlineData(Targeting.Direction, 900L, 200L, 0L, 6f, 9f, 1f)] // length and width given
    public void Direction_strip_sizes(byte t, long lenCm, long widthCm, long distCm, float reach, float wantLen, float wantHalf)
    {
        var view = new AimView(new Node("root"));
        // The values are centimetres in fixed point, so 900 comes out as 9 metres. A 0 counts as
        // not given and brings in the fallback size.
        var a = Ability(t, ("length", lenCm * Fx.One), ("width", widthCm * Fx.One), ("distance", distCm * Fx.One));
        view.Show(a, Vector3.Zero, Vector3.Zero, Vector3.UnitZ, reach, true, null);
        Mesh m = view.ShapeMesh!;
        Assert.Equal(wantLen, Extent(m, p => p.Z), 3);
        Assert.Equal(wantHalf, Extent(m, p => p.X), 3);
        Assert.True(view.ShapeNode.Active);
    }

    [Fact]
    public void Point_with_no_radius_shows_a_half_metre_circle_at_the_aim_point()
    {
        var view = new AimView(new Node("root"));
        view.Show(Ability(Targeting.Point), Vector3.Zero, new Vector3(3, 0, 4), Vector3.UnitZ, 6f, true, null);
        Assert.Equal(0.5f, Extent(view.ShapeMesh!, p => p.X), 3);
        // The mesh keeps its own origin and the node carries it to the aim point, which is why the
        // extent above is 0.5 and not 3.5.
        Assert.Equal(new Vector3(3, AimView.Lift, 4), view.ShapeNode.LocalPosition);
    }

    [Fact]
    public void Unit_aim_shows_only_the_ring_and_the_mark()
    {
        var view = new AimView(new Node("root"));
        view.Show(Ability(Targeting.Unit), Vector3.Zero, Vector3.Zero, Vector3.UnitZ, 5f, true, new Vector3(1, 0, 1));
        Assert.True(view.RingNode.Active);
        Assert.False(view.ShapeNode.Active);
        Assert.True(view.MarkNode.Active);
        // The same view is used again, so this shows that no reach and no mark switch off what the
        // first call switched on.
        view.Show(Ability(Targeting.Unit), Vector3.Zero, Vector3.Zero, Vector3.UnitZ, 0f, true, null);
        Assert.False(view.RingNode.Active);
        Assert.False(view.MarkNode.Active);
        view.Hide();
        Assert.False(view.ShapeNode.Active);
    }

    [Fact]
    public void Ring_is_rebuilt_only_when_the_reach_really_changes()
    {
        var released = new List<Mesh>();
        var view = new AimView(new Node("root"), released.Add);
        var a = Ability(Targeting.Point);
        view.Show(a, Vector3.Zero, Vector3.Zero, Vector3.UnitZ, 6f, true, null);
        // This reach is about 6.000003, a different float from 6, so an exact comparison would
        // rebuild the ring.
        view.Show(a, Vector3.Zero, Vector3.Zero, Vector3.UnitZ, 6f * (1 + 5e-7f), true, null);
        Assert.Equal(1, view.RingBuilds);
        view.Show(a, Vector3.Zero, Vector3.Zero, Vector3.UnitZ, 6.5f, true, null);
        Assert.Equal(2, view.RingBuilds);
        // The first build has nothing to give back; the second hands the old ring to the callback.
        Assert.Single(released);
    }
}
