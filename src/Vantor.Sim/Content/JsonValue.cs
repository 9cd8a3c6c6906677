namespace Vantor.Sim;

/// <summary>One parsed JSON value. Exactly one of Object, Array, Text or the number holds the content.</summary>
public sealed class JsonValue
{
    public Dictionary<string, JsonValue>? Object;
    public List<JsonValue>? Array;
    public string? Text;
    public long Micro;
    public bool IsNumber;

    public long Milli => Micro / 1000;

    /// <summary>Member of an object; asking a non-object or a missing key is the caller's error.</summary>
    public JsonValue this[string key]
    {
        get
        {
            if (Object != null && Object.TryGetValue(key, out var v)) return v;
            throw new KeyNotFoundException("Không có khóa: " + key);
        }
    }

    public bool Has(string key) => Object != null && Object.ContainsKey(key);

    /// <summary>Member as thousandths, 0 when missing.</summary>
    public long M(string key) => Object != null && Object.TryGetValue(key, out var v) ? v.Micro / 1000 : 0;

    /// <summary>Whole part of a member, truncated towards zero, 0 when missing.</summary>
    public int Int(string key) => (int)(M(key) / 1000);

    /// <summary>Member's text, or null when missing or not a string.</summary>
    public string? Str(string key) => Object != null && Object.TryGetValue(key, out var v) ? v.Text : null;

    internal static JsonValue Number(long micro) => new() { Micro = micro, IsNumber = true };
}
