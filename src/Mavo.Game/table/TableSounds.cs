using Mavo.Engine;

namespace Mavo.Game.Table;

/// <summary>The table's sounds from the shipped assets; a missing one stays silent.</summary>
public static class TableSounds
{
    public static AudioClip? Click => Resources.Load<AudioClip>("Sounds/click");
    public static AudioClip? Won => Resources.Load<AudioClip>("Sounds/won");
    public static AudioClip? TimeUp => Resources.Load<AudioClip>("Sounds/timeup");
    public static AudioClip? Heartbeat => Resources.Load<AudioClip>("Sounds/heartbeat");
}
