/*
 * Collects a match's performance figures and renders them as a readable summary or a JSON member.
 * Tick feeds the simulation cost and Frame the frame times; when about a second has built up,
 * Frame closes the window into the series and clears it. Hitch takes the frame timings, the three
 * part costs and the heap reading on each call, and stores an entry just for long frames. Its
 * averages are per call, so it should run once per frame, after FrameSim, FrameSync and FrameGui
 * are set. Construction takes the baselines for collections and heap size, so one instance belongs
 * to one match.
 */
using System.Globalization;
using System.Text;
using Vantor.Sim;

namespace Vantor.Report;

/// <summary>
/// One match's frame rate, tick cost, frame timings and hitches: a one-second window folded into fixed per-second
/// series (the first 30 minutes), totals for the whole match and up to 60 hitches.
/// </summary>
public sealed class PerfLog(IPlatformFacts platform, Func<double>? clock = null)
{
    public const int MaxSeconds = 1800;
    public const int MaxHitches = 60;

    /// <summary>
    /// A supplied clock must count in seconds; only differences between its readings matter, so its
    /// starting point is free.
    /// </summary>
    private readonly Func<double> _clock = clock ?? (() => Environment.TickCount64 / 1000.0);

    public float Fps;
    public double SimAvg, SimMax;
    /// <summary>
    /// Set by the caller before Hitch, in milliseconds; Hitch adds them to the sums and copies them
    /// into a hitch entry.
    /// </summary>
    public double FrameSim, FrameSync, FrameGui;
    public string LastAction = "";
    public float LastActionTime;
    public int TargetFps = 60;

    private readonly double[] _fps = new double[MaxSeconds], _frameMax = new double[MaxSeconds],
        _simAvg = new double[MaxSeconds], _simMax = new double[MaxSeconds], _units = new double[MaxSeconds];
    /// <summary>
    /// Number of filled entries, shared by all five series, which therefore stay aligned by index.
    /// </summary>
    private int _n;
    private int _frames, _ticks;
    private double _time, _worstFrame, _simSum, _simPeak;
    private long _allFrames, _allTicks;
    private double _allTime, _allSim, _allSimPeak;
    private int _slowFrames;
    /// <summary>
    /// Counts the accepted timing readings, whereas _partN counts every Hitch call; each is the
    /// divisor for its own sums.
    /// </summary>
    private int _ftN;
    private double _cpuMain, _cpuMainMax, _cpuRender, _gpu, _gpuMax;
    private int _partN;
    private double _sumSim, _sumSync, _sumGui;
    /// <summary>
    /// The starting count is kept for the match total, while _lastGc moves on with each Hitch call.
    /// </summary>
    private readonly int _gc0 = platform.Collections();
    private int _lastGc = platform.Collections();
    private long _lastUsed = platform.HeapBytes();
    private long _allocBytes;
    private readonly StringBuilder _hitches = new();
    private int _hitchCount;

    public int Samples => _n;
    public int HitchCount => _hitchCount;

    public void Action(string name)
    {
        LastAction = name;
        LastActionTime = (float)_clock();
    }

    /// <summary>
    /// Feeds two sets of totals: the window's, which Frame clears, and the match's, which are never
    /// reset.
    /// </summary>
    public void Tick(double ms)
    {
        _ticks++;
        _simSum += ms;
        _simPeak = Math.Max(_simPeak, ms);
        _allTicks++;
        _allSim += ms;
        _allSimPeak = Math.Max(_allSimPeak, ms);
    }

    public void Frame(double dt, int units)
    {
        _frames++;
        _time += dt;
        _worstFrame = Math.Max(_worstFrame, dt);
        _allFrames++;
        _allTime += dt;
        // dt is in seconds. A steady 30 fps frame takes 33.3 ms and stays just under this limit.
        if (dt > 0.034) _slowFrames++;
        // A window ends at the first frame that reaches one second, so it can run longer: three
        // frames of 0.4 s close it at 1.2 s with Fps 2.5. Series entries are thus windows, not
        // exact seconds.
        if (_time < 1) return;
        Fps = (float)(_frames / _time);
        SimAvg = _ticks > 0 ? _simSum / _ticks : 0;
        SimMax = _simPeak;
        // Once the series are full, the live figures and the match totals go on updating; only the
        // stored samples stop.
        if (_n < MaxSeconds)
        {
            _fps[_n] = Fps;
            _frameMax[_n] = _worstFrame * 1000;
            _simAvg[_n] = SimAvg;
            _simMax[_n] = SimMax;
            _units[_n] = units;
            _n++;
        }
        // The window restarts from zero, without carrying over time beyond one second.
        _frames = _ticks = 0;
        _time = _worstFrame = _simSum = _simPeak = 0;
    }

    public void Hitch(double dt, double matchSeconds, int units, int shots)
    {
        FrameTiming ft = platform.LatestFrame();
        // A reading outside these bounds is dropped whole, so the sums and _ftN always cover the
        // same readings.
        if (ft.CpuFrame > 0 && ft.Gpu < 1000 && ft.CpuMain < 60000)
        {
            _cpuMain += ft.CpuMain;
            _cpuRender += ft.CpuRender;
            _gpu += ft.Gpu;
            _ftN++;
            _cpuMainMax = Math.Max(_cpuMainMax, ft.CpuMain);
            _gpuMax = Math.Max(_gpuMax, ft.Gpu);
        }
        _sumSim += FrameSim;
        _sumSync += FrameSync;
        _sumGui += FrameGui;
        _partN++;
        long used = platform.HeapBytes();
        // Only growth counts, because a collection makes the heap shrink. Readings of 10, 14, 6
        // and 9 MB add 4 + 3 = 7 MB; whatever was allocated between the 14 and the 6 is not seen.
        if (used > _lastUsed) _allocBytes += used - _lastUsed;
        _lastUsed = used;
        int gc = platform.Collections();
        // Beyond the cap new hitches are not stored, so the list holds the earliest ones.
        if (dt > 0.05 && _hitchCount < MaxHitches)
        {
            if (_hitchCount > 0) _hitches.Append(',');
            _hitches.Append(new Json()
                .Raw("t", F(matchSeconds, "0.0"))
                .Raw("ms", F(dt * 1000, "0"))
                .Raw("sim", F(FrameSim, "0.00"))
                .Raw("sync", F(FrameSync, "0.00"))
                .Raw("gui", F(FrameGui, "0.00"))
                .Num("gc", gc - _lastGc)
                .Num("units", units)
                .Num("shots", shots)
                .Str("action", LastAction)
                .Raw("since_action", F(_clock() - LastActionTime, "0.00"))
                .End());
            _hitchCount++;
        }
        // Updated on every call, so an entry's gc figure covers only the collections since the
        // previous call.
        _lastGc = gc;
    }

    public double Low1()
    {
        if (_n == 0) return 0;
        // The range makes a copy, so sorting leaves the time order of _fps intact.
        double[] sorted = _fps[.._n];
        Array.Sort(sorted);
        // Takes one value, not a mean: 250 samples give index 2, the third lowest, and fewer than
        // 100 give the minimum.
        return sorted[_n / 100];
    }

    public string Summary(World w, string version)
    {
        var c = CultureInfo.InvariantCulture;
        var b = new StringBuilder();
        b.Append("Vantor M1 · ").Append(version).Append(" · ").Append(platform.DeviceModel).Append('\n');
        b.Append(string.Format(c, "trận {0} s · {1} mẫu\n", w.Tick / Fix.TicksPerSecond, _n));
        b.Append(string.Format(c, "FPS TB {0:F1} · thấp nhất theo giây {1:F1} · khung > 34 ms: {2}\n", FpsAvg, Low1(), _slowFrames));
        b.Append(string.Format(c, "SIM TB {0:F3} ms · max {1:F2} ms\n", SimAvgAll, _allSimPeak));
        b.Append(string.Format(c, "GC {0} lần · cấp phát {1:F0} KB/giây\n", platform.Collections() - _gc0, AllocKbPerS));
        // Without accepted readings the divisions below would be by zero, so a text line replaces
        // them.
        if (_ftN == 0) b.Append("Khung hình: máy không trả số CPU / GPU\n");
        else
            b.Append(string.Format(c, "Khung hình: CPU chính {0:F1} ms (max {1:F1}) · CPU vẽ {2:F1} ms · GPU {3:F1} ms (max {4:F1})\n",
                _cpuMain / _ftN, _cpuMainMax, _cpuRender / _ftN, _gpu / _ftN, _gpuMax));
        int parts = Math.Max(1, _partN);
        b.Append(string.Format(c, "Trong đó: luật {0:F2} ms · đồng bộ hình {1:F2} ms · giao diện {2:F2} ms", _sumSim / parts, _sumSync / parts, _sumGui / parts));
        return b.ToString();
    }

    public string DataBody(World w)
    {
        // With no readings the averages come out as 0; timing_frames then also shows 0, which
        // tells missing data from a real zero.
        int ft = Math.Max(1, _ftN), parts = Math.Max(1, _partN);
        string m1 = new Json(16384)
            .Num("match_s", w.Tick / Fix.TicksPerSecond)
            .Num("winner", w.Winner)
            .Num("samples", _n)
            .Num("fps_avg", FpsAvg)
            .Num("fps_low_1pct", Low1())
            .Num("slow_frames", _slowFrames)
            .Num("sim_avg_ms", SimAvgAll)
            .Num("sim_max_ms", _allSimPeak)
            .Num("gc_count", platform.Collections() - _gc0)
            .Num("cpu_main_ms", _cpuMain / ft)
            .Num("cpu_main_max_ms", _cpuMainMax)
            .Num("cpu_render_ms", _cpuRender / ft)
            .Num("gpu_ms", _gpu / ft)
            .Num("gpu_max_ms", _gpuMax)
            .Num("timing_frames", _ftN)
            .Num("part_sim_ms", _sumSim / parts)
            .Num("part_sync_ms", _sumSync / parts)
            .Num("part_gui_ms", _sumGui / parts)
            .Num("alloc_kb_per_s", AllocKbPerS)
            .Num("target_fps", TargetFps)
            .Raw("fps", Json.Array(_fps, _n))
            .Raw("frame_max_ms", Json.Array(_frameMax, _n))
            .Raw("sim_avg_ms_series", Json.Array(_simAvg, _n))
            .Raw("sim_max_ms_series", Json.Array(_simMax, _n))
            .Raw("units", Json.Array(_units, _n))
            .Raw("hitches", "[" + _hitches + "]")
            .End();
        // A bare member without outer braces, in the form PerfReport.Body expects for dataBody.
        return "\"m1\":" + m1;
    }

    /// <summary>
    /// Frames over total time, so it includes the unfinished window and time after the series are
    /// full.
    /// </summary>
    private double FpsAvg => _allTime > 0 ? _allFrames / _allTime : 0;
    private double SimAvgAll => _allTicks > 0 ? _allSim / _allTicks : 0;
    private double AllocKbPerS => _allTime > 0 ? _allocBytes / 1024.0 / _allTime : 0;

    /// <summary>
    /// JSON has no NaN or infinity, so these become null; the invariant culture keeps the decimal
    /// point a dot.
    /// </summary>
    private static string F(double v, string format) => double.IsFinite(v) ? v.ToString(format, CultureInfo.InvariantCulture) : "null";
}
