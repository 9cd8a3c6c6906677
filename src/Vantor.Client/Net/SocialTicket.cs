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
}
