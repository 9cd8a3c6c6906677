using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vantor.Client.Platform;

/// <summary>
/// raylib's log, filtered: the font loader's warnings about glyphs taller than their size are shown only
/// when verbose, and a graphics driver without OpenGL 3.3 ends the program with one clear line (raylib
/// would crash right after).
/// </summary>
public static unsafe class RaylibLog
{
    public const string NoGl33 = "vantor: this computer's graphics driver does not offer OpenGL 3.3, which the game needs; "
        + "update the graphics driver, or run on a machine whose graphics support OpenGL 3.3";

    /// <summary>GLFW's code for "the requested context version is not available".</summary>
    private const string VersionUnavailable = "GLFW: Error: 65543";

    private static bool _verbose, _installed;

    public static void Install(bool verbose)
    {
        _verbose = verbose;
        Raylib.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        if (_installed) return;
        _installed = true;
        Raylib.SetTraceLogCallback(&OnLog);
    }

    /// <summary>Whether a raylib line is shown; the ones that say nothing a player can act on are kept back.</summary>
    public static bool Shown(int level, string text, bool verbose)
        => verbose || (level >= (int)TraceLogLevel.Warning && !text.StartsWith("FONT: Character", StringComparison.Ordinal));

    /// <summary>Whether a raylib line means the window can have no OpenGL 3.3 context.</summary>
    public static bool MeansNoGl33(string text) => text.StartsWith(VersionUnavailable, StringComparison.Ordinal);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        string text = Format(format, args);
        if (MeansNoGl33(text))
        {
            Console.Error.WriteLine(NoGl33);
            Console.Error.Flush();
            Environment.Exit(1);
        }
        if (!Shown(level, text, _verbose)) return;
        string tag = level switch { >= 5 => "ERROR", 4 => "WARNING", 3 => "INFO", _ => "DEBUG" };
        Console.Error.WriteLine(tag + ": " + text);
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        const int size = 1024;
        byte* buf = stackalloc byte[size];
        int n = OperatingSystem.IsWindows() ? WinFormat(buf, size, format, args) : UnixFormat(buf, size, format, args);
        return n <= 0 ? new string(format) : Marshal.PtrToStringUTF8((nint)buf, Math.Min(n, size - 1));
    }

    [DllImport("libc", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int UnixFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("msvcrt", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int WinFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
