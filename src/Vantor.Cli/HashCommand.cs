using System.CommandLine;
using Vantor.Content;
using Vantor.Scenarios;
using Vantor.Sim;
using Command = System.CommandLine.Command;

namespace Vantor.Cli;

/// <summary>
/// `hash`: steps a fixed little match of the shipped content on a built-in map and prints the state hash,
/// so that two runs, processes or machines can be compared for determinism.
/// </summary>
public static class HashCommand
{
    public static Command Create()
    {
        var map = new Option<string>("--map") { Description = "Built-in map: " + string.Join(" or ", HashMatch.Maps), DefaultValueFactory = _ => HashMatch.Maps[0] };
        map.AcceptOnlyFromAmong(HashMatch.Maps);
        var ticks = new Option<int>("--ticks") { Description = "Ticks to step", DefaultValueFactory = _ => 900 };
        var seed = new Option<ulong>("--seed") { Description = "Match seed", DefaultValueFactory = _ => 1UL };
        var cmd = new Command("hash", "Step a fixed match on a built-in map and print World.Hash() as 16 hex digits");
        cmd.Options.Add(map);
        cmd.Options.Add(ticks);
        cmd.Options.Add(seed);
        cmd.SetAction(r =>
        {
            int n = r.GetValue(ticks);
            if (n < 0)
            {
                Console.Error.WriteLine("hash: --ticks must not be negative");
                return Program.UsageError;
            }
            World w = HashMatch.Run(GameContent.Load(), r.GetValue(map) ?? "full", n, r.GetValue(seed));
            Console.Out.WriteLine(w.Hash().ToString("x16"));
            return 0;
        });
        return cmd;
    }
}
