using System.CommandLine;

namespace Vantor.Cli;

public static class Program
{
    public static int Main(string[] args) => Build().Parse(args).Invoke();

    /// <summary>The tool's command tree; each command lives in its own file and adds itself here.</summary>
    public static RootCommand Build()
    {
        var root = new RootCommand("vantor-sim: plays, verifies and measures Vantor matches without a window");
        root.Subcommands.Add(ContentCommand.Create());
        root.Subcommands.Add(HashCommand.Create());
        root.Subcommands.Add(MapCommand.Create());
        root.Subcommands.Add(PlayCommand.Create());
        root.Subcommands.Add(BenchCommand.Create());
        return root;
    }
}
