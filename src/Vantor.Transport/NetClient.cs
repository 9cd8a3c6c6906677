using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;

namespace Vantor.Transport;

/// <summary>
/// Line transport to the game server: reliable UDP first, WebSocket when UDP does not answer.
/// One background thread does all network work; the caller only enqueues, dequeues and reads
/// the state, so it never blocks on the network. A client is never reopened: make a new one.
/// </summary>
public sealed class NetClient
{
    public const int Connecting = 0;
    public const int Open = 1;
    public const int Closed = 2;
    public const int UdpPort = 5080;

    const int HelloTries = 8;
    const int HelloWaitMs = 250;
    const int MaxSocketFailures = 200;

    static readonly Stopwatch ClockWatch = Stopwatch.StartNew();

    /// <summary>Monotonic milliseconds since the type was first used: the default clock of every client.</summary>
    public static long Clock => ClockWatch.ElapsedMilliseconds;

    readonly string _url;
    readonly UdpBackoff _backoff;
    readonly bool _forceWs;
    readonly Func<long> _clock;
    readonly ConcurrentQueue<string> _in = new();
    readonly ConcurrentQueue<string> _out = new();
    readonly SemaphoreSlim _outSignal = new(0);
    // Made by the first Wait: a caller that only polls costs the network thread nothing.
    AutoResetEvent? _arrived;
    readonly CancellationTokenSource _stop = new();
    volatile ClientWebSocket? _ws;
    int _state = Connecting;
    int _closeCalled;
    volatile string _error = "";
    volatile string _transport = "";
    volatile int _resent;
    volatile int _rttMs;

    /// <summary>
    /// Starts connecting to <paramref name="url"/> ("wss://host[:port]/ws") on a background thread. Clients that share
    /// a <paramref name="backoff"/> skip UDP to a server whose UDP did not answer one of them lately; the
    /// <paramref name="clock"/> (milliseconds) times the handshake and the reliable channel. With
    /// <paramref name="forceWs"/> UDP is never tried.
    /// </summary>
    public NetClient(string url, UdpBackoff? backoff = null, Func<long>? clock = null, bool forceWs = false)
    {
        ArgumentNullException.ThrowIfNull(url);
        _url = url;
        _forceWs = forceWs;
        _clock = clock ?? (() => Clock);
        _backoff = backoff ?? new UdpBackoff(_clock);
        var thread = new Thread(Run) { IsBackground = true, Name = "vantor-net" };
        thread.Start();
    }

    public int State => Volatile.Read(ref _state);

    /// <summary>"" or why the connection ended; stays "" when it was ended by <see cref="Close"/>.</summary>
    public string Error => _error;

    /// <summary>"" until connected, then "UDP" or "WS".</summary>
    public string Transport => _transport;

    public int Resent => _resent;
    public int RttMs => _rttMs;

    public void Send(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (State == Closed) return;
        _out.Enqueue(line);
        try { _outSignal.Release(); }
        catch (Exception) { /* the sender is gone; the line is simply not sent */ }
    }

    public bool TryRead(out string line)
    {
        if (_in.TryDequeue(out var l))
        {
            line = l;
            return true;
        }
        line = "";
        return false;
    }

    /// <summary>
    /// Blocks until a line may be there to read or <paramref name="ms"/> pass; true when one is. For callers that
    /// would otherwise poll (many clients in one process).
    /// </summary>
    public bool Wait(int ms)
    {
        if (!_in.IsEmpty) return true;
        var e = Volatile.Read(ref _arrived);
        if (e == null)
        {
            Interlocked.CompareExchange(ref _arrived, new AutoResetEvent(false), null);
            e = _arrived!;
        }
        // A line that came before the event existed is seen by the check after it.
        return !_in.IsEmpty || e.WaitOne(ms) || !_in.IsEmpty;
    }

    void Arrived(string line)
    {
        _in.Enqueue(line);
        Volatile.Read(ref _arrived)?.Set();
    }

    public void Close()
    {
        if (Interlocked.Exchange(ref _closeCalled, 1) != 0) return;
        _stop.Cancel();
        Volatile.Write(ref _state, Closed);
        try { _ws?.Abort(); }
        catch (Exception) { /* already gone */ }
    }

    bool Stopping => _stop.IsCancellationRequested;

    void MarkOpen(string transport)
    {
        _transport = transport;
        Interlocked.CompareExchange(ref _state, Open, Connecting);
    }

    void Run()
    {
        try
        {
            // A malformed address is the caller's fault, not the network's: it must not start the UDP back-off.
            var uri = new Uri(_url);
            bool done = false;
            if (!_forceWs && _backoff.Allows(UdpBackoff.Key(uri))) done = RunUdp(uri);
            if (!done && !Stopping) RunWs(uri);
        }
        catch (Exception e)
        {
            if (!Stopping) _error = e.GetType().Name + ": " + e.Message;
        }
        finally
        {
            Volatile.Write(ref _state, Closed);
            _stop.Cancel();
        }
    }

    /// <summary>UDP port for a url: its own port, or 5080 when it names none (or the scheme's default).</summary>
    internal static int UdpPortOf(Uri uri) => uri.IsDefaultPort || uri.Port <= 0 ? UdpPort : uri.Port;

    static ulong NewNonce() =>
        (ulong)(long)Guid.NewGuid().GetHashCode() ^ ((ulong)DateTime.UtcNow.Ticks * 6364136223846793005UL);

    // Returns true when a connection was made (and has now ended).
    bool RunUdp(Uri uri)
    {
        Socket? sock = null;
        var buf = new byte[2048];
        ulong conn = 0;
        byte features = 0;
        bool welcomed = false;
        try
        {
            string host = uri.DnsSafeHost;
            IPAddress addr = IPAddress.TryParse(host, out var literal) ? literal : Dns.GetHostAddresses(host)[0];
            sock = new Socket(addr.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            sock.Connect(addr, UdpPortOf(uri));

            ulong nonce = NewNonce();
            for (int i = 0; i < HelloTries && !welcomed && !Stopping; i++)
            {
                int n = Rudp.WriteHello(buf, nonce);
                sock.Send(buf, 0, n, SocketFlags.None);
                long until = _clock() + HelloWaitMs;
                while (!welcomed)
                {
                    long left = until - _clock();
                    if (left <= 0 || !sock.Poll((int)left * 1000, SelectMode.SelectRead)) break;
                    int r = sock.Receive(buf);
                    welcomed = Rudp.TryReadWelcome(buf.AsSpan(0, r), nonce, out conn, out features);
                }
            }
        }
        catch (Exception)
        {
            welcomed = false;
        }

        if (!welcomed)
        {
            try { sock?.Dispose(); }
            catch (Exception) { /* nothing to keep */ }
            // A client closed mid-handshake learned nothing about the network, so it blocks nobody.
            if (!Stopping) _backoff.Failed(UdpBackoff.Key(uri));
            return false;
        }

        try
        {
            RunChannel(sock!, buf, conn, (features & Rudp.FeatureSack) != 0);
        }
        finally
        {
            try
            {
                int n = Rudp.WriteBye(buf, conn);
                sock!.Send(buf, 0, n, SocketFlags.None);
            }
            catch (Exception) { /* best effort */ }
            try { sock!.Dispose(); }
            catch (Exception) { /* best effort */ }
        }
        return true;
    }

    void RunChannel(Socket sock, byte[] buf, ulong conn, bool sack)
    {
        var ch = new RudpChannel(conn, _clock(), RudpLimits.Default, sack);
        MarkOpen("UDP");
        Action<byte[], int> send = (b, n) =>
        {
            try { sock.Send(b, 0, n, SocketFlags.None); }
            catch (Exception) { /* a lost datagram; the channel repeats it */ }
        };
        int failures = 0;
        while (!Stopping)
        {
            while (_out.TryDequeue(out var line)) ch.Send(line);

            try
            {
                int waitUs = ch.Inbox.Count == 0 ? 4000 : 0;
                bool bye = false;
                while (!bye && sock.Poll(waitUs, SelectMode.SelectRead))
                {
                    waitUs = 0;
                    int r = sock.Receive(buf);
                    if (Rudp.Ours(buf, r) && Rudp.ValueOf(buf) == conn)
                    {
                        if (buf[2] == Rudp.Data || buf[2] == Rudp.Sack) ch.OnData(buf, r, _clock());
                        else if (buf[2] == Rudp.Bye)
                        {
                            _stop.Cancel();
                            bye = true;
                        }
                    }
                    while (ch.Inbox.TryDequeue(out var got)) Arrived(got);
                }
                failures = 0;
            }
            catch (SocketException)
            {
                if (++failures > MaxSocketFailures)
                {
                    _error = "UDP lỗi";
                    return;
                }
                Thread.Sleep(5);
            }

            ch.Poll(_clock(), send);
            _resent = ch.Resent;
            _rttMs = ch.RttMs;
            if (ch.Dead(_clock()))
            {
                _error = "mất kết nối";
                return;
            }
        }
    }

    void RunWs(Uri uri)
    {
        var ws = new ClientWebSocket();
        ws.Options.SetBuffer(4096, 4096);
        _ws = ws;
        if (Stopping) ws.Abort(); // Close came before _ws was visible to it
        var token = _stop.Token;
        using var senderStop = CancellationTokenSource.CreateLinkedTokenSource(token);
        Task? sender = null;
        try
        {
            ws.ConnectAsync(uri, token).GetAwaiter().GetResult();
            MarkOpen("WS");
            sender = Task.Run(() => SendLoop(ws, senderStop.Token));
            ReceiveLoop(ws, token).GetAwaiter().GetResult();
        }
        finally
        {
            senderStop.Cancel();
            try { sender?.Wait(1000); }
            catch (Exception) { /* it ends with the socket */ }
            ws.Dispose();
        }
    }

    async Task SendLoop(ClientWebSocket ws, CancellationToken token)
    {
        try
        {
            while (!token.IsCancellationRequested)
            {
                await _outSignal.WaitAsync(token).ConfigureAwait(false);
                while (_out.TryDequeue(out var line))
                {
                    byte[] bytes = Encoding.UTF8.GetBytes(line);
                    await ws.SendAsync(bytes, WebSocketMessageType.Text, true, token).ConfigureAwait(false);
                }
            }
        }
        catch (OperationCanceledException) { /* stopping */ }
        catch (Exception)
        {
            // A broken socket: make the receive loop fail too, so the connection ends.
            try { ws.Abort(); }
            catch (Exception) { /* already gone */ }
        }
    }

    async Task ReceiveLoop(ClientWebSocket ws, CancellationToken token)
    {
        var buf = new byte[16384];
        // Bytes are gathered whole before decoding, so a character split across frames survives.
        var message = new MemoryStream();
        while (ws.State == WebSocketState.Open)
        {
            var r = await ws.ReceiveAsync(buf, token).ConfigureAwait(false);
            if (r.MessageType == WebSocketMessageType.Close)
            {
                try
                {
                    using var quick = new CancellationTokenSource(1000);
                    await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", quick.Token).ConfigureAwait(false);
                }
                catch (Exception) { /* the peer is leaving anyway */ }
                return;
            }
            message.Write(buf, 0, r.Count);
            if (r.EndOfMessage)
            {
                Arrived(Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length));
                message.SetLength(0);
            }
        }
    }
}
