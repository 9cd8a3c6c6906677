/*
 * Checks the client's small 3D engine without a graphics device: camera projection, scene drawing,
 * rotation order and shader property lookup. Scenes are built from Nodes, whose parents pass on
 * their transforms, and Renderer walks them and hands the visible meshes to an IGraphics. Here
 * that is Recorder, which keeps a list of draws, so order and position can be compared. The
 * property tests cover the layers a value is looked up in and the fixed size of a table.
 */
using System.Numerics;
using Vantor.Client.Engine;
using Vantor.Client.View;

namespace Vantor.Client.Tests;

public class EngineTests
{
    private sealed class Recorder : IGraphics
    {
        public readonly List<(string Mesh, bool Late, Vector3 At)> Draws = new();
        public void BeginScene(Camera c, PropertySet? globals) { }
        /// <summary>
        /// Mesh names identify the draws, and the matrix's translation shows where the node ended
        /// up in the world.
        /// </summary>
        public void DrawMesh(Mesh m, Material mat, PropertySet? o, in Matrix4x4 w, bool late) => Draws.Add((m.Name, late, w.Translation));
        public void EndScene() { }
    }

    private static Mesh Cube(string name)
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 1, 0.5f), new Color32(1, 1, 1), new Color32(1, 1, 1));
        return b.Build(name);
    }

    private static Camera Looking(Vector3 at)
    {
        var cam = new Camera { Width = 1280, Height = 720 };
        GameCamera.Place(cam, at, 1f, false, 1f);
        return cam;
    }

    [Fact]
    public void Camera_looks_north_and_down_with_east_to_the_right()
    {
        Camera cam = Looking(Vector3.Zero);
        Assert.True(cam.WorldToScreen(Vector3.Zero, out Vector2 c));
        // The pitch (54.5°) is a touch flatter than the offset's angle (54.6°): the point sits just below centre.
        Assert.Equal(640f, c.X, 1);
        Assert.InRange(c.Y, 360f, 365f);
        cam.WorldToScreen(new Vector3(1, 0, 0), out Vector2 east);
        cam.WorldToScreen(new Vector3(0, 0, 1), out Vector2 north);
        Assert.True(east.X > c.X + 10, "east is to the right");
        // Screen y grows downwards here, so further north means a smaller Y. The picture's centre
        // is (640, 360).
        Assert.True(north.Y < c.Y - 10, "north is up the screen");
        // The camera faces +z, so five units towards −z from its own position lies behind it, and
        // the projection reports failure.
        Assert.False(cam.WorldToScreen(cam.Position - new Vector3(0, 0, 5), out _), "behind the camera");
    }

    [Fact]
    public void Renderer_composes_transforms_skips_inactive_and_off_screen_and_draws_transparent_last()
    {
        var root = new Node("root") { LocalPosition = new Vector3(1, 0, 0) };
        var plain = new Material(Material.World);
        var decal = new Material(Material.Decal);
        var parent = new Node("p", root) { LocalPosition = new Vector3(0, 0, 2), Mesh = Cube("a"), Material = decal };
        // Passing a parent to the constructor attaches the node, so these stay in the scene though
        // no variable holds them.
        new Node("child", parent) { LocalPosition = new Vector3(0, 0, 1), Mesh = Cube("b"), Material = plain };
        new Node("off", root) { Active = false, Mesh = Cube("c"), Material = plain };
        new Node("far", root) { LocalPosition = new Vector3(200, 0, 0), Mesh = Cube("d"), Material = plain };
        var rec = new Recorder();
        var r = new Renderer();
        r.Draw(root, Looking(new Vector3(1, 0, 2)), rec);
        // The parent "a" comes first in the tree but is a decal, so it is drawn late, after its
        // opaque child "b".
        Assert.Equal(new[] { "b", "a" }, rec.Draws.ConvertAll(d => d.Mesh));
        // Offsets add up down the tree: (1,0,0) + (0,0,2) + (0,0,1).
        Assert.Equal(new Vector3(1, 0, 3), rec.Draws[0].At);
        Assert.True(rec.Draws[1].Late);
        // "far", at x = 201, is the one culled. The inactive node is passed over and not counted.
        Assert.Equal(1, r.CulledLastFrame);
    }

    [Fact]
    public void Euler_angles_apply_roll_then_pitch_then_yaw()
    {
        Quaternion q = Node.Euler(90, 90, 0);
        // Pitch 90 turns forward (+z) to down (−y); the yaw then leaves it pointing down.
        Vector3 f = Vector3.Transform(Vector3.UnitZ, q);
        Assert.Equal(-1f, f.Y, 4);
        Vector3 up = Vector3.Transform(Vector3.UnitY, q);
        // Pitch takes up (+y) to +z and yaw then takes that to +x. With yaw first, up would end at
        // +z and forward at +x, so this pins the order.
        Assert.Equal(1f, up.X, 4);
    }
}

public class PropertyTests
{
    [Fact]
    public void Node_overrides_win_over_the_material_which_wins_over_globals()
    {
        var mat = new Material(Material.World);
        mat.Props.SetFloat("_Flash", 0.1f);
        var node = new Node("n") { Material = mat };
        var block = new PropertySet();
        block.SetFloat("_Flash", 0.7f);
        node.SetPropertyBlock(block);
        block.SetFloat("_Flash", 0.2f);     // the node keeps its own copy
        var globals = new PropertySet();
        globals.SetFloat("_Flash", 0.9f);
        globals.SetFloat("_Fog", 0.5f);
        Assert.True(PropertySet.Resolve("_Flash", node.Overrides, mat.Props, globals, out var v));
        Assert.Equal(0.7f, v.X);
        // Null removes the node's overrides, and the material's 0.1 shows through again, still
        // ahead of the global 0.9.
        node.SetPropertyBlock(null);
        PropertySet.Resolve("_Flash", node.Overrides, mat.Props, globals, out v);
        Assert.Equal(0.1f, v.X);
        Assert.True(PropertySet.Resolve("_Fog", null, mat.Props, globals, out v));
        Assert.Equal(0.5f, v.X);
        // _Fog exists in the globals alone, so without them the lookup returns false.
        Assert.False(PropertySet.Resolve("_Fog", null, mat.Props, null, out _));
        Assert.False(PropertySet.Resolve("_Nothing", null, mat.Props, globals, out _));
    }

    [Fact]
    public void Property_table_is_bounded_and_reuses_names()
    {
        var p = new PropertySet();
        for (int i = 0; i < 3; i++) p.SetFloat("_A", i);
        Assert.Equal(1, p.Count);
        // Together with _A these names fill the table to exactly Capacity, so the next new name
        // must throw. Setting _A three times used one place.
        for (int i = 1; i < PropertySet.Capacity; i++) p.SetFloat("_B" + i, i);
        Assert.Throws<InvalidOperationException>(() => p.SetFloat("_Z", 1));
    }
}
