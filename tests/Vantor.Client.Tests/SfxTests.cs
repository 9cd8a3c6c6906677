/*
 * Checks the sound side of the client: the generated clips and their WAV form, the on/off and
 * volume settings, and the choice of a sound for what happens in the world. A recorder takes the
 * place of the audio device and notes what is loaded, played and set as master volume, so
 * expectations are read from it after the calls. Time comes from a field that a test moves by
 * hand, which makes the minimum gap between equal sounds exact. The world tests place three heroes
 * on a line, add one visual record and let the player consume it.
 */
using Vantor.Client.Audio;
using Vantor.Sim;

namespace Vantor.Client.Tests;

public class SfxTests
{
    private sealed class Recorder : IAudioOut
    {
        public readonly List<(int Voice, int Clip, float Volume, float Pitch)> Played = new();
        public readonly Dictionary<int, float[]> Loaded = new();
        /// <summary>
        /// No valid volume is negative, so -1 shows that the master volume has not been set yet.
        /// </summary>
        public float Master = -1;
        public void Load(int clip, float[] samples, int rate) => Loaded[clip] = samples;
        public void Play(int voice, int clip, float volume, float pitch) => Played.Add((voice, clip, volume, pitch));
        public void SetMasterVolume(float volume) => Master = volume;
    }

    private double _now = 100;
    private readonly Recorder _out = new();

    /// <summary>
    /// Settings built from null start empty, so a test that passes none runs on the defaults: sound
    /// on and full volume.
    /// </summary>
    private Sfx Make(Settings? s = null) => new(_out, s ?? new Settings(null), () => _now);

    [Fact]
    public void Every_clip_is_its_length_within_range_audible_and_silent_at_both_ends()
    {
        for (int id = 0; id < Sfx.Count; id++)
        {
            float[] s = Clips.Build(id);
            Assert.Equal((int)Math.Floor(Clips.Seconds[id] * Clips.Rate), s.Length);
            float peak = 0;
            foreach (float v in s) peak = Math.Max(peak, Math.Abs(v));
            Assert.InRange(peak, 0.05f, 1f);
            // The 4 ms attack and the release keep the ends quiet (the level-up's last note stops at 5 % of its envelope).
            Assert.True(Math.Abs(s[0]) < 0.01f, Clips.Names[id] + " starts at " + s[0]);
            Assert.True(Math.Abs(s[^1]) < 0.025f, Clips.Names[id] + " ends at " + s[^1]);
        }
    }

    [Fact]
    public void Noise_is_repeatable_and_spread_over_minus_one_to_one()
    {
        double sum = 0, lo = 1, hi = -1;
        for (int n = 0; n < 20000; n++)
        {
            double v = Clips.Noise(n);
            Assert.Equal(v, Clips.Noise(n));
            // The upper bound is just below 1 because the range is half open: -1 may occur, 1 may
            // not.
            Assert.InRange(v, -1.0, 1.0 - 1e-12);
            sum += v; lo = Math.Min(lo, v); hi = Math.Max(hi, v);
        }
        // Over 20000 values the mean must lie near 0, and the next check wants both ends nearly
        // reached, so neither a constant nor a narrow band of values would pass.
        Assert.InRange(sum / 20000, -0.03, 0.03);
        Assert.True(lo < -0.99 && hi > 0.99);
    }

    [Fact]
    public void Wav_file_has_a_pcm_header_and_every_sample()
    {
        // The samples cover silence, rounding, the lower end and an overflow: 0.5 * 32767 =
        // 16383.5 is stored as 16384, -1 as -32767, and 2 is held at 32767 instead of wrapping to
        // a negative number.
        float[] s = [0f, 0.5f, -1f, 2f];
        using var m = new MemoryStream();
        Clips.WriteWav(m, s);
        byte[] b = m.ToArray();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        // The RIFF size leaves out the first 8 bytes of the file. Further on, offset 24 holds the
        // sample rate, 34 the bits per sample and 40 the data size, here 4 samples of 2 bytes,
        // which start at 44.
        Assert.Equal(b.Length - 8, BitConverter.ToInt32(b, 4));
        Assert.Equal(22050, BitConverter.ToInt32(b, 24));
        Assert.Equal(16, BitConverter.ToInt16(b, 34));
        Assert.Equal(8, BitConverter.ToInt32(b, 40));
        Assert.Equal(new short[] { 0, 16384, -32767, 32767 }, new[] { 0, 1, 2, 3 }.Select(i => BitConverter.ToInt16(b, 44 + 2 * i)));
    }

    [Fact]
    public void Sound_dump_writes_nine_files_into_a_new_folder()
    {
        // Neither the random folder nor "out" inside it exists yet, so the dump has to create both
        // levels; the cleanup removes the outer one.
        string dir = Path.Combine(Path.GetTempPath(), "vantor-sfx-" + Guid.NewGuid().ToString("N"), "out");
        try
        {
            List<string> lines = Clips.Dump(dir);
            Assert.Equal(Sfx.Count, lines.Count);
            foreach (string name in Clips.Names) Assert.True(new FileInfo(Path.Combine(dir, name + ".wav")).Length > 44);
        }
        finally { Directory.Delete(Path.GetDirectoryName(dir)!, true); }
    }

    [Fact]
    public void Off_plays_nothing_turning_on_clicks_once_and_both_are_stored()
    {
        var settings = new Settings(null);
        settings.SetInt("sound", 0);
        Sfx sfx = Make(settings);
        Assert.False(sfx.On);
        sfx.Play(Sfx.Hit, 1f);
        Assert.Empty(_out.Played);
        sfx.Toggle();
        // The click uses voice 0, which shows that the hit refused while the sound was off did not
        // take a voice.
        Assert.Equal((0, Sfx.Click, 1f, 1f), Assert.Single(_out.Played));
        Assert.Equal(1, settings.GetInt("sound", -1));
        sfx.Toggle();
        Assert.Equal(0, settings.GetInt("sound", -1));
        Assert.Single(_out.Played);
        Assert.Equal(9, _out.Loaded.Count);
    }

    [Fact]
    public void Sound_off_and_the_volume_survive_a_restart()
    {
        string dir = Path.Combine(Path.GetTempPath(), "vantor-sfx-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "settings.json");
        try
        {
            Sfx first = Make(Settings.Load(path));
            first.SetVolume(35);
            first.Toggle();
            // Loading the settings again from the same path means the values can come from the
            // file alone, not from the first object's memory.
            Sfx again = Make(Settings.Load(path));
            Assert.False(again.On);
            Assert.Equal(35, again.Volume);
            Assert.Equal(0.35f, _out.Master);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The next step is the nearest quarter below the current value, so 35 goes to 25. From 25 or 0
    /// it wraps to 100, so the button does not reach silence, and 250 behaves like 100.
    /// </summary>
    [Theory]
    [InlineData(100, 75)]
    [InlineData(75, 50)]
    [InlineData(50, 25)]
    [InlineData(25, 100)]
    [InlineData(35, 25)]
    [InlineData(0, 100)]
    [InlineData(250, 75)]
    public void The_volume_button_steps_down_by_quarters_and_wraps(int now, int next) => Assert.Equal(next, Sfx.NextVolume(now));

    [Theory]
    [InlineData(null, 1f)]
    [InlineData("40", 0.4f)]
    [InlineData("250", 1f)]
    [InlineData("-3", 0f)]
    [InlineData("loud", 1f)]
    public void Master_volume_comes_from_the_settings_clamped(string? stored, float master)
    {
        var settings = new Settings(null);
        if (stored != null) settings.Set("volume", stored);
        Make(settings);
        Assert.Equal(master, _out.Master);
    }

    [Fact]
    public void A_sound_within_its_gap_is_dropped_and_a_ninth_reuses_the_first_voice()
    {
        Sfx sfx = Make();
        sfx.Play(Sfx.Hit, 0.45f, 0.06f);
        _now += 0.05;
        sfx.Play(Sfx.Hit, 0.45f, 0.06f);
        Assert.Single(_out.Played);
        // Now 0.061 s have passed since the first hit but 0.011 s since the dropped one. The sound
        // plays, so a dropped request must not restart the gap.
        _now += 0.011;
        sfx.Play(Sfx.Hit, 0.45f, 0.06f);
        Assert.Equal(2, _out.Played.Count);
        // Two hits have played, and seven more sounds make nine. No gap is passed here, so the
        // clips that come round again at the same moment still play.
        for (int k = 0; k < 7; k++) sfx.Play(Sfx.Coin + (k % 5), 1f);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 0 }, _out.Played.Select(p => p.Voice));
    }

    private static World Lane(out int me, out int foe, out int far)
    {
        // Positions are fixed point with 65536 to the metre: foe stands 1 m from me and far 25 m.
        // Mask 3 sets the bits of teams 0 and 1, so both sides see the three heroes.
        var w = new World(new MapGrid(40, 10, 64), 1);
        int Add(byte team, int x, byte kind)
        {
            int i = w.Count++;
            w.Def[i] = new UnitDef { Id = "u" + i, Kind = kind, Radius = 30 };
            w.Kind[i] = kind; w.Team[i] = team; w.Alive[i] = true; w.X[i] = x; w.Y[i] = 5 * 65536; w.VisibleMask[i] = 3;
            return i;
        }
        me = Add(0, 5 * 65536, UnitDef.Hero);
        foe = Add(1, 6 * 65536, UnitDef.Hero);
        far = Add(1, 30 * 65536, UnitDef.Hero);
        return w;
    }

    public static TheoryData<byte, string, string, long, int, float, float> Records => new()
    {
        // kind, source, target, amount → clip (−1 none), volume, pitch
        { Visual.Damage, "foe", "me", 50, Sfx.Hurt, 0.5f, 1f },
        { Visual.Damage, "me", "foe", 50, Sfx.Hit, 0.45f, 0.92f + 1 * 0.025f },
        { Visual.Damage, "foe", "far", 50, -1, 0, 0 },
        { Visual.Gold, "me", "foe", 90, Sfx.Coin, 0.5f, 1f },
        { Visual.Gold, "foe", "me", 90, -1, 0, 0 },
        { Visual.Circle, "me", "none", 0, Sfx.Burst, 0.5f, 1f },
        { Visual.Circle, "foe", "none", 0, Sfx.Burst, 0.3f, 1f },
        { Visual.Cone, "far", "none", 0, -1, 0, 0 },          // 25 m away
        { Visual.Death, "foe", "foe", 0, Sfx.Death, 0.6f, 1f },
        { Visual.Death, "far", "far", 0, -1, 0, 0 },
        { Visual.LevelUp, "me", "me", 0, Sfx.LevelUp, 0.6f, 1f },
        { Visual.LevelUp, "foe", "foe", 0, -1, 0, 0 },
        { Visual.Heal, "me", "me", 40, -1, 0, 0 },
        { Visual.Cast, "me", "foe", 1, -1, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Visual_records_make_the_sounds_a_player_near_them_hears(byte kind, string source, string target, long amount, int clip, float volume, float pitch)
    {
        World w = Lane(out int me, out int foe, out int far);
        int Slot(string n) => n switch { "me" => me, "foe" => foe, "far" => far, _ => -1 };
        // A record without a known source would be placed at the player, so distance could not be
        // what silences it.
        int at = Slot(source) >= 0 ? Slot(source) : me;
        w.Visuals.Add(new Visual { Kind = kind, Source = Slot(source), Target = Slot(target), Amount = amount, X = w.X[at], Y = w.Y[at] });
        Make().Consume(w, me);
        if (clip < 0) Assert.Empty(_out.Played);
        else
        {
            var p = Assert.Single(_out.Played);
            Assert.Equal((clip, volume), (p.Clip, p.Volume));
            Assert.Equal(pitch, p.Pitch, 4);
        }
    }

    [Fact]
    public void An_area_of_an_unseen_foe_is_not_heard()
    {
        World w = Lane(out int me, out int foe, out _);
        // Bit 1 stays for the foe's own team while the bit of my team 0 is cleared. The same
        // circle with mask 3 plays Burst at 0.3, so sight alone makes the difference.
        w.VisibleMask[foe] = 2;
        w.Visuals.Add(new Visual { Kind = Visual.Circle, Source = foe, Target = -1, X = w.X[foe], Y = w.Y[foe] });
        Make().Consume(w, me);
        Assert.Empty(_out.Played);
    }
}
