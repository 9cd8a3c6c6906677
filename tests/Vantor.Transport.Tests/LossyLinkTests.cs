using System.Text;

namespace Vantor.Transport.Tests;

/// <summary>One end of a link: a channel of the current form or of the form older peers run.</summary>
sealed class End
{
    public readonly Action<string> Send;
    public readonly Func<byte[], int, long, bool> OnData;
    public readonly Action<long, Action<byte[], int>> Poll;
    public readonly Queue<string> Inbox;
    public readonly Func<long, bool> Dead;
    public readonly Func<int> Resent;
    public readonly bool Old;

    End(Action<string> send, Func<byte[], int, long, bool> onData, Action<long, Action<byte[], int>> poll,
        Queue<string> inbox, Func<long, bool> dead, Func<int> resent, bool old)
    {
        (Send, OnData, Poll, Inbox, Dead, Resent, Old) = (send, onData, poll, inbox, dead, resent, old);
    }

    public static End Of(RudpChannel c) => new(c.Send, c.OnData, c.Poll, c.Inbox, c.Dead, () => c.Resent, false);

    // An old peer's transport hands its channel Data datagrams only; everything else is dropped before it.
    public static End Of(OldRudpChannel c) =>
        new(c.Send, (d, n, t) => d[2] != Rudp.Data || c.OnData(d, n, t), c.Poll, c.Inbox, c.Dead, () => c.Resent, true);

    /// <summary>"new" or "old" as a client (told of Sack by the Welcome of a new server) and as a server.</summary>
    public static (End Client, End Server) Pair(string client, string server)
    {
        bool newServer = server == "new";
        End s = newServer ? Of(new RudpChannel(1, 0, new RudpLimits(Rudp.MaxLine, 64 * 1024), false)) : Of(new OldRudpChannel(1, 0));
        End c = client == "new" ? Of(new RudpChannel(1, 0, RudpLimits.Default, peerSack: newServer)) : Of(new OldRudpChannel(1, 0));
        return (c, s);
    }
}

/// <summary>Two channels over a simulated link that drops, duplicates and reorders, in virtual time.</summary>
public class LossyLinkTests
{
    sealed class Link
    {
        readonly Random _rng;
        readonly int _dropPercent;
        readonly List<(long At, byte[] Data)> _inFlight = new();
        public int Sent, Dropped;

        public Link(int seed, int dropPercent)
        {
            _rng = new Random(seed);
            _dropPercent = dropPercent;
        }

        public void Put(byte[] b, int n, long now)
        {
            Sent++;
            int copies = _rng.Next(100) < 5 ? 2 : 1;
            for (int c = 0; c < copies; c++)
            {
                if (_rng.Next(100) < _dropPercent) { Dropped++; continue; }
                // 5..40 ms of delay, so datagrams sent close together often swap places.
                _inFlight.Add((now + 5 + _rng.Next(36), b.AsSpan(0, n).ToArray()));
            }
        }

        public void DeliverDue(End to, long now)
        {
            for (int i = 0; i < _inFlight.Count;)
            {
                if (_inFlight[i].At <= now)
                {
                    var d = _inFlight[i].Data;
                    _inFlight.RemoveAt(i);
                    Assert.True(to.OnData(d, d.Length, now));
                }
                else i++;
            }
        }
    }

    static string MakeLine(Random rng, int index)
    {
        int roll = rng.Next(100);
        int size = roll < 80 ? rng.Next(120) : roll < 96 ? 120 + rng.Next(3000) : 3000 + rng.Next(40000);
        var sb = new StringBuilder(size + 16);
        sb.Append(index).Append(' ');
        const string alphabet = "abcxyz0189 ăâđêôơưĐÁàẢãạ";
        while (sb.Length < size) sb.Append(alphabet[rng.Next(alphabet.Length)]);
        return sb.ToString();
    }

    [Theory]
    [InlineData(11, 20, "new", "new")]
    [InlineData(12, 0, "new", "new")]
    [InlineData(13, 20, "new", "old")]
    [InlineData(14, 20, "old", "new")]
    [InlineData(15, 5, "old", "new")]
    public void EveryLineArrivesOnceAndInOrderBothWays(int seed, int dropPercent, string client, string server)
    {
        const int Lines = 3000;
        var rng = new Random(seed);
        var (a, b) = End.Pair(client, server);
        var ab = new Link(seed * 31 + 1, dropPercent);
        var ba = new Link(seed * 31 + 2, dropPercent);
        long now = 0;
        Action<byte[], int> toB = (d, n) => ab.Put(d, n, now);
        Action<byte[], int> toA = (d, n) => ba.Put(d, n, now);

        var sentAb = new List<string>();
        var sentBa = new List<string>();
        var gotAb = new List<string>();
        var gotBa = new List<string>();

        for (now = 0; gotAb.Count < Lines || gotBa.Count < Lines; now++)
        {
            Assert.True(now < 3_000_000, $"stalled: {gotAb.Count} and {gotBa.Count} of {Lines} delivered");
            // Lines are offered in small clumps over time, the way a session produces them.
            if (now % 3 == 0)
            {
                if (sentAb.Count < Lines) { var l = MakeLine(rng, sentAb.Count); sentAb.Add(l); a.Send(l); }
                if (sentBa.Count < Lines && rng.Next(2) == 0) { var l = MakeLine(rng, sentBa.Count); sentBa.Add(l); b.Send(l); }
            }
            if (sentBa.Count < Lines && now > 3 * Lines) { var l = MakeLine(rng, sentBa.Count); sentBa.Add(l); b.Send(l); }

            ab.DeliverDue(b, now);
            ba.DeliverDue(a, now);
            while (b.Inbox.Count > 0) gotAb.Add(b.Inbox.Dequeue());
            while (a.Inbox.Count > 0) gotBa.Add(a.Inbox.Dequeue());
            a.Poll(now, toB);
            b.Poll(now, toA);
            Assert.False(a.Dead(now) || b.Dead(now), "a channel went silent for 8 s");
        }

        // Lines are offered for about 10 s. Two current ends keep up even at 20 % loss; the old form,
        // which drops every part that comes early, needed minutes on this reordering link.
        if (!a.Old && !b.Old) Assert.InRange(now, 9000, 3 * 10_000);
        Assert.Equal(sentAb, gotAb);
        Assert.Equal(sentBa, gotBa);
        if (dropPercent > 0) Assert.True(a.Resent() > 0 && b.Resent() > 0);
        else Assert.True(ab.Dropped == 0);
    }
}
