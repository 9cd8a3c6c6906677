/*
 * Keeps performance reports in the reports table and reads them back in pages. Add checks the
 * posted JSON field by field and inserts one row inside a transaction; List runs one query and
 * hands the rows to the Paging object, which forms the answer. Both apply the same Kind check, so
 * a filter follows the rule of a stored kind, and input that fails a check raises a SocialError
 * before the database is reached.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dapper;
using Vantor.Server.Ops;
using Vantor.Server.Social;
using Vantor.Server.Storage;

namespace Vantor.Server.Reports;

/// <summary>Performance reports: stored with their kind and device facts, listed newest first.</summary>
public sealed class ReportStore(Db db, TimeProvider time)
{
    public const int MaxKind = 32, MaxNote = 2000, MaxSummary = 64 * 1024;

    /// <summary>
    /// Dapper fills this by matching column names to property names, so the SELECT in List and
    /// these names must change together.
    /// </summary>
    sealed class Row
    {
        public long Id { get; set; }
        public string Kind { get; set; } = "";
        public string Note { get; set; } = "";
        public string Summary { get; set; } = "";
        public string Data { get; set; } = "";
    }

    /// <summary>Stores {"kind", "note", "summary", "data": {"meta": …, …}}; answers the new id.</summary>
    public async Task<long> Add(JsonElement body)
    {
        if (body.ValueKind != JsonValueKind.Object) throw new SocialError(SocialError.Bad);
        string kind = Req.Str(body, "kind");
        if (!Kind(kind)) throw new SocialError(SocialError.Bad);
        string note = Text(body, "note", MaxNote), summary = Text(body, "summary", MaxSummary);
        string data = "{}", meta = "{}";
        if (body.TryGetProperty("data", out var d))
        {
            if (d.ValueKind != JsonValueKind.Object) throw new SocialError(SocialError.Bad);
            data = d.GetRawText();
            // meta gets a column of its own but also stays in data: {"meta":{"a":1},"b":2} is
            // stored whole as data, with {"a":1} as meta.
            if (d.TryGetProperty("meta", out var m))
            {
                if (m.ValueKind != JsonValueKind.Object) throw new SocialError(SocialError.Bad);
                meta = m.GetRawText();
            }
        }
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        return await db.Tx((c, tx) => c.ExecuteScalarAsync<long>(
            "INSERT INTO reports (created_ms, kind, note, summary, data, meta) VALUES (@now, @kind, @note, @summary, @data, @meta) RETURNING id",
            new { now, kind, note, summary, data, meta }, tx));
    }

    static bool Kind(string k)
    {
        if (k.Length is 0 or > MaxKind) return false;
        foreach (char ch in k) if (!(char.IsAsciiLetterOrDigit(ch) || ch == '_' || ch == '-')) return false;
        return true;
    }

    /// <summary>
    /// Req.Str refuses more than 512 characters, too few for a note or summary, so the limit is a
    /// parameter here. A missing key gives "", but an explicit null is refused like any other
    /// non-string.
    /// </summary>
    static string Text(JsonElement o, string key, int max)
    {
        if (!o.TryGetProperty(key, out var v)) return "";
        if (v.ValueKind != JsonValueKind.String) throw new SocialError(SocialError.Bad);
        string s = v.GetString()!;
        return s.Length <= max ? s : throw new SocialError(SocialError.Bad);
    }

    public async Task<JsonObject> List(string? kind, Paging page)
    {
        if (kind != null && !Kind(kind)) throw new SocialError(SocialError.Bad);
        var rows = await db.Read(c => c.QueryAsync<Row>(
            "SELECT id, kind, note, summary, data FROM reports WHERE (@kind IS NULL OR kind = @kind) AND id < @before ORDER BY id DESC LIMIT @limit",
            new { kind, before = page.Before, limit = page.Limit }));
        var list = new JsonArray();
        // Rows come in descending id order, so this ends as the smallest id of the page, or 0 when
        // it is empty.
        long last = 0;
        foreach (var r in rows)
        {
            list.Add(new JsonObject
            {
                ["id"] = r.Id.ToString(CultureInfo.InvariantCulture),
                ["kind"] = r.Kind,
                ["note"] = r.Note,
                ["summary"] = r.Summary,
                ["data"] = JsonNode.Parse(r.Data),
            });
            last = r.Id;
        }
        return page.Answer("reports", list, last);
    }
}
