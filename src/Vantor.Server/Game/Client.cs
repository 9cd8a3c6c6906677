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
    /// <summary>Its place among the connections that have not joined or rejoined yet; null once it has.</summary>
    public LinkedListNode<Client>? Pending;
    /// <summary>Counted among the players (it joined or rejoined).</summary>
    public bool Joined;
    /// <summary>The address it connects from, without the port.</summary>
    public string Address => Peer.Remote.LastIndexOf(':') is int c and > 0 ? Peer.Remote[..c] : Peer.Remote;

    public override string ToString() => Peer.ToString();
}
