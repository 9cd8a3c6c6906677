/*
 * Parses the command line and runs the first mode whose option is set, returning the process exit
 * code. Help, version and the sound dump finish before any content is loaded; portraits, UI shots
 * and the game share one load, whose result may be null.
 */
using Vantor.Sim;

namespace Vantor.Client;

public static class Program
{
    public static int Main(string[] args)
    {
        Options o;
        try { o = Options.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("vantor: " + e.Message);
            Console.Error.WriteLine(Options.Usage);
            // 2 marks a bad command line, distinct from the 1 of a failed sound dump.
            return 2;
        }
        // Order decides when options are combined: help with version prints only the usage.
        if (o.Help) { Console.WriteLine(Options.Usage); return 0; }
        if (o.Version) { Console.WriteLine("vantor " + Net.ClientVersion.Current); return 0; }
        if (o.SoundDump != null) return DumpSounds(o.SoundDump);
        GameData? content = LoadContent();
        if (o.PortraitDir != null) return Automation.Portraits.Run(o, content);
        if (o.UiShotPrefix != null) return Automation.UiPreview.Run(o, content);
        return GameMain.Run(o, content);
    }

    /// <summary>The shipped content, loaded once for the whole run; null (with a note) when it does not load.</summary>
    private static GameData? LoadContent()
    {
        try { return Vantor.Content.GameContent.Load(); }
        catch (Exception e)
        {
            Console.Error.WriteLine("vantor: content did not load: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Only I/O and access failures become exit code 1; other exceptions pass through Main
    /// uncaught.
    /// </summary>
    private static int DumpSounds(string dir)
    {
        try
        {
            foreach (string line in Audio.Clips.Dump(dir)) Console.WriteLine(line);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("vantor: could not write the sounds to " + dir + ": " + e.Message);
            return 1;
        }
    }
}
