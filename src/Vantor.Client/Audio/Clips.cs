namespace Vantor.Client.Audio;

/// <summary>
/// The game's nine sounds, computed sample by sample at start-up: short mono clips at 22050 Hz,
/// every sample clamped to −1..1. No audio file is ever read.
/// </summary>
public static class Clips
{
    public const int Rate = 22050;

    public static readonly string[] Names = ["hit", "hurt", "coin", "levelup", "death", "burst", "click", "buy", "cast"];

    /// <summary>Clip lengths in seconds, by sound id.</summary>
    public static readonly double[] Seconds = [0.09, 0.14, 0.22, 0.6, 0.45, 0.3, 0.05, 0.25, 0.2];

    /// <summary>Samples of ⌊seconds × 22050⌋ values: wave(t in seconds, sample index), clamped.</summary>
    public static float[] Make(double seconds, Func<double, int, double> wave)
    {
        int n = (int)Math.Floor(seconds * Rate);
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = (float)Math.Clamp(wave(i / (double)Rate, i), -1.0, 1.0);
        return s;
    }

    /// <summary>Repeatable white noise in [−1, 1) from a sample index (an integer hash, no state).</summary>
    public static double Noise(int n)
    {
        uint a = unchecked((uint)n * 747796405u - 1403630843u);
        a ^= a >> (int)((a >> 28) + 4);
        a = unchecked(a * 277803737u);
        return (a ^ (a >> 22)) * (1.0 / 2147483648.0) - 1.0;
    }

    /// <summary>4 ms attack, exponential decay over the length, 10 ms release at the end.</summary>
    public static double Env(double t, double length, double decay)
        => Math.Min(t / 0.004, 1.0) * Math.Exp(-3.0 * decay * t / length) * Math.Clamp((length - t) / 0.01, 0.0, 1.0);

    private static double Sin(double f, double t) => Math.Sin(2 * Math.PI * f * t);

    /// <summary>The samples of sound <paramref name="id"/> (see <see cref="Sfx"/> for the ids).</summary>
    public static float[] Build(int id) => id switch
    {
        Sfx.Hit => Make(0.09, (t, n) => Env(t, 0.09, 6) * (0.5 * Sin(180, t) + 0.6 * Noise(n))),
        Sfx.Hurt => Make(0.14, (t, n) => Env(t, 0.14, 4) * (0.7 * Sin(120 - 300 * t, t) + 0.35 * Noise(n))),
        Sfx.Coin => Make(0.22, (t, _) => Env(t, 0.22, 3) * (0.5 * Sin(t < 0.07 ? 1320 : 1760, t) + 0.15 * Sin(2640, t))),
        Sfx.LevelUp => Make(0.6, (t, _) =>
        {
            double f = t < 0.15 ? 523 : t < 0.3 ? 659 : t < 0.45 ? 784 : 1047;
            // Each note restarts the envelope.
            return Env(t % 0.15, 0.3, 2) * 0.45 * Sin(f, t);
        }),
        Sfx.Death => Make(0.45, (t, n) => Env(t, 0.45, 3) * (0.7 * Sin(160 - 220 * t, t) + 0.25 * Noise(n))),
        Sfx.Burst => Make(0.3, (t, n) => Env(t, 0.3, 3) * (0.4 * Sin(90 + 60 * t, t) + (1 - t / 0.3) * 0.55 * Noise(n))),
        Sfx.Click => Make(0.05, (t, _) => Env(t, 0.05, 8) * 0.4 * Sin(900, t)),
        Sfx.Buy => Make(0.25, (t, _) => Env(t, 0.25, 2) * 0.4 * Sin(t < 0.08 ? 880 : t < 0.16 ? 1109 : 1319, t)),
        Sfx.Cast => Make(0.2, (t, n) => Env(t, 0.2, 3) * 0.3 * Sin(300 + 1400 * t, t) + Env(t, 0.2, 5) * 0.12 * Noise(n)),
        _ => throw new ArgumentOutOfRangeException(nameof(id)),
    };

    /// <summary>Writes samples as a 16-bit mono PCM WAV file.</summary>
    public static void WriteWav(Stream to, float[] samples, int rate = Rate)
    {
        using var w = new BinaryWriter(to, System.Text.Encoding.ASCII, leaveOpen: true);
        int data = samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + data);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);          // PCM
        w.Write((short)1);          // mono
        w.Write(rate);
        w.Write(rate * 2);          // bytes per second
        w.Write((short)2);          // bytes per frame
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data);
        foreach (float s in samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767f));
    }

    /// <summary>
    /// Writes every clip to <paramref name="dir"/> as NAME.wav (created when missing) and returns one
    /// line per file with its length and peak level; throws IOException or UnauthorizedAccessException.
    /// </summary>
    public static List<string> Dump(string dir)
    {
        Directory.CreateDirectory(dir);
        var lines = new List<string>();
        for (int id = 0; id < Sfx.Count; id++)
        {
            float[] s = Build(id);
            string path = Path.Combine(dir, Names[id] + ".wav");
            using (var f = File.Create(path)) WriteWav(f, s);
            float peak = 0;
            foreach (float v in s) peak = Math.Max(peak, Math.Abs(v));
            lines.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{path}: {s.Length} samples, {s.Length / (double)Rate:F3} s, peak {peak:F3} ({20 * Math.Log10(Math.Max(peak, 1e-9)):F1} dBFS)"));
        }
        return lines;
    }
}
