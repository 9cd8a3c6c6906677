using System.Numerics;

namespace Vantor.Client.Play;

/// <summary>One floating number over the world.</summary>
public struct Pop
{
    public const byte Dealt = 0, Taken = 1, Gold = 2, Healed = 3;
    public Vector3 At;
    public int Value;
    public byte Kind;
    /// <summary>Real time it appeared; 0 or less marks a free slot.</summary>
    public float Start;
}

/// <summary>The last 24 pop-up numbers; a new one overwrites the oldest.</summary>
public sealed class PopRing
{
    public const int Size = 24;
    public const float Life = 0.8f;
    public readonly Pop[] Pops = new Pop[Size];
    public int Count { get; private set; }

    public void Add(Vector3 at, int value, byte kind, float now)
    {
        Pops[Count % Size] = new Pop { At = at, Value = value, Kind = kind, Start = now > 0 ? now : 1e-6f };
        Count++;
    }

    public void Clear()
    {
        Array.Clear(Pops);
        Count = 0;
    }

    /// <summary>How far up a pop has risen and how opaque it is at an age fraction.</summary>
    public static void Shape(float f, out float rise, out float alpha)
    {
        rise = 0.9f * f;
        alpha = f <= 0.6f ? 1f : Math.Clamp((1f - f) / 0.4f, 0f, 1f);
    }

    public static Vector4 Colour(byte kind) => kind switch
    {
        Pop.Taken => new Vector4(1f, 0.4f, 0.35f, 1f),
        Pop.Gold => new Vector4(1f, 0.85f, 0.3f, 1f),
        Pop.Healed => new Vector4(0.45f, 1f, 0.5f, 1f),
        _ => Vector4.One,
    };
}
