namespace Vantor.Client;

public static class GameMain
{
    public static int Run(Options o)
    {
        _ = o;
        Console.Error.WriteLine("vantor: watching a match is not built yet");
        return 1;
    }
}
