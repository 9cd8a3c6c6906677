using System.Collections.Concurrent;

namespace Vantor.Server.Ops;

/// <summary>A token bucket per key (an address, an account): calls per second with a burst above it. Idle keys are forgotten.</summary>
public sealed class KeyedRate(TimeProvider time, double perSecond, int burst)
{
    sealed class Bucket
    {
        public double Tokens;
        public long Last;
    }

    readonly ConcurrentDictionary<string, Bucket> _buckets = new();
    long _nextSweep;

    public bool Take(string key)
    {
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        Sweep(now);
        var b = _buckets.GetOrAdd(key, _ => new Bucket { Tokens = burst, Last = now });
        lock (b)
        {
            if (now > b.Last)
            {
                b.Tokens = Math.Min(burst, b.Tokens + (now - b.Last) * perSecond / 1000.0);
                b.Last = now;
            }
            if (b.Tokens < 1) return false;
            b.Tokens -= 1;
            return true;
        }
    }

    /// <summary>A bucket that has refilled completely carries no memory worth keeping.</summary>
    void Sweep(long now)
    {
        long due = Interlocked.Read(ref _nextSweep);
        if (now < due || Interlocked.CompareExchange(ref _nextSweep, now + 60000, due) != due) return;
        long full = (long)(burst / perSecond * 1000) + 1;
        foreach (var (k, b) in _buckets)
            if (now - Volatile.Read(ref b.Last) > full) _buckets.TryRemove(k, out _);
    }
}
