using System.Collections.Concurrent;
using System.Net;
using Vantor.Server.Game;
using Vantor.Transport;

namespace Vantor.Server.Peers;

/// <summary>A reliable-UDP connection. The gateway thread drives its channel; the hub only queues lines and closes it.</summary>
public sealed class UdpPeer : Peer
{
    internal readonly RudpChannel Channel;
    internal readonly EndPoint EndPoint;
    readonly SendQueue _out;
    internal readonly TokenBucket Datagrams;
    internal System.Net.Sockets.Socket? Socket;
    internal Action<byte[], int>? Emit;
    internal long CloseBy = -1;
    internal bool Gone;
    internal int BadDatagrams;
    int _closed;

    internal UdpPeer(ulong conn, EndPoint from, long now, RudpLimits limits, int maxOut, long maxOutBytes, int datagramsPerSecond)
        : base("UDP", from.ToString() ?? "?")
    {
        Channel = new RudpChannel(conn, now, limits, false);
        EndPoint = from;
        _out = new SendQueue(maxOut, maxOutBytes);
        Datagrams = new TokenBucket(datagramsPerSecond, datagramsPerSecond, now);
    }

    public string Reason { get; private set; } = "";

    public override bool Closed => Volatile.Read(ref _closed) != 0;

    public override void Send(string line)
    {
        if (Closed) return;
        // Lines the peer has not acknowledged count as much as lines not yet handed to the channel.
        if (!_out.TryAdd(line)) Close("send queue full");
    }

    /// <summary>Payload bytes the channel holds unacknowledged; the gateway sets it after each poll.</summary>
    internal long Unacked
    {
        set => _out.Held = value;
    }

    internal bool TryTakeOut(out string line) => _out.TryTake(out line);

    public override void Close(string reason)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        Reason = reason;
    }
}
