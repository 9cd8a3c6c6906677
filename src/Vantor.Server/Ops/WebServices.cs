/*
 * Sets up the web services in two steps: Add registers options, storage and services before the
 * application is built, and Map resolves them afterwards to build the request pipeline. A request
 * passes the forwarded-header step if proxies are configured, then the per-address limit, then its
 * endpoint. Most endpoints run inside Guard, which turns exceptions into JSON answers. The rate
 * limiters and options are captured by the handlers, so all requests share them.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Prometheus;
using Vantor.Server.Reports;
using Vantor.Server.Social;
using Vantor.Server.Storage;

namespace Vantor.Server.Ops;

/// <summary>The web services beside the game protocol: social, report intake, the version document and metrics.</summary>
public static class WebServices
{
    public static void Add(WebApplicationBuilder b, ServerOptions server)
    {
        var o = Bind<ServicesOptions>(b, ServicesOptions.Section);
        var social = Bind<SocialOptions>(b, SocialOptions.Section);
        var google = Bind<GoogleOptions>(b, GoogleOptions.Section);
        // TryAdd leaves an earlier registration in place, so a caller that registers its own clock
        // before Add keeps it; the replay judge below works the same way.
        b.Services.TryAddSingleton(TimeProvider.System);
        b.Services.AddSingleton(o);
        b.Services.AddSingleton(server);
        b.Services.AddSingleton(social);
        b.Services.AddSingleton(google);
        // The factory runs when Db is first resolved, at the latest by the log line in Map, so the
        // database is opened during startup and not by the first request.
        b.Services.AddSingleton(_ => Db.Open(o.Postgres, server.Data));
        b.Services.AddSingleton(sp => new GoogleSignIn(sp.GetRequiredService<Db>(), sp.GetRequiredService<TimeProvider>(), google,
            new HttpClient { Timeout = TimeSpan.FromSeconds(10) }, sp.GetRequiredService<ILogger<GoogleSignIn>>()));
        b.Services.AddSingleton<SocialService>();
        b.Services.AddSingleton<ServerMetrics>();
        b.Services.AddSingleton<PartyTickets>();
        b.Services.AddSingleton<ReportStore>();
        b.Services.AddSingleton<MatchStore>();
        b.Services.TryAddSingleton<IReplayJudge>(_ => new ContentReplayJudge(Vantor.Content.GameContent.Load()));
        b.Services.AddSingleton<MatchVerifier>();
        // The hosted service is the same singleton the match endpoint receives. A second instance
        // would have its own queue, and ids enqueued by requests would not reach this one's
        // thread.
        b.Services.AddHostedService(sp => sp.GetRequiredService<MatchVerifier>());
    }

    /// <summary>
    /// Keys absent from the configuration leave the property defaults of T standing, so a missing
    /// section yields a usable object.
    /// </summary>
    static T Bind<T>(WebApplicationBuilder b, string section) where T : new()
    {
        var v = new T();
        b.Configuration.GetSection(section).Bind(v);
        return v;
    }

    public static void Map(WebApplication app)
    {
        var o = app.Services.GetRequiredService<ServicesOptions>();
        var metrics = app.Services.GetRequiredService<ServerMetrics>();
        var time = app.Services.GetRequiredService<TimeProvider>();
        var perAddress = new KeyedRate(time, o.RequestsPerSecond, o.RequestBurst);
        // The setting is per minute and the limiter counts per second: the default 30 becomes 0.5
        // a second, with a burst of 20.
        var writes = new KeyedRate(time, o.WritesPerMinute / 60, o.WriteBurst);
        // Read on each request, after any forwarded header has replaced the connection's address.
        // Connections without an address share the key "?" and so one budget.
        string Address(HttpRequest r) => r.HttpContext.Connection.RemoteIpAddress?.ToString() ?? "?";
        void Write(HttpRequest r)
        {
            if (!writes.Take(Address(r))) throw new SocialError(SocialError.Rate);
        }
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Vantor.Server.Web");
        app.Logger.LogInformation("Data in {Where}", app.Services.GetRequiredService<Db>().Where);
        var tickets = app.Services.GetRequiredService<PartyTickets>();
        app.Services.GetRequiredService<Game.GameHub>().PartyCheck = async ticket => await tickets.Check(ticket) is { } seat ? (seat.Key, seat.Size) : null;

        var proxies = o.TrustedProxies.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (proxies.Length > 0)
        {
            var fwd = new ForwardedHeadersOptions { ForwardedHeaders = Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedFor };
            // The framework's defaults accept loopback; clearing both lists leaves only the
            // configured addresses able to name a client.
            fwd.KnownProxies.Clear();
            fwd.KnownIPNetworks.Clear();
            // An entry that is not an IP address throws here and stops startup.
            foreach (var p in proxies) fwd.KnownProxies.Add(System.Net.IPAddress.Parse(p));
            // Must precede the limiter below, which would otherwise count all clients behind a
            // proxy as one address.
            app.UseForwardedHeaders(fwd);
        }

        app.Use(async (ctx, next) =>
        {
            var path = ctx.Request.Path;
            // Only these two prefixes use up the request budget; other paths, such as /metrics,
            // pass unlimited but are still counted.
            bool service = path.StartsWithSegments("/api") || path.StartsWithSegments("/vantor");
            if (service && !perAddress.Take(Address(ctx.Request)))
            {
                ctx.Response.StatusCode = StatusCodes.Status429TooManyRequests;
                await ctx.Response.WriteAsJsonAsync(new JsonObject { ["error"] = SocialError.Rate });
            }
            else await next(ctx);
            // The route pattern is the label, not the path: /api/match/7 and /api/match/8 both
            // count under "/api/match/{id}", which keeps the number of series bounded.
            string endpoint = (ctx.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "other";
            metrics.Request(endpoint, ctx.Response.StatusCode);
        });

        app.MapPost("/api/social", (HttpRequest req, SocialService s) => Guard(log, async () =>
        {
            var (doc, _) = await Http.ReadJson(req, o.MaxSocialBytes);
            // Write goes in as a callback, so the service decides which calls use the write
            // budget. Awaiting inside the using keeps the document alive until the call ends.
            using (doc) return Results.Json(await s.Call(doc.RootElement, () => Write(req)));
        }));
        app.MapPost("/api/auth/google/start", (GoogleSignIn g) => Guard(log, async () => Results.Json(await g.Start())));
        app.MapGet("/api/auth/google/callback", (HttpRequest req, GoogleSignIn g) => Guard(log, async () =>
            Results.Text(await g.Callback(req.Query["state"], req.Query["code"], req.Query["error"]), "text/plain; charset=utf-8")));

        app.MapPost("/api/match", (HttpRequest req, MatchStore m, MatchVerifier v) => Guard(log, async () =>
        {
            // Charged before the body is read, so a refused sender costs no parsing, and a
            // malformed report still uses up a write.
            Write(req);
            var (doc, text) = await Http.ReadJson(req, o.MaxMatchBytes);
            long id;
            using (doc) id = await m.Add(doc.RootElement, text);
            // Queued only after the row is stored, because the verifier claims it by id. If the
            // queue is full, the row stays pending for the later sweep.
            v.Enqueue(id);
            return Results.Json(new JsonObject { ["id"] = id.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        }));
        // An id that is no plain number, such as "-5" or "abc", gets the same 404 as one that is
        // not stored.
        app.MapGet("/api/match/{id}", (string id, MatchStore m) => Guard(log, async () =>
            long.TryParse(id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long n) && await m.Get(n) is { } r
                ? Results.Json(r)
                : Results.Json(new JsonObject { ["error"] = SocialError.NotFound }, statusCode: StatusCodes.Status404NotFound)));
        app.MapGet("/api/matches", (HttpRequest req, MatchStore m) => Guard(log, async () => Results.Json(await m.List(Paging.Read(req)))));

        app.MapPost("/api/report", (HttpRequest req, ReportStore r) => Guard(log, async () =>
        {
            Write(req);
            var (doc, _) = await Http.ReadJson(req, o.MaxReportBytes);
            using (doc) return Results.Json(new JsonObject { ["id"] = (await r.Add(doc.RootElement)).ToString(System.Globalization.CultureInfo.InvariantCulture) });
        }));
        app.MapGet("/api/reports", (HttpRequest req, ReportStore r) => Guard(log, async () =>
            Results.Json(await r.List(req.Query["kind"], Paging.Read(req)))));

        app.MapGet("/vantor/version.json", () => Results.Json(new JsonObject
        {
            ["build"] = o.LatestBuild >= 0 ? o.LatestBuild : Vantor.Report.BuildInfo.Build,
            ["url"] = o.DownloadUrl,
        }));

        app.MapGet("/metrics", async ctx =>
        {
            ctx.Response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
            await metrics.Registry.CollectAndExportAsTextAsync(ctx.Response.Body, ctx.RequestAborted);
        });
    }

    /// <summary>Every failure becomes a JSON error: the request's own fault its code, anything else "unavailable" (logged).</summary>
    static async Task<IResult> Guard(ILogger log, Func<Task<IResult>> work)
    {
        // The await must stay inside the try: returning the task directly would let asynchronous
        // failures slip past the catches.
        try { return await work(); }
        catch (SocialError e) { return Http.Error(e.Code); }
        catch (BadHttpRequestException) { return Http.Error(SocialError.Bad); }
        catch (Exception e)
        {
            log.LogError(e, "Service request failed");
            return Results.Json(new JsonObject { ["error"] = "unavailable" }, statusCode: StatusCodes.Status503ServiceUnavailable);
        }
    }
}
