using System.CommandLine;

namespace Vantor.Cli;

public static class Program
{
    /// <summary>Exit code of a command line the tool cannot act on.</summary>
    public const int UsageError = 2;

    public static int Main(string[] args)
    {
        ParseResult parsed = Build().Parse(args);
        int code = parsed.Invoke();
        return parsed.Errors.Count > 0 ? UsageError : code;
    }

    /// <summary>The tool's command tree; each command lives in its own file and adds itself here.</summary>
    public static RootCommand Build()
    {
        var root = new RootCommand("vantor-sim: plays, verifies and measures Vantor matches without a window");
        root.Subcommands.Add(ContentCommand.Create());
        root.Subcommands.Add(HashCommand.Create());
        root.Subcommands.Add(MapCommand.Create());
        root.Subcommands.Add(PlayCommand.Create());
        root.Subcommands.Add(VerifyCommand.Create());
        root.Subcommands.Add(DiffCommand.Create());
        root.Subcommands.Add(BenchCommand.Create());
        return root;
    }
}
