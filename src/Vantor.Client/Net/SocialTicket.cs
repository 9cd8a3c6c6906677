namespace Vantor.Client.Net;

/// <summary>
/// Watches the party's matchmaking ticket: a ticket newer than the last one taken, with a server named, starts
/// online play once. A ticket the party already had when this client started was for a queue long gone (or a
/// match already played) and starts nothing.
/// </summary>
public sealed class SocialTicket
{
    private int _seq;
    private bool _seen;

    /// <summary>True when <paramref name="s"/> carries a new ticket to act on now; call once per menu frame.</summary>
    public bool Take(SocialClient s)
    {
        if (!_seen)
        {
            if (!s.Ready) return false;
            _seen = true;
            _seq = s.PartySeq;
        }
        if (!s.InParty) { _seq = 0; return false; }
        if (s.PartySeq <= _seq || s.PartyServer.Length == 0) return false;
        _seq = s.PartySeq;
        return true;
    }

    /// <summary>A game server address as the social service names the server: host, or host:port.</summary>
    public static string Host(string url) => Uri.TryCreate(url, UriKind.Absolute, out Uri? u) ? u.Authority : "";

    /// <summary>
    /// Where to join for a party queued on <paramref name="host"/>: the "-server" address when one was given; else the
    /// deployment's own address for that host (a local server speaks plain ws); else the host's secure address.
    /// </summary>
    public static string JoinUrl(string host, string? forced, IReadOnlyList<string> servers)
    {
        if (forced != null) return forced;
        foreach (string s in servers)
        {
            string url = LockstepSession.ServerUrl([], [s], 0);
            if (string.Equals(Host(url), host, StringComparison.OrdinalIgnoreCase)) return url;
        }
        return LockstepSession.ServerUrl([], servers, 0, host);
    }
}
