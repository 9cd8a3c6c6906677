/*
 * Runs the client to write pictures of ten interface screens in English and Vietnamese, then
 * checks that all of them exist and hold enough differing pixel bytes not to be blank. The
 * pictures go to a temporary folder.
 */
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
            Assert.Equal(0, ClientSmokeTests.RunClient(log, null, 90_000, "--ui-shot", Path.Combine(dir, "u"), "--size", "960x540", "--no-msaa"));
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
