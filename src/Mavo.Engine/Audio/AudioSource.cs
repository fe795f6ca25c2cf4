/*
 * Starts and stops clips through the shared Audio.Output and tracks playback by start time alone:
 * the output reports nothing back, so isPlaying is worked out from the clock. Disabling the
 * component stops its sound.
 */
namespace Mavo.Engine;

/// <summary>Plays one clip at a time; playing again stops the previous sound.</summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>
    /// NaN means nothing was started since the last Stop; a clip that ran out keeps its start time.
    /// </summary>
    private double _startedAt = double.NaN;

    public AudioClip? clip;
    public float volume = 1f;
    public bool loop;
    public bool playOnAwake;

    /// <summary>The last clip started here (tests read what was played).</summary>
    public AudioClip? lastPlayed { get; private set; }

    public bool isPlaying =>
        !double.IsNaN(_startedAt) && lastPlayed != null && (loop || Time.timeAsDouble - _startedAt < lastPlayed.length);

    public void Play()
    {
        if (clip == null) return;
        Stop();
        lastPlayed = clip;
        _startedAt = EngineLoop.Now;
        Audio.Output.Play(this, clip, volume, loop);
    }

    public void PlayOneShot(AudioClip oneShot)
    {
        lastPlayed = oneShot;
        _startedAt = EngineLoop.Now;
        Audio.Output.Play(this, oneShot, volume, false);
    }

    public void Stop()
    {
        if (double.IsNaN(_startedAt)) return;
        _startedAt = double.NaN;
        Audio.Output.Stop(this);
    }

    protected override void Awake()
    {
        if (playOnAwake) Play();
    }

    protected override void OnDisable() => Stop();

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        // A clone has started no sound itself, so it must not report playing or stop one.
        _startedAt = double.NaN;
        lastPlayed = null;
    }
}
