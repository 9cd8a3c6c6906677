/*
 * Walks the node tree from the root, computes world matrices on the way down and hands the visible
 * meshes to the graphics interface. Opaque meshes are drawn as the walk meets them; transparent
 * ones wait in _late and follow in the same order. Both arrays are kept between frames and double
 * when full.
 */
using System.Numerics;

namespace Vantor.Client.Engine;

/// <summary>Draws the active nodes of a scene: opaque meshes first, then transparent ones.</summary>
public sealed class Renderer
{
    private Node[] _stack = new Node[256];
    private Node[] _late = new Node[256];
    private int _lateCount;

    public int DrawnLastFrame { get; private set; }
    public int CulledLastFrame { get; private set; }

    public void Draw(Node root, Camera camera, IGraphics gfx, PropertySet? globals = null)
    {
        gfx.BeginScene(camera, globals);
        Matrix4x4 vp = camera.ViewProjection;
        int culled = 0;
        _lateCount = 0;
        int drawn = 0;
        if (root.Active)
        {
            root.WorldMatrix = root.LocalMatrix;
            int sp = 0;
            Push(ref sp, root);
            while (sp > 0)
            {
                Node n = _stack[--sp];
                // A culled node's children are still visited below, since its box covers its own
                // mesh and not theirs.
                if (n.Mesh != null && n.Material != null && n.Mesh.VertexCount > 0 && !OnScreen(n.WorldMatrix * vp, n.Mesh))
                    culled++;
                else if (n.Mesh != null && n.Material != null && n.Mesh.VertexCount > 0)
                {
                    if (n.Material.Transparent)
                    {
                        if (_lateCount == _late.Length) Array.Resize(ref _late, _late.Length * 2);
                        _late[_lateCount++] = n;
                    }
                    else
                    {
                        gfx.DrawMesh(n.Mesh, n.Material, n.Overrides, n.WorldMatrix, false);
                        drawn++;
                    }
                }
                var ch = n.Children;
                // Pushed last to first, so the first child comes off the stack first and siblings
                // are visited in list order.
                for (int i = ch.Count - 1; i >= 0; i--)
                {
                    Node c = ch[i];
                    if (!c.Active) continue;
                    // The parent's matrix is final by now, because a node gets its own before it
                    // is pushed; an inactive child is skipped with its whole subtree.
                    c.WorldMatrix = c.LocalMatrix * n.WorldMatrix;
                    Push(ref sp, c);
                }
            }
            for (int i = 0; i < _lateCount; i++)
            {
                Node n = _late[i];
                gfx.DrawMesh(n.Mesh!, n.Material!, n.Overrides, n.WorldMatrix, true);
                _late[i] = null!;
                drawn++;
            }
        }
        DrawnLastFrame = drawn;
        CulledLastFrame = culled;
        gfx.EndScene();
    }

    /// <summary>False when the mesh's bounding box lies wholly outside one side of the view volume.</summary>
    internal static bool OnScreen(in Matrix4x4 mvp, Mesh m)
    {
        Vector3 lo = m.BoundsMin, hi = m.BoundsMax;
        int left = 0, right = 0, below = 0, above = 0, behind = 0, beyond = 0;
        for (int k = 0; k < 8; k++)
        {
            // The bits of k choose the corner: k = 5 takes the high X, low Y and high Z.
            var p = new Vector3((k & 1) != 0 ? hi.X : lo.X, (k & 2) != 0 ? hi.Y : lo.Y, (k & 4) != 0 ? hi.Z : lo.Z);
            Vector4 c = Vector4.Transform(new Vector4(p, 1f), mvp);
            if (c.X < -c.W) left++;
            if (c.X > c.W) right++;
            if (c.Y < -c.W) below++;
            if (c.Y > c.W) above++;
            if (c.Z < -c.W) behind++;
            if (c.Z > c.W) beyond++;
        }
        // The mesh is dropped only when all eight corners fail the same side; corners that fail
        // different sides keep it, since the box may still cross the view.
        return left < 8 && right < 8 && below < 8 && above < 8 && behind < 8 && beyond < 8;
    }

    private void Push(ref int sp, Node n)
    {
        if (sp == _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
        _stack[sp++] = n;
    }
}
