/*
 * Checks that two tool runs with the same map, ticks and seed print one 16-digit hex hash, and
 * that the same match run inside the test process gives it too.
 */
using System.Diagnostics;
using Vantor.Content;
using Vantor.Scenarios;

namespace Vantor.Cli.Tests;

public class HashCommandTests
{
    private static string RunTool(params string[] args)
    {
        var (code, output, error) = Tool.Run(args);
        // The tool's error text becomes the assertion message, so a failed run shows its cause.
        Assert.True(code == 0, error);
        return output.Trim();
    }

    [Theory]
    [InlineData("full", "400", "7")]
    [InlineData("duel", "600", "12345")]
    public void TwoProcessesPrintTheSameHash(string map, string ticks, string seed)
    {
        string a = RunTool("hash", "--map", map, "--ticks", ticks, "--seed", seed);
        string b = RunTool("hash", "--map", map, "--ticks", ticks, "--seed", seed);
        Assert.Matches("^[0-9a-f]{16}$", a);
        Assert.Equal(a, b);
        Assert.Equal(HashMatch.Run(GameContent.Load(), map, int.Parse(ticks), ulong.Parse(seed)).Hash().ToString("x16"), a);
    }
}
