namespace Vantor.Server;

/// <summary>
/// Gives memory back after a burst (an attack, a crowd that left). The collector keeps the room it grew into
/// for as long as nothing allocates, and a calm server allocates little, so without a nudge the resident set
/// stays at its peak. When the server is calm and the collector holds much more than it uses, one compacting
/// collection returns the rest; on a calm server's small heap it takes a few milliseconds.
/// </summary>
public sealed class MemoryTrim(ILogger<MemoryTrim> log) : BackgroundService
{
    const long MB = 1 << 20;
    static readonly TimeSpan Every = TimeSpan.FromSeconds(2), MinGap = TimeSpan.FromSeconds(10);

    /// <summary>
    /// True when the server allocates little (so it is calm, and a pause costs no match anything) and the
    /// collector holds clearly more than it did after the last trim (or at the start).
    /// </summary>
    public static bool Due(long allocatedSinceCheck, TimeSpan sinceCheck, long committed, long settled, TimeSpan sinceTrim)
    {
        bool calm = allocatedSinceCheck <= sinceCheck.TotalSeconds * MB;
        return calm && committed > settled + Math.Max(8 * MB, settled / 4) && sinceTrim >= MinGap;
    }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        long allocated = GC.GetTotalAllocatedBytes();
        long settled = GC.GetGCMemoryInfo().TotalCommittedBytes;
        var lastTrim = -MinGap;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var timer = new PeriodicTimer(Every);
        try
        {
            while (await timer.WaitForNextTickAsync(stop))
            {
                long now = GC.GetTotalAllocatedBytes();
                long committed = GC.GetGCMemoryInfo().TotalCommittedBytes;
                if (Due(now - allocated, Every, committed, settled, clock.Elapsed - lastTrim))
                {
                    GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                    lastTrim = clock.Elapsed;
                    // What is left is what the server needs now: the next trim is measured from here.
                    settled = GC.GetGCMemoryInfo().TotalCommittedBytes;
                    log.LogInformation("Gave back {MB} MB the collector no longer needed", (committed - settled) / MB);
                }
                allocated = GC.GetTotalAllocatedBytes();
            }
        }
        catch (OperationCanceledException) { }
    }
}
