/*
 * Tests the performance log and the report built from it against a fake platform and a tiny world.
 * Frames and hitches are fed in by hand with a clock fixed at 0, then the log is read back as
 * JSON, as summary text or through Low1. The last test wraps such data in a report body and reads
 * the server's answer.
 */
using System.Text.Json;
using Vantor.Report;
using Vantor.Sim;

namespace Vantor.Report.Tests;

public class PerfLogTests
{
    /// <summary>
    /// Fixed device facts; only Timing can be changed. Left at its default, it plays a machine that
    /// returns no frame timings.
    /// </summary>
    private sealed class Facts : IPlatformFacts
    {
        public FrameTiming Timing;
        public FrameTiming LatestFrame() => Timing;
        public int Collections() => 0;
        public long HeapBytes() => 0;
        public string DeviceModel => "test-pc";
        public string Engine => "raylib";
        public string EngineVersion => "5.5";
        public string Os => "Linux";
        public string Cpu => "X64";
        public int Cores => 8;
        public int CpuMhz => 0;
        public int RamMb => 4096;
        public string Gpu => "llvmpipe";
        public string GpuApi => "OpenGL 3.3";
        public int ScreenW => 1280;
        public int ScreenH => 720;
        public double RefreshHz => 59.94;
        public double Battery => 0.505;
        public string BatteryStatus => "Unknown";
    }

    /// <summary>
    /// The 95 steps make a match of 95 / 30 = 3.17 s, which the report cuts to the 3 expected in
    /// match_s.
    /// </summary>
    private static World Tiny()
    {
        var w = new World(MapText.Parse("....\n....\n", 64, new List<MapMarker>()), 1);
        for (int t = 0; t < 95; t++) w.StepTick();
        return w;
    }

    /// <summary>
    /// A one-second frame closes one sample, so each round adds a sample and a hitch. The loop runs
    /// 40 rounds past MaxSeconds, and whatever comes after either cap must be dropped.
    /// </summary>
    [Fact]
    public void SeriesStopAtThirtyMinutesAndHitchesAtSixty()
    {
        var log = new PerfLog(new Facts(), () => 0);
        for (int s = 0; s < PerfLog.MaxSeconds + 40; s++)
        {
            log.Tick(1);
            log.Hitch(0.5, s, 3, 0);
            log.Frame(1.0, 3);
        }
        Assert.Equal(PerfLog.MaxSeconds, log.Samples);
        Assert.Equal(PerfLog.MaxHitches, log.HitchCount);
        using JsonDocument d = JsonDocument.Parse("{" + log.DataBody(Tiny()) + "}");
        JsonElement m1 = d.RootElement.GetProperty("m1");
        Assert.Equal(PerfLog.MaxSeconds, m1.GetProperty("fps").GetArrayLength());
        Assert.Equal(PerfLog.MaxHitches, m1.GetProperty("hitches").GetArrayLength());
        Assert.Equal(3, m1.GetProperty("match_s").GetInt32());
    }

    /// <summary>
    /// The Hitch calls are what bring LatestFrame's timing into the log here. The first finds none,
    /// so the summary says so. After the second the figures must be 12, 3 and 8: an average that
    /// counted the empty reading would show 6.0 for the main CPU.
    /// </summary>
    [Fact]
    public void TheSummaryNamesMissingFrameTimingsAndTheMeasuredOnes()
    {
        var facts = new Facts();
        var log = new PerfLog(facts, () => 0);
        log.Hitch(0.016, 0, 0, 0);
        Assert.Contains("Khung hình: máy không trả số CPU / GPU", log.Summary(Tiny(), "v"));
        facts.Timing = new FrameTiming(16, 12, 3, 8);
        log.Hitch(0.016, 0, 0, 0);
        Assert.Contains("CPU chính 12.0 ms (max 12.0) · CPU vẽ 3.0 ms · GPU 8.0 ms (max 8.0)", log.Summary(Tiny(), "v"));
    }

    [Theory]
    [InlineData(new[] { 60.0, 30, 45 }, 30)]
    [InlineData(new double[0], 0)]
    public void TheLowestOnePercentIsTakenFromTheSortedSeries(double[] fps, double low)
    {
        var log = new PerfLog(new Facts(), () => 0);
        foreach (double f in fps)
            for (int k = 0; k < f; k++) log.Frame(1.0 / f + 1e-9, 0);
        Assert.Equal(low, log.Low1(), 0);
    }

    /// <summary>
    /// The engine's name becomes the key of its version. Refresh rate and battery come out whole:
    /// 59.94 as 60, 0.505 as 50 percent. An answer that isn't JSON is returned as it stands.
    /// </summary>
    [Fact]
    public void AReportCarriesTheDeviceFactsAndTheDataAndItsAnswerIsTheId()
    {
        var facts = new Facts();
        string body = PerfReport.Body(facts, "log", "aldren trận 61 s thắng", "a\nb", "\"m1\":{\"x\":1}");
        using JsonDocument d = JsonDocument.Parse(body);
        JsonElement data = d.RootElement.GetProperty("data");
        Assert.Equal("5.5", data.GetProperty("meta").GetProperty("raylib").GetString());
        Assert.Equal(60, data.GetProperty("meta").GetProperty("refresh_hz").GetInt32());
        Assert.Equal(50, data.GetProperty("meta").GetProperty("battery_pct").GetInt32());
        Assert.Equal(1, data.GetProperty("m1").GetProperty("x").GetInt32());
        Assert.Equal("a\nb", d.RootElement.GetProperty("summary").GetString());
        Assert.Equal("r-17", PerfReport.Answer("{\"id\": \"r-17\"}"));
        Assert.Equal("busy", PerfReport.Answer("busy"));
    }
}
