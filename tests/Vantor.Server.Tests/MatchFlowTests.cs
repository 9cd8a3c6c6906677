/*
 * Plays whole sessions over WebSocket against a running server and checks the text lines that
 * clients see. A client joins with "J", hears "W" while queued and "DR" during a draft, gets its
 * seat and key in "S", answers "R" once loaded, and receives "G" and then the "T" turns. PlayAsync
 * takes several clients through that path for the tests that need a running match, and Start and
 * the small helpers read the lines. Expect consumes lines as it searches, so expectations must
 * follow the order in which the server sends them.
 */
using Microsoft.Extensions.DependencyInjection;
using System.Text.Json;

namespace Vantor.Server.Tests;

/// <summary>Whole sessions against an in-process server over WebSocket.</summary>
public class MatchFlowTests
{
    /// <summary>
    /// Join lines must carry exactly this version; the server refuses another one with an error.
    /// </summary>
    internal static readonly string ServerVersion = Vantor.Report.BuildInfo.Version;
    static readonly string[] HeroIds = Vantor.Content.GameContent.Load().Heroes.Select(h => h.Id).ToArray();

    /// <summary>"S" fields read the way the client reads them.</summary>
    internal sealed record Start(string Line, ulong Seed, int Team, int Slot, int Mask, string[] Blue, string[] Red, string Key, int Room, string[] Names)
    {
        /// <summary>
        /// The seat from 0 to 9, which is also the bit in Mask and the index in Names: team 1, slot
        /// 2 is unit 7.
        /// </summary>
        public int Unit => Team * 5 + Slot;

        public static Start Parse(string line)
        {
            var f = line.Split(' ');
            Assert.True(f.Length > 10, line);
            Assert.Equal("5", f[2]);
            // Names come last because they may contain spaces. Everything from field 10 on is
            // joined again before splitting at "|", so "Bình Minh" stays one name.
            return new Start(line, ulong.Parse(f[1]), int.Parse(f[3]), int.Parse(f[4]), int.Parse(f[5]),
                f[6].Split(','), f[7].Split(','), f[8], int.Parse(f[9]), string.Join(' ', f[10..]).Split('|'));
        }
    }

    internal static int TurnOf(string t) => int.Parse(t.Split(' ')[1]);

    internal static string[] CommandsOf(string t)
    {
        // The limit of 3 keeps the command part whole, since commands contain spaces themselves.
        // "T 12" has two parts and gives no commands; otherwise the third part is split at ";".
        var f = t.Split(' ', 3);
        return f.Length < 3 ? [] : f[2].Split(';');
    }

    /// <summary>Joins n clients, lets the draft run out and returns them with their "S" lines, after "R" and "G".</summary>
    internal static async Task<(WsClient[] Clients, Start[] Starts)> PlayAsync(TestServer srv, int n, bool go = true)
    {
        var cs = new WsClient[n];
        var first = new string?[n];
        // Time stands still until every player is queued (or the last one fills the match), or the wait could run out and split them up.
        using (srv.Clock.Hold())
            for (int i = 0; i < n; i++)
            {
                cs[i] = await srv.ConnectAsync();
                await cs[i].SendAsync($"J 5 {HeroIds[i]} {ServerVersion} - 1 Người {i}");
                // The player who fills the match may get "S" without ever seeing "W", so either
                // line shows that the join was handled.
                first[i] = cs[i].Expect(l => l.StartsWith("W ") || l.StartsWith("S "), what: "queued");
            }
        // An "S" already taken by the loop will not come again, so it is reused; only the others
        // wait for theirs.
        var ss = cs.Select((c, i) => Start.Parse(first[i]!.StartsWith("S ") ? first[i]! : c.Expect("S"))).ToArray();
        if (go)
        {
            // Every client reports ready before any wait for "G", so no wait can hang on a client
            // whose "R" has not been sent.
            foreach (var c in cs) await c.SendAsync("R");
            foreach (var c in cs) c.Expect("G");
        }
        return (cs, ss);
    }

    [Fact]
    public async Task HealthNamesTheVersion()
    {
        await using var srv = await TestServer.StartAsync();
        using var http = new HttpClient();
        var doc = JsonDocument.Parse(await http.GetStringAsync($"http://127.0.0.1:{srv.Port}/health"));
        Assert.Equal(ServerVersion, doc.RootElement.GetProperty("version").GetString());
    }

    [Fact]
    public async Task TwoPlayersWaitDraftAndStartTheSameMatch()
    {
        await using var srv = await TestServer.StartAsync(("BanMs", "600"), ("PickMs", "3000"));
        await using var a = await srv.ConnectAsync();
        await using var b = await srv.ConnectAsync();
        await a.SendAsync($"J 5 sylra {ServerVersion} - 1 An");
        var w = a.Expect("W").Split(' ');
        Assert.Equal(["W", "1", "10"], w[..3]);
        await b.SendAsync($"J 5 brakk {ServerVersion} - 1 Bình Minh");
        b.Expect("W 2 10");

        var ban = a.Expect(l => l.StartsWith("DR 0 "), what: "ban phase").Split(' ');
        // Fields 8 and 9 hold the receiver's own team and slot, so team 1, slot 3 is seat 8. Field
        // 10 tells whether its ban is used.
        int aSeat = int.Parse(ban[8]) * 5 + int.Parse(ban[9]);
        Assert.Equal("0", ban[10]);
        await a.SendAsync("B myra");
        a.Expect(l => l.StartsWith("DR 0 ") && l.Contains($"myra:{aSeat / 5}") && l.Split(' ')[10] == "1", what: "own ban");

        // The hero asked for in the join line is preselected; the other player cannot take it.
        var pick = b.Expect(l => l.StartsWith("DR 1 "), what: "pick phase").Split(' ');
        Assert.Contains("sylra", pick[5] + "," + pick[6]);
        // Bans look like "myra:0" and picks are comma lists, so splitting at both signs yields the
        // hero ids. The team digits and "-" left among them match no hero.
        var unavailable = (pick[4] + "," + pick[5] + "," + pick[6]).Split(',', ':');
        string other = HeroIds.First(h => !unavailable.Contains(h));
        for (int i = 0; i < 25; i++) await b.SendAsync("P sylra"); // refused each time, but not abuse
        await b.SendAsync("P " + other);
        await b.SendAsync("K");
        await a.SendAsync("K");
        var sa = Start.Parse(a.Expect("S"));
        var sb = Start.Parse(b.Expect("S"));

        Assert.Equal((sa.Seed, sa.Room, sa.Mask), (sb.Seed, sb.Room, sb.Mask));
        Assert.Equal(sa.Blue, sb.Blue);
        Assert.Equal(sa.Red, sb.Red);
        Assert.Equal(aSeat, sa.Unit);
        // One bit for each human seat: players in seats 0 and 5 give 1 + 32 = 33. Bots leave their
        // bits clear.
        Assert.Equal((1 << sa.Unit) | (1 << sb.Unit), sa.Mask);
        Assert.Equal("sylra", (sa.Team == 0 ? sa.Blue : sa.Red)[sa.Slot]);
        Assert.Equal(other, (sb.Team == 0 ? sb.Blue : sb.Red)[sb.Slot]);
        var all = sa.Blue.Concat(sa.Red).ToArray();
        Assert.Equal(10, all.Distinct().Count());
        Assert.DoesNotContain("myra", all);
        Assert.Equal("An", sa.Names[sa.Unit]);
        Assert.Equal("Bình Minh", sa.Names[sb.Unit]);
        // The key is what a player shows to rejoin its seat, so two players of one room must not
        // share it.
        Assert.NotEqual(sa.Key, sb.Key);
        Assert.Equal(32, sa.Key.Length);
    }

    [Fact]
    public async Task APlayerWhoLeavesDuringTheDraftIsReplacedByABot()
    {
        await using var srv = await TestServer.StartAsync(("BanMs", "200"), ("PickMs", "1500"));
        await using var a = await srv.ConnectAsync();
        var b = await srv.ConnectAsync();
        await a.SendAsync($"J 5 sylra {ServerVersion} - 1 Stays");
        await b.SendAsync($"J 5 brakk {ServerVersion} - 1 Leaves");
        // Waits for the pick phase so that b leaves in the middle of the draft, and notes its seat
        // to look up there later.
        var dr = b.Expect(l => l.StartsWith("DR 1 "), what: "pick phase").Split(' ');
        int bSeat = int.Parse(dr[8]) * 5 + int.Parse(dr[9]);
        await b.DisposeAsync();
        var s = Start.Parse(a.Expect("S"));
        // Only a's bit remains, so b's seat no longer counts as human although b had joined.
        Assert.Equal(1 << s.Unit, s.Mask);
        Assert.Equal("Bot", s.Names[bSeat]);
        Assert.Equal(10, s.Blue.Concat(s.Red).Distinct().Count());
    }

    [Fact]
    public async Task TurnsCarryStampedCommandsToEveryoneInTheSameOrder()
    {
        await using var srv = await TestServer.StartAsync(("Draft", "false"));
        var (cs, ss) = await PlayAsync(srv, 2);
        var (a, b) = (cs[0], cs[1]);
        int first = TurnOf(a.Expect("T"));
        await a.SendAsync($"C 2 {ss[0].Unit} 102400 204800 0 0 0 0");
        await b.SendAsync($"C 2 {ss[0].Unit} 1 1 0 0 0 0");            // not b's hero: dropped
        await b.SendAsync($"C 1 {ss[1].Unit} 1024 0 0 0 0 0");
        var ta = a.Expect(l => l.StartsWith("T ") && CommandsOf(l).Length > 0, what: "turn with commands");
        // Comparing the entire line proves that both clients get the same commands in the same
        // order with the same ticks.
        var tb = b.Expect(l => l == ta, what: "the same turn line");
        var cmds = CommandsOf(ta);
        Assert.Equal(2, cmds.Length);
        int turn = TurnOf(ta);
        Assert.True(turn > first);
        var prev = a.Seen.Where(l => l.StartsWith("T ")).Select(TurnOf).ToList();
        // The line with the commands is already the last in Seen, so the one before it is the
        // previous turn. Commands must be stamped after that turn and no later than their own:
        // between turns 30 and 33, only 31 to 33 will do.
        int before = prev[^2];
        foreach (var c in cmds)
        {
            int tick = int.Parse(c.Split(' ')[0]);
            Assert.InRange(tick, before + 1, turn);
        }
        // Two connections race to the hub, so either command may come first; both lines carry the same order.
        Assert.Contains(cmds, c => (" " + c).EndsWith($" 2 {ss[0].Unit} 102400 204800 0 0 0 0"));
        // The leading space makes the match start at a field boundary, so a longer number ending
        // in the same digit does not pass.
        Assert.Contains(cmds, c => (" " + c).EndsWith($" 1 {ss[1].Unit} 1024 0 0 0 0 0"));
        var turns = a.Seen.Where(l => l.StartsWith("T ")).Select(TurnOf).ToList();
        Assert.Equal(turns.OrderBy(t => t), turns);
        foreach (var c in cs) await c.DisposeAsync();
    }

    [Fact]
    public async Task TheMatchEndsWhenThePlayersAgreeOnTheWinner()
    {
        await using var srv = await TestServer.StartAsync(("Draft", "false"));
        var (cs, ss) = await PlayAsync(srv, 3);
        cs[0].Expect("T");
        await cs[0].SendAsync("O 1");                                // one voice of three does not end it
        // Waits until the server has dealt with the vote. Without it, the health check could run
        // first, and a room count of 1 would prove nothing.
        await srv.SettledAsync(cs[0]);
        using var http = new HttpClient();
        var health = $"http://127.0.0.1:{srv.Port}/health";
        Assert.Equal(1, JsonDocument.Parse(await http.GetStringAsync(health)).RootElement.GetProperty("rooms").GetInt32());
        await cs[1].SendAsync("O 1");                                // most agree; the third may still be catching up
        await srv.SettledAsync(cs[1]);
        Assert.Equal(1, JsonDocument.Parse(await http.GetStringAsync(health)).RootElement.GetProperty("rooms").GetInt32());
        await cs[2].SendAsync("O 1");
        foreach (var c in cs) Assert.True(c.WaitClosed());
        Assert.Equal(0, JsonDocument.Parse(await http.GetStringAsync(health)).RootElement.GetProperty("rooms").GetInt32());

        // The room is gone: its keys no longer let anyone in.
        await using var late = await srv.ConnectAsync();
        // The room and key were valid a moment ago, so the refusal shows that they ended with the
        // match.
        await late.SendAsync($"RJ {ss[2].Room} {ss[2].Key} 0");
        late.Expect("E");
        foreach (var c in cs) await c.DisposeAsync();
    }

    [Fact]
    public async Task TheEndStandsWhenTheOnlyOtherPlayerLeavesWithoutSayingIt()
    {
        await using var srv = await TestServer.StartAsync(("Draft", "false"));
        var (cs, _) = await PlayAsync(srv, 2);
        cs[0].Expect("T");
        await cs[0].SendAsync("O 0");
        await srv.SettledAsync(cs[0]);
        using var http = new HttpClient();
        Assert.Equal(1, JsonDocument.Parse(await http.GetStringAsync($"http://127.0.0.1:{srv.Port}/health")).RootElement.GetProperty("rooms").GetInt32());
        // With b gone, a's vote is the only one still needed, so the room closes without a second
        // "O".
        await cs[1].DisposeAsync();
        Assert.True(cs[0].WaitClosed());
        await cs[0].DisposeAsync();
    }

    [Fact]
    public async Task ALoneJoinerGetsBotsAfterTheWait()
    {
        await using var srv = await TestServer.StartAsync(("MatchWaitMs", "1500"), ("Draft", "false"));
        await using var a = await srv.ConnectAsync();
        await a.SendAsync($"J 5 vexa {ServerVersion} - 1 Solo");
        var waits = new List<int>();
        string line;
        // Collects the countdown and stops at the first "S", which stays in line for the checks
        // after the loop.
        while (!(line = a.Expect(l => l.StartsWith("W ") || l.StartsWith("S "))).StartsWith("S "))
        {
            Assert.StartsWith("W 1 10 ", line);
            waits.Add(int.Parse(line.Split(' ')[3]));
        }
        Assert.True(waits.Count >= 2, string.Join(",", waits));
        // Seconds left may repeat but must not rise. With a wait of 1500 ms the first value is 1
        // or 2, depending on rounding and on when the line is sent.
        Assert.Equal(waits.OrderByDescending(x => x), waits);
        Assert.InRange(waits[0], 1, 2);
        var s = Start.Parse(line);
        Assert.Equal(1 << s.Unit, s.Mask);
        Assert.Equal("vexa", (s.Team == 0 ? s.Blue : s.Red)[s.Slot]);
        Assert.Equal(9, s.Names.Count(n => n == "Bot"));
    }

    [Fact]
    public async Task PartiesOfTheSocialServiceSitOnOneTeamAndForgedTicketsAreRefused()
    {
        await using var srv = await TestServer.StartAsync(("Draft", "false"), ("MatchWaitMs", "800"), ("Services:RequestBurst", "1000"));
        var social = new SocialClient(srv);
        var three = await social.Party(3, $"127.0.0.1:{srv.Port}");
        var two = await social.Party(2, $"127.0.0.1:{srv.Port}");
        // The order fixes the indexes used below: 0 is the solo, 1 to 3 the party of three, 4 and
        // 5 the party of two. The sizes written in the lines, 1 and 5, are wrong for both parties,
        // yet each must still sit together.
        var lines = new List<string> { "- 1 solo" };
        lines.AddRange(three.Select((t, i) => $"{t} 1 a{i}"));
        lines.AddRange(two.Select((t, i) => $"{t} 5 b{i}"));
        var cs = new List<WsClient>();
        foreach (var l in lines)
        {
            var c = await srv.ConnectAsync();
            await c.SendAsync($"J 5 aldren {ServerVersion} {l}");
            cs.Add(c);
        }
        var forged = await srv.ConnectAsync();
        // A real ticket with its last three characters replaced, sent with the party's true size,
        // so only the ticket itself can give it away.
        await forged.SendAsync($"J 5 aldren {ServerVersion} {three[0][..^3]}AAA 3 x");
        Assert.StartsWith("E ", forged.Expect("E"));

        var ss = cs.Select(c => Start.Parse(c.Expect("S"))).ToArray();
        Assert.Single(ss.Select(s => s.Room).Distinct());
        Assert.Equal(ss[1].Team, ss[2].Team);
        Assert.Equal(ss[1].Team, ss[3].Team);
        Assert.Equal(ss[4].Team, ss[5].Team);
        Assert.NotEqual(ss[1].Team, ss[4].Team);
        Assert.Equal(6, ss.Select(s => s.Unit).Distinct().Count());
        foreach (var c in cs) await c.DisposeAsync();
        await forged.DisposeAsync();
        // A ticket lets its holder into a party, so it must not appear in the log.
        Assert.DoesNotContain(three[0], srv.LogText);
    }

    [Fact]
    public async Task APartyCheckThatFailsAsksThePlayerToTryAgain()
    {
        await using var srv = await TestServer.StartAsync(("Draft", "false"));
        // Replaces the party lookup with one that fails as a storage time-out would. The player
        // must get the message asking to try again, not a verdict that the ticket is bad.
        srv.App.Services.GetRequiredService<Game.GameHub>().PartyCheck = _ => Task.FromException<(string, int)?>(new TimeoutException("database"));
        var c = await srv.ConnectAsync();
        await c.SendAsync($"J 5 aldren {ServerVersion} P1.1.AAAAAAAAAAAAAAAAAAAAAA 2 A");
        Assert.Equal("E Chưa kiểm tra được nhóm, hãy thử lại", c.Expect("E"));
        await c.DisposeAsync();
    }

    [Theory]
    [InlineData("J 5 sylra 0.0.0-other - 1 A", "version")]
    [InlineData("J 1 sylra {v} - 1 A", "mode")]
    [InlineData("J 5 sylra {v} - 9 A", "size")]
    [InlineData("J 5", "short")]
    [InlineData("RJ 1 00000000000000000000000000000000 0", "no room")]
    [InlineData("RJ x y z", "garbage rejoin")]
    public async Task RefusalsAnswerWithAnErrorAndClose(string line, string why)
    {
        await using var srv = await TestServer.StartAsync();
        await using var c = await srv.ConnectAsync();
        // The running version is filled in so that these lines get past the version check and fail
        // for their own reason; only the first case carries a wrong version on purpose.
        await c.SendAsync(line.Replace("{v}", ServerVersion));
        Assert.StartsWith("E ", c.Expect("E"));
        // The case's label appears only when this check fails, naming the refusal that left the
        // connection open.
        Assert.True(c.WaitClosed(), why);
    }
}
