/*
 * Checks that build text is trimmed and falls back to 0 when it is no usable number, and that the
 * version ends in the repository's build number.
 */
using Vantor.Report;

namespace Vantor.Report.Tests;

public class BuildInfoTests
{
    [Theory]
    [InlineData("42", 42)]
    [InlineData(" 7\n", 7)]
    [InlineData("", 0)]
    [InlineData("x1", 0)]
    [InlineData("-3", 0)]
    [InlineData("99999999999", 0)]
    public void TheBuildNumberIsTheTrimmedTextOrZero(string text, int build) => Assert.Equal(build, BuildInfo.Parse(text));

    [Fact]
    public void TheShippedResourceGivesTheVersion() =>
        Assert.Equal("0.1." + BuildInfo.Parse(File.ReadAllText(Path.Combine(Root(), "src", "Vantor.Report", "build_info"))), BuildInfo.Version);

    /// <summary>
    /// Climbs from the test binaries to the folder holding the solution; past the drive root it
    /// throws.
    /// </summary>
    static string Root()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Vantor.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new DirectoryNotFoundException("repository root");
    }
}
