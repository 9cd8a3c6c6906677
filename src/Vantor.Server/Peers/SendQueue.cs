using System.Collections.Concurrent;
using System.Threading.Tasks.Sources;

namespace Vantor.Server.Peers;

/// <summary>
/// Lines waiting to go out on one connection, from the hub to the transport. Bounded in lines and in bytes
/// (counting what the transport still holds unacknowledged), so a client that stops reading is cut off
/// instead of growing the server's memory. One reader waits on it without allocating: thousands of
/// connections each woken every turn would otherwise feed the collector a task per line.
/// </summary>
public sealed class SendQueue(int maxLines, long maxBytes) : IValueTaskSource
{
    const int Idle = 0, Signalled = 1, Waiting = 2;

    readonly ConcurrentQueue<string> _lines = new();
    ManualResetValueTaskSourceCore<bool> _wait = new() { RunContinuationsAsynchronously = true };
    int _state, _count;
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
        Signal();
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
        Signal();
    }

    public bool Completed => _completed;

    /// <summary>Wakes the reader (a line came, the queue completed, or its connection is stopping).</summary>
    public void Signal()
    {
        if (Interlocked.Exchange(ref _state, Signalled) == Waiting) _wait.SetResult(true);
    }

    /// <summary>Waits until a line may be there or the queue completed; one reader at a time.</summary>
    public ValueTask WaitAsync()
    {
        // A signal that came since the last wait is taken at once.
        if (Interlocked.CompareExchange(ref _state, Idle, Signalled) == Signalled) return ValueTask.CompletedTask;
        _wait.Reset();
        if (Interlocked.CompareExchange(ref _state, Waiting, Idle) != Idle)
        {
            // Signalled between the two steps.
            Volatile.Write(ref _state, Idle);
            return ValueTask.CompletedTask;
        }
        return new ValueTask(this, _wait.Version);
    }

    void IValueTaskSource.GetResult(short token)
    {
        _wait.GetResult(token);
        // The signal that ended the wait is used up; one that comes later is kept for the next wait.
        Interlocked.CompareExchange(ref _state, Idle, Signalled);
    }

    ValueTaskSourceStatus IValueTaskSource.GetStatus(short token) => _wait.GetStatus(token);

    void IValueTaskSource.OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
        _wait.OnCompleted(continuation, state, token, flags);
}
