/*
 * Checks how Forming seats players and parties in a match of two teams of five. TryPlace takes a
 * client, a party name ("-" for none) and the party's size, and sets the client's Seat when it
 * succeeds.
 */
using Vantor.Server.Game;
using Vantor.Server.Peers;

namespace Vantor.Server.Tests;

public class FormingTests
{
    sealed class FakePeer() : Peer("TEST", "nowhere")
    {
        public override void Send(string line) { }
        public override void Close(string reason) { }
        public override bool Closed => false;
    }

    static Client NewClient() => new(new FakePeer(), new TokenBucket(1, 1, 0));

    /// <summary>
    /// Seats 0 to 4 give 0 and seats 5 to 9 give 1; only meaningful once the client is placed.
    /// </summary>
    static int Team(Client c) => c.Seat / 5;

    [Fact]
    public void APartyHoldsSeatsOnOneTeamForItsMembers()
    {
        var f = new Forming(0);
        var lead = NewClient();
        Assert.True(f.TryPlace(lead, "p", 3));
        var solos = Enumerable.Range(0, 7).Select(_ => NewClient()).ToList();
        foreach (var s in solos) Assert.True(f.TryPlace(s, "-", 1));
        Assert.False(f.TryPlace(NewClient(), "-", 1));        // the two held seats are not for strangers
        // Found counts players present, not held seats: the leader and seven solos make 8, though
        // all ten seats are spoken for.
        Assert.Equal(8, f.Found);
        var m1 = NewClient();
        var m2 = NewClient();
        Assert.True(f.TryPlace(m1, "p", 3));
        Assert.True(f.TryPlace(m2, "p", 3));
        Assert.Equal(Team(lead), Team(m1));
        Assert.Equal(Team(lead), Team(m2));
        Assert.Equal(10, f.Found);
    }

    [Fact]
    public void APartyThatFitsNoTeamLooksElsewhere()
    {
        var f = new Forming(0);
        Assert.True(f.TryPlace(NewClient(), "a", 5));
        Assert.True(f.TryPlace(NewClient(), "b", 4));
        // Party a fills one team and b holds four seats of the other, leaving one: too few for
        // two, enough for the solo below.
        Assert.False(f.TryPlace(NewClient(), "c", 2));
        Assert.True(f.TryPlace(NewClient(), "-", 1));
    }

    [Fact]
    public void ALeavingMemberFreesItsSeatForTheParty()
    {
        var f = new Forming(0);
        var a = NewClient();
        var b = NewClient();
        Assert.True(f.TryPlace(a, "p", 2));
        Assert.True(f.TryPlace(b, "p", 2));
        f.Leave(b);
        Assert.Equal(1, f.Found);
        var again = NewClient();
        Assert.True(f.TryPlace(again, "p", 2));
        Assert.Equal(Team(a), Team(again));
        f.Leave(a);
        f.Leave(again);
        Assert.True(f.Empty);
    }
}
