/*
 * Parses a text by recursive descent into a tree of JsonValue. All readers share one cursor,
 * passed by reference, and each leaves it just after what it consumed. Value picks the reader from
 * the first character, and ArrayValue and ObjectValue call back into it for their contents,
 * handing down the nesting depth. Every refusal is a FormatException carrying the zero-based
 * position.
 */
namespace Vantor.Sim;

/// <summary>
/// The small JSON reader of the content documents. Numbers go straight into millionths, so content never
/// passes through floating point. Only as much JSON as the documents need; no null, no exponents.
/// </summary>
public static class JsonLite
{
    /// <summary>Nesting deeper than this is refused, so a hostile text cannot exhaust the call stack.</summary>
    public const int MaxDepth = 200;

    // Largest integer part that still fits in 64 bits once scaled by a million.
    private const long MaxWhole = long.MaxValue / 1_000_000;

    public static JsonValue Parse(string s)
    {
        int p = 0;
        var v = Value(s, ref p, 0);
        Skip(s, ref p);
        // The text must hold exactly one value; only whitespace may follow it.
        if (p < s.Length) throw Error(p, "thừa ký tự");
        return v;
    }

    private static JsonValue Value(string s, ref int p, int depth)
    {
        Skip(s, ref p);
        if (p >= s.Length) throw Error(p, "hết chuỗi");
        char c = s[p];
        if (c == '"') return new JsonValue { Text = String(s, ref p) };
        if (c == '[' || c == '{')
        {
            // The outermost container arrives with depth 0, so 200 nested containers pass and the
            // 201st is refused.
            if (depth >= MaxDepth) throw Error(p, "lồng quá sâu");
            return c == '[' ? ArrayValue(s, ref p, depth + 1) : ObjectValue(s, ref p, depth + 1);
        }
        // Booleans become the numbers 1 and 0, so content code reads them like any other number.
        // CompareOrdinal stops at the end of the text, so a cut-off word simply fails to match.
        if (c == 't' && string.CompareOrdinal(s, p, "true", 0, 4) == 0) { p += 4; return JsonValue.Number(1_000_000); }
        if (c == 'f' && string.CompareOrdinal(s, p, "false", 0, 5) == 0) { p += 5; return JsonValue.Number(0); }
        // Whatever matched nothing above ends up here, so an unknown word such as null is reported
        // as not being a number.
        return JsonValue.Number(Number(s, ref p));
    }

    private static JsonValue ArrayValue(string s, ref int p, int depth)
    {
        p++;
        var list = new List<JsonValue>();
        Skip(s, ref p);
        if (p < s.Length && s[p] == ']') { p++; return new JsonValue { Array = list }; }
        while (true)
        {
            // After a comma a value is required, so a trailing comma before the bracket is
            // refused.
            list.Add(Value(s, ref p, depth));
            Skip(s, ref p);
            if (p >= s.Length) throw Error(p, "hết chuỗi");
            char c = s[p++];
            if (c == ',') continue;
            if (c != ']') throw Error(p - 1, "thiếu , hoặc ]");
            return new JsonValue { Array = list };
        }
    }

    private static JsonValue ObjectValue(string s, ref int p, int depth)
    {
        p++;
        var map = new Dictionary<string, JsonValue>(StringComparer.Ordinal);
        Skip(s, ref p);
        if (p < s.Length && s[p] == '}') { p++; return new JsonValue { Object = map }; }
        while (true)
        {
            Skip(s, ref p);
            string key = String(s, ref p);
            Skip(s, ref p);
            if (p >= s.Length) throw Error(p, "hết chuỗi");
            if (s[p++] != ':') throw Error(p, "thiếu dấu :");
            // A repeated key keeps its last value.
            map[key] = Value(s, ref p, depth);
            Skip(s, ref p);
            if (p >= s.Length) throw Error(p, "hết chuỗi");
            char c = s[p++];
            if (c == ',') continue;
            if (c != '}') throw Error(p - 1, "thiếu , hoặc }");
            return new JsonValue { Object = map };
        }
    }

    private static string String(string s, ref int p)
    {
        if (p >= s.Length) throw Error(p, "hết chuỗi");
        if (s[p] != '"') throw Error(p, "thiếu dấu \"");
        p++;
        var sb = new System.Text.StringBuilder();
        while (true)
        {
            if (p >= s.Length) throw Error(p, "hết chuỗi");
            char c = s[p++];
            if (c == '"') return sb.ToString();
            if (c == '\\')
            {
                if (p >= s.Length) throw Error(p, "hết chuỗi");
                char e = s[p++];
                // Only n is translated, to a line feed; any other escaped character stands for
                // itself, which covers quotes and backslashes.
                sb.Append(e == 'n' ? '\n' : e);
            }
            else sb.Append(c);
        }
    }

    private static long Number(string s, ref int p)
    {
        int start = p;
        bool neg = false;
        if (p < s.Length && s[p] == '-') { neg = true; p++; }
        long whole = 0;
        while (p < s.Length && s[p] >= '0' && s[p] <= '9')
        {
            // Checked before multiplying, so whole cannot overflow. The largest whole part
            // accepted is 9,223,372,036,849, a little below MaxWhole, which leaves room to add the
            // fraction after scaling.
            if (whole > (MaxWhole - 9) / 10) throw Error(start, "số quá lớn");
            whole = whole * 10 + (s[p] - '0');
            p++;
        }
        long frac = 0;
        int digits = 0;
        if (p < s.Length && s[p] == '.')
        {
            p++;
            while (p < s.Length && s[p] >= '0' && s[p] <= '9')
            {
                // A seventh decimal is refused, not rounded, even if it is a zero.
                if (digits == 6) throw Error(p, "số quá 6 chữ số lẻ");
                frac = frac * 10 + (s[p] - '0');
                digits++;
                p++;
            }
        }
        if (p == start || (neg && p == start + 1)) throw Error(start, "không phải số");
        // Pads the fraction to six digits: for -1.25, frac is 25 after two digits, four more
        // rounds make it 250,000, and the result is -1,250,000.
        for (int i = digits; i < 6; i++) frac *= 10;
        long v = whole * 1_000_000 + frac;
        return neg ? -v : v;
    }

    private static void Skip(string s, ref int p)
    {
        while (p < s.Length)
        {
            char c = s[p];
            if (c != ' ' && c != '\n' && c != '\r' && c != '\t') return;
            p++;
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so the compiler sees the throw at each call
    /// and knows that path ends.
    /// </summary>
    private static FormatException Error(int pos, string reason) =>
        new("JSON lỗi ở vị trí " + pos + ": " + reason);
}
