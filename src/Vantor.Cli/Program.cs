namespace Vantor.Cli;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: vantor-sim <command> [options]");
        return args.Length == 0 ? 2 : 2;
    }
}
