namespace Vantor.Server.Social;

/// <summary>An answer {"error": code} to a social call; the codes are the ones the client has texts for, plus the few of malformed requests.</summary>
public sealed class SocialError(string code) : Exception(code)
{
    public string Code { get; } = code;

    public const string Auth = "auth", Already = "already", GoogleOff = "google_off", GoogleExpired = "google_expired",
        Name = "name", NotFound = "not_found", NotLeader = "not_leader", Offline = "offline", Full = "full",
        // Requests no real client sends: a body that is not a JSON object, a field of the wrong type, an unknown op.
        Bad = "bad", Op = "op", Rate = "rate", TooBig = "too_big";
}
