/*
 * Starts the built client as a separate process, lets it write PNG pictures and checks that they
 * exist and are not blank. DisplayFact decides beforehand whether a test can run, and RunClient
 * relies on that decision when it picks the real display or xvfb-run. Each test writes into its
 * own temporary folder, which is removed even when an assertion fails. DistinctPixelBytes then
 * judges each picture by how varied its image data is, without an image library.
 */
using System.Diagnostics;
using System.IO.Compression;
using Xunit.Abstractions;

namespace Vantor.Client.Tests;

/// <summary>A fact that is skipped, saying why, when no display can be had.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        // Either one is enough to run. RunClient uses DISPLAY when it is set and otherwise counts
        // on XvfbRun being non-null, so the two conditions must stay in step.
        if (ClientSmokeTests.XvfbRun == null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display: install xvfb (xvfb-run) or set DISPLAY to run the client smoke test";
    }
}

public class ClientSmokeTests(ITestOutputHelper log)
{
    public static readonly string? XvfbRun = Find("xvfb-run");

    /// <summary>
    /// Returns the first match in PATH order, or null. The split on ':' is the Unix form; an unset
    /// PATH becomes one empty entry, which the length check passes over.
    /// </summary>
    private static string? Find(string exe)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, exe))) return Path.Combine(dir, exe);
        return null;
    }

    [DisplayFact]
    public void Screenshot_mode_writes_pictures_that_are_not_blank()
    {
        string dir = Directory.CreateTempSubdirectory("vantor-shot").FullName;
        try
        {
            // The --watch value is a path prefix: "s" in the temporary folder becomes s_start.png
            // and so on.
            Assert.Equal(0, RunClient(log, null, 90_000, "--watch", Path.Combine(dir, "s"), "--size", "640x360", "--frames", "20", "--no-msaa"));
            foreach (string name in new[] { "s_start.png", "s_fight.png", "s_far.png", "s_hero.png" })
            {
                string file = Path.Combine(dir, name);
                Assert.True(File.Exists(file), name + " written");
                Assert.True(DistinctPixelBytes(file) > 40, name + " shows more than a blank screen");
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [DisplayFact]
    public void Picture_tour_writes_every_file_it_names_and_none_is_blank()
    {
        string dir = Directory.CreateTempSubdirectory("vantor-tour").FullName;
        try
        {
            // The language switch stores itself; keep it out of the user's own settings.
            Assert.Equal(0, RunClient(log, dir, 120_000,
                "--shot", Path.Combine(dir, "t"), "--size", "640x360", "--no-msaa", "--duel", "--lineup", "--vi", "--seed", "5"));
            // The suffixes come from the client's own list, so a picture added to the tour is
            // checked here without a change to the test.
            foreach (string suffix in Vantor.Client.Automation.Tour.Suffixes)
            {
                string file = Path.Combine(dir, "t" + suffix + ".png");
                Assert.True(File.Exists(file), file + " written");
                Assert.True(DistinctPixelBytes(file) > 40, file + " shows more than a blank screen");
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Runs the built client with these arguments on the display, or under xvfb-run when there is none, logs what
    /// it printed and returns its exit code. A given config folder keeps stored settings out of the user's own.
    /// </summary>
    internal static int RunClient(ITestOutputHelper log, string? configHome, int timeoutMs, params string[] args)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true };
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            psi.FileName = XvfbRun!;
            // Order matters: xvfb-run's own options come first, then the command it wraps. The dll
            // path and the client's arguments are appended after "dotnet" in both branches.
            foreach (string a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = "dotnet";
        if (configHome != null) psi.Environment["XDG_CONFIG_HOME"] = configHome;
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "vantor.dll"));
        foreach (string a in args) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        // Both pipes are drained while the client runs. If they were read only after the wait, a
        // client that filled a pipe would block on writing and run into the timeout.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync(), stderr = p.StandardError.ReadToEndAsync();
        // Kill(true) takes the child processes too; under xvfb-run the client is a child, and
        // killing the wrapper alone could leave it running.
        if (!p.WaitForExit(timeoutMs)) { p.Kill(true); Assert.Fail("the client did not finish"); }
        log.WriteLine(stdout.Result);
        log.WriteLine(stderr.Result);
        return p.ExitCode;
    }

    /// <summary>Number of distinct byte values in the decompressed image data of a PNG.</summary>
    internal static int DistinctPixelBytes(string png)
    {
        byte[] b = File.ReadAllBytes(png);
        var idat = new MemoryStream();
        // A PNG is an 8-byte signature followed by chunks: a 4-byte big-endian length, a 4-byte
        // type, the data and a 4-byte checksum. Hence the step of 12 + len: IHDR at 8 with 13 data
        // bytes puts the next chunk at 33.
        for (int i = 8; i + 8 <= b.Length;)
        {
            int len = b[i] << 24 | b[i + 1] << 16 | b[i + 2] << 8 | b[i + 3];
            string type = System.Text.Encoding.ASCII.GetString(b, i + 4, 4);
            // The image data may be split over several IDAT chunks that form a single zlib stream,
            // so they are joined before decompressing.
            if (type == "IDAT") idat.Write(b, i + 8, len);
            i += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var seen = new bool[256];
        var buf = new byte[65536];
        int n, distinct = 0;
        // The bytes counted include each row's filter byte and filtered values, so the result
        // measures variety and is not a number of colours. A flat picture yields just a few
        // values, well under the callers' limit of 40.
        while ((n = z.Read(buf, 0, buf.Length)) > 0)
            for (int i = 0; i < n; i++)
                if (!seen[buf[i]]) { seen[buf[i]] = true; distinct++; }
        return distinct;
    }
}
