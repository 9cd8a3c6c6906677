using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Vantor.Server.Social;

namespace Vantor.Server.Ops;

/// <summary>Bounded, defensive reading of JSON request bodies and the error answers of the web services.</summary>
public static class Http
{
    static readonly JsonDocumentOptions Parse = new() { MaxDepth = 64, CommentHandling = JsonCommentHandling.Disallow, AllowTrailingCommas = false };

    /// <summary>The body as one JSON document, or a <see cref="SocialError"/> ("too_big", "bad") when it is larger than max or not JSON.</summary>
    public static async Task<(JsonDocument Doc, string Text)> ReadJson(HttpRequest req, int max)
    {
        if (req.ContentLength > max) throw new SocialError(SocialError.TooBig);
        var buf = new MemoryStream();
        var chunk = new byte[16384];
        int n;
        while ((n = await req.Body.ReadAsync(chunk)) > 0)
        {
            if (buf.Length + n > max) throw new SocialError(SocialError.TooBig);
            buf.Write(chunk, 0, n);
        }
        string text;
        try { text = new System.Text.UTF8Encoding(false, true).GetString(buf.GetBuffer(), 0, (int)buf.Length); }
        catch (System.Text.DecoderFallbackException) { throw new SocialError(SocialError.Bad); }
        try { return (JsonDocument.Parse(text, Parse), text); }
        catch (JsonException) { throw new SocialError(SocialError.Bad); }
    }

    public static IResult Error(string code) => Results.Json(new JsonObject { ["error"] = code }, statusCode: Status(code));

    /// <summary>Errors of the request itself get an HTTP status; answers a real client acts on ("auth", "name" …) are 200.</summary>
    static int Status(string code) => code switch
    {
        SocialError.TooBig => StatusCodes.Status413PayloadTooLarge,
        SocialError.Rate => StatusCodes.Status429TooManyRequests,
        SocialError.Bad or SocialError.Op => StatusCodes.Status400BadRequest,
        _ => StatusCodes.Status200OK,
    };
}
