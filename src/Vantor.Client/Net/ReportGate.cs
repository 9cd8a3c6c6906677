using Vantor.Sim;

namespace Vantor.Client.Net;

/// <summary>Lets a match's report go once, and only for a played match of at least a minute.</summary>
public sealed class ReportGate
{
    public const int MinTicks = 60 * Fix.TicksPerSecond;

    private bool _done;

    /// <summary>A new match begins.</summary>
    public void Reset() => _done = false;

    /// <summary>True the first time a report is due: never during a benchmark or a replay, nor before a minute.</summary>
    public bool Take(World? w, bool unreported)
    {
        if (_done || unreported || w == null || w.Tick < MinTicks) return false;
        _done = true;
        return true;
    }
}
