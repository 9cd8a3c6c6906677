using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Vantor.Server.Udp;
using Vantor.Transport;
using static Vantor.Server.Tests.MatchFlowTests;

namespace Vantor.Server.Tests;

public class AdmissionTests
{
    static IPEndPoint Ep(string a, int port) => new(IPAddress.Parse(a), port);

    [Theory]
    [InlineData("10.1.2.3", 4000, 0, "10.1.2.3", 4000, true)]
    [InlineData("10.1.2.3", 4000, 2 * Cookies.PeriodMs, "10.1.2.3", 4000, true)]  // still fresh
    [InlineData("10.1.2.3", 4000, 3 * Cookies.PeriodMs, "10.1.2.3", 4000, false)] // stale
    [InlineData("10.1.2.3", 4000, 0, "10.1.2.3", 4001, false)]                    // another port
    [InlineData("10.1.2.3", 4000, 0, "10.1.2.4", 4000, false)]                    // another address
    [InlineData("10.1.2.3", 4000, 0, "::ffff:10.1.2.3", 4000, true)]              // the same address seen by a dual-mode socket
    public void AConnectionIdIsGoodOnlyForItsAddressAndForAFewSeconds(string to, int port, long later, string from, int fromPort, bool valid)
    {
        var c = new Cookies();
        long t0 = 123_456;
        ulong id = c.For(Ep(to, port), t0);
        Assert.Equal(valid, c.Valid(id, Ep(from, fromPort), t0 + later));
        Assert.False(c.Valid(id ^ 1, Ep(to, port), t0)); // a guessed id
        Assert.False(new Cookies().Valid(id, Ep(to, port), t0)); // another server (or this one restarted)
    }

    [Theory]
    [InlineData("10.1.2.3", "10.1.2.200", true)]
    [InlineData("10.1.2.3", "10.1.3.3", false)]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:ffff::9", true)]
    [InlineData("2001:db8:1:2::1", "2001:db8:2:2::1", false)]
    [InlineData("10.1.2.3", "::ffff:10.1.2.9", true)]
    public void AddressesOfOneNetworkShareABucket(string a, string b, bool shared)
    {
        Assert.Equal(shared, PrefixRate.PrefixOf(IPAddress.Parse(a)) == PrefixRate.PrefixOf(IPAddress.Parse(b)));
    }

    [Fact]
    public void TheRateTableForgetsTheLeastRecentlySeenNetworkWhenFull()
    {
        var r = new PrefixRate(perSecond: 1, burst: 2, capacity: 2);
        var a = IPAddress.Parse("10.0.1.1");
        var b = IPAddress.Parse("10.0.2.1");
        var c = IPAddress.Parse("10.0.3.1");
        Assert.True(r.Take(a, 0));
        Assert.True(r.Take(a, 0));
        Assert.False(r.Take(a, 0)); // a is spent
        Assert.True(r.Take(b, 0));
        Assert.False(r.Take(a, 0)); // a is the most recent again; b is now the oldest
        Assert.True(r.Take(c, 0));  // full: b goes, a stays spent
        Assert.Equal(2, r.Count);
        Assert.False(r.Take(a, 0));
        Assert.True(r.Take(b, 0));  // b was forgotten, so it starts afresh
    }

    [Fact]
    public async Task AHelloLeavesNoStateUntilTheClientAnswersAndAStaleIdIsToldGoodbye()
    {
        await using var srv = await TestServer.StartAsync();
        var gateway = srv.App.Services.GetRequiredService<UdpGateway>();
        var server = new IPEndPoint(IPAddress.Loopback, srv.Port);
        using var a = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        a.Client.ReceiveTimeout = 3000;

        var buf = new byte[64];
        await a.SendAsync(buf.AsMemory(0, Rudp.WriteHello(buf, 777)), server);
        var welcome = a.Receive(ref server);
        Assert.True(Rudp.TryReadWelcome(welcome, 777, out ulong conn, out byte features));
        Assert.Equal(Rudp.FeatureSack, features);
        Assert.Equal(0, gateway.Connections); // the Welcome went out and nothing was kept

        var ch = new RudpChannel(conn, 0);
        ch.Send($"J 5 sylra {ServerVersion} - 1 Late");
        byte[]? data = null;
        ch.Poll(0, (b, n) => data = b[..n]);
        await a.SendAsync(data!, server);
        var got = new RudpChannel(conn, 0);
        while (got.Inbox.Count == 0)
        {
            var d = a.Receive(ref server);
            got.OnData(d, d.Length, 0);
        }
        Assert.StartsWith("W ", got.Inbox.Dequeue());
        Assert.Equal(1, gateway.Connections);

        // Data of a running connection this server does not know (its client outlived a restart): an immediate goodbye.
        var stale = new byte[Rudp.DataHeader];
        Rudp.Head(stale, Rudp.Data, conn ^ 0xFFFF);
        Rudp.PutU32(stale, 11, 40); // it had heard from the server before
        await a.SendAsync(stale, server);
        byte[] bye;
        do bye = a.Receive(ref server); while (bye[2] != Rudp.Bye);
        Assert.Equal(conn ^ 0xFFFF, Rudp.ValueOf(bye));
    }

    [Fact]
    public async Task ASilentTcpConnectionIsClosedSoon()
    {
        await using var srv = await TestServer.StartAsync(("HeadersTimeoutMs", "300"), ("KeepAliveTimeoutMs", "300"));
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, srv.Port);
        var stream = tcp.GetStream();
        using var cap = new CancellationTokenSource(15000);
        int n;
        try { n = await stream.ReadAsync(new byte[256], cap.Token); }
        catch (IOException) { n = 0; } // a reset says the same
        Assert.False(cap.IsCancellationRequested);
        Assert.Equal(0, n);
    }

    [Fact]
    public async Task IdleConnectionsMakeRoomForNewOnesAndARejoinGetsInWhenTheServerIsFull()
    {
        await using var srv = await TestServer.StartAsync(("Draft", "false"), ("MaxConnections", "2"), ("MaxPendingPerAddress", "3"));
        var (cs, ss) = await PlayAsync(srv, 2); // the server is full of players

        var idle = new List<WsClient>();
        for (int i = 0; i < 3; i++) idle.Add(await srv.ConnectAsync());
        await using var newest = await srv.ConnectAsync(); // one over this address's share: one of the idle ones goes
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!idle.Any(c => c.Closed) && DateTime.UtcNow < until) await Task.Delay(20);
        Assert.Single(idle, c => c.Closed);

        // A newcomer is told the server is full; a player coming back to its seat is let in all the same.
        await newest.SendAsync($"J 5 sylra {ServerVersion} - 1 Late");
        Assert.StartsWith("E ", newest.Expect("E"));
        cs[0].Abort();
        await using var back = await srv.ConnectAsync();
        await back.SendAsync($"RJ {ss[0].Room} {ss[0].Key} 0");
        back.Expect("S");
        back.Expect("T");
        foreach (var c in idle) await c.DisposeAsync();
        await cs[1].DisposeAsync();
    }
}
