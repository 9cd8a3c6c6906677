/*
 * Tests how a version answer becomes an update offer. Take stores the build and address from the
 * JSON; UpdateAvailable then needs both a build newer than the running one and an address on the
 * download site. Check does the same over HTTP.
 */
using Vantor.Report;

namespace Vantor.Report.Tests;

public class UpdateCheckTests
{
    private const string Site = "https://dl.vantor.example/vantor/";

    /// <summary>
    /// Scheme, host, port and path prefix must all match, ignoring case in the host. Text before an
    /// @ is user info and not the host, and "/vantor/../admin/x" resolves to "/admin/x", outside
    /// the prefix. LatestBuild is stored even when the address is refused.
    /// </summary>
    [Theory]
    [InlineData("https://dl.vantor.example/vantor/vantor-9.zip", true)]
    [InlineData("https://DL.vantor.example/vantor/b/vantor.zip", true)]
    [InlineData("https://dl.vantor.example.evil.test/vantor/vantor.zip", false)]
    [InlineData("https://dl.vantor.example@evil.test/vantor/vantor.zip", false)]
    [InlineData("https://user@dl.vantor.example/vantor/vantor.zip", false)]
    [InlineData("http://dl.vantor.example/vantor/vantor.zip", false)]
    [InlineData("https://dl.vantor.example:8443/vantor/vantor.zip", false)]
    [InlineData("https://dl.vantor.example/vantorx/vantor.zip", false)]
    [InlineData("https://dl.vantor.example/vantor/../admin/x", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/vantor/vantor.zip", false)]
    public void OnlyAnAddressOnTheDownloadSiteIsOffered(string url, bool offered)
    {
        var c = new UpdateCheck("unused", Site);
        c.Take("{\"build\": 999999, \"url\": \"" + url + "\"}");
        Assert.Equal(999999, c.LatestBuild);
        Assert.Equal(offered, c.UpdateAvailable);
    }

    [Theory]
    [InlineData("{\"build\":42}", 42)]
    [InlineData("{\"build\": \"42\"}", 42)]
    [InlineData("{\"build\":-3}", 0)]
    [InlineData("{\"url\":\"x\"}", 0)]
    [InlineData("{\"build\":\"v2\"}", 0)]
    public void TheBuildNumberIsReadLeniently(string json, long build) => Assert.Equal(build, UpdateCheck.Number(json, "build"));

    /// <summary>
    /// The build equals the running one and the address is acceptable, so only the strict
    /// comparison can withhold the offer.
    /// </summary>
    [Fact]
    public void AnOlderOrEqualBuildOffersNothing()
    {
        var c = new UpdateCheck("unused", Site);
        c.Take("{\"build\":" + BuildInfo.Build + ",\"url\":\"" + Site + "v.zip\"}");
        Assert.False(c.UpdateAvailable);
    }

    /// <summary>
    /// The request goes to a local port where no server is expected. Check must swallow the error
    /// and leave the offer stored by Take in place.
    /// </summary>
    [Fact]
    public async Task AFailedCheckChangesNothing()
    {
        var c = new UpdateCheck("http://127.0.0.1:1/vantor/version.json", Site);
        c.Take("{\"build\":999999,\"url\":\"" + Site + "v.zip\"}");
        using var http = new HttpClient();
        await c.Check(http, DateTime.UtcNow);
        Assert.True(c.UpdateAvailable);
    }
}
