/*
 * Starts the command line program through the dotnet host and hands back its exit code and both
 * output streams once it has ended.
 */
using System.Diagnostics;

namespace Vantor.Cli.Tests;

/// <summary>Runs vantor-sim as its own process, the way a user does.</summary>
internal static class Tool
{
    public static ProcessStartInfo Start(params string[] args)
    {
        string host = System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (string a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    public static (int Code, string Out, string Err) Run(params string[] args)
    {
        using Process p = Process.Start(Start(args))!;
        // Standard error is drained while standard output is read; otherwise a full error pipe
        // would block the child and leave both sides waiting.
        Task<string> error = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, error.Result);
    }
}
