using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Vantor.Server.Tests;

/// <summary>A vantor-server on a free loopback port with timers short enough for tests.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public readonly WebApplication App;
    public readonly int Port;

    TestServer(WebApplication app, int port, ConcurrentQueue<string> logs, Vantor.Testing.HoldableClock clock)
    {
        App = app;
        Clock = clock;
        Port = port;
        Logs = logs;
    }

    /// <summary>The hub's clock: held while a test lines players up, so matchmaking cannot start without one of them.</summary>
    public readonly Vantor.Testing.HoldableClock Clock;

    public string WsUrl => $"ws://127.0.0.1:{Port}/ws";

    /// <summary>Every log message the server wrote, formatted.</summary>
    public readonly ConcurrentQueue<string> Logs;

    public static Task<TestServer> StartAsync(params (string Key, string Value)[] settings) => StartAsync(Vantor.Testing.LoopbackPort.Free(), settings);

    /// <summary>On a port chosen beforehand, for settings that name the server's own address.</summary>
    public static async Task<TestServer> StartAsync(int port, params (string Key, string Value)[] settings)
    {
        var all = new Dictionary<string, string?>
        {
            ["Server:MatchWaitMs"] = "400",
            ["Server:BanMs"] = "300",
            ["Server:PickMs"] = "400",
            ["Server:PrepMs"] = "100",
            ["Server:LoadTimeoutMs"] = "3000",
            ["Server:EmptyRoomMs"] = "5000",
            ["Server:EndLingerMs"] = "200",
            ["Server:Data"] = Path.Combine(Path.GetTempPath(), "vantor-server-tests", Guid.NewGuid().ToString("N")),
        };
        // "Section:Key" settings go in as they are; bare keys belong to the game server's section.
        foreach (var (k, v) in settings) all[k.Contains(':') ? k : "Server:" + k] = v;
        var logs = new ConcurrentQueue<string>();
        var clock = new Vantor.Testing.HoldableClock();
        var app = ServerHost.Build(["--port", port.ToString()], b =>
        {
            b.Configuration.AddInMemoryCollection(all);
            b.Services.AddKeyedSingleton<TimeProvider>(Game.GameHub.ClockKey, clock);
            b.Logging.ClearProviders();
            b.Logging.SetMinimumLevel(LogLevel.Debug);
            b.Logging.AddFilter("Microsoft", LogLevel.Warning);
            b.Logging.AddFilter("Vantor", LogLevel.Debug);
            b.Logging.AddProvider(new ListLogger(logs));
        });
        await app.StartAsync();
        return new TestServer(app, port, logs, clock);
    }

    /// <summary>All log text so far.</summary>
    public string LogText => string.Join("\n", Logs);

    /// <summary>
    /// Waits until the hub has handled every line the clients sent so far: each sends a hash for a tick far
    /// ahead, which the hub only logs as out of turn, in the order of that client's lines.
    /// </summary>
    public async Task SettledAsync(params WsClient[] clients)
    {
        foreach (var c in clients)
        {
            string mark = "H 2000000000 " + Random.Shared.NextInt64(1, long.MaxValue);
            await c.SendAsync(mark);
            var until = DateTime.UtcNow.AddSeconds(30);
            while (!Logs.Any(l => l.Contains(mark)))
            {
                if (DateTime.UtcNow > until) throw new TimeoutException("the hub never handled " + mark);
                await Task.Delay(5);
            }
        }
    }

    sealed class ListLogger(ConcurrentQueue<string> sink) : ILoggerProvider, ILogger
    {
        public ILogger CreateLogger(string categoryName) => this;
        public void Dispose() { }
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            sink.Enqueue(formatter(state, exception));
    }

    public async Task<WsClient> ConnectAsync()
    {
        var c = new WsClient();
        await c.ConnectAsync(new Uri(WsUrl));
        return c;
    }

    bool _stopped;

    /// <summary>Stops the server and leaves its data folder behind, as a killed one would, for a restart on it.</summary>
    public async Task StopLeavingDataAsync()
    {
        _stopped = true;
        await App.StopAsync();
        await App.DisposeAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (_stopped) return;
        string data = App.Configuration["Server:Data"]!;
        await App.StopAsync();
        await App.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A protocol client over a WebSocket: lines out, lines in, with waits that fail after a timeout.</summary>
public sealed class WsClient : IAsyncDisposable
{
    readonly ClientWebSocket _ws = new();
    readonly BlockingCollection<string> _in = [];
    readonly SemaphoreSlim _sendLock = new(1, 1);
    Task? _recv;
    public readonly List<string> Seen = [];
    public volatile bool Closed;

    /// <summary>How long a wait for something that should happen may take: long enough for a loaded machine, and only spent on a failure.</summary>
    public const int Patience = 30000;

    public async Task ConnectAsync(Uri url)
    {
        await _ws.ConnectAsync(url, CancellationToken.None);
        _recv = Task.Run(ReceiveLoop);
    }

    async Task ReceiveLoop()
    {
        var buf = new byte[16384];
        var sb = new StringBuilder();
        try
        {
            while (_ws.State == WebSocketState.Open)
            {
                var r = await _ws.ReceiveAsync(buf, CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close) break;
                sb.Append(Encoding.UTF8.GetString(buf, 0, r.Count));
                if (!r.EndOfMessage) continue;
                _in.Add(sb.ToString());
                sb.Clear();
            }
        }
        catch (Exception) { }
        Closed = true;
        _in.CompleteAdding();
    }

    public async Task SendAsync(string line)
    {
        await _sendLock.WaitAsync();
        try { await _ws.SendAsync(Encoding.UTF8.GetBytes(line), WebSocketMessageType.Text, true, CancellationToken.None); }
        finally { _sendLock.Release(); }
    }

    /// <summary>Sends unless the server has already cut the connection.</summary>
    public async Task<bool> TrySendAsync(string line)
    {
        try
        {
            await SendAsync(line);
            return true;
        }
        catch (Exception) when (Closed || _ws.State != WebSocketState.Open)
        {
            return false;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>Reads lines until one matches; throws on time-out or a closed connection.</summary>
    public string Expect(Func<string, bool> match, int timeoutMs = Patience, string what = "line")
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (true)
        {
            int left = (int)(until - DateTime.UtcNow).TotalMilliseconds;
            if (left <= 0) throw new TimeoutException($"no {what} within {timeoutMs} ms; last: {string.Join(" / ", Seen.TakeLast(3))}");
            if (!_in.TryTake(out var line, left))
            {
                if (_in.IsCompleted) throw new InvalidOperationException($"connection closed while waiting for {what}; last: {string.Join(" / ", Seen.TakeLast(3))}");
                continue;
            }
            Seen.Add(line);
            if (match(line)) return line;
        }
    }

    /// <summary>The newest line starting with the field among those already received (and any arriving within the wait).</summary>
    public string Latest(string first, int timeoutMs = 2000)
    {
        string? last = null;
        while (_in.TryTake(out var line, last == null ? timeoutMs : 0))
        {
            Seen.Add(line);
            if (line == first || line.StartsWith(first + " ")) last = line;
        }
        return last ?? throw new TimeoutException("no " + first);
    }

    public string Expect(string first, int timeoutMs = Patience) => Expect(l => l == first || l.StartsWith(first + " "), timeoutMs, first);

    /// <summary>True once the server has closed the connection (waits up to the timeout).</summary>
    public bool WaitClosed(int timeoutMs = Patience)
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (DateTime.UtcNow < until)
        {
            if (_in.TryTake(out var line, 50)) Seen.Add(line);
            else if (_in.IsCompleted) return true;
        }
        return false;
    }

    public void Abort() => _ws.Abort();

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (_ws.State == WebSocketState.Open)
            {
                using var t = new CancellationTokenSource(500);
                await _ws.CloseAsync(WebSocketCloseStatus.NormalClosure, null, t.Token);
            }
        }
        catch (Exception) { }
        _ws.Dispose();
        if (_recv != null) await Task.WhenAny(_recv, Task.Delay(500));
    }
}

/// <summary>Drives a server's social service over HTTP, as game clients do.</summary>
public sealed class SocialClient(TestServer srv)
{
    static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    public async Task<System.Text.Json.Nodes.JsonObject> Call(string op, string? token, params (string Key, object Value)[] extra)
    {
        var body = new System.Text.Json.Nodes.JsonObject { ["op"] = op };
        if (token != null) body["token"] = token;
        foreach (var (k, v) in extra) body[k] = System.Text.Json.Nodes.JsonValue.Create(v);
        using var r = await Http.PostAsync($"http://127.0.0.1:{srv.Port}/api/social", new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"));
        var o = System.Text.Json.Nodes.JsonNode.Parse(await r.Content.ReadAsStringAsync())!.AsObject();
        if (o["error"] != null) throw new InvalidOperationException(op + ": " + o["error"]);
        return o;
    }

    /// <summary>Registers n friends of a leader, forms their party, queues it on the server; answers each member's party ticket, leader first.</summary>
    public async Task<string[]> Party(int n, string server)
    {
        var tokens = new List<string>();
        var ids = new List<long>();
        for (int i = 0; i < n; i++)
        {
            var a = await Call("register", null);
            tokens.Add((string)a["token"]!);
            ids.Add((long)a["id"]!);
            if (i == 0) continue;
            await Call("friend_add", tokens[i], ("code", (string)(await Call("state", tokens[0]))["me"]!["code"]!));
            await Call("friend_accept", tokens[0], ("id", ids[i]));
            await Call("party_invite", tokens[0], ("id", ids[i]));
            var st = await Call("state", tokens[i]);
            await Call("party_accept", tokens[i], ("party", (string)st["invites"]![0]!["party"]!));
        }
        if (n == 1) throw new ArgumentException("a party needs two");
        await Call("party_find", tokens[0], ("server", server));
        var tickets = new string[n];
        for (int i = 0; i < n; i++) tickets[i] = (string)(await Call("state", tokens[i]))["party"]!["id"]!;
        return tickets;
    }
}
