/*
 * Runs the social calls: Call reads the op and token from a JSON body, finds the account by the
 * token's hash, hands over to the op's handler in Ops and answers with a newly read state.
 * Register stands apart because its caller has no account yet. Handlers are static and get the
 * connection, transaction, caller's row and one timestamp through a Ctx. They refuse by throwing
 * SocialError, sometimes after a write, and so count on db.Tx to undo what the call has done.
 * Parties and friendships live in the database; this object holds just settings, lookup sets and
 * the rate buckets.
 */
using System.Data.Common;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dapper;
using Vantor.Server.Game;
using Vantor.Server.Ops;
using Vantor.Server.Storage;
using Vantor.Sim;

namespace Vantor.Server.Social;

/// <summary>
/// Accounts, friends and parties. Every call is one transaction on the shared database, so several server processes
/// on one PostgreSQL see one social world.
/// </summary>
public sealed class SocialService(Db db, TimeProvider time, SocialOptions options, GoogleSignIn googleSignIn, GameData content)
{
    readonly SocialOptions o = options;
    /// <summary>
    /// PartyHero checks a chosen hero against these ids; the comparison is case-sensitive.
    /// </summary>
    readonly HashSet<string> _heroes = [.. content.Heroes.Select(h => h.Id)];
    readonly GoogleSignIn google = googleSignIn;
    /// <summary>
    /// Buckets are keyed by token hash, so Call can refuse before it touches the database. A token
    /// that belongs to no account uses up a bucket too.
    /// </summary>
    readonly KeyedRate _perAccount = new(time, options.CallsPerSecond, options.CallBurst);
    /// <summary>
    /// Blank entries are dropped and case is ignored: "eu1, ,EU2" gives two hosts, and "eu2"
    /// matches. PartyFind takes an empty set as no restriction.
    /// </summary>
    readonly HashSet<string> _servers = new(
        options.GameServers.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Wall-clock time, not a process timer, because the values are stored and compared by other
    /// server processes.
    /// </summary>
    long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Answers one request body: the state (or register) object, {"pending":1}, or throws a <see cref="SocialError"/>.
    /// A registration first passes <paramref name="creating"/>, the caller's limit on new rows.
    /// </summary>
    public async Task<JsonObject> Call(JsonElement body, Action? creating = null)
    {
        if (body.ValueKind != JsonValueKind.Object) throw new SocialError(SocialError.Bad);
        string op = Req.Str(body, "op");
        if (op == "register")
        {
            // There is no token to rate by yet, so this limit does the work of _perAccount. It can
            // refuse only by throwing, which happens before a row is made.
            creating?.Invoke();
            return await Register();
        }
        // The op is looked up before the token, so an unknown op is answered "op" even when the
        // token is missing.
        if (!Ops.TryGetValue(op, out var run)) throw new SocialError(SocialError.Op);
        string token = Req.OptStr(body, "token") ?? throw new SocialError(SocialError.Auth);
        // The length limit is checked before hashing, so an oversized token costs no hash and no
        // bucket.
        if (token.Length is 0 or > 128) throw new SocialError(SocialError.Auth);
        string hash = Secrets.Hash(token);
        if (!_perAccount.Take(hash)) throw new SocialError(SocialError.Rate);
        return await db.Tx(async (c, tx) =>
        {
            var me = await SocialStore.ByToken(c, tx, hash) ?? throw new SocialError(SocialError.Auth);
            long now = Now;
            // Written before the op runs, so a client that merely polls "state" stays online.
            await c.ExecuteAsync("UPDATE accounts SET seen_ms = @now WHERE id = @id", new { now, id = me.Id }, tx);
            me.Seen_ms = now;
            var ctx = new Ctx(this, c, tx, me, now, body);
            JsonObject? early = await run(ctx);
            if (early != null) return early;
            // Handlers change the row through SQL and leave the object in Ctx as it was, so the
            // answer needs a second read to show a new name, hero or party.
            var fresh = await SocialStore.ById(c, tx, me.Id) ?? me;
            return await SocialStore.State(c, tx, fresh, now, o.OnlineMs);
        });
    }

    /// <summary>
    /// Me is the row as it stood before the op, apart from Seen_ms. A handler that writes a column
    /// must not expect to see the new value here.
    /// </summary>
    sealed record Ctx(SocialService S, DbConnection C, DbTransaction Tx, Account Me, long Now, JsonElement Body);

    /// <summary>An op changes what it must and returns null for the state answer, or its own answer.</summary>
    static readonly Dictionary<string, Func<Ctx, Task<JsonObject?>>> Ops = new()
    {
        ["state"] = _ => Task.FromResult<JsonObject?>(null),
        ["rename"] = Rename,
        ["friend_add"] = FriendAdd,
        ["friend_accept"] = FriendAccept,
        ["friend_decline"] = FriendDecline,
        ["party_invite"] = PartyInvite,
        ["party_accept"] = PartyAccept,
        ["party_decline"] = PartyDecline,
        ["party_hero"] = PartyHero,
        ["party_leave"] = PartyLeave,
        ["party_find"] = PartyFind,
        ["google_poll"] = x => x.S.google.Poll(x.C, x.Tx, x.Me, Req.Str(x.Body, "sid"), x.Now),
        ["google_unlink"] = GoogleUnlink,
    };

    /// <summary>
    /// The clear token appears only in this answer; the row keeps its hash, so the client must
    /// store the token to get back into the account.
    /// </summary>
    async Task<JsonObject> Register()
    {
        string token = Secrets.New();
        string hash = Secrets.Hash(token);
        return await db.Tx(async (c, tx) =>
        {
            long now = Now;
            string code;
            // Draws until a code is free. Two processes may still draw the same one at once; the
            // UNIQUE constraint on code then makes the later insert fail.
            do code = Names.NewCode();
            while (await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM accounts WHERE code = @code", new { code }, tx) > 0);
            // The default name contains the id, which exists only after the insert, so the row
            // starts with an empty name and is updated below.
            long id = await c.ExecuteScalarAsync<long>(
                "INSERT INTO accounts (token_hash, code, name, seen_ms, created_ms) VALUES (@hash, @code, '', @now, @now) RETURNING id",
                new { hash, code, now }, tx);
            string name = "Player" + id;
            // Id 42 gives "Player42". When the digits make the name longer than Names.Max it
            // becomes plain "Player", which several accounts may share, since names are not
            // unique.
            if (name.Length > Names.Max) name = "Player";
            await c.ExecuteAsync("UPDATE accounts SET name = @name WHERE id = @id", new { name, id }, tx);
            return new JsonObject { ["token"] = token, ["id"] = id, ["code"] = code, ["name"] = name };
        });
    }

    static async Task<JsonObject?> Rename(Ctx x)
    {
        string name = Names.Clean(Req.Str(x.Body, "name")) ?? throw new SocialError(SocialError.Name);
        await x.C.ExecuteAsync("UPDATE accounts SET name = @name WHERE id = @id", new { name, id = x.Me.Id }, x.Tx);
        return null;
    }

    /// <summary>
    /// One direction is enough to ask, because MakeFriends stores every friendship as two rows.
    /// </summary>
    static async Task<bool> Friends(Ctx x, long other) =>
        await x.C.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM friends WHERE a = @a AND b = @b", new { a = x.Me.Id, b = other }, x.Tx) > 0;

    static async Task<JsonObject?> FriendAdd(Ctx x)
    {
        string code = Names.Code(Req.Str(x.Body, "code")) ?? throw new SocialError(SocialError.NotFound);
        long other = await x.C.ExecuteScalarAsync<long?>("SELECT id FROM accounts WHERE code = @code", new { code }, x.Tx) ?? 0;
        // An unknown code and the caller's own code get the same answer; 0 stands for no row
        // found.
        if (other == 0 || other == x.Me.Id) throw new SocialError(SocialError.NotFound);
        if (await Friends(x, other)) throw new SocialError(SocialError.Already);
        // A request the other side already sent is answered by this one: both asked, so they are friends.
        if (await x.C.ExecuteAsync("DELETE FROM friend_requests WHERE from_id = @other AND to_id = @me", new { other, me = x.Me.Id }, x.Tx) > 0)
        {
            await MakeFriends(x, other);
            return null;
        }
        // Repeating a request is answered "already" here instead of failing on the table's primary
        // key.
        if (await x.C.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM friend_requests WHERE from_id = @me AND to_id = @other", new { me = x.Me.Id, other }, x.Tx) > 0)
            throw new SocialError(SocialError.Already);
        // Counts the other side's waiting requests but the caller's own friends. Whether the other
        // side has room for a friend is checked in MakeFriends, when the request is answered.
        if (await x.C.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM friend_requests WHERE to_id = @other", new { other }, x.Tx) >= x.S.o.MaxRequests
            || await FriendCount(x, x.Me.Id) >= x.S.o.MaxFriends)
            throw new SocialError(SocialError.Full);
        await x.C.ExecuteAsync("INSERT INTO friend_requests (from_id, to_id, created_ms) VALUES (@me, @other, @now)", new { me = x.Me.Id, other, now = x.Now }, x.Tx);
        return null;
    }

    static Task<long> FriendCount(Ctx x, long id) => x.C.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM friends WHERE a = @id", new { id }, x.Tx);

    static async Task MakeFriends(Ctx x, long other)
    {
        // Both lists grow by one, so both need room: with MaxFriends 200, an account that has 200
        // friends blocks the pair.
        if (await FriendCount(x, x.Me.Id) >= x.S.o.MaxFriends || await FriendCount(x, other) >= x.S.o.MaxFriends) throw new SocialError(SocialError.Full);
        // Clears both directions, so no request stays waiting between two friends. Coming from
        // FriendAdd, the other side's request is already gone.
        await x.C.ExecuteAsync("DELETE FROM friend_requests WHERE (from_id = @a AND to_id = @b) OR (from_id = @b AND to_id = @a)", new { a = x.Me.Id, b = other }, x.Tx);
        // The pair is stored both ways so that each side finds its friends by column a; code that
        // ends a friendship has to delete both rows.
        await x.C.ExecuteAsync("INSERT INTO friends (a, b) VALUES (@a, @b), (@b, @a)", new { a = x.Me.Id, b = other }, x.Tx);
    }

    static async Task<JsonObject?> FriendAccept(Ctx x)
    {
        long other = Req.Id(x.Body, "id");
        // Without this check a caller could become friends with any account by sending its id.
        if (await x.C.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM friend_requests WHERE from_id = @other AND to_id = @me", new { other, me = x.Me.Id }, x.Tx) == 0)
            throw new SocialError(SocialError.NotFound);
        await MakeFriends(x, other);
        return null;
    }

    static async Task<JsonObject?> FriendDecline(Ctx x)
    {
        long other = Req.Id(x.Body, "id");
        // The delete is also the check: no row removed means there was no such request.
        if (await x.C.ExecuteAsync("DELETE FROM friend_requests WHERE from_id = @other AND to_id = @me", new { other, me = x.Me.Id }, x.Tx) == 0)
            throw new SocialError(SocialError.NotFound);
        return null;
    }

    /// <summary>
    /// A caller without a party gets a new one and leads it; in an existing party only the leader
    /// may invite. The party is created after the friend has passed the checks, as a refusal needs
    /// no party.
    /// </summary>
    static async Task<JsonObject?> PartyInvite(Ctx x)
    {
        long other = Req.Id(x.Body, "id");
        if (other == x.Me.Id || !await Friends(x, other)) throw new SocialError(SocialError.NotFound);
        var friend = await SocialStore.ById(x.C, x.Tx, other) ?? throw new SocialError(SocialError.NotFound);
        long party;
        if (x.Me.Party_id is long pid)
        {
            var p = await SocialStore.PartyById(x.C, x.Tx, pid) ?? throw new SocialError(SocialError.NotFound);
            if (p.Leader != x.Me.Id) throw new SocialError(SocialError.NotLeader);
            // Only membership of this same party is refused. A friend in another party can be
            // invited and leaves that one on accepting.
            if (friend.Party_id == pid) throw new SocialError(SocialError.Already);
            party = pid;
        }
        else party = 0;
        // With OnlineMs 20000, a last call exactly 20000 ms ago still counts as online and 20001
        // ms does not.
        if (friend.Seen_ms < x.Now - x.S.o.OnlineMs) throw new SocialError(SocialError.Offline);
        if (party == 0)
        {
            // An empty server means the party is not queued; PartyFind sets it.
            party = await x.C.ExecuteScalarAsync<long>("INSERT INTO parties (leader, server, seq, created_ms) VALUES (@me, '', 0, @now) RETURNING id", new { me = x.Me.Id, now = x.Now }, x.Tx);
            await x.C.ExecuteAsync("UPDATE accounts SET party_id = @party, party_joined = @now, hero = '' WHERE id = @me", new { party, now = x.Now, me = x.Me.Id }, x.Tx);
        }
        long pending = await x.C.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM party_invites WHERE party_id = @party", new { party }, x.Tx);
        long members = await x.C.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM accounts WHERE party_id = @party", new { party }, x.Tx);
        // Tested before the size, so a repeated invitation to a full party says "already", not
        // "full".
        if (await x.C.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM party_invites WHERE party_id = @party AND account_id = @other", new { party, other }, x.Tx) > 0)
            throw new SocialError(SocialError.Already);
        // Waiting invitations hold places. With PartySize 5, three members and one invitation
        // leave room for one more; three and two are refused.
        if (members + pending >= x.S.o.PartySize) throw new SocialError(SocialError.Full);
        await x.C.ExecuteAsync("INSERT INTO party_invites (party_id, account_id, from_id, created_ms) VALUES (@party, @other, @me, @now)",
            new { party, other, me = x.Me.Id, now = x.Now }, x.Tx);
        return null;
    }

    /// <summary>
    /// State sends the party of an invitation as a string, and it comes back as one. Only digits
    /// are accepted: "12" parses, while "-1", " 12" and a number too large for a long are
    /// "not_found".
    /// </summary>
    static long PartyArg(Ctx x) =>
        long.TryParse(Req.Str(x.Body, "party"), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long p)
            ? p : throw new SocialError(SocialError.NotFound);

    static async Task<JsonObject?> PartyAccept(Ctx x)
    {
        long party = PartyArg(x);
        if (await x.C.ExecuteAsync("DELETE FROM party_invites WHERE party_id = @party AND account_id = @me", new { party, me = x.Me.Id }, x.Tx) == 0)
            throw new SocialError(SocialError.NotFound);
        if (await SocialStore.PartyById(x.C, x.Tx, party) == null) throw new SocialError(SocialError.NotFound);
        // The invitation is used up, but membership, join time and hero stay as they are.
        if (x.Me.Party_id == party) return null;
        // The caller's own invitation is already deleted, so members alone are counted.
        if ((await SocialStore.Members(x.C, x.Tx, party)).Count >= x.S.o.PartySize) throw new SocialError(SocialError.Full);
        // Must come before the update below: Leave sets the caller's party_id to NULL and would
        // undo the new membership.
        if (x.Me.Party_id is long old) await Leave(x, old);
        // Joining now puts the caller last in the Members order, and so last in line to become
        // leader.
        await x.C.ExecuteAsync("UPDATE accounts SET party_id = @party, party_joined = @now, hero = '' WHERE id = @me", new { party, now = x.Now, me = x.Me.Id }, x.Tx);
        // A new member ends a queue the party was in: it was formed for the old size.
        await x.C.ExecuteAsync("UPDATE parties SET server = '' WHERE id = @party", new { party }, x.Tx);
        return null;
    }

    static async Task<JsonObject?> PartyDecline(Ctx x)
    {
        long party = PartyArg(x);
        if (await x.C.ExecuteAsync("DELETE FROM party_invites WHERE party_id = @party AND account_id = @me", new { party, me = x.Me.Id }, x.Tx) == 0)
            throw new SocialError(SocialError.NotFound);
        return null;
    }

    static async Task<JsonObject?> PartyHero(Ctx x)
    {
        string hero = Req.Str(x.Body, "hero");
        // An empty hero clears the choice.
        if (hero.Length > 0 && !x.S._heroes.Contains(hero)) throw new SocialError(SocialError.NotFound);
        if (x.Me.Party_id == null) throw new SocialError(SocialError.NotFound);
        await x.C.ExecuteAsync("UPDATE accounts SET hero = @hero WHERE id = @me", new { hero, me = x.Me.Id }, x.Tx);
        return null;
    }

    static async Task<JsonObject?> PartyLeave(Ctx x)
    {
        if (x.Me.Party_id is not long pid) throw new SocialError(SocialError.NotFound);
        await Leave(x, pid);
        return null;
    }

    /// <summary>Takes me out of a party: the longest-standing member leads on, and a party nobody is left in goes with its invitations.</summary>
    static async Task Leave(Ctx x, long party)
    {
        // Runs before Members is read; otherwise the caller would still be in the list, an empty
        // party would never be noticed and the caller could be named the next leader.
        await x.C.ExecuteAsync("UPDATE accounts SET party_id = NULL, party_joined = 0, hero = '' WHERE id = @me", new { me = x.Me.Id }, x.Tx);
        var left = await SocialStore.Members(x.C, x.Tx, party);
        if (left.Count == 0)
        {
            await x.C.ExecuteAsync("DELETE FROM party_invites WHERE party_id = @party", new { party }, x.Tx);
            await x.C.ExecuteAsync("DELETE FROM parties WHERE id = @party", new { party }, x.Tx);
            return;
        }
        // Leadership moves only if the leader is the one leaving. With leader 7 and then 9 and 12
        // by joining time, 7 leaving makes 9 leader, while 12 leaving keeps 7. Clearing server
        // ends the queue, as the party's size has changed.
        await x.C.ExecuteAsync("UPDATE parties SET server = '', leader = CASE WHEN leader = @me THEN @next ELSE leader END WHERE id = @party",
            new { me = x.Me.Id, next = left[0].Id, party }, x.Tx);
        // Invitations the leaver sent are withdrawn, which frees the places they held in
        // PartyInvite's count.
        await x.C.ExecuteAsync("DELETE FROM party_invites WHERE party_id = @party AND from_id = @me", new { party, me = x.Me.Id }, x.Tx);
    }

    static async Task<JsonObject?> PartyFind(Ctx x)
    {
        string server = Req.Str(x.Body, "server").Trim();
        if (x.Me.Party_id is not long pid) throw new SocialError(SocialError.NotFound);
        var p = await SocialStore.PartyById(x.C, x.Tx, pid) ?? throw new SocialError(SocialError.NotFound);
        if (p.Leader != x.Me.Id) throw new SocialError(SocialError.NotLeader);
        if (!Names.Host(server) || (x.S._servers.Count > 0 && !x.S._servers.Contains(server))) throw new SocialError(SocialError.NotFound);
        // One member who has been silent too long stops the whole party from queueing.
        foreach (var m in await SocialStore.Members(x.C, x.Tx, pid))
            if (m.Seen_ms < x.Now - x.S.o.OnlineMs) throw new SocialError(SocialError.Offline);
        // seq rises on every search, so a second search on the same server still changes the state
        // the members see. Joining and leaving clear server but leave seq alone.
        await x.C.ExecuteAsync("UPDATE parties SET server = @server, seq = seq + 1 WHERE id = @pid", new { server, pid }, x.Tx);
        return null;
    }

    static async Task<JsonObject?> GoogleUnlink(Ctx x)
    {
        // Only the email goes; the token still signs the account in, and an account without an
        // email succeeds too.
        await x.C.ExecuteAsync("UPDATE accounts SET email = NULL WHERE id = @me", new { me = x.Me.Id }, x.Tx);
        return null;
    }
}
