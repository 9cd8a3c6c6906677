using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Vantor.Transport;

/// <summary>
/// One attack at a time against a server in its own process while a healthy ten-player match plays on it:
/// what the attack costs the server (memory, CPU), what the healthy players feel (turn gaps), and whether a
/// new player and a rejoining one still get in (time to their first answer). Loopback addresses only;
/// every attack is bounded in time and count and stops by itself.
/// </summary>
static class Attacks
{
    /// <summary>What an attack may use: the server's port, the healthy match (a seated attacker takes its last seat).</summary>
    sealed record Target(int Port, Script[] Healthy, string[] Heroes, string Version)
    {
        public string Url => $"ws://127.0.0.1:{Port}/ws";
    }

    public static async Task<int> Run(string name, int seconds, string exe, string[] heroes, string version)
    {
        Func<Target, CancellationToken, Task>? attack = name switch
        {
            "idle-ws" => (t, ct) => IdleWebSockets(t.Port, ct),
            "hello-flood" => (t, ct) => HelloFlood(t.Port, ct),
            "udp-bomb" => (t, ct) => ReassemblyBomb(t.Port, ct),
            "junk-slow-log" => (t, ct) => Junk(t.Port, ct),
            "udp-no-ack" => NeverAcknowledging,
            "rejoin-flood" => RejoinFlood,
            "command-flood" => CommandFlood,
            _ => null,
        };
        if (attack == null)
        {
            Console.Error.WriteLine("attacks: idle-ws, hello-flood, udp-bomb, junk-slow-log, udp-no-ack, rejoin-flood, command-flood");
            return 2;
        }
        int port = Vantor.Testing.LoopbackPort.Free();
        string data = Path.Combine(Path.GetTempPath(), "vantor-server-attack-" + port);
        // The slow log sink: nobody reads the server's output, so its pipe fills and stays full.
        using var server = ServerProcess.Start(exe, port, data, readOutput: name != "junk-slow-log",
            "--Server:Draft=false", "--Server:MatchWaitMs=1500");
        try
        {
            var stats = new Stats();
            string url = $"ws://127.0.0.1:{port}/ws";
            using var stop = new CancellationTokenSource();
            var healthy = new Script[10];
            var tasks = new List<Task>();
            for (int i = 0; i < 10; i++)
            {
                healthy[i] = new Script(heroes[i], version, 400, stats, i);
                tasks.Add(Players.RunWs(url, healthy[i], stop.Token));
            }
            var sw = Stopwatch.StartNew();
            while (Volatile.Read(ref stats.Playing) < 10 && sw.Elapsed.TotalSeconds < 30) await Task.Delay(20);
            await Task.Delay(2000);
            long rss0 = ServerProcess.Stat(server.Id).RssBytes;
            stats.Gap.Clear();
            var cpu0 = ServerProcess.Stat(server.Id).CpuSeconds;

            using var attackStop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            var target = new Target(port, healthy, heroes, version);
            var attacking = Task.Run(() => attack(target, attackStop.Token));
            var joins = new Histogram();
            var rejoins = new Histogram();
            int joinFails = 0, rejoinFails = 0;
            long peak = rss0;
            var clock = Stopwatch.StartNew();
            while (!attacking.IsCompleted)
            {
                await Task.Delay(2000);
                if (attacking.IsCompleted) break;
                // Against a UDP attack the newcomers come by UDP, else by WebSocket.
                bool udp = name is "hello-flood" or "udp-bomb" or "udp-no-ack";
                if (await Probe(url, $"J 5 {heroes[11]} {version} - 1 Newcomer", "W", udp) is double j) joins.Add(j); else joinFails++;
                var h = healthy[1];
                if (await Probe(url, $"RJ {h.Room} {h.Key} {h.Turn}", "T", udp) is double r) rejoins.Add(r); else rejoinFails++;
                peak = Math.Max(peak, ServerProcess.Stat(server.Id).RssBytes);
            }
            await attacking;
            double attackSeconds = clock.Elapsed.TotalSeconds;
            var cpu1 = ServerProcess.Stat(server.Id).CpuSeconds;
            var gap = stats.Gap.Snapshot();
            await Task.Delay(12000); // then, the memory it gave back
            long rssAfter = ServerProcess.Stat(server.Id).RssBytes;
            var js = joins.Snapshot();
            var rs = rejoins.Snapshot();
            Console.WriteLine($"attack {name}, {attackSeconds:F0} s, against a healthy 10-player match; server alive: {!server.HasExited}; {ServerProcess.MachineLoad()}");
            Console.WriteLine($"  healthy match turn gap    p50 {gap.P(50):F1} ms, p99 {gap.P(99):F1} ms, max {gap.Max:F1} ms");
            Console.WriteLine($"  new player admitted       {js.Count} of {js.Count + joinFails} probes, slowest {js.Max:F0} ms");
            Console.WriteLine($"  rejoin admitted           {rs.Count} of {rs.Count + rejoinFails} probes, slowest {rs.Max:F0} ms");
            Console.WriteLine($"  server memory             {rss0 / 1048576.0:F0} MB before, {peak / 1048576.0:F0} MB peak, {rssAfter / 1048576.0:F0} MB 12 s after; CPU {(cpu1 - cpu0) / attackSeconds * 100:F0}% of one core during");
            stop.Cancel();
            await Task.WhenAny(Task.WhenAll(tasks), Task.Delay(3000));
            return 0;
        }
        finally
        {
            try { server.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            server.WaitForExit(5000);
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Milliseconds from connecting to the first line starting with the tag, or null after 5 s.</summary>
    static async Task<double?> Probe(string url, string line, string tag, bool udp)
    {
        var sw = Stopwatch.StartNew();
        if (udp)
        {
            var net = new NetClient(url, new UdpBackoff());
            try
            {
                net.Send(line);
                string last = "nothing";
                while (sw.ElapsedMilliseconds < 5000 && net.State != NetClient.Closed)
                {
                    while (net.TryRead(out var got))
                    {
                        last = got.Length > 40 ? got[..40] : got;
                        if (got.StartsWith(tag + " ", StringComparison.Ordinal) || got == tag)
                            return net.Transport == "UDP" ? sw.Elapsed.TotalMilliseconds : null;
                    }
                    await Task.Delay(2);
                }
                Console.WriteLine($"  (a UDP probe got no {tag} in {sw.ElapsedMilliseconds} ms: transport {net.Transport}, last line {last})");
                return null;
            }
            finally { net.Close(); }
        }
        using var ws = new ClientWebSocket();
        using var cap = new CancellationTokenSource(5000);
        try
        {
            await ws.ConnectAsync(new Uri(url), cap.Token);
            await ws.SendAsync(Encoding.UTF8.GetBytes(line), WebSocketMessageType.Text, true, cap.Token);
            var buf = new byte[65536];
            while (true)
            {
                var r = await ws.ReceiveAsync(buf, cap.Token);
                if (r.MessageType == WebSocketMessageType.Close) return null;
                var text = Encoding.UTF8.GetString(buf, 0, r.Count);
                if (text.StartsWith(tag + " ", StringComparison.Ordinal) || text == tag) return sw.Elapsed.TotalMilliseconds;
            }
        }
        catch (Exception) { return null; }
        finally
        {
            try { ws.Abort(); } catch (Exception) { }
        }
    }

    static async Task IdleWebSockets(int port, CancellationToken ct)
    {
        var held = new List<ClientWebSocket>();
        try
        {
            for (int i = 0; i < 6000 && !ct.IsCancellationRequested; i++)
            {
                var ws = new ClientWebSocket();
                try
                {
                    await ws.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/ws"), ct);
                    held.Add(ws);
                }
                catch (Exception) { ws.Dispose(); }
            }
            Console.WriteLine($"  (held {held.Count(w => w.State == WebSocketState.Open)} idle WebSockets open at the end of opening)");
            await Task.Delay(Timeout.Infinite, ct).ContinueWith(_ => { });
        }
        finally
        {
            Console.WriteLine($"  (still open when the attack ended: {held.Count(w => w.State == WebSocketState.Open)})");
            foreach (var w in held) w.Dispose();
        }
    }

    // 300 source addresses of the loopback network, Hellos as fast as they go (at most a million in all).
    static Task HelloFlood(int port, CancellationToken ct)
    {
        var server = new IPEndPoint(IPAddress.Loopback, port);
        var socks = new List<Socket>();
        for (int i = 0; i < 300; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            s.Bind(new IPEndPoint(IPAddress.Parse($"127.1.{i / 200}.{i % 200 + 1}"), 0));
            socks.Add(s);
        }
        var buf = new byte[Rudp.HeadSize];
        var rng = new Random(1);
        long sent = 0;
        while (!ct.IsCancellationRequested && sent < 1_000_000)
        {
            foreach (var s in socks)
            {
                Rudp.WriteHello(buf, (ulong)rng.NextInt64());
                try { s.SendTo(buf, server); sent++; } catch (SocketException) { }
            }
            Thread.Sleep(1);
        }
        Console.WriteLine($"  ({sent} Hellos sent)");
        foreach (var s in socks) s.Dispose();
        return Task.CompletedTask;
    }

    // A thousand connections (forty addresses, twenty-five each) that each send the start of an endless line,
    // for the attack's length after they are made.
    static Task ReassemblyBomb(int port, CancellationToken ct)
    {
        var server = new IPEndPoint(IPAddress.Loopback, port);
        var socks = new List<(Socket S, ulong Nonce)>();
        var buf = new byte[2048];
        for (int a = 0; a < 40; a++)
            for (int k = 0; k < 25; k++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 2000 };
                s.Bind(new IPEndPoint(IPAddress.Parse($"127.2.{a}.1"), 0));
                ulong nonce = (ulong)(a * 100 + k + 1);
                s.SendTo(buf.AsSpan(0, Rudp.WriteHello(buf, nonce)), server);
                socks.Add((s, nonce));
            }
        var conns = new List<(Socket S, ulong Conn)>();
        foreach (var (s, nonce) in socks)
        {
            try
            {
                int n = s.Receive(buf);
                if (Rudp.TryReadWelcome(buf.AsSpan(0, n), nonce, out ulong conn)) conns.Add((s, conn));
            }
            catch (SocketException) { }
        }
        var part = new byte[Rudp.DataHeader + 2 + 1000];
        uint seq = 0;
        long sent = 0;
        var clock = Stopwatch.StartNew();
        while (!ct.IsCancellationRequested && sent < 2_000_000)
        {
            foreach (var (s, conn) in conns)
            {
                Rudp.Head(part, Rudp.Data, conn);
                Rudp.PutU32(part, 11, 0);
                Rudp.PutU32(part, 15, seq);
                part[19] = 1;
                part[20] = 0x80 | (1000 >> 8); // more parts follow, always
                part[21] = 1000 & 0xFF;
                try { s.SendTo(part, server); sent++; } catch (SocketException) { }
            }
            seq++;
            Thread.Sleep(2);
        }
        Console.WriteLine($"  ({conns.Count} connections made, {sent} parts of endless lines sent in {clock.Elapsed.TotalSeconds:F0} s)");
        foreach (var (s, _) in socks) s.Dispose();
        return Task.CompletedTask;
    }

    // Fifty connections that join and then send junk lines as fast as they may, while the server's log goes nowhere.
    static async Task Junk(int port, CancellationToken ct)
    {
        var runs = new List<Task>();
        for (int i = 0; i < 50; i++)
            runs.Add(Task.Run(async () =>
            {
                while (!ct.IsCancellationRequested)
                {
                    using var ws = new ClientWebSocket();
                    try
                    {
                        await ws.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/ws"), ct);
                        for (int k = 0; k < 200 && ws.State == WebSocketState.Open && !ct.IsCancellationRequested; k++)
                            await ws.SendAsync(Encoding.UTF8.GetBytes("ZZ junk " + new string('x', 200)), WebSocketMessageType.Text, true, ct);
                    }
                    catch (Exception) { }
                    try { await Task.Delay(50, ct); } catch (OperationCanceledException) { }
                }
            }));
        await Task.WhenAll(runs);
    }

    // Sixty UDP players (three addresses) that join, say they have loaded once their match has formed, and never
    // acknowledge a part: each repeats its join every second, so it looks alive. A dead one comes back as a new
    // connection until the attack ends.
    static Task NeverAcknowledging(Target t, CancellationToken ct)
    {
        var server = new IPEndPoint(IPAddress.Loopback, t.Port);
        long made = 0, datagrams = 0, bytes = 0, byes = 0, lifeMs = 0, byeLifeMs = 0;
        // Threads of their own: sixty blocking receives must not starve the healthy players' thread pool.
        var runs = new List<Thread>();
        for (int i = 0; i < 60; i++)
        {
            int me = i;
            runs.Add(new Thread(() =>
            {
                var buf = new byte[2048];
                ulong nonce = (ulong)me * 1_000_000;
                while (!ct.IsCancellationRequested)
                {
                    using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 500 };
                    s.Bind(new IPEndPoint(IPAddress.Parse($"127.3.{me % 3}.1"), 0));
                    nonce++;
                    s.SendTo(buf.AsSpan(0, Rudp.WriteHello(buf, nonce)), server);
                    ulong conn;
                    try
                    {
                        int n = s.Receive(buf);
                        if (!Rudp.TryReadWelcome(buf.AsSpan(0, n), nonce, out conn)) continue;
                    }
                    catch (SocketException) { continue; }
                    var join = Encoding.UTF8.GetBytes($"J 5 {t.Heroes[me % t.Heroes.Length]} {t.Version} - 1 NoAck{me}");
                    var part = new byte[Rudp.DataHeader + 2 + join.Length];
                    Rudp.Head(part, Rudp.Data, conn);
                    Rudp.PutU32(part, 11, 0);     // nothing of the server's ever acknowledged
                    Rudp.PutU32(part, 15, 0);
                    part[19] = 1;
                    part[20] = (byte)(join.Length >> 8);
                    part[21] = (byte)join.Length;
                    join.CopyTo(part, 22);
                    s.SendTo(part, server);
                    var ready = (byte[])part.Clone();
                    Array.Resize(ref ready, Rudp.DataHeader + 3);
                    Rudp.PutU32(ready, 15, 1);
                    ready[20] = 0;
                    ready[21] = 1;
                    ready[22] = (byte)'R';
                    Interlocked.Increment(ref made);
                    var life = Stopwatch.StartNew();
                    long quietSince = 0, nextRepeat = 1000;
                    while (!ct.IsCancellationRequested)
                    {
                        if (life.ElapsedMilliseconds >= nextRepeat)
                        {
                            s.SendTo(part, server);
                            if (nextRepeat == 3000) s.SendTo(ready, server); // its match has formed by now
                            nextRepeat += 1000;
                        }
                        try
                        {
                            int n = s.Receive(buf);
                            Interlocked.Increment(ref datagrams);
                            Interlocked.Add(ref bytes, n);
                            quietSince = life.ElapsedMilliseconds;
                            if (n >= Rudp.HeadSize && Rudp.TypeOf(buf.AsSpan(0, n)) == Rudp.Bye)
                            {
                                Interlocked.Increment(ref byes);
                                Interlocked.Add(ref byeLifeMs, life.ElapsedMilliseconds);
                                break;
                            }
                        }
                        catch (SocketException)
                        {
                            if (life.ElapsedMilliseconds - quietSince > 3000) break; // the server gave it up without a word
                        }
                    }
                    Interlocked.Add(ref lifeMs, life.ElapsedMilliseconds);
                }
            }) { IsBackground = true });
        }
        foreach (var r in runs) r.Start();
        foreach (var r in runs) r.Join();
        double connSeconds = Math.Max(1, Interlocked.Read(ref lifeMs)) / 1000.0;
        Console.WriteLine($"  ({made} never-acknowledging UDP players joined; the server sent {datagrams} datagrams, {bytes / 1048576.0:F1} MB: "
            + $"{datagrams / connSeconds:F1} datagrams/s per connection; {byes} closed by the server with a Bye, {byeLifeMs / Math.Max(1, byes) / 1000.0:F1} s after joining on average; the rest cut short by the attack's end)");
        return Task.CompletedTask;
    }

    // The last seat's player, seated, sends "RJ room key 0" fifty times a second: on its seated connection (each
    // a bad line) and, once that is closed, on new connections, taking every fresh key its start lines give it.
    static async Task RejoinFlood(Target t, CancellationToken ct)
    {
        var seat = t.Healthy[9];
        string room = seat.Room, key = seat.Key;
        long lines = 0, admitted = 0, closedQuietly = 0, refused = 0, historyLines = 0;
        while (!ct.IsCancellationRequested)
        {
            using var l = await WsLine.Connect(t.Url, ct).ContinueWith(x => x.IsCompletedSuccessfully ? x.Result : null);
            if (l == null) continue;
            await l.Send($"RJ {room} {key} 0");
            lines++;
            var start = l.Next(x => x.StartsWith("S ", StringComparison.Ordinal), 1000);
            if (start != null)
            {
                admitted++;
                key = start.Split(' ')[8];
                // Seated again: the same line, fifty a second, until the server closes the connection.
                while (l.Open && !ct.IsCancellationRequested)
                {
                    await Task.Delay(20);
                    if (await l.Send($"RJ {room} {key} 0")) lines++;
                }
            }
            else if (l.Seen.Concat(l.In).Any(x => x.StartsWith("E ", StringComparison.Ordinal))) refused++;
            else closedQuietly++;
            historyLines += l.In.Count(x => x.StartsWith("T ", StringComparison.Ordinal));
            try { await Task.Delay(20, ct); } catch (OperationCanceledException) { }
        }
        Console.WriteLine($"  ({lines} rejoin lines sent for one seat: {admitted} rejoins admitted, {closedQuietly} closed as too soon, {refused} refused; {historyLines} history lines read)");
    }

    // The last seat's player takes its seat over and sends commands as fast as its connection goes; when it is cut
    // off it rejoins (once the rejoin gap allows) and floods again. What reaches the match is counted on its own turns.
    static async Task CommandFlood(Target t, CancellationToken ct)
    {
        var seat = t.Healthy[9];
        string room = seat.Room, key = seat.Key;
        long sent = 0, relayed = 0, seatings = 0;
        int counted = 0; // the last tick whose commands are counted: a rejoin's history repeats older ones
        var clock = Stopwatch.StartNew();
        while (!ct.IsCancellationRequested)
        {
            using var l = await WsLine.Connect(t.Url, ct).ContinueWith(x => x.IsCompletedSuccessfully ? x.Result : null);
            if (l == null) continue;
            await l.Send($"RJ {room} {key} 0");
            var start = l.Next(x => x.StartsWith("S ", StringComparison.Ordinal), 2000);
            if (start == null)
            {
                try { await Task.Delay(300, ct); } catch (OperationCanceledException) { }
                continue;
            }
            seatings++;
            var f = start.Split(' ');
            key = f[8];
            string unit = (int.Parse(f[3]) * 5 + int.Parse(f[4])).ToString(System.Globalization.CultureInfo.InvariantCulture);
            string mine = " 1 " + unit + " 777 ";
            var counting = Task.Run(() =>
            {
                long n = 0;
                int upTo = counted;
                foreach (var line in l.In.GetConsumingEnumerable())
                {
                    var f = line.Split(' ', 3);
                    if (f[0] != "T" || f.Length < 3) continue;
                    foreach (var c in f[2].Split(';'))
                    {
                        int tick = int.Parse(c.AsSpan(0, c.IndexOf(' ')), System.Globalization.CultureInfo.InvariantCulture);
                        if (tick <= counted) continue;
                        if ((" " + c).Contains(mine, StringComparison.Ordinal)) n++;
                        upTo = Math.Max(upTo, tick);
                    }
                }
                counted = upTo;
                return n;
            });
            while (l.Open && !ct.IsCancellationRequested)
                if (await l.Send($"C 1 {unit} 777 0 0 0 0 0")) sent++;
            l.Dispose();
            relayed += await counting;
        }
        double secs = clock.Elapsed.TotalSeconds;
        Console.WriteLine($"  ({sent} commands sent by one seat ({sent / secs:F0}/s), {relayed} reached the match ({relayed / secs:F1}/s), seated {seatings} times)");
    }
}
