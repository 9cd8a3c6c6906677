using System.Numerics;

namespace Vantor.Client.Engine;

/// <summary>
/// Unindexed triangle mesh: every three vertices form one triangle, so the normals
/// computed per triangle light every face flat.
/// </summary>
public sealed class Mesh
{
    public string Name = "";
    public Vector3[] Positions = [];
    public Color32[] Colors = [];
    public Vector3[] Normals = [];
    public bool Index32;
    public Vector3 BoundsMin, BoundsMax;
    /// <summary>Positions and colours are rewritten while the mesh is in use; bump <see cref="Version"/> after each change.</summary>
    public bool Dynamic;
    public int Version;

    // Set by the platform when the mesh has been sent to the GPU.
    internal uint GpuVao;
    internal uint[]? GpuBuffers;
    internal int GpuVersion;

    public int VertexCount => Positions.Length;
    public int TriangleCount => Positions.Length / 3;

    /// <summary>One normal per triangle, copied to its three vertices; degenerate triangles get +y.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Positions.Length];
        for (int i = 0; i + 2 < Positions.Length; i += 3)
        {
            Vector3 c = Vector3.Cross(Positions[i + 1] - Positions[i], Positions[i + 2] - Positions[i]);
            float len = c.Length();
            Vector3 k = len > 1e-12f ? c / len : Vector3.UnitY;
            n[i] = n[i + 1] = n[i + 2] = k;
        }
        Normals = n;
    }

    public void RecalculateBounds()
    {
        if (Positions.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        Vector3 lo = Positions[0], hi = Positions[0];
        for (int i = 1; i < Positions.Length; i++)
        {
            lo = Vector3.Min(lo, Positions[i]);
            hi = Vector3.Max(hi, Positions[i]);
        }
        BoundsMin = lo; BoundsMax = hi;
    }
}
