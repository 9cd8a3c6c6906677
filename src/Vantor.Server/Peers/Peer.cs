namespace Vantor.Server.Peers;

/// <summary>
/// One client connection as the game logic sees it: it delivers text lines to the hub and sends text lines.
/// Implementations are the WebSocket and the reliable-UDP connections.
/// </summary>
public abstract class Peer
{
    static long _nextId;

    protected Peer(string transport, string remote)
    {
        Id = Interlocked.Increment(ref _nextId);
        Transport = transport;
        Remote = remote;
    }

    public long Id { get; }
    public string Transport { get; }
    public string Remote { get; }

    /// <summary>Queues one line for sending; never blocks. Ignored once closed.</summary>
    public abstract void Send(string line);

    /// <summary>Ends the connection; only the first call acts.</summary>
    public abstract void Close(string reason);

    public abstract bool Closed { get; }

    public override string ToString() => $"{Transport}#{Id}@{Remote}";
}

/// <summary>What a transport reports to the hub. Calls may come from any thread.</summary>
public interface IPeerSink
{
    /// <summary>Admission of a new connection; false when the server is full (the transport then drops it).</summary>
    bool Opened(Peer peer);
    void Line(Peer peer, string line);
    void Gone(Peer peer, string reason);
}
