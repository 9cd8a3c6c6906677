/*
 * Checks NetClient end to end against echo peers running in the same process: the client tries a
 * UDP handshake first, falls back to a WebSocket on the same port, and records the failure in a
 * UdpBackoff. The client works on a thread of its own, so a test creates it, polls State through
 * WaitFor, and only then looks at Transport, Error or the lines received. Both transports can
 * share one port number because TCP and UDP ports are separate spaces.
 */
namespace Vantor.Transport.Tests;

/// <summary>Real sockets on loopback; each test keeps its own UDP back-off.</summary>
public class NetClientTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so a failure recorded here cannot
    /// steer another test to the WebSocket.
    /// </summary>
    readonly UdpBackoff _backoff = new();

    static void WaitFor(Func<bool> done, string what, int ms = 5000)
    {
        var until = NetClient.Clock + ms;
        while (!done())
        {
            Assert.True(NetClient.Clock < until, "timed out waiting for " + what);
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Drains whatever has arrived on each poll, so the list can hold more than count lines. It can
    /// hold fewer when the client closes first; the caller's comparison then fails at once instead
    /// of after the timeout.
    /// </summary>
    static List<string> ReadLines(NetClient c, int count)
    {
        var got = new List<string>();
        WaitFor(() =>
        {
            while (c.TryRead(out var l)) got.Add(l);
            return got.Count >= count || c.State == NetClient.Closed;
        }, count + " lines");
        return got;
    }

    /// <summary>
    /// Uri reports 443 for wss and 80 for ws when no port is written; the first and last cases
    /// check that such an address gets 5080 instead.
    /// </summary>
    [Theory]
    [InlineData("wss://game.example/ws", 5080)]
    [InlineData("wss://game.example:7000/ws", 7000)]
    [InlineData("ws://127.0.0.1:5090/ws", 5090)]
    [InlineData("wss://[::1]:6001/ws", 6001)]
    [InlineData("ws://host/ws", 5080)]
    public void UdpUsesTheUrlsPortOr5080(string url, int port)
    {
        Assert.Equal(port, NetClient.UdpPortOf(new Uri(url)));
    }

    [Fact]
    public void UdpCarriesLinesBothWaysAndCloseSaysBye()
    {
        using var peer = new UdpEchoPeer();
        var c = new NetClient($"wss://127.0.0.1:{peer.Port}/ws", _backoff);
        WaitFor(() => c.State == NetClient.Open, "open");
        Assert.Equal("UDP", c.Transport);

        var sent = new List<string>();
        for (int i = 0; i < 200; i++) sent.Add(i % 50 == 7 ? "C " + i + " " + new string('đ', 4000) : "H " + i + " 123");
        foreach (var l in sent) c.Send(l);
        var got = ReadLines(c, sent.Count);
        Assert.Equal(sent.Select(l => "echo " + l), got);

        c.Close();
        Assert.Equal(NetClient.Closed, c.State);
        WaitFor(() => peer.GotBye, "bye");
        // The bye is the last datagram the client's thread sends, so nothing sent now can still arrive.
        c.Send("after close");
        // The peer's thread adds to Lines under this same lock.
        lock (peer.Lines) Assert.DoesNotContain("after close", peer.Lines);
        Assert.Equal("", c.Error);
        Assert.Equal(0, _backoff.BadUntil("127.0.0.1:" + peer.Port));
    }

    [Fact]
    public void ServerByeClosesWithoutError()
    {
        using var peer = new UdpEchoPeer();
        var c = new NetClient($"ws://127.0.0.1:{peer.Port}/ws", _backoff);
        WaitFor(() => c.State == NetClient.Open, "open");
        peer.SayBye();
        WaitFor(() => c.State == NetClient.Closed, "closed");
        Assert.Equal("", c.Error);
    }

    [Fact]
    public void WithoutUdpItFallsBackToWebSocketAndSkipsUdpThereForFiveMinutes()
    {
        long now = 1_000_000;
        var backoff = new UdpBackoff(() => Interlocked.Read(ref now));
        using var ws = new WsEchoPeer();
        string key = "127.0.0.1:" + ws.Port;
        // Nothing listens for UDP on the WebSocket's port, so the handshake fails and the back-off starts.
        var c = new NetClient(ws.Url, backoff);
        WaitFor(() => c.State == NetClient.Open, "open", 8000);
        Assert.Equal("WS", c.Transport);
        // The clock is a variable that stands still until the test moves it, so the end of the
        // back-off can be checked to the millisecond.
        Assert.Equal(1_000_000 + UdpBackoff.WaitMs, backoff.BadUntil(key));
        Assert.True(backoff.Allows("127.0.0.1:" + (ws.Port + 1)), "another server is not held back");

        // The greeting came in three frames, cut inside a character: one line, intact.
        Assert.Equal(WsEchoPeer.Greeting, Assert.Single(ReadLines(c, 1)));
        c.Send("R");
        c.Send("C 3 0 1 2 3 4 5 6");
        Assert.Equal(new[] { "echo R", "echo C 3 0 1 2 3 4 5 6" }, ReadLines(c, 2));
        c.Close();
        Assert.Equal("", c.Error);

        // A UDP peer appears on that port, yet for the next five minutes nobody asks it.
        using var udp = new UdpEchoPeer(ws.Port);
        Interlocked.Add(ref now, UdpBackoff.WaitMs - 1);
        var c2 = new NetClient(ws.Url, backoff);
        WaitFor(() => c2.State == NetClient.Open, "second open");
        Assert.Equal("WS", c2.Transport);
        // Zero datagrams shows that UDP was not even tried, which the transport name alone would
        // not tell.
        Assert.Equal(0, udp.Datagrams);
        c2.Close();

        // Once they are over, UDP is asked again.
        Interlocked.Increment(ref now);
        var c3 = new NetClient(ws.Url, backoff);
        WaitFor(() => c3.State == NetClient.Open, "third open");
        Assert.Equal("UDP", c3.Transport);
        c3.Close();
    }

    [Fact]
    public void UnansweredHandshakeTriesEightTimesThenUsesTheWebSocket()
    {
        using var ws = new WsEchoPeer();
        using var udp = new UdpEchoPeer(ws.Port, misanswer: true);
        var c = new NetClient(ws.Url, _backoff);
        WaitFor(() => c.State == NetClient.Open, "open", 8000);
        Assert.Equal("WS", c.Transport);
        // Neither the junk nor the Welcome with a wrong nonce may end the handshake or cut its
        // tries short.
        Assert.Equal(8, udp.Hellos);
        Assert.Equal(WsEchoPeer.Greeting, Assert.Single(ReadLines(c, 1)));
        c.Close();
    }

    [Fact]
    public void MalformedAddressFailsWithoutBlockingUdpForOthers()
    {
        var c = new NetClient("no address", _backoff);
        WaitFor(() => c.State == NetClient.Closed, "closed");
        Assert.StartsWith("UriFormatException: ", c.Error);
        // This is the key a loopback address without a port would have; a bad address must not
        // mark it.
        Assert.Equal(0, _backoff.BadUntil("127.0.0.1:5080"));
    }

    [Fact]
    public void UnreachableServerEndsClosedWithAnError()
    {
        int port;
        // The system picks a free port and the probe gives it back, so nothing should be listening
        // there for either transport.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
        }
        var c = new NetClient($"ws://127.0.0.1:{port}/ws", _backoff);
        WaitFor(() => c.State == NetClient.Closed, "closed", 8000);
        Assert.NotEqual("", c.Error);
        Assert.Equal("", c.Transport);
    }
}
