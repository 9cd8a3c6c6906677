namespace Vantor.Report;

/// <summary>
/// Asks the download site's version document whether a newer build exists. Its address is only offered when it lies
/// on the configured download site: the same scheme and host (and port) and inside its folder, so a document that
/// points elsewhere never sends the player off to it.
/// </summary>
public sealed class UpdateCheck(string versionUrl, string downloadBase)
{
    public long LatestBuild { get; private set; }
    public string? LatestUrl { get; private set; }

    public bool UpdateAvailable => BuildInfo.Build < LatestBuild && !string.IsNullOrEmpty(LatestUrl);

    /// <summary>One request; any failure leaves what is known as it was.</summary>
    public async Task Check(HttpClient http, DateTime utcNow, CancellationToken stop = default)
    {
        try
        {
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(stop);
            cts.CancelAfter(TimeSpan.FromSeconds(15));
            string sep = versionUrl.Contains('?') ? "&" : "?";
            string body = await http.GetStringAsync(versionUrl + sep + "t=" + utcNow.Ticks, cts.Token).ConfigureAwait(false);
            Take(body);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException) { }
    }

    /// <summary>Reads a version document's build and address.</summary>
    public void Take(string body)
    {
        LatestBuild = Number(body, "build");
        string? u = Text(body, "url");
        LatestUrl = u != null && OnSite(u, downloadBase) ? u : null;
    }

    /// <summary>True when the address has the site's scheme, host and port, and lies in its folder.</summary>
    public static bool OnSite(string url, string site)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? u) || !Uri.TryCreate(site, UriKind.Absolute, out Uri? s)) return false;
        if (u.Scheme is not ("http" or "https") || !string.IsNullOrEmpty(u.UserInfo)) return false;
        if (!string.Equals(u.Scheme, s.Scheme, StringComparison.OrdinalIgnoreCase)
            || !string.Equals(u.IdnHost, s.IdnHost, StringComparison.OrdinalIgnoreCase) || u.Port != s.Port) return false;
        string folder = s.AbsolutePath.EndsWith('/') ? s.AbsolutePath : s.AbsolutePath + "/";
        return u.AbsolutePath.StartsWith(folder, StringComparison.Ordinal) && !u.AbsolutePath.Contains("/../", StringComparison.Ordinal);
    }

    public static long Number(string json, string key)
    {
        int k = json.IndexOf("\"" + key + "\"", StringComparison.Ordinal);
        if (k < 0) return 0;
        int i = json.IndexOf(':', k + key.Length + 2);
        if (i < 0) return 0;
        i++;
        while (i < json.Length && (json[i] == ' ' || json[i] == '"')) i++;
        long n = 0;
        int digits = 0;
        for (; i < json.Length && json[i] is >= '0' and <= '9' && digits < 18; i++, digits++) n = n * 10 + (json[i] - '0');
        return n;
    }

    public static string? Text(string json, string key)
    {
        int k = json.IndexOf("\"" + key + "\"", StringComparison.Ordinal);
        if (k < 0) return null;
        int colon = json.IndexOf(':', k + key.Length + 2);
        if (colon < 0) return null;
        int a = json.IndexOf('"', colon + 1);
        if (a < 0) return null;
        int b = json.IndexOf('"', a + 1);
        return b < 0 ? null : json[(a + 1)..b];
    }
}
