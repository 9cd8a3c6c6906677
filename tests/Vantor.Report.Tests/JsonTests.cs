/*
 * Checks the small JSON writer as exact text: members chained in order, quoting, number rounding
 * and arrays. End gives a whole object, Body the same members without braces for embedding in
 * another.
 */
namespace Vantor.Report.Tests;

public class JsonTests
{
    [Fact]
    public void AnEmptyWriterIsAnEmptyObject()
    {
        Assert.Equal("{}", new Json().End());
        Assert.Equal("", new Json().Body());
    }

    /// <summary>
    /// Doubles are rounded to four decimals and lose trailing zeros, so 2.0 becomes 2. Raw text
    /// goes in unquoted, and a null string becomes an empty one.
    /// </summary>
    [Fact]
    public void KeysComeInWrittenOrderWithInvariantValues()
    {
        var j = new Json().Str("a", "x").Num("b", -12L).Num("c", 1.23456).Num("d", 2.0).Bool("e", true).Raw("f", "[1,2]").Str("g", null);
        Assert.Equal("{\"a\":\"x\",\"b\":-12,\"c\":1.2346,\"d\":2,\"e\":true,\"f\":[1,2],\"g\":\"\"}", j.End());
        Assert.Equal("\"a\":\"x\",\"b\":-12,\"c\":1.2346,\"d\":2,\"e\":true,\"f\":[1,2],\"g\":\"\"", j.Body());
    }

    /// <summary>
    /// A newline is escaped, while a tab and other control characters become a plain space.
    /// </summary>
    [Theory]
    [InlineData("plain", "\"plain\"")]
    [InlineData("a\tb", "\"a b\"")]
    [InlineData("a\nb", "\"a\\nb\"")]
    [InlineData("say \"hi\" \\ bye", "\"say \\\"hi\\\" \\\\ bye\"")]
    [InlineData("trận \u0001", "\"trận  \"")]
    [InlineData(null, "\"\"")]
    public void QuoteEscapesWhatJsonNeeds(string? text, string quoted) => Assert.Equal(quoted, Json.Quote(text));

    /// <summary>
    /// The second argument limits how many values are written: 9.0 is dropped, and a count of 0
    /// gives an empty array.
    /// </summary>
    [Fact]
    public void ArrayWritesTheFirstValuesWithThreeDecimals()
    {
        Assert.Equal("[1.235,0,-2.5]", Json.Array(new[] { 1.23456, 0.0, -2.5, 9.0 }, 3));
        Assert.Equal("[]", Json.Array(new double[4], 0));
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    public void NumbersJsonCannotHoldAreWrittenAsNull(double v)
    {
        string text = new Json().Num("fps", v).Num("n", 2.5).Raw("series", Json.Array(new[] { 1.0, v }, 2)).End();
        Assert.Equal("{\"fps\":null,\"n\":2.5,\"series\":[1,null]}", text);
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        Assert.Equal(System.Text.Json.JsonValueKind.Null, doc.RootElement.GetProperty("fps").ValueKind);
    }
}
