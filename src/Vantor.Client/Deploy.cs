using System.Text.Json;

namespace Vantor.Client;

/// <summary>
/// Where the services live: read from deploy.json beside the program, the command line overriding it.
/// The defaults point at a server on this machine. A server entry is a host ("play.example" → wss://play.example/ws)
/// or a whole address used as it stands; the default is the plain address a local vantor-server answers on.
/// </summary>
public sealed class Deploy
{
    public string[] Servers = [LocalServer];
    public const string LocalServer = "ws://127.0.0.1:5080/ws";
    public string Social = "http://127.0.0.1:5080/api/social";
    public string MatchUrl = "http://127.0.0.1:5080/api/match";
    public string Reports = "http://127.0.0.1:5080/api/report";
    /// <summary>The download site: an update is only offered at an address inside this folder of this site.</summary>
    public string Download = "http://127.0.0.1:5080/vantor/";
    public string VersionUrl = "http://127.0.0.1:5080/vantor/version.json";

    /// <summary>The file's settings over the defaults; a missing or broken file leaves the defaults.</summary>
    public static Deploy Load(string path)
    {
        var d = new Deploy();
        if (!File.Exists(path)) return d;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
            JsonElement r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) return d;
            if (r.TryGetProperty("servers", out JsonElement s) && s.ValueKind == JsonValueKind.Array)
            {
                var list = new List<string>();
                foreach (JsonElement e in s.EnumerateArray())
                    if (e.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(e.GetString())) list.Add(e.GetString()!);
                if (list.Count > 0) d.Servers = list.ToArray();
            }
            d.Social = Str(r, "social", d.Social);
            d.MatchUrl = Str(r, "match_url", d.MatchUrl);
            d.Reports = Str(r, "reports", d.Reports);
            d.Download = Str(r, "download", d.Download);
            d.VersionUrl = Str(r, "version_url", d.VersionUrl);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("vantor: deploy.json ignored: " + e.Message);
        }
        return d;
    }

    /// <summary>
    /// The report services of the game server at <paramref name="serverUrl"/> ("ws://host:port/ws"): one
    /// vantor-server takes the game and the match and performance reports on the same port.
    /// </summary>
    public void UseServicesOf(string serverUrl)
    {
        if (!Uri.TryCreate(serverUrl, UriKind.Absolute, out Uri? u) || u.Scheme is not ("ws" or "wss")) return;
        string http = (u.Scheme == "wss" ? "https://" : "http://") + u.Authority;
        MatchUrl = http + "/api/match";
        Reports = http + "/api/report";
    }

    private static string Str(JsonElement r, string key, string fallback)
        => r.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s ? s : fallback;
}
