/*
 * Checks the client's social side: registering, polling, friends, parties, account linking, the
 * name entry field and the way a queued party leads its members to a server. A fake service
 * records each request and leaves it open until the test answers or fails it by index, so tests
 * decide the order of answers themselves. An answer takes effect in the client's next Update,
 * which also sends polls that have come due, so the tests move the clock, update, answer and
 * update again. The ticket tests run on the same fake, while typing and address rules are checked
 * as plain input and output.
 */
using System.Text;
using System.Text.Json;
using Vantor.Client.Menus;
using Vantor.Client.Net;

namespace Vantor.Client.Tests;

/// <summary>A social service played by the test: every request waits until the test answers it.</summary>
internal sealed class FakeService
{
    /// <summary>
    /// Requests stay in the order they were sent, and that position is the index Op, Token, Answer
    /// and Fail take. A test must therefore know which calls and polls came before.
    /// </summary>
    public readonly List<(string Url, string Body, TaskCompletionSource<string> Answer)> Requests = new();
    public double Now;
    public readonly Settings Settings = new(null);
    public readonly List<string> Opened = new();

    /// <summary>
    /// The post delegate returns an open task, so nothing completes by itself. The clock delegate
    /// reads Now at the time of the call, so moving the field is enough to let time pass, and
    /// browser addresses land in a list instead of starting a browser.
    /// </summary>
    public SocialClient Client(string tokenKey = "account_token")
        => new("http://svc/api/social", Settings, tokenKey, () => Now, (u, b) =>
        {
            var t = new TaskCompletionSource<string>();
            Requests.Add((u, b, t));
            return t.Task;
        }) { OpenBrowser = Opened.Add };

    public string Op(int i) => JsonDocument.Parse(Requests[i].Body).RootElement.GetProperty("op").GetString()!;
    /// <summary>
    /// A body without a token gives null instead of an exception, which is how tests tell a
    /// registration from a call with an account.
    /// </summary>
    public string? Token(int i) => JsonDocument.Parse(Requests[i].Body).RootElement.TryGetProperty("token", out var t) ? t.GetString() : null;
    /// <summary>
    /// A request can be answered or failed once; a second SetResult on the same task would throw.
    /// </summary>
    public void Answer(int i, string body) => Requests[i].Answer.SetResult(body);
    public void Fail(int i) => Requests[i].Answer.SetException(new HttpRequestException("refused"));

    public const string Registered = """{"token":"tok-1","id":5,"code":"ABC1234","name":"Player5"}""";

    /// <summary>
    /// With an empty party text the field is left out altogether, which the client reads as being
    /// in no party. The other lists are present even when empty.
    /// </summary>
    public static string State(string friends = "[]", string party = "", string requests = "[]", string invites = "[]")
        => "{\"me\":{\"id\":5,\"code\":\"ABC1234\",\"name\":\"Player5\"},\"friends\":" + friends + ",\"requests\":" + requests
           + ",\"invites\":" + invites + (party.Length > 0 ? ",\"party\":" + party : "") + "}";
}

public sealed class SocialClientTests
{
    /// <summary>
    /// The first Update sends the registration as request 0, and the second one takes in its
    /// answer. Tests starting here find their own first request at index 1, and the next slow poll
    /// due at 8 s.
    /// </summary>
    private static (FakeService F, SocialClient S) Registered(string tokenKey = "account_token")
    {
        var f = new FakeService();
        SocialClient s = f.Client(tokenKey);
        s.Update();
        f.Answer(0, FakeService.Registered);
        s.Update();
        return (f, s);
    }

    [Theory]
    [InlineData(null, "account_token")]
    [InlineData("bob", "account_token_bob")]
    public void First_start_registers_without_a_token_and_keeps_the_token_under_the_profiles_key(string? profile, string key)
    {
        var (f, s) = Registered(SocialClient.TokenKeyFor(profile));
        Assert.Equal(("register", null), (f.Op(0), f.Token(0)));
        Assert.Equal("tok-1", f.Settings.Get(key));
        Assert.Equal((true, 5, "ABC1234", "Player5"), (s.Ready, s.MyId, s.MyCode, s.MyName));
        // The next start finds the token and asks for the state with it.
        var again = new FakeService();
        again.Settings.Set(key, "tok-1");
        // A stored token is enough: the first request of the new client is already a state poll,
        // with no registration before it.
        again.Client(key).Update();
        Assert.Equal(("state", "tok-1"), (again.Op(0), again.Token(0)));
    }

    [Theory]
    // wait between polls: slow, fast while the friends screen shows, fast in a party
    [InlineData(false, false, 8)]
    [InlineData(true, false, 2)]
    [InlineData(false, true, 2)]
    public void Polls_wait_for_the_answer_then_the_interval(bool fast, bool party, double interval)
    {
        var (f, s) = Registered();
        s.Fast = fast;
        string p = party ? """{"id":"t","leader":5,"server":"","seq":0,"members":[],"invited":[]}""" : "";
        f.Now = 100;
        // 100 s is past both intervals, so the poll goes out for each row, whatever its speed.
        s.Update();
        Assert.Equal(2, f.Requests.Count);
        // No second poll while one is in flight, however long it takes.
        f.Now = 200;
        s.Update();
        Assert.Equal(2, f.Requests.Count);
        f.Answer(1, FakeService.State(party: p));
        // The answer is taken in at 200, and the wait counts from there, not from the sending at
        // 100. Counted from the sending, the next poll would already be due. In the party row Fast
        // stays false, so the party in this answer is what shortens the wait.
        s.Update();
        f.Now = 200 + interval - 0.01;
        s.Update();
        Assert.Equal(2, f.Requests.Count);
        f.Now = 200 + interval;
        s.Update();
        Assert.Equal((3, "state"), (f.Requests.Count, f.Op(2)));
    }

    [Fact]
    public void Opening_the_friends_screen_cuts_a_slow_wait_short_once_two_seconds_have_passed()
    {
        // Registration was at 0 s, so 1 s is too early and the poll goes out at 8 s. Fast at 9 s
        // is still just 1 s after that answer; at 10 s the two seconds are over, where the slow
        // wait would have lasted until 16 s.
        var (f, s) = Registered();
        f.Now = 1;
        s.Update();
        Assert.Single(f.Requests);
        f.Now = 8;
        s.Update();
        f.Answer(1, FakeService.State());
        s.Update();
        f.Now = 9;
        s.Fast = true;
        s.Update();
        Assert.Equal(2, f.Requests.Count);
        f.Now = 10;
        s.Update();
        Assert.Equal(3, f.Requests.Count);
    }

    [Fact]
    public void A_service_that_goes_away_is_shown_as_unreachable_and_the_polls_recover_by_themselves()
    {
        var (f, s) = Registered();
        // The call is request 1, and the polls at 8, 16 and 24 s become 2, 3 and 4. A failed poll
        // must leave the waiting state, or the later ones would not be sent.
        s.Call("friend_add", SocialClient.Field("code", "NOPE"));
        f.Answer(1, """{"error":"not_found"}""");
        s.Update();
        Assert.Equal("not_found", s.Error);
        f.Now = 8;
        s.Update();
        f.Fail(2);
        s.Update();
        // A silent state poll keeps the last note, but the screen learns the service is out of reach.
        Assert.Equal(("not_found", false, true), (s.Error, s.Ready, s.Unreachable));
        f.Now = 16;
        s.Update();
        f.Fail(3);
        s.Update();
        f.Now = 24;
        s.Update();
        Assert.Equal("state", f.Op(4));
        f.Answer(4, FakeService.State());
        s.Update();
        Assert.Equal((true, false), (s.Ready, s.Unreachable));
        // An action that gets no answer says so.
        s.Call("party_leave", "");
        f.Fail(5);
        s.Update();
        // "net" is the client's own code for a call without a usable answer, while codes such as
        // not_found come from the service's error field.
        Assert.Equal("net", s.Error);
        // And the next answered poll takes that note away again.
        f.Now = 32;
        s.Update();
        f.Answer(6, FakeService.State());
        s.Update();
        Assert.Equal("", s.Error);
    }

    [Theory]
    [InlineData("""{"pending":1}""", "")]
    [InlineData("not json", "net")]
    [InlineData("[1,2]", "net")]
    [InlineData("""{"error":"rate"}""", "rate")]
    public void Answers_that_carry_no_state_leave_the_state_alone(string answer, string error)
    {
        var (f, s) = Registered();
        // This first answer gives the client one friend. The count of 1 at the end then shows that
        // the second answer neither emptied nor replaced the list.
        s.Call("friend_accept", SocialClient.Field("id", 3));
        f.Answer(1, FakeService.State(friends: """[{"id":3,"name":"An","online":1,"in_party":0}]"""));
        s.Update();
        s.Call("google_poll", SocialClient.Field("sid", "x"));
        f.Answer(2, answer);
        s.Update();
        // A pending answer is no error. Broken JSON and JSON that is not an object both count as
        // "net", and an error sent by the service keeps its own code. Ready stays true, as these
        // cases do not put the service out of reach.
        Assert.Equal((error, 1, true), (s.Error, s.Friends.Count, s.Ready));
    }

    [Fact]
    public void A_rejected_token_is_dropped_with_its_setting_and_the_next_poll_registers_anew()
    {
        var (f, s) = Registered();
        f.Now = 8;
        s.Update();
        f.Answer(1, """{"error":"auth"}""");
        s.Update();
        // Dropping the stored token matters as much as dropping the one in memory: a restart would
        // otherwise load the rejected one and be refused again.
        Assert.False(f.Settings.Has("account_token"));
        f.Now = 16;
        s.Update();
        Assert.Equal(("register", null), (f.Op(2), f.Token(2)));
    }

    [Fact]
    public void The_state_is_read_whole_with_online_friends_first_and_an_older_answer_never_wins()
    {
        var (f, s) = Registered();
        // Two calls are now open together, requests 1 and 2. The later one is answered first with
        // the full state and the earlier one after it with an empty state, so order of sending has
        // to decide, not order of arrival.
        s.Call("party_hero", SocialClient.Field("hero", "sylra"));
        s.Call("friend_accept", SocialClient.Field("id", 2));
        const string friends = """[{"id":1,"name":"An","online":0,"in_party":0},{"id":2,"name":"Zed","online":1,"in_party":1},{"id":3,"name":"Ánh","online":1,"in_party":0}]""";
        const string party = """{"id":"P1.5.x","leader":5,"server":"h:1","seq":3,"members":[{"id":5,"name":"Player5","hero":"sylra","online":1},{"id":2,"name":"Zed","hero":"","online":0}],"invited":["Bo"]}""";
        f.Answer(2, FakeService.State(friends, party, """[{"id":9,"name":"Cu"}]""", """[{"party":"7","from":"Di"}]"""));
        f.Answer(1, FakeService.State());
        s.Update();
        Assert.Equal(["Zed", "Ánh", "An"], s.Friends.Select(x => x.Name));
        Assert.True(s.Friends[0].InParty);
        // Alerts is 2 from one friend request and one party invite. Leader holds because the
        // party's leader 5 is this account's id, and the hero is read from the member entry with
        // that id.
        Assert.Equal((2, true, true, "sylra"), (s.Alerts, s.InParty, s.Leader, s.MyHero));
        Assert.Equal(("P1.5.x", "h:1", 3, 5), (s.PartyId, s.PartyServer, s.PartySeq, s.PartyLeader));
        Assert.False(s.Party[1].Online);
        Assert.Equal(["Bo"], s.PartyInvited);
        // Leaving the party clears it.
        s.Call("party_leave", "");
        f.Answer(3, FakeService.State());
        s.Update();
        // The answer carries no party field, so the id, server, number, leader and members must
        // all return to empty; a stale server or number could start a match for a party already
        // left.
        Assert.Equal(("", "", 0, 0, 0), (s.PartyId, s.PartyServer, s.PartySeq, s.PartyLeader, s.Party.Count));
    }

    [Fact]
    public void Request_bodies_are_json_with_the_token_and_the_typed_text_quoted()
    {
        var (f, s) = Registered();
        // The quote, backslash and line break would end or break a JSON string if copied as typed.
        // Parsing the body checks that the text comes back unchanged without fixing how it is
        // escaped.
        s.Call("rename", SocialClient.Field("name", "Bảo \"Q\"\\ \n"));
        using JsonDocument d = JsonDocument.Parse(f.Requests[1].Body);
        Assert.Equal(("rename", "tok-1", "Bảo \"Q\"\\ \n"), (d.RootElement.GetProperty("op").GetString(), d.RootElement.GetProperty("token").GetString(), d.RootElement.GetProperty("name").GetString()));
        // Field returns a fragment with its own leading comma, ready to follow the fields before
        // it, and writes numbers without quotes.
        Assert.Equal(",\"id\":-7", SocialClient.Field("id", -7));
    }

    [Fact]
    public void Google_linking_opens_the_browser_and_polls_until_the_account_carries_the_email()
    {
        var (f, s) = Registered();
        s.GoogleLink();
        Assert.Equal("http://svc/api/auth/google/start", f.Requests[1].Url);
        f.Answer(1, """{"sid":"S1","url":"https://accounts.example/o?x=1"}""");
        s.Update();
        Assert.Equal(["https://accounts.example/o?x=1"], f.Opened);
        Assert.True(s.GoogleBusy);
        f.Now = 2;
        s.Update();
        // The poll is found by its body, so the test does not depend on how many ordinary state
        // polls are sent in between.
        int poll = f.Requests.FindIndex(r => r.Body.Contains("google_poll"));
        Assert.Contains("\"sid\":\"S1\"", f.Requests[poll].Body);
        f.Answer(poll, """{"pending":1}""");
        s.Update();
        f.Now = 4;
        s.Update();
        int second = f.Requests.FindLastIndex(r => r.Body.Contains("google_poll"));
        Assert.NotEqual(poll, second);
        // Linking ends when an answer carries the whole state with an email in it; a pending
        // answer just leads to another poll, here at 4 s.
        f.Answer(second, """{"me":{"id":5,"code":"ABC1234","name":"Player5","email":"a@b.c"},"friends":[],"requests":[],"invites":[]}""");
        s.Update();
        Assert.Equal((false, "a@b.c", ""), (s.GoogleBusy, s.MyEmail, s.Error));
    }

    [Theory]
    [InlineData("""{"error":"google_off"}""", "google_off")]
    [InlineData("""{"nothing":1}""", "net")]
    [InlineData(null, "net")]
    public void Google_linking_that_cannot_start_ends_with_its_reason_and_opens_nothing(string? answer, string error)
    {
        // The rows cover an error named by the service, an answer without the sid and address, and
        // a request that fails. The latter two give the client no reason to show, so it falls back
        // to "net".
        var (f, s) = Registered();
        s.GoogleLink();
        if (answer == null) f.Fail(1);
        else f.Answer(1, answer);
        s.Update();
        Assert.Equal((false, error), (s.GoogleBusy, s.Error));
        Assert.Empty(f.Opened);
    }

    [Fact]
    public void Google_linking_gives_up_after_ninety_unanswered_polls()
    {
        var (f, s) = Registered();
        s.GoogleLink();
        f.Answer(1, """{"sid":"S1","url":"https://accounts.example/"}""");
        s.Update();
        // Passes are 2 s apart, enough for one linking poll each. The bound allows one pass beyond
        // the limit, in which the client may notice that it has run out, and keeps the test finite
        // if it does not.
        for (int i = 1; i <= SocialClient.GooglePollsMax + 1 && s.GoogleBusy; i++)
        {
            f.Now = 2.0 * i;
            s.Update();
            var last = f.Requests[^1];
            if (last.Body.Contains("google_poll") && !last.Answer.Task.IsCompleted) last.Answer.SetResult("""{"pending":1}""");
            // The ordinary polls are answered too so they keep going.
            foreach (var r in f.Requests)
                if (!r.Answer.Task.IsCompleted) r.Answer.SetResult(FakeService.State());
            // This second Update takes in the answers given just above; without it the linking
            // poll would still be open when the next pass moves the clock.
            s.Update();
        }
        Assert.Equal((false, "google_expired"), (s.GoogleBusy, s.Error));
        // The count must match exactly, so the client neither gives up early nor sends a poll
        // after the last permitted one.
        Assert.Equal(SocialClient.GooglePollsMax, f.Requests.Count(r => r.Body.Contains("google_poll")));
    }
}

public sealed class TextEntryTests
{
    /// <summary>
    /// Enter ends the line and drops what follows, so "rest" is lost. Escape wins over letters
    /// typed in the same frame and gives back the initial text. Tab and the bell character are
    /// skipped, as is an accent with no letter before it. The limit also cuts the initial text, and
    /// a letter refused at the limit takes its accent with it, which would otherwise land on the P
    /// before it.
    /// </summary>
    [Theory]
    // initial, typed ('\b' backspace, '\n' Enter), escape → result, text
    [InlineData("", "abc\bd", false, TypingResult.Typing, "abd")]
    [InlineData("Player1", "\b\b\b\b\b\b\bMinh Anh\n", false, TypingResult.Done, "Minh Anh")]
    [InlineData("", "Trưởng nhóm Ánh\nrest", false, TypingResult.Done, "Trưởng nhóm Ánh")]
    [InlineData("abc", "x", true, TypingResult.Cancelled, "abc")]
    [InlineData("", "\b\b", false, TypingResult.Typing, "")]
    [InlineData("", "a\tb\u0007c", false, TypingResult.Typing, "abc")]
    // An accent typed apart from its letter joins it, and one backspace takes both.
    [InlineData("", "Vie\u0302\u0323t", false, TypingResult.Typing, "Vie\u0302\u0323t")]
    [InlineData("", "Vie\u0302\u0323\b", false, TypingResult.Typing, "Vi")]
    [InlineData("", "\u0301a", false, TypingResult.Typing, "a")]
    // Sixteen letters at most, accents not counted.
    [InlineData("", "ĐặngĐặngĐặngĐặngĐặng", false, TypingResult.Typing, "ĐặngĐặngĐặngĐặng")]
    [InlineData("ABCDEFGHIJKLMNOPQRS", "", false, TypingResult.Typing, "ABCDEFGHIJKLMNOP")]
    [InlineData("ABCDEFGHIJKLMNOP", "e\u0301", false, TypingResult.Typing, "ABCDEFGHIJKLMNOP")]
    public void Typing_edits_one_line_of_whole_letters(string initial, string typed, bool escape, TypingResult result, string text)
    {
        var e = new TextEntry();
        e.Begin(initial);
        Assert.Equal(result, e.Feed(new StringBuilder(typed), escape));
        Assert.Equal(text, e.Text);
    }
}

public sealed class SocialTicketTests
{
    private static string Party(int seq, string server) => "{\"id\":\"P1.5.x\",\"leader\":5,\"server\":\"" + server + "\",\"seq\":" + seq + ",\"members\":[],\"invited\":[]}";

    [Fact]
    public void Each_new_queued_ticket_starts_play_once_and_one_from_before_the_start_never()
    {
        // The token is stored beforehand, so the client does not have to register and the calls
        // below start at request 0.
        var f = new FakeService();
        f.Settings.Set("account_token", "tok-1");
        SocialClient s = f.Client();
        var t = new SocialTicket();
        var taken = new List<bool>();
        void Poll(string party)
        {
            // Asking for the state directly avoids moving the clock. Take is called once after
            // each answer, because it compares the party with what it saw the time before.
            s.Call("state", "");
            f.Answer(f.Requests.Count - 1, FakeService.State(party: party));
            s.Update();
            taken.Add(t.Take(s));
        }
        // Nothing has been received yet, so this early Take must neither start play nor count as
        // the first party seen; otherwise the old queue with number 4 would look new.
        Assert.False(t.Take(s));
        Poll(Party(4, "h:1"));   // queued before this client started
        Poll(Party(5, ""));      // a member joined: the old queue is cleared
        Poll(Party(6, "h:1"));   // queued anew
        Poll(Party(6, "h:1"));
        Poll("");                // left the party
        Poll(Party(1, "h:2"));   // a new party, queued
        // Number 4 is the starting point, 5 has no server, and 6 counts once although it is seen
        // twice. The last party has the same id and the lower number 1, so leaving must have
        // cleared the memory of 6.
        Assert.Equal([false, false, true, false, false, true], taken);
    }
}

public sealed class PartyServerTests
{
    /// <summary>
    /// A forced address beats the rest. Otherwise a server of the deployment with the same host,
    /// compared without regard to case, supplies its full address, so the local one keeps its
    /// unencrypted ws scheme. A host that matches none is joined over wss with the usual path,
    /// keeping its port.
    /// </summary>
    [Theory]
    // the host the party queued on, "-server", the deployment's servers → where to join
    [InlineData("127.0.0.1:5080", null, "ws://127.0.0.1:5080/ws", "ws://127.0.0.1:5080/ws")]
    [InlineData("play.example", null, "play.example", "wss://play.example/ws")]
    [InlineData("b.example:9000", null, "a.example", "wss://b.example:9000/ws")]
    [InlineData("PLAY.example", null, "wss://play.example/ws", "wss://play.example/ws")]
    [InlineData("play.example", "ws://10.0.0.2:7000/ws", "play.example", "ws://10.0.0.2:7000/ws")]
    public void A_party_joins_the_server_it_queued_on_the_way_this_client_reaches_it(string host, string? forced, string server, string url)
        => Assert.Equal(url, SocialTicket.JoinUrl(host, forced, [server]));

    /// <summary>
    /// Scheme and path are cut off, and a port stays if it is written in the address. The result is
    /// the form of host that JoinUrl takes on the members' side, so both must change together. Text
    /// that is no address gives an empty host.
    /// </summary>
    [Theory]
    [InlineData("ws://127.0.0.1:5080/ws", "127.0.0.1:5080")]
    [InlineData("wss://play.example/ws", "play.example")]
    [InlineData("wss://play.example:8443/ws", "play.example:8443")]
    [InlineData("not an address", "")]
    public void The_leader_queues_with_the_host_the_service_knows_the_server_by(string url, string host)
        => Assert.Equal(host, SocialTicket.Host(url));
}
