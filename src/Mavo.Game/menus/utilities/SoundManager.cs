using Mavo.Engine;

namespace Mavo.Game.Menus;

/// <summary>Plays win sounds through the sound source on its own object; a new sound stops the previous one.</summary>
public sealed class SoundManager : Behaviour
{
    public static SoundManager? instance;

    public AudioSource? thisAudioSource;
    public AudioClip? winAudio;

    protected override void Awake()
    {
        instance = this;
        thisAudioSource = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
    }

    public void PlayAudio(AudioClip clip)
    {
        if (thisAudioSource == null) return;
        thisAudioSource.clip = clip;
        thisAudioSource.Play();
    }
}
