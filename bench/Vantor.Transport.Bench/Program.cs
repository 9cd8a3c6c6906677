using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vantor.Transport;

namespace Vantor.Transport.Bench;

/// <summary>
/// The same line streams through our reliable-UDP channel and through LiteNetLib's reliable-ordered
/// channel on loopback, both through one loss-injecting relay, so that loss hits both alike.
/// Bulk: every line queued at once, time until the last arrives. Paced: a game-like rate, delivery
/// latency of each line.
/// </summary>
static class Program
{
    static int Main(string[] args)
    {
        int bulkKb = 512, seconds = 10, rate = 60;
        int[] losses = { 0, 5, 20 };
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--bulk-kb": bulkKb = int.Parse(args[i + 1]); break;
                case "--seconds": seconds = int.Parse(args[i + 1]); break;
                case "--rate": rate = int.Parse(args[i + 1]); break;
                case "--loss": losses = Array.ConvertAll(args[i + 1].Split(','), int.Parse); break;
                default:
                    Console.Error.WriteLine("usage: vantor-transport-bench [--bulk-kb N] [--seconds S] [--rate LINES_PER_S] [--loss 0,5,20]");
                    return 2;
            }
        }

        var bulk = Streams.Bulk(bulkKb * 1024, 1);
        var paced = Streams.Paced(seconds * rate, 2);
        long bulkBytes = 0;
        foreach (var l in bulk) bulkBytes += Encoding.UTF8.GetByteCount(l);
        Console.WriteLine($"bulk: {bulk.Count} lines, {bulkBytes / 1024} KiB queued at once; paced: {paced.Count} lines at {rate}/s");
        Console.WriteLine();
        Console.WriteLine("loss  transport    bulk s   bulk KiB/s   paced p50 ms   p99 ms   max ms   datagrams   resent");

        foreach (int loss in losses)
        {
            foreach (var make in new Func<ILink>[] { () => new RudpLink(), () => new LiteLink() })
            {
                var b = Run(make, loss, bulk, 0, bulkBytes);
                var p = Run(make, loss, paced, rate, 0);
                Console.WriteLine(
                    $"{loss,3}%  {b.Name,-10} {b.Seconds,8:F2} {b.KibPerSecond,12:F0} {p.P50,14:F1} {p.P99,8:F1} {p.Max,8:F1} {b.Datagrams + p.Datagrams,11} {b.Resent + p.Resent,8}{(b.Ok && p.Ok ? "" : "   INCOMPLETE")}");
            }
        }
        return 0;
    }

    sealed record Result(string Name, bool Ok, double Seconds, double KibPerSecond, double P50, double P99, double Max, long Datagrams, long Resent);

    static Result Run(Func<ILink> make, int loss, List<string> lines, int rate, long bytes)
    {
        using var proxy = new LossyRelay(loss, 1000 + loss);
        using var link = make();
        int n = lines.Count;
        var sentAt = new long[n];
        var gotAt = new long[n];
        int got = 0;
        bool inOrder = true;
        link.Start(proxy, line =>
        {
            long t = Stopwatch.GetTimestamp();
            int sp = line.IndexOf(' ');
            int idx = int.Parse(line.AsSpan(0, sp));
            if (idx != got || line != lines[idx]) inOrder = false;
            gotAt[idx] = t;
            Volatile.Write(ref got, got + 1);
        });

        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++)
        {
            if (rate > 0)
            {
                long due = t0 + (long)i * Stopwatch.Frequency / rate;
                while (Stopwatch.GetTimestamp() < due) Thread.Sleep(1);
            }
            sentAt[i] = Stopwatch.GetTimestamp();
            link.Send(lines[i]);
        }
        long limit = Stopwatch.GetTimestamp() + 180 * Stopwatch.Frequency;
        while (Volatile.Read(ref got) < n && Stopwatch.GetTimestamp() < limit) Thread.Sleep(1);
        bool ok = Volatile.Read(ref got) == n && inOrder;
        double seconds = (Stopwatch.GetTimestamp() - t0) / (double)Stopwatch.Frequency;

        var lat = new double[Volatile.Read(ref got)];
        for (int i = 0; i < lat.Length; i++) lat[i] = (gotAt[i] - sentAt[i]) * 1000.0 / Stopwatch.Frequency;
        Array.Sort(lat);
        double Pct(double q) => lat.Length == 0 ? double.NaN : lat[Math.Min(lat.Length - 1, (int)(q * lat.Length))];
        return new Result(link.Name, ok, seconds, bytes / 1024.0 / seconds, Pct(0.5), Pct(0.99),
            lat.Length == 0 ? double.NaN : lat[^1], proxy.Forwarded, link.Resent);
    }
}

static class Streams
{
    const string Alphabet = "abcdefxyz0123456789 ăâđêôơưĐÁàẢãạ";

    static string Line(Random rng, int index, int size)
    {
        var sb = new StringBuilder(size + 12);
        sb.Append(index).Append(' ');
        while (sb.Length < size) sb.Append(Alphabet[rng.Next(Alphabet.Length)]);
        return sb.ToString();
    }

    /// <summary>Mostly short lines with some long ones, up to 30 KB.</summary>
    public static List<string> Bulk(int totalBytes, int seed)
    {
        var rng = new Random(seed);
        var list = new List<string>();
        long sum = 0;
        while (sum < totalBytes)
        {
            int roll = rng.Next(100);
            int size = roll < 85 ? 16 + rng.Next(200) : roll < 98 ? 200 + rng.Next(3000) : 3000 + rng.Next(27000);
            var l = Line(rng, list.Count, size);
            list.Add(l);
            sum += size;
        }
        return list;
    }

    /// <summary>Session-like traffic: short command and turn lines, now and then a longer one.</summary>
    public static List<string> Paced(int count, int seed)
    {
        var rng = new Random(seed);
        var list = new List<string>(count);
        for (int i = 0; i < count; i++) list.Add(Line(rng, i, rng.Next(100) < 95 ? 12 + rng.Next(100) : 200 + rng.Next(2000)));
        return list;
    }
}

interface ILink : IDisposable
{
    string Name { get; }
    long Resent { get; }
    void Start(LossyRelay relay, Action<string> onLine);
    void Send(string line);
}

/// <summary>
/// Forwards datagrams between an "A" side and a "B" side on loopback, dropping the given share
/// of them in each direction with a seeded generator.
/// </summary>
sealed class LossyRelay : IDisposable
{
    readonly Socket _a = NewSocket();
    readonly Socket _b = NewSocket();
    readonly Random _rng;
    readonly int _loss;
    readonly Thread _thread;
    volatile bool _stop;
    EndPoint? _aPeer;
    public IPEndPoint? BPeer;
    public long Forwarded;

    public LossyRelay(int lossPercent, int seed)
    {
        _loss = lossPercent;
        _rng = new Random(seed);
        _thread = new Thread(Loop) { IsBackground = true, Name = "relay" };
        _thread.Start();
    }

    /// <summary>Where the A side sends.</summary>
    public IPEndPoint ForA => (IPEndPoint)_a.LocalEndPoint!;
    /// <summary>Where the B side sends.</summary>
    public IPEndPoint ForB => (IPEndPoint)_b.LocalEndPoint!;

    static Socket NewSocket()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.ReceiveBufferSize = 8 << 20;
        s.SendBufferSize = 8 << 20;
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    }

    void Loop()
    {
        var buf = new byte[65536];
        var read = new List<Socket>(2);
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (!_stop)
        {
            read.Clear();
            read.Add(_a);
            read.Add(_b);
            Socket.Select(read, null, null, 1000);
            try
            {
                while (_a.Available > 0)
                {
                    int n = _a.ReceiveFrom(buf, ref from);
                    if (_aPeer == null || !_aPeer.Equals(from)) _aPeer = new IPEndPoint(((IPEndPoint)from).Address, ((IPEndPoint)from).Port);
                    if (BPeer != null && _rng.Next(100) >= _loss) { _b.SendTo(buf, 0, n, SocketFlags.None, BPeer); Forwarded++; }
                }
                while (_b.Available > 0)
                {
                    int n = _b.ReceiveFrom(buf, ref from);
                    if (_aPeer != null && _rng.Next(100) >= _loss) { _a.SendTo(buf, 0, n, SocketFlags.None, _aPeer); Forwarded++; }
                }
            }
            catch (SocketException) { /* a peer went away; keep relaying */ }
        }
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
        _a.Dispose();
        _b.Dispose();
    }
}
