using System.Globalization;
using Vantor.Server.Social;

namespace Vantor.Server.Ops;

/// <summary>A page of a newest-first list: entries with ids below "before" (none: from the newest), at most "limit" of them.</summary>
public readonly record struct Paging(long Before, int Limit)
{
    public const int DefaultLimit = 20, MaxLimit = 100;

    public static Paging Read(HttpRequest req)
    {
        long before = long.MaxValue;
        int limit = DefaultLimit;
        string? b = req.Query["before"], l = req.Query["limit"];
        if (b != null && !(long.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out before) && before > 0)) throw new SocialError(SocialError.Bad);
        if (l != null && !(int.TryParse(l, NumberStyles.None, CultureInfo.InvariantCulture, out limit) && limit is > 0 and <= MaxLimit)) throw new SocialError(SocialError.Bad);
        return new Paging(before, limit);
    }

    /// <summary>The answer {name: entries} with "next", the cursor of the following page, when this page is full.</summary>
    public System.Text.Json.Nodes.JsonObject Answer(string name, System.Text.Json.Nodes.JsonArray entries, long lastId)
    {
        var answer = new System.Text.Json.Nodes.JsonObject { [name] = entries };
        if (entries.Count == Limit) answer["next"] = lastId.ToString(CultureInfo.InvariantCulture);
        return answer;
    }
}
