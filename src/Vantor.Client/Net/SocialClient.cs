using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Vantor.Client.Menus;

namespace Vantor.Client.Net;

/// <summary>
/// The player's account, friends, requests, invitations and party, kept in step with the social web service.
/// Registers on first use, keeps the token in the settings, polls the state and performs the friends screen's
/// actions. Requests run off the main thread; their answers wait in a queue that <see cref="Update"/> applies
/// between frames, so no frame ever waits for the network.
/// </summary>
public sealed class SocialClient : ISocialView
{
    public const double SlowPoll = 8, FastPoll = 2, GooglePollEvery = 2;
    public const int GooglePollsMax = 90;
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    /// <summary>POSTs a JSON body to a URL and gives the answer's body whatever its status; throws when no answer came.</summary>
    public delegate Task<string> Poster(string url, string body);

    private readonly Settings _settings;
    private readonly Func<double> _clock;
    private readonly Poster _post;
    private readonly ConcurrentQueue<Answer> _answers = new();
    private string _token;

    /// <summary>The service address, its path ending in "/api/social".</summary>
    public string Url { get; }
    /// <summary>The settings key the token lives under.</summary>
    public string TokenKey { get; }
    /// <summary>Opens an address in the system browser (the Google sign-in page).</summary>
    public Action<string> OpenBrowser { get; init; } = _ => { };

    public bool Ready { get; private set; }
    public string Error { get; private set; } = "";
    public bool Busy { get; private set; }
    /// <summary>Set while the friends screen shows: poll every 2 s.</summary>
    public bool Fast { get; set; }
    /// <summary>The last state poll got no answer: the service is down or out of reach.</summary>
    public bool Unreachable { get; private set; }
    public bool GoogleBusy { get; private set; }

    public int MyId { get; private set; }
    public string MyName { get; private set; } = "";
    public string MyCode { get; private set; } = "";
    public string MyEmail { get; private set; } = "";
    public string PartyId { get; private set; } = "";
    public string PartyServer { get; private set; } = "";
    public int PartyLeader { get; private set; }
    /// <summary>The party's matchmaking ticket number; a higher one than last seen starts online play.</summary>
    public int PartySeq { get; private set; }

    private readonly List<Friend> _friends = new(), _requests = new();
    private readonly List<Invite> _invites = new();
    private readonly List<Member> _party = new();
    private readonly List<string> _invited = new();
    public IReadOnlyList<Friend> Friends => _friends;
    public IReadOnlyList<Friend> Requests => _requests;
    public IReadOnlyList<Invite> Invites => _invites;
    public IReadOnlyList<Member> Party => _party;
    public IReadOnlyList<string> PartyInvited => _invited;

    public bool InParty => PartyId.Length > 0;
    public bool Leader => InParty && PartyLeader == MyId;
    public int Alerts => _requests.Count + _invites.Count;
    public string MyHero
    {
        get
        {
            foreach (Member m in _party)
                if (m.Id == MyId) return m.Hero;
            return "";
        }
    }
    public bool HasToken => _token.Length > 0;

    private bool _pollInFlight;
    private double _lastPollEnd = double.NegativeInfinity;
    private long _calls, _appliedState;
    private string _googleSid = "";
    private int _googlePolls;
    private bool _googlePollInFlight;
    private double _googleNext;

    public SocialClient(string url, Settings settings, string tokenKey, Func<double> clock, Poster? post = null)
    {
        Url = url;
        _settings = settings;
        TokenKey = tokenKey;
        _clock = clock;
        // The real request is started on the pool so not even its synchronous part (name lookup, connecting) runs in a frame.
        _post = post ?? ((u, b) => Task.Run(() => HttpPost(u, b)));
        _token = settings.Get(tokenKey);
    }

    /// <summary>"account_token", or one per profile so several accounts can live on one device.</summary>
    public static string TokenKeyFor(string? profile) => string.IsNullOrEmpty(profile) ? "account_token" : "account_token_" + profile;

    /// <summary>Forgets the stored account so the next poll registers a new one.</summary>
    public void DropToken()
    {
        _token = "";
        _settings.Remove(TokenKey);
        _settings.Save();
    }

    /// <summary>A comma, the quoted key, a colon and the value as a JSON string.</summary>
    public static string Field(string key, string value) => "," + Quote(key) + ":" + Quote(value);

    public static string Field(string key, int value) => "," + Quote(key) + ":" + value.ToString(CultureInfo.InvariantCulture);

    private static string Quote(string s) => JsonSerializer.Serialize(s);

    /// <summary>Once per frame: applies the answers that came in, then starts the poll or the Google poll when due.</summary>
    public void Update()
    {
        while (_answers.TryDequeue(out Answer a)) Apply(a);
        double now = _clock();
        if (!_pollInFlight && now - _lastPollEnd >= (Fast || InParty ? FastPoll : SlowPoll))
        {
            _pollInFlight = true;
            Call(HasToken ? "state" : "register", "", poll: true);
        }
        if (GoogleBusy && _googleSid.Length > 0 && !_googlePollInFlight && now >= _googleNext)
        {
            if (_googlePolls >= GooglePollsMax) EndGoogle("google_expired");
            else
            {
                _googlePolls++;
                _googlePollInFlight = true;
                _googleNext = now + GooglePollEvery;
                Call("google_poll", Field("sid", _googleSid));
            }
        }
    }

    /// <summary>Sends one operation; the answer is applied by a later <see cref="Update"/>.</summary>
    public void Call(string op, string extra) => Call(op, extra, poll: false);

    private void Call(string op, string extra, bool poll)
    {
        var body = new StringBuilder(64 + extra.Length);
        body.Append("{\"op\":").Append(Quote(op));
        if (_token.Length > 0 && op != "register") body.Append(Field("token", _token));
        body.Append(extra).Append('}');
        Send(new Answer(op, ++_calls, poll), Url, body.ToString());
    }

    private void Send(Answer a, string url, string body)
    {
        Busy = true;
        Task<string> request;
        try { request = _post(url, body); }
        catch (Exception e) { request = Task.FromException<string>(e); }
        request.ContinueWith(t =>
        {
            _answers.Enqueue(a with { Body = t.IsCompletedSuccessfully ? t.Result : null });
        }, TaskContinuationOptions.ExecuteSynchronously);
    }

    private readonly record struct Answer(string Op, long Seq, bool Poll, string? Body = null);

    private void Apply(Answer a)
    {
        Busy = false;
        if (a.Poll)
        {
            _pollInFlight = false;
            _lastPollEnd = _clock();
        }
        if (a.Op == "google_poll") _googlePollInFlight = false;
        if (a.Op == "google_start") { StartedGoogle(a.Body); return; }
        if (a.Body == null)
        {
            if (a.Op != "state") Error = "net";
            if (a.Poll) Unreachable = true;
            Ready = false;
            return;
        }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(a.Body); }
        catch (JsonException) { Error = "net"; return; }
        using (doc)
        {
            JsonElement j = doc.RootElement;
            if (j.ValueKind != JsonValueKind.Object) { Error = "net"; return; }
            if (a.Poll) Unreachable = false;
            if (j.TryGetProperty("error", out JsonElement e))
            {
                Error = e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : e.GetRawText();
                if (Error == "auth") DropToken();
                // The service has spoken on this sign-in: asking again gives the same answer.
                if (a.Op == "google_poll") EndGoogle(Error);
                return;
            }
            if (j.TryGetProperty("pending", out _)) return;
            // A state poll clears only the note it causes itself: the service answers again.
            if (a.Op != "state" || Error == "net") Error = "";
            if (a.Op == "register")
            {
                string token = Str(j, "token");
                if (token.Length > 0) StoreToken(token);
                MyId = Int(j, "id");
                MyCode = Str(j, "code");
                MyName = Str(j, "name");
                Ready = true;
                return;
            }
            if (Str(j, "token") is { Length: > 0 } t) StoreToken(t);
            if (a.Op == "google_poll") EndGoogle("");
            // Answers can overtake each other: an older state never replaces a newer one.
            if (a.Seq < _appliedState) return;
            _appliedState = a.Seq;
            Read(j);
        }
    }

    private void StoreToken(string token)
    {
        _token = token;
        _settings.Set(TokenKey, token);
        _settings.Save();
    }

    /// <summary>Applies a state answer.</summary>
    public void Read(JsonElement j)
    {
        if (j.TryGetProperty("me", out JsonElement me) && me.ValueKind == JsonValueKind.Object)
        {
            MyId = Int(me, "id");
            MyCode = Str(me, "code");
            MyName = Str(me, "name");
            MyEmail = Str(me, "email");
        }
        _friends.Clear();
        _requests.Clear();
        _invites.Clear();
        _party.Clear();
        _invited.Clear();
        foreach (JsonElement f in Items(j, "friends"))
            _friends.Add(new Friend(Int(f, "id"), Str(f, "name"), Int(f, "online") != 0, Int(f, "in_party") != 0));
        _friends.Sort(static (a, b) => a.Online != b.Online ? (a.Online ? -1 : 1) : string.CompareOrdinal(a.Name, b.Name));
        foreach (JsonElement f in Items(j, "requests")) _requests.Add(new Friend(Int(f, "id"), Str(f, "name"), false, false));
        foreach (JsonElement f in Items(j, "invites")) _invites.Add(new Invite(Str(f, "party"), Str(f, "from")));
        if (j.TryGetProperty("party", out JsonElement p) && p.ValueKind == JsonValueKind.Object)
        {
            PartyId = Str(p, "id");
            PartyLeader = Int(p, "leader");
            PartyServer = Str(p, "server");
            PartySeq = Int(p, "seq");
            foreach (JsonElement m in Items(p, "members"))
                _party.Add(new Member(Int(m, "id"), Str(m, "name"), Str(m, "hero"), Int(m, "online") != 0));
            foreach (JsonElement s in Items(p, "invited"))
                if (s.ValueKind == JsonValueKind.String) _invited.Add(s.GetString() ?? "");
        }
        else
        {
            PartyId = PartyServer = "";
            PartyLeader = PartySeq = 0;
        }
        Ready = true;
    }

    /// <summary>Starts linking the account to a Google sign-in: the browser opens, then the service is polled.</summary>
    public void GoogleLink()
    {
        if (GoogleBusy) return;
        Error = "";
        GoogleBusy = true;
        _googleSid = "";
        _googlePolls = 0;
        Send(new Answer("google_start", ++_calls, false), GoogleStartUrl(Url), "{}");
    }

    /// <summary>The sign-in start address beside the social one.</summary>
    public static string GoogleStartUrl(string url)
    {
        int i = url.LastIndexOf("/api/social", StringComparison.Ordinal);
        return i >= 0 ? url[..i] + "/api/auth/google/start" + url[(i + "/api/social".Length)..] : url.TrimEnd('/') + "/api/auth/google/start";
    }

    private void StartedGoogle(string? body)
    {
        string code = "net", sid = "", url = "";
        if (body != null)
        {
            try
            {
                using var doc = JsonDocument.Parse(body);
                JsonElement j = doc.RootElement;
                if (j.ValueKind == JsonValueKind.Object)
                {
                    if (j.TryGetProperty("error", out JsonElement e)) code = e.ValueKind == JsonValueKind.String ? e.GetString() ?? "net" : "net";
                    else { sid = Str(j, "sid"); url = Str(j, "url"); code = ""; }
                }
            }
            catch (JsonException) { }
        }
        if (code.Length > 0) { EndGoogle(code); return; }
        if (sid.Length == 0 || url.Length == 0) { EndGoogle("net"); return; }
        _googleSid = sid;
        _googleNext = _clock() + GooglePollEvery;
        OpenBrowser(url);
    }

    private void EndGoogle(string error)
    {
        GoogleBusy = false;
        _googleSid = "";
        if (error.Length > 0) Error = error;
    }

    private static IEnumerable<JsonElement> Items(JsonElement j, string key)
    {
        if (!j.TryGetProperty(key, out JsonElement a) || a.ValueKind != JsonValueKind.Array) yield break;
        foreach (JsonElement e in a.EnumerateArray())
            if (e.ValueKind is JsonValueKind.Object or JsonValueKind.String) yield return e;
    }

    private static string Str(JsonElement j, string key)
        => j.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    private static int Int(JsonElement j, string key)
        => j.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : 0;

    private static readonly HttpClient Http = new() { Timeout = Timeout };

    private static async Task<string> HttpPost(string url, string body)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using HttpResponseMessage r = await Http.PostAsync(url, content).ConfigureAwait(false);
        return await r.Content.ReadAsStringAsync().ConfigureAwait(false);
    }
}
