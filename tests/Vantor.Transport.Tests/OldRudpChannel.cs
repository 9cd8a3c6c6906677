using System.Text;

namespace Vantor.Transport.Tests;

/// <summary>
/// The channel as clients and servers released before selective acknowledgement run it: early
/// parts are dropped, a lone datagram is repeated every 100 ms, a window goes back after 250 ms
/// without progress, and unknown datagram types are ignored. Kept unchanged so that tests and the
/// transport benchmark can check that new peers still work with old ones.
/// </summary>
public sealed class OldRudpChannel
{
    const int RtoMs = 100, KeepAliveMs = 1000, AckDelayMs = 15, DeadMs = 8000, WindowMs = 250, Window = 512, Burst = 12;
    const int MaxLine = 1 << 20;

    public ulong Conn { get; }

    /// <summary>Complete lines received, in order.</summary>
    public Queue<string> Inbox { get; } = new();

    public int Resent { get; private set; }
    public int RttMs { get; private set; }
    public int Unacked => _outCount;

    // Unacknowledged parts, oldest first, as a ring: each is [more-flag byte][payload].
    byte[][] _out = new byte[64][];
    int _outHead;
    int _outCount;
    uint _outBase;
    long _outBytes;
    uint _sentTo;
    uint _inNext;

    byte[] _part = new byte[Rudp.MaxPart * 2];
    int _partLen;
    bool _partTooLong;

    readonly byte[] _pkt = new byte[Rudp.MaxDatagram];

    long _lastSend, _lastRecv, _progress;
    bool _dirty;
    bool _ackDue;
    long _ackSince;
    long _probeAt = -1;
    uint _probeSeq;

    public OldRudpChannel(ulong conn, long nowMs)
    {
        Conn = conn;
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
    /// Takes one received Data datagram. Returns false, changing nothing, when it is malformed or
    /// belongs to another connection.
    /// </summary>
    public bool OnData(ReadOnlySpan<byte> d, long nowMs)
    {
        if (d.Length < Rudp.DataHeader || !Rudp.Ours(d) || d[2] != Rudp.Data || Rudp.GetU64(d, 3) != Conn) return false;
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
            // Only the next expected part is taken; the sender repeats whatever we skip.
            if (first + (uint)i == _inNext)
            {
                _inNext++;
                Take(d.Slice(at, plen), (h & Rudp.MoreFlag) != 0);
            }
            at += plen;
        }

        if (count > 0 && !_ackDue)
        {
            _ackDue = true;
            _ackSince = nowMs;
        }
        return true;
    }

    void Acknowledge(uint ack, long now)
    {
        uint n = ack - _outBase;
        if (n == 0 || n > (uint)_outCount) return; // old, or ahead of anything we sent
        DropOut((int)n);
        if (_probeAt >= 0 && _probeSeq - ack > 0x8000_0000u)
        {
            int sample = (int)(now - _probeAt);
            RttMs = RttMs == 0 ? sample : (sample + 7 * RttMs) / 8;
            _probeAt = -1;
        }
        _outBase = ack;
        _progress = now;
        if (_sentTo - ack > (uint)_outCount) _sentTo = ack;
    }

    void Take(ReadOnlySpan<byte> payload, bool more)
    {
        if (!more && _partLen == 0 && !_partTooLong)
        {
            Inbox.Enqueue(Encoding.UTF8.GetString(payload));
            return;
        }
        if (!_partTooLong)
        {
            if (_partLen + payload.Length > MaxLine)
            {
                _partTooLong = true;
                _partLen = 0;
            }
            else
            {
                if (_partLen + payload.Length > _part.Length)
                    Array.Resize(ref _part, Math.Max(_part.Length * 2, _partLen + payload.Length));
                payload.CopyTo(_part.AsSpan(_partLen));
                _partLen += payload.Length;
            }
        }
        if (more) return;
        if (!_partTooLong) Inbox.Enqueue(Encoding.UTF8.GetString(_part, 0, _partLen));
        _partLen = 0;
        _partTooLong = false;
        if (_part.Length > Rudp.MaxPart * 64) _part = new byte[Rudp.MaxPart * 2];
    }

    /// <summary>
    /// Sends whatever is due at <paramref name="nowMs"/>: new parts, a retransmission, a delayed
    /// acknowledgement or a keep-alive. The datagram buffer handed to <paramref name="send"/> is
    /// reused by the next call; copy it to keep it.
    /// </summary>
    public void Poll(long nowMs, Action<byte[], int> send)
    {
        bool ackNeeded = _ackDue && nowMs - _ackSince >= AckDelayMs;
        int parts = _outCount;
        if (parts > 0 && parts < 256 && _outBytes <= Rudp.MaxDatagram - Rudp.DataHeader)
        {
            // Everything outstanding fits one datagram: resend it all on every change and every RTO.
            long since = nowMs - _lastSend;
            if (since < RtoMs && !ackNeeded && !_dirty) return;
            if (_dirty)
            {
                if (_probeAt < 0)
                {
                    _probeAt = nowMs;
                    _probeSeq = _outBase + (uint)parts - 1;
                }
            }
            else if (since >= RtoMs)
            {
                // A repeat: its acknowledgement cannot tell which copy arrived, so no round-trip sample.
                Resent++;
                _probeAt = -1;
            }
            Emit(_outBase, parts, nowMs, send);
            _sentTo = _outBase + (uint)parts;
            return;
        }

        if (parts > 0)
        {
            if (nowMs - _progress >= WindowMs)
            {
                _sentTo = _outBase;
                _progress = nowMs;
                Resent++;
                _probeAt = -1; // repeats make the next acknowledgement ambiguous, as in the single-datagram case
            }
            uint d = _sentTo - _outBase;
            if (d < (uint)parts)
            {
                bool open = d < Window;
                for (int burst = 0; burst < Burst && d < Window && d < (uint)parts; burst++)
                {
                    int k = Emit(_sentTo, Math.Min(parts - (int)d, 255), nowMs, send);
                    if (k == 0) break;
                    _sentTo += (uint)k;
                    d = _sentTo - _outBase;
                }
                if (open) return;
            }
        }

        if (ackNeeded || nowMs - _lastSend >= KeepAliveMs)
            Emit(_outBase, 0, nowMs, send);
    }

    /// <summary>More than 8000 ms since the last datagram was received.</summary>
    public bool Dead(long nowMs) => nowMs - _lastRecv > DeadMs;

    /// <summary>Builds and sends one Data datagram with up to <paramref name="max"/> parts from sequence number <paramref name="first"/>.</summary>
    public int Emit(uint first, int max, long nowMs, Action<byte[], int> send)
    {
        byte[] b = _pkt;
        Rudp.Head(b, Rudp.Data, Conn);
        Rudp.PutU32(b, 11, _inNext);
        Rudp.PutU32(b, 15, first);
        int at = Rudp.DataHeader;
        int count = 0;
        if (max > 255) max = 255;
        uint idx = first - _outBase;
        while (count < max && idx < (uint)_outCount)
        {
            byte[] p = PeekOut((int)idx);
            int plen = p.Length - 1;
            if (at + 2 + plen > Rudp.MaxDatagram) break;
            int h = plen | (p[0] != 0 ? Rudp.MoreFlag : 0);
            b[at] = (byte)(h >> 8);
            b[at + 1] = (byte)h;
            Buffer.BlockCopy(p, 1, b, at + 2, plen);
            at += 2 + plen;
            count++;
            idx++;
        }
        b[19] = (byte)count;
        send(b, at);
        _lastSend = nowMs;
        _dirty = false;
        _ackDue = false;
        return count;
    }

    void PushOut(byte[] p)
    {
        if (_outCount == _out.Length)
        {
            var grown = new byte[_out.Length * 2][];
            for (int i = 0; i < _outCount; i++) grown[i] = _out[(_outHead + i) % _out.Length];
            _out = grown;
            _outHead = 0;
        }
        _out[(_outHead + _outCount) % _out.Length] = p;
        _outCount++;
    }

    byte[] PeekOut(int i) => _out[(_outHead + i) % _out.Length];

    void DropOut(int n)
    {
        for (int i = 0; i < n; i++)
        {
            int slot = (_outHead + i) % _out.Length;
            _outBytes -= _out[slot].Length + 1;
            _out[slot] = null!;
        }
        _outHead = (_outHead + n) % _out.Length;
        _outCount -= n;
    }
}
