/*
 * Drives a running test server over real loopback sockets to check its reliable UDP transport.
 * NetLine wraps the transport client in blocking waits for protocol lines, and the first test uses
 * it beside a plain WebSocket client to show that both kinds of player get one match, one turn
 * stream and one hash check. The second test goes a layer lower: it builds datagrams by hand with
 * Rudp and RudpChannel, so that it can send broken ones and send good ones from the wrong address.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vantor.Transport;
using static Vantor.Server.Tests.MatchFlowTests;

namespace Vantor.Server.Tests;

/// <summary>A protocol client through the transport client, which takes reliable UDP when the server offers it.</summary>
sealed class NetLine(NetClient net) : IDisposable
{
    public readonly NetClient Net = net;
    /// <summary>
    /// Holds the lines Expect has read, including those it skipped; the last three go into the
    /// timeout message.
    /// </summary>
    public readonly List<string> Seen = [];

    /// <summary>
    /// Polls until the client leaves Connecting, for at most five seconds, and fails the test
    /// unless the state is then Open. Callers can send at once.
    /// </summary>
    public static NetLine Open(TestServer srv)
    {
        var n = new NetLine(new NetClient(srv.WsUrl));
        var until = DateTime.UtcNow.AddSeconds(5);
        while (n.Net.State == NetClient.Connecting && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.Equal(NetClient.Open, n.Net.State);
        return n;
    }

    /// <summary>
    /// Reads on until a line matches. Lines passed over on the way are used up and a later call
    /// will not find them, so expectations must be written in the order the server sends.
    /// </summary>
    public string Expect(Func<string, bool> match, int timeoutMs = WsClient.Patience, string what = "line")
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (DateTime.UtcNow < until)
        {
            if (!Net.TryRead(out var line))
            {
                // Looked at only when no line is left to read, so lines that came before the close
                // can still match.
                if (Net.State == NetClient.Closed) throw new InvalidOperationException($"closed ({Net.Error}) waiting for {what}");
                Net.Wait(50);
                continue;
            }
            Seen.Add(line);
            if (match(line)) return line;
        }
        throw new TimeoutException($"no {what}; last: {string.Join(" / ", Seen.TakeLast(3))}");
    }

    /// <summary>
    /// Matches the whole first word: "T" takes "T 150" but not a line starting with "TX".
    /// </summary>
    public string Expect(string first, int timeoutMs = WsClient.Patience) => Expect(l => l == first || l.StartsWith(first + " "), timeoutMs, first);

    public void Dispose() => Net.Close();
}

public class UdpTests
{
    [Fact]
    public async Task PlayersOnUdpAndWebSocketShareOneMatch()
    {
        await using var srv = await TestServer.StartAsync(("Draft", "false"));
        using var u = NetLine.Open(srv);
        Assert.Equal("UDP", u.Net.Transport);
        await using var w = await srv.ConnectAsync();
        u.Net.Send($"J 5 sylra {ServerVersion} - 1 Udp");
        await w.SendAsync($"J 5 brakk {ServerVersion} - 1 Web");
        var su = Start.Parse(u.Expect("S"));
        var sw = Start.Parse(w.Expect("S"));
        Assert.Equal(su.Seed, sw.Seed);
        u.Net.Send("R");
        await w.SendAsync("R");
        u.Expect("G");
        w.Expect("G");

        u.Net.Send($"C 2 {su.Unit} 1000 2000 0 0 0 0");
        // The matching turn is kept whole: the other player must get the identical line, and the
        // rejoin below looks for its command again.
        var tu = u.Expect(l => l.StartsWith("T ") && CommandsOf(l).Length > 0, what: "turn with the command");
        w.Expect(l => l == tu, what: "the same turn over WebSocket");

        // Hashes compared across transports; a mismatch of two, with no majority, reaches both.
        srv.Clock.Skip(TimeSpan.FromSeconds(5));
        // Five skipped seconds at 30 ticks a second make 150 ticks, the first tick whose hash is
        // compared.
        u.Expect(l => l.StartsWith("T ") && TurnOf(l) >= 150, what: "tick 150");
        w.Expect(l => l.StartsWith("T ") && TurnOf(l) >= 150, what: "tick 150");
        u.Net.Send("H 150 42");
        await w.SendAsync("H 150 43");
        u.Expect("D 150");
        w.Expect("D 150");

        // Dropping the UDP player leaves the other one playing; it comes back by key.
        u.Net.Close();
        // The turn the remaining player has reached is the mark the returning one must catch up
        // to.
        int wt = TurnOf(w.Expect("T"));
        using var back = NetLine.Open(srv);
        back.Net.Send($"RJ {su.Room} {su.Key} 0");
        Assert.Equal(su.Seed, Start.Parse(back.Expect("S")).Seed);
        var caught = new List<string>();
        // Replays from the start of the match, since the rejoin asked for turn 0. A gap that never
        // reaches the mark ends in Expect's timeout.
        for (int turn = 0; turn < wt;)
        {
            var line = back.Expect("T");
            turn = TurnOf(line);
            caught.AddRange(CommandsOf(line));
        }
        Assert.Contains(CommandsOf(tu)[0], caught);
    }

    [Fact]
    public async Task BadDatagramsAreIgnoredAndAConnectionOnlyHearsItsOwnAddress()
    {
        await using var srv = await TestServer.StartAsync();
        var server = new IPEndPoint(IPAddress.Loopback, srv.Port);
        using var a = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var stranger = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        // A Receive with nothing to read throws a SocketException after a second instead of
        // hanging the test.
        a.Client.ReceiveTimeout = stranger.Client.ReceiveTimeout = 1000;

        // Junk of every kind first: no answer, no harm.
        foreach (var junk in new[] { new byte[] { 1, 2, 3 }, Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\n"), new byte[] { 0x56, 0x52, 9, 0, 0, 0, 0, 0, 0, 0, 0 },
                     new byte[] { 0x56, 0x52, Rudp.Data, 1, 2, 3, 4, 5, 6, 7, 8, 0, 0, 0, 0, 0, 0, 0, 0, 3 } })
            await a.SendAsync(junk, server);

        // Sized for the larger welcome but used for hellos, so the sends below cut it to HeadSize.
        var buf = new byte[Rudp.WelcomeSize];
        Rudp.WriteHello(buf, 12345);
        await a.SendAsync(buf.AsMemory(0, Rudp.HeadSize), server);
        var welcome = a.Receive(ref server);
        Assert.True(Rudp.TryReadWelcome(welcome, 12345, out ulong conn));

        // A truncated Data datagram of our connection, then a proper line from another address: both ignored.
        var ch = new RudpChannel(conn, 0);
        ch.Send($"J 5 sylra {ServerVersion} - 1 Thief");
        byte[]? data = null;
        // The range makes a new array, so the datagram can be sent again later, byte for byte,
        // whatever the channel does with its buffer.
        ch.Poll(1000, (b, n) => data = b[..n]);
        await a.SendAsync(data!.AsMemory(0, data!.Length - 3), server);
        await stranger.SendAsync(data, server);
        // The gateway takes datagrams in order: once a later handshake is answered, any answer to those two went out before it.
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            probe.Client.ReceiveTimeout = 3000;
            Rudp.WriteHello(buf, 777);
            await probe.SendAsync(buf.AsMemory(0, Rudp.HeadSize), server);
            // Receive overwrites its endpoint argument with the sender, so the probe gets a
            // variable of its own.
            var probeFrom = server;
            Assert.True(Rudp.TryReadWelcome(probe.Receive(ref probeFrom), 777, out _));
        }
        Assert.Equal(0, a.Available);
        Assert.Equal(0, stranger.Available);

        // The real owner's line is taken and answered.
        await a.SendAsync(data, server);
        // A fresh channel on the same connection number decodes the replies; datagrams that carry
        // no line leave its inbox empty and the loop reads on.
        var got = new RudpChannel(conn, 0);
        var deadline = DateTime.UtcNow.AddSeconds(3);
        while (got.Inbox.Count == 0 && DateTime.UtcNow < deadline)
        {
            var d = a.Receive(ref server);
            got.OnData(d, d.Length, 0);
        }
        Assert.StartsWith("W 1 10", got.Inbox.Dequeue());

        // A line over the size cap ends the connection with a goodbye.
        ch.Send(new string('x', 3000));
        var sent = new List<byte[]>();
        ch.Poll(2000, (b, n) => sent.Add(b[..n]));
        foreach (var d in sent) await a.SendAsync(d, server);
        bool bye = false;
        deadline = DateTime.UtcNow.AddSeconds(4);
        while (!bye && DateTime.UtcNow < deadline)
        {
            try
            {
                var d = a.Receive(ref server);
                // A goodbye is a bare header: the kind in byte 2 and the connection number from
                // byte 3. The length is tested first, so a shorter datagram is never indexed.
                bye = d.Length == Rudp.HeadSize && d[2] == Rudp.Bye && Rudp.GetU64(d, 3) == conn;
            }
            catch (SocketException) { }
        }
        Assert.True(bye);
    }
}
