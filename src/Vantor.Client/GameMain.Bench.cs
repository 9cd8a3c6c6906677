using Vantor.Client.Automation;
using Vantor.Client.Platform;
using Vantor.Client.Ui;
using Vantor.Client.View;
using Vantor.Report;

namespace Vantor.Client;

/// <summary>The automatic benchmark's host: the view settings it switches, each frame's measured costs, its report.</summary>
public sealed partial class GameMain
{
    /// <summary>Effects and pop-up numbers, health bars, the HUD: on unless the benchmark measures them off.</summary>
    private bool _optVfx = true, _optBars = true, _optHud = true;

    private Benchmark? _bench;
    private int _benchSetting = Benchmark.AllOn;
    private int _benchW, _benchH;
    private ViewSwitches _beforeBench = new();

    // This frame's parts, in ms: ticks, view sync, interface; and the main thread's and the draw submission's time.
    private double _frameSim, _frameSync, _frameGui, _frameRender;
    private long _frameStart;

    /// <summary>Starts the benchmark's bot match: the menu's entry and "-bench".</summary>
    private void StartBenchmark()
    {
        _five = true;
        _teamBlue = _teamRed = null;
        _benchRun = true;
        LoadMatch(Benchmark.Hero);
    }

    /// <summary>A benchmark match has begun: measure at full speed from the size the screen has now.</summary>
    private void BeginBenchmark()
    {
        _benchW = _win.Width;
        _benchH = _win.Height;
        _benchSetting = Benchmark.AllOn;
        _beforeBench = _switches with { };
        _win.SetTargetFps(0);
        _bench = new Benchmark(() => _win.Time, PerfReport.Version, _facts.DeviceModel);
    }

    /// <summary>
    /// At the end of every frame: the platform's timing of it (main thread, draw submission, GPU) and its parts go
    /// to the performance log and, in a benchmark match, to the benchmark.
    /// </summary>
    private void FrameMeasured()
    {
        double cpu = Window.TicksToMs(Window.Ticks - _frameStart);
        // Without GL timer queries the GPU figure stays 0, which the benchmark's rows show as missing.
        _facts.Frame = new FrameTiming(cpu, cpu, _frameRender, _gpuTimer.LastMs);
        if (_perf != null)
        {
            _perf.FrameSim = _frameSim;
            _perf.FrameSync = _frameSync;
            _perf.FrameGui = _frameGui;
        }
        PerfFrame(FrameTime);
        BenchFrame();
    }

    /// <summary>Every frame of a benchmark match, after drawing: feed the figures, apply the setting, send and end.</summary>
    private void BenchFrame()
    {
        Benchmark? b = _bench;
        if (b == null) return;
        bool runs = _inMatch && _w != null && _w.Winner < 0;
        int units = 0;
        if (_w != null)
            for (int i = 0; i < _w.Count; i++)
                if (_w.Alive[i]) units++;
        FrameTiming t = _facts.Frame;
        b.Frame(new BenchFrame(FrameTime, _frameSim, _frameSync, _frameGui, units, t.CpuMain, t.CpuRender, t.Gpu), runs);
        if (b.Setting != _benchSetting) ApplyBenchSetting(b.Setting);
        if (b.TakeSend())
        {
            Console.WriteLine("[Vantor] bench\n" + b.Summary + "[Vantor] bench data {" + b.DataBody + "}");
            string body = PerfReport.Body(_facts, Benchmark.Kind, Benchmark.Note, b.Summary, b.DataBody);
            _ = _reports.Send("log", body, (ok, answer) => _benchAnswer = new SendAnswer(ok, answer));
        }
        if (_benchAnswer is SendAnswer a)
        {
            _benchAnswer = null;
            Console.WriteLine("[Vantor] bench " + (a.Ok ? "sent " : "not sent ") + a.Text);
            b.Sent(a.Ok, a.Text);
        }
        if (!b.Finished) return;
        EndBenchmark();
        LeaveMatch();
        if (_o.Bench) _quit = true;
    }

    // The report service answers on a pool thread; the frame picks the answer up.
    private sealed record SendAnswer(bool Ok, string Text);
    private volatile SendAnswer? _benchAnswer;

    /// <summary>The start size, the view switches and the frame cap the player had.</summary>
    private void EndBenchmark()
    {
        if (_bench == null) return;
        ApplyBenchSetting(Benchmark.AllOn);
        _switches.Shadows = _beforeBench.Shadows;
        _switches.DetailedModels = _beforeBench.DetailedModels;
        _switches.FogUpdates = _beforeBench.FogUpdates;
        _bench = null;
        if (_script == null) _win.SetTargetFps(FpsCap);
    }

    private void ApplyBenchSetting(int k)
    {
        _benchSetting = k;
        _switches.Shadows = k != Benchmark.Shadows;
        _switches.DetailedModels = k != Benchmark.SimpleModels;
        _optVfx = k != Benchmark.Effects;
        _optBars = k != Benchmark.Bars;
        _switches.FogUpdates = k != Benchmark.FogUpdates;
        _optHud = k != Benchmark.HudOff;
        _pview?.ShowProps(k != Benchmark.Props);
        (int w, int h) = k == Benchmark.Resolution ? (_benchW * 7 / 10, _benchH * 7 / 10) : (_benchW, _benchH);
        if (w > 0 && (w != _win.Width || h != _win.Height)) _win.Resize(w, h);
    }

    /// <summary>The line shown under a benchmark match.</summary>
    private void DrawBenchText(float W, float H)
    {
        if (_bench == null) return;
        Center(_top, new Rect(0, 0.84f * H, W, 0.08f * H), _bench.Text, (int)(H / 24), White);
    }
}
