/*
 * Exercises the server's HTTP services from outside: match reports and their replay verdicts,
 * performance reports, the version document, refusals of bad input, rate limits and what answers
 * reveal. Each test starts its own TestServer, so counts, ids and rate allowances begin afresh,
 * and passes "Services:" settings that the fixture takes over unchanged. Requests go through one
 * shared HttpClient, mostly by way of Post, which hands back the status and parsed body without
 * judging them. A posted match gets its verdict later from a background replay, so tests call
 * Verdict to wait for it before they look at lists or metrics.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Vantor.Content;
using Vantor.Report;
using Vantor.Scenarios;
using Vantor.Sim;

namespace Vantor.Server.Tests;

public class ServicesHttpTests
{
    static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    static string Url(TestServer s, string path) => $"http://127.0.0.1:{s.Port}{path}";

    /// <summary>
    /// Does not throw on an error status, so refusals can be asserted like successes. An empty
    /// answer gives a null Body; a JSON answer that is not an object, such as an array, makes
    /// AsObject throw and fails the test.
    /// </summary>
    static async Task<(HttpStatusCode Status, JsonObject? Body)> Post(TestServer s, string path, string body)
    {
        using var r = await Http.PostAsync(Url(s, path), new StringContent(body, Encoding.UTF8, "application/json"));
        string text = await r.Content.ReadAsStringAsync();
        return (r.StatusCode, text.Length > 0 ? JsonNode.Parse(text)?.AsObject() : null);
    }

    /// <summary>A short 1v1 whose blue hero takes orders, so the replay depends on the recorded commands.</summary>
    static readonly Lazy<string> Report = new(() =>
    {
        var d = new Duel(GameContent.Load(), 9, "aldren", "myra");
        World w = d.World;
        w.Ai[d.Player] = World.AiHero;
        // Recording is on before the loop, so the order issued at tick 0 falls within it.
        w.Recording = true;
        for (int t = 0; t < 600; t++)
        {
            // Orders go out at ticks 0, 90, 180 and so on up to 540, seven in all, each before its
            // tick is stepped. They send the hero to the centre of the map cell held in
            // TowerCell[1].
            if (t % 90 == 0) w.Issue(new Command(Command.MoveTo, d.Player, d.Map.CenterX(w.Match.TowerCell[1]), d.Map.CenterY(w.Match.TowerCell[1])));
            w.StepTick();
        }
        return MatchReport.Build(w, "1v1", online: false, humans: 1, team: 0, 9, BuildInfo.Version, "test", d.Player);
    });

    /// <summary>
    /// Polls up to 600 times with 50 ms between tries, so it gives up after about 30 s plus the
    /// time of the requests. GetStringAsync throws on an error status, so an unknown id fails at
    /// once instead of being polled.
    /// </summary>
    static async Task<JsonObject> Verdict(TestServer s, string id)
    {
        // Waits for the background replay to say something (a positive outcome), bounded.
        for (int i = 0; i < 600; i++)
        {
            var o = JsonNode.Parse(await Http.GetStringAsync(Url(s, "/api/match/" + id)))!.AsObject();
            if ((string)o["verdict"]! != "pending") return o;
            await Task.Delay(50);
        }
        throw new TimeoutException("the report stayed pending");
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task AReportIsVerifiedATamperedOneIsAMismatchAndBothAreListed(string backend)
    {
        await using var s = await TestServer.StartAsync(("Services:Postgres", Backends.Fresh(backend)));
        var good = await Post(s, "/api/match", Report.Value);
        // Puts an extra "f" in front of the reported hash, so "ab12" would become "fab12" while
        // the commands stay as recorded. This relies on the report being written without a space
        // after the colon: if the text is not found, Replace changes nothing and the report would
        // no longer claim a wrong hash.
        var bad = await Post(s, "/api/match", Report.Value.Replace("\"hash\":\"", "\"hash\":\"f", StringComparison.Ordinal).Replace("\"device\"", "\"devicex\""));
        // Well formed enough to be stored and given an id, but its command text and hero name
        // cannot be turned into a match, so the replay must end as "unreplayable" and not as a
        // mismatch.
        var junk = await Post(s, "/api/match", """{"mode":"1v1","tick":5,"seed":"1","commands":"x y z","blue":["nobody"],"red":[]}""");
        Assert.Equal(HttpStatusCode.OK, good.Status);

        // The three Verdict calls also make sure that all replays have finished before the list
        // and the counters are read below.
        var g = await Verdict(s, (string)good.Body!["id"]!);
        Assert.Equal("verified", (string)g["verdict"]!);
        Assert.Equal(600, (int)g["tick"]!);
        Assert.Equal("mismatch", (string)(await Verdict(s, (string)bad.Body!["id"]!))["verdict"]!);
        Assert.Equal("unreplayable", (string)(await Verdict(s, (string)junk.Body!["id"]!))["verdict"]!);

        var list = JsonNode.Parse(await Http.GetStringAsync(Url(s, "/api/matches?limit=2")))!;
        // Newest first: junk was posted last, then bad. The page of two leaves out the good
        // report, which the "next" cursor must bring on the following page.
        Assert.Equal([(string)junk.Body!["id"]!, (string)bad.Body!["id"]!], list["matches"]!.AsArray().Select(m => (string)m!["id"]!));
        // Entry 1 is the altered report, still 600 ticks long; 600 ticks shown as 20 s means 30
        // ticks a second.
        Assert.Equal(20, (int)list["matches"]![1]!["duration_s"]!);
        var rest = JsonNode.Parse(await Http.GetStringAsync(Url(s, "/api/matches?before=" + (string)list["next"]!)))!;
        Assert.Equal("verified", (string)rest["matches"]![0]!["verdict"]!);

        string metrics = await Http.GetStringAsync(Url(s, "/metrics"));
        // The exact counts hold because this server has seen no other reports: one of each
        // verdict, and three posts to /api/match. The polling requests carry an id in their path
        // and must not be counted under that endpoint.
        Assert.Contains("vantor_match_verifications_total{verdict=\"verified\"} 1", metrics);
        Assert.Contains("vantor_match_verifications_total{verdict=\"mismatch\"} 1", metrics);
        Assert.Contains("vantor_http_requests_total{endpoint=\"/api/match\",status=\"200\"} 3", metrics);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task PerformanceReportsAreListedNewestFirstByKind(string backend)
    {
        await using var s = await TestServer.StartAsync(("Services:Postgres", Backends.Fresh(backend)));
        // The note has non-ASCII letters and the data is nested, so the assertions below also show
        // that text, fractions and inner objects come back as they were sent.
        string Body(string kind, string note) =>
            new JsonObject { ["kind"] = kind, ["note"] = note, ["summary"] = "FPS TB 60.0\n", ["data"] = new JsonObject { ["meta"] = new JsonObject { ["game"] = "vantor" }, ["m1"] = new JsonObject { ["fps_avg"] = 59.5 } } }.ToJsonString();
        var a = await Post(s, "/api/report", Body("log", "aldren trận 61 s thắng"));
        // A report of another kind posted between the two logs, so the kind filter has something
        // to leave out.
        await Post(s, "/api/report", Body("bench", "b"));
        var c = await Post(s, "/api/report", Body("log", "c"));
        var logs = JsonNode.Parse(await Http.GetStringAsync(Url(s, "/api/reports?kind=log")))!["reports"]!.AsArray();
        Assert.Equal([(string)c.Body!["id"]!, (string)a.Body!["id"]!], logs.Select(r => (string)r!["id"]!));
        Assert.Equal("aldren trận 61 s thắng", (string)logs[1]!["note"]!);
        Assert.Equal(59.5, (double)logs[1]!["data"]!["m1"]!["fps_avg"]!);
        Assert.Equal("vantor", (string)logs[1]!["data"]!["meta"]!["game"]!);
    }

    [Fact]
    public async Task TheVersionDocumentComesFromTheSettings()
    {
        await using var s = await TestServer.StartAsync(("Services:LatestBuild", "42"), ("Services:DownloadUrl", "https://dl.example.net/vantor/vantor-42.zip"));
        var doc = JsonNode.Parse(await Http.GetStringAsync(Url(s, "/vantor/version.json")))!;
        Assert.Equal(42, (int)doc["build"]!);
        Assert.Equal("https://dl.example.net/vantor/vantor-42.zip", (string)doc["url"]!);
    }

    /// <summary>
    /// Each row holds a path, a body, the expected HTTP status and the expected error code. Status
    /// and code are separate matters: "auth" and "google_off" arrive with 200, while malformed
    /// bodies and unknown ops get 400, so a row must state both. The row with id 1e400 expects
    /// "auth", which means the token is judged before the id.
    /// </summary>
    public static TheoryData<string, string, int, string> Abuse => new()
    {
        { "/api/social", "not json", 400, "bad" },
        { "/api/social", "[1,2]", 400, "bad" },
        { "/api/social", "{\"op\":42}", 400, "bad" },
        { "/api/social", "{\"op\":\"drop\",\"token\":\"t\"}", 400, "op" },
        { "/api/social", "{\"op\":\"state\"}", 200, "auth" },
        { "/api/social", "{\"op\":\"state\",\"token\":\"" + new string('a', 100) + "\"}", 200, "auth" },
        { "/api/social", "{\"op\":\"state\",\"token\":\"" + new string('a', 5000) + "\"}", 413, "too_big" },
        { "/api/social", "{\"op\":\"friend_accept\",\"token\":\"t\",\"id\":1e400}", 200, "auth" },
        { "/api/social", new string('[', 100) + new string(']', 100), 400, "bad" },
        { "/api/social", "{\"op\":\"register\"", 400, "bad" },
        { "/api/match", "{\"mode\":\"5v5\",\"tick\":99999999999}", 400, "bad" },
        { "/api/match", "{\"mode\":\"9v9\",\"tick\":1}", 400, "bad" },
        { "/api/match", "\"just a string\"", 400, "bad" },
        { "/api/report", "{\"kind\":\"../../etc\",\"note\":\"x\"}", 400, "bad" },
        { "/api/report", "{\"kind\":\"log\",\"data\":[1]}", 400, "bad" },
        { "/api/report", "{\"kind\":\"log\",\"note\":7}", 400, "bad" },
        { "/api/auth/google/start", "{}", 200, "google_off" },
    };

    [Fact]
    public async Task BadRequestsGetTheirCodeNeverAFailureAndTheServerStaysHealthy()
    {
        // The large burst keeps the rate limit out of the way; otherwise later rows could get 429
        // in place of their own code.
        await using var s = await TestServer.StartAsync(("Services:RequestBurst", "1000"));
        foreach (var (path, body, status, code) in Abuse.Select(r => ((string)r[0], (string)r[1], (int)r[2], (string)r[3])))
        {
            var (st, b) = await Post(s, path, body);
            // A missing body or error field gives a null code, which matches no row, so a bare
            // status is not enough to pass. The message cuts the body to 40 characters because
            // some rows run to thousands.
            Assert.True(status == (int)st && code == (string?)b?["error"], $"{path} {body[..Math.Min(body.Length, 40)]} → {(int)st} {b?.ToJsonString()}");
        }
        // 5 << 20 is 5,242,880 bytes. It is sent directly because Post takes a string, and only
        // the status matters here.
        using (var big = await Http.PostAsync(Url(s, "/api/match"), new ByteArrayContent(new byte[5 << 20])))
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, big.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await Http.GetAsync(Url(s, "/api/match/999"))).StatusCode);
        // The id decodes to "-1 OR 1=1"; text that is not a number must be answered like an id
        // that does not exist.
        Assert.Equal(HttpStatusCode.NotFound, (await Http.GetAsync(Url(s, "/api/match/-1%20OR%201=1"))).StatusCode);
        // A limit out of range is refused, not quietly lowered to the largest one allowed.
        Assert.Equal(HttpStatusCode.BadRequest, (await Http.GetAsync(Url(s, "/api/matches?limit=100000"))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Http.GetAsync(Url(s, "/health"))).StatusCode);
        // Read last, so that it covers the requests above: a refusal is an expected answer and
        // must not be logged as a failed request.
        Assert.DoesNotContain("Service request failed", s.LogText);
    }

    [Fact]
    public async Task AnAddressOverItsRateIsRefusedUntilItWaits()
    {
        // At 0.001 requests a second a new one is allowed only after 1000 s, so nothing is
        // regained during the test. The burst of 5 is spent by the first five posts, and the sixth
        // and seventh get 429.
        await using var s = await TestServer.StartAsync(("Services:RequestBurst", "5"), ("Services:RequestsPerSecond", "0.001"));
        var codes = new List<HttpStatusCode>();
        for (int i = 0; i < 7; i++) codes.Add((await Post(s, "/api/social", "{\"op\":\"state\"}")).Status);
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, 5), HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], codes);
        // Health still answers after the allowance is spent, so it must stay outside this limit.
        Assert.Equal(HttpStatusCode.OK, (await Http.GetAsync(Url(s, "/health"))).StatusCode);
    }

    [Theory]
    [InlineData("127.0.0.1", "200 200 429 200")]
    [InlineData("", "200 200 429 429")]
    public async Task AForwardedAddressCountsOnlyWhenItComesFromATrustedProxy(string proxies, string statuses)
    {
        await using var s = await TestServer.StartAsync(("Services:RequestBurst", "2"), ("Services:RequestsPerSecond", "0.001"), ("Services:TrustedProxies", proxies));
        var got = new List<int>();
        foreach (var client in new[] { "203.0.113.5", "203.0.113.5", "203.0.113.5", "198.51.100.7" })
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, Url(s, "/vantor/version.json"));
            req.Headers.Add("X-Forwarded-For", client);
            got.Add((int)(await Http.SendAsync(req)).StatusCode);
        }
        Assert.Equal(statuses, string.Join(' ', got));
    }

    [Fact]
    public async Task OneAddressCannotFillTheDatabaseWithAccountsOrReports()
    {
        // The request burst is far above what is sent, so a 429 here can come only from the write
        // limit.
        await using var s = await TestServer.StartAsync(("Services:RequestBurst", "1000"), ("Services:WriteBurst", "3"), ("Services:WritesPerMinute", "0.001"));
        var codes = new List<string>();
        // Three writes to three different endpoints use up the burst of 3, which shows that they
        // share one allowance; the fourth is refused although its endpoint was used just once
        // before.
        foreach (var (path, body) in new[] { ("/api/social", "{\"op\":\"register\"}"), ("/api/report", "{\"kind\":\"log\"}"), ("/api/match", Report.Value), ("/api/social", "{\"op\":\"register\"}") })
        {
            var (st, b) = await Post(s, path, body);
            codes.Add((int)st + " " + (b?["error"] ?? "ok"));
        }
        Assert.Equal(["200 ok", "200 ok", "200 ok", "429 rate"], codes);
        // A state call is not charged as a write: it gets as far as the token check and fails
        // there.
        Assert.Equal("auth", (string?)(await Post(s, "/api/social", "{\"op\":\"state\",\"token\":\"x\"}")).Body!["error"]);
    }

    [Fact]
    public async Task NoAnswerCarriesAnotherAccountsTokenOrEmail()
    {
        await using var s = await TestServer.StartAsync(("Services:RequestBurst", "1000"));
        var a = (await Post(s, "/api/social", "{\"op\":\"register\"}")).Body!;
        var b = (await Post(s, "/api/social", "{\"op\":\"register\"}")).Body!;
        string ta = (string)a["token"]!, tb = (string)b["token"]!;
        // The friend request must come first, since the acceptance and the party invitation below
        // build on it.
        await Post(s, "/api/social", $"{{\"op\":\"friend_add\",\"token\":\"{ta}\",\"code\":\"{(string)b["code"]!}\"}}");
        var answers = new List<string>
        {
            (await Post(s, "/api/social", $"{{\"op\":\"friend_accept\",\"token\":\"{tb}\",\"id\":{(long)a["id"]!}}}")).Body!.ToJsonString(),
            (await Post(s, "/api/social", $"{{\"op\":\"party_invite\",\"token\":\"{tb}\",\"id\":{(long)a["id"]!}}}")).Body!.ToJsonString(),
            (await Post(s, "/api/social", $"{{\"op\":\"state\",\"token\":\"{ta}\"}}")).Body!.ToJsonString(),
        };
        // answers[2] went to the first account and the other two to the second, so each is
        // searched for the other side's token.
        Assert.DoesNotContain(tb, answers[2]);
        Assert.DoesNotContain(ta, answers[0] + answers[1]);
        // The fixture logs Vantor's categories from Debug up, so the search covers debug messages
        // too.
        Assert.DoesNotContain(ta, s.LogText);
        Assert.DoesNotContain(tb, s.LogText);
    }
}
