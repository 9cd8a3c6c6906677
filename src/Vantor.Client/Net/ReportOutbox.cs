namespace Vantor.Client.Net;

/// <summary>
/// Reports waiting to be sent, one file each in a folder beside the settings, so a report whose post failed is sent
/// again later (even after a restart) instead of being lost. Bounded: past <see cref="MaxFiles"/> the oldest is
/// dropped, and that is said on the console.
/// </summary>
public sealed class ReportOutbox(string folder)
{
    public const int MaxFiles = 40;

    /// <summary>The kinds a report may have; a file of another name in the folder is not ours and is left alone.</summary>
    public static readonly string[] Kinds = ["match", "log"];

    private int _serial;

    public string Folder => folder;

    /// <summary>Stores a report and gives its file.</summary>
    public string Put(string kind, string body)
    {
        if (Array.IndexOf(Kinds, kind) < 0) throw new ArgumentException("unknown report kind " + kind);
        Directory.CreateDirectory(folder);
        string name = DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture)
            + "-" + Interlocked.Increment(ref _serial).ToString("D4", System.Globalization.CultureInfo.InvariantCulture) + "." + kind + ".json";
        string path = Path.Combine(folder, name), tmp = path + ".tmp";
        File.WriteAllText(tmp, body);
        File.Move(tmp, path, overwrite: true);
        Prune();
        return path;
    }

    /// <summary>The stored reports, oldest first, with their kinds.</summary>
    public List<(string Path, string Kind)> Pending()
    {
        var list = new List<(string, string)>();
        if (!Directory.Exists(folder)) return list;
        var files = Directory.GetFiles(folder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (string f in files)
        {
            string n = Path.GetFileName(f);
            foreach (string k in Kinds)
                if (n.EndsWith("." + k + ".json", StringComparison.Ordinal)) list.Add((f, k));
        }
        return list;
    }

    public void Done(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
    }

    private void Prune()
    {
        List<(string Path, string Kind)> all = Pending();
        for (int i = 0; i < all.Count - MaxFiles; i++)
        {
            Console.Error.WriteLine("vantor: the unsent " + all[i].Kind + " report " + Path.GetFileName(all[i].Path) + " was dropped: too many waiting");
            Done(all[i].Path);
        }
    }
}
