using System.Numerics;

namespace Vantor.Client.Engine;

/// <summary>What the renderer needs from the platform to draw one mesh.</summary>
public interface IGraphics
{
    /// <summary>Starts a scene; <paramref name="globals"/> holds the values every shader of it sees unless a material or node sets its own.</summary>
    void BeginScene(Camera camera, PropertySet? globals);
    void DrawMesh(Mesh mesh, Material material, PropertySet? overrides, in Matrix4x4 world, bool transparentPass);
    void EndScene();
}
