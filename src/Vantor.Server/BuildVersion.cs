using System.Reflection;

namespace Vantor.Server;

/// <summary>The build version clients compare against: "0.1." and the build number shipped in the "build_info" resource.</summary>
public static class BuildVersion
{
    public static string Current { get; } = "0.1." + ReadBuild();

    /// <summary>The resource may ship with the server or with the report library that the client also uses.</summary>
    static int ReadBuild()
    {
        foreach (var asm in Candidates())
        {
            foreach (var name in asm.GetManifestResourceNames())
            {
                if (name != "build_info" && !name.EndsWith(".build_info", StringComparison.Ordinal)) continue;
                using var s = asm.GetManifestResourceStream(name);
                if (s == null) continue;
                using var r = new StreamReader(s);
                return int.TryParse(r.ReadToEnd().Trim(), out var n) ? n : 0;
            }
        }
        return 0;
    }

    static IEnumerable<Assembly> Candidates()
    {
        yield return typeof(BuildVersion).Assembly;
        Assembly? report = null;
        try { report = Assembly.Load("Vantor.Report"); }
        catch (Exception) { /* not deployed beside the server */ }
        if (report != null) yield return report;
    }
}
