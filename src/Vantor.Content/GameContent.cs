using System.Reflection;
using Vantor.Sim;

namespace Vantor.Content;

/// <summary>
/// The shipped game documents, embedded from content/vantor, and the one call that loads them the way the
/// client does: heroes, units and balance; then effects, abilities and items; then camps.
/// </summary>
public static class GameContent
{
    /// <summary>Every document, in the order start-up reads them; "en" is the English text table.</summary>
    public static readonly string[] Documents = { "heroes", "units", "balance", "effects", "abilities", "items", "camps", "en" };

    /// <summary>The embedded text of a document, by name (resource "vantor/&lt;name&gt;.json").</summary>
    public static string Read(string name)
    {
        using var s = typeof(GameContent).Assembly.GetManifestResourceStream("vantor/" + name + ".json")
            ?? throw new KeyNotFoundException("Không có tài liệu: " + name);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    /// <summary>Loads the embedded documents.</summary>
    public static GameData Load() => Load(Read);

    /// <summary>Loads the documents of a folder holding the same files, e.g. a working copy being edited.</summary>
    public static GameData LoadFolder(string dir) => Load(FolderReader(dir));

    public static Func<string, string> FolderReader(string dir) =>
        name => File.ReadAllText(Path.Combine(dir, name + ".json"));

    /// <summary>Loads through any document source; the English table is checked for shape but kept by the client.</summary>
    public static GameData Load(Func<string, string> read)
    {
        var d = GameData.Load(read("heroes"), read("units"), read("balance"));
        d.LoadContent(read("effects"), read("abilities"), read("items"));
        d.LoadCamps(read("camps"));
        English(read("en"));
        return d;
    }

    /// <summary>The English table: content key → (name, description); a missing or non-text element is "".</summary>
    public static Dictionary<string, (string Name, string Description)> English(string json)
    {
        var doc = JsonLite.Parse(json);
        var map = doc.Object ?? throw new KeyNotFoundException("Tài liệu en phải là một đối tượng");
        var r = new Dictionary<string, (string, string)>(map.Count, StringComparer.Ordinal);
        foreach (var (key, v) in map)
        {
            var a = v.Array;
            string name = a != null && a.Count > 0 ? a[0].Text ?? "" : "";
            string desc = a != null && a.Count > 1 ? a[1].Text ?? "" : "";
            r[key] = (name, desc);
        }
        return r;
    }
}
