namespace Vantor.Server;

/// <summary>The build version clients compare against: "0.1." and the build number shipped in "build_info".</summary>
public static class BuildVersion
{
    public static string Current { get; } = "0.1." + ReadBuild();

    static int ReadBuild()
    {
        var asm = typeof(BuildVersion).Assembly;
        using var s = asm.GetManifestResourceStream("build_info");
        if (s == null) return 0;
        using var r = new StreamReader(s);
        return int.TryParse(r.ReadToEnd().Trim(), out var n) ? n : 0;
    }
}
