namespace Mavo.Game.Table;

/// <summary>The turn clock.</summary>
public class RpsCore
{
    /// <summary>Turn length in seconds as configured; the table screen adds 0.9 when it is created.</summary>
    public static float turnTime = 30f;

    /// <summary>True from the end of a turn's time until the next turn starts.</summary>
    public static bool over;
}
