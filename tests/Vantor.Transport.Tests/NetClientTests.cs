namespace Vantor.Transport.Tests;

[CollectionDefinition(nameof(NetClientTests), DisableParallelization = true)]
public class NetClientCollection;

/// <summary>Real sockets on loopback; one at a time, since the UDP back-off is process-wide.</summary>
[Collection(nameof(NetClientTests))]
public class NetClientTests
{
    static void WaitFor(Func<bool> done, string what, int ms = 5000)
    {
        var until = NetClient.Clock + ms;
        while (!done())
        {
            Assert.True(NetClient.Clock < until, "timed out waiting for " + what);
            Thread.Sleep(2);
        }
    }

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
        NetClient.ResetUdpBackoff();
        using var peer = new UdpEchoPeer();
        var c = new NetClient($"wss://127.0.0.1:{peer.Port}/ws");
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
        c.Send("after close");
        Thread.Sleep(50);
        lock (peer.Lines) Assert.DoesNotContain("after close", peer.Lines);
        Assert.Equal("", c.Error);
        Assert.Equal(0, NetClient.UdpBadUntil);
    }

    [Fact]
    public void ServerByeClosesWithoutError()
    {
        NetClient.ResetUdpBackoff();
        using var peer = new UdpEchoPeer();
        var c = new NetClient($"ws://127.0.0.1:{peer.Port}/ws");
        WaitFor(() => c.State == NetClient.Open, "open");
        peer.SayBye();
        WaitFor(() => c.State == NetClient.Closed, "closed");
        Assert.Equal("", c.Error);
    }

    [Fact]
    public void WithoutUdpItFallsBackToWebSocketAndSkipsUdpAfterwards()
    {
        NetClient.ResetUdpBackoff();
        using var ws = new WsEchoPeer();
        // Nothing listens for UDP on the WebSocket's port, so the handshake fails and the back-off starts.
        var c = new NetClient(ws.Url);
        WaitFor(() => c.State == NetClient.Open, "open", 8000);
        Assert.Equal("WS", c.Transport);
        Assert.True(NetClient.UdpBadUntil > NetClient.Clock + 250_000);

        // The greeting came in three frames, cut inside a character: one line, intact.
        Assert.Equal(WsEchoPeer.Greeting, Assert.Single(ReadLines(c, 1)));
        c.Send("R");
        c.Send("C 3 0 1 2 3 4 5 6");
        Assert.Equal(new[] { "echo R", "echo C 3 0 1 2 3 4 5 6" }, ReadLines(c, 2));
        c.Close();
        Assert.Equal("", c.Error);

        // A UDP peer appears on that port, yet for the next five minutes nobody asks it.
        using var udp = new UdpEchoPeer(ws.Port);
        var c2 = new NetClient(ws.Url);
        WaitFor(() => c2.State == NetClient.Open, "second open");
        Assert.Equal("WS", c2.Transport);
        Assert.Equal(0, udp.Datagrams);
        c2.Close();
        NetClient.ResetUdpBackoff();
    }

    [Fact]
    public void UnansweredHandshakeTriesEightTimesThenUsesTheWebSocket()
    {
        NetClient.ResetUdpBackoff();
        using var ws = new WsEchoPeer();
        using var udp = new UdpEchoPeer(ws.Port, misanswer: true);
        var c = new NetClient(ws.Url);
        WaitFor(() => c.State == NetClient.Open, "open", 8000);
        Assert.Equal("WS", c.Transport);
        Assert.Equal(8, udp.Hellos);
        Assert.Equal(WsEchoPeer.Greeting, Assert.Single(ReadLines(c, 1)));
        c.Close();
        NetClient.ResetUdpBackoff();
    }

    [Fact]
    public void MalformedAddressFailsWithoutBlockingUdpForOthers()
    {
        NetClient.ResetUdpBackoff();
        var c = new NetClient("no address");
        WaitFor(() => c.State == NetClient.Closed, "closed");
        Assert.StartsWith("UriFormatException: ", c.Error);
        Assert.Equal(0, NetClient.UdpBadUntil);
    }

    [Fact]
    public void UnreachableServerEndsClosedWithAnError()
    {
        NetClient.ResetUdpBackoff();
        int port;
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
        }
        var c = new NetClient($"ws://127.0.0.1:{port}/ws");
        WaitFor(() => c.State == NetClient.Closed, "closed", 8000);
        Assert.NotEqual("", c.Error);
        Assert.Equal("", c.Transport);
        NetClient.ResetUdpBackoff();
    }
}
