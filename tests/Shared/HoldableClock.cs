using System.Diagnostics;

namespace Vantor.Testing;

/// <summary>
/// Real time that a test can stop while it sets a scene up, so a server deadline cannot run out
/// between steps that a loaded machine happens to take slowly.
/// </summary>
public sealed class HoldableClock : TimeProvider
{
    readonly object _gate = new();
    long _heldAt = -1;
    long _lost;

    public override long TimestampFrequency => Stopwatch.Frequency;

    public override long GetTimestamp()
    {
        lock (_gate) return (_heldAt >= 0 ? _heldAt : Stopwatch.GetTimestamp()) - _lost;
    }

    /// <summary>Moves the clock on at once, so a test reaches a deadline without waiting for it.</summary>
    public void Skip(TimeSpan span)
    {
        lock (_gate) _lost -= (long)(span.TotalSeconds * Stopwatch.Frequency);
    }

    /// <summary>Stops the clock until the returned handle is disposed.</summary>
    public IDisposable Hold()
    {
        lock (_gate)
        {
            if (_heldAt >= 0) throw new InvalidOperationException("the clock is already held");
            _heldAt = Stopwatch.GetTimestamp();
        }
        return new Release(this);
    }

    sealed class Release(HoldableClock clock) : IDisposable
    {
        bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            lock (clock._gate)
            {
                clock._lost += Stopwatch.GetTimestamp() - clock._heldAt;
                clock._heldAt = -1;
            }
        }
    }
}
