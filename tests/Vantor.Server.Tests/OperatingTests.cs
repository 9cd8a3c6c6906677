using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Vantor.Server.Ops;

namespace Vantor.Server.Tests;

public class OperatingTests
{
    [Theory]
    [InlineData("--port abc", "--port must be a number from 1 to 65535, not 'abc'")]
    [InlineData("--port 70000", "--port must be a number from 1 to 65535, not '70000'")]
    [InlineData("--port=0", "--port must be a number from 1 to 65535, not '0'")]
    [InlineData("--bind 999.1.1.1", "--bind '999.1.1.1' is not an IP address")]
    [InlineData("--bind ,", "--bind needs at least one address")]
    [InlineData("--frobnicate 1", "unknown option '--frobnicate' (see --help)")]
    [InlineData("--data", "--data needs a value (see --help)")]
    [InlineData("stray", "unknown option 'stray' (see --help)")]
    [InlineData("--Server:PickMs", "--Server:PickMs needs a value (see --help)")]
    [InlineData("--port 5080 --bind 127.0.0.1,::1 --data /tmp/x --host play.example.net --postgres Host=db --Server:PickMs 2000 --Social:PartySize=4", null)]
    public void TheCommandLineIsCheckedBeforeAnythingStarts(string args, string? error) =>
        Assert.Equal(error, CommandLine.Check(args.Split(' ')));

    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(typeof(CommandLine).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string o = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60000), "the server did not exit");
        return (p.ExitCode, o, err.Result);
    }

    [Fact]
    public void APortInUseEndsTheProgramWithOneLineAndCodeTwo()
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var (code, stdout, stderr) = Run("--port", port.ToString(), "--data", Path.Combine(Path.GetTempPath(), "vantor-cli-" + Guid.NewGuid().ToString("N")));
        Assert.Equal(2, code);
        Assert.Single(stderr.Trim().Split('\n'));
        Assert.StartsWith("vantor-server: ", stderr);
        Assert.DoesNotContain("   at ", stdout + stderr);
    }

    [Fact]
    public void VersionAndHelpAnswerWithoutStarting()
    {
        Assert.Equal((0, "vantor-server " + Vantor.Report.BuildInfo.Version + "\n", ""), Run("--version"));
        var (code, help, _) = Run("--help");
        Assert.Equal(0, code);
        foreach (var (flag, _, _) in CommandLine.Options) Assert.Contains(flag, help);
    }

    [Fact]
    public async Task ShuttingDownRefusesNewPlayersKeepsTheRunningMatchGoingAndClosesItWhenTheDrainTimeIsUp()
    {
        await using var srv = await TestServer.StartAsync(("Draft", "false"), ("MatchWaitMs", "100"), ("DrainMs", "1500"));
        var player = await srv.ConnectAsync();
        await player.SendAsync($"J 5 aldren {MatchFlowTests.ServerVersion} - 1 A");
        player.Expect("S", 4000);
        await player.SendAsync("R");
        player.Expect("T", 4000);

        var stop = srv.App.StopAsync();
        var late = await srv.ConnectAsync();
        await late.SendAsync($"J 5 aldren {MatchFlowTests.ServerVersion} - 1 B");
        Assert.StartsWith("E Máy chủ đang tắt", late.Expect("E", 4000));
        // The running match still gets its turns while the server drains.
        player.Expect("T", 1000);
        Assert.False(player.Closed);
        await stop.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Contains("Drain time over: closing 1 running matches", srv.LogText);
        await player.DisposeAsync();
        await late.DisposeAsync();
    }
}
