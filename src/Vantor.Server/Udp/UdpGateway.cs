using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;
using Vantor.Server.Game;
using Vantor.Transport;
using Vantor.Server.Peers;

namespace Vantor.Server.Udp;

/// <summary>
/// The session protocol over reliable UDP on the game port: the Hello/Welcome handshake, one channel per
/// connection, datagrams accepted only from the address that made the connection. A Hello is answered
/// without keeping state (see <see cref="Cookies"/>); the connection exists from the first Data on.
/// </summary>
public sealed class UdpGateway : IHostedService, IDisposable
{
    const int LingerMs = 1000, PollUs = 2000;
    /// <summary>Network prefixes whose Hello rate is remembered.</summary>
    const int Prefixes = 65536;
    /// <summary>All answers to datagrams of no connection, per second: a spoofed flood cannot make us a loud reflector.</summary>
    const int StrangerAnswersPerSecond = 5000;
    /// <summary>Early parts one connection may hold: client lines are short, so a few dozen parts are plenty.</summary>
    const int ReceiveBudget = 32 * 1024;

    readonly ServerOptions _o;
    readonly GameHub _hub;
    readonly ILogger<UdpGateway> _log;
    readonly Dictionary<ulong, UdpPeer> _conns = [];
    readonly Dictionary<IPAddress, int> _perAddress = [];
    readonly PrefixRate _hellos;
    readonly TokenBucket _strangerAnswers = new(StrangerAnswersPerSecond, StrangerAnswersPerSecond, 0);
    readonly Cookies _cookies = new();
    readonly List<Socket> _sockets = [];
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly byte[] _buf = new byte[2048];
    readonly byte[] _ctl = new byte[Rudp.WelcomeFeaturesSize];
    Thread? _thread;
    volatile bool _stop;
    volatile int _count;
    long _badHeaders;

    public UdpGateway(IOptions<ServerOptions> o, GameHub hub, ILogger<UdpGateway> log)
    {
        _o = o.Value;
        _hellos = new PrefixRate(_o.HellosPerPrefix, 2 * _o.HellosPerPrefix, Prefixes);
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
        var ep = (IPEndPoint)from;
        if (type == Rudp.Hello)
        {
            if (n != Rudp.HeadSize) { Bad(from, "hello size"); return; }
            if (!_hellos.Take(ep.Address, now) || !_strangerAnswers.Take(now)) { Bad(from, "hello rate"); return; }
            // Nothing is kept: the id itself proves, when it comes back, that this address got the Welcome.
            SendTo(s, _ctl, Rudp.WriteWelcome(_ctl, value, _cookies.For(ep, now), Rudp.FeatureSack), from);
            return;
        }
        if (type != Rudp.Data && type != Rudp.Sack && type != Rudp.Bye) { Bad(from, "type " + type); return; }
        if (!_conns.TryGetValue(value, out var p))
        {
            bool first = type == Rudp.Data && FirstData(n);
            if (first && _cookies.Valid(value, ep, now)) p = Admit(s, value, ep, now);
            if (p == null)
            {
                Bad(from, "unknown connection");
                // A client that has heard from us before (of a server that restarted, or of a connection that
                // ended) learns at once that its connection is gone.
                if (type == Rudp.Data && !first && n >= Rudp.DataHeader && _hellos.Take(ep.Address, now) && _strangerAnswers.Take(now))
                    SendTo(s, _ctl, Rudp.WriteBye(_ctl, value), from);
                return;
            }
        }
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

    // A client's first datagrams carry no acknowledgement (we have sent it nothing) and start at part 0;
    // a connection we ended stays ended however long its client goes on sending.
    bool FirstData(int n) => n >= Rudp.DataHeader && Rudp.GetU32(_buf, 11) == 0 && Rudp.GetU32(_buf, 15) == 0;

    UdpPeer? Admit(Socket s, ulong conn, IPEndPoint from, long now)
    {
        _perAddress.TryGetValue(from.Address, out int here);
        if (here >= _o.MaxConnectionsPerAddress)
        {
            Bad(from, "connections per address");
            return null;
        }
        var limits = new RudpLimits(_o.MaxLineBytes, ReceiveBudget);
        var p = new UdpPeer(conn, from, now, limits, _o.MaxOutQueue, _o.MaxOutBytes, Math.Max(100, _o.LinesPerSecond * 8)) { Socket = s };
        p.Emit = (b, n) => SendTo(s, b, n, from);
        if (!_hub.Opened(p)) return null;
        _conns[conn] = p;
        _perAddress[from.Address] = here + 1;
        _count = _conns.Count;
        return p;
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
    }

    void Finish(UdpPeer p, string why, bool sendBye)
    {
        if (p.Gone) return;
        p.Gone = true;
        p.Close(why);
        if (sendBye) SendTo(p.Socket!, _ctl, Rudp.WriteBye(_ctl, p.Channel.Conn), p.EndPoint);
        _conns.Remove(p.Channel.Conn);
        var ip = ((IPEndPoint)p.EndPoint).Address;
        if (_perAddress.TryGetValue(ip, out int here) && here > 1) _perAddress[ip] = here - 1;
        else _perAddress.Remove(ip);
        _count = _conns.Count;
        _hub.Gone(p, why);
    }
}
