using Vantor.Transport;

namespace Vantor.Client.Net;

/// <summary>What the session needs of a connection: two line queues and a state (see <see cref="NetClient"/>).</summary>
public interface ILineLink
{
    /// <summary><see cref="NetClient.Connecting"/>, <see cref="NetClient.Open"/> or <see cref="NetClient.Closed"/>.</summary>
    int State { get; }

    /// <summary>"" or why the connection ended; "" when it was closed on purpose.</summary>
    string Error { get; }

    /// <summary>"" until connected, then the transport's name.</summary>
    string Transport { get; }

    /// <summary>Smoothed round trip in ms, 0 when unknown.</summary>
    int RttMs { get; }

    /// <summary>Packets sent again on a reliable channel; 0 for a transport that does not resend.</summary>
    int Resent => 0;

    void Send(string line);
    bool TryRead(out string line);
    void Close();
}

/// <summary>The game's connection: reliable UDP with a WebSocket fallback; links sharing a back-off share what UDP taught them.</summary>
public sealed class NetLink(string url, UdpBackoff backoff, bool forceWs = false) : ILineLink
{
    readonly NetClient _c = new(url, backoff, forceWs: forceWs);

    public int State => _c.State;
    public string Error => _c.Error;
    public string Transport => _c.Transport;
    public int RttMs => _c.RttMs;
    public int Resent => _c.Resent;
    public void Send(string line) => _c.Send(line);
    public bool TryRead(out string line) => _c.TryRead(out line);
    public void Close() => _c.Close();
}
