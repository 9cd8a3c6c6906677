using System.Collections.Concurrent;
using System.Net;
using Vantor.Server.Game;
using Vantor.Transport;

namespace Vantor.Server.Udp;

/// <summary>A reliable-UDP connection. The gateway thread drives its channel; the hub only queues lines and closes it.</summary>
public sealed class UdpPeer : Peer
{
    internal readonly RudpChannel Channel;
    internal readonly EndPoint EndPoint;
    internal readonly ConcurrentQueue<string> Out = new();
    internal readonly TokenBucket Datagrams;
    internal System.Net.Sockets.Socket? Socket;
    internal Action<byte[], int>? Emit;
    internal long CloseBy = -1;
    internal bool Gone;
    internal int BadDatagrams;
    readonly int _maxOut;
    readonly long _maxOutBytes;
    int _queued, _closed;
    long _queuedBytes, _unacked;

    internal UdpPeer(ulong conn, EndPoint from, long now, RudpLimits limits, int maxOut, long maxOutBytes, int datagramsPerSecond)
        : base("UDP", from.ToString() ?? "?")
    {
        Channel = new RudpChannel(conn, now, limits, false);
        EndPoint = from;
        _maxOut = maxOut;
        _maxOutBytes = maxOutBytes;
        Datagrams = new TokenBucket(datagramsPerSecond, datagramsPerSecond, now);
    }

    public string Reason { get; private set; } = "";

    public override bool Closed => Volatile.Read(ref _closed) != 0;

    public override void Send(string line)
    {
        if (Closed) return;
        // Lines the peer has not acknowledged count as much as lines not yet handed to the channel.
        if (Interlocked.Increment(ref _queued) > _maxOut
            || Interlocked.Add(ref _queuedBytes, line.Length) + Volatile.Read(ref _unacked) > _maxOutBytes)
        {
            Close("send queue full");
            return;
        }
        Out.Enqueue(line);
    }

    /// <summary>Payload bytes the channel holds unacknowledged; the gateway sets it after each poll.</summary>
    internal long Unacked
    {
        set => Volatile.Write(ref _unacked, value);
    }

    internal bool TryTakeOut(out string line)
    {
        if (!Out.TryDequeue(out line!)) return false;
        Interlocked.Decrement(ref _queued);
        Interlocked.Add(ref _queuedBytes, -line.Length);
        return true;
    }

    public override void Close(string reason)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        Reason = reason;
    }
}
