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
            return 2;
        }
        if (o.Help) { Console.WriteLine(Options.Usage); return 0; }
        if (o.Version) { Console.WriteLine("vantor " + Net.ClientVersion.Current); return 0; }
        if (o.SoundDump != null) return DumpSounds(o.SoundDump);
        if (o.PortraitDir != null) return Automation.Portraits.Run(o);
        if (o.UiShotPrefix != null) return Automation.UiPreview.Run(o);
        return GameMain.Run(o);
    }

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
