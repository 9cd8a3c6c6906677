using System.Globalization;
using System.Text;
using Vantor.Report;

namespace Vantor.Client.Automation;

/// <summary>What one frame of a benchmark match cost. Platform timings are 0 when the platform gave none.</summary>
public readonly record struct BenchFrame(double Seconds, double SimMs, double SyncMs, double GuiMs, int Units,
    double CpuMainMs, double CpuRenderMs, double GpuMs);

/// <summary>
/// The automatic benchmark of a bot match: waits for the lanes to fill, then measures nine view settings one by
/// one, each with everything else on, and builds the report's text and JSON rows. It runs on the clock it is
/// given; the game applies <see cref="Setting"/>, feeds every frame, sends the report it asks for and leaves the
/// match when it is <see cref="Finished"/>.
/// </summary>
public sealed class Benchmark
{
    public const ulong Seed = 20261127;
    public const string Hero = "sylra";
    public const double WarmUpSeconds = 75, SettleSeconds = 3, MeasureSeconds = 20, ShowResultSeconds = 6;
    public const string Kind = "bench", Note = "bài đo tự động";

    /// <summary>Names shown for the settings, in the order they are measured; setting k turns one feature off.</summary>
    public static readonly string[] Names =
    [
        "đủ hết", "tắt bóng", "mô hình đơn giản", "tắt hiệu ứng + số nổi", "tắt thanh máu",
        "tắt cập nhật sương", "tắt HUD", "tắt cây / đá", "độ phân giải 70%",
    ];

    public const int AllOn = -1;
    public const int Shadows = 1, SimpleModels = 2, Effects = 3, Bars = 4, FogUpdates = 5, HudOff = 6, Props = 7, Resolution = 8;

    private enum Phase { WarmUp, Settle, Measure, Sending, Showing, Finished }

    private readonly Func<double> _clock;
    private readonly string _head;
    private readonly StringBuilder _rows = new(), _json = new();
    private Phase _phase = Phase.WarmUp;
    private double _since;
    private int _k = -1, _measured;

    // Sums of the setting being measured.
    private int _frames, _timed;
    private double _time, _sim, _sync, _gui, _units, _cpu, _render, _gpu;
    private bool _gpuSeen;

    public Benchmark(Func<double> clock, string version, string device)
    {
        _clock = clock;
        _since = clock();
        _head = "Bài đo tự động · " + version + " · " + device + "\n";
        Text = WarmUpText(WarmUpSeconds);
    }

    /// <summary>The view setting to show: <see cref="AllOn"/> or 0..8.</summary>
    public int Setting => _phase is Phase.Settle or Phase.Measure ? _k : AllOn;

    /// <summary>The line shown at the bottom of the screen.</summary>
    public string Text { get; private set; }

    /// <summary>Settings measured to the end.</summary>
    public int Measured => _measured;

    /// <summary>True once, when the report is ready to send; the game sends it and calls <see cref="Sent"/>.</summary>
    public bool WantsSend { get; private set; }

    public bool Finished => _phase == Phase.Finished;

    /// <summary>The report's summary: the version and device line, then one text row per measured setting.</summary>
    public string Summary => _head + _rows;

    /// <summary>The report's data members: the JSON rows.</summary>
    public string DataBody => "\"bench\":[" + _json + "]";

    private static string WarmUpText(double left) =>
        "Bài đo: chờ lính và tướng ra đường… " + ((int)Math.Ceiling(left)).ToString(CultureInfo.InvariantCulture) + " giây";

    /// <summary>
    /// One frame of the match. <paramref name="matchRuns"/> is false once the match has a winner or was left:
    /// measuring stops there and what was measured is sent.
    /// </summary>
    public void Frame(in BenchFrame f, bool matchRuns)
    {
        double now = _clock(), t = now - _since;
        if (_phase <= Phase.Measure && !matchRuns)
        {
            StartSending();
            return;
        }
        switch (_phase)
        {
            case Phase.WarmUp:
                if (t < WarmUpSeconds) Text = WarmUpText(WarmUpSeconds - t);
                else Next(now);
                break;
            case Phase.Settle:
                if (t >= SettleSeconds)
                {
                    _phase = Phase.Measure;
                    _since = now;
                    Clear();
                }
                break;
            case Phase.Measure:
                Add(f);
                if (t >= MeasureSeconds)
                {
                    AppendRow();
                    Next(now);
                }
                break;
            case Phase.Showing:
                if (t >= ShowResultSeconds) _phase = Phase.Finished;
                break;
        }
    }

    /// <summary>The answer of the report service; the result stays on screen a few seconds.</summary>
    public void Sent(bool ok, string answer)
    {
        if (_phase != Phase.Sending) return;
        Text = ok ? "Bài đo xong · ĐÃ GỬI: " + answer : "Bài đo xong · LỖI GỬI: " + answer;
        _phase = Phase.Showing;
        _since = _clock();
    }

    private void Next(double now)
    {
        if (++_k >= Names.Length) { StartSending(); return; }
        _phase = Phase.Settle;
        _since = now;
        Text = "Bài đo " + (_k + 1).ToString(CultureInfo.InvariantCulture) + " / " + Names.Length.ToString(CultureInfo.InvariantCulture) + ": " + Names[_k];
    }

    private void StartSending()
    {
        _phase = Phase.Sending;
        Text = "Bài đo xong — đang gửi log…";
        WantsSend = true;
    }

    /// <summary>Hands the send request over once.</summary>
    public bool TakeSend()
    {
        if (!WantsSend) return false;
        WantsSend = false;
        return true;
    }

    private void Clear()
    {
        _frames = _timed = 0;
        _time = _sim = _sync = _gui = _units = _cpu = _render = _gpu = 0;
        _gpuSeen = false;
    }

    private void Add(in BenchFrame f)
    {
        _frames++;
        _time += f.Seconds;
        _sim += f.SimMs;
        _sync += f.SyncMs;
        _gui += f.GuiMs;
        _units += f.Units;
        if (f.CpuMainMs > 0 && f.GpuMs < 1000)
        {
            _cpu += f.CpuMainMs;
            _render += f.CpuRenderMs;
            _gpu += f.GpuMs;
            _gpuSeen |= f.GpuMs > 0;
            _timed++;
        }
    }

    private void AppendRow()
    {
        var inv = CultureInfo.InvariantCulture;
        double fps = _time > 0 ? _frames / _time : 0;
        double tn = _timed < 2 ? 1 : _timed, fn = _frames < 2 ? 1 : _frames;
        double cpu = _cpu / tn, render = _render / tn, gpu = _gpu / tn;
        double sim = _sim / fn, sync = _sync / fn, gui = _gui / fn, units = _units / fn;
        string name = Names[_k];
        // A figure the platform did not give reads as missing, never as zero.
        string cpuText = _timed > 0 ? cpu.ToString("F1", inv) : "không có", renderText = _timed > 0 ? render.ToString("F1", inv) : "không có";
        string gpuText = _gpuSeen ? gpu.ToString("F1", inv) : "không có";
        _rows.Append(string.Format(inv, "{0,-24} FPS {1:F1} · CPU {2} · vẽ {3} · GPU {4} · luật {5:F2} · hình {6:F2} · giao diện {7:F2} · {8:F0} đơn vị\n",
            name, fps, cpuText, renderText, gpuText, sim, sync, gui, units));
        if (_json.Length > 0) _json.Append(',');
        _json.Append(string.Format(inv,
            "{{\"name\":{0},\"fps\":{1:F2},\"cpu_main_ms\":{2},\"cpu_render_ms\":{3},\"gpu_ms\":{4},\"sim_ms\":{5:F3},\"sync_ms\":{6:F3},\"gui_ms\":{7:F3},\"units\":{8:F1},\"timed_frames\":{9}}}",
            Json.Quote(name), fps, _timed > 0 ? cpu.ToString("F3", inv) : "null", _timed > 0 ? render.ToString("F3", inv) : "null",
            _gpuSeen ? gpu.ToString("F3", inv) : "null", sim, sync, gui, units, _timed));
        _measured++;
    }
}
