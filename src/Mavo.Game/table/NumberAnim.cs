namespace Mavo.Game.Table;

/// <summary>The spinning reveal number.</summary>
public class NumberAnim
{
    /// <summary>The drawn number may be revealed.</summary>
    public static bool draw;
}
