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
        if (o.PortraitDir != null) return Automation.Portraits.Run(o);
        if (o.UiShotPrefix != null) return Automation.UiPreview.Run(o);
        return GameMain.Run(o);
    }
}
