namespace Vantor.Report;

/// <summary>One frame's timing as the platform reports it (all in ms; 0 when it has none).</summary>
public readonly record struct FrameTiming(double CpuFrame, double CpuMain, double CpuRender, double Gpu);

/// <summary>What the platform knows about the device and its frames; the performance log asks it and nothing else.</summary>
public interface IPlatformFacts
{
    FrameTiming LatestFrame();
    int Collections();
    long HeapBytes();
    string DeviceModel { get; }

    /// <summary>The engine's name (the key of its version in the metadata) and version.</summary>
    string Engine { get; }
    string EngineVersion { get; }
    string Os { get; }
    string Cpu { get; }
    int Cores { get; }
    int CpuMhz { get; }
    int RamMb { get; }
    string Gpu { get; }
    string GpuApi { get; }
    int ScreenW { get; }
    int ScreenH { get; }
    double RefreshHz { get; }

    /// <summary>Battery level 0..1 (negative when unknown) and status name.</summary>
    double Battery { get; }
    string BatteryStatus { get; }
}

/// <summary>Facts from the .NET runtime alone, for a process without a window.</summary>
public sealed class RuntimeFacts : IPlatformFacts
{
    public FrameTiming LatestFrame() => default;
    public int Collections() => GC.CollectionCount(0);
    public long HeapBytes() => GC.GetTotalMemory(false);
    public string DeviceModel => Environment.MachineName.Length > 0 ? "pc" : "";
    public string Engine { get; init; } = "none";
    public string EngineVersion { get; init; } = "";
    public string Os => System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    public string Cpu => System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString();
    public int Cores => Environment.ProcessorCount;
    public int CpuMhz => 0;
    public int RamMb => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    public string Gpu { get; init; } = "";
    public string GpuApi { get; init; } = "";
    public int ScreenW { get; init; }
    public int ScreenH { get; init; }
    public double RefreshHz { get; init; }
    public double Battery => -1;
    public string BatteryStatus => "Unknown";
}
