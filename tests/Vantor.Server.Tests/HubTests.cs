namespace Vantor.Server.Tests;

/// <summary>The hub's timers driven by a clock the test steps: nothing here waits for real time to pass.</summary>
public class HubTests
{
    static readonly string[] Heroes = Vantor.Content.GameContent.Load().Heroes.Select(h => h.Id).ToArray();

    /// <summary>n players joined, the match wait stepped over, all loaded and released.</summary>
    internal static FakePeer[] Playing(HubRig rig, int n)
    {
        var ps = new FakePeer[n];
        for (int i = 0; i < n; i++)
        {
            ps[i] = rig.Connect();
            rig.Send(ps[i], $"J 5 {Heroes[i]} {MatchFlowTests.ServerVersion} - 1 P{i}");
        }
        rig.Settle(ps);
        rig.Advance(400);
        foreach (var p in ps) p.Expect("S");
        foreach (var p in ps) rig.Send(p, "R");
        foreach (var p in ps) p.Expect("G");
        return ps;
    }

    [Fact]
    public void TurnsFollowTheClockAtThirtyTicksASecond()
    {
        using var rig = new HubRig(new ServerOptions { Draft = false, MatchWaitMs = 400, TurnTicks = 3 });
        var a = Playing(rig, 1)[0];
        rig.Settle(a);
        Assert.DoesNotContain(a.Drain(), l => l.StartsWith("T "));
        rig.Advance(99);                                            // 2.97 ticks: not yet a turn of three
        rig.Settle(a);
        Assert.DoesNotContain(a.Drain(), l => l.StartsWith("T "));
        rig.Advance(1);
        Assert.Equal("T 3", a.Expect("T"));
        rig.Advance(2900);                                          // three seconds in all
        a.Expect("T 90");
        rig.Settle(a);
        Assert.DoesNotContain(a.Drain(), l => l.StartsWith("T ") && int.Parse(l.Split(' ')[1]) > 90);
    }

    [Fact]
    public void ALoneJoinerWaitsTheWholeMatchWaitThenGetsBots()
    {
        using var rig = new HubRig(new ServerOptions { Draft = false, MatchWaitMs = 1500 });
        var a = rig.Connect();
        rig.Send(a, $"J 5 vexa {MatchFlowTests.ServerVersion} - 1 Solo");
        Assert.Equal("W 1 10 2", a.Expect("W"));
        rig.Advance(1499);
        rig.Settle(a);
        Assert.DoesNotContain(a.Drain(), l => l.StartsWith("S "));
        rig.Advance(1);
        var s = a.Expect("S").Split(' ');
        Assert.Equal("1", s[5]);                                    // only my seat is human
    }
}
