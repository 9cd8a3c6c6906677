using System.Buffers;
using System.Net.WebSockets;
using System.Text;

namespace Vantor.Server.Peers;

/// <summary>A WebSocket connection: every text message is one line.</summary>
public sealed class WsPeer : Peer
{
    readonly WebSocket _ws;
    readonly SendQueue _out;
    readonly CancellationTokenSource _stop = new();
    int _closed;
    string _reason = "";

    public WsPeer(WebSocket ws, string remote, int maxOut, long maxOutBytes) : base("WS", remote)
    {
        _ws = ws;
        _out = new SendQueue(maxOut, maxOutBytes);
    }

    public override bool Closed => Volatile.Read(ref _closed) != 0;

    public override void Send(string line)
    {
        if (Closed) return;
        if (!_out.TryAdd(line)) Close("send queue full");
    }

    public override void Close(string reason)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        _reason = reason;
        // Lines already queued (an "E" for instance) still go out before the close; a client that does not
        // read them is cut off after a grace period.
        _out.Complete();
        try { _stop.CancelAfter(3000); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Runs the connection until either side ends it; returns why it ended.</summary>
    public async Task<string> RunAsync(IPeerSink sink, int maxLine, CancellationToken ct)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(ct, _stop.Token);
        var sender = SendLoop(linked.Token);
        string why;
        try
        {
            why = await ReceiveLoop(sink, maxLine, linked.Token);
        }
        catch (OperationCanceledException) { why = "stopped"; }
        catch (WebSocketException e) { why = "socket: " + e.WebSocketErrorCode; }
        Close(why);
        try { await sender.WaitAsync(TimeSpan.FromSeconds(3), CancellationToken.None); } catch (Exception) { }
        _ws.Abort();
        return _reason.Length > 0 ? _reason : why;
    }

    async Task<string> ReceiveLoop(IPeerSink sink, int maxLine, CancellationToken ct)
    {
        // Frames are read straight into the line, one byte past the limit so that a longer line shows: an idle
        // connection holds this one small buffer and nothing else.
        var line = new byte[maxLine + 1];
        int len = 0;
        while (!Closed)
        {
            var r = await _ws.ReceiveAsync(line.AsMemory(len), ct);
            if (r.MessageType == WebSocketMessageType.Close) return "closed by client";
            if (r.MessageType != WebSocketMessageType.Text)
            {
                Close("binary message");
                return "binary message";
            }
            len += r.Count;
            if (len > maxLine)
            {
                Close("line too long");
                return "line too long";
            }
            if (!r.EndOfMessage) continue;
            sink.Line(this, Encoding.UTF8.GetString(line, 0, len));
            len = 0;
        }
        return _reason;
    }

    async Task SendLoop(CancellationToken ct)
    {
        // No task per wait and a shared pool's buffer per line: a turn sent costs the collector nothing, and a
        // connection keeps no send buffer of its own.
        var stopping = ct.Register(static q => ((SendQueue)q!).Signal(), _out);
        try
        {
            while (true)
            {
                while (_out.TryTake(out var line))
                {
                    if (_ws.State != WebSocketState.Open && _ws.State != WebSocketState.CloseReceived) return;
                    var bytes = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(line.Length));
                    try
                    {
                        int n = Encoding.UTF8.GetBytes(line, bytes);
                        await _ws.SendAsync(bytes.AsMemory(0, n), WebSocketMessageType.Text, true, ct);
                    }
                    finally { ArrayPool<byte>.Shared.Return(bytes); }
                }
                if (_out.Completed) return;
                await _out.WaitAsync();
                ct.ThrowIfCancellationRequested();
            }
        }
        catch (Exception)
        {
            // A failed send ends the connection below.
        }
        finally
        {
            stopping.Dispose();
            if (!Closed) Close("send failed");
            if (_ws.State == WebSocketState.Open || _ws.State == WebSocketState.CloseReceived)
            {
                try
                {
                    using var t = new CancellationTokenSource(1000);
                    await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, _reason.Length <= 100 ? _reason : null, t.Token);
                }
                catch (Exception) { }
            }
            _stop.Cancel();
        }
    }
}
