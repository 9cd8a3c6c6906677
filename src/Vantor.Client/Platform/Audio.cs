using Raylib_cs;
using Vantor.Client.Audio;

namespace Vantor.Client.Platform;

/// <summary>
/// Sound through raylib's audio device. Every clip gets one alias per voice, so eight voices can
/// each play any clip; starting a voice stops the alias it played last.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioOut, IDisposable
{
    private readonly Sound[] _clips = new Sound[Sfx.Count];
    private readonly Sound[,] _alias = new Sound[Sfx.Count, Sfx.Voices];
    private readonly bool[] _loaded = new bool[Sfx.Count];
    private readonly int[] _playing = new int[Sfx.Voices];

    private RaylibAudio() => Array.Fill(_playing, -1);

    /// <summary>
    /// Opens the default audio device; without one (no sound card, a headless machine) returns the
    /// silent output and writes one line to the log saying so.
    /// </summary>
    public static IAudioOut Open(Action<string> log)
    {
        if (!MayHaveDevice())
        {
            log("[Vantor] sound: no audio device (no sound server and no sound card); playing silently");
            return SilentAudio.Instance;
        }
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudio();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log("[Vantor] sound: raylib audio is not available (" + e.Message + "); playing silently");
            return SilentAudio.Instance;
        }
        log("[Vantor] sound: no audio device; playing silently");
        return SilentAudio.Instance;
    }

    /// <summary>
    /// On Linux, whether a sound server socket or a sound card exists: without either, opening the
    /// device only fills the log with the sound library's complaints before it fails.
    /// </summary>
    private static bool MayHaveDevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        string? run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(run) && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0"))))
            return true;
        try
        {
            string cards = File.ReadAllText("/proc/asound/cards");
            return cards.Trim().Length > 0 && !cards.Contains("no soundcards", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Directory.Exists("/dev/snd");
        }
    }

    public void Load(int clip, float[] samples, int rate)
    {
        if (_loaded[clip]) Unload(clip);
        fixed (float* p = samples)
        {
            var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = (uint)rate, SampleSize = 32, Channels = 1, Data = p };
            // raylib copies the samples into its own buffer.
            _clips[clip] = Raylib.LoadSoundFromWave(wave);
        }
        for (int v = 0; v < Sfx.Voices; v++) _alias[clip, v] = Raylib.LoadSoundAlias(_clips[clip]);
        _loaded[clip] = true;
    }

    public void Play(int voice, int clip, float volume, float pitch)
    {
        if (!_loaded[clip]) return;
        int was = _playing[voice];
        if (was >= 0) Raylib.StopSound(_alias[was, voice]);
        Sound s = _alias[clip, voice];
        Raylib.SetSoundVolume(s, volume);
        Raylib.SetSoundPitch(s, pitch);
        Raylib.PlaySound(s);
        _playing[voice] = clip;
    }

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(volume);

    private void Unload(int clip)
    {
        for (int v = 0; v < Sfx.Voices; v++)
        {
            Raylib.UnloadSoundAlias(_alias[clip, v]);
            if (_playing[v] == clip) _playing[v] = -1;
        }
        Raylib.UnloadSound(_clips[clip]);
        _loaded[clip] = false;
    }

    public void Dispose()
    {
        for (int c = 0; c < Sfx.Count; c++) if (_loaded[c]) Unload(c);
        Raylib.CloseAudioDevice();
    }
}
