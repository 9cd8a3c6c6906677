using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dapper;
using Vantor.Server.Ops;
using Vantor.Server.Social;
using Vantor.Server.Storage;

namespace Vantor.Server.Reports;

/// <summary>Match reports: stored as sent, with the verdict of their replay beside them.</summary>
public sealed class MatchStore(Db db, TimeProvider time)
{
    public const string Pending = "pending", Verified = "verified", Mismatch = "mismatch", Unreplayable = "unreplayable";

    /// <summary>A claim on a pending report older than this is taken to belong to a process that died.</summary>
    public const long ClaimMs = 10 * 60 * 1000;

    sealed class Row
    {
        public long Id { get; set; }
        public string Mode { get; set; } = "";
        public long Winner { get; set; }
        public long Tick { get; set; }
        public string Verdict { get; set; } = "";
        public string Detail { get; set; } = "";
        public string Body { get; set; } = "";
    }

    long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Stores a report as pending. Its shape is checked only as far as the list needs; the replay judges the rest.</summary>
    public async Task<long> Add(JsonElement report, string text)
    {
        if (report.ValueKind != JsonValueKind.Object) throw new SocialError(SocialError.Bad);
        string mode = report.TryGetProperty("mode", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : "";
        if (mode is not ("5v5" or "1v1")) throw new SocialError(SocialError.Bad);
        long tick = Whole(report, "tick") ?? throw new SocialError(SocialError.Bad);
        long winner = report.TryGetProperty("winner", out _) ? Whole(report, "winner") ?? throw new SocialError(SocialError.Bad) : -1;
        long now = Now;
        return await db.Tx((c, tx) => c.ExecuteScalarAsync<long>(
            "INSERT INTO matches (created_ms, mode, winner, tick, verdict, body) VALUES (@now, @mode, @winner, @tick, @verdict, @text) RETURNING id",
            new { now, mode, winner, tick, verdict = Pending, text }, tx));
    }

    static long? Whole(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n >= -1 ? n : null;

    /// <summary>Takes a pending report for replaying; false when another worker (here or in another process) has it.</summary>
    public async Task<string?> Claim(long id)
    {
        long now = Now;
        return await db.Tx(async (c, tx) =>
        {
            int n = await c.ExecuteAsync("UPDATE matches SET claimed_ms = @now WHERE id = @id AND verdict = @pending AND claimed_ms < @stale",
                new { now, id, pending = Pending, stale = now - ClaimMs }, tx);
            return n == 0 ? null : await c.ExecuteScalarAsync<string>("SELECT body FROM matches WHERE id = @id", new { id }, tx);
        });
    }

    public Task Judge(long id, string verdict, string detail) =>
        db.Tx((c, tx) => c.ExecuteAsync("UPDATE matches SET verdict = @verdict, detail = @detail WHERE id = @id", new { id, verdict, detail }, tx));

    /// <summary>Pending reports nobody is replaying, oldest first.</summary>
    public async Task<long[]> Unclaimed(int limit) =>
        (await db.Read(c => c.QueryAsync<long>("SELECT id FROM matches WHERE verdict = @pending AND claimed_ms < @stale ORDER BY id LIMIT @limit",
            new { pending = Pending, stale = Now - ClaimMs, limit }))).ToArray();

    /// <summary>The stored report with its id, "verdict" and the replay's "verdict_detail"; null when there is none.</summary>
    public async Task<JsonObject?> Get(long id)
    {
        var r = await db.Read(c => c.QuerySingleOrDefaultAsync<Row>("SELECT id, verdict, detail, body FROM matches WHERE id = @id", new { id }));
        if (r == null) return null;
        var o = JsonNode.Parse(r.Body)!.AsObject();
        o["id"] = r.Id.ToString(CultureInfo.InvariantCulture);
        o["verdict"] = r.Verdict;
        o["verdict_detail"] = r.Detail;
        return o;
    }

    public async Task<JsonObject> List(Paging page)
    {
        var rows = await db.Read(c => c.QueryAsync<Row>(
            "SELECT id, mode, winner, tick, verdict FROM matches WHERE id < @before ORDER BY id DESC LIMIT @limit", new { before = page.Before, limit = page.Limit }));
        var list = new JsonArray();
        long last = 0;
        foreach (var r in rows)
        {
            var e = new JsonObject { ["id"] = r.Id.ToString(CultureInfo.InvariantCulture), ["verdict"] = r.Verdict, ["mode"] = r.Mode };
            if (r.Winner >= 0) e["winner"] = r.Winner;
            e["tick"] = r.Tick;
            e["duration_s"] = r.Tick / Vantor.Sim.Fix.TicksPerSecond;
            list.Add(e);
            last = r.Id;
        }
        return page.Answer("matches", list, last);
    }
}
