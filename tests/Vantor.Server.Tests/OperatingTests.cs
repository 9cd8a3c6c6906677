/*
 * Checks how the server starts, stops and recovers. Some tests launch the built server assembly as
 * a child process through dotnet, because exit codes, console output and a hard kill can only be
 * seen from outside; the drain test uses the in-process TestServer, whose log it can read. Both
 * restart tests follow one pattern: build up state, end the server, start another on the same data
 * directory, then ask it for what the first had already answered.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Vantor.Server.Ops;

namespace Vantor.Server.Tests;

public class OperatingTests
{
    /// <summary>
    /// Rows are split at single spaces, so no value here can contain one. A null error means the
    /// line is accepted: the last row mixes "--name value" with "--name=value", gives two addresses
    /// in one --bind and passes two colon-separated settings keys.
    /// </summary>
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

    /// <summary>
    /// Only for arguments that make the program end by itself: reading stdout to its end blocks
    /// until the child closes it, and the 60-second limit starts counting after that.
    /// </summary>
    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(typeof(CommandLine).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read in parallel with stdout; reading one stream after the other could deadlock once the
        // child fills the pipe nobody is reading.
        var err = p.StandardError.ReadToEndAsync();
        string o = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60000), "the server did not exit");
        return (p.ExitCode, o, err.Result);
    }

    [Fact]
    public void APortInUseEndsTheProgramWithOneLineAndCodeTwo()
    {
        // Port 0 lets the system pick a free port, and the listener holds it until the method
        // ends, so the child's own bind to it has to fail.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var (code, stdout, stderr) = Run("--port", port.ToString(), "--data", Path.Combine(Path.GetTempPath(), "vantor-cli-" + Guid.NewGuid().ToString("N")));
        Assert.Equal(2, code);
        Assert.Single(stderr.Trim().Split('\n'));
        Assert.StartsWith("vantor-server: ", stderr);
        // .NET stack trace lines start with this text, so an unhandled exception would show up
        // here.
        Assert.DoesNotContain("   at ", stdout + stderr);
    }

    [Fact]
    public void VersionAndHelpAnswerWithoutStarting()
    {
        Assert.Equal((0, "vantor-server " + Vantor.Report.BuildInfo.Version + "\n", ""), Run("--version"));
        var (code, help, _) = Run("--help");
        Assert.Equal(0, code);
        // Driven by the option table itself, so an option added there but absent from the help
        // text fails the test.
        foreach (var (flag, _, _) in CommandLine.Options) Assert.Contains(flag, help);
    }

    /// <summary>
    /// Returns once /health answers with success; the caller then owns the process and must kill
    /// it. Up to 300 tries with 50 ms between them give about 15 s of pauses, plus whatever the
    /// requests themselves take.
    /// </summary>
    static async Task<Process> StartProcess(int port, string data)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { typeof(CommandLine).Assembly.Location, "--port", port.ToString(), "--data", data, "--Services:WriteBurst", "1000", "--Services:RequestBurst", "1000" })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // The empty handlers keep both pipes drained; with redirected output left unread, the
        // server could block while writing its log.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        for (int i = 0; i < 300; i++)
        {
            // A refused connection raises HttpRequestException and the 2-second timeout
            // TaskCanceledException; both just mean "not up yet", as does an unsuccessful status.
            try
            {
                if ((await http.GetAsync($"http://127.0.0.1:{port}/health")).IsSuccessStatusCode) return p;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            await Task.Delay(50);
        }
        p.Kill();
        throw new TimeoutException("the server did not come up");
    }

    /// <summary>
    /// Kill leaves no time for a shutdown save, so whatever was answered must already be
    /// recoverable from the data directory. The test sends 46 posts before it: 12 registrations, 12
    /// reports and 11 friend requests with their acceptances.
    /// </summary>
    [Fact]
    public async Task AKilledServerKeepsEveryAccountFriendshipAndReportItAnswered()
    {
        int port = Vantor.Testing.LoopbackPort.Free();
        string data = Path.Combine(Path.GetTempPath(), "vantor-kill-" + Guid.NewGuid().ToString("N"));
        var srv = await StartProcess(port, data);
        var http = new HttpClient();
        async Task<System.Text.Json.Nodes.JsonObject> Post(string path, string body) =>
            System.Text.Json.Nodes.JsonNode.Parse(await (await http.PostAsync($"http://127.0.0.1:{port}{path}", new StringContent(body))).Content.ReadAsStringAsync())!.AsObject();
        var accounts = new List<(string Token, long Id, string Code)>();
        var reports = new List<string>();
        for (int i = 0; i < 12; i++)
        {
            var a = await Post("/api/social", "{\"op\":\"register\"}");
            accounts.Add(((string)a["token"]!, (long)a["id"]!, (string)a["code"]!));
            reports.Add((string)(await Post("/api/report", $"{{\"kind\":\"kill\",\"note\":\"{i}\"}}"))["id"]!);
        }
        // Starts at 1 because account 0 is the common friend: the other 11 each ask it by its
        // code, and it accepts each by id.
        for (int i = 1; i < accounts.Count; i++)
        {
            await Post("/api/social", $"{{\"op\":\"friend_add\",\"token\":\"{accounts[i].Token}\",\"code\":\"{accounts[0].Code}\"}}");
            await Post("/api/social", $"{{\"op\":\"friend_accept\",\"token\":\"{accounts[0].Token}\",\"id\":{accounts[i].Id}}}");
        }
        srv.Kill();
        // The second start reuses the port and the data directory, so the first process has to be
        // gone.
        await srv.WaitForExitAsync();

        srv = await StartProcess(port, data);
        try
        {
            var state = await Post("/api/social", $"{{\"op\":\"state\",\"token\":\"{accounts[0].Token}\"}}");
            // Friends are sorted by id but accounts stay in order of registration, so this also
            // relies on ids rising with each registration.
            Assert.Equal(accounts.Skip(1).Select(a => a.Id), state["friends"]!.AsArray().Select(f => (long)f!["id"]!).Order());
            foreach (var (token, id, _) in accounts)
                Assert.Equal(id, (long)(await Post("/api/social", $"{{\"op\":\"state\",\"token\":\"{token}\"}}"))["me"]!["id"]!);
            var listed = System.Text.Json.Nodes.JsonNode.Parse(await http.GetStringAsync($"http://127.0.0.1:{port}/api/reports?kind=kill&limit=100"))!["reports"]!.AsArray();
            // Reports are expected newest first, hence the reversal; the limit of 100 leaves room
            // for all 12.
            Assert.Equal(reports.AsEnumerable().Reverse(), listed.Select(r => (string)r!["id"]!));
        }
        finally
        {
            srv.Kill();
            await srv.WaitForExitAsync();
        }
    }

    [Fact]
    public async Task ShuttingDownRefusesNewPlayersKeepsTheRunningMatchGoingAndLeavesItInTheJournalWhenTheDrainTimeIsUp()
    {
        string data = Path.Combine(Path.GetTempPath(), "vantor-server-tests", Guid.NewGuid().ToString("N"));
        var srv = await TestServer.StartAsync(("Draft", "false"), ("MatchWaitMs", "100"), ("DrainMs", "1500"), ("Data", data));
        var player = await srv.ConnectAsync();
        await player.SendAsync($"J 5 aldren {MatchFlowTests.ServerVersion} - 1 A");
        var start = MatchFlowTests.Start.Parse(player.Expect("S"));
        await player.SendAsync("R");
        player.Expect("T");

        // Not awaited yet: the steps up to the await of stop must happen inside the 1500 ms drain.
        var stop = srv.StopLeavingDataAsync();
        // Connecting still works during the drain; it is the join that gets refused.
        var late = await srv.ConnectAsync();
        await late.SendAsync($"J 5 aldren {MatchFlowTests.ServerVersion} - 1 B");
        Assert.StartsWith("E Máy chủ đang tắt", late.Expect("E"));
        // The running match still gets its turns while the server drains.
        player.Expect("T", 1000);
        Assert.False(player.Closed);
        await stop.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Contains("Drain time over: 1 of 1 running matches stay in the journal", srv.LogText);
        Assert.True(player.WaitClosed());
        // A closed room would mean the match had ended, leaving nothing to rejoin after the
        // restart.
        Assert.DoesNotContain("Room 1 closed", srv.LogText);
        await player.DisposeAsync();
        await late.DisposeAsync();

        // Not ended: the next start brings it back, and its player rejoins it.
        await using var again = await TestServer.StartAsync(("Draft", "false"), ("Data", data));
        await using var back = await again.ConnectAsync();
        await back.SendAsync($"RJ {start.Room} {start.Key} 0");
        // The key handed out before the stop still opens the seat, and the equal seed shows it is
        // the same match, not a new one.
        Assert.Equal(start.Seed, MatchFlowTests.Start.Parse(back.Expect("S")).Seed);
        back.Expect("T");
    }
}
