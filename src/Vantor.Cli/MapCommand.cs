/*
 * Builds the `map` command with its one subcommand, `render`, which turns a built-in map's text
 * into a PNG file. The action checks the scale and the target directory first, so bad input ends
 * with a usage error before anything is drawn or written. Render then parses the text and hands
 * grid, text and markers to MapPicture, whose finished RGB bytes go to the PNG writer.
 */
using System.CommandLine;
using StbImageWriteSharp;
using Vantor.Scenarios;
using Vantor.Sim;
using Command = System.CommandLine.Command;

namespace Vantor.Cli;

/// <summary>`map render`: draws a built-in map with its markers as a PNG picture.</summary>
public static class MapCommand
{
    public static readonly string[] Maps = { "full", "duel" };

    public static Command Create()
    {
        var map = new Option<string>("--map") { Description = "Built-in map: full or duel", DefaultValueFactory = _ => "full" };
        map.AcceptOnlyFromAmong(Maps);
        var output = new Option<FileInfo>("--out") { Description = "PNG file to write", Required = true };
        var scale = new Option<int>("--scale") { Description = "Pixels per cell", DefaultValueFactory = _ => 0 };
        var render = new Command("render", "Draw a built-in map: terrain, ramps, trees, rocks, numbered bushes, walls and every marker");
        render.Options.Add(map);
        render.Options.Add(output);
        render.Options.Add(scale);
        render.SetAction(r =>
        {
            string name = r.GetValue(map) ?? "full";
            int s = r.GetValue(scale);
            // Zero stands for "not given", so an explicit --scale 0 also gets the map's default;
            // the range check below therefore sees the final value.
            if (s == 0) s = name == "full" ? 6 : 12;
            if (s < 2 || s > 32)
            {
                Console.Error.WriteLine("map render: --scale must be 2 to 32");
                return Program.UsageError;
            }
            var file = r.GetValue(output)!;
            // Creating the file would throw if its directory were missing. Directory is null for a
            // root path, which the pattern lets through.
            if (file.Directory is { Exists: false } d)
            {
                Console.Error.WriteLine("map render: the directory " + d.FullName + " does not exist");
                return Program.UsageError;
            }
            var picture = Render(name == "full" ? MapFull.Text : MapM1.Text, s);
            using (var stream = file.Create())
                new ImageWriter().WritePng(picture.Rgb, picture.Width, picture.Height, ColorComponents.RedGreenBlue, stream);
            Console.Out.WriteLine($"{file.FullName}: {picture.Width} x {picture.Height}");
            return 0;
        });
        var cmd = new Command("map", "Built-in maps");
        cmd.Subcommands.Add(render);
        return cmd;
    }

    public static MapPicture Render(string text, int scale)
    {
        // Parse fills this list as it reads, so it must run before the picture is built.
        var markers = new List<MapMarker>();
        var grid = MapText.Parse(text, 64, markers);
        return new MapPicture(grid, text, markers, scale);
    }
}
