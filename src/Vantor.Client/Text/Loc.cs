using System.Text;
using Vantor.Sim;

namespace Vantor.Client.Text;

/// <summary>
/// The two interface languages. Fixed texts are written in Vietnamese at the point of use and looked up
/// in the built-in table; content names and descriptions come in English from the "en" document.
/// One instance serves a client; the interface's parts share it.
/// </summary>
public sealed partial class Loc
{
    public const int Vi = 0, En = 1;

    /// <summary>Current language.</summary>
    public int Lang { get; private set; } = En;

    /// <summary>Bumped on every switch, so views that cache translated texts know to rebuild them.</summary>
    public int Version { get; private set; }

    /// <summary>Fixed texts, Vietnamese → English.</summary>
    public static readonly Dictionary<string, string> Ui;

    private readonly Dictionary<string, (string Name, string Desc)> _content = new(StringComparer.Ordinal);
    // The same texts keyed by (prefix, id), so per-frame look-ups build no key strings.
    private readonly Dictionary<(string, string), (string Name, string Desc)> _byId = new();
    private readonly Settings? _settings;

    // The table lives in another file of this class; build the look-up once it is surely initialised.
    static Loc()
    {
        Ui = new Dictionary<string, string>(Table.Length, StringComparer.Ordinal);
        foreach (var (vi, en) in Table) Ui[vi] = en;
    }

    /// <summary>English, with no content texts and nothing stored.</summary>
    public Loc() : this("", null, "en") { }

    /// <summary>Whether a system language tag (such as "vi_VN.UTF-8") names Vietnamese.</summary>
    public static bool IsVietnamese(string? tag)
        => !string.IsNullOrEmpty(tag) && tag.StartsWith("vi", StringComparison.OrdinalIgnoreCase)
           && (tag.Length == 2 || !char.IsLetter(tag[2]));

    /// <summary>The system language as the environment gives it (LC_ALL, LC_MESSAGES, then LANG).</summary>
    public static string SystemLanguage()
    {
        foreach (string v in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? s = Environment.GetEnvironmentVariable(v);
            if (!string.IsNullOrEmpty(s)) return s;
        }
        return "";
    }

    /// <summary>The stored language, else Vietnamese on a Vietnamese system and English elsewhere.</summary>
    public Loc(string enJson, Settings? settings, string systemLanguage)
    {
        _settings = settings;
        int fallback = IsVietnamese(systemLanguage) ? Vi : En;
        int lang = settings?.GetInt("lang", fallback) ?? fallback;
        Lang = lang == Vi ? Vi : En;
        if (string.IsNullOrEmpty(enJson)) return;
        JsonValue doc = JsonLite.Parse(enJson);
        if (doc.Object == null) return;
        foreach (var (key, v) in doc.Object)
        {
            var a = v.Array;
            var e = (a != null && a.Count > 0 ? a[0].Text ?? "" : "", a != null && a.Count > 1 ? a[1].Text ?? "" : "");
            _content[key] = e;
            int cut = key.IndexOf(':');
            if (cut > 0) _byId[(key[..(cut + 1)], key[(cut + 1)..])] = e;
        }
    }

    /// <summary>Switches the language and stores the choice at once.</summary>
    public void Set(int lang)
    {
        Lang = lang == Vi ? Vi : En;
        Version++;
        if (_settings != null)
        {
            _settings.SetInt("lang", Lang);
            _settings.Save();
        }
    }

    public string T(string vi) => Lang == Vi ? vi : Ui.TryGetValue(vi, out string? en) ? en : vi;

    public string Content(string key, int field, string vi)
    {
        if (Lang == Vi || !_content.TryGetValue(key, out var e)) return vi;
        string s = field == 0 ? e.Name : e.Desc;
        return s.Length == 0 ? vi : s;
    }

    private string Content(string prefix, string id, int field, string vi)
    {
        if (Lang == Vi || !_byId.TryGetValue((prefix, id), out var e)) return vi;
        string s = field == 0 ? e.Name : e.Desc;
        return s.Length == 0 ? vi : s;
    }

    public string Name(UnitDef d) => d.Kind != UnitDef.Hero ? d.Name : Content("hero:", d.Id, 0, d.Name);
    public string Name(ItemDef d) => Content("item:", d.Id, 0, d.Name);
    public string Desc(ItemDef d) => Content("item:", d.Id, 1, d.Description);
    public string Name(AbilityDef d) => Content("abl:", d.Id, 0, d.Name);
    public string Desc(AbilityDef d) => Content("abl:", d.Id, 1, d.Description);
    public string Name(TalentDef t, AbilityDef of) => Content("tal:", of.Id, 0, t.Name);
    public string Desc(TalentDef t, AbilityDef of) => Content("tal:", of.Id, 1, t.Description);

    /// <summary>Every English text the interface can show, for preparing font glyphs.</summary>
    public void AppendAll(StringBuilder sb)
    {
        foreach (var (_, en) in Table) sb.Append(en);
        foreach (var e in _content.Values) sb.Append(e.Name).Append(e.Desc);
    }
}
