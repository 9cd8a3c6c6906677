using System.Text;

namespace Vantor.Transport;

/// <summary>What one channel will hold for its peer: the longest line, and the bytes of early parts it keeps.</summary>
public readonly record struct RudpLimits(int MaxLine, int ReceiveBudget)
{
    public static readonly RudpLimits Default = new(Rudp.MaxLine, Rudp.ReceiveBudget);
}

/// <summary>
/// One reliable, ordered line stream over datagrams. It owns no socket, thread or timer: the owner
/// feeds it received datagrams (<see cref="OnData(byte[], int, long)"/>), polls it with the current
/// time in milliseconds (<see cref="Poll"/>) and gets finished datagrams through a send callback.
/// Not thread-safe: one thread drives a channel.
///
/// Sending: each part has its own resend timer from the measured round trip (smoothed over parts
/// sent once, with a floor, doubling on expiry). A peer that sends <see cref="Rudp.Sack"/> keeps
/// early parts, so only what it reports missing is repeated, as soon as a later part got through.
/// A peer that never sent one may drop early parts: on a timeout everything in flight is repeated.
/// Receiving: early parts are kept (within the window and the byte budget) until the gap closes.
/// </summary>
public sealed class RudpChannel
{
    struct OutPart
    {
        public byte[] Data; // [more-flag byte][payload]
        public long First, Sent; // first and latest send
        public int Copies;
        public bool Repaired;    // sent again because it looked lost: its acknowledgement is no round-trip sample
        public bool Sacked;
        public bool Due;         // to be sent again
        public bool Lost;        // ... because it looks lost (not as a spare copy)

        /// <summary>The earliest the copy that arrived can have left (all that is safe to assume once a repair went out).</summary>
        public readonly long Left => Repaired ? First : Sent;
    }

    const long NotSent = long.MinValue;

    public ulong Conn { get; }

    /// <summary>Complete lines received, in order.</summary>
    public Queue<string> Inbox { get; } = new();

    /// <summary>Datagrams sent to repair a loss (a part whose timer ran out or that the peer reported missing).</summary>
    public int Resent { get; private set; }
    /// <summary>Parts received that had arrived before.</summary>
    public int Duplicates { get; private set; }
    /// <summary>Lines dropped for being longer than the limit.</summary>
    public int Overlong { get; private set; }
    /// <summary>Smoothed round trip in ms, 0 until measured.</summary>
    public int RttMs => _srtt8 >> 3;
    public int Unacked => _outCount;
    /// <summary>Payload bytes waiting for an acknowledgement.</summary>
    public long UnackedBytes => _outBytes;
    /// <summary>Bytes held for the peer's lines: early parts and the line being put together.</summary>
    public long HeldBytes => _earlyBytes + _partLen;
    /// <summary>The peer takes <see cref="Rudp.Sack"/> datagrams (it said so in its Welcome, or it sent one).</summary>
    public bool PeerSack { get; private set; }

    // A quarter of the round trip: soon enough to beat the news of a loss, late enough not to share its fate.
    long SpareMs => RttMs == 0 ? Rudp.RtoMs / 4 : Math.Max(5, RttMs / 4);

    /// <summary>Resend timeout now in force, back-off included.</summary>
    public int RtoMs
    {
        get
        {
            int rto = _srtt8 == 0 ? Rudp.RtoMs : (_srtt8 >> 3) + Math.Max(2 * Rudp.AckDelayMs, _rttvar4);
            rto = Math.Clamp(rto, Rudp.MinRtoMs, Rudp.MaxRtoMs);
            return (int)Math.Min(Rudp.MaxRtoMs, (long)rto << _backoff);
        }
    }

    readonly RudpLimits _limits;

    // Outgoing parts from _outBase on, as a ring; _sentTo is the first never sent.
    OutPart[] _out = new OutPart[16];
    int _outHead;
    int _outCount;
    uint _outBase;
    uint _sentTo;
    long _outBytes;
    int _dueCount;
    int _backoff;
    long _backoffAt;
    long _nextTimer = long.MaxValue;
    long _unsackedBytes;  // payload in flight not reported held
    long _peerRoom = long.MaxValue;
    long _deliveredSent = long.MinValue; // latest send time among parts known to have arrived
    bool _lossCheck;
    int _srtt8, _rttvar4;

    // Incoming: next part expected, early parts (allocated on first need), the line being joined.
    uint _inNext;
    byte[]?[]? _early;
    int _earlyCount;
    long _earlyBytes;
    byte[]? _part;
    int _partLen;
    bool _skipLine;

    readonly byte[] _pkt = new byte[Rudp.MaxDatagram];

    long _lastSend, _lastRecv, _progress;
    bool _dirty;
    bool _ackDue, _ackNow, _sackDue;
    bool _heardSack;
    long _announceAt;
    const int AnnounceMs = 50;
    long _ackSince;

    public RudpChannel(ulong conn, long nowMs) : this(conn, nowMs, RudpLimits.Default, false) { }

    /// <param name="peerSack">the peer is known to take Sack datagrams (the server's Welcome said so)</param>
    public RudpChannel(ulong conn, long nowMs, RudpLimits limits, bool peerSack)
    {
        Conn = conn;
        _limits = limits;
        PeerSack = peerSack;
        _lastSend = _lastRecv = _progress = nowMs;
    }

    /// <summary>Queues a line: its UTF-8 bytes cut into parts of at most 1000 bytes (an empty line is one empty part).</summary>
    public void Send(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        byte[] bytes = Encoding.UTF8.GetBytes(line);
        int at = 0;
        do
        {
            int n = Math.Min(Rudp.MaxPart, bytes.Length - at);
            bool more = at + n < bytes.Length;
            var p = new byte[n + 1];
            p[0] = more ? (byte)1 : (byte)0;
            Buffer.BlockCopy(bytes, at, p, 1, n);
            PushOut(p);
            _outBytes += n + 2;
            at += n;
        } while (at < bytes.Length);
        _dirty = true;
    }

    public bool OnData(byte[] bytes, int len, long nowMs)
    {
        if (len < 0 || len > bytes.Length) return false;
        return OnData(bytes.AsSpan(0, len), nowMs);
    }

    /// <summary>
    /// Takes one received Data or Sack datagram. Returns false, changing nothing, when it is
    /// malformed or belongs to another connection.
    /// </summary>
    public bool OnData(ReadOnlySpan<byte> d, long nowMs)
    {
        if (d.Length < Rudp.HeadSize || !Rudp.Ours(d) || Rudp.GetU64(d, 3) != Conn) return false;
        if (d[2] == Rudp.Sack) return OnSack(d, nowMs);
        if (d.Length < Rudp.DataHeader || d[2] != Rudp.Data) return false;
        int count = d[19];
        // Check the whole layout before acting on any of it, so a truncated datagram has no effect.
        int at = Rudp.DataHeader;
        for (int i = 0; i < count; i++)
        {
            if (at + 2 > d.Length) return false;
            int plen = ((d[at] << 8) | d[at + 1]) & 0x7FFF;
            at += 2;
            if (plen > d.Length - at) return false;
            at += plen;
        }

        _lastRecv = nowMs;
        Acknowledge(Rudp.GetU32(d, 11), nowMs);

        uint first = Rudp.GetU32(d, 15);
        at = Rudp.DataHeader;
        for (int i = 0; i < count; i++)
        {
            int h = (d[at] << 8) | d[at + 1];
            int plen = h & 0x7FFF;
            at += 2;
            Receive(first + (uint)i, d.Slice(at, plen), (h & Rudp.MoreFlag) != 0);
            at += plen;
        }

        if (count > 0 && !_ackDue)
        {
            _ackDue = true;
            _ackSince = nowMs;
        }
        return true;
    }

    bool OnSack(ReadOnlySpan<byte> d, long now)
    {
        if (d.Length < Rudp.SackHeader) return false;
        int n = d[19];
        if (n > Rudp.SackMaxBitmap || Rudp.SackHeader + n > d.Length) return false;
        _lastRecv = now;
        PeerSack = _heardSack = true;
        _peerRoom = Rudp.GetU32(d, 15);
        uint ack = Rudp.GetU32(d, 11);
        Acknowledge(ack, now);
        if (ack != _outBase) return true; // old news, or ahead of what we sent
        uint inFlight = _sentTo - _outBase;
        long sample = long.MinValue;
        bool fresh = false;
        for (int j = 0; j < n * 8; j++)
        {
            if ((d[Rudp.SackHeader + (j >> 3)] & (0x80 >> (j & 7))) == 0) continue;
            uint idx = (uint)j + 1; // bit j is part ack + 1 + j
            if (idx >= inFlight) break;
            ref var p = ref At((int)idx);
            if (p.Sacked) continue;
            p.Sacked = true;
            _unsackedBytes -= p.Data.Length - 1;
            if (p.Due)
            {
                p.Due = p.Lost = false;
                _dueCount--;
            }
            fresh = true;
            if (p.Left > _deliveredSent) _deliveredSent = p.Left;
            if (!p.Repaired && p.First > sample) sample = p.First;
        }
        if (fresh)
        {
            _progress = now;
            _backoff = 0;
            _lossCheck = true;
        }
        if (sample != long.MinValue) Measure((int)(now - sample));
        return true;
    }

    void Acknowledge(uint ack, long now)
    {
        uint n = ack - _outBase;
        if (n == 0 || n > _sentTo - _outBase) return; // old, or ahead of anything we sent
        long sample = long.MinValue;
        bool repaired = false;
        for (int i = 0; i < (int)n; i++)
        {
            ref var p = ref At(i);
            repaired |= p.Repaired;
            if (p.Sacked) continue; // already counted when it was reported
            if (p.Left > _deliveredSent) _deliveredSent = p.Left;
            // Copies sent along with newer lines are not repairs; timing from the first send overstates the trip at most.
            if (p.First > sample) sample = p.First;
        }
        // An acknowledgement that passes a repaired part cannot tell which copy arrived, and the parts
        // behind it were waiting for it at the peer: no sample.
        if (repaired) sample = long.MinValue;
        DropOut((int)n);
        _outBase = ack;
        _progress = now;
        _backoff = 0;
        _lossCheck = true;
        if (sample != long.MinValue) Measure((int)(now - sample));
    }

    // Smoothed round trip and its variation, scaled by 8 and 4 so integers keep the fractions.
    void Measure(int sample)
    {
        if (sample < 0) return;
        if (_srtt8 == 0)
        {
            _srtt8 = Math.Max(8, sample << 3);
            _rttvar4 = sample << 1;
            return;
        }
        int err = sample - (_srtt8 >> 3);
        _srtt8 = Math.Max(8, _srtt8 + err);
        _rttvar4 += Math.Abs(err) - (_rttvar4 >> 2);
    }

    void Receive(uint seq, ReadOnlySpan<byte> payload, bool more)
    {
        uint ahead = seq - _inNext;
        if (ahead == 0)
        {
            _inNext++;
            Take(payload, more);
            if (_earlyCount > 0) TakeEarly();
            return;
        }
        if (ahead >= Rudp.Window)
        {
            if (ahead > 0x8000_0000u) Duplicates++; // behind us: we had it
            return;
        }
        int slot = (int)(seq % Rudp.Window);
        _early ??= new byte[Rudp.Window][];
        if (_early[slot] != null)
        {
            Duplicates++;
            return;
        }
        // Past the budget the part is simply not kept; the sender repeats it.
        if (_earlyBytes + payload.Length > _limits.ReceiveBudget) return;
        var p = new byte[payload.Length + 1];
        p[0] = more ? (byte)1 : (byte)0;
        payload.CopyTo(p.AsSpan(1));
        _early[slot] = p;
        _earlyCount++;
        _earlyBytes += payload.Length;
        _sackDue = true;
        _ackNow = true;
    }

    void TakeEarly()
    {
        var early = _early!;
        while (_earlyCount > 0)
        {
            int slot = (int)(_inNext % Rudp.Window);
            var p = early[slot];
            if (p == null) break;
            early[slot] = null;
            _earlyCount--;
            _earlyBytes -= p.Length - 1;
            _inNext++;
            Take(p.AsSpan(1), p[0] != 0);
        }
        // The gap closed: tell the sender at once how far we got.
        _ackNow = true;
        _sackDue = _earlyCount > 0;
    }

    void Take(ReadOnlySpan<byte> payload, bool more)
    {
        if (_skipLine)
        {
            _skipLine = more;
            return;
        }
        if (_partLen + payload.Length > _limits.MaxLine)
        {
            Overlong++;
            _partLen = 0;
            _part = null;
            _skipLine = more;
            return;
        }
        if (!more && _partLen == 0)
        {
            Inbox.Enqueue(Encoding.UTF8.GetString(payload));
            return;
        }
        int need = _partLen + payload.Length;
        if (_part == null || need > _part.Length)
        {
            var grown = new byte[Math.Min(_limits.MaxLine, Math.Max(need, (_part?.Length ?? Rudp.MaxPart) * 2))];
            if (_partLen > 0) _part!.AsSpan(0, _partLen).CopyTo(grown);
            _part = grown;
        }
        payload.CopyTo(_part.AsSpan(_partLen));
        _partLen = need;
        if (more) return;
        Inbox.Enqueue(Encoding.UTF8.GetString(_part, 0, _partLen));
        _partLen = 0;
        if (_part.Length > Rudp.MaxPart * 4) _part = null; // a long line's buffer is not kept around
    }

    /// <summary>
    /// Sends whatever is due at <paramref name="nowMs"/>: new parts, repeats, an acknowledgement
    /// or a keep-alive. The datagram buffer handed to <paramref name="send"/> is reused by the next
    /// call; copy it to keep it.
    /// </summary>
    public void Poll(long nowMs, Action<byte[], int> send)
    {
        bool sent = _outCount > 0 && SendParts(nowMs, send);
        // Until the peer answers with a Sack of its own it may not know we take them: say so now and then.
        bool announce = PeerSack && !_heardSack && nowMs >= _announceAt;
        if (PeerSack && (_sackDue || announce))
        {
            SendSack(nowMs, send);
            if (announce) _announceAt = nowMs + AnnounceMs;
            return;
        }
        if (sent) return;
        bool ackNeeded = _ackDue && (_ackNow || nowMs - _ackSince >= Rudp.AckDelayMs);
        if (!ackNeeded && nowMs - _lastSend < Rudp.KeepAliveMs) return;
        if (PeerSack) SendSack(nowMs, send);
        else Emit(_outBase, 0, nowMs, send);
    }

    bool SendParts(long now, Action<byte[], int> send)
    {
        uint inFlight = _sentTo - _outBase;
        if (inFlight > 0 && (_lossCheck || now >= _nextTimer)) FindLosses(now);

        int datagrams = 0;
        if (_dueCount > 0)
        {
            for (uint idx = 0; idx < inFlight && datagrams < Rudp.Burst && _dueCount > 0; )
            {
                if (!At((int)idx).Due)
                {
                    idx++;
                    continue;
                }
                int run = 1;
                while (idx + run < inFlight && At((int)idx + run).Due) run++;
                int k = Emit(_outBase + idx, run, now, send);
                datagrams++;
                idx += (uint)Math.Max(k, 1);
            }
        }
        while (datagrams < Rudp.Burst && _sentTo - _outBase < (uint)_outCount && _sentTo - _outBase < Rudp.Window)
        {
            // No more in flight than the peer said it can keep, so a small receiver is not flooded with parts it must drop.
            int n = 0;
            long bytes = _unsackedBytes;
            long room = PeerSack ? Math.Max(_peerRoom, Rudp.MaxPart) : long.MaxValue;
            for (uint i = _sentTo - _outBase; i < (uint)_outCount && i < Rudp.Window && n < 255; i++, n++)
            {
                bytes += At((int)i).Data.Length - 1;
                if (bytes > room) break;
            }
            if (n == 0) break;
            if (_sentTo == _outBase) _progress = now;
            uint first = _dirty ? RideFrom(n) : _sentTo;
            int k = Emit(first, n + (int)(_sentTo - first), now, send) - (int)(_sentTo - first);
            if (k <= 0) break;
            Launch(_sentTo + (uint)k);
            datagrams++;
        }
        return datagrams > 0;
    }

    // New lines carry copies of the last parts sent before them, as far as one datagram holds, so a lost
    // datagram is usually repaired by the next one without waiting for news of the loss. Parts that went
    // out often enough, or that the peer reported, ride no more.
    uint RideFrom(int fresh)
    {
        int room = Rudp.MaxDatagram - Rudp.DataHeader, count = 0;
        int at = (int)(_sentTo - _outBase);
        for (int i = at; i < at + fresh && count < 255; i++, count++)
        {
            room -= At(i).Data.Length + 1;
            if (room < 0) return _sentTo;
        }
        while (at > 0 && count < 255)
        {
            ref var p = ref At(at - 1);
            if (p.Sacked || (p.Copies >= Rudp.Copies && !p.Due) || room < p.Data.Length + 1) break;
            room -= p.Data.Length + 1;
            count++;
            at--;
        }
        return _outBase + (uint)at;
    }

    // Parts up to (not including) upTo are now in flight.
    void Launch(uint upTo)
    {
        for (; _sentTo != upTo; _sentTo++) _unsackedBytes += At((int)(_sentTo - _outBase)).Data.Length - 1;
    }

    // Marks parts to repeat: their timer ran out, or (with a Sack peer) a part sent after them arrived.
    void FindLosses(long now)
    {
        _lossCheck = false;
        int rto = RtoMs;
        // Until the round trip is known, only timers find losses.
        long reorder = RttMs == 0 ? long.MaxValue / 2 : Math.Max(4, RttMs / 8);
        long spare = SpareMs;
        bool interactive = _unsackedBytes <= Rudp.InteractiveBytes;
        long next = long.MaxValue;
        bool expired = false;
        int inFlight = (int)(_sentTo - _outBase);
        for (int i = 0; i < inFlight; i++)
        {
            ref var p = ref At(i);
            if (p.Sacked || p.Due) continue;
            if (now - p.Sent >= rto) expired = true;
            else if (!(PeerSack && p.Sent + reorder < _deliveredSent && now - p.Sent >= reorder))
            {
                next = Math.Min(next, p.Sent + rto);
                // Little in flight (a game's stream, not a bulk transfer): a part that could not ride with
                // the next lines, a long one or one a long line followed, gets one spare copy soon after.
                if (p.Copies == 1 && interactive && (p.Data.Length > Rudp.RideMax || i < inFlight - 1))
                {
                    if (now - p.Sent < spare) next = Math.Min(next, p.Sent + spare);
                    else
                    {
                        p.Due = true;
                        _dueCount++;
                    }
                }
                continue;
            }
            p.Due = p.Lost = true;
            _dueCount++;
        }
        if (expired)
        {
            // Once per timeout period, however many parts ran out in it.
            if (now >= _backoffAt)
            {
                if (_backoff < 8) _backoff++;
                _backoffAt = now + RtoMs;
            }
            if (!PeerSack)
            {
                // It may have dropped everything after the gap: go back and repeat all of it.
                for (int i = 0; i < inFlight; i++)
                {
                    ref var p = ref At(i);
                    p.Lost = true;
                    if (p.Due) continue;
                    p.Due = true;
                    _dueCount++;
                }
                next = long.MaxValue;
            }
        }
        _nextTimer = next;
    }

    /// <summary>
    /// No datagram for more than 8000 ms, or parts outstanding and no acknowledgement progress
    /// for that long (a peer that keeps talking but never acknowledges is as good as gone).
    /// </summary>
    public bool Dead(long nowMs) =>
        nowMs - _lastRecv > Rudp.DeadMs || (_sentTo != _outBase && nowMs - _progress > Rudp.DeadMs);

    /// <summary>Builds and sends one Data datagram with up to <paramref name="max"/> parts from sequence number <paramref name="first"/>.</summary>
    public int Emit(uint first, int max, long nowMs, Action<byte[], int> send)
    {
        byte[] b = _pkt;
        Rudp.Head(b, Rudp.Data, Conn);
        Rudp.PutU32(b, 11, _inNext);
        Rudp.PutU32(b, 15, first);
        int at = Rudp.DataHeader;
        int count = 0;
        bool repeat = false;
        if (max > 255) max = 255;
        uint idx = first - _outBase;
        while (count < max && idx < (uint)_outCount)
        {
            ref var p = ref At((int)idx);
            int plen = p.Data.Length - 1;
            if (at + 2 + plen > Rudp.MaxDatagram) break;
            int h = plen | (p.Data[0] != 0 ? Rudp.MoreFlag : 0);
            b[at] = (byte)(h >> 8);
            b[at + 1] = (byte)h;
            Buffer.BlockCopy(p.Data, 1, b, at + 2, plen);
            at += 2 + plen;
            if (p.First == NotSent) p.First = nowMs;
            p.Sent = nowMs;
            p.Copies++;
            if (p.Due)
            {
                if (p.Lost) repeat = p.Repaired = true;
                p.Due = p.Lost = false;
                _dueCount--;
            }
            count++;
            idx++;
        }
        b[19] = (byte)count;
        send(b, at);
        if (repeat) Resent++;
        if (count > 0 && nowMs + Math.Min(RtoMs, SpareMs) < _nextTimer) _nextTimer = nowMs + Math.Min(RtoMs, SpareMs);
        _lastSend = nowMs;
        _dirty = false;
        _ackDue = _ackNow = false;
        return count;
    }

    // The cumulative ack plus a bitmap of the early parts held (trailing empty bytes left off).
    void SendSack(long now, Action<byte[], int> send)
    {
        byte[] b = _pkt;
        Rudp.Head(b, Rudp.Sack, Conn);
        Rudp.PutU32(b, 11, _inNext);
        int bytes = 0;
        if (_earlyCount > 0)
        {
            Array.Clear(b, Rudp.SackHeader, Rudp.SackMaxBitmap);
            var early = _early!;
            for (int j = 0; j < Rudp.Window - 1; j++)
            {
                if (early[(int)((_inNext + 1 + (uint)j) % Rudp.Window)] == null) continue;
                b[Rudp.SackHeader + (j >> 3)] |= (byte)(0x80 >> (j & 7));
                bytes = (j >> 3) + 1;
            }
        }
        Rudp.PutU32(b, 15, (uint)Math.Max(0, _limits.ReceiveBudget - _earlyBytes));
        b[19] = (byte)bytes;
        send(b, Rudp.SackHeader + bytes);
        _lastSend = now;
        _ackDue = _ackNow = _sackDue = false;
    }

    ref OutPart At(int i) => ref _out[(_outHead + i) & (_out.Length - 1)];

    void PushOut(byte[] p)
    {
        if (_outCount == _out.Length)
        {
            var grown = new OutPart[_out.Length * 2];
            for (int i = 0; i < _outCount; i++) grown[i] = At(i);
            _out = grown;
            _outHead = 0;
        }
        _out[(_outHead + _outCount) & (_out.Length - 1)] = new OutPart { Data = p, First = NotSent };
        _outCount++;
    }

    void DropOut(int n)
    {
        for (int i = 0; i < n; i++)
        {
            ref var p = ref At(i);
            _outBytes -= p.Data.Length + 1;
            if (!p.Sacked && i < (int)(_sentTo - _outBase)) _unsackedBytes -= p.Data.Length - 1;
            if (p.Due) _dueCount--;
            p = default;
        }
        _outHead = (_outHead + n) & (_out.Length - 1);
        _outCount -= n;
    }
}
