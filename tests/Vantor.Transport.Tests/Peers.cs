/*
 * Provides the two loopback servers that the client tests talk to, one over UDP and one over
 * WebSocket, each serving in the background from its constructor until Dispose. The UDP peer runs
 * one thread that owns the channel: it receives, queues echoes and then polls the channel to send
 * them, while the test thread only sets flags and reads counters. The WebSocket peer accepts
 * connections in a task and echoes each one in a task of its own. Both take a free port from the
 * system unless the UDP peer is given one, so that it can share the WebSocket's number.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;

namespace Vantor.Transport.Tests;

/// <summary>A one-client reliable-UDP peer on loopback that answers every line with "echo " + line.</summary>
sealed class UdpEchoPeer : IDisposable
{
    public const ulong ConnId = 0x1234_5678_9ABC_DEF0UL;
    readonly Socket _sock = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    readonly Thread _thread;
    /// <summary>
    /// Volatile lets the loop see what the test thread sets, and the test see the counters below.
    /// Their ++ is not atomic, which is fine only while the loop thread alone writes them.
    /// </summary>
    volatile bool _stop;
    volatile bool _sayBye;
    public volatile int Hellos;
    public volatile int Datagrams;
    public volatile bool GotBye;
    /// <summary>
    /// Guarded by a lock on the list itself, for readers as well.
    /// </summary>
    public readonly List<string> Lines = new();

    readonly bool _misanswer;

    /// <param name="misanswer">answer every Hello only with junk and a Welcome for another nonce</param>
    public UdpEchoPeer(int port = 0, bool misanswer = false)
    {
        _misanswer = misanswer;
        // Binding comes before the thread starts, so Port is valid and datagrams are queued by the
        // system as soon as the constructor returns.
        _sock.Bind(new IPEndPoint(IPAddress.Loopback, port));
        _thread = new Thread(Loop) { IsBackground = true };
        _thread.Start();
    }

    public int Port => ((IPEndPoint)_sock.LocalEndPoint!).Port;

    /// <summary>Ends the connection from this side with a Bye.</summary>
    public void SayBye() => _sayBye = true;

    void Loop()
    {
        var buf = new byte[2048];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        EndPoint? client = null;
        RudpChannel? ch = null;
        void Send(byte[] b, int n)
        {
            if (client != null) _sock.SendTo(b, 0, n, SocketFlags.None, client);
        }
        while (!_stop)
        {
            long now = NetClient.Clock;
            // The timeout is in microseconds: after 1 ms without traffic the loop goes on, so the
            // channel's timers still run.
            if (_sock.Poll(1000, SelectMode.SelectRead))
            {
                int r = _sock.ReceiveFrom(buf, ref from);
                // Counted before any check, so a test expecting zero also notices datagrams that
                // are not ours.
                Datagrams++;
                if (!Rudp.Ours(buf, r)) continue;
                switch (buf[2])
                {
                    case Rudp.Hello:
                        Hellos++;
                        client = from;
                        if (_misanswer)
                        {
                            Send(new byte[] { 0x56, 0x52, Rudp.Welcome, 1, 2, 3 }, 6);
                            // The nonce is read before WriteWelcome overwrites the same buffer,
                            // and adding 1 makes it belong to no Hello the client sent.
                            Send(buf, Rudp.WriteWelcome(buf, Rudp.ValueOf(buf) + 1, ConnId));
                            break;
                        }
                        // A repeated Hello is welcomed again, since the first Welcome may be lost,
                        // but it keeps the channel, as a new one would restart the sequence
                        // numbers mid-stream.
                        ch ??= new RudpChannel(ConnId, now);
                        int n = Rudp.WriteWelcome(buf, Rudp.ValueOf(buf), ConnId);
                        Send(buf, n);
                        break;
                    case Rudp.Data when ch != null && Rudp.ValueOf(buf) == ConnId:
                        ch.OnData(buf, r, now);
                        while (ch.Inbox.TryDequeue(out var line))
                        {
                            lock (Lines) Lines.Add(line);
                            // Only queued here; the Poll at the end of the loop sends it.
                            ch.Send("echo " + line);
                        }
                        break;
                    case Rudp.Bye when Rudp.ValueOf(buf) == ConnId:
                        GotBye = true;
                        break;
                }
            }
            // A request made before any client is known stays set until a Hello has arrived.
            if (_sayBye && client != null)
            {
                _sayBye = false;
                Send(buf, Rudp.WriteBye(buf, ConnId));
            }
            ch?.Poll(now, Send);
        }
    }

    public void Dispose()
    {
        _stop = true;
        // Waiting for the thread first keeps the loop from using a disposed socket.
        _thread.Join();
        _sock.Dispose();
    }
}

/// <summary>
/// A WebSocket echo server on loopback (HttpListener). It greets with one message sent in three
/// frames, the cut falling inside a two-byte character, then echoes every message.
/// </summary>
sealed class WsEchoPeer : IDisposable
{
    public const string Greeting = "Máy chủ chào bạn";
    readonly HttpListener _listener = new();
    readonly Task _serve;
    public int Port { get; }

    public WsEchoPeer()
    {
        // An HttpListener prefix needs a definite port, so a short-lived TCP listener finds a free
        // one.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/ws/");
        _listener.Start();
        _serve = Task.Run(Serve);
    }

    public string Url => $"ws://127.0.0.1:{Port}/ws";

    async Task Serve()
    {
        try
        {
            while (_listener.IsListening)
            {
                var ctx = await _listener.GetContextAsync();
                // Not awaited, so a connection that is still open does not keep the next client
                // waiting.
                _ = Task.Run(() => Handle(ctx));
            }
        }
        catch (Exception) { /* listener stopped */ }
    }

    static async Task Handle(HttpListenerContext ctx)
    {
        try
        {
            var wsc = await ctx.AcceptWebSocketAsync(null);
            var ws = wsc.WebSocket;
            byte[] g = Encoding.UTF8.GetBytes(Greeting);
            // The first 0xC3 is byte 1, right after the M, so cut is 2 and the frames hold byte 0,
            // byte 1, and the rest from byte 2.
            int cut = Array.IndexOf(g, (byte)0xC3) + 1; // inside "á"
            await ws.SendAsync(g.AsMemory(0, 1), WebSocketMessageType.Text, false, default);
            await ws.SendAsync(g.AsMemory(1, cut - 1), WebSocketMessageType.Text, false, default);
            await ws.SendAsync(g.AsMemory(cut), WebSocketMessageType.Text, true, default);
            var buf = new byte[65536];
            var msg = new MemoryStream();
            while (ws.State == WebSocketState.Open)
            {
                var r = await ws.ReceiveAsync(buf, default);
                if (r.MessageType == WebSocketMessageType.Close) break;
                msg.Write(buf, 0, r.Count);
                // Text is decoded only once the message is complete, so a character split between
                // frames survives.
                if (!r.EndOfMessage) continue;
                var echo = Encoding.UTF8.GetBytes("echo " + Encoding.UTF8.GetString(msg.ToArray()));
                msg.SetLength(0);
                await ws.SendAsync(echo, WebSocketMessageType.Text, true, default);
            }
        }
        catch (Exception) { /* client went away */ }
    }

    public void Dispose()
    {
        // Stopping the listener makes the pending GetContextAsync throw, which ends Serve; the
        // wait below is bounded in case it does not.
        _listener.Stop();
        _listener.Close();
        try { _serve.Wait(1000); } catch (Exception) { }
    }
}
