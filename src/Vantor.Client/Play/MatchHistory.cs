/*
 * Stores match reports as JSON files in one folder and reads them back as history entries. Add
 * writes a report under a name made from its UTC time, then prunes the oldest files; List walks
 * the same sorted names backwards and parses each through Read. The file name carries the order
 * and the match time, so no index is kept and the folder is read afresh on each call.
 */
using System.Globalization;
using System.Text.Json;

namespace Vantor.Client.Play;

/// <summary>One kept match as the history list shows it.</summary>
public sealed record HistoryEntry(string Path, DateTime When, string Mode, string MyHero, string[] Blue, string[] Red, int Team, int Winner, int Seconds)
{
    /// <summary>1 won, −1 lost, 0 no winner (left early).</summary>
    public int Result => Winner < 0 ? 0 : Winner == Team ? 1 : -1;
}

/// <summary>
/// The local match history: each match report in its own file in a folder beside the settings, the newest
/// <see cref="Keep"/> kept and older ones deleted.
/// </summary>
public sealed class MatchHistory(string folder)
{
    public const int Keep = 100;
    /// <summary>
    /// Fixed width, 19 characters with the largest unit first, so ordinal order of names with
    /// different stamps is time order.
    /// </summary>
    private const string Stamp = "yyyyMMdd-HHmmss-fff";

    public string Folder => folder;

    public string Add(string reportJson, DateTime utc)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, utc.ToString(Stamp, CultureInfo.InvariantCulture) + ".json");
        // A second report in the same millisecond gets "-1" after the stamp, the next "-2",
        // instead of replacing the first.
        for (int n = 1; File.Exists(path); n++) path = Path.Combine(folder, utc.ToString(Stamp, CultureInfo.InvariantCulture) + "-" + n + ".json");
        // Written under a name that "*.json" does not match, so a half-written report is never
        // listed.
        File.WriteAllText(path + ".tmp", reportJson);
        File.Move(path + ".tmp", path, overwrite: true);
        string[] all = Files();
        // With 103 files, indexes 0 to 2 go. A file that is in use stays and is tried again on the
        // next Add.
        for (int i = 0; i < all.Length - Keep; i++)
        {
            try { File.Delete(all[i]); }
            catch (IOException) { }
        }
        return path;
    }

    /// <summary>The kept matches, newest first; a file that does not read as a report is skipped.</summary>
    public List<HistoryEntry> List()
    {
        var list = new List<HistoryEntry>();
        string[] all = Files();
        for (int i = all.Length - 1; i >= 0; i--)
            if (Read(all[i]) is { } e) list.Add(e);
        return list;
    }

    private string[] Files()
    {
        if (!Directory.Exists(folder)) return [];
        string[] f = Directory.GetFiles(folder, "*.json");
        Array.Sort(f, StringComparer.Ordinal);
        return f;
    }

    public static HistoryEntry? Read(string path)
    {
        try
        {
            using JsonDocument d = JsonDocument.Parse(File.ReadAllText(path));
            return Entry(d.RootElement, path, File.GetLastWriteTimeUtc(path));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            // Entry throws on a missing or mistyped property; here that becomes null, which List
            // skips.
            return null;
        }
    }

    private static HistoryEntry Entry(JsonElement r, string path, DateTime written)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        // Only the first 19 characters are parsed, so a "-1" suffix does no harm; a name without a
        // stamp falls back to the file's write time.
        DateTime when = name.Length >= Stamp.Length && DateTime.TryParseExact(name[..Stamp.Length], Stamp, CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out DateTime t) ? t : written;
        string me = "";
        foreach (JsonElement p in r.GetProperty("players").EnumerateArray())
            if (p.GetProperty("me").GetInt32() == 1) me = p.GetProperty("hero").GetString() ?? "";
        static string[] Ids(JsonElement r, string k) => r.GetProperty(k).EnumerateArray().Select(e => e.GetString() ?? "").ToArray();
        // A report without a winner gives −1, which Result turns into 0.
        int winner = r.TryGetProperty("winner", out JsonElement w) ? w.GetInt32() : -1;
        return new HistoryEntry(path, when, r.GetProperty("mode").GetString() ?? "", me, Ids(r, "blue"), Ids(r, "red"),
            r.GetProperty("team").GetInt32(), winner, r.GetProperty("duration_s").GetInt32());
    }
}
