/*
 * Plays clips through raylib from two tables: one holds a loaded sound per clip, the other an
 * alias of such a sound per source, so sources sharing a clip share its samples yet start, stop
 * and set their volume separately. Open probes the device and builds the object, and Play fills
 * both tables on demand. Update has to run regularly, because a loop is nothing more than a
 * restart issued there. Dispose frees the aliases before the sounds whose samples they borrow.
 */
using Microsoft.Extensions.Logging;
using static Raylib_cs.Raylib;

namespace Mavo.Engine.Raylib.Sound;

using RSound = Raylib_cs.Sound;
using TraceLogLevel = Raylib_cs.TraceLogLevel;
using Wave = Raylib_cs.Wave;

/// <summary>
/// The engine's sound output on the default device: each source has one voice, looping sources
/// start over when they end. Without a device every call is a quiet no-op and one log line says so.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    sealed class Voice(AudioClip clip, RSound sound)
    {
        public AudioClip Clip { get; } = clip;
        public RSound Sound { get; } = sound;
        public bool Loop { get; set; }
    }

    readonly Dictionary<AudioClip, RSound> clips = new();
    readonly Dictionary<AudioSource, Voice> voices = new();
    readonly ILogger log;

    RaylibAudioOutput(ILogger log, bool available)
    {
        this.log = log;
        Available = available;
    }

    public bool Available { get; }

    public static RaylibAudioOutput Open(ILogger log)
    {
        // The device probe's own warnings would only repeat what the line below says.
        SetTraceLogLevel(TraceLogLevel.None);
        AlsaQuiet.Silence();
        InitAudioDevice();
        var available = IsAudioDeviceReady();
        SetTraceLogLevel(log.IsEnabled(LogLevel.Debug) ? TraceLogLevel.Info : TraceLogLevel.Warning);
        if (!available)
            log.LogInformation("no audio device: sounds are silent");
        return new RaylibAudioOutput(log, available);
    }

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        // An empty clip returns before the voice lookup, so whatever the source was already
        // playing carries on.
        if (!Available || clip.samples.Length == 0) return;
        // An alias is tied to the samples of one clip, so a source that changes clip needs a new
        // one. With the same clip the alias is kept and PlaySound starts it again from the
        // beginning.
        if (voices.TryGetValue(source, out var voice) && voice.Clip != clip)
        {
            StopSound(voice.Sound);
            UnloadSoundAlias(voice.Sound);
            voices.Remove(source);
            voice = null;
        }
        if (voice == null)
        {
            voice = new Voice(clip, LoadSoundAlias(Load(clip)));
            voices[source] = voice;
        }
        voice.Loop = loop;
        SetSoundVolume(voice.Sound, Math.Clamp(volume, 0, 1));
        PlaySound(voice.Sound);
    }

    public void Stop(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var voice)) return;
        // Clearing the flag keeps the next Update from restarting the voice, which stays in the
        // table for a later Play.
        voice.Loop = false;
        StopSound(voice.Sound);
    }

    /// <summary>Once a frame: restarts looping voices that ran out, and lets go of destroyed sources.</summary>
    public void Update()
    {
        if (voices.Count == 0) return;
        // Destroyed sources are gathered first and removed after the loop, so the table is not
        // changed while it is enumerated; the list is allocated only when one is found.
        List<AudioSource>? gone = null;
        foreach (var (source, voice) in voices)
        {
            if (source.destroyed)
            {
                StopSound(voice.Sound);
                UnloadSoundAlias(voice.Sound);
                (gone ??= new()).Add(source);
            }
            else if (voice.Loop && !IsSoundPlaying(voice.Sound))
            {
                PlaySound(voice.Sound);
            }
        }
        gone?.ForEach(source => voices.Remove(source));
    }

    unsafe RSound Load(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var sound)) return sound;
        fixed (float* samples = clip.samples)
        {
            // SampleCount takes frames, not single values: 8 floats in 2 channels give 4. The
            // samples are 32-bit floats, and the pointer holds only inside the fixed block, so the
            // sound must be loaded there.
            var wave = new Wave
            {
                SampleCount = (uint)(clip.samples.Length / clip.channels),
                SampleRate = (uint)clip.frequency,
                SampleSize = 32,
                Channels = (uint)clip.channels,
                Data = samples,
            };
            sound = LoadSoundFromWave(wave);
        }
        if (!IsSoundValid(sound))
            log.LogWarning("sound {Clip} could not be prepared", clip.name);
        // A sound that failed the check is stored too, so the warning comes once per clip and
        // loading is not retried.
        clips[clip] = sound;
        return sound;
    }

    public void Dispose()
    {
        foreach (var voice in voices.Values)
        {
            StopSound(voice.Sound);
            UnloadSoundAlias(voice.Sound);
        }
        voices.Clear();
        foreach (var sound in clips.Values)
            UnloadSound(sound);
        clips.Clear();
        if (Available) CloseAudioDevice();
    }
}
