using System.Runtime.InteropServices;
using Raylib_cs;
using Vantor.Report;

namespace Vantor.Client.Platform;

/// <summary>
/// What this machine and its window can tell the performance log. raylib has no frame timing of its own: the
/// game times each frame's main thread and draw submission itself and the GPU through GL timer queries, and
/// hands the last frame's figures over in <see cref="Frame"/>.
/// </summary>
public sealed class DeviceFacts : IPlatformFacts
{
    private static readonly Lazy<string> Model = new(ReadModel);

    public FrameTiming Frame;

    public FrameTiming LatestFrame() => Frame;
    public int Collections() => GC.CollectionCount(0);
    public long HeapBytes() => GC.GetTotalMemory(false);
    public string DeviceModel => Model.Value;
    public string Engine => "raylib";
    public string EngineVersion => "5.5";
    public string Os => RuntimeInformation.OSDescription;
    public string Cpu => RuntimeInformation.ProcessArchitecture.ToString();
    public int Cores => Environment.ProcessorCount;
    public int CpuMhz => 0;
    public int RamMb => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    public string Gpu => "";
    public string GpuApi => "OpenGL 3.3";
    public int ScreenW => Raylib.IsWindowReady() ? Raylib.GetScreenWidth() : 0;
    public int ScreenH => Raylib.IsWindowReady() ? Raylib.GetScreenHeight() : 0;
    public double RefreshHz => Raylib.IsWindowReady() ? Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()) : 0;
    public double Battery => -1;
    public string BatteryStatus => "Unknown";

    /// <summary>The machine's product name where the system shows it, else the kind of machine.</summary>
    private static string ReadModel()
    {
        try
        {
            const string dmi = "/sys/devices/virtual/dmi/id/product_name";
            if (OperatingSystem.IsLinux() && File.Exists(dmi) && File.ReadAllText(dmi).Trim() is { Length: > 0 } name) return name;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return "pc " + RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();
    }
}
