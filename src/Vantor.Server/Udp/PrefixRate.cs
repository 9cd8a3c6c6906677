using System.Net;
using Vantor.Server.Game;

namespace Vantor.Server.Udp;

/// <summary>
/// A token bucket per network prefix (/24 for IPv4, /48 for IPv6), so a flood from many addresses of one
/// network counts once. The table holds at most <c>capacity</c> prefixes and forgets the least recently
/// seen one to make room, so a flood of spoofed sources costs bounded memory and never wipes the others.
/// One thread only.
/// </summary>
public sealed class PrefixRate(int perSecond, int burst, int capacity)
{
    sealed class Entry
    {
        public UInt128 Key;
        public TokenBucket Bucket = null!;
    }

    readonly Dictionary<UInt128, LinkedListNode<Entry>> _map = new(capacity);
    readonly LinkedList<Entry> _lru = new();

    public int Count => _map.Count;

    public static UInt128 PrefixOf(IPAddress a)
    {
        if (a.IsIPv4MappedToIPv6) a = a.MapToIPv4();
        Span<byte> b = stackalloc byte[16];
        a.TryWriteBytes(b, out int n);
        ulong v = 0;
        int keep = n == 4 ? 3 : 6; // /24 or /48
        for (int i = 0; i < keep; i++) v = (v << 8) | b[i];
        return ((UInt128)(ulong)n << 64) | v; // tagged by family
    }

    public bool Take(IPAddress a, long nowMs)
    {
        var key = PrefixOf(a);
        if (_map.TryGetValue(key, out var node)) _lru.Remove(node);
        else
        {
            if (_map.Count >= capacity)
            {
                var oldest = _lru.Last!;
                _lru.RemoveLast();
                _map.Remove(oldest.Value.Key);
                node = oldest;
                node.Value.Key = key;
                node.Value.Bucket = new TokenBucket(perSecond, burst, nowMs);
            }
            else node = new LinkedListNode<Entry>(new Entry { Key = key, Bucket = new TokenBucket(perSecond, burst, nowMs) });
            _map[key] = node;
        }
        _lru.AddFirst(node);
        return node.Value.Bucket.Take(nowMs);
    }
}
