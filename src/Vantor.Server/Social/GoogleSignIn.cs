/*
 * Runs the server's side of an OAuth sign-in that ends with a Google e-mail stored on a game
 * account. Start inserts a google_flows row and returns the address for the browser; Callback
 * finds that row by state and writes an e-mail or a failure into it; Poll finds it by session id
 * and moves the e-mail to the account. The row is the state these three calls share. Callback and
 * Poll refuse a flow older than FlowSeconds, and the next Start deletes it.
 */
using System.Data.Common;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dapper;
using Microsoft.Extensions.Logging;
using Vantor.Server.Ops;
using Vantor.Server.Storage;

namespace Vantor.Server.Social;

/// <summary>Settings of Google sign-in ("Google" section). Off until a client id and the public callback address are set.</summary>
public sealed class GoogleOptions
{
    public const string Section = "Google";

    public string ClientId { get; set; } = "";
    public string ClientSecret { get; set; } = "";

    /// <summary>This server's callback as the browser reaches it, ending in "/api/auth/google/callback".</summary>
    public string RedirectUrl { get; set; } = "";

    public string AuthUrl { get; set; } = "https://accounts.google.com/o/oauth2/v2/auth";
    public string TokenUrl { get; set; } = "https://oauth2.googleapis.com/token";
    public string UserInfoUrl { get; set; } = "https://openidconnect.googleapis.com/v1/userinfo";

    /// <summary>How long a started sign-in may take.</summary>
    public int FlowSeconds { get; set; } = 300;

    /// <summary>
    /// ClientSecret is not required: when it is empty, the token request goes out without that
    /// field.
    /// </summary>
    public bool Configured => ClientId.Length > 0 && RedirectUrl.Length > 0;
}

/// <summary>
/// Links an account to a verified Google e-mail with the authorization-code flow (PKCE): the game opens the returned
/// address in the browser, the provider sends the browser back to our callback, and the game's "google_poll" with the
/// session id picks up the e-mail for the account that polls first.
/// </summary>
public sealed class GoogleSignIn(Db db, TimeProvider time, GoogleOptions o, HttpClient http, ILogger<GoogleSignIn> log)
{
    public bool Configured => o.Configured;

    long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Three separate secrets keep the roles apart: sid goes to the game for polling, state travels
    /// through the browser, and verifier stays on the server until the token request. sid and state
    /// are stored as hashes and looked up by hash; verifier is stored as it is because it must be
    /// sent on later.
    /// </summary>
    public async Task<JsonObject> Start()
    {
        if (!o.Configured) throw new SocialError(SocialError.GoogleOff);
        string sid = Secrets.New(), state = Secrets.New(), verifier = Secrets.New();
        long now = Now;
        await db.Tx(async (c, tx) =>
        {
            // Old flows are cleared here, when a new one starts. The long factor keeps the product
            // out of int arithmetic; 300 seconds become 300000 ms.
            await c.ExecuteAsync("DELETE FROM google_flows WHERE created_ms < @old", new { old = now - o.FlowSeconds * 1000L }, tx);
            // The insert leaves failed to the table's default, which must not be null, since Poll
            // reads a null there as "no such flow".
            await c.ExecuteAsync("INSERT INTO google_flows (sid_hash, state_hash, verifier, created_ms) VALUES (@sid, @state, @verifier, @now)",
                new { sid = Secrets.Hash(sid), state = Secrets.Hash(state), verifier, now }, tx);
            return 0;
        });
        // The browser carries the SHA-256 of the verifier, and VerifiedEmail later sends the
        // verifier itself, so the provider can tell that the code is redeemed by whoever began the
        // flow.
        string challenge = Secrets.Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        string url = o.AuthUrl + (o.AuthUrl.Contains('?') ? "&" : "?")
            + "response_type=code&scope=openid%20email&prompt=select_account&code_challenge_method=S256"
            + "&client_id=" + Uri.EscapeDataString(o.ClientId)
            + "&redirect_uri=" + Uri.EscapeDataString(o.RedirectUrl)
            + "&state=" + state + "&code_challenge=" + challenge;
        return new JsonObject { ["sid"] = sid, ["url"] = url };
    }

    /// <summary>The browser's return: trades the code for the verified e-mail. Answers the text shown in the browser.</summary>
    public async Task<string> Callback(string? state, string? code, string? error)
    {
        if (!o.Configured) return "Google sign-in is off.";
        if (string.IsNullOrEmpty(state) || state.Length > 128) return "Unknown sign-in.";
        string stateHash = Secrets.Hash(state);
        var flow = await db.Read(c => c.QuerySingleOrDefaultAsync<(string Sid, string Verifier, long Created)>(
            "SELECT sid_hash, verifier, created_ms FROM google_flows WHERE state_hash = @stateHash", new { stateHash }));
        // With no matching row Dapper returns a default tuple, so a null Sid means an unknown
        // state.
        if (flow.Sid == null || flow.Created < Now - o.FlowSeconds * 1000L) return "This sign-in has expired. Start again in the game.";
        string? email = null, failed = null;
        if (!string.IsNullOrEmpty(error) || string.IsNullOrEmpty(code) || code.Length > 2048) failed = "denied";
        else
        {
            // A failed request, a timeout, malformed JSON or a root that is not an object leaves
            // email null, and the flow is then marked "unverified". Other exceptions pass through
            // and leave the row unchanged. The log gets the exception's type name, not its
            // message.
            try { email = await VerifiedEmail(code, flow.Verifier); }
            catch (Exception e) when (e is HttpRequestException or JsonException or TaskCanceledException or InvalidOperationException)
            {
                log.LogWarning("Google sign-in exchange failed: {Error}", e.GetType().Name);
            }
            if (email == null) failed ??= "unverified";
        }
        // The pair tells Poll the outcome: an e-mail with failed "" is success, and a non-empty
        // failed ends the flow. A null e-mail with failed "" is the state before the browser
        // returns.
        await db.Tx((c, tx) => c.ExecuteAsync("UPDATE google_flows SET email = @email, failed = @failed WHERE state_hash = @stateHash",
            new { email, failed = failed ?? "", stateHash }, tx));
        return email != null ? "Signed in. You can go back to Vantor." : "Sign-in did not complete. Start again in the game.";
    }

    /// <summary>
    /// Trades the code for an access token, then asks the user-info address with it. Null means a
    /// refusal or an unusable answer; network and parse errors are left to Callback.
    /// </summary>
    async Task<string?> VerifiedEmail(string code, string verifier)
    {
        // redirect_uri must equal the one Start put in the browser address, or the provider
        // rejects the code.
        var form = new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code",
            ["code"] = code,
            ["redirect_uri"] = o.RedirectUrl,
            ["client_id"] = o.ClientId,
            ["code_verifier"] = verifier,
        };
        if (o.ClientSecret.Length > 0) form["client_secret"] = o.ClientSecret;
        using var tokenAnswer = await http.PostAsync(o.TokenUrl, new FormUrlEncodedContent(form));
        if (!tokenAnswer.IsSuccessStatusCode) return null;
        using var tokenDoc = JsonDocument.Parse(await tokenAnswer.Content.ReadAsStringAsync());
        if (!tokenDoc.RootElement.TryGetProperty("access_token", out var at) || at.ValueKind != JsonValueKind.String) return null;

        using var req = new HttpRequestMessage(HttpMethod.Get, o.UserInfoUrl);
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", at.GetString());
        using var infoAnswer = await http.SendAsync(req);
        if (!infoAnswer.IsSuccessStatusCode) return null;
        using var info = JsonDocument.Parse(await infoAnswer.Content.ReadAsStringAsync());
        var r = info.RootElement;
        // The flag is accepted as JSON true or as the string "true"; a missing flag counts as
        // unverified.
        bool verified = r.TryGetProperty("email_verified", out var ev) && (ev.ValueKind == JsonValueKind.True || (ev.ValueKind == JsonValueKind.String && ev.GetString() == "true"));
        if (!verified || !r.TryGetProperty("email", out var em) || em.ValueKind != JsonValueKind.String) return null;
        string email = em.GetString()!.Trim();
        return email.Length is > 3 and <= 254 && email.Contains('@') ? email.ToLowerInvariant() : null;
    }

    /// <summary>"google_poll": pending until the browser came back; then the e-mail is linked to the polling account.</summary>
    public async Task<JsonObject?> Poll(DbConnection c, DbTransaction tx, Account me, string sid, long now)
    {
        if (!o.Configured) throw new SocialError(SocialError.GoogleOff);
        string sidHash = Secrets.Hash(sid);
        var flow = await c.QuerySingleOrDefaultAsync<(long? Account, string? Email, string Failed, long Created)>(
            "SELECT account_id, email, failed, created_ms FROM google_flows WHERE sid_hash = @sidHash", new { sidHash }, tx);
        // A null Failed is the default tuple of a missing row. Unknown, expired, failed and
        // claimed by another account share one error, so the answer does not tell them apart.
        if (flow.Failed == null || flow.Created < now - o.FlowSeconds * 1000L || flow.Failed.Length > 0 || (flow.Account is long a && a != me.Id))
            throw new SocialError(SocialError.GoogleExpired);
        // The first poll claims the flow even while it is pending; from then on another account
        // with the same sid is refused.
        if (flow.Account == null)
            await c.ExecuteAsync("UPDATE google_flows SET account_id = @me WHERE sid_hash = @sidHash", new { me = me.Id, sidHash }, tx);
        if (flow.Email == null) return new JsonObject { ["pending"] = 1 };
        long? owner = await c.ExecuteScalarAsync<long?>("SELECT id FROM accounts WHERE email = @email", new { email = flow.Email }, tx);
        await c.ExecuteAsync("DELETE FROM google_flows WHERE sid_hash = @sidHash", new { sidHash }, tx);
        // An e-mail already on this same account passes, and the update then rewrites the same
        // value.
        if (owner != null && owner != me.Id) throw new SocialError(SocialError.Already);
        await c.ExecuteAsync("UPDATE accounts SET email = @email WHERE id = @me", new { email = flow.Email, me = me.Id }, tx);
        return null;
    }
}
