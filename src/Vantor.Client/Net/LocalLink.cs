using Vantor.Protocol;
using Vantor.Sim;
using Vantor.Transport;

namespace Vantor.Client.Net;

/// <summary>
/// The connection of an offline match: it answers in place of a server. Each command sent comes straight back
/// in a turn stamped with the world's current tick, and every read releases the tick the world stands at, so
/// offline play runs through the session with no input delay. Hashes, readiness and the end line go nowhere.
/// </summary>
public sealed class LocalLink(Func<int> tick) : ILineLink
{
    readonly Queue<string> _in = new();
    int _released = -1;
    bool _closed;

    public int State => _closed ? NetClient.Closed : NetClient.Open;
    public string Error => "";
    public string Transport => "local";
    public int RttMs => 0;

    public void Send(string line)
    {
        if (_closed || !line.StartsWith(CommandLine.Tag + " ", StringComparison.Ordinal)) return;
        if (!CommandLine.TryRead(Wire.Fields(line), out Command c)) return;
        c.Tick = tick();
        _in.Enqueue(TurnLine.Write(c.Tick, [c]));
    }

    public bool TryRead(out string line)
    {
        if (_in.TryDequeue(out line!)) return true;
        int now = tick();
        if (_closed || now <= _released)
        {
            line = "";
            return false;
        }
        _released = now;
        line = TurnLine.Write(now, "");
        return true;
    }

    public void Close() => _closed = true;
}
