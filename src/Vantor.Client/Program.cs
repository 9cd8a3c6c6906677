namespace Vantor.Client;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("vantor: the client is not built yet");
        return args.Length == 0 ? 1 : 1;
    }
}
