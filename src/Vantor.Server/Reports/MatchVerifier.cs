using System.Threading.Channels;
using Vantor.Scenarios;
using Vantor.Server.Ops;
using Vantor.Sim;

namespace Vantor.Server.Reports;

/// <summary>How a stored report is replayed; the content is the server's own, so a report verifies only against the game it was played with.</summary>
public interface IReplayJudge
{
    (string Verdict, string Detail) Judge(string report);
}

public sealed class ContentReplayJudge(GameData content) : IReplayJudge
{
    public (string Verdict, string Detail) Judge(string report)
    {
        ReportVerifier.Verdict v;
        try { v = ReportVerifier.Verify(content, report); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A command list the simulation cannot take is the report's fault, not a reason to stop verifying.
            return (MatchStore.Unreplayable, "replay failed: " + e.GetType().Name);
        }
        return (v.Problem != null ? MatchStore.Unreplayable : v.Matches ? MatchStore.Verified : MatchStore.Mismatch, v.Text());
    }
}

/// <summary>
/// Replays match reports on one background thread of its own, off the hub's and the request threads: a report is
/// queued when it arrives, and reports left pending (a full queue, a restart, another process that died) are
/// picked up from the database when the queue runs dry.
/// </summary>
public sealed class MatchVerifier : BackgroundService
{
    readonly MatchStore _store;
    readonly IReplayJudge _judge;
    readonly ServerMetrics _metrics;
    readonly ILogger<MatchVerifier> _log;
    readonly Channel<long> _queue;

    public MatchVerifier(MatchStore store, IReplayJudge judge, ServerMetrics metrics, ServicesOptions o, ILogger<MatchVerifier> log)
    {
        _store = store;
        _judge = judge;
        _metrics = metrics;
        _log = log;
        _queue = Channel.CreateBounded<long>(new BoundedChannelOptions(Math.Max(1, o.VerifyQueue)) { FullMode = BoundedChannelFullMode.DropWrite, SingleReader = true });
    }

    /// <summary>Asks for a replay; a full queue leaves the report pending for the sweep.</summary>
    public void Enqueue(long id) => _queue.Writer.TryWrite(id);

    protected override Task ExecuteAsync(CancellationToken stop)
    {
        var done = new TaskCompletionSource();
        var t = new Thread(() =>
        {
            try { Run(stop); }
            catch (OperationCanceledException) { }
            finally { done.TrySetResult(); }
        }) { Name = "vantor-verify", IsBackground = true, Priority = ThreadPriority.BelowNormal };
        t.Start();
        return done.Task;
    }

    void Run(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            if (!_queue.Reader.TryRead(out long id))
            {
                long[] left = Safe(() => _store.Unclaimed(16).GetAwaiter().GetResult()) ?? [];
                if (left.Length > 0) { foreach (long l in left) Verify(l, stop); continue; }
                // Nothing queued and nothing left: wait for the next report, looking at the database now and then.
                using var wait = CancellationTokenSource.CreateLinkedTokenSource(stop);
                wait.CancelAfter(TimeSpan.FromSeconds(30));
                try { _queue.Reader.WaitToReadAsync(wait.Token).AsTask().GetAwaiter().GetResult(); }
                catch (OperationCanceledException) when (!stop.IsCancellationRequested) { }
                continue;
            }
            Verify(id, stop);
        }
    }

    void Verify(long id, CancellationToken stop)
    {
        if (stop.IsCancellationRequested) return;
        string? body = Safe(() => _store.Claim(id).GetAwaiter().GetResult());
        if (body == null) return;
        var (verdict, detail) = _judge.Judge(body);
        if (Safe(() => { _store.Judge(id, verdict, detail).GetAwaiter().GetResult(); return ""; }) == null) return;
        _metrics.Verdict(verdict);
        _log.LogInformation("Match {Id} {Verdict}: {Detail}", id, verdict, detail);
    }

    T? Safe<T>(Func<T?> f) where T : class
    {
        try { return f(); }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            _log.LogWarning("Match verification storage failed: {Error}", e.Message);
            return null;
        }
    }
}
