using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Vantor.Server.Game;
using Vantor.Server.Peers;

namespace Vantor.Server.Tests;

/// <summary>The game hub alone, on a clock the test steps by hand, with in-memory connections.</summary>
public sealed class HubRig : IDisposable
{
    public readonly ManualClock Clock = new();
    public readonly GameHub Hub;
    readonly ConcurrentQueue<string> _log = new();

    public HubRig(ServerOptions? options = null)
    {
        var o = options ?? new ServerOptions { Draft = false, MatchWaitMs = 400 };
        o.Version = MatchFlowTests.ServerVersion;
        // A folder of its own: no room journal of another test comes back here.
        if (o.Data == new ServerOptions().Data) o.Data = _data = Path.Combine(Path.GetTempPath(), "vantor-hub-tests", Guid.NewGuid().ToString("N"));
        Hub = new GameHub(Options.Create(o), new ListLog(_log), Vantor.Content.GameContent.Load(), Clock);
    }

    readonly string? _data;

    public void Dispose()
    {
        Hub.Dispose();
        if (_data != null && Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    /// <summary>Steps the clock; the hub acts on it the next time it looks (within a tenth of a second).</summary>
    public void Advance(int ms) => Clock.Advance(TimeSpan.FromMilliseconds(ms));

    public FakePeer Connect()
    {
        var p = new FakePeer();
        Assert.True(Hub.Opened(p));
        return p;
    }

    public void Send(FakePeer p, string line) => Hub.Line(p, line);

    /// <summary>Waits until the hub has handled every line sent so far by these peers (each line in order).</summary>
    public void Settle(params FakePeer[] peers)
    {
        foreach (var p in peers)
        {
            string mark = "H 2000000000 " + Random.Shared.NextInt64(1, long.MaxValue);
            Hub.Line(p, mark);
            var until = DateTime.UtcNow.AddSeconds(30);
            while (!_log.Any(l => l.Contains(mark)))
            {
                if (DateTime.UtcNow > until) throw new TimeoutException("the hub never handled " + mark);
                Thread.Sleep(2);
            }
        }
    }

    /// <summary>Everything the hub logged so far.</summary>
    public string LogText => string.Join("\n", _log);

    /// <summary>Waits for a log line that contains the text, and answers it.</summary>
    public string WaitLog(string text, int timeoutMs = 30_000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (true)
        {
            var hit = _log.FirstOrDefault(l => l.Contains(text));
            if (hit != null) return hit;
            if (DateTime.UtcNow > until) throw new TimeoutException("the hub never logged " + text);
            Thread.Sleep(2);
        }
    }

    /// <summary>Waits until the hub has handled the lines sent so far and has run its timers once after that.</summary>
    public void Step(FakePeer p) => Settle(p, p);

    sealed class ListLog(ConcurrentQueue<string> sink) : ILogger<GameHub>
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            sink.Enqueue(formatter(state, exception));
    }
}

/// <summary>A connection that keeps every line the hub sends it.</summary>
public sealed class FakePeer() : Peer("FAKE", "test")
{
    readonly BlockingCollection<string> _in = [];
    public readonly List<string> Seen = [];
    volatile bool _closed;

    public override void Send(string line)
    {
        if (!_closed) _in.Add(line);
    }

    public override void Close(string reason) => _closed = true;

    public override bool Closed => _closed;

    /// <summary>Reads lines until one starts with the text; throws after the timeout.</summary>
    public string Expect(string first, int timeoutMs = 3000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (true)
        {
            int left = (int)(until - DateTime.UtcNow).TotalMilliseconds;
            if (left <= 0 || !_in.TryTake(out var line, left)) throw new TimeoutException($"no {first}; last: {string.Join(" / ", Seen.TakeLast(3))}");
            Seen.Add(line);
            if (line == first || line.StartsWith(first + " ", StringComparison.Ordinal)) return line;
        }
    }

    /// <summary>Every line sent so far without waiting.</summary>
    public List<string> Drain()
    {
        while (_in.TryTake(out var line)) Seen.Add(line);
        return Seen;
    }
}
