using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;
using Vantor.Server.Game;
using Vantor.Transport;

namespace Vantor.Server.Udp;

/// <summary>
/// The session protocol over reliable UDP on the game port: the Hello/Welcome handshake, one channel per
/// connection, datagrams accepted only from the address that made the connection.
/// </summary>
public sealed class UdpGateway : IHostedService, IDisposable
{
    const int LingerMs = 1000, HellosPerSecond = 20, PollUs = 2000;
    /// <summary>Early parts one connection may hold: client lines are short, so a few dozen parts are plenty.</summary>
    const int ReceiveBudget = 32 * 1024;

    readonly ServerOptions _o;
    readonly GameHub _hub;
    readonly ILogger<UdpGateway> _log;
    readonly Dictionary<ulong, UdpPeer> _conns = [];
    readonly Dictionary<ulong, UdpPeer> _byNonce = [];
    readonly Dictionary<IPAddress, TokenBucket> _hellos = [];
    readonly List<Socket> _sockets = [];
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly byte[] _buf = new byte[2048];
    readonly byte[] _ctl = new byte[Rudp.WelcomeFeaturesSize];
    Thread? _thread;
    volatile bool _stop;
    volatile int _count;
    long _nextPrune, _badHeaders;

    public UdpGateway(IOptions<ServerOptions> o, GameHub hub, ILogger<UdpGateway> log)
    {
        _o = o.Value;
        _hub = hub;
        _log = log;
    }

    public int Connections => _count;
    public long BadHeaders => Interlocked.Read(ref _badHeaders);
    long Now => _clock.ElapsedMilliseconds;

    public Task StartAsync(CancellationToken ct)
    {
        if (!_o.Udp) return Task.CompletedTask;
        foreach (var a in _o.Bind.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var addr = IPAddress.Parse(a);
            var s = new Socket(addr.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            if (addr.AddressFamily == AddressFamily.InterNetworkV6 && addr.Equals(IPAddress.IPv6Any)) s.DualMode = true;
            s.ReceiveBufferSize = 1 << 20;
            s.Bind(new IPEndPoint(addr, _o.Port));
            _sockets.Add(s);
        }
        _thread = new Thread(Run) { Name = "vantor-udp", IsBackground = true };
        _thread.Start();
        _log.LogInformation("Reliable UDP on port {Port}", _o.Port);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken ct)
    {
        _stop = true;
        _thread?.Join(2000);
        return Task.CompletedTask;
    }

    public void Dispose()
    {
        _stop = true;
        // The loop must be out of the sockets before they go (a failed start disposes without stopping).
        _thread?.Join(2000);
        foreach (var s in _sockets) s.Dispose();
    }

    void Run()
    {
        var ready = new List<Socket>(_sockets.Count);
        while (!_stop)
        {
            try
            {
                ready.Clear();
                ready.AddRange(_sockets);
                Socket.Select(ready, null, null, PollUs);
                foreach (var s in ready) Drain(s);
                Service(Now);
            }
            catch (Exception e) when (!_stop)
            {
                _log.LogError(e, "UDP step failed");
                Thread.Sleep(5);
            }
        }
        foreach (var p in _conns.Values.ToList()) Finish(p, "server stopping", sendBye: true);
        _conns.Clear();
    }

    void Drain(Socket s)
    {
        for (int i = 0; i < 256 && s.Available > 0; i++)
        {
            EndPoint from = s.AddressFamily == AddressFamily.InterNetworkV6 ? new IPEndPoint(IPAddress.IPv6Any, 0) : new IPEndPoint(IPAddress.Any, 0);
            int n;
            try { n = s.ReceiveFrom(_buf, ref from); }
            catch (SocketException) { continue; }
            Datagram(s, n, from);
        }
    }

    void Bad(EndPoint from, string why)
    {
        // Logged sparingly: a flood of junk must not become a flood of log lines.
        if (Interlocked.Increment(ref _badHeaders) % 100 == 1)
            _log.LogWarning("Ignored datagram from {From}: {Why} ({Count} so far)", from, why, BadHeaders);
    }

    void Datagram(Socket s, int n, EndPoint from)
    {
        long now = Now;
        if (!Rudp.Ours(_buf, n))
        {
            Bad(from, "not ours");
            return;
        }
        byte type = _buf[2];
        ulong value = Rudp.GetU64(_buf, 3);
        if (type == Rudp.Hello)
        {
            if (n != Rudp.HeadSize) { Bad(from, "hello size"); return; }
            Hello(s, value, from, now);
            return;
        }
        if (type != Rudp.Data && type != Rudp.Sack && type != Rudp.Bye) { Bad(from, "type " + type); return; }
        if (!_conns.TryGetValue(value, out var p) || p.Gone) { Bad(from, "unknown connection"); return; }
        if (!p.EndPoint.Equals(from)) { Bad(from, "connection of another address"); return; }
        if (type == Rudp.Bye)
        {
            Finish(p, "bye", sendBye: false);
            return;
        }
        if (!p.Datagrams.Take(now)) return;
        if (!p.Channel.OnData(_buf, n, now))
        {
            Bad(from, "malformed data");
            if (++p.BadDatagrams >= _o.MaxBadLines) Finish(p, "malformed datagrams", sendBye: true);
            return;
        }
        // The channel drops an overlong line while it is still arriving, so it never holds more than the limit.
        if (p.Channel.Overlong > 0) p.Close("line too long");
        while (p.Channel.Inbox.TryDequeue(out var line))
        {
            if (!p.Closed) _hub.Line(p, line);
        }
    }

    void Hello(Socket s, ulong nonce, EndPoint from, long now)
    {
        // A repeated Hello means our Welcome was lost: answer with the same connection.
        if (_byNonce.TryGetValue(nonce, out var known) && known.EndPoint.Equals(from) && !known.Gone)
        {
            SendTo(s, _ctl, Rudp.WriteWelcome(_ctl, nonce, known.Channel.Conn, Rudp.FeatureSack), from);
            return;
        }
        var ip = ((IPEndPoint)from).Address;
        if (!_hellos.TryGetValue(ip, out var bucket)) _hellos[ip] = bucket = new TokenBucket(HellosPerSecond, HellosPerSecond, now);
        if (!bucket.Take(now)) { Bad(from, "hello rate"); return; }

        ulong conn;
        do conn = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8)); while (conn == 0 || _conns.ContainsKey(conn));
        var limits = new RudpLimits(_o.MaxLineBytes, ReceiveBudget);
        var p = new UdpPeer(conn, from, nonce, now, limits, _o.MaxOutQueue, _o.MaxOutBytes, Math.Max(100, _o.LinesPerSecond * 8)) { Socket = s };
        p.Emit = (b, n) => SendTo(s, b, n, from);
        if (!_hub.Opened(p)) return;
        _conns[conn] = p;
        _byNonce[nonce] = p;
        _count = _conns.Count;
        SendTo(s, _ctl, Rudp.WriteWelcome(_ctl, nonce, conn, Rudp.FeatureSack), from);
    }

    static void SendTo(Socket s, byte[] b, int n, EndPoint to)
    {
        try { s.SendTo(b, 0, n, SocketFlags.None, to); }
        catch (SocketException) { /* lost like any datagram */ }
    }

    void Service(long now)
    {
        List<UdpPeer>? done = null;
        foreach (var p in _conns.Values)
        {
            while (p.TryTakeOut(out var line)) p.Channel.Send(line);
            p.Channel.Poll(now, p.Emit!);
            p.Unacked = p.Channel.UnackedBytes;
            if (p.Channel.Dead(now)) (done ??= []).Add(p);
            else if (p.Closed)
            {
                // Let the last lines (an "E", say) reach the client before saying goodbye.
                if (p.CloseBy < 0) p.CloseBy = now + LingerMs;
                if (p.Channel.Unacked == 0 || now >= p.CloseBy) (done ??= []).Add(p);
            }
        }
        if (done != null)
            foreach (var p in done) Finish(p, p.Channel.Dead(now) ? "timed out" : p.Reason, sendBye: true);
        if (now >= _nextPrune)
        {
            _nextPrune = now + 10000;
            if (_hellos.Count > 10000) _hellos.Clear();
        }
    }

    void Finish(UdpPeer p, string why, bool sendBye)
    {
        if (p.Gone) return;
        p.Gone = true;
        p.Close(why);
        if (sendBye) SendTo(p.Socket!, _ctl, Rudp.WriteBye(_ctl, p.Channel.Conn), p.EndPoint);
        _conns.Remove(p.Channel.Conn);
        if (_byNonce.TryGetValue(p.Nonce, out var same) && same == p) _byNonce.Remove(p.Nonce);
        _count = _conns.Count;
        _hub.Gone(p, why);
    }
}
