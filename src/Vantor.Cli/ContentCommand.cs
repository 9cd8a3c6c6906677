/*
 * Checks that a set of game documents loads, and prints a report on what it uses. Create wires the
 * options to Check, which picks a reader for the embedded documents or a folder, loads through it,
 * and hands the result to ContentReport with the camp kinds found on the map. Output and errors go
 * to the writers passed in, and the result is an exit code.
 */
using System.CommandLine;
using Vantor.Content;
using GameData = Vantor.Sim.GameData;
using Command = System.CommandLine.Command;

namespace Vantor.Cli;

/// <summary>`content check`: loads the game documents through the game's own loader and reports what they use.</summary>
public static class ContentCommand
{
    public static Command Create()
    {
        var dir = new Option<string?>("--dir") { Description = "Folder with the documents (heroes.json …); the embedded ones by default" };
        var strict = new Option<bool>("--strict") { Description = "Also fail when the content leaves part of the schema unused, has roster gaps or lacks English texts" };
        var check = new Command("check", "Load the content documents, report what they use, fail on a bad document");
        check.Options.Add(dir);
        check.Options.Add(strict);
        check.SetAction(r => Check(r.GetValue(dir), r.GetValue(strict), Console.Out, Console.Error));
        var content = new Command("content", "Game content tools");
        content.Subcommands.Add(check);
        return content;
    }

    /// <summary>The camp kinds the 5v5 map places (its "camp" marker lines name them).</summary>
    public static IEnumerable<string> MapCampKinds()
    {
        var markers = new List<Vantor.Sim.MapMarker>();
        Vantor.Sim.MapText.Parse(Vantor.Scenarios.MapFull.Text, 64, markers);
        // The set keeps a kind once however many camps use it, and ordinal order does not vary
        // with the culture.
        var kinds = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var m in markers)
            if (m.Name == "camp" && m.Text != null) kinds.Add(m.Text);
        return kinds;
    }

    /// <summary>0 when the documents load and show no problem; 1 with the loader's message otherwise.</summary>
    public static int Check(string? dir, bool strict, TextWriter output, TextWriter error)
    {
        // Maps a document name to its text. The embedded documents are the default, and --dir
        // swaps in a folder.
        Func<string, string> read = GameContent.Read;
        if (dir != null)
        {
            if (!Directory.Exists(dir))
            {
                error.WriteLine("content check: no such folder: " + dir);
                return Program.UsageError;
            }
            read = GameContent.FolderReader(dir);
        }
        GameData d;
        string en;
        try
        {
            d = GameContent.Load(read);
            // Read through the same reader, so a folder is checked against its own English texts
            // and not the embedded ones.
            en = read("en");
        }
        catch (Exception e) when (e is FormatException or KeyNotFoundException or IOException or InvalidOperationException)
        {
            error.WriteLine("content check: " + e.Message);
            return 1;
        }
        var report = new ContentReport(d, en, MapCampKinds());
        output.WriteLine("content: " + (dir ?? "embedded documents"));
        // Printed before the verdict, so the report is there to read when the check fails.
        output.Write(report.Render());
        // Problems fail the check with or without --strict; incomplete content does so just with
        // it.
        if (report.Problems.Count > 0)
        {
            error.WriteLine($"content check: {report.Problems.Count} problem(s)");
            return 1;
        }
        if (strict && !report.Complete)
        {
            error.WriteLine("content check: the content leaves part of the schema unused, has roster gaps or lacks English texts");
            return 1;
        }
        output.WriteLine("content check: ok");
        return 0;
    }
}
