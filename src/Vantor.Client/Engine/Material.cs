namespace Vantor.Client.Engine;

/// <summary>A named shader with its own property values.</summary>
public sealed class Material
{
    public const string World = "VantorWorld", Decal = "VantorDecal", Aim = "VantorAim";

    public readonly string Shader;
    public readonly PropertySet Props = new();
    /// <summary>Drawn after the opaque pass with alpha blending and no depth writes.</summary>
    public readonly bool Transparent;

    public Material(string shader)
    {
        if (shader != World && shader != Decal && shader != Aim)
            throw new ArgumentException("unknown shader " + shader, nameof(shader));
        Shader = shader;
        Transparent = shader != World;
    }
}
