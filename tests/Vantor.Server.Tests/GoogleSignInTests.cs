/*
 * Runs the whole browser sign-in against a fake provider on loopback and checks which account gets
 * the e-mail. The server hands out a session id and a URL; an account polls with the id while the
 * browser opens the URL, passes through the provider's consent redirect and lands on the server's
 * callback. The server then trades the code for a token and the token for the user's e-mail, and
 * the next poll reports the outcome. The order matters: the account polls before the browser goes,
 * which ties the session to it.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Vantor.Server.Tests;

/// <summary>
/// A local stand-in for the provider's three endpoints: the consent page sends the browser straight back with a code,
/// the token endpoint checks the code and its PKCE verifier, and the user-info endpoint answers for the access token.
/// </summary>
sealed class FakeProvider : IAsyncDisposable
{
    readonly WebApplication _app;
    /// <summary>
    /// Holds what each issued code was bound to at consent. Entries are removed when redeemed, so a
    /// code works once; the map is concurrent because requests may run in parallel.
    /// </summary>
    readonly ConcurrentDictionary<string, (string Challenge, string Redirect)> _codes = new();
    public readonly int Port = Vantor.Testing.LoopbackPort.Free();
    /// <summary>
    /// Read when a request arrives, so a test can change these between rounds to play another user.
    /// </summary>
    public string Email = "an@example.net";
    public bool Verified = true;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public FakeProvider()
    {
        var b = WebApplication.CreateSlimBuilder();
        b.Logging.ClearProviders();
        b.WebHost.UseUrls(Url(""));
        _app = b.Build();
        _app.MapGet("/auth", (HttpRequest r) =>
        {
            if (r.Query["client_id"] != "vantor-test" || r.Query["code_challenge_method"] != "S256") return Results.BadRequest();
            string code = Guid.NewGuid().ToString("N");
            _codes[code] = (r.Query["code_challenge"]!, r.Query["redirect_uri"]!);
            return Results.Redirect($"{r.Query["redirect_uri"]}?code={code}&state={Uri.EscapeDataString(r.Query["state"]!)}");
        });
        _app.MapPost("/token", async (HttpRequest r) =>
        {
            var f = await r.ReadFormAsync();
            if (!_codes.TryRemove(f["code"].ToString(), out var c) || f["redirect_uri"] != c.Redirect || f["client_secret"] != "s3cret") return Results.BadRequest();
            // The S256 rule of PKCE: hash the verifier with SHA-256 and write it as base64url
            // without padding. The 32 bytes give 44 characters, of which the last is "=", so 43
            // are compared with the stored challenge.
            string challenge = Convert.ToBase64String(SHA256.HashData(Encoding.ASCII.GetBytes(f["code_verifier"].ToString()))).TrimEnd('=').Replace('+', '-').Replace('/', '_');
            return challenge == c.Challenge ? Results.Json(new { access_token = "at-" + Email, token_type = "Bearer" }) : Results.BadRequest();
        });
        _app.MapGet("/userinfo", (HttpRequest r) =>
            r.Headers.Authorization == "Bearer at-" + Email ? Results.Json(new { email = Email, email_verified = Verified }) : Results.Unauthorized());
    }

    public Task StartAsync() => _app.StartAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

public class GoogleSignInTests
{
    /// <summary>
    /// HttpClient follows redirects by default, so a single GET of the sign-in URL runs through
    /// consent and callback and returns the final page.
    /// </summary>
    static readonly HttpClient Browser = new() { Timeout = TimeSpan.FromSeconds(30) };

    [Fact]
    public async Task TheBrowserRoundTripLinksTheVerifiedEmailToThePollingAccountOnly()
    {
        await using var provider = new FakeProvider();
        await provider.StartAsync();
        // The port is chosen before the server starts because the configured redirect URL has to
        // contain it.
        int port = Vantor.Testing.LoopbackPort.Free();
        await using var srv = await TestServer.StartAsync(port,
            ("Google:ClientId", "vantor-test"), ("Google:ClientSecret", "s3cret"),
            ("Google:RedirectUrl", $"http://127.0.0.1:{port}/api/auth/google/callback"),
            ("Google:AuthUrl", provider.Url("/auth")), ("Google:TokenUrl", provider.Url("/token")), ("Google:UserInfoUrl", provider.Url("/userinfo")),
            ("Services:RequestBurst", "1000"));
        var social = new SocialClient(srv);
        string a = (string)(await social.Call("register", null))["token"]!;
        string b = (string)(await social.Call("register", null))["token"]!;

        // Opens a session without naming any account; only polling with the sid links it to one.
        async Task<(string Sid, string Url)> Start()
        {
            using var r = await Browser.PostAsync($"http://127.0.0.1:{port}/api/auth/google/start", new StringContent("{}", Encoding.UTF8, "application/json"));
            var o = JsonNode.Parse(await r.Content.ReadAsStringAsync())!;
            return ((string)o["sid"]!, (string)o["url"]!);
        }

        var (sid, url) = await Start();
        Assert.StartsWith(provider.Url("/auth?"), url);
        // Nobody has consented yet, so the answer is pending, but this poll already claims the
        // session for a; b is refused with the same sid below.
        Assert.Equal(1, (int)(await social.Call("google_poll", a, ("sid", sid)))["pending"]!);
        Assert.Contains("Signed in", await Browser.GetStringAsync(url));
        await Assert.ThrowsAsync<InvalidOperationException>(() => social.Call("google_poll", b, ("sid", sid)));
        var state = await social.Call("google_poll", a, ("sid", sid));
        Assert.Equal("an@example.net", (string)state["me"]!["email"]!);
        Assert.Null((await social.Call("state", b))["me"]!["email"]);

        // The same e-mail cannot be linked to a second account; an unverified one is never linked.
        (sid, url) = await Start();
        await social.Call("google_poll", b, ("sid", sid));
        await Browser.GetStringAsync(url);
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => social.Call("google_poll", b, ("sid", sid)));
        Assert.Equal("google_poll: already", e.Message);
        // A fresh address, so the refusal can only come from its being unverified and not from an
        // existing link.
        provider.Email = "other@example.net";
        provider.Verified = false;
        (sid, url) = await Start();
        await social.Call("google_poll", b, ("sid", sid));
        Assert.Contains("did not complete", await Browser.GetStringAsync(url));
        e = await Assert.ThrowsAsync<InvalidOperationException>(() => social.Call("google_poll", b, ("sid", sid)));
        Assert.Equal("google_poll: google_expired", e.Message);

        Assert.Null((await social.Call("google_unlink", a))["me"]!["email"]);
        // The address must not reach the server's log at any point of the flow.
        Assert.DoesNotContain("an@example.net", srv.LogText);
    }
}
