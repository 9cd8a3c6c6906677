/*
 * Reads accounts and parties through Dapper and builds the JSON state that most social calls
 * answer with. State combines the caller's row with friends, requests and invitations, and adds
 * the party when there is one. The party's id in that answer is a Ticket, signed for the one
 * member who receives it; TryParseTicket takes its numbers apart again. Nothing here writes to the
 * database, and callers pass in the connection and transaction, so reads see what their own
 * transaction has changed.
 */
using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Dapper;
using Vantor.Server.Ops;

namespace Vantor.Server.Social;

/// <summary>An account row.</summary>
public sealed class Account
{
    public long Id { get; set; }
    /// <summary>
    /// Hex text, which Ticket decodes to get its MAC key. Property names match the column names,
    /// underscore included, because Dapper fills them by name.
    /// </summary>
    public string Token_hash { get; set; } = "";
    public string Code { get; set; } = "";
    public string Name { get; set; } = "";
    public string? Email { get; set; }
    /// <summary>
    /// Null while the account is in no party.
    /// </summary>
    public long? Party_id { get; set; }
    /// <summary>
    /// Unix milliseconds of joining, 0 outside a party; it sets the order of Members.
    /// </summary>
    public long Party_joined { get; set; }
    public string Hero { get; set; } = "";
    public long Seen_ms { get; set; }
}

/// <summary>
/// A party row. Server is empty while the party is not queued, and Seq counts its searches.
/// </summary>
public sealed class Party
{
    public long Id { get; set; }
    public long Leader { get; set; }
    public string Server { get; set; } = "";
    public long Seq { get; set; }
}

/// <summary>Queries shared by the social operations, the state answer and the game server's party check.</summary>
static class SocialStore
{
    /// <summary>
    /// Covers every property of Account. A column missing here would leave its property at the
    /// default without any error.
    /// </summary>
    const string AccountCols = "id, token_hash, code, name, email, party_id, party_joined, hero, seen_ms";

    /// <summary>
    /// Null if no account has the hash; the column is UNIQUE, so a second row cannot turn up.
    /// </summary>
    public static Task<Account?> ByToken(DbConnection c, DbTransaction tx, string tokenHash) =>
        c.QuerySingleOrDefaultAsync<Account>($"SELECT {AccountCols} FROM accounts WHERE token_hash = @tokenHash", new { tokenHash }, tx);

    public static Task<Account?> ById(DbConnection c, DbTransaction? tx, long id) =>
        c.QuerySingleOrDefaultAsync<Account>($"SELECT {AccountCols} FROM accounts WHERE id = @id", new { id }, tx);

    public static Task<Party?> PartyById(DbConnection c, DbTransaction? tx, long id) =>
        c.QuerySingleOrDefaultAsync<Party>("SELECT id, leader, server, seq FROM parties WHERE id = @id", new { id }, tx);

    /// <summary>
    /// The order carries meaning: Leave makes the first entry the next leader. The id settles ties
    /// between members who joined in the same millisecond.
    /// </summary>
    public static async Task<List<Account>> Members(DbConnection c, DbTransaction? tx, long party) =>
        (await c.QueryAsync<Account>($"SELECT {AccountCols} FROM accounts WHERE party_id = @party ORDER BY party_joined, id", new { party }, tx)).AsList();

    /// <summary>
    /// The party id a member's client is shown and sends when joining a match: the party, the member and a MAC keyed
    /// with the member's token hash, so that only a member can present it and the game server can check it.
    /// </summary>
    public static string Ticket(long party, long account, string tokenHash)
    {
        // Party 12 and account 7 give "P12.7".
        string body = "P" + party.ToString(CultureInfo.InvariantCulture) + "." + account.ToString(CultureInfo.InvariantCulture);
        // The fixed prefix ties the MAC to this use of the key. Changing the prefix or the body
        // format invalidates tickets clients already hold.
        byte[] mac = HMACSHA256.HashData(Convert.FromHexString(tokenHash), Encoding.UTF8.GetBytes("vantor-party:" + body));
        return body + "." + Secrets.Base64Url(mac.AsSpan(0, 16));
    }

    /// <summary>
    /// Only splits the text and does not check the MAC, so true says nothing about membership; that
    /// takes a comparison with Ticket for the account's own hash. "P12.7.x" gives 12 and 7, "P12.7"
    /// fails. After false the out values mean nothing, as party may already be set.
    /// </summary>
    public static bool TryParseTicket(string ticket, out long party, out long account)
    {
        party = account = 0;
        if (ticket.Length > 64 || !ticket.StartsWith('P')) return false;
        var parts = ticket[1..].Split('.');
        return parts.Length == 3
            && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out party)
            && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out account);
    }

    static int Flag(bool b) => b ? 1 : 0;

    /// <summary>The state answer for one account.</summary>
    public static async Task<JsonObject> State(DbConnection c, DbTransaction? tx, Account me, long now, int onlineMs)
    {
        // With now at 100000 and onlineMs 20000, an account last seen at 80000 is online, the same
        // limit PartyInvite and PartyFind use.
        long since = now - onlineMs;
        var meObj = new JsonObject { ["id"] = me.Id, ["code"] = me.Code, ["name"] = me.Name };
        // Without a linked email the key is left out, not sent as null.
        if (!string.IsNullOrEmpty(me.Email)) meObj["email"] = me.Email;

        var friends = new JsonArray();
        // Reads one direction, as each friendship has a row for both sides. Account properties
        // that are not selected keep their defaults here.
        foreach (var f in await c.QueryAsync<Account>(
            "SELECT a.id, a.name, a.seen_ms, a.party_id FROM friends f JOIN accounts a ON a.id = f.b WHERE f.a = @id ORDER BY a.id", new { id = me.Id }, tx))
            friends.Add(new JsonObject { ["id"] = f.Id, ["name"] = f.Name, ["online"] = Flag(f.Seen_ms >= since), ["in_party"] = Flag(f.Party_id != null) });

        var requests = new JsonArray();
        foreach (var r in await c.QueryAsync<Account>(
            "SELECT a.id, a.name FROM friend_requests r JOIN accounts a ON a.id = r.from_id WHERE r.to_id = @id ORDER BY r.created_ms, a.id", new { id = me.Id }, tx))
            requests.Add(new JsonObject { ["id"] = r.Id, ["name"] = r.Name });

        var invites = new JsonArray();
        // Tuple fields are filled by position, so the column order must match. The party id goes
        // out as a string, the form PartyArg expects back.
        foreach (var (party, from) in await c.QueryAsync<(long, string)>(
            "SELECT i.party_id, a.name FROM party_invites i JOIN accounts a ON a.id = i.from_id WHERE i.account_id = @id ORDER BY i.created_ms, i.party_id", new { id = me.Id }, tx))
            invites.Add(new JsonObject { ["party"] = party.ToString(CultureInfo.InvariantCulture), ["from"] = from });

        var state = new JsonObject { ["me"] = meObj, ["friends"] = friends, ["requests"] = requests, ["invites"] = invites };
        // The "party" key is missing when the account has no party or the party's row is gone.
        if (me.Party_id is long pid && await PartyById(c, tx, pid) is { } p)
        {
            var members = new JsonArray();
            foreach (var m in await Members(c, tx, pid))
                members.Add(new JsonObject { ["id"] = m.Id, ["name"] = m.Name, ["hero"] = m.Hero, ["online"] = Flag(m.Seen_ms >= since) });
            var invited = new JsonArray();
            foreach (var n in await c.QueryAsync<string>(
                "SELECT a.name FROM party_invites i JOIN accounts a ON a.id = i.account_id WHERE i.party_id = @pid ORDER BY i.created_ms, a.id", new { pid }, tx))
                invited.Add(n);
            // The id differs for each member, since it is signed with that member's token hash;
            // invitations above carry the plain number.
            state["party"] = new JsonObject
            {
                ["id"] = Ticket(pid, me.Id, me.Token_hash),
                ["leader"] = p.Leader,
                ["server"] = p.Server,
                ["seq"] = p.Seq,
                ["members"] = members,
                ["invited"] = invited,
            };
        }
        return state;
    }
}
