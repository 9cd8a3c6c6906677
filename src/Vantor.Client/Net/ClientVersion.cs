using System.Reflection;

namespace Vantor.Client.Net;

/// <summary>The build version sent when joining: "0.1." and the build number shipped in the "build_info" resource.</summary>
public static class ClientVersion
{
    public static string Current { get; } = "0.1." + ReadBuild();

    /// <summary>The resource travels with the report library, which the server reads too, so both sides agree.</summary>
    static int ReadBuild()
    {
        foreach (Assembly asm in new[] { typeof(ClientVersion).Assembly, typeof(Vantor.Report.MatchReport).Assembly })
        {
            foreach (string name in asm.GetManifestResourceNames())
            {
                if (name != "build_info" && !name.EndsWith(".build_info", StringComparison.Ordinal)) continue;
                using Stream? s = asm.GetManifestResourceStream(name);
                if (s == null) continue;
                using var r = new StreamReader(s);
                return int.TryParse(r.ReadToEnd().Trim(), out int n) ? n : 0;
            }
        }
        return 0;
    }
}
