using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;
using Vantor.Transport;

namespace Vantor.Transport.Bench;

/// <summary>Two RudpChannel ends, each on its own socket and thread, driven the way NetClient drives one.</summary>
sealed class RudpLink : ILink
{
    const ulong Conn = 77;
    static readonly Stopwatch Clock = Stopwatch.StartNew();

    sealed class End
    {
        public readonly Socket Sock = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        public readonly ConcurrentQueue<string> Out = new();
        public RudpChannel Channel = null!;
        public Thread Thread = null!;
    }

    readonly End _a = new();
    readonly End _b = new();
    volatile bool _stop;

    public string Name => "Rudp";
    public long Resent => _a.Channel.Resent + _b.Channel.Resent;

    public void Start(LossyRelay relay, Action<string> onLine)
    {
        foreach (var e in new[] { _a, _b })
        {
            e.Sock.ReceiveBufferSize = 8 << 20;
            e.Sock.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            e.Channel = new RudpChannel(Conn, Clock.ElapsedMilliseconds);
        }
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
                        if (Rudp.Ours(buf, r) && buf[2] == Rudp.Data) ch.OnData(buf, r, Clock.ElapsedMilliseconds);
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
sealed class LiteLink : ILink
{
    readonly EventBasedNetListener _serverEvents = new();
    readonly EventBasedNetListener _clientEvents = new();
    NetManager? _server;
    NetManager? _client;
    NetPeer? _peer;

    public string Name => "LiteNetLib";
    public long Resent => 0;

    static NetManager Make(EventBasedNetListener l) => new(l)
    {
        UpdateTime = 1,
        UnsyncedEvents = true,
        DisconnectTimeout = 10000,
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
