using System.Diagnostics;
using Xunit.Abstractions;

namespace Vantor.Client.Tests;

public class UiPreviewTests(ITestOutputHelper log)
{
    [DisplayFact]
    public void Interface_pictures_are_written_in_both_languages_and_are_not_blank()
    {
        string dir = Directory.CreateTempSubdirectory("vantor-ui").FullName;
        try
        {
            string dll = Path.Combine(AppContext.BaseDirectory, "vantor.dll");
            var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true };
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                psi.FileName = ClientSmokeTests.XvfbRun!;
                foreach (string a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) psi.ArgumentList.Add(a);
            }
            else psi.FileName = "dotnet";
            foreach (string a in new[] { dll, "--ui-shot", Path.Combine(dir, "u"), "--size", "960x540", "--no-msaa" }) psi.ArgumentList.Add(a);
            using Process p = Process.Start(psi)!;
            Task<string> stdout = p.StandardOutput.ReadToEndAsync(), stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(90_000)) { p.Kill(true); Assert.Fail("the client did not finish"); }
            log.WriteLine(stdout.Result);
            log.WriteLine(stderr.Result);
            Assert.Equal(0, p.ExitCode);
            foreach (string screen in new[] { "menu", "picker", "draft_ban", "draft_popup", "waiting", "social", "hud", "shop", "score", "info" })
                foreach (string lang in new[] { "en", "vi" })
                {
                    string file = Path.Combine(dir, "u_" + screen + "_" + lang + ".png");
                    Assert.True(File.Exists(file), file + " written");
                    Assert.True(ClientSmokeTests.DistinctPixelBytes(file) > 40, file + " shows more than a blank screen");
                }
        }
        finally { Directory.Delete(dir, true); }
    }
}
