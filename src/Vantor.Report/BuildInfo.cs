namespace Vantor.Report;

/// <summary>The build number shipped in this library's "build_info" resource: the one source the client and the server print and compare.</summary>
public static class BuildInfo
{
    static readonly Lazy<int> _build = new(Read);

    /// <summary>The build number; 0 when the resource is missing or not a number.</summary>
    public static int Build => _build.Value;

    public static string Version => "0.1." + Build;

    static int Read()
    {
        using Stream? s = typeof(BuildInfo).Assembly.GetManifestResourceStream("build_info");
        if (s == null) return 0;
        using var r = new StreamReader(s);
        return Parse(r.ReadToEnd());
    }

    public static int Parse(string text) =>
        int.TryParse(text.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : 0;
}
