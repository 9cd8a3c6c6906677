/*
 * Checks which address a match argument may turn into, how many ticks a replay plays in one frame,
 * and what the match graphs keep of a running game. The playback cases share one recorded duel,
 * simulated on first use. The graph test steps a world of its own and samples it before each tick.
 */
using Vantor.Client.Play;
using Vantor.Client.View;
using Vantor.Content;
using Vantor.Report;
using Vantor.Scenarios;
using Vantor.Sim;

namespace Vantor.Client.Tests;

public class ReplayViewerTests
{
    [Theory]
    [InlineData("1234", "http://svc.test:8080/api/match/1234")]
    [InlineData("http://svc.test:8080/api/match/77", "http://svc.test:8080/api/match/77")]
    [InlineData("http://svc.test:8080/api/report/77", null)]
    [InlineData("http://evil.test/api/match/77", null)]
    [InlineData("https://svc.test:8080/api/match/77", null)]
    [InlineData("../../etc/passwd", null)]
    [InlineData("12a", null)]
    public void AMatchIsFetchedOnlyFromTheMatchService(string arg, string? url) =>
        Assert.Equal(url, GameMain.MatchAddress(arg, "http://svc.test:8080/api/match"));

    /// <summary>
    /// Recording goes on before the first step, so the report built after 300 ticks has a run to
    /// replay. The playback cases read this same timeline instead of simulating the duel again.
    /// </summary>
    private static readonly Lazy<ReplayTimeline> Short = new(() =>
    {
        GameData data = GameContent.Load();
        var d = new Duel(data, 3, "aldren", "myra");
        d.World.Ai[d.Player] = World.AiHero;
        d.World.Recording = true;
        for (int t = 0; t < 300; t++) d.World.StepTick();
        return ReplayTimeline.Load(data, MatchReport.Build(d.World, "1v1", false, 1, 0, 3, "t", "t", d.Player));
    });

    [Theory]
    [InlineData(0, false, 3)]   // x0.5 of 0.21 s
    [InlineData(1, false, 6)]
    [InlineData(5, false, ReplayPlayer.MaxTicksPerFrame)] // x16 would want 100: a slow frame runs the cap
    [InlineData(5, true, 0)]
    public void PlaybackRunsTicksBySpeedAndNoneWhilePaused(int speed, bool paused, int ticks)
    {
        using var r = new ReplayPlayer(Short.Value, "t") { SpeedIndex = speed, Paused = paused };
        Assert.Equal(ticks, r.Advance(0.21f));
    }
}

public class MatchGraphsTests
{
    [Fact]
    public void GatheredExperienceCountsTheLevelsTakenSoItNeverFalls()
    {
        GameData data = GameContent.Load();
        var d = new Duel(data, 5, "aldren", "myra");
        World w = d.World;
        var g = new MatchGraphs();
        int lastXp = 0;
        for (int t = 0; t <= 6 * 60 * Fix.TicksPerSecond; t++)
        {
            g.Sample(w);
            w.StepTick();
        }
        // Sampling is offered on every tick but kept once per 15 s: 360 / 15 gives 24 intervals,
        // plus the sample at tick 0, so 25. The <= in the loop lets the last one in.
        Assert.Equal(6 * 60 / 15 + 1, g.Count);
        for (int k = 0; k < g.Count; k++)
        {
            // Gathered experience never falls, not even when a level is taken.
            Assert.True(g.Xp0[k] >= lastXp, $"sample {k}: {g.Xp0[k]} after {lastXp}");
            lastXp = g.Xp0[k];
        }
        Assert.True(lastXp > 0);
    }
}
