using System.Globalization;
using System.Text;

namespace Vantor.Report;

/// <summary>A small writer of one JSON object: keys in the order written, values quoted and formatted invariantly.</summary>
public sealed class Json
{
    private readonly StringBuilder _b;
    private bool _first = true;

    public Json(int capacity = 256) => _b = new StringBuilder(capacity);

    public Json Str(string k, string? v)
    {
        Key(k);
        _b.Append(Quote(v));
        return this;
    }

    public Json Num(string k, long v)
    {
        Key(k);
        _b.Append(v.ToString(CultureInfo.InvariantCulture));
        return this;
    }

    public Json Num(string k, double v)
    {
        Key(k);
        _b.Append(Number(v, "0.####"));
        return this;
    }

    /// <summary>A double as JSON: JSON has no NaN or infinity, so a figure that could not be measured is written as null.</summary>
    private static string Number(double v, string format) =>
        double.IsFinite(v) ? v.ToString(format, CultureInfo.InvariantCulture) : "null";

    public Json Bool(string k, bool v)
    {
        Key(k);
        _b.Append(v ? "true" : "false");
        return this;
    }

    /// <summary>Writes already-formed JSON as the value.</summary>
    public Json Raw(string k, string json)
    {
        Key(k);
        _b.Append(json);
        return this;
    }

    public string End() => _first ? "{}" : _b.ToString() + "}";

    /// <summary>The members written so far without the opening brace, for embedding in another object.</summary>
    public string Body() => _first ? "" : _b.ToString(1, _b.Length - 1);

    public static string Quote(string? s)
    {
        s ??= "";
        var b = new StringBuilder(s.Length + 2);
        b.Append('"');
        foreach (char c in s)
        {
            if (c == '\n') b.Append("\\n");
            else if (c < ' ') b.Append(' ');
            else if (c == '"' || c == '\\') b.Append('\\').Append(c);
            else b.Append(c);
        }
        return b.Append('"').ToString();
    }

    public static string Array(double[] values, int count)
    {
        var b = new StringBuilder(count * 6 + 2);
        b.Append('[');
        for (int i = 0; i < count; i++)
        {
            if (i > 0) b.Append(',');
            b.Append(Number(values[i], "0.###"));
        }
        return b.Append(']').ToString();
    }

    private void Key(string k)
    {
        _b.Append(_first ? '{' : ',');
        _first = false;
        _b.Append(Quote(k)).Append(':');
    }
}
