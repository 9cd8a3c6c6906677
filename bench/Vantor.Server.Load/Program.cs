// Load benchmark of the game server, measured where players feel it: a vantor-server in its own process,
// N concurrent matches of ten scripted clients in this one, each through the online draft, then playing at a
// human command rate. Every client times the gap between the turn lines it receives and the round trip of
// each of its commands (sent, until it comes back inside a turn).
// Usage: vantor-server-load [--matches 100,200] [--seconds S] [--udp K] [--cmd-ms MS] [--server-cpus LIST]
//   (K clients per match through reliable UDP, the rest WebSocket; a command every MS ms per player, ± half;
//   LIST, e.g. 0-2, pins the server's process to those processors, apart from the clients)
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http;
using System.Net.WebSockets;
using System.Text;
using Vantor.Protocol;
using Vantor.Server;
using Vantor.Transport;

int seconds = Arg("--seconds", 30), udpPerMatch = Arg("--udp", 1), cmdMs = Arg("--cmd-ms", 400);
int[] counts = ArgList("--matches", [100, 200]);
string version = Vantor.Report.BuildInfo.Version;
string[] heroes = Vantor.Content.GameContent.Load().Heroes.Select(h => h.Id).ToArray();
ServerProcess.Cpus = ArgText("--server-cpus");
string serverExe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "vantor-server.exe" : "vantor-server");

if (args.Contains("--restart")) return await Restart.Run(serverExe, heroes, version);
if (Array.IndexOf(args, "--attack") is int ai and >= 0 && ai + 1 < args.Length)
    return await Attacks.Run(args[ai + 1], seconds, serverExe, heroes, version);

foreach (int matches in counts)
{
    int port = Vantor.Testing.LoopbackPort.Free();
    string data = Path.Combine(Path.GetTempPath(), "vantor-server-load-" + port);
    // Every client comes from one address here, so the per-address caps are lifted.
    using var server = ServerProcess.Start(serverExe, port, data, true,
        "--Server:Draft=true", "--Server:BanMs=1500", "--Server:PickMs=2500", "--Server:PrepMs=500",
        "--Server:MatchWaitMs=60000", "--Server:MaxConnections=100000", "--Server:MaxConnectionsPerAddress=100000",
        "--Server:HellosPerPrefix=100000", "--Logging:LogLevel:Default=Warning");
    try
    {
        await Measure(matches, port, server);
    }
    finally
    {
        try { server.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        server.WaitForExit(5000);
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }
}
return 0;

async Task Measure(int matches, int port, Process server)
{
    var stats = new Stats();
    string url = $"ws://127.0.0.1:{port}/ws";
    var clients = new List<Task>();
    using var stop = new CancellationTokenSource();
    Console.WriteLine($"{matches} matches × 10 clients ({udpPerMatch} per match on UDP), draft on, a command every {cmdMs} ms ± half per player, {seconds} s; server pid {server.Id} port {port}");
    var start = Stopwatch.StartNew();
    for (int m = 0; m < matches; m++)
    {
        for (int i = 0; i < 10; i++)
        {
            bool udp = i < udpPerMatch;
            var script = new Script(heroes[i], version, cmdMs, stats, m * 10 + i) { Udp = udp };
            clients.Add(udp ? Task.Factory.StartNew(() => Players.RunUdp(url, script, stop.Token), TaskCreationOptions.LongRunning) : Players.RunWs(url, script, stop.Token));
        }
        // Ten joins fill one match at once; wait until its draft begins before queueing the next ten.
        while (Volatile.Read(ref stats.Seated) < (m + 1) * 10 && start.Elapsed.TotalSeconds < 120) await Task.Delay(5);
    }
    while (Volatile.Read(ref stats.Playing) < matches * 10 && start.Elapsed.TotalSeconds < 180) await Task.Delay(50);
    Console.WriteLine($"{Volatile.Read(ref stats.Playing)} clients playing after {start.Elapsed.TotalSeconds:F0} s (drafts included); measuring");

    stats.Gap.Clear();
    stats.GapWs.Clear();
    stats.GapUdp.Clear();
    stats.Rtt.Clear();
    long turns0 = Volatile.Read(ref stats.Turns);
    var (cpu0, _) = ServerProcess.Stat(server.Id);
    var (ownCpu0, _) = ServerProcess.Stat(Environment.ProcessId);
    int gcs0 = GC.CollectionCount(0);
    var paused0 = GC.GetTotalPauseDuration();
    var wall = Stopwatch.StartNew();
    long peakRss = 0;
    while (wall.Elapsed.TotalSeconds < seconds)
    {
        await Task.Delay(1000);
        peakRss = Math.Max(peakRss, ServerProcess.Stat(server.Id).RssBytes);
    }
    double el = wall.Elapsed.TotalSeconds;
    var (cpu1, rss) = ServerProcess.Stat(server.Id);
    var (ownCpu1, _) = ServerProcess.Stat(Environment.ProcessId);
    int gcs = GC.CollectionCount(0) - gcs0;
    var paused = GC.GetTotalPauseDuration() - paused0;
    long turns = Volatile.Read(ref stats.Turns) - turns0;
    var gap = stats.Gap.Snapshot();
    var rtt = stats.Rtt.Snapshot();
    var gapWs = stats.GapWs.Snapshot();
    var gapUdp = stats.GapUdp.Snapshot();
    stop.Cancel();

    Console.WriteLine($"  turn gap at the clients     p50 {gap.P(50):F1} ms, p99 {gap.P(99):F1} ms, max {gap.Max:F1} ms over {gap.Count} gaps (a turn is due every 66.7 ms)");
    Console.WriteLine($"    WebSocket clients         p50 {gapWs.P(50):F1} ms, p99 {gapWs.P(99):F1} ms, max {gapWs.Max:F1} ms");
    Console.WriteLine($"    UDP clients               p50 {gapUdp.P(50):F1} ms, p99 {gapUdp.P(99):F1} ms, max {gapUdp.Max:F1} ms");
    Console.WriteLine($"  command round trip          p50 {rtt.P(50):F1} ms, p99 {rtt.P(99):F1} ms, max {rtt.Max:F1} ms over {rtt.Count} commands");
    Console.WriteLine($"  turn lines received         {turns / el:F0} per second; desyncs {stats.Desyncs}, errors {stats.Errors}, dropped {stats.Dropped}");
    Console.WriteLine($"  server process              CPU {(cpu1 - cpu0) / el * 100:F0}% of one core, memory {rss / 1048576.0:F0} MB (peak {peakRss / 1048576.0:F0} MB); {ServerProcess.MachineLoad()}");
    // The clients' own pauses show as late turns too: a figure beside the server's, to tell the two apart.
    Console.WriteLine($"  clients' process            CPU {(ownCpu1 - ownCpu0) / el * 100:F0}% of one core, {gcs} collections pausing {paused.TotalMilliseconds:F0} ms in all");
    await Task.WhenAny(Task.WhenAll(clients), Task.Delay(3000));
}

int Arg(string name, int dflt)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : dflt;
}

string? ArgText(string name)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

int[] ArgList(string name, int[] dflt)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? Array.ConvertAll(args[i + 1].Split(','), s => int.Parse(s, CultureInfo.InvariantCulture)) : dflt;
}

sealed class Stats
{
    public int Seated, Started, Playing, Desyncs, Errors, Dropped;
    public long Turns;
    public readonly Histogram Gap = new(), Rtt = new();
    /// <summary>The same gaps split by transport, so the tail of one is not taken for the other's.</summary>
    public readonly Histogram GapWs = new(), GapUdp = new();
}

/// <summary>Counts of times in tenths of a millisecond up to a minute; safe from many threads.</summary>
sealed class Histogram
{
    const int Buckets = 600_000;
    long[] _n = new long[Buckets];

    public void Add(double ms) => Interlocked.Increment(ref _n[Math.Clamp((int)(ms * 10), 0, Buckets - 1)]);

    public void Clear() => Interlocked.Exchange(ref _n, new long[Buckets]);

    public Summary Snapshot() => new(_n.ToArray());

    public sealed class Summary(long[] n)
    {
        public long Count { get; } = n.Sum();
        public double Max => Array.FindLastIndex(n, c => c > 0) / 10.0;

        public double P(int percent)
        {
            long want = (long)Math.Ceiling(Count * percent / 100.0), seen = 0;
            for (int i = 0; i < n.Length; i++)
                if ((seen += n[i]) >= want && want > 0) return i / 10.0;
            return 0;
        }
    }
}

/// <summary>A player: joins, waits out the draft, loads, then sends commands at a human rate and a hash every 150 ticks.</summary>
sealed class Script(string hero, string version, int cmdMs, Stats stats, int seed)
{
    public readonly Stats Stats = stats;
    public bool Udp { get; init; }
    public Action<string> Send = _ => { };
    readonly Random _rng = new(seed);
    readonly ConcurrentDictionary<int, long> _sent = new();
    int _unit = -1, _turn, _hashed, _nextId = 1;
    bool _seated;
    public volatile string Room = "", Key = "";
    public int Turn => Volatile.Read(ref _turn);
    long _lastTurnAt = -1, _nextCmd;
    volatile bool _playing;

    public void Begin() => Send($"J 5 {hero} {version} - 1 load-{seed}");

    public void Read(string line)
    {
        long now = Stopwatch.GetTimestamp();
        // Read without splitting: thousands of clients in one process must allocate little per turn, or the
        // collector's pauses here would show as late turns.
        int sp = line.IndexOf(' ');
        var tag = sp < 0 ? line.AsSpan() : line.AsSpan(0, sp);
        if (!_seated && (tag is DraftLine.Tag || tag is StartLine.Tag))
        {
            _seated = true;
            Interlocked.Increment(ref Stats.Seated);
        }
        switch (tag)
        {
            case StartLine.Tag:
                var s = line.Split(' ');
                _unit = int.Parse(s[3], CultureInfo.InvariantCulture) * 5 + int.Parse(s[4], CultureInfo.InvariantCulture);
                if (s.Length > 9) (Key, Room) = (s[8], s[9]);
                Send(PlayLines.Ready);
                Interlocked.Increment(ref Stats.Started);
                break;
            case PlayLines.Go:
                Go();
                break;
            case TurnLine.Tag:
                Go();
                if (_lastTurnAt >= 0)
                {
                    double gap = Ms(now - _lastTurnAt);
                    Stats.Gap.Add(gap);
                    (Udp ? Stats.GapUdp : Stats.GapWs).Add(gap);
                }
                _lastTurnAt = now;
                Interlocked.Increment(ref Stats.Turns);
                int sp2 = line.IndexOf(' ', 2);
                if (int.TryParse(sp2 < 0 ? line.AsSpan(2) : line.AsSpan(2, sp2 - 2), NumberStyles.None, CultureInfo.InvariantCulture, out int turn)) _turn = turn;
                if (sp2 < 0 || _sent.IsEmpty || !TurnLine.TryRead(line, out _, out var cmds)) break;
                foreach (var c in cmds)
                    if (c.Unit == _unit && _sent.TryRemove(c.A, out long at)) Stats.Rtt.Add(Ms(now - at));
                break;
            case "D":
                Interlocked.Increment(ref Stats.Desyncs);
                break;
        }
    }

    void Go()
    {
        if (_playing) return;
        _playing = true;
        Interlocked.Increment(ref Stats.Playing);
        _nextCmd = Stopwatch.GetTimestamp();
    }

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public void Pulse()
    {
        if (_unit < 0 || !_playing) return;
        long now = Stopwatch.GetTimestamp();
        if (now >= _nextCmd)
        {
            _nextCmd = now + (long)((cmdMs / 2 + _rng.Next(cmdMs + 1)) * (Stopwatch.Frequency / 1000.0));
            int id = _nextId++;
            _sent[id] = now;
            Send($"C 1 {_unit} {id} {_rng.Next(-1024, 1025)} 0 0 0 0");
        }
        int h = _turn / 150 * 150;
        if (h > _hashed)
        {
            _hashed = h;
            Send($"H {h} {(ulong)h * 2654435761UL}");
        }
    }
}

/// <summary>The server under test, in a process of its own.</summary>
static class ServerProcess
{
    /// <summary>Processors the server is pinned to (a taskset list), so it and the clients do not share cores.</summary>
    public static string? Cpus;

    public static Process Start(string exe, int port, string data, bool readOutput, params string[] extra)
    {
        var psi = new ProcessStartInfo(Cpus == null ? exe : "taskset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (Cpus != null)
        {
            // taskset execs the server, so the process (and its pid) is the server's own.
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add(Cpus);
            psi.ArgumentList.Add(exe);
        }
        psi.ArgumentList.Add("--port");
        psi.ArgumentList.Add(port.ToString(CultureInfo.InvariantCulture));
        psi.ArgumentList.Add("--data");
        psi.ArgumentList.Add(data);
        foreach (var a in extra) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + exe);
        // Read its output so that a full pipe never stalls it (unless a slow log sink is the point).
        if (readOutput) p.BeginOutputReadLine();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("server: " + e.Data); };
        p.BeginErrorReadLine();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
        for (int i = 0; i < 300; i++)
        {
            try
            {
                if (http.GetAsync($"http://127.0.0.1:{port}/health").GetAwaiter().GetResult().IsSuccessStatusCode) return p;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            if (p.HasExited) break;
            Thread.Sleep(100);
        }
        throw new InvalidOperationException("the server did not come up");
    }

    /// <summary>The machine's load beside its processor count (all of them: this process may be pinned to a few).</summary>
    public static string MachineLoad() =>
        $"machine load {File.ReadAllText("/proc/loadavg").Split(' ')[0]} on {File.ReadLines("/proc/cpuinfo").Count(l => l.StartsWith("processor", StringComparison.Ordinal))} cores";

    // CPU seconds and resident bytes of a process (Linux /proc; clock ticks of 10 ms).
    public static (double CpuSeconds, long RssBytes) Stat(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            double cpu = (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0;
            long rss = long.Parse(f[21], CultureInfo.InvariantCulture) * Environment.SystemPageSize;
            return (cpu, rss);
        }
        catch (IOException) { return (0, 0); }
    }
}

/// <summary>A scripted player on either transport.</summary>
static class Players
{
    public static async Task RunWs(string url, Script script, CancellationToken stop)
    {
        using var ws = new ClientWebSocket();
        var outQ = new ConcurrentQueue<string>();
        var queued = new SemaphoreSlim(0);
        script.Send = l =>
        {
            outQ.Enqueue(l);
            queued.Release();
        };
        try
        {
            await ws.ConnectAsync(new Uri(url), CancellationToken.None);
            var buf = new byte[16384];
            var msg = new MemoryStream();
            script.Begin();
            var sender = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested && ws.State == WebSocketState.Open)
                {
                    await queued.WaitAsync(stop);
                    while (outQ.TryDequeue(out var l)) await ws.SendAsync(Encoding.UTF8.GetBytes(l), WebSocketMessageType.Text, true, CancellationToken.None);
                }
            });
            Pacer.Add(script);
            while (!stop.IsCancellationRequested && ws.State == WebSocketState.Open)
            {
                var r = await ws.ReceiveAsync(buf.AsMemory(), stop);
                if (r.MessageType == WebSocketMessageType.Close) break;
                msg.Write(buf, 0, r.Count);
                if (!r.EndOfMessage) continue;
                script.Read(Encoding.UTF8.GetString(msg.GetBuffer(), 0, (int)msg.Length));
                msg.SetLength(0);
            }
            if (!stop.IsCancellationRequested) Interlocked.Increment(ref script.Stats.Dropped);
            Pacer.Remove(script);
            try { await sender; } catch (OperationCanceledException) { }
        }
        catch (OperationCanceledException) { }
        catch (Exception)
        {
            if (!stop.IsCancellationRequested) Interlocked.Increment(ref script.Stats.Errors);
        }
        Pacer.Remove(script);
    }

    public static void RunUdp(string url, Script script, CancellationToken stop)
    {
        var net = new NetClient(url);
        script.Send = net.Send;
        while (net.State == NetClient.Connecting) Thread.Sleep(5);
        script.Begin();
        while (!stop.IsCancellationRequested && net.State == NetClient.Open)
        {
            // Woken by a line (timed where it lands) or after 10 ms to pace the commands.
            net.Wait(10);
            while (net.TryRead(out var line)) script.Read(line);
            script.Pulse();
        }
        if (!stop.IsCancellationRequested) Interlocked.Increment(ref script.Stats.Dropped);
        net.Close();
    }
}

/// <summary>
/// One thread paces every WebSocket player's commands: a timer per player (thousands of them waking every 10 ms)
/// would load the clients' process more than the server and show up as late turns.
/// </summary>
static class Pacer
{
    static readonly object Gate = new();
    static readonly List<Script> Scripts = [];
    static Script[] _all = [];
    static Thread? _thread;

    public static void Add(Script s)
    {
        lock (Gate)
        {
            Scripts.Add(s);
            _all = Scripts.ToArray();
            if (_thread != null) return;
            _thread = new Thread(Run) { IsBackground = true, Name = "pacer" };
            _thread.Start();
        }
    }

    public static void Remove(Script s)
    {
        lock (Gate)
            if (Scripts.Remove(s)) _all = Scripts.ToArray();
    }

    static void Run()
    {
        while (true)
        {
            foreach (var s in Volatile.Read(ref _all)) s.Pulse();
            Thread.Sleep(10);
        }
    }
}
