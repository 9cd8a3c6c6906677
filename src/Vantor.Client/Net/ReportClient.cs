using System.Text;
using Vantor.Report;

namespace Vantor.Client.Net;

/// <summary>
/// Posts match reports and performance logs as JSON. Each report is stored in the outbox first and removed when the
/// service took it; the ones left are tried again every <see cref="RetrySeconds"/> on the clock it is given.
/// Answers arrive on a pool thread: callers keep what they need in plain fields.
/// </summary>
public sealed class ReportClient(HttpClient http, ReportOutbox outbox, Func<string, string> urlOf, Func<double> clock)
{
    public const double RetrySeconds = 60;

    private double _lastTry = double.NegativeInfinity;
    private int _busy;

    /// <summary>Stores and posts a report; <paramref name="done"/> gets whether the service took it and its answer.</summary>
    public Task Send(string kind, string body, Action<bool, string>? done = null)
    {
        string path = outbox.Put(kind, body);
        return Post(path, kind, body, done);
    }

    /// <summary>Once a while, posts what an earlier try could not; one pass at a time.</summary>
    public Task? Frame()
    {
        double now = clock();
        if (now - _lastTry < RetrySeconds || Volatile.Read(ref _busy) != 0) return null;
        _lastTry = now;
        List<(string Path, string Kind)> pending = outbox.Pending();
        if (pending.Count == 0) return null;
        return Task.Run(async () =>
        {
            foreach (var (path, kind) in pending)
            {
                string body;
                try { body = await File.ReadAllTextAsync(path).ConfigureAwait(false); }
                catch (IOException) { continue; }
                if (!await Post(path, kind, body, null).ConfigureAwait(false)) break;
            }
        });
    }

    private async Task<bool> Post(string path, string kind, string body, Action<bool, string>? done)
    {
        Interlocked.Increment(ref _busy);
        try
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(kind == "log" ? 30 : 20));
            using var content = new StringContent(body, Encoding.UTF8, "application/json");
            using HttpResponseMessage r = await http.PostAsync(urlOf(kind), content, cts.Token).ConfigureAwait(false);
            string text = await r.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            bool ok = r.IsSuccessStatusCode;
            if (!ok && (int)r.StatusCode is >= 400 and < 500 and not 408 and not 429)
            {
                // Refused for good: sending it again would not help.
                Console.Error.WriteLine("vantor: the service refused the " + kind + " report (" + (int)r.StatusCode + " " + Short(text) + ")");
                ok = false;
                outbox.Done(path);
            }
            else if (ok) outbox.Done(path);
            done?.Invoke(ok, ok ? PerfReport.Answer(text) : (int)r.StatusCode + " " + Short(text));
            return ok;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
        {
            done?.Invoke(false, "0 " + Short(e.Message));
            return false;
        }
        finally { Interlocked.Decrement(ref _busy); }
    }

    private static string Short(string s) => s.Length > 120 ? s[..120] : s;
}
