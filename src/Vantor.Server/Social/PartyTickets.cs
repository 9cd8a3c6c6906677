using Dapper;
using Vantor.Server.Ops;
using Vantor.Server.Storage;

namespace Vantor.Server.Social;

/// <summary>A party seat checked against the social service: the party's matchmaking key and its size as stored.</summary>
public readonly record struct PartySeat(string Key, int Size);

/// <summary>
/// Checks the party ticket of a join line: it must be the ticket the service gave this member, of a party that is
/// queued (on this server, when its public host name is set). The party's size comes from the service, never the line.
/// </summary>
public sealed class PartyTickets(Db db, ServerOptions server)
{
    public async Task<PartySeat?> Check(string ticket)
    {
        if (!SocialStore.TryParseTicket(ticket, out long party, out long account)) return null;
        return await db.Read(async c =>
        {
            var me = await SocialStore.ById(c, null, account);
            if (me == null || me.Party_id != party || !Secrets.Same(SocialStore.Ticket(party, account, me.Token_hash), ticket)) return (PartySeat?)null;
            var p = await SocialStore.PartyById(c, null, party);
            if (p == null || p.Server.Length == 0) return null;
            if (server.PublicHost.Length > 0 && !string.Equals(p.Server, server.PublicHost, StringComparison.OrdinalIgnoreCase)) return null;
            long size = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM accounts WHERE party_id = @party", new { party });
            return new PartySeat("P" + party + "#" + p.Seq, (int)Math.Clamp(size, 1, 5));
        });
    }
}
