using System.Numerics;

namespace Vantor.Client.Engine;

/// <summary>A scene object: a local transform under its parent, optionally showing a mesh.</summary>
public sealed class Node
{
    public string Name;
    public Node? Parent { get; private set; }
    public readonly List<Node> Children = new(4);
    public bool Active = true;
    public Vector3 LocalPosition;
    public Quaternion LocalRotation = Quaternion.Identity;
    public Vector3 LocalScale = Vector3.One;
    public Mesh? Mesh;
    public Material? Material;
    public bool CastShadows;
    /// <summary>Per-node property values that win over the material's; null when none.</summary>
    public PropertySet? Overrides;
    public bool Destroyed { get; private set; }

    internal Matrix4x4 WorldMatrix = Matrix4x4.Identity;

    public Node(string name, Node? parent = null)
    {
        Name = name;
        parent?.Add(this);
    }

    public void Add(Node child)
    {
        child.Parent?.Children.Remove(child);
        child.Parent = this;
        Children.Add(child);
    }

    /// <summary>Detaches the node and its subtree from the scene.</summary>
    public void Destroy()
    {
        Parent?.Children.Remove(this);
        Parent = null;
        Destroyed = true;
        Active = false;
    }

    public void SetActive(bool on)
    {
        if (Active != on) Active = on;
    }

    /// <summary>Sets the rotation from Euler degrees applied roll (z), then pitch (x), then yaw (y).</summary>
    public void SetEuler(float x, float y, float z) => LocalRotation = Euler(x, y, z);

    public void SetEuler(Vector3 e) => LocalRotation = Euler(e.X, e.Y, e.Z);

    public static Quaternion Euler(float x, float y, float z)
    {
        const float k = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(y * k, x * k, z * k);
    }

    /// <summary>Copies a property set into this node's own overrides, or removes them with null.</summary>
    public void SetPropertyBlock(PropertySet? block)
    {
        if (block == null) { Overrides?.Clear(); return; }
        Overrides ??= new PropertySet();
        Overrides.CopyFrom(block);
    }

    public Node? Find(string name)
    {
        for (int i = 0; i < Children.Count; i++)
            if (Children[i].Name == name) return Children[i];
        return null;
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>World matrix computed by walking up the parents (for tests and one-off queries).</summary>
    public Matrix4x4 ComputeWorld()
    {
        Matrix4x4 m = LocalMatrix;
        for (Node? p = Parent; p != null; p = p.Parent) m *= p.LocalMatrix;
        return m;
    }

    public Vector3 WorldPosition => ComputeWorld().Translation;

    /// <summary>Turns the node so that +z points along <paramref name="dir"/>.</summary>
    public void LookAlong(Vector3 dir, Vector3 up)
    {
        Vector3 f = Vector3.Normalize(dir);
        Vector3 r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        Vector3 u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        LocalRotation = Quaternion.CreateFromRotationMatrix(m);
    }
}
