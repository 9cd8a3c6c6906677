/*
 * Tests accounts, friends, parties, party tickets, migrations and name cleaning without HTTP.
 * SocialWorld ties a SocialService and its ticket checker to one database and a clock that moves
 * only when a test advances it. A test registers Players and acts through them: Do adds the
 * player's token and passes the request through SocialWorld.Call to the service, while Error
 * expects a refusal and returns its code. Most tests run once per back-end, so both must behave
 * alike.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using Vantor.Server.Social;
using Vantor.Server.Storage;

namespace Vantor.Server.Tests;

/// <summary>A social world on one back-end with a hand-stepped clock.</summary>
sealed class SocialWorld : IDisposable
{
    public readonly ManualClock Clock = new();
    public readonly Db Db;
    public readonly SocialService Service;
    public readonly ServerOptions Server = new();

    public SocialWorld(string backend, SocialOptions? o = null, GoogleOptions? google = null)
    {
        Db = Backends.Open(backend, out _);
        var g = new GoogleSignIn(Db, Clock, google ?? new GoogleOptions(), new HttpClient(), NullLogger<GoogleSignIn>.Instance);
        // The default lifts CallBurst to 1000 so that tests do not run into the call limit. A test
        // that passes its own options replaces this object whole and must set CallBurst again.
        Service = new SocialService(Db, Clock, o ?? new SocialOptions { CallBurst = 1000 }, g, Vantor.Content.GameContent.Load());
    }

    /// <summary>
    /// Works on the same Db as the Service, so a ticket is checked against the party as the calls
    /// have left it.
    /// </summary>
    public PartyTickets Tickets => new(Db, Server);

    public async Task<JsonObject> Call(JsonObject body)
    {
        // The service takes a JsonElement, so the body goes through text and is read as a client's
        // request would be.
        using var doc = JsonDocument.Parse(body.ToJsonString());
        // The await matters: returning the task directly would dispose the document while the
        // service may still be reading it.
        return await Service.Call(doc.RootElement);
    }

    public async Task<Player> Register()
    {
        var a = await Call(new JsonObject { ["op"] = "register" });
        return new Player(this, (string)a["token"]!, (long)a["id"]!, (string)a["code"]!);
    }

    public void Dispose() => Db.Dispose();
}

/// <summary>
/// An account as its client sees it. The token is what identifies it in calls, so a Player built by
/// hand with a made-up token serves to test refusals.
/// </summary>
sealed record Player(SocialWorld W, string Token, long Id, string Code)
{
    public Task<JsonObject> Do(string op, params (string Key, object Value)[] extra)
    {
        var body = new JsonObject { ["op"] = op, ["token"] = Token };
        foreach (var (k, v) in extra) body[k] = JsonValue.Create(v);
        return W.Call(body);
    }

    /// <summary>
    /// Fails the test if the call succeeds or throws any other type, since ThrowsAsync accepts no
    /// derived or unrelated exception.
    /// </summary>
    public async Task<string> Error(string op, params (string Key, object Value)[] extra)
    {
        var e = await Assert.ThrowsAsync<SocialError>(() => Do(op, extra));
        return e.Code;
    }
}

public class SocialTests
{
    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task TwoAccountsBefriendFormAPartyAndQueueIt(string backend)
    {
        using var w = new SocialWorld(backend);
        var lead = await w.Register();
        var mate = await w.Register();
        Assert.NotEqual(lead.Token, mate.Token);
        // At 6 bits a character, 22 characters hold 132 bits, the first length to reach 128.
        Assert.True(lead.Token.Length >= 22, "token carries at least 128 bits");

        // Sent in lower case to show that the case of a friend code does not matter.
        await mate.Do("friend_add", ("code", lead.Code.ToLowerInvariant()));
        var s = await lead.Do("friend_accept", ("id", mate.Id));
        Assert.Equal(mate.Id, (long)s["friends"]![0]!["id"]!);
        Assert.Equal(1, (int)s["friends"]![0]!["online"]!);

        // The inviter has no party yet; the invitation creates one with the inviter as its leader.
        s = await lead.Do("party_invite", ("id", mate.Id));
        Assert.Equal(lead.Id, (long)s["party"]!["leader"]!);
        Assert.Equal("Player" + mate.Id, (string)s["party"]!["invited"]![0]!);
        var ms = await mate.Do("state");
        string party = (string)ms["invites"]![0]!["party"]!;
        Assert.Equal("Player" + lead.Id, (string)ms["invites"]![0]!["from"]!);

        await mate.Do("party_accept", ("party", party));
        await mate.Do("party_hero", ("hero", "brakk"));
        await lead.Do("rename", ("name", "  Bình   Minh "));
        // Queueing raises the party's seq to 1, the number that ends the seat's name below.
        s = await lead.Do("party_find", ("server", "play.example.net:5080"));
        var p = s["party"]!;
        Assert.Equal("play.example.net:5080", (string)p["server"]!);
        Assert.Equal(1L, (long)p["seq"]!);
        // Members are listed in the order they joined, leader first, and the lead's new name
        // appears with its outer spaces gone and the inner run reduced to one.
        Assert.Equal(["Bình Minh", "Player" + mate.Id], p["members"]!.AsArray().Select(m => (string)m!["name"]!));
        Assert.Equal(["", "brakk"], p["members"]!.AsArray().Select(m => (string)m!["hero"]!));

        // Each member's client joins with its own ticket; the game server seats both as one party of two.
        string leadTicket = (string)p["id"]!;
        string mateTicket = (string)(await mate.Do("state"))["party"]!["id"]!;
        Assert.NotEqual(leadTicket, mateTicket);
        var a = await w.Tickets.Check(leadTicket);
        var b = await w.Tickets.Check(mateTicket);
        // The seat names the party and its queue number and gives its size. Both tickets must
        // yield an equal seat, because that is how two separate connections are recognised as one
        // party.
        Assert.Equal(new PartySeat("P" + party + "#1", 2), a);
        Assert.Equal(a, b);
        // Changing the end of a ticket must make it invalid.
        Assert.Null(await w.Tickets.Check(leadTicket[..^2] + "AA"));
        // Puts the lead's id in place of the mate's, for example ".2." becoming ".1.": a ticket is
        // bound to its member and cannot be turned into another's.
        Assert.Null(await w.Tickets.Check(mateTicket.Replace("." + mate.Id + ".", "." + lead.Id + ".")));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task RefusalsCarryTheirCodesAndChangeNothing(string backend)
    {
        using var w = new SocialWorld(backend, new SocialOptions { PartySize = 3, CallBurst = 1000 });
        var a = await w.Register();
        var b = await w.Register();
        var c = await w.Register();
        var d = await w.Register();
        var stranger = await w.Register();
        foreach (var f in new[] { b, c, d })
        {
            await f.Do("friend_add", ("code", a.Code));
            await a.Do("friend_accept", ("id", f.Id));
        }

        // One's own code, an unknown code and a malformed one all get the same NotFound.
        Assert.Equal(SocialError.NotFound, await a.Error("friend_add", ("code", a.Code)));
        Assert.Equal(SocialError.NotFound, await a.Error("friend_add", ("code", "ZZZZZZZ")));
        Assert.Equal(SocialError.NotFound, await a.Error("friend_add", ("code", "not a code!")));
        Assert.Equal(SocialError.Already, await a.Error("friend_add", ("code", b.Code)));
        await stranger.Do("friend_add", ("code", a.Code));
        // The first request is still unanswered, and a pending request counts as Already just as a
        // friendship does.
        Assert.Equal(SocialError.Already, await stranger.Error("friend_add", ("code", a.Code)));
        Assert.Equal(SocialError.NotFound, await a.Error("friend_accept", ("id", 999999)));
        // The stranger's request went to a, so b has nothing to decline.
        Assert.Equal(SocialError.NotFound, await b.Error("friend_decline", ("id", stranger.Id)));
        // A pending request is not a friendship, so its sender cannot be invited.
        Assert.Equal(SocialError.NotFound, await a.Error("party_invite", ("id", stranger.Id)));
        // Names too short or too long, and names with characters that are not allowed, share one
        // code.
        foreach (var name in new[] { "x", "seventeen chars!!", "tab\tname", "a|b", "<script>", "" })
            Assert.Equal(SocialError.Name, await a.Error("rename", ("name", name)));
        Assert.Equal(SocialError.NotFound, await a.Error("party_leave"));
        Assert.Equal(SocialError.NotFound, await a.Error("party_find", ("server", "h")));

        // d stops polling: offline after 20 s.
        w.Clock.Advance(TimeSpan.FromSeconds(15));
        // These calls renew a, b and c at 15 s. After 6 s more they are 6 s old, while d's last
        // call is 21 s old and past the 20 s limit.
        await a.Do("state"); await b.Do("state"); await c.Do("state");
        w.Clock.Advance(TimeSpan.FromSeconds(6));
        Assert.Equal(SocialError.Offline, await a.Error("party_invite", ("id", d.Id)));
        await a.Do("party_invite", ("id", b.Id));
        Assert.Equal(SocialError.Already, await a.Error("party_invite", ("id", b.Id)));
        // With PartySize 3 this fills the party: a is in it, and the open invitations to b and c
        // take up the other two places.
        await a.Do("party_invite", ("id", c.Id));
        // Brings d back online, so that the next refusal is Full and not Offline.
        await d.Do("state");
        Assert.Equal(SocialError.Full, await a.Error("party_invite", ("id", d.Id)));
        string party = (string)(await b.Do("state"))["invites"]![0]!["party"]!;
        await b.Do("party_accept", ("party", party));
        // Accepting uses the invitation up, so a second try finds none.
        Assert.Equal(SocialError.NotFound, await b.Error("party_accept", ("party", party)));
        Assert.Equal(SocialError.NotLeader, await b.Error("party_find", ("server", "h")));
        // The invited player is already in the party, yet the answer is NotLeader: leadership is
        // judged first.
        Assert.Equal(SocialError.NotLeader, await b.Error("party_invite", ("id", a.Id)));
        Assert.Equal(SocialError.NotFound, await b.Error("party_hero", ("hero", "nobody")));
        Assert.Equal(SocialError.NotFound, await a.Error("party_find", ("server", "bad host/../x")));
        // The party was never queued, as its two party_find calls were refused, so its ticket
        // gives no seat.
        Assert.Null(await w.Tickets.Check((string)(await b.Do("state"))["party"]!["id"]!));

        Assert.Equal(SocialError.Auth, await new Player(w, "not-a-token", 0, "").Error("state"));
        Assert.Equal(SocialError.Op, await a.Error("drop_tables"));
        // An id has to be a JSON number that fits a long. The text "1" and the number 1e30 are
        // malformed and get Bad, unlike 999999 above, which is valid but unknown.
        Assert.Equal(SocialError.Bad, await a.Error("friend_accept", ("id", "1")));
        Assert.Equal(SocialError.Bad, await a.Error("friend_accept", ("id", 1e30)));
        Assert.Equal(SocialError.GoogleOff, await a.Error("google_poll", ("sid", "x")));

        var s = await a.Do("state");
        // The state after all the refusals: b, c and d are friends and the stranger is still only
        // asking; a and b are members while c is just invited; d is online because the clock has
        // not moved since its last call.
        Assert.Equal(3, s["friends"]!.AsArray().Count);
        Assert.Equal(2, s["party"]!["members"]!.AsArray().Count);
        Assert.Equal(1, (int)s["friends"]!.AsArray().Single(f => (long)f!["id"]! == d.Id)!["online"]!);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task TheLeadershipPassesOnAndAnEmptyPartyGoes(string backend)
    {
        using var w = new SocialWorld(backend);
        var a = await w.Register();
        var b = await w.Register();
        var c = await w.Register();
        // b joins before c, and that order decides who leads next.
        foreach (var f in new[] { b, c })
        {
            await f.Do("friend_add", ("code", a.Code));
            await a.Do("friend_accept", ("id", f.Id));
            await a.Do("party_invite", ("id", f.Id));
            await f.Do("party_accept", ("party", (string)(await f.Do("state"))["invites"]![0]!["party"]!));
        }
        await a.Do("party_find", ("server", "127.0.0.1:5080"));
        var s = await a.Do("party_leave");
        Assert.Null(s["party"]);
        s = await c.Do("state");
        // Leadership goes to b, the earliest to join of those left. The server is cleared too, so
        // the party does not stay queued after losing a member.
        Assert.Equal(b.Id, (long)s["party"]!["leader"]!);
        Assert.Equal("", (string)s["party"]!["server"]!);
        await b.Do("party_leave");
        s = await c.Do("party_leave");
        Assert.Null(s["party"]);
        // Counts rows directly, because a null party in the answer would not show whether an empty
        // party was left in the table.
        Assert.Equal(0L, await w.Db.Read(async x => await Dapper.SqlMapper.ExecuteScalarAsync<long>(x, "SELECT COUNT(*) FROM parties")));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task MigrationsRunOnceAndAreRecorded(string backend)
    {
        string conn = Backends.Fresh(backend);
        string data = Path.Combine(Path.GetTempPath(), "vantor-db-tests", Guid.NewGuid().ToString("N"));
        using (var db = Db.Open(conn, data)) Assert.Equal(Migrations.All.Select(m => (long)m.Version), Migrations.Applied(db));
        // Reopens the same database after the first handle is closed; a migration recorded again
        // would make the list longer than Migrations.All.
        using (var again = Db.Open(conn, data)) Assert.Equal(Migrations.All.Length, Migrations.Applied(again).Length);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task ServersStartingTogetherMigrateOneDatabaseOnce(string backend)
    {
        string conn = Backends.Fresh(backend);
        string data = Path.Combine(Path.GetTempPath(), "vantor-db-tests", Guid.NewGuid().ToString("N"));
        // Six opens run at once on pool threads against one empty database. An open that throws
        // fails the WhenAll, and a migration recorded twice shows in the count.
        var dbs = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Task.Run(() => Db.Open(conn, data))));
        Assert.All(dbs, db => Assert.Equal(Migrations.All.Length, Migrations.Applied(db).Length));
        foreach (var db in dbs) db.Dispose();
    }

    /// <summary>
    /// A null second value means the name is refused. The rows show outer spaces trimmed, inner
    /// runs reduced to one, one letter as too short and 17 as too long.
    /// </summary>
    [Theory]
    [InlineData("Minh", "Minh")]
    [InlineData("  Bình   Minh  ", "Bình Minh")]
    [InlineData("Nguyễn_Văn-A.1", "Nguyễn_Văn-A.1")]
    [InlineData("x", null)]
    [InlineData("abcdefghijklmnopq", null)]
    [InlineData("a|b", null)]
    [InlineData("a\nb", null)]
    [InlineData("emoji🙂", null)]
    public void NamesAreCleanedOrRefused(string raw, string? stored) => Assert.Equal(stored, Names.Clean(raw));

    [Fact]
    public void TypedAccentsCountAsPartOfTheirLetter()
    {
        Assert.NotNull(Names.Clean("Nguye\u0302\u0303n"));
        // Seventeen characters but sixteen letters, as the accent belongs to the "o" before it;
        // the length limit counts letters.
        Assert.NotNull(Names.Clean("abcdefghijklmno\u0301p"));
        // Two marks on an "e" passed above, but a third is refused.
        Assert.Null(Names.Clean("Ze\u0302\u0303\u0301d"));
        // A mark at the start has no letter to belong to.
        Assert.Null(Names.Clean("\u0301ab"));
    }
}
