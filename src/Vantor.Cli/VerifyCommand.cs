/*
 * Reads the report as text, hands it with loaded game content to ReportVerifier, and turns the
 * verdict into a printed line and an exit code, all inside an action that runs only when Program
 * invokes the parsed command.
 */
using System.CommandLine;
using Vantor.Content;
using Vantor.Scenarios;
using Command = System.CommandLine.Command;

namespace Vantor.Cli;

/// <summary>`verify`: replays a match report and says whether it reaches the reported tick, winner and hash.</summary>
public static class VerifyCommand
{
    /// <summary>Exit code when the replay ends elsewhere than the report says.</summary>
    public const int Mismatch = 1;

    public static Command Create()
    {
        var file = new Argument<FileInfo>("report") { Description = "A match report JSON file (or a performance log with a replay)" };
        var cmd = new Command("verify", "Replay a match report with this content and compare its final tick, winner and hash");
        cmd.Arguments.Add(file);
        cmd.SetAction(r =>
        {
            FileInfo f = r.GetValue(file)!;
            string text;
            try
            {
                text = File.ReadAllText(f.FullName);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("verify: cannot read " + f.FullName + ": " + e.Message);
                return Program.UsageError;
            }
            ReportVerifier.Verdict v = ReportVerifier.Verify(GameContent.Load(), text);
            (v.Problem == null ? Console.Out : Console.Error).WriteLine(v.Text());
            // A problem is tested before Matches: a verdict with one gives 2 and its text goes to
            // standard error, while one without gives 0 on a match and 1 otherwise, printed to
            // standard output.
            return v.Problem != null ? Program.UsageError : v.Matches ? 0 : Mismatch;
        });
        return cmd;
    }
}
