/*
 * Keeps named shader values in parallel arrays, where slot i of each holds the name, kind, vector
 * and texture of one entry and just the first Count slots are live. The setters go through Put,
 * which overwrites a known name or takes the next free slot, and the getters find their slot
 * through IndexOf. The two Resolve methods look a name up across three such sets.
 */
using System.Numerics;

namespace Vantor.Client.Engine;

/// <summary>
/// Named shader inputs (colours, floats, vectors, textures) in a small fixed-size table, so
/// setting and reading them per frame allocates nothing.
/// </summary>
public sealed class PropertySet
{
    public const int Capacity = 16;
    public const byte KindFloat = 1, KindVector = 2, KindTexture = 3;

    internal readonly string[] Names = new string[Capacity];
    internal readonly byte[] Kinds = new byte[Capacity];
    internal readonly Vector4[] Values = new Vector4[Capacity];
    internal readonly Texture?[] Textures = new Texture?[Capacity];
    public int Count { get; private set; }

    /// <summary>
    /// A float sits in X with zeros after it, so TryGetVector and Resolve can read it too: 0.5
    /// comes out as (0.5, 0, 0, 0).
    /// </summary>
    public void SetFloat(string name, float v) => Put(name, KindFloat, new Vector4(v, 0, 0, 0), null);
    public void SetVector(string name, Vector4 v) => Put(name, KindVector, v, null);
    public void SetColor(string name, Vector4 c) => Put(name, KindVector, c, null);
    public void SetTexture(string name, Texture t) => Put(name, KindTexture, default, t);

    public bool TryGetVector(string name, out Vector4 v)
    {
        int i = IndexOf(name);
        v = i >= 0 ? Values[i] : default;
        return i >= 0 && Kinds[i] != KindTexture;
    }

    public float GetFloat(string name, float fallback = 0f)
    {
        int i = IndexOf(name);
        return i >= 0 ? Values[i].X : fallback;
    }

    public Texture? GetTexture(string name)
    {
        int i = IndexOf(name);
        return i >= 0 ? Textures[i] : null;
    }

    /// <summary>A node's override wins over its material's value, which wins over the scene's global one.</summary>
    public static bool Resolve(string name, PropertySet? overrides, PropertySet material, PropertySet? globals, out Vector4 v)
    {
        if (overrides != null && overrides.TryGetVector(name, out v)) return true;
        if (material.TryGetVector(name, out v)) return true;
        v = default;
        return globals != null && globals.TryGetVector(name, out v);
    }

    public static Texture? ResolveTexture(string name, PropertySet? overrides, PropertySet material, PropertySet? globals)
        => overrides?.GetTexture(name) ?? material.GetTexture(name) ?? globals?.GetTexture(name);

    public void Clear()
    {
        // Textures are dropped so the table does not keep them alive; the old names stay but lie
        // past Count, where IndexOf does not look.
        for (int i = 0; i < Count; i++) Textures[i] = null;
        Count = 0;
    }

    public void CopyFrom(PropertySet other)
    {
        Clear();
        for (int i = 0; i < other.Count; i++) Put(other.Names[i], other.Kinds[i], other.Values[i], other.Textures[i]);
    }

    internal int IndexOf(string name)
    {
        for (int i = 0; i < Count; i++)
            if ((object)Names[i] == name || Names[i] == name) return i;
        return -1;
    }

    private void Put(string name, byte kind, Vector4 v, Texture? t)
    {
        int i = IndexOf(name);
        if (i < 0)
        {
            // Only a seventeenth distinct name throws; setting a known name still works in a full
            // table.
            if (Count == Capacity) throw new InvalidOperationException("too many shader properties");
            i = Count++;
            Names[i] = name;
        }
        Kinds[i] = kind;
        Values[i] = v;
        // Written even when null, so a name that changes from texture to vector loses its old
        // texture.
        Textures[i] = t;
    }
}
