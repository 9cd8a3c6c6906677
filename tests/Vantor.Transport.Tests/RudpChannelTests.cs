using System.Text;

namespace Vantor.Transport.Tests;

public class RudpChannelTests
{
    const ulong Conn = 0xABCDEF0123456789UL;

    static void Deliver(Wire w, RudpChannel to, long now)
    {
        foreach (var d in w.Sent) Assert.True(to.OnData(d, d.Length, now));
        w.Clear();
    }

    static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void LongLineTravelsAsThreePartsAndArrivesWhole()
    {
        var a = new RudpChannel(Conn, 0);
        var b = new RudpChannel(Conn, 0);
        var w = new Wire();
        string line = new string('x', 1999) + "é" + new string('y', 499); // 2500 bytes, a 2-byte char across a cut
        Assert.Equal(2500, Bytes(line).Length);

        a.Send(line);
        Assert.Equal(3, a.Unacked);
        a.Poll(1, w.Send);

        // Too big for one datagram: each 1000-byte part goes in its own.
        Assert.Equal(new[] { (1000, true), (1000, true), (500, false) }, w.Sent.SelectMany(Wire.Parts));
        Deliver(w, b, 2);
        Assert.Equal(line, Assert.Single(b.Inbox));
    }

    [Theory]
    [InlineData("")]
    [InlineData("C 3 1 0 0 0 0 0 0")]
    [InlineData("Đang tìm trận: 3 / 10 người")]
    public void ShortLinesArriveUnchanged(string line)
    {
        var a = new RudpChannel(Conn, 0);
        var b = new RudpChannel(Conn, 0);
        var w = new Wire();
        a.Send(line);
        a.Poll(0, w.Send);
        Assert.Equal(1, Wire.Count(w.Last));
        Deliver(w, b, 0);
        Assert.Equal(line, Assert.Single(b.Inbox));
    }

    [Fact]
    public void BareTwentyByteDatagramOnlyAcknowledges()
    {
        var a = new RudpChannel(Conn, 0);
        var w = new Wire();
        a.Send("one");
        a.Send("two");
        a.Poll(0, w.Send);
        Assert.Equal(2, a.Unacked);

        var ack = Wire.Data(Conn, 2, 0);
        Assert.Equal(20, ack.Length);
        Assert.True(a.OnData(ack, ack.Length, 10));
        Assert.Equal(0, a.Unacked);
        Assert.Empty(a.Inbox);

        // Nothing received that needs acknowledging and nothing outstanding: quiet until the keep-alive.
        w.Clear();
        for (long t = 11; t < 1000; t++) a.Poll(t, w.Send);
        Assert.Empty(w.Sent);
    }

    [Fact]
    public void DuplicatesAreDeliveredOnceAndEarlyPartsWaitForTheirPredecessor()
    {
        var b = new RudpChannel(Conn, 0);
        var p0 = Wire.Data(Conn, 0, 0, Bytes("zero"));
        var p1 = Wire.Data(Conn, 0, 1, Bytes("one"));

        Assert.True(b.OnData(p1, p1.Length, 1)); // before its predecessor: dropped
        Assert.Empty(b.Inbox);
        Assert.True(b.OnData(p0, p0.Length, 2));
        Assert.True(b.OnData(p0, p0.Length, 3)); // duplicate
        Assert.Equal(new[] { "zero" }, b.Inbox);
        Assert.True(b.OnData(p1, p1.Length, 4)); // the sender's repeat
        Assert.Equal(new[] { "zero", "one" }, b.Inbox);

        // A repeat of everything outstanding overlapping what was already taken.
        var both = Wire.Data(Conn, 0, 1, Bytes("one"), Bytes("two"));
        Assert.True(b.OnData(both, both.Length, 5));
        Assert.Equal(new[] { "zero", "one", "two" }, b.Inbox);
    }

    [Fact]
    public void IdleChannelSendsAKeepAliveEverySecond()
    {
        var a = new RudpChannel(Conn, 0);
        var w = new Wire();
        var at = new List<long>();
        for (long t = 0; t <= 3500; t++)
        {
            a.Poll(t, w.Send);
            if (w.Sent.Count > 0)
            {
                Assert.Equal(20, w.Last.Length);
                at.Add(t);
                w.Clear();
            }
        }
        Assert.Equal(new long[] { 1000, 2000, 3000 }, at);
    }

    [Fact]
    public void ReceivedPartIsAcknowledgedAfterFifteenMilliseconds()
    {
        var b = new RudpChannel(Conn, 0);
        var w = new Wire();
        var d = Wire.Data(Conn, 0, 0, Bytes("hi"));
        b.OnData(d, d.Length, 100);
        for (long t = 100; t < 115; t++) b.Poll(t, w.Send);
        Assert.Empty(w.Sent);
        b.Poll(115, w.Send);
        var ack = Assert.Single(w.Sent);
        Assert.Equal(20, ack.Length);
        Assert.Equal(1u, Wire.Ack(ack));
    }

    [Fact]
    public void OutgoingDataCarriesTheAcknowledgement()
    {
        var b = new RudpChannel(Conn, 0);
        var w = new Wire();
        var d = Wire.Data(Conn, 0, 0, Bytes("hi"));
        b.OnData(d, d.Length, 100);
        b.Send("reply");
        b.Poll(101, w.Send);
        Assert.Equal(1u, Wire.Ack(w.Last));
        w.Clear();
        for (long t = 102; t < 200; t++) b.Poll(t, w.Send);
        Assert.Empty(w.Sent); // the ack went out with the reply, no separate one falls due
    }

    [Fact]
    public void RoundTripIsMeasuredFromFirstSendsOnlyAndSmoothed()
    {
        var a = new RudpChannel(Conn, 0);
        var w = new Wire();

        a.Send("x");
        a.Poll(0, w.Send);
        a.OnData(Wire.Data(Conn, 1, 0), 20, 40);
        Assert.Equal(40, a.RttMs);

        a.Send("y");
        a.Poll(100, w.Send);
        a.OnData(Wire.Data(Conn, 2, 0), 20, 180);
        Assert.Equal((80 + 7 * 40) / 8, a.RttMs);

        // Lost once, repeated after 100 ms: the late acknowledgement gives no sample.
        int rtt = a.RttMs;
        a.Send("z");
        a.Poll(1000, w.Send);
        w.Clear();
        for (long t = 1001; t <= 1100; t++) a.Poll(t, w.Send);
        Assert.Single(w.Sent);
        Assert.Equal(1, a.Resent);
        a.OnData(Wire.Data(Conn, 3, 0), 20, 1130);
        Assert.Equal(0, a.Unacked);
        Assert.Equal(rtt, a.RttMs);
    }

    [Fact]
    public void WindowGoBackAlsoCancelsTheRoundTripProbe()
    {
        var a = new RudpChannel(Conn, 0);
        var w = new Wire();
        a.Send("x");
        a.Poll(0, w.Send); // probe starts on part 0
        for (int i = 0; i < 10; i++) a.Send(new string('w', Rudp.MaxPart));
        for (long t = 1; t <= 250; t++) a.Poll(t, w.Send);
        Assert.Equal(1, a.Resent); // went back at 250 ms
        a.OnData(Wire.Data(Conn, 11, 0), 20, 260);
        Assert.Equal(0, a.Unacked);
        Assert.Equal(0, a.RttMs);
    }

    [Fact]
    public void UnacknowledgedDatagramIsRepeatedEveryRto()
    {
        var a = new RudpChannel(Conn, 0);
        var w = new Wire();
        a.Send("x");
        var at = new List<long>();
        for (long t = 0; t <= 450; t++)
        {
            a.Poll(t, w.Send);
            if (w.Sent.Count > 0) { at.Add(t); w.Clear(); }
        }
        Assert.Equal(new long[] { 0, 100, 200, 300, 400 }, at);
        Assert.Equal(4, a.Resent);
    }

    [Theory]
    [InlineData(5u)]   // ahead of anything sent
    [InlineData(0u)]   // nothing new
    [InlineData(0xFFFFFFF0u)] // far behind
    public void StrayAcknowledgementsAreIgnored(uint ack)
    {
        var a = new RudpChannel(Conn, 0);
        var w = new Wire();
        a.Send("one");
        a.Send("two");
        a.Poll(0, w.Send);
        Assert.True(a.OnData(Wire.Data(Conn, ack, 0), 20, 5));
        Assert.Equal(2, a.Unacked);
        a.OnData(Wire.Data(Conn, 1, 0), 20, 6);
        Assert.Equal(1, a.Unacked);
    }

    [Fact]
    public void ChannelDiesAfterEightSecondsOfSilence()
    {
        var a = new RudpChannel(Conn, 1000);
        Assert.False(a.Dead(9000));
        Assert.True(a.Dead(9001));
        a.OnData(Wire.Data(Conn, 0, 0), 20, 9001);
        Assert.False(a.Dead(17001));
        Assert.True(a.Dead(17002));
    }

    public static TheoryData<string, byte[]> Malformed()
    {
        var good = Wire.Data(Conn, 1, 0, Bytes("abc"), Bytes("de"));
        byte[] Mut(Action<byte[]> f) { var c = (byte[])good.Clone(); f(c); return c; }
        return new TheoryData<string, byte[]>
        {
            { "shorter than the header", good[..19] },
            { "empty", Array.Empty<byte>() },
            { "last payload cut short", good[..^1] },
            { "second part header missing", good[..25] },
            { "count beyond the parts", Mut(c => c[19] = 3) },
            { "part length past the end", Mut(c => c[20] = 0x7F) },
            { "wrong magic", Mut(c => c[1] = 0x53) },
            { "not a data datagram", Mut(c => c[2] = Rudp.Bye) },
            { "another connection", Mut(c => c[10] ^= 1) },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedDatagramsAreRefusedWithoutEffect(string why, byte[] d)
    {
        var a = new RudpChannel(Conn, 0);
        var w = new Wire();
        a.Send("out");
        a.Poll(0, w.Send);

        Assert.False(a.OnData(d, d.Length, 50), why);
        Assert.Empty(a.Inbox);
        Assert.Equal(1, a.Unacked);
        Assert.True(a.Dead(8001));
    }

    [Fact]
    public void LengthBeyondTheBufferIsRefused()
    {
        var a = new RudpChannel(Conn, 0);
        var d = Wire.Data(Conn, 0, 0, Bytes("abc"));
        Assert.False(a.OnData(d, d.Length + 1, 0));
        Assert.False(a.OnData(d, -1, 0));
        Assert.Empty(a.Inbox);
    }

    [Fact]
    public void RandomBytesNeverThrow()
    {
        var rng = new Random(7);
        var a = new RudpChannel(Conn, 0);
        var buf = new byte[1300];
        for (int i = 0; i < 20000; i++)
        {
            int len = rng.Next(buf.Length + 1);
            rng.NextBytes(buf.AsSpan(0, len));
            if (len > 19 && (i & 1) == 0)
            {
                Rudp.Head(buf, Rudp.Data, Conn); // make half of them look like ours, to reach the part parser
                buf[19] = (byte)rng.Next(4);
            }
            a.OnData(buf, len, i);
            a.Poll(i, static (_, _) => { });
        }
    }

    [Fact]
    public void OverlongLineIsDroppedAndTheStreamGoesOn()
    {
        var b = new RudpChannel(Conn, 0);
        var chunk = new byte[Rudp.MaxPart];
        uint seq = 0;
        void Feed(byte[] payload, bool more)
        {
            var d = Wire.Data(Conn, 0, seq++, payload);
            if (more) d[20] |= 0x80;
            Assert.True(b.OnData(d, d.Length, seq));
        }
        for (int i = 0; i <= Rudp.MaxLine / Rudp.MaxPart; i++) Feed(chunk, true);
        Feed(Bytes("end"), false);
        Assert.Empty(b.Inbox);
        Feed(Bytes("next"), false);
        Assert.Equal("next", Assert.Single(b.Inbox));
    }

    [Fact]
    public void WindowModeSendsInBurstsUpToTheWindowAndGoesBackWhenStuck()
    {
        var a = new RudpChannel(Conn, 0);
        var w = new Wire();
        var big = new string('q', Rudp.MaxPart);
        for (int i = 0; i < 700; i++) a.Send(big);

        a.Poll(0, w.Send);
        Assert.Equal(Rudp.Burst, w.Sent.Count);
        Assert.All(w.Sent, d => Assert.Equal(1, Wire.Count(d))); // one full part per datagram
        Assert.Equal(0u, Wire.First(w.Sent[0]));
        Assert.Equal(11u, Wire.First(w.Sent[^1]));

        // Keeps bursting until 512 parts are in flight, then stops.
        for (long t = 1; t < 100; t++) a.Poll(t, w.Send);
        Assert.Equal(Rudp.Window, w.Sent.Count);

        // Acknowledging 100 opens the window by 100.
        a.OnData(Wire.Data(Conn, 100, 0), 20, 100);
        w.Clear();
        for (long t = 100; t < 120; t++) a.Poll(t, w.Send);
        Assert.Equal(100, w.Sent.Count);
        Assert.Equal(611u, Wire.First(w.Sent[^1]));

        // No progress for 250 ms: start again from the oldest unacknowledged part.
        w.Clear();
        for (long t = 120; t < 350; t++) a.Poll(t, w.Send);
        Assert.Empty(w.Sent);
        Assert.Equal(0, a.Resent);
        a.Poll(350, w.Send);
        Assert.Equal(1, a.Resent);
        Assert.Equal(100u, Wire.First(w.Sent[0]));
    }

    [Fact]
    public void SmallPartsShareDatagramsInWindowMode()
    {
        var a = new RudpChannel(Conn, 0);
        var b = new RudpChannel(Conn, 0);
        var w = new Wire();
        var lines = new List<string>();
        for (int i = 0; i < 300; i++) lines.Add("line " + i); // too many parts for one datagram
        foreach (var l in lines) a.Send(l);
        a.Poll(0, w.Send);
        Assert.InRange(w.Sent.Count, 2, 3);
        Assert.All(w.Sent, d => Assert.InRange(d.Length, 21, Rudp.MaxDatagram));
        Deliver(w, b, 1);
        Assert.Equal(lines, b.Inbox);
    }
}
