namespace Vantor.Client;

/// <summary>Time and memory the frames spent in their parts, summed until reset.</summary>
public sealed class FrameCosts
{
    public double SyncMs, DrawMs;
    /// <summary>Time the effects view took: turning ticks' visuals into effects and advancing them.</summary>
    public double FxMs;
    /// <summary>Draw calls of the last frame's scene.</summary>
    public int DrawCalls;
    /// <summary>Bytes the match's ticks allocated.</summary>
    public long TickAlloc;

    public void Reset()
    {
        SyncMs = DrawMs = FxMs = 0;
        TickAlloc = 0;
    }
}
