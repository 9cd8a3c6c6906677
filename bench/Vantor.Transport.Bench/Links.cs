using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;
using Vantor.Transport;

namespace Vantor.Transport.Bench;

/// <summary>The channel calls a link end needs, for the current channel and for the form older peers run.</summary>
sealed class Channel(
    Action<string> send, Func<byte[], int, long, bool> onData, Action<long, Action<byte[], int>> poll,
    Queue<string> inbox, Func<int> resent, Func<int> duplicates)
{
    public readonly Action<string> Send = send;
    public readonly Func<byte[], int, long, bool> OnData = onData;
    public readonly Action<long, Action<byte[], int>> Poll = poll;
    public readonly Queue<string> Inbox = inbox;
    public readonly Func<int> Resent = resent, Duplicates = duplicates;

    public static Channel Of(RudpChannel c) => new(c.Send, c.OnData, c.Poll, c.Inbox, () => c.Resent, () => c.Duplicates);

    // Older peers hand their channel Data datagrams only.
    public static Channel Of(Vantor.Transport.Tests.OldRudpChannel c) =>
        new(c.Send, (d, n, t) => d[2] != Rudp.Data || c.OnData(d, n, t), c.Poll, c.Inbox, () => c.Resent, () => 0);
}

/// <summary>Two channel ends, each on its own socket and thread, driven the way NetClient drives one.</summary>
sealed class RudpLink(string name, Func<long, Channel> client, Func<long, Channel> server) : ILink
{
    static readonly Stopwatch Clock = Stopwatch.StartNew();

    /// <summary>The current channel at both ends, A as a client told of Sack by the server's Welcome.</summary>
    public static RudpLink Current() => new("Rudp",
        now => Channel.Of(new RudpChannel(77, now, RudpLimits.Default, peerSack: true)),
        now => Channel.Of(new RudpChannel(77, now)));

    /// <summary>The channel as released before early parts were kept, at both ends.</summary>
    public static RudpLink OldForm() => new("Rudp old",
        now => Channel.Of(new Vantor.Transport.Tests.OldRudpChannel(77, now)),
        now => Channel.Of(new Vantor.Transport.Tests.OldRudpChannel(77, now)));

    sealed class End
    {
        public readonly Socket Sock = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        public readonly ConcurrentQueue<string> Out = new();
        public Channel Channel = null!;
        public Thread Thread = null!;
    }

    readonly End _a = new();
    readonly End _b = new();
    volatile bool _stop;

    public string Name => name;
    public long Resent => _a.Channel.Resent() + _b.Channel.Resent();
    public long Duplicates => _a.Channel.Duplicates() + _b.Channel.Duplicates();

    public void Start(LossyRelay relay, Action<string> onLine)
    {
        foreach (var e in new[] { _a, _b })
        {
            e.Sock.ReceiveBufferSize = 8 << 20;
            e.Sock.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        }
        _a.Channel = client(Clock.ElapsedMilliseconds);
        _b.Channel = server(Clock.ElapsedMilliseconds);
        relay.BPeer = (IPEndPoint)_b.Sock.LocalEndPoint!;
        _a.Sock.Connect(relay.ForA);
        _b.Sock.Connect(relay.ForB);
        _a.Thread = new Thread(() => Loop(_a, _ => { })) { IsBackground = true };
        _b.Thread = new Thread(() => Loop(_b, onLine)) { IsBackground = true };
        _a.Thread.Start();
        _b.Thread.Start();
    }

    public void Send(string line) => _a.Out.Enqueue(line);

    void Loop(End e, Action<string> onLine)
    {
        var buf = new byte[2048];
        var ch = e.Channel;
        Action<byte[], int> send = (b, n) =>
        {
            try { e.Sock.Send(b, 0, n, SocketFlags.None); }
            catch (SocketException) { }
        };
        while (!_stop)
        {
            while (e.Out.TryDequeue(out var line)) ch.Send(line);
            try
            {
                if (e.Sock.Poll(1000, SelectMode.SelectRead))
                {
                    do
                    {
                        int r = e.Sock.Receive(buf);
                        if (Rudp.Ours(buf, r)) ch.OnData(buf, r, Clock.ElapsedMilliseconds);
                    } while (e.Sock.Available > 0);
                }
            }
            catch (SocketException) { }
            while (ch.Inbox.TryDequeue(out var got)) onLine(got);
            ch.Poll(Clock.ElapsedMilliseconds, send);
        }
    }

    public void Dispose()
    {
        _stop = true;
        _a.Thread?.Join();
        _b.Thread?.Join();
        _a.Sock.Dispose();
        _b.Sock.Dispose();
    }
}

/// <summary>LiteNetLib's reliable-ordered channel between a client manager (A) and a server manager (B).</summary>
sealed class LiteLink(int pingMs) : ILink
{
    readonly EventBasedNetListener _serverEvents = new();
    readonly EventBasedNetListener _clientEvents = new();
    NetManager? _server;
    NetManager? _client;
    NetPeer? _peer;

    public string Name => pingMs == DefaultPingMs ? "LiteNetLib 1s ping" : "LiteNetLib";

    /// <summary>The library's own ping interval.</summary>
    public const int DefaultPingMs = 1000;
    public long Resent => 0;
    public long Duplicates => 0;

    NetManager Make(EventBasedNetListener l) => new(l)
    {
        UpdateTime = 1,
        UnsyncedEvents = true,
        DisconnectTimeout = 10000,
        // Its resend delay follows a round trip measured by pings alone. At the default of one ping a
        // second a single lost ping or pong on a lossy path sets the round trip to a second or more,
        // and paced lines then wait seconds for their repeat: ten pings a second keep it honest. The
        // benchmark runs both settings.
        PingInterval = pingMs,
    };

    public void Start(LossyRelay relay, Action<string> onLine)
    {
        _serverEvents.ConnectionRequestEvent += r => r.AcceptIfKey("bench");
        _serverEvents.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            onLine(Encoding.UTF8.GetString(reader.GetRemainingBytesSpan()));
            reader.Recycle();
        };
        var connected = new ManualResetEventSlim();
        _clientEvents.PeerConnectedEvent += _ => connected.Set();
        _server = Make(_serverEvents);
        _client = Make(_clientEvents);
        _server.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
        _client.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
        relay.BPeer = new IPEndPoint(IPAddress.Loopback, _server.LocalPort);
        _peer = _client.Connect(relay.ForA, "bench");
        if (!connected.Wait(30000)) throw new InvalidOperationException("LiteNetLib did not connect through the relay");
    }

    public void Send(string line) => _peer!.Send(Encoding.UTF8.GetBytes(line), DeliveryMethod.ReliableOrdered);

    public void Dispose()
    {
        _client?.Stop();
        _server?.Stop();
    }
}
