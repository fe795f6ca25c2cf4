namespace Mavo.Engine;

/// <summary>Where sound goes: the window's audio device, or nowhere when headless.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source, AudioClip clip, float volume, bool loop);

    void Stop(AudioSource source);
}

public sealed class SilentAudioOutput : IAudioOutput
{
    public void Play(AudioSource source, AudioClip clip, float volume, bool loop) { }

    public void Stop(AudioSource source) { }
}

public static class Audio
{
    public static IAudioOutput Output { get; set; } = new SilentAudioOutput();
}
