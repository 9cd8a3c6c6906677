using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vantor.Client.Platform;

/// <summary>
/// The GPU's time per frame from OpenGL timer queries (core since 3.3), read a few frames late so that the CPU
/// never waits for the GPU. Where the GL library or its query calls cannot be found it gives nothing
/// (<see cref="Available"/> false) rather than a guess.
/// </summary>
public sealed unsafe class GpuTimer
{
    private const int TimeElapsed = 0x88BF, QueryResult = 0x8866, QueryResultAvailable = 0x8867, Ring = 4;

    private readonly delegate* unmanaged<int, uint*, void> _gen;
    private readonly delegate* unmanaged<int, uint, void> _begin;
    private readonly delegate* unmanaged<int, void> _end;
    private readonly delegate* unmanaged<uint, int, int*, void> _getInt;
    private readonly delegate* unmanaged<uint, int, ulong*, void> _getU64;
    private readonly uint[] _ids = new uint[Ring];
    private readonly bool[] _pending = new bool[Ring];
    private int _frame;
    private bool _open;

    public bool Available { get; }

    /// <summary>The GPU time of the latest frame whose query has come back, in ms; 0 when none has.</summary>
    public double LastMs { get; private set; }

    public GpuTimer()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out IntPtr gl)) return;
        if (!NativeLibrary.TryGetExport(gl, "glGenQueries", out IntPtr gen)
            || !NativeLibrary.TryGetExport(gl, "glBeginQuery", out IntPtr begin)
            || !NativeLibrary.TryGetExport(gl, "glEndQuery", out IntPtr end)
            || !NativeLibrary.TryGetExport(gl, "glGetQueryObjectiv", out IntPtr getInt)
            || !NativeLibrary.TryGetExport(gl, "glGetQueryObjectui64v", out IntPtr getU64)) return;
        _gen = (delegate* unmanaged<int, uint*, void>)gen;
        _begin = (delegate* unmanaged<int, uint, void>)begin;
        _end = (delegate* unmanaged<int, void>)end;
        _getInt = (delegate* unmanaged<uint, int, int*, void>)getInt;
        _getU64 = (delegate* unmanaged<uint, int, ulong*, void>)getU64;
        fixed (uint* ids = _ids) _gen(Ring, ids);
        Available = _ids[0] != 0;
    }

    /// <summary>Right after the frame's drawing began.</summary>
    public void Begin()
    {
        if (!Available) return;
        int k = _frame % Ring;
        if (_pending[k]) Collect(k, wait: true);
        _begin(TimeElapsed, _ids[k]);
        _open = true;
    }

    /// <summary>Before the frame is handed over: flushes raylib's batch so that the query covers all of it.</summary>
    public void End()
    {
        if (!_open) return;
        Rlgl.DrawRenderBatchActive();
        _end(TimeElapsed);
        _open = false;
        _pending[_frame % Ring] = true;
        _frame++;
        for (int i = 0; i < Ring; i++)
        {
            int k = (_frame + i) % Ring;
            if (_pending[k]) Collect(k, wait: false);
        }
    }

    private void Collect(int k, bool wait)
    {
        int ready = 0;
        if (!wait)
        {
            _getInt(_ids[k], QueryResultAvailable, &ready);
            if (ready == 0) return;
        }
        ulong ns = 0;
        _getU64(_ids[k], QueryResult, &ns);
        _pending[k] = false;
        LastMs = ns / 1e6;
    }
}
