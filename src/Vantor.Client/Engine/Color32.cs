/*
 * Stores a colour as one byte per channel and converts it to and from floats in 0..1. FromFloat
 * rounds through ToByte whereas Lerp truncates: 0.5 becomes 128 in the first, while halfway from 0
 * to 255 is 127 in the second. Equality and hash cover all four channels.
 */
namespace Vantor.Client.Engine;

/// <summary>A vertex or texel colour as four bytes.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R, G, B, A;

    public Color32(byte r, byte g, byte b, byte a = 255)
    {
        R = r; G = g; B = b; A = a;
    }

    /// <summary>Float colour to bytes: clamp to 0..1, scale by 255, round halves to even.</summary>
    public static Color32 FromFloat(float r, float g, float b, float a = 1f)
        => new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    public static byte ToByte(float v)
    {
        // The negated test also sends NaN to 0, which a plain v <= 0 would let through.
        if (!(v > 0f)) return 0;
        if (v > 1f) v = 1f;
        return (byte)MathF.Round(v * 255f, MidpointRounding.ToEven);
    }

    /// <summary>Byte-wise blend, each channel truncated toward zero.</summary>
    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        if (t < 0f) t = 0f; else if (t > 1f) t = 1f;
        return new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t),
            (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    public readonly System.Numerics.Vector4 ToVector4() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    public readonly bool Equals(Color32 o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    /// <summary>
    /// Each channel fills its own eight bits, so different colours never share a hash.
    /// </summary>
    public override readonly int GetHashCode() => R | G << 8 | B << 16 | A << 24;
    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);
    public override readonly string ToString() => $"({R}, {G}, {B}, {A})";
}
