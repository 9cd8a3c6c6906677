using System.Collections.Concurrent;

namespace Vantor.Transport;

/// <summary>
/// Servers whose UDP handshake failed lately, by UDP address: clients sharing it go straight to the WebSocket
/// there for five minutes. The owner of the clients (the game) keeps one; nothing is shared process-wide.
/// </summary>
public sealed class UdpBackoff(Func<long> clock)
{
    public const long WaitMs = 300_000;

    readonly ConcurrentDictionary<string, long> _badUntil = new();

    public UdpBackoff() : this(() => NetClient.Clock) { }

    /// <summary>The UDP address of a server address: its host and the port UDP uses.</summary>
    public static string Key(Uri uri) => uri.Host + ":" + NetClient.UdpPortOf(uri);

    public bool Allows(string key) => !_badUntil.TryGetValue(key, out long until) || clock() >= until;

    public void Failed(string key) => _badUntil[key] = clock() + WaitMs;

    /// <summary>Clock time before which UDP to that address is skipped; 0 when it is not.</summary>
    public long BadUntil(string key) => _badUntil.TryGetValue(key, out long until) ? until : 0;
}
