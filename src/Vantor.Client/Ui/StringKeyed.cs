namespace Vantor.Client.Ui;

/// <summary>Texts rebuilt only when their key changes, so unchanged labels keep the same string object.</summary>
internal sealed class StringKeyed
{
    private readonly Dictionary<int, (long Key, string Of, string Text)> _texts = new();

    public bool TryGet(int slot, long key, string of, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? text)
    {
        bool hit = _texts.TryGetValue(slot, out var e) && e.Key == key && (ReferenceEquals(e.Of, of) || e.Of == of);
        text = hit ? e.Text : null;
        return hit;
    }

    public string Put(int slot, long key, string of, string text)
    {
        _texts[slot] = (key, of, text);
        return text;
    }
}
