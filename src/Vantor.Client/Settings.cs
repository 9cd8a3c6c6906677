using System.Text.Json;

namespace Vantor.Client;

/// <summary>
/// The persistent key-value settings: one JSON object of texts in the user's configuration folder,
/// replaced atomically on every save so a crash never leaves half a file.
/// </summary>
public sealed class Settings
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    /// <summary>The file read and written; null keeps the settings in memory only.</summary>
    public string? Path { get; }

    public Settings(string? path) => Path = path;

    /// <summary>
    /// The platform's usual place: %APPDATA%\Vantor on Windows, ~/Library/Application Support/Vantor on macOS,
    /// else $XDG_CONFIG_HOME/vantor or ~/.config/vantor; the file is settings.json.
    /// </summary>
    public static string DefaultPath()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Vantor", "settings.json");
        if (OperatingSystem.IsMacOS())
            return System.IO.Path.Combine(home, "Library", "Application Support", "Vantor", "settings.json");
        string? xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        string root = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg) ? xdg : System.IO.Path.Combine(home, ".config");
        return System.IO.Path.Combine(root, "vantor", "settings.json");
    }

    /// <summary>Reads the file; a missing or unreadable file gives empty settings, never an error.</summary>
    public static Settings Load(string? path)
    {
        var s = new Settings(path);
        if (path == null || !File.Exists(path)) return s;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return s;
            foreach (var p in doc.RootElement.EnumerateObject())
                s._values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? "" : p.Value.GetRawText();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("vantor: settings not readable, starting fresh: " + e.Message);
        }
        return s;
    }

    public bool Has(string key) => _values.ContainsKey(key);

    public string Get(string key, string fallback = "") => _values.TryGetValue(key, out string? v) ? v : fallback;

    public int GetInt(string key, int fallback)
        => _values.TryGetValue(key, out string? v) && int.TryParse(v, System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : fallback;

    public void Set(string key, string value) => _values[key] = value;

    public void SetInt(string key, int value) => _values[key] = value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Remove(string key) => _values.Remove(key);

    /// <summary>Writes a temporary file beside the target, then renames it over the target.</summary>
    public bool Save()
    {
        if (Path == null) return true;
        try
        {
            string dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!;
            Directory.CreateDirectory(dir);
            string tmp = Path + ".tmp";
            // The file carries the rejoin key and the account token: readable by the player alone.
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var f = new FileStream(tmp, options))
            using (var j = new Utf8JsonWriter(f, new JsonWriterOptions { Indented = true }))
            {
                j.WriteStartObject();
                var keys = new List<string>(_values.Keys);
                keys.Sort(StringComparer.Ordinal);
                foreach (string k in keys) j.WriteString(k, _values[k]);
                j.WriteEndObject();
                j.Flush();
                f.Flush(true);
            }
            File.Move(tmp, Path, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("vantor: settings not saved: " + e.Message);
            return false;
        }
    }
}
