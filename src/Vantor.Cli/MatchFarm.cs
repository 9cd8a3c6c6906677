using System.Runtime.ExceptionServices;
using Vantor.Sim;

namespace Vantor.Cli;

/// <summary>One match to play: a seed and the line-ups it is played with.</summary>
public sealed record MatchJob(ulong Seed, string[] Blue, string[] Red, bool Swapped);

/// <summary>
/// Plays matches on several threads. Each match has its own world and the simulation shares nothing mutable between
/// worlds, so a match gives the same result on any thread; results are handed back in job order.
/// </summary>
public static class MatchFarm
{
    /// <summary>
    /// Plays <paramref name="list"/> on <paramref name="jobs"/> threads. <paramref name="done"/> runs on the calling thread,
    /// in job order, as soon as a match and every one before it have finished; <paramref name="progress"/> (finished, total)
    /// runs there too whenever a match finishes. When <paramref name="stop"/> fires, matches still playing are dropped,
    /// the finished ones are handed out in order and false is returned.
    /// </summary>
    public static bool Run(GameData data, string mode, IReadOnlyList<MatchJob> list, int jobs, int maxTicks,
        Action<MatchResult> done, Action<int, int>? progress, CancellationToken stop)
    {
        int n = list.Count;
        var results = new MatchResult?[n];
        var gate = new object();
        int next = 0, finished = 0, running = 0;
        ExceptionDispatchInfo? failure = null;
        using var abort = CancellationTokenSource.CreateLinkedTokenSource(stop);
        CancellationToken token = abort.Token;

        void Work()
        {
            try
            {
                while (!token.IsCancellationRequested)
                {
                    int i = Interlocked.Increment(ref next) - 1;
                    if (i >= n) break;
                    MatchJob job = list[i];
                    MatchRun run = MatchRun.Create(data, mode, job.Seed, job.Blue, job.Red);
                    run.Play(maxTicks, token);
                    if (token.IsCancellationRequested) break;
                    MatchResult r = MatchResult.Of(run, job.Swapped);
                    lock (gate)
                    {
                        results[i] = r;
                        finished++;
                        Monitor.PulseAll(gate);
                    }
                }
            }
            catch (Exception e)
            {
                lock (gate) failure ??= ExceptionDispatchInfo.Capture(e);
                abort.Cancel();
            }
            finally
            {
                lock (gate)
                {
                    running--;
                    Monitor.PulseAll(gate);
                }
            }
        }

        int threads = Math.Clamp(jobs, 1, Math.Max(1, n));
        running = threads;
        for (int t = 0; t < threads; t++)
            new Thread(Work, 16 << 20) { IsBackground = true, Name = "match " + t }.Start();
        using CancellationTokenRegistration wake = token.Register(() =>
        {
            lock (gate) Monitor.PulseAll(gate);
        });

        int handed = 0, reported = -1;
        var ready = new List<MatchResult>();
        while (true)
        {
            int seen;
            bool over;
            lock (gate)
            {
                while (handed < n && results[handed] == null && finished == reported && running > 0 && !token.IsCancellationRequested)
                    Monitor.Wait(gate);
                while (handed < n && results[handed] != null) ready.Add(results[handed++]!);
                seen = finished;
                over = handed == n || running == 0 || token.IsCancellationRequested;
            }
            foreach (MatchResult r in ready) done(r);
            ready.Clear();
            if (seen != reported)
            {
                reported = seen;
                progress?.Invoke(seen, n);
            }
            if (over) break;
        }

        // Let the workers see the stop before the results they left are read.
        lock (gate)
            while (running > 0) Monitor.Wait(gate);
        failure?.Throw();
        for (int i = handed; i < n; i++)
            if (results[i] != null) done(results[i]!);
        return handed == n;
    }
}
