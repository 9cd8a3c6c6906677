namespace Vantor.Sim;

/// <summary>
/// Process-wide interning of value, event, condition and group names into small ids. Id 0 is the empty name.
/// Ids follow the order of first use, which is the same on every peer that loads the same content.
/// </summary>
public static class Names
{
    private static readonly object _lock = new();
    private static readonly Dictionary<string, int> _ids = new(StringComparer.Ordinal) { [""] = 0 };
    private static readonly List<string> _names = new() { "" };

    public static int Id(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        lock (_lock)
        {
            if (_ids.TryGetValue(name, out int id)) return id;
            id = _names.Count;
            _names.Add(name);
            _ids[name] = id;
            return id;
        }
    }

    /// <summary>The text of an id; the empty text for an id never handed out.</summary>
    public static string Of(int id)
    {
        lock (_lock) return id >= 0 && id < _names.Count ? _names[id] : "";
    }
}
