using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using Vantor.Protocol;

/// <summary>A WebSocket of protocol lines, read in the background.</summary>
sealed class WsLine : IDisposable, IAsyncDisposable
{
    readonly ClientWebSocket _ws = new();
    /// <summary>Lines not yet taken; complete once the connection has closed.</summary>
    public readonly BlockingCollection<string> In = [];
    /// <summary>Every line taken by <see cref="Next"/> or <see cref="Expect"/>.</summary>
    public readonly List<string> Seen = [];

    public bool Open => _ws.State == WebSocketState.Open;

    public static async Task<WsLine> Connect(string url, CancellationToken ct = default)
    {
        var l = new WsLine();
        await l._ws.ConnectAsync(new Uri(url), ct);
        _ = Task.Run(l.Receive, CancellationToken.None);
        return l;
    }

    async Task Receive()
    {
        var buf = new byte[1 << 16];
        var msg = new MemoryStream();
        try
        {
            while (_ws.State == WebSocketState.Open)
            {
                var r = await _ws.ReceiveAsync(buf, CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close) break;
                msg.Write(buf, 0, r.Count);
                if (!r.EndOfMessage) continue;
                In.Add(Encoding.UTF8.GetString(msg.GetBuffer(), 0, (int)msg.Length));
                msg.SetLength(0);
            }
        }
        catch (Exception) { }
        finally { In.CompleteAdding(); }
    }

    /// <summary>False when the connection is gone.</summary>
    public async Task<bool> Send(string line)
    {
        try
        {
            await _ws.SendAsync(Encoding.UTF8.GetBytes(line), WebSocketMessageType.Text, true, CancellationToken.None);
            return true;
        }
        catch (Exception) { return false; }
    }

    /// <summary>The next line that matches within the time, or null (closed, or nothing came).</summary>
    public string? Next(Func<string, bool> match, int ms)
    {
        var until = Environment.TickCount64 + ms;
        try
        {
            while (In.TryTake(out var line, (int)Math.Max(0, until - Environment.TickCount64)))
            {
                Seen.Add(line);
                if (match(line)) return line;
            }
        }
        catch (InvalidOperationException) { }
        return null;
    }

    public string Expect(Func<string, bool> match, int ms = 10000) =>
        Next(match, ms) ?? throw new TimeoutException("no expected line; last " + string.Join(" / ", Seen.TakeLast(2)));

    /// <summary>The commands of the turns seen, up to a turn.</summary>
    public List<string> CommandsUpTo(int turn)
    {
        var all = new List<string>();
        foreach (var l in Seen)
            if (TurnLine.TryRead(l, out int t, out _) && t <= turn && l.Split(' ', 3) is { Length: 3 } f) all.AddRange(f[2].Split(';'));
        return all;
    }

    public void Dispose()
    {
        try { _ws.Abort(); } catch (Exception) { }
        _ws.Dispose();
    }

    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }
}
