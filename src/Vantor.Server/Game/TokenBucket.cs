namespace Vantor.Server.Game;

/// <summary>Lines per second with a burst allowance; time in milliseconds.</summary>
public sealed class TokenBucket(int perSecond, int burst, long now)
{
    double _tokens = burst;
    long _last = now;

    public bool Take(long now)
    {
        if (now > _last)
        {
            _tokens = Math.Min(burst, _tokens + (now - _last) * perSecond / 1000.0);
            _last = now;
        }
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}
