using System.Numerics;

namespace Vantor.Client.Engine;

/// <summary>What the renderer needs from the platform to draw one mesh.</summary>
public interface IGraphics
{
    void BeginScene(Camera camera);
    void DrawMesh(Mesh mesh, Material material, PropertySet? overrides, in Matrix4x4 world, bool transparentPass);
    void EndScene();
}
