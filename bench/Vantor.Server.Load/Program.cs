// Load benchmark of the game server: N concurrent matches of ten scripted clients on loopback.
// Usage: vantor-server-load [--matches N] [--seconds S] [--udp K]   (K clients per match through reliable UDP, rest WebSocket)
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vantor.Server;
using Vantor.Server.Game;
using Vantor.Transport;

int matches = Arg("--matches", 20), seconds = Arg("--seconds", 30), udpPerMatch = Arg("--udp", 0);
int port = Vantor.Testing.LoopbackPort.Free();
var app = ServerHost.Build(["--port", port.ToString(CultureInfo.InvariantCulture)], b =>
{
    b.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
    {
        ["Server:Draft"] = "false",
        ["Server:MatchWaitMs"] = "60000",
        ["Server:Data"] = Path.Combine(Path.GetTempPath(), "vantor-server-load"),
    });
    b.Logging.ClearProviders();
});
var hub = app.Services.GetRequiredService<GameHub>();
var late = new List<long>(1 << 20);
hub.TurnLateUs = us => { lock (late) late.Add(us); };
await app.StartAsync();

var stats = new Stats();
string url = $"ws://127.0.0.1:{port}/ws";
string version = Vantor.Report.BuildInfo.Version;
var clients = new List<Task>();
string[] heroes = Vantor.Content.GameContent.Load().Heroes.Select(h => h.Id).ToArray();
using var stop = new CancellationTokenSource();
Console.WriteLine($"{matches} matches × 10 clients ({udpPerMatch} per match on UDP), {seconds} s, port {port}");
for (int m = 0; m < matches; m++)
{
    for (int i = 0; i < 10; i++)
    {
        bool udp = i < udpPerMatch;
        string hero = heroes[i];
        clients.Add(udp ? Task.Run(() => RunUdp(url, hero, version, stats, stop.Token)) : RunWs(url, hero, version, stats, stop.Token));
    }
    // Ten joins fill one match at once; wait for it before queueing the next ten.
    while (Volatile.Read(ref stats.Started) < (m + 1) * 10) await Task.Delay(5);
}
Console.WriteLine($"all {matches} matches started; measuring");

lock (late) late.Clear();
long in0 = hub.LinesIn, out0 = Volatile.Read(ref stats.LinesIn), turns0 = Volatile.Read(ref stats.Turns);
var proc = Process.GetCurrentProcess();
var cpu0 = proc.TotalProcessorTime;
var hub0 = ThreadCpu("vantor-hub");
var udp0 = ThreadCpu("vantor-udp");
var wall = Stopwatch.StartNew();
long peakWs = 0;
while (wall.Elapsed.TotalSeconds < seconds)
{
    await Task.Delay(1000);
    proc.Refresh();
    peakWs = Math.Max(peakWs, proc.WorkingSet64);
}
double el = wall.Elapsed.TotalSeconds;
proc.Refresh();
double cpu = (proc.TotalProcessorTime - cpu0).TotalSeconds;
double hubCpu = ThreadCpu("vantor-hub") - hub0, udpCpu = ThreadCpu("vantor-udp") - udp0;
long linesIn = hub.LinesIn - in0, linesOut = Volatile.Read(ref stats.LinesIn) - out0;
long[] lat;
lock (late) lat = late.ToArray();
Array.Sort(lat);
int rooms = hub.Rooms;
stop.Cancel();

Console.WriteLine($"matches held        {rooms} of {matches} (desyncs {stats.Desyncs}, errors {stats.Errors}, dropped {stats.Dropped})");
Console.WriteLine($"lines per second    {linesIn / el:F0} in, {linesOut / el:F0} out (of which turn lines {(Volatile.Read(ref stats.Turns) - turns0) / el:F0})");
Console.WriteLine($"turn-release delay  p50 {P(lat, 50) / 1000.0:F2} ms, p99 {P(lat, 99) / 1000.0:F2} ms, max {(lat.Length > 0 ? lat[^1] : 0) / 1000.0:F2} ms over {lat.Length} releases");
Console.WriteLine($"CPU                 {cpu / el * 100:F1}% of one core (server and clients in one process; machine load {File.ReadAllText("/proc/loadavg").Split(' ')[0]} on {Environment.ProcessorCount} cores)");
Console.WriteLine($"  hub thread        {hubCpu / el * 100:F1}%, UDP thread {udpCpu / el * 100:F1}% of one core");
Console.WriteLine($"memory              working set peak {peakWs / 1048576.0:F0} MB, managed heap {GC.GetTotalMemory(false) / 1048576.0:F0} MB");
await Task.WhenAny(Task.WhenAll(clients), Task.Delay(3000));
await app.StopAsync();
return 0;

// CPU seconds of the named threads of this process (Linux: /proc/self/task/*/stat, clock ticks of 10 ms).
static double ThreadCpu(string name)
{
    double sum = 0;
    try
    {
        foreach (var dir in Directory.GetDirectories("/proc/self/task"))
        {
            if (File.ReadAllText(Path.Combine(dir, "comm")).Trim() != name) continue;
            var stat = File.ReadAllText(Path.Combine(dir, "stat"));
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            sum += (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0;
        }
    }
    catch (IOException) { }
    catch (UnauthorizedAccessException) { }
    return sum;
}

static long P(long[] v, int p) => v.Length == 0 ? 0 : v[Math.Min(v.Length - 1, (int)((long)v.Length * p / 100))];

int Arg(string name, int dflt)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : dflt;
}

static async Task RunWs(string url, string hero, string version, Stats st, CancellationToken stop)
{
    using var ws = new ClientWebSocket();
    var outQ = new ConcurrentQueue<string>();
    try
    {
        await ws.ConnectAsync(new Uri(url), CancellationToken.None);
        var script = new Script(hero, version, outQ.Enqueue, st);
        var buf = new byte[16384];
        var sb = new StringBuilder();
        script.Begin();
        var ticker = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested && ws.State == WebSocketState.Open)
            {
                script.Pulse();
                while (outQ.TryDequeue(out var l)) await ws.SendAsync(Encoding.UTF8.GetBytes(l), WebSocketMessageType.Text, true, CancellationToken.None);
                await Task.Delay(20);
            }
        });
        while (!stop.IsCancellationRequested && ws.State == WebSocketState.Open)
        {
            var r = await ws.ReceiveAsync(buf, stop);
            if (r.MessageType == WebSocketMessageType.Close) break;
            sb.Append(Encoding.UTF8.GetString(buf, 0, r.Count));
            if (!r.EndOfMessage) continue;
            script.Read(sb.ToString());
            sb.Clear();
        }
        if (!stop.IsCancellationRequested) Interlocked.Increment(ref st.Dropped);
        await ticker;
    }
    catch (OperationCanceledException) { }
    catch (Exception)
    {
        if (!stop.IsCancellationRequested) Interlocked.Increment(ref st.Errors);
    }
}

static void RunUdp(string url, string hero, string version, Stats st, CancellationToken stop)
{
    var net = new NetClient(url);
    var script = new Script(hero, version, net.Send, st);
    while (net.State == NetClient.Connecting) Thread.Sleep(5);
    script.Begin();
    while (!stop.IsCancellationRequested && net.State == NetClient.Open)
    {
        while (net.TryRead(out var line)) script.Read(line);
        script.Pulse();
        Thread.Sleep(10);
    }
    if (!stop.IsCancellationRequested) Interlocked.Increment(ref st.Dropped);
    net.Close();
}

sealed class Stats
{
    public int Started, Desyncs, Errors, Dropped;
    public long LinesIn, Turns;
}

/// <summary>A player: joins, loads, then sends a command every half second and a hash every 150 ticks.</summary>
sealed class Script(string hero, string version, Action<string> send, Stats st)
{
    readonly Stopwatch _clock = new();
    readonly Random _rng = new(hero.GetHashCode());
    int _unit = -1, _turn, _hashed;
    long _nextCmd;

    public void Begin() => send($"J 5 {hero} {version} - 1 load-{hero}");

    public void Read(string line)
    {
        Interlocked.Increment(ref st.LinesIn);
        var f = line.Split(' ', 3);
        switch (f[0])
        {
            case "S":
                var s = line.Split(' ');
                _unit = int.Parse(s[3], CultureInfo.InvariantCulture) * 5 + int.Parse(s[4], CultureInfo.InvariantCulture);
                send("R");
                Interlocked.Increment(ref st.Started);
                break;
            case "G":
                _clock.Start();
                break;
            case "T":
                _turn = int.Parse(f[1], CultureInfo.InvariantCulture);
                Interlocked.Increment(ref st.Turns);
                break;
            case "D":
                Interlocked.Increment(ref st.Desyncs);
                break;
        }
    }

    public void Pulse()
    {
        if (_unit < 0 || !_clock.IsRunning) return;
        long now = _clock.ElapsedMilliseconds;
        if (now >= _nextCmd)
        {
            _nextCmd = now + 500;
            send($"C 1 {_unit} {_rng.Next(-1024, 1025)} {_rng.Next(-1024, 1025)} 0 0 0 0");
        }
        int h = _turn / 150 * 150;
        if (h > _hashed)
        {
            _hashed = h;
            send($"H {h} {(ulong)h * 2654435761UL}");
        }
    }
}
