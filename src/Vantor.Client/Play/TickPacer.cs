using Vantor.Sim;

namespace Vantor.Client.Play;

/// <summary>Offline tick pacing: real time in, whole 30 Hz ticks out, at most five a frame.</summary>
public sealed class TickPacer
{
    public const float TickDt = 1f / Fix.TicksPerSecond;
    public const int MaxTicks = 5;
    public float Acc;

    public void Add(float frameTime) => Acc += MathF.Min(frameTime, 0.25f);

    /// <summary>True when one more tick is due this frame; <paramref name="done"/> counts the ticks already run.</summary>
    public bool Next(int done)
    {
        if (done >= MaxTicks)
        {
            // A backlog is dropped, not caught up later.
            Acc = 0;
            return false;
        }
        if (Acc < TickDt) return false;
        Acc -= TickDt;
        if (done + 1 >= MaxTicks) Acc = 0;
        return true;
    }

    public float Alpha => Acc / TickDt;
}
