using System.Text.Json;

namespace Vantor.Server.Social;

/// <summary>Typed fields of a request object; a missing field or one of another type is a "bad" request.</summary>
static class Req
{
    public const int MaxText = 512;

    public static string Str(JsonElement o, string key) => OptStr(o, key) ?? throw new SocialError(SocialError.Bad);

    public static string? OptStr(JsonElement o, string key)
    {
        if (!o.TryGetProperty(key, out var v)) return null;
        if (v.ValueKind != JsonValueKind.String) throw new SocialError(SocialError.Bad);
        string s = v.GetString()!;
        return s.Length <= MaxText ? s : throw new SocialError(SocialError.Bad);
    }

    /// <summary>An account id: a positive whole number that fits an int32, as the client reads ids.</summary>
    public static long Id(JsonElement o, string key)
    {
        if (!o.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int id)) throw new SocialError(SocialError.Bad);
        return id > 0 ? id : throw new SocialError(SocialError.NotFound);
    }
}
