using Vantor.Sim;

namespace Vantor.Client.Audio;

/// <summary>
/// The game's sound: nine synthesised clips on eight round-robin voices. Reacts to each tick's visual
/// records (hits, kills, gold, level-ups, areas near my hero) and to clicks. Each sound keeps a
/// minimum gap of real time, so a burst of identical events plays once. Playing allocates nothing.
/// </summary>
public sealed class Sfx
{
    public const int Hit = 0, Hurt = 1, Coin = 2, LevelUp = 3, Death = 4, Burst = 5, Click = 6, Buy = 7, Cast = 8;
    public const int Count = 9, Voices = 8;
    /// <summary>14 m in sub-units, squared: farther visuals make no area or death sound.</summary>
    public const long FarSquared = 2055208960000;

    private readonly IAudioOut _out;
    private readonly Settings? _settings;
    private readonly Func<double> _clock;
    private readonly double[] _last = new double[Count];
    private int _next;

    /// <summary>Sound enabled: the setting "sound" (1 or 0, default 1).</summary>
    public bool On { get; private set; }
    /// <summary>Master volume in percent, 0..100: the setting "volume" (default 100).</summary>
    public int Volume { get; private set; }
    /// <summary>The match's sounds (hits, bursts, coins) against the interface's, percent: the setting "fx_volume" (default 100).</summary>
    public int EffectsVolume { get; private set; }

    public Sfx(IAudioOut output, Settings? settings, Func<double> clock)
    {
        _out = output;
        _settings = settings;
        _clock = clock;
        On = (settings?.GetInt("sound", 1) ?? 1) != 0;
        Volume = Math.Clamp(settings?.GetInt("volume", 100) ?? 100, 0, 100);
        EffectsVolume = Math.Clamp(settings?.GetInt("fx_volume", 100) ?? 100, 0, 100);
        Array.Fill(_last, double.NegativeInfinity);
        for (int id = 0; id < Count; id++) _out.Load(id, Clips.Build(id), Clips.Rate);
        _out.SetMasterVolume(Volume / 100f);
    }

    /// <summary>Turns sound on or off and stores it; turning it on plays one click.</summary>
    public void Toggle()
    {
        On = !On;
        if (_settings != null)
        {
            _settings.SetInt("sound", On ? 1 : 0);
            _settings.Save();
        }
        if (On) Play(Click, 1f);
    }

    /// <summary>Sets the master volume (clamped to 0..100 percent) and stores it.</summary>
    public void SetVolume(int percent)
    {
        Volume = Math.Clamp(percent, 0, 100);
        _out.SetMasterVolume(Volume / 100f);
        if (_settings != null)
        {
            _settings.SetInt("volume", Volume);
            _settings.Save();
        }
    }

    /// <summary>Sets the match sounds' share of the master volume (0..100 percent) and stores it.</summary>
    public void SetEffectsVolume(int percent)
    {
        EffectsVolume = Math.Clamp(percent, 0, 100);
        if (_settings != null)
        {
            _settings.SetInt("fx_volume", EffectsVolume);
            _settings.Save();
        }
    }

    private void PlayFx(int id, float volume, float minGap = 0f, float pitch = 1f)
    {
        if (EffectsVolume > 0) Play(id, volume * EffectsVolume / 100f, minGap, pitch);
    }

    /// <summary>The volume button's next step: 100, 75, 50, 25, then 100 again (a volume between steps goes to the step below).</summary>
    public static int NextVolume(int percent) => percent > 25 ? Math.Min((percent - 1) / 25, 3) * 25 : 100;

    /// <summary>Plays a sound unless sound is off or it last started less than minGap seconds ago.</summary>
    public void Play(int id, float volume, float minGap = 0f, float pitch = 1f)
    {
        if (!On || (uint)id >= Count) return;
        double now = _clock();
        if (now - _last[id] < minGap) return;
        _last[id] = now;
        int voice = _next % Voices;
        _next = (_next + 1) % Voices;
        _out.Play(voice, id, volume, pitch);
    }

    /// <summary>A sound of the menus and the HUD: clicks keep 0.05 s apart, other sounds play every time.</summary>
    public void Ui(int id, float volume) => Play(id, volume, id == Click ? 0.05f : 0f);

    /// <summary>Turns the tick's visual records into sounds heard from my hero's place.</summary>
    public void Consume(World w, int me)
    {
        List<Visual> vis = w.Visuals;
        if (!On || vis.Count == 0 || (uint)me >= (uint)w.Count) return;
        int team = w.Team[me];
        long mx = w.X[me], my = w.Y[me];
        for (int k = 0; k < vis.Count; k++)
        {
            Visual v = vis[k];
            bool mine = v.Source == me;
            long dx = v.X - mx, dy = v.Y - my;
            bool far = dx * dx + dy * dy > FarSquared;
            switch (v.Kind)
            {
                case Visual.Circle:
                case Visual.Rect:
                case Visual.Cone:
                    if (!far && (v.Source < 0 || ((uint)v.Source < (uint)w.Count && w.IsVisibleTo(team, v.Source))))
                        PlayFx(Burst, mine ? 0.5f : 0.3f, 0.1f);
                    break;
                case Visual.Damage:
                    if (v.Target == me) PlayFx(Hurt, 0.5f, 0.12f);
                    else if (mine) PlayFx(Hit, 0.45f, 0.06f, 0.92f + (int)(v.Amount % 7) * 0.025f);
                    break;
                case Visual.Gold:
                    if (mine) PlayFx(Coin, 0.5f, 0.08f);
                    break;
                case Visual.Death:
                    if (v.Source >= 0 && !far && v.Source < w.Count && w.Kind[v.Source] == UnitDef.Hero) PlayFx(Death, 0.6f, 0.2f);
                    break;
                case Visual.LevelUp:
                    if (mine) PlayFx(LevelUp, 0.6f, 0.3f);
                    break;
            }
        }
    }
}
