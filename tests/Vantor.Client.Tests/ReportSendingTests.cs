/*
 * Checks how match and log reports leave the client: sent at once, kept on disk when the service
 * cannot take them, and retried later. A scripted message handler stands in for the service and a
 * hand-moved clock for real time, so no test waits or uses the network. The outbox and the match
 * history work on a folder that belongs to the running test and is removed after it. The last
 * class checks the gate that decides whether a match is reported, using a tiny empty map stepped
 * tick by tick.
 */
using System.Net;
using Vantor.Client.Net;
using Vantor.Client.Play;

namespace Vantor.Client.Tests;

public class ReportSendingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives each case its own
    /// folder and no case sees files left by another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantor-reports-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test may end without having written anything, and deleting a folder that does not
        // exist would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>Answers each post with the next status in its list (the last one repeats) and keeps what it got.</summary>
    private sealed class Service(params HttpStatusCode[] answers) : HttpMessageHandler
    {
        public readonly List<(string Url, string Body)> Got = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage r, CancellationToken ct)
        {
            string body = await r.Content!.ReadAsStringAsync(ct);
            HttpStatusCode code;
            lock (Got)
            {
                // The request is added first, so Count - 1 is its own position and picks its
                // answer. With two answers, the third request gives Min(2, 1) = 1 and the last
                // answer repeats. The lock keeps the adding and the picking together when posts
                // overlap.
                Got.Add((r.RequestUri!.ToString(), body));
                code = answers[Math.Min(Got.Count - 1, answers.Length - 1)];
            }
            // Status 0 is no HTTP status; here it scripts a connection that fails before any
            // answer, which the client meets as an exception.
            if (code == 0) throw new HttpRequestException("connection refused");
            return new HttpResponseMessage(code) { Content = new StringContent(code == HttpStatusCode.OK ? "{\"id\":\"7\"}" : "busy") };
        }
    }

    private (ReportClient Client, ReportOutbox Box, Service Svc, Func<double> Clock, Action<double> Advance) Make(params HttpStatusCode[] answers)
    {
        var svc = new Service(answers);
        var box = new ReportOutbox(_dir);
        double now = 0;
        var c = new ReportClient(new HttpClient(svc), box, k => "http://svc.test/api/" + (k == "log" ? "report" : "match"), () => now);
        return (c, box, svc, () => now, d => now += d);
    }

    [Fact]
    public async Task AFailedSendStaysOnDiskAndIsRetriedAfterAMinuteUntilTaken()
    {
        var (c, box, svc, _, advance) = Make(0, HttpStatusCode.ServiceUnavailable, HttpStatusCode.OK);
        (bool Ok, string Text) answer = default;
        await c.Send("log", "{\"kind\":\"log\"}", (ok, t) => answer = (ok, t));
        Assert.False(answer.Ok);
        Assert.StartsWith("0 connection refused", answer.Text);
        Assert.Single(box.Pending());

        // Frame returns null when there is nothing to start, so the fallback keeps the await
        // valid; the count on the next line proves that a retry really ran.
        await (c.Frame() ?? Task.CompletedTask); // the first retry pass comes at once
        Assert.Equal(2, svc.Got.Count);
        Assert.Null(c.Frame());                  // 503: kept, and not again before a minute has passed
        advance(ReportClient.RetrySeconds - 1);
        Assert.Null(c.Frame());
        advance(1);
        // A new client over the same folder (a restart) finds it too.
        var again = new ReportClient(new HttpClient(svc), new ReportOutbox(_dir), k => "http://svc.test/api/report", () => 0);
        // This client's clock stands at 0, so its first pass needs no waiting time. It shares the
        // scripted service, whose third answer is OK, and the file is then gone for the first
        // outbox too, as both look at the same folder.
        await again.Frame()!;
        Assert.Equal(3, svc.Got.Count);
        Assert.Equal("http://svc.test/api/report", svc.Got[2].Url);
        Assert.Equal("{\"kind\":\"log\"}", svc.Got[2].Body);
        Assert.Empty(box.Pending());
    }

    [Theory]
    [InlineData(HttpStatusCode.OK, true, 0)]
    [InlineData(HttpStatusCode.BadRequest, false, 0)]
    [InlineData(HttpStatusCode.TooManyRequests, false, 1)]
    [InlineData(HttpStatusCode.InternalServerError, false, 1)]
    public async Task OnlyAReportTheServiceCannotTakeLater(HttpStatusCode code, bool ok, int left)
    {
        var (c, box, _, _, _) = Make(code);
        // Starting from the opposite of the expected value makes the test fail if the callback is
        // not called.
        bool got = !ok;
        string text = "";
        await c.Send("match", "{}", (o, t) => (got, text) = (o, t));
        Assert.Equal(ok, got);
        Assert.Equal(left, box.Pending().Count);
        if (ok) Assert.Equal("7", text);
    }

    [Fact]
    public void TheOutboxIsBoundedAndLeavesOtherFilesAlone()
    {
        var box = new ReportOutbox(_dir);
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "notes.json"), "{}");
        // Five more than the limit are put in, so n = 0 to 4 are pushed out and the oldest one
        // left, listed first, is n = 5.
        for (int i = 0; i < ReportOutbox.MaxFiles + 5; i++) box.Put("log", "{\"n\":" + i + "}");
        var left = box.Pending();
        Assert.Equal(ReportOutbox.MaxFiles, left.Count);
        Assert.Equal("{\"n\":5}", File.ReadAllText(left[0].Path));
        Assert.True(File.Exists(Path.Combine(_dir, "notes.json")));
        Assert.Throws<ArgumentException>(() => box.Put("../x", "{}"));
    }

    /// <summary>
    /// A negative winner leaves the field out of the report instead of writing a number. The player
    /// is the second entry, marked with me = 1.
    /// </summary>
    private static string Report(int team, int winner, int seconds) =>
        "{\"mode\":\"5v5\",\"team\":" + team + ",\"duration_s\":" + seconds + (winner >= 0 ? ",\"winner\":" + winner : "")
        + ",\"players\":[{\"hero\":\"aldren\",\"me\":0},{\"hero\":\"myra\",\"me\":1}],\"blue\":[\"aldren\"],\"red\":[\"myra\"]}";

    [Fact]
    public void TheHistoryKeepsTheNewestHundredNewestFirst()
    {
        var h = new MatchHistory(_dir);
        var t0 = new DateTime(2026, 12, 1, 10, 0, 0, DateTimeKind.Utc);
        for (int i = 0; i < MatchHistory.Keep + 3; i++) h.Add(Report(i % 2, 1, 60 + i), t0.AddMinutes(i));
        // The name sorts after the real entries, so a listing that trusted names alone would put
        // this unreadable file first or let it use up a place.
        File.WriteAllText(Path.Combine(_dir, "20991231-000000-000.json"), "not json");
        List<HistoryEntry> list = h.List();
        Assert.Equal(MatchHistory.Keep, list.Count);
        Assert.Equal(60 + MatchHistory.Keep + 2, list[0].Seconds);
        Assert.Equal(t0.AddMinutes(MatchHistory.Keep + 2), list[0].When);
        Assert.Equal(63, list[^1].Seconds);
        Assert.Equal("myra", list[0].MyHero);
        // Team is i % 2. The newest entry has the even index Keep + 2, so team 0, and the one
        // before it team 1, while the winner is 1 throughout.
        Assert.Equal((1, -1), (list[1].Result, list[0].Result)); // team 1 won, team 0 lost
    }
}

public class ReportGateTests
{
    [Theory]
    [InlineData(1799, false, false)]
    [InlineData(1800, false, true)]
    [InlineData(5000, true, false)]
    public void AMatchIsReportedOnceAfterAMinuteAndNeverForABenchmark(int ticks, bool benchmark, bool sent)
    {
        var w = new Vantor.Sim.World(Vantor.Sim.MapText.Parse("...\n...\n", 64, new List<Vantor.Sim.MapMarker>()), 1);
        for (int t = 0; t < ticks; t++) w.StepTick();
        var gate = new ReportGate();
        Assert.Equal(sent, gate.Take(w, benchmark));
        // 1799 + 30 = 1829 ticks pass the limit of 1800, so a refusal for being too short does not
        // use up the match's one report.
        for (int t = 0; t < 30; t++) w.StepTick();
        // Finishing or leaving after the report sends nothing more; a new match may report again.
        Assert.Equal(!sent && !benchmark, gate.Take(w, benchmark));
        gate.Reset();
        Assert.Equal(!benchmark, gate.Take(w, benchmark));
    }
}
