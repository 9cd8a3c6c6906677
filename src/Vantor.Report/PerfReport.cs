using System.Text.RegularExpressions;

namespace Vantor.Report;

/// <summary>The performance report's body: a kind, a note, a summary text and JSON data with the device's facts.</summary>
public static partial class PerfReport
{
    public static string Version => "vantor-" + BuildInfo.Version;

    public static string Meta(IPlatformFacts p) => new Json()
        .Str("game", "vantor")
        .Str("version", Version)
        .Str(p.Engine, p.EngineVersion)
        .Str("device", p.DeviceModel)
        .Str("os", p.Os)
        .Str("cpu", p.Cpu)
        .Num("cores", p.Cores)
        .Num("cpu_mhz", p.CpuMhz)
        .Num("ram_mb", p.RamMb)
        .Str("gpu", p.Gpu)
        .Str("gpu_api", p.GpuApi)
        .Num("screen_w", p.ScreenW)
        .Num("screen_h", p.ScreenH)
        .Num("refresh_hz", (long)Math.Round(p.RefreshHz, MidpointRounding.ToEven))
        .Num("refresh_exact", p.RefreshHz)
        .Num("battery_pct", p.Battery < 0 ? -1 : (long)Math.Round(p.Battery * 100, MidpointRounding.ToEven))
        .Str("battery", p.BatteryStatus)
        .End();

    /// <summary>The whole report; <paramref name="dataBody"/> is more members for the data object (may be empty).</summary>
    public static string Body(IPlatformFacts p, string kind, string note, string summary, string dataBody)
    {
        var data = new Json(4096).Raw("meta", Meta(p)).End();
        if (dataBody.Length > 0) data = data[..^1] + "," + dataBody + "}";
        return new Json(4096 + data.Length).Str("kind", kind).Str("note", note).Str("summary", summary).Raw("data", data).End();
    }

    /// <summary>What the service answered, shortened to the report's id when it gave one.</summary>
    public static string Answer(string text) => IdField().Match(text) is { Success: true } m ? m.Groups[1].Value : text;

    [GeneratedRegex("\"id\"\\s*:\\s*\"([^\"]*)\"")]
    private static partial Regex IdField();
}
