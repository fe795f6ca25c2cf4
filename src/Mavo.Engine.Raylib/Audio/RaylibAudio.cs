using Microsoft.Extensions.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Mavo.Engine.Raylib.Audio;

/// <summary>
/// Sound output through the default device. Without a device every call is a quiet no-op: the game
/// runs the same, and one line in the log says why nothing is heard.
/// </summary>
public sealed class RaylibAudio : IDisposable
{
    readonly ILogger log;
    readonly Dictionary<string, Sound> loaded = new(StringComparer.Ordinal);
    readonly HashSet<string> unplayable = new(StringComparer.Ordinal);

    RaylibAudio(ILogger log, bool available)
    {
        this.log = log;
        Available = available;
    }

    public bool Available { get; }

    public static RaylibAudio Open(ILogger log)
    {
        // The device probe's own warnings would repeat what the line below says.
        SetTraceLogLevel(TraceLogLevel.None);
        AlsaQuiet.Silence();
        InitAudioDevice();
        var available = IsAudioDeviceReady();
        SetTraceLogLevel(log.IsEnabled(LogLevel.Debug) ? TraceLogLevel.Info : TraceLogLevel.Warning);
        if (!available)
            log.LogInformation("no audio device: sounds are silent");
        return new RaylibAudio(log, available);
    }

    /// <summary>Plays a WAV file from the start (a sound already playing restarts).</summary>
    public void Play(string path, float volume = 1)
    {
        if (!TryGet(path, out var sound)) return;
        SetSoundVolume(sound, Math.Clamp(volume, 0, 1));
        PlaySound(sound);
    }

    public void Stop(string path)
    {
        if (TryGet(path, out var sound)) StopSound(sound);
    }

    public bool IsPlaying(string path) => Available && loaded.TryGetValue(path, out var sound) && IsSoundPlaying(sound);

    bool TryGet(string path, out Sound sound)
    {
        sound = default;
        if (!Available) return false;
        if (loaded.TryGetValue(path, out sound)) return true;
        if (unplayable.Contains(path)) return false;
        if (File.Exists(path)) sound = LoadSound(path);
        if (!IsSoundValid(sound))
        {
            // Said once: a missing sound must not fill the log every time it is asked for.
            unplayable.Add(path);
            log.LogWarning("sound {Path} is missing or could not be decoded", path);
            return false;
        }
        loaded[path] = sound;
        return true;
    }

    public void Dispose()
    {
        foreach (var sound in loaded.Values)
            UnloadSound(sound);
        loaded.Clear();
        if (Available) CloseAudioDevice();
    }
}
