/*
 * Measures delivery of identical generated line streams over several reliable transports, each
 * behind a fresh lossy relay on loopback. Main reads the options, builds the two streams once, and
 * calls Run twice per loss rate and transport: unpaced for bulk, then paced for latency. Run joins
 * a relay and a link, sends on the calling thread, and collects arrival times in the link's
 * callback. The relay has its own thread, which receives, holds and forwards datagrams until it is
 * disposed. An incomplete run shows in its table row and JSON entry, while the exit code stays 0.
 */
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
        // Delay and jitter are milliseconds, and delay counts one way, so the default 30 puts at
        // least 60 ms on a round trip.
        int bulkKb = 512, seconds = 10, rate = 60, delay = 30, jitter = 10;
        int limit = 60;
        string[]? only = null;
        bool json = false;
        int[] losses = { 0, 5, 20 };
        for (int i = 0; i < args.Length; i++)
        {
            // v looks ahead to the next argument. An option that needs a value but stands last has
            // v null, fails its guard and falls to the usage text with exit code 2.
            string? v = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                // A flag takes no value, so continue skips the extra i++ below that steps over the
                // value of the other options.
                case "--json": json = true; continue;
                case "--bulk-kb" when v != null: bulkKb = int.Parse(v); break;
                case "--seconds" when v != null: seconds = int.Parse(v); break;
                case "--rate" when v != null: rate = int.Parse(v); break;
                case "--delay" when v != null: delay = int.Parse(v); break;
                case "--jitter" when v != null: jitter = int.Parse(v); break;
                case "--limit-s" when v != null: limit = int.Parse(v); break;
                case "--only" when v != null: only = v.Split(','); break;
                case "--loss" when v != null: losses = Array.ConvertAll(v.Split(','), int.Parse); break;
                default:
                    Console.Error.WriteLine("usage: vantor-transport-bench [--bulk-kb N] [--seconds S] [--rate LINES_PER_S] [--loss 0,5,20] [--delay ONE_WAY_MS] [--jitter MS] [--limit-s S] [--only NAME,...] [--json]");
                    return 2;
            }
            i++;
        }

        // Fixed seeds make the streams repeatable, and both are built before the loops, so each
        // transport carries the same text. With the defaults the paced stream has 10 * 60 = 600
        // lines.
        var bulk = Streams.Bulk(bulkKb * 1024, 1);
        var paced = Streams.Paced(seconds * rate, 2);
        long bulkBytes = 0;
        // Counted as UTF-8 bytes, not characters: the alphabet has letters of two and three bytes,
        // so this comes out above the character total that Bulk aims for.
        foreach (var l in bulk) bulkBytes += Encoding.UTF8.GetByteCount(l);
        // With --json the table moves to standard error, which leaves standard output holding the
        // JSON array alone.
        var log = json ? Console.Error : Console.Out;
        log.WriteLine($"bulk: {bulk.Count} lines, {bulkBytes / 1024} KiB queued at once; paced: {paced.Count} lines at {rate}/s; relay: {delay} ms one way + up to {jitter} ms jitter");
        log.WriteLine();
        log.WriteLine("loss  transport            bulk s   bulk KiB/s   paced p50 ms   p99 ms   max ms   datagrams   resent   dup parts");

        var rows = new List<string>();
        foreach (int loss in losses)
        {
            // Factories rather than links, because a run disposes its link and the paced run needs
            // a new one after the bulk run.
            foreach (var make in new Func<ILink>[] { RudpLink.Current, RudpLink.OldForm, () => new LiteLink(100), () => new LiteLink(LiteLink.DefaultPingMs) })
            {
                if (only != null)
                {
                    // The name is an instance property, so a link is built just to read it and is
                    // disposed without being started.
                    using var probe = make();
                    if (!only.Contains(probe.Name)) continue;
                }
                // Rate 0 means no pacing. The paced call passes 0 bytes because its throughput is
                // not reported.
                var b = Run(make, loss, delay, jitter, limit, bulk, 0, bulkBytes);
                var p = Run(make, loss, delay, jitter, limit, paced, rate, 0);
                bool ok = b.Ok && p.Ok;
                log.WriteLine(
                    $"{loss,3}%  {b.Name,-18} {b.Seconds,8:F2} {b.KibPerSecond,12:F0} {p.P50,14:F1} {p.P99,8:F1} {p.Max,8:F1} {b.Datagrams + p.Datagrams,11} {b.Resent + p.Resent,8} {b.Duplicates + p.Duplicates,11}{(ok ? "" : "   INCOMPLETE")}");
                // Invariant formatting keeps a decimal point in the JSON numbers whatever the
                // machine's culture; the table row above follows the current culture.
                rows.Add(FormattableString.Invariant(
                    $"{{\"loss\":{loss},\"delay_ms\":{delay},\"jitter_ms\":{jitter},\"transport\":\"{b.Name}\",\"complete\":{(ok ? "true" : "false")},\"bulk_s\":{b.Seconds:F3},\"bulk_kib_s\":{b.KibPerSecond:F0},\"paced_p50_ms\":{p.P50:F1},\"paced_p99_ms\":{p.P99:F1},\"paced_max_ms\":{p.Max:F1},\"datagrams\":{b.Datagrams + p.Datagrams},\"resent\":{b.Resent + p.Resent},\"duplicate_parts\":{b.Duplicates + p.Duplicates}}}"));
            }
        }
        if (json) Console.WriteLine("[\n  " + string.Join(",\n  ", rows) + "\n]");
        return 0;
    }

    /// <summary>
    /// Seconds runs from just before the first send to the end of the wait, so a run that hits the
    /// limit includes the whole wait. P50, P99 and Max are milliseconds, and NaN when no line
    /// arrived.
    /// </summary>
    sealed record Result(string Name, bool Ok, double Seconds, double KibPerSecond, double P50, double P99, double Max, long Datagrams, long Resent, long Duplicates);

    /// <summary>
    /// Sends the lines through a new relay and link, then waits until they have arrived or limitS
    /// seconds have passed since the last send. A rate above 0 spaces the sends; bytes serves the
    /// throughput figure alone.
    /// </summary>
    static Result Run(Func<ILink> make, int loss, int delay, int jitter, int limitS, List<string> lines, int rate, long bytes)
    {
        // The seed depends on the loss rate only, so transports compared at one rate face the same
        // random sequence. The link is declared after the relay and is therefore disposed first,
        // while the relay still runs.
        using var proxy = new LossyRelay(loss, delay, jitter, 1000 + loss);
        using var link = make();
        int n = lines.Count;
        var sentAt = new long[n];
        var gotAt = new long[n];
        int got = 0;
        bool inOrder = true;
        link.Start(proxy, line =>
        {
            long t = Stopwatch.GetTimestamp();
            // Cuts at the first space, which ends the index; the random text behind it may contain
            // spaces too.
            int sp = line.IndexOf(' ');
            int idx = int.Parse(line.AsSpan(0, sp));
            // The index must be the next one expected and the whole text must match, so a swapped,
            // repeated or damaged line marks the run as not ok.
            if (idx != got || line != lines[idx]) inOrder = false;
            gotAt[idx] = t;
            // Written after gotAt, so that the sending thread, once it reads the new count, also
            // sees the arrival time stored before it.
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
            // Taken before Send, so the latency includes time spent inside Send and the callback
            // cannot run ahead of the stamp.
            sentAt[i] = Stopwatch.GetTimestamp();
            link.Send(lines[i]);
        }
        // The limit starts after the last send; the pacing time does not use it up.
        long limit = Stopwatch.GetTimestamp() + limitS * Stopwatch.Frequency;
        while (Volatile.Read(ref got) < n && Stopwatch.GetTimestamp() < limit) Thread.Sleep(1);
        bool ok = Volatile.Read(ref got) == n && inOrder;
        double seconds = (Stopwatch.GetTimestamp() - t0) / (double)Stopwatch.Frequency;

        // Takes the first got entries as the lines that arrived, which holds as long as they
        // arrive in order.
        var lat = new double[Volatile.Read(ref got)];
        for (int i = 0; i < lat.Length; i++) lat[i] = (gotAt[i] - sentAt[i]) * 1000.0 / Stopwatch.Frequency;
        Array.Sort(lat);
        // Picks from the sorted latencies without interpolation: with 600 of them, 0.5 gives index
        // 300. The array must be sorted first.
        double Pct(double q) => lat.Length == 0 ? double.NaN : lat[Math.Min(lat.Length - 1, (int)(q * lat.Length))];
        return new Result(link.Name, ok, seconds, bytes / 1024.0 / seconds, Pct(0.5), Pct(0.99),
            lat.Length == 0 ? double.NaN : lat[^1], proxy.Forwarded, link.Resent, link.Duplicates);
    }
}

static class Streams
{
    const string Alphabet = "abcdefxyz0123456789 ăâđêôơưĐÁàẢãạ";

    /// <summary>
    /// The leading index is what the receiver uses to find the line again. Size counts characters
    /// including that prefix; the extra 12 in the capacity leaves room for a ten-digit index and
    /// its space.
    /// </summary>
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
            // In characters: 85% of lines get 16 to 215, 13% get 200 to 3199 and 2% get 3000 to
            // 29999.
            int size = roll < 85 ? 16 + rng.Next(200) : roll < 98 ? 200 + rng.Next(3000) : 3000 + rng.Next(27000);
            var l = Line(rng, list.Count, size);
            list.Add(l);
            // Adds characters, and the loop checks before adding, so the last line may carry the
            // sum past totalBytes.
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

/// <summary>
/// What Run needs from a transport: Start comes before the first Send, and disposal ends the link
/// before its relay goes away.
/// </summary>
interface ILink : IDisposable
{
    /// <summary>
    /// Matched exactly against the --only list, and used as the label in the table and the JSON.
    /// </summary>
    string Name { get; }
    long Resent { get; }
    /// <summary>Parts that reached a receiver a second time.</summary>
    long Duplicates { get; }
    /// <summary>
    /// Run's handler advances a plain counter without a lock, so calls to onLine must not overlap.
    /// </summary>
    void Start(LossyRelay relay, Action<string> onLine);
    void Send(string line);
}

/// <summary>
/// Forwards datagrams between an "A" side and a "B" side on loopback, dropping the given share of
/// them in each direction with a seeded generator and holding each one for the delay plus a random
/// jitter, so that datagrams sent close together may arrive swapped, as on a real path.
/// </summary>
sealed class LossyRelay : IDisposable
{
    readonly Socket _a = NewSocket();
    readonly Socket _b = NewSocket();
    readonly Random _rng;
    readonly int _loss, _delay, _jitter;
    readonly Thread _thread;
    /// <summary>
    /// Ordered by due time in microseconds, not by arrival; this is what lets jitter swap two
    /// datagrams.
    /// </summary>
    readonly PriorityQueue<(byte[] Data, bool ToB), long> _held = new();
    volatile bool _stop;
    /// <summary>
    /// Learned from A's datagrams, so nothing can be forwarded to A before A has sent something.
    /// </summary>
    EndPoint? _aPeer;
    /// <summary>
    /// Has to be set from outside, as it is not learned from traffic. Datagrams for B that fall due
    /// while it is null are dropped and not counted.
    /// </summary>
    public IPEndPoint? BPeer;
    public long Forwarded;

    public LossyRelay(int lossPercent, int delayMs, int jitterMs, int seed)
    {
        _loss = lossPercent;
        _delay = delayMs;
        _jitter = jitterMs;
        _rng = new Random(seed);
        _thread = new Thread(Loop) { IsBackground = true, Name = "relay" };
        // Started last, since the loop uses the generator and the settings assigned above.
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
        // Port 0 lets the system choose a free port, which ForA and ForB then read back.
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    }

    static long NowUs => Stopwatch.GetTimestamp() * 1_000_000 / Stopwatch.Frequency;

    /// <summary>
    /// Decides a datagram's fate on arrival. Next(100) yields 0 to 99, so loss 5 drops on 0 to 4,
    /// and loss 0 drops nothing. With delay 30 and jitter 10 a kept one is due 30000 to 39999 µs
    /// later. The bytes are copied because the loop reuses buf.
    /// </summary>
    void Hold(byte[] buf, int n, bool toB)
    {
        if (_rng.Next(100) < _loss) return;
        long due = NowUs + (_delay * 1000L) + (_jitter > 0 ? _rng.Next(_jitter * 1000) : 0);
        _held.Enqueue((buf.AsSpan(0, n).ToArray(), toB), due);
    }

    void Loop()
    {
        var buf = new byte[65536];
        var read = new List<Socket>(2);
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (!_stop)
        {
            // Select removes sockets that are not ready from the list, so it is filled again each
            // round.
            read.Clear();
            read.Add(_a);
            read.Add(_b);
            long wait = 1000;
            // Microseconds until the next datagram is due, at most 1 ms so that _stop is noticed
            // soon. The lower bound matters: an overdue datagram gives a negative number, which
            // Select would take as waiting without end.
            if (_held.TryPeek(out _, out long next)) wait = Math.Clamp(next - NowUs, 0, 1000);
            Socket.Select(read, null, null, (int)wait);
            try
            {
                while (_a.Available > 0)
                {
                    int n = _a.ReceiveFrom(buf, ref from);
                    if (_aPeer == null || !_aPeer.Equals(from)) _aPeer = new IPEndPoint(((IPEndPoint)from).Address, ((IPEndPoint)from).Port);
                    Hold(buf, n, toB: true);
                }
                while (_b.Available > 0)
                {
                    int n = _b.ReceiveFrom(buf, ref from);
                    Hold(buf, n, toB: false);
                }
                long now = NowUs;
                while (_held.TryPeek(out var d, out long due) && due <= now)
                {
                    // Removed before it is sent, so a datagram whose send throws is not tried
                    // again.
                    _held.Dequeue();
                    if (d.ToB && BPeer != null) _b.SendTo(d.Data, SocketFlags.None, BPeer);
                    else if (!d.ToB && _aPeer != null) _a.SendTo(d.Data, SocketFlags.None, _aPeer);
                    else continue;
                    Forwarded++;
                }
            }
            catch (SocketException) { /* a peer went away; keep relaying */ }
        }
    }

    public void Dispose()
    {
        _stop = true;
        // The loop must have ended before the sockets it uses are disposed.
        _thread.Join();
        _a.Dispose();
        _b.Dispose();
    }
}
