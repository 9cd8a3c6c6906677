using System.Globalization;
using Vantor.Scenarios;
using Vantor.Sim;

namespace Vantor.Client.Net;

/// <summary>
/// On a desync notice, replays the match from its set-up and the commands applied so far up to the reported tick, on a
/// worker thread, and writes the full state there beside the settings file. Two players' files of one desync go to
/// `vantor-sim diff`, which names the first differing unit and field.
/// </summary>
public static class DesyncDump
{
    /// <summary>The file name of the dump for a match seed and desync tick.</summary>
    public static string FileName(ulong seed, int tick) =>
        "desync-" + seed.ToString(CultureInfo.InvariantCulture) + "-" + tick.ToString(CultureInfo.InvariantCulture) + ".txt";

    /// <summary>
    /// Starts the replay and the write; the task gives the file written, or null when there is no folder to write to or
    /// the write failed (said on stderr: a missing dump must never disturb the match).
    /// </summary>
    public static Task<string?> Start(MatchSetup setup, IReadOnlyList<Command> applied, int tick, string? settingsPath)
    {
        string? dir = settingsPath == null ? null : Path.GetDirectoryName(settingsPath);
        if (string.IsNullOrEmpty(dir)) return Task.FromResult<string?>(null);
        // The world goes on recording on the caller's thread: take the commands now.
        var commands = new List<Command>(applied);
        return Task.Run(() =>
        {
            try
            {
                World w = setup.Build().World;
                Commands.Replay(w, commands, tick);
                Directory.CreateDirectory(dir);
                string file = Path.Combine(dir, FileName(setup.Seed, tick)), part = file + ".part";
                using (var o = new StreamWriter(part))
                    w.Dump(o);
                File.Move(part, file, overwrite: true);
                return file;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or KeyNotFoundException)
            {
                Console.Error.WriteLine("vantor: desync dump not written: " + e.Message);
                return (string?)null;
            }
        });
    }
}
