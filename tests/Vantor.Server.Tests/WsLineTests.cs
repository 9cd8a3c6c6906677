using Microsoft.Extensions.DependencyInjection;
using System.Net.WebSockets;
using System.Text;
using static Vantor.Server.Tests.MatchFlowTests;

namespace Vantor.Server.Tests;

public class WsLineTests
{
    // A line may be sent in several frames; up to the limit (1024 bytes) it is one line, past it the connection ends.
    [Theory]
    [InlineData(new[] { 1024 }, true)]
    [InlineData(new[] { 600, 424 }, true)]
    [InlineData(new[] { 1, 1, 1022 }, true)]
    [InlineData(new[] { 1025 }, false)]
    [InlineData(new[] { 600, 425 }, false)]
    [InlineData(new[] { 1024, 0, 1 }, false)]
    public async Task ALineUpToTheLimitIsReadWholeAndALongerOneEndsTheConnection(int[] frames, bool kept)
    {
        await using var srv = await TestServer.StartAsync(("Draft", "false"));
        using var ws = new ClientWebSocket();
        await ws.ConnectAsync(new Uri(srv.WsUrl), CancellationToken.None);
        // An unknown line ("ZZ" and padding) is only counted as bad while the connection stays.
        var line = Encoding.UTF8.GetBytes("ZZ " + new string('x', frames.Sum() - 3));
        int at = 0;
        for (int i = 0; i < frames.Length; i++)
        {
            await ws.SendAsync(line.AsMemory(at, frames[i]), WebSocketMessageType.Text, i == frames.Length - 1, CancellationToken.None);
            at += frames[i];
        }
        if (kept)
        {
            // The next line is read as a line of its own: a join gets its answer.
            await ws.SendAsync(Encoding.UTF8.GetBytes($"J 5 sylra {ServerVersion} - 1 Kept"), WebSocketMessageType.Text, true, CancellationToken.None);
            var buf = new byte[4096];
            using var patience = new CancellationTokenSource(WsClient.Patience);
            var r = await ws.ReceiveAsync(buf, patience.Token);
            Assert.Equal(WebSocketMessageType.Text, r.MessageType);
            var hub = srv.App.Services.GetRequiredService<Vantor.Server.Game.GameHub>();
            Assert.Equal(1, hub.LinesBad);
        }
        else
        {
            var buf = new byte[4096];
            using var patience = new CancellationTokenSource(WsClient.Patience);
            WebSocketMessageType got;
            try { got = (await ws.ReceiveAsync(buf, patience.Token)).MessageType; }
            catch (WebSocketException) { got = WebSocketMessageType.Close; }
            Assert.Equal(WebSocketMessageType.Close, got);
        }
    }
}
