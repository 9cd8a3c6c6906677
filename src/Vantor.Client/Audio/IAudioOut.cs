namespace Vantor.Client.Audio;

/// <summary>
/// Where sounds are played: clips loaded once from float samples, a fixed number of voices that
/// each play one clip at a time (starting a voice again cuts what it was playing), a master volume.
/// </summary>
public interface IAudioOut
{
    void Load(int clip, float[] samples, int rate);
    void Play(int voice, int clip, float volume, float pitch);
    void SetMasterVolume(float volume);
}

/// <summary>No audio device: everything is accepted and nothing is heard.</summary>
public sealed class SilentAudio : IAudioOut
{
    public static readonly SilentAudio Instance = new();
    public void Load(int clip, float[] samples, int rate) { }
    public void Play(int voice, int clip, float volume, float pitch) { }
    public void SetMasterVolume(float volume) { }
}
