using System.Numerics;

namespace Vantor.Client.Engine;

/// <summary>Draws the active nodes of a scene: opaque meshes first, then transparent ones.</summary>
public sealed class Renderer
{
    private Node[] _stack = new Node[256];
    private Node[] _late = new Node[256];
    private int _lateCount;

    public int DrawnLastFrame { get; private set; }

    public void Draw(Node root, Camera camera, IGraphics gfx)
    {
        gfx.BeginScene(camera);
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
                if (n.Mesh != null && n.Material != null && n.Mesh.VertexCount > 0)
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
                for (int i = ch.Count - 1; i >= 0; i--)
                {
                    Node c = ch[i];
                    if (!c.Active) continue;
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
        gfx.EndScene();
    }

    private void Push(ref int sp, Node n)
    {
        if (sp == _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
        _stack[sp++] = n;
    }
}
