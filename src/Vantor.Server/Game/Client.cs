using Vantor.Protocol;
using Vantor.Server.Peers;

namespace Vantor.Server.Game;

/// <summary>The hub's view of one connection. Touched by the hub thread only.</summary>
sealed class Client(Peer peer, TokenBucket bucket, long openedAt = 0)
{
    public readonly long OpenedAt = openedAt;
    public readonly Peer Peer = peer;
    public readonly TokenBucket Bucket = bucket;
    public int Bad;
    public JoinLine? Join;
    public Forming? Queue;
    public Room? Room;
    public int Seat = -1;
    public bool Done;

    public override string ToString() => Peer.ToString();
}
