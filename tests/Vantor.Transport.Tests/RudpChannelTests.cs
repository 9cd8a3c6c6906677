/*
 * Exercises RudpChannel without sockets, threads or real time: the tests pass the clock in as a
 * number and Poll hands its datagrams to a Wire, which records them. A test either delivers the
 * recorded datagrams to a second channel or feeds hand-built ones straight to OnData. Loss is
 * played by clearing the wire, and timers by calling Poll once per simulated millisecond. The
 * cases cover splitting and ordering of lines, acknowledgements, resend timing, liveness, limits
 * on held data and refusal of bad input. Expected times and counts depend on the channel's
 * constants, so changing one of those can move several tests.
 */
using System.Text;

namespace Vantor.Transport.Tests;

public class RudpChannelTests
{
    const ulong Conn = 0xABCDEF0123456789UL;

    /// <summary>
    /// Requires each recorded datagram to be accepted, then empties the wire, so later assertions
    /// see only what is sent afterwards.
    /// </summary>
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
        // The é takes bytes 1999 and 2000 and the second cut falls between them, so decoding part
        // by part would spoil it.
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

    /// <summary>
    /// An empty line must still travel as one part, or the receiver could not tell that it was
    /// sent; hence the count of 1 for it too.
    /// </summary>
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

        // An acknowledgement names the next part expected, so 2 covers parts 0 and 1. With no
        // parts of its own the datagram is just the 20-byte header.
        var ack = Wire.Data(Conn, 2, 0);
        Assert.Equal(20, ack.Length);
        Assert.True(a.OnData(ack, ack.Length, 10));
        Assert.Equal(0, a.Unacked);
        Assert.Empty(a.Inbox);

        // Nothing received that needs acknowledging and nothing outstanding: quiet until the keep-alive.
        w.Clear();
        // Stops at 999 because the last send was at 0 and the keep-alive falls due at 1000.
        for (long t = 11; t < 1000; t++) a.Poll(t, w.Send);
        Assert.Empty(w.Sent);
    }

    [Fact]
    public void DuplicatesAreDeliveredOnceAndEarlyPartsAreKeptUntilTheGapCloses()
    {
        var b = new RudpChannel(Conn, 0);
        var p0 = Wire.Data(Conn, 0, 0, Bytes("zero"));
        var p2 = Wire.Data(Conn, 0, 2, Bytes("two"));
        var p1 = Wire.Data(Conn, 0, 1, Bytes("one"));

        Assert.True(b.OnData(p2, p2.Length, 1)); // before its predecessors: kept, not delivered
        Assert.Empty(b.Inbox);
        // The three bytes of "two".
        Assert.Equal(3, b.HeldBytes);
        Assert.True(b.OnData(p0, p0.Length, 2));
        Assert.True(b.OnData(p0, p0.Length, 3)); // duplicate
        Assert.Equal(new[] { "zero" }, b.Inbox);
        Assert.True(b.OnData(p1, p1.Length, 4)); // the gap closes: the kept part follows at once
        Assert.Equal(new[] { "zero", "one", "two" }, b.Inbox);
        Assert.Equal(0, b.HeldBytes);

        // A repeat of everything outstanding overlapping what was already taken.
        var again = Wire.Data(Conn, 0, 2, Bytes("two"), Bytes("three"));
        Assert.True(b.OnData(again, again.Length, 5));
        Assert.Equal(new[] { "zero", "one", "two", "three" }, b.Inbox);
        // One for the second copy of part 0 and one for the second copy of part 2.
        Assert.Equal(2, b.Duplicates);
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
        // Nothing goes out at 0, because the time given to the constructor counts as the last
        // send.
        Assert.Equal(new long[] { 1000, 2000, 3000 }, at);
    }

    [Fact]
    public void ReceivedPartIsAcknowledgedAfterFifteenMilliseconds()
    {
        var b = new RudpChannel(Conn, 0);
        var w = new Wire();
        var d = Wire.Data(Conn, 0, 0, Bytes("hi"));
        b.OnData(d, d.Length, 100);
        // Polls up to 114, one millisecond before the delay that began at 100 runs out.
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
        // The reply went out at 101 and is never acknowledged, so its own repeat would be due at
        // 201; stopping at 199 leaves only a separate acknowledgement to be caught.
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
        // The first sample is taken whole, with nothing to smooth it against.
        Assert.Equal(40, a.RttMs);

        a.Send("y");
        a.Poll(100, w.Send);
        a.OnData(Wire.Data(Conn, 2, 0), 20, 180);
        // The second sample is 180 - 100 = 80, and it counts for one eighth: (80 + 280) / 8 = 45.
        Assert.Equal((80 + 7 * 40) / 8, a.RttMs);

        // Lost once and repeated: the late acknowledgement gives no sample.
        int rtt = a.RttMs;
        a.Send("z");
        a.Poll(1000, w.Send);
        w.Clear();
        long t = 1001;
        // Polls until the first repeat. The wire was cleared after the first send, so the single
        // datagram on it is that repeat.
        for (; a.Resent == 0; t++) a.Poll(t, w.Send);
        Assert.Single(w.Sent);
        a.OnData(Wire.Data(Conn, 3, 0), 20, t + 30);
        Assert.Equal(0, a.Unacked);
        // After a repeat nobody can tell which copy was acknowledged, so the estimate must stay as
        // it was.
        Assert.Equal(rtt, a.RttMs);
    }

    [Theory]
    [InlineData(5, Rudp.MinRtoMs, Rudp.MinRtoMs + 20)] // a fast link: the floor holds
    [InlineData(160, 161, 260)]                         // above the round trip, so nothing is repeated early
    [InlineData(600, 601, 900)]
    public void ResendTimeoutFollowsASteadyRoundTrip(int rtt, int atLeast, int atMost)
    {
        var a = new RudpChannel(Conn, 0);
        var w = new Wire();
        long t = 0;
        // Poll is not called between a send and its acknowledgement, so even the 600 ms case
        // repeats nothing and each round gives a clean sample. Thirty equal samples let the
        // allowance for variation settle before the timeout is checked.
        for (int i = 1; i <= 30; i++, t += 1000)
        {
            a.Send("c " + i);
            a.Poll(t, w.Send);
            a.OnData(Wire.Data(Conn, (uint)i, 0), 20, t + rtt);
        }
        Assert.Equal(rtt, a.RttMs);
        Assert.InRange(a.RtoMs, atLeast, atMost);
    }

    [Fact]
    public void UnacknowledgedDatagramIsRepeatedWithADoublingTimeoutUntilAnAcknowledgement()
    {
        var a = new RudpChannel(Conn, 0);
        var w = new Wire();
        a.Send("x");
        var at = new List<long>();
        for (long t = 0; t <= 1600; t++)
        {
            a.Poll(t, w.Send);
            if (w.Sent.Count > 0) { at.Add(t); w.Clear(); }
        }
        // The gaps are 100, 200, 400 and 800 ms; the next send would come at 3100, after the loop
        // ends.
        Assert.Equal(new long[] { 0, 100, 300, 700, 1500 }, at);
        Assert.Equal(4, a.Resent);

        // Progress ends the back-off.
        a.OnData(Wire.Data(Conn, 1, 0), 20, 1601);
        // The only part was repeated, so there is no round-trip sample and the timeout returns to
        // its starting value.
        Assert.Equal(Rudp.RtoMs, a.RtoMs);
    }

    /// <summary>
    /// With parts 0 and 1 outstanding only 1 and 2 are meaningful acknowledgements. 0xFFFFFFF0 lies
    /// 16 before 0 in wrapping arithmetic, and must not be read as a huge step forward.
    /// </summary>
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
        // The datagram itself is valid and accepted; only its acknowledgement number is passed
        // over.
        Assert.True(a.OnData(Wire.Data(Conn, ack, 0), 20, 5));
        Assert.Equal(2, a.Unacked);
        a.OnData(Wire.Data(Conn, 1, 0), 20, 6);
        Assert.Equal(1, a.Unacked);
    }

    [Fact]
    public void ChannelDiesAfterEightSecondsOfSilence()
    {
        var a = new RudpChannel(Conn, 1000);
        // The limit is exclusive: exactly 8000 ms of silence, 1000 to 9000, is still alive.
        Assert.False(a.Dead(9000));
        Assert.True(a.Dead(9001));
        // A bare header that acknowledges nothing new still counts as hearing from the peer.
        a.OnData(Wire.Data(Conn, 0, 0), 20, 9001);
        Assert.False(a.Dead(17001));
        Assert.True(a.Dead(17002));
    }

    [Theory]
    [InlineData(false, true)]  // keeps talking, never acknowledges: gone all the same
    [InlineData(true, false)]  // acknowledges as it goes: alive
    public void APeerThatNeverAcknowledgesIsDeadAfterEightSecondsAndDrawsFewRepeats(bool acks, bool dead)
    {
        var a = new RudpChannel(Conn, 0);
        var w = new Wire();
        int datagrams = 0;
        uint sent = 0;
        for (long t = 0; t <= 8100; t++)
        {
            if (t % 66 == 0) { a.Send("T " + t + " 1 0 5 0 0 0 0 0 0"); sent++; }
            a.Poll(t, w.Send);
            datagrams += w.Sent.Count;
            w.Clear();
            // Comes after the send and the poll, so an acknowledging peer covers the line sent in
            // the same millisecond. Because something arrives every 50 ms, silence cannot be what
            // kills the channel in the other case.
            if (t % 50 == 0) a.OnData(Wire.Data(Conn, acks ? sent : 0, 0), 20, t); // a datagram arrives either way
        }
        Assert.Equal(dead, a.Dead(8100));
        // The loop sends 123 lines, so the limit of 240 leaves about two datagrams per line,
        // repeats included.
        if (!acks) Assert.InRange(datagrams, 1, 8 * 30); // the old fixed repeat drew hundreds a second
    }

    public static TheoryData<string, byte[]> Malformed()
    {
        // 29 bytes: the 20-byte header, then 2 + 3 for "abc" and 2 + 2 for "de". It acknowledges
        // part 0, so a mutant that was wrongly accepted would also lower Unacked in the test.
        // Cutting at 25 ends exactly after the first part, and 0x7F at byte 20 turns its length
        // into 0x7F03, or 32515.
        var good = Wire.Data(Conn, 1, 0, Bytes("abc"), Bytes("de"));
        // Works on a copy, since the rows share good.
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
        // The last-heard time must still be 0: counted from the datagram at 50, the silence would
        // be only 7951 ms.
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
        // The fixed seed makes a failure repeatable.
        var rng = new Random(7);
        var a = new RudpChannel(Conn, 0);
        var buf = new byte[1300];
        for (int i = 0; i < 20000; i++)
        {
            int len = rng.Next(buf.Length + 1);
            rng.NextBytes(buf.AsSpan(0, len));
            // Length above 19 is needed because the part count is written at byte 19. The odd
            // rounds stay wholly random.
            if (len > 19 && (i & 1) == 0)
            {
                Rudp.Head(buf, Rudp.Data, Conn); // make half of them look like ours, to reach the part parser
                buf[19] = (byte)rng.Next(4);
            }
            a.OnData(buf, len, i);
            a.Poll(i, static (_, _) => { });
        }
    }

    [Theory]
    [InlineData(Rudp.MaxLine, Rudp.MaxLine / Rudp.MaxPart + 1)]
    [InlineData(1024, 2)] // a server's limit: the second part already makes the line too long
    public void OverlongLineIsDroppedInsideTheChannelAndTheStreamGoesOn(int maxLine, int parts)
    {
        var b = new RudpChannel(Conn, 0, new RudpLimits(maxLine, Rudp.ReceiveBudget), false);
        var chunk = new byte[Rudp.MaxPart];
        uint seq = 0;
        void Feed(byte[] payload, bool more)
        {
            var d = Wire.Data(Conn, 0, seq++, payload);
            // The high bit of the part's length field marks that more of the line follows; byte 20
            // is the first after the header.
            if (more) d[20] |= 0x80;
            Assert.True(b.OnData(d, d.Length, seq));
            // Checked after each part, so the bytes held stay within the limit even while the rest
            // of an overlong line is being swallowed.
            Assert.InRange(b.HeldBytes, 0, maxLine);
        }
        for (int i = 0; i < parts; i++) Feed(chunk, true);
        // This part closes the dropped line; it must vanish with it and not show up as a line of
        // its own.
        Feed(Bytes("end"), false);
        Assert.Empty(b.Inbox);
        Assert.Equal(1, b.Overlong);
        Feed(Bytes("next"), false);
        Assert.Equal("next", Assert.Single(b.Inbox));
        Assert.Equal(0, b.HeldBytes);
    }

    [Fact]
    public void EarlyPartsBeyondTheBudgetOrTheWindowAreNotKept()
    {
        var b = new RudpChannel(Conn, 0, new RudpLimits(1024, 2500), false);
        var chunk = new byte[1000];
        // Part 0 is missing, so all of these are early. Two chunks make 2000 of the 2500 bytes
        // allowed and a third would make 3000; with 0 expected next, the window ends at Window -
        // 1.
        foreach (uint seq in new uint[] { 1, 2, 3, 4, Rudp.Window, Rudp.Window + 7 })
        {
            var d = Wire.Data(Conn, 0, seq, chunk);
            Assert.True(b.OnData(d, d.Length, 1));
        }
        Assert.Equal(2000, b.HeldBytes); // parts 1 and 2; the rest are past the budget or the window
        var p0 = Wire.Data(Conn, 0, 0, Bytes("a"));
        b.OnData(p0, p0.Length, 2);
        // Part 0 releases parts 1 and 2, each a complete line of 1000 bytes and so under the 1024
        // limit.
        Assert.Equal(3, b.Inbox.Count);
        Assert.Equal(0, b.HeldBytes);
    }

    [Fact]
    public void ASackReportsTheKeptPartsAtOnce()
    {
        var b = new RudpChannel(Conn, 0, RudpLimits.Default, peerSack: true);
        var w = new Wire();
        foreach (uint seq in new uint[] { 0, 2, 3, 5 })
        {
            var d = Wire.Data(Conn, 0, seq, Bytes("p" + seq));
            b.OnData(d, d.Length, 10);
        }
        b.Poll(10, w.Send); // no waiting for the delayed acknowledgement
        var sack = Assert.Single(w.Sent);
        Assert.Equal(Rudp.Sack, sack[2]);
        // Part 0 was delivered, so part 1 is the next expected. The bitmap starts one after it,
        // high bit first: parts 2, 3, 4, 5 read 1, 1, 0, 1.
        Assert.Equal(1u, Rudp.GetU32(sack, 11));
        // The 6 bytes are the three early parts, two bytes each.
        Assert.Equal((uint)(Rudp.ReceiveBudget - 6), Rudp.GetU32(sack, 15)); // room left for early parts
        Assert.Equal(new byte[] { 1, 0b1101_0000 }, sack[19..]);              // parts 2, 3 and 5 held
    }

    [Fact]
    public void AClientToldOfSackSaysSoUntilThePeerAnswersWithOne()
    {
        var a = new RudpChannel(Conn, 0, RudpLimits.Default, peerSack: true);
        var w = new Wire();
        for (long t = 0; t < 200; t++) a.Poll(t, w.Send);
        Assert.Equal(4, w.Sent.Count(d => d[2] == Rudp.Sack)); // a server that missed the first still learns soon

        // An empty bitmap is enough; receiving a Sack at all is the answer the channel waits for.
        Assert.True(a.OnData(Wire.Sack(Conn, 0, []), Rudp.SackHeader, 200));
        w.Clear();
        for (long t = 200; t < 1200; t++) a.Poll(t, w.Send);
        Assert.Equal(Rudp.Sack, Assert.Single(w.Sent)[2]); // the keep-alive only
    }

    [Fact]
    public void ShortPartsRideWithTheNextLinesAFewTimesOnly()
    {
        var a = new RudpChannel(Conn, 0);
        var w = new Wire();
        for (int i = 0; i < 10; i++)
        {
            a.Send("C 2 5 1000 2000 0 0 0 " + i);
            // The last poll is at 90, before the first resend timeout of 100, so extra copies seen
            // here ride along with new lines and are not repairs.
            a.Poll(i * 10, w.Send); // a long round trip: nothing acknowledged yet
        }
        // Expands each datagram into the sequence numbers it carries, First up to First + Count -
        // 1, and counts how often each number was sent.
        var copies = w.Sent.SelectMany(d => Enumerable.Range((int)Wire.First(d), Wire.Count(d))).GroupBy(x => x).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(Rudp.Copies, copies[0]);
        Assert.All(copies.Values, c => Assert.InRange(c, 1, Rudp.Copies));
        Assert.Equal(10, copies.Count);
    }

    [Theory]
    [InlineData(1, 2)]   // one long line in a game's stream: its first part cannot ride with anything, so it gets a spare
    [InlineData(40, 1)]  // a bulk transfer: no spares, only repairs
    public void ALongPartOfAQuietStreamGetsOneSpareCopySoon(int lines, int sendsOfFirstPart)
    {
        var a = new RudpChannel(Conn, 0);
        var w = new Wire();
        a.Send("x");
        a.Poll(0, w.Send);
        a.OnData(Wire.Data(Conn, 1, 0), 20, 80); // round trip 80 ms
        w.Clear();
        // Each line makes two parts, 1000 and 500 bytes. "x" was part 0, so the first long part is
        // number 1, which is what the count below looks for.
        for (int i = 0; i < lines; i++) a.Send(new string('q', 1500));
        for (long t = 100; t < 150; t++) a.Poll(t, w.Send); // well inside the resend timeout
        int sends = w.Sent.Count(d => Wire.Count(d) > 0 && Wire.First(d) == 1);
        Assert.Equal(sendsOfFirstPart, sends);
        Assert.Equal(0, a.Resent); // a spare is no repair
    }

    [Theory]
    [InlineData(false)] // a peer that may drop early parts: repeat everything from the gap
    [InlineData(true)]  // a peer that reports what it holds: repeat only the gaps
    public void AfterALossOnlyWhatThePeerLacksIsRepeated(bool sack)
    {
        var a = new RudpChannel(Conn, 0);
        var w = new Wire();
        var big = new string('q', Rudp.MaxPart);
        for (int i = 0; i < 200; i++) a.Send(big);
        // At 12 datagrams per poll, 17 polls are enough for the 200 parts, and the loop ends
        // before a resend falls due.
        for (long t = 0; t < 20; t++) a.Poll(t, w.Send);
        Assert.Equal(200, w.Sent.Count);
        w.Clear();

        // Parts 50 and 120 were lost; the peer holds the rest past 50.
        a.OnData(Wire.Data(Conn, 50, 0), 20, 30);
        if (sack)
        {
            // 149 parts, 51 to 199, need 19 bytes. Bit 69 stays clear because 51 + 69 = 120, the
            // second lost part; part 50 is given by the acknowledgement number.
            var bits = new byte[19];
            for (int j = 0; j < 149; j++) if (j != 69) bits[j >> 3] |= (byte)(0x80 >> (j & 7)); // bit j is part 51 + j
            Assert.True(a.OnData(Wire.Sack(Conn, 50, bits), Rudp.SackHeader + bits.Length, 30));
        }
        for (long t = 31; t < 400; t++) a.Poll(t, w.Send);
        // Distinct, because nothing is acknowledged after time 30 and the same part may be
        // repeated more than once by 399.
        var repeated = w.Sent.SelectMany(d => Enumerable.Range((int)Wire.First(d), Wire.Count(d))).Distinct().Order();
        Assert.Equal(sack ? new[] { 50, 120 } : Enumerable.Range(50, 150), repeated);
    }

    [Fact]
    public void WindowModeSendsInBurstsUpToTheWindow()
    {
        var a = new RudpChannel(Conn, 0);
        var w = new Wire();
        var big = new string('q', Rudp.MaxPart);
        // More than the window plus the 100 parts acknowledged later, so it is the window, not a
        // lack of data, that stops the sending.
        for (int i = 0; i < 700; i++) a.Send(big);

        a.Poll(0, w.Send);
        Assert.Equal(Rudp.Burst, w.Sent.Count);
        Assert.All(w.Sent, d => Assert.Equal(1, Wire.Count(d))); // one full part per datagram
        Assert.Equal(0u, Wire.First(w.Sent[0]));
        Assert.Equal(11u, Wire.First(w.Sent[^1]));

        // Keeps bursting until 512 parts are in flight, then stops.
        for (long t = 1; t < 60; t++) a.Poll(t, w.Send);
        // 43 bursts of 12 would be 516, so the last one is cut short at 512. All of this ends
        // before 100 ms, so no repeats are counted.
        Assert.Equal(Rudp.Window, w.Sent.Count);

        // Acknowledging 100 opens the window by 100.
        a.OnData(Wire.Data(Conn, 100, 0), 20, 60);
        w.Clear();
        for (long t = 60; t < 70; t++) a.Poll(t, w.Send);
        Assert.Equal(100, w.Sent.Count);
        // With 100 as the oldest outstanding part the window reaches 100 + 512 - 1 = 611.
        Assert.Equal(611u, Wire.First(w.Sent[^1]));
    }

    [Fact]
    public void SmallPartsShareDatagramsInWindowMode()
    {
        var a = new RudpChannel(Conn, 0);
        var b = new RudpChannel(Conn, 0);
        var w = new Wire();
        var lines = new List<string>();
        // A datagram's part count is a single byte, so 300 parts need at least two datagrams. With
        // two bytes of length each they take 2890 bytes in all.
        for (int i = 0; i < 300; i++) lines.Add("line " + i); // too many parts for one datagram
        foreach (var l in lines) a.Send(l);
        a.Poll(0, w.Send);
        Assert.InRange(w.Sent.Count, 2, 3);
        Assert.All(w.Sent, d => Assert.InRange(d.Length, 21, Rudp.MaxDatagram));
        Deliver(w, b, 1);
        Assert.Equal(lines, b.Inbox);
    }
}
