/*
 * Pins down the JsonLite parser: which texts it accepts, how it stores values, and the exact
 * position and wording of its errors. Malformed input goes through ErrorOf, which demands a
 * FormatException and hands back its message, while valid input is parsed and read through the
 * accessors. Numbers are held as whole millionths, which the Micro, Milli and Int checks rely on.
 */
using Vantor.Sim;

namespace Vantor.Sim.Tests;

public class JsonLiteTests
{
    private static string ErrorOf(string text) => Assert.Throws<FormatException>(() => JsonLite.Parse(text)).Message;

    /// <summary>
    /// Positions count from zero. The seventh decimal of 0.1234567 is at 8, and in [1e5] the number
    /// ends before the e, so a separator is missed at 2. A missing colon is reported one past the
    /// character found instead: the 1 is at 5, the position 6. Words other than true and false,
    /// such as null, fail as numbers.
    /// </summary>
    [Theory]
    [InlineData("[1,]", 3, "không phải số")]
    [InlineData("0.1234567", 8, "số quá 6 chữ số lẻ")]
    [InlineData("null", 0, "không phải số")]
    [InlineData("+1", 0, "không phải số")]
    [InlineData("-", 0, "không phải số")]
    [InlineData("{\"a\" 1}", 6, "thiếu dấu :")]
    [InlineData("[1 2]", 3, "thiếu , hoặc ]")]
    [InlineData("{\"a\":1 \"b\":2}", 7, "thiếu , hoặc }")]
    [InlineData("{a:1}", 1, "thiếu dấu \"")]
    [InlineData("[1] x", 4, "thừa ký tự")]
    [InlineData("[1e5]", 2, "thiếu , hoặc ]")]
    [InlineData("", 0, "hết chuỗi")]
    [InlineData("   ", 3, "hết chuỗi")]
    [InlineData("tru", 0, "không phải số")]
    public void Malformed_text_names_position_and_reason(string text, int pos, string reason)
    {
        Assert.Equal("JSON lỗi ở vị trí " + pos + ": " + reason, ErrorOf(text));
    }

    [Theory]
    [InlineData("\"abc")]
    [InlineData("\"ab\\")]
    [InlineData("[1")]
    [InlineData("[1,")]
    [InlineData("[")]
    [InlineData("{")]
    [InlineData("{\"a\"")]
    [InlineData("{\"a\":")]
    [InlineData("{\"a\":1")]
    [InlineData("{\"a\":1,")]
    [InlineData("{\"a")]
    public void Text_ending_early_is_a_format_error_at_the_end(string text)
    {
        Assert.Equal("JSON lỗi ở vị trí " + text.Length + ": hết chuỗi", ErrorOf(text));
    }

    /// <summary>
    /// The value is scaled by 1,000,000, so -0.25 becomes -250,000. Booleans count as 1 and 0, and
    /// the last case comes close to the top of a long.
    /// </summary>
    [Theory]
    [InlineData("1.5", 1_500_000)]
    [InlineData("-0.25", -250_000)]
    [InlineData(".5", 500_000)]
    [InlineData("2.", 2_000_000)]
    [InlineData("0.000001", 1)]
    [InlineData("true", 1_000_000)]
    [InlineData("false", 0)]
    [InlineData("9000000000000", 9_000_000_000_000_000_000)]
    public void Numbers_are_read_as_millionths(string text, long micro)
    {
        var v = JsonLite.Parse(text);
        Assert.True(v.IsNumber);
        Assert.Equal(micro, v.Micro);
    }

    [Fact]
    public void Integer_part_beyond_64_bits_is_a_format_error_not_a_wrapped_value()
    {
        Assert.StartsWith("JSON lỗi ở vị trí 1:", ErrorOf("[99999999999999999999]"));
    }

    [Fact]
    public void Containers_and_accessors()
    {
        Assert.Empty(JsonLite.Parse("[]").Array!);
        Assert.Empty(JsonLite.Parse("{}").Object!);
        var a = JsonLite.Parse("  [ 1 , 2 ]  ").Array!;
        Assert.Equal(new long[] { 1_000_000, 2_000_000 }, a.Select(x => x.Micro));

        var o = JsonLite.Parse("{\"a\":1,\"a\":2, \"x\": 1.5, \"n\": -0.25, \"t\": true, \"s\": \"hi\", \"o\": {\"k\": []}}");
        // A repeated key keeps its last value.
        Assert.Equal(2_000_000, o["a"].Micro);
        Assert.Equal(1500, o["x"].Milli);
        Assert.Equal(1500, o.M("x"));
        Assert.Equal(1, o.Int("x"));
        // Int cuts towards zero: -0.25 gives 0, where rounding down would give -1.
        Assert.Equal(0, o.Int("n"));
        Assert.Equal(1, o.Int("t"));
        Assert.Equal(0, o.M("missing"));
        Assert.Equal(0, o.Int("missing"));
        Assert.Equal("hi", o.Str("s"));
        Assert.Null(o.Str("x"));
        Assert.Null(o.Str("missing"));
        Assert.True(o.Has("o"));
        Assert.False(o.Has("missing"));
        Assert.False(o["s"].Has("s"));
        Assert.NotNull(o["o"]["k"].Array);
        // The indexer throws on a missing key, unlike M, Int, Str and Has above.
        Assert.Throws<KeyNotFoundException>(() => o["missing"]);
    }

    [Fact]
    public void String_escapes_take_the_next_character_except_n()
    {
        // An escaped t yields the letter t, not a tab.
        var v = JsonLite.Parse("\"a\\\"b\\\\c\\nd\\te\"");
        Assert.Equal("a\"b\\c\nd" + "te", v.Text);
        Assert.Equal("Tướng", JsonLite.Parse("\"Tướng\"").Text);
    }

    [Fact]
    public void Deep_nesting_fails_cleanly()
    {
        // The depth limit has to stop this before the stack runs out, because .NET cannot catch a
        // stack overflow and the test process would die.
        string deep = new string('[', 100_000) + new string(']', 100_000);
        Assert.Contains("lồng quá sâu", ErrorOf(deep));
        string ok = new string('[', JsonLite.MaxDepth) + new string(']', JsonLite.MaxDepth);
        Assert.NotNull(JsonLite.Parse(ok).Array);
    }
}
