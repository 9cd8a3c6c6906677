using System.Collections.Concurrent;

namespace Vantor.Server.Peers;

/// <summary>
/// Lines waiting to go out on one connection, from the hub to the transport. Bounded in lines and in bytes
/// (counting what the transport still holds unacknowledged), so a client that stops reading is cut off
/// instead of growing the server's memory.
/// </summary>
public sealed class SendQueue(int maxLines, long maxBytes)
{
    readonly ConcurrentQueue<string> _lines = new();
    readonly SemaphoreSlim _ready = new(0);
    int _count;
    long _bytes, _held;
    volatile bool _completed;

    /// <summary>False when the line would pass the bound (the caller closes the connection); never blocks.</summary>
    public bool TryAdd(string line)
    {
        if (_completed) return true;
        if (Interlocked.Increment(ref _count) > maxLines
            || Interlocked.Add(ref _bytes, line.Length) + Volatile.Read(ref _held) > maxBytes)
            return false;
        _lines.Enqueue(line);
        _ready.Release();
        return true;
    }

    public bool TryTake(out string line)
    {
        if (!_lines.TryDequeue(out line!)) return false;
        Interlocked.Decrement(ref _count);
        Interlocked.Add(ref _bytes, -line.Length);
        return true;
    }

    /// <summary>Payload bytes the transport holds unacknowledged; they count against the byte bound.</summary>
    public long Held
    {
        set => Volatile.Write(ref _held, value);
    }

    /// <summary>No more lines are taken; lines already queued can still be taken, and a waiting reader wakes.</summary>
    public void Complete()
    {
        _completed = true;
        _ready.Release();
    }

    public bool Completed => _completed;

    /// <summary>Waits until a line may be there or the queue completed.</summary>
    public Task WaitAsync(CancellationToken ct) => _ready.WaitAsync(ct);
}
