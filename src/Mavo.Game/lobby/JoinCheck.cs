namespace Mavo.Game.Lobby;

public enum JoinVerdict
{
    Join,
    /// <summary>Not connected: the connection starts and the tap is not remembered.</summary>
    Connecting,
    NotEnoughMavo,
}

/// <summary>Whether a tap on a public table may join it.</summary>
public static class JoinCheck
{
    public const string ConnectingText = "Connecting...";
    public const string NotEnoughMavoText = "Not enough mavo to enter this table";
    public const string JoiningText = "Joining Table...";

    public static JoinVerdict Check(bool connected, int balance, int stake)
    {
        if (!connected) return JoinVerdict.Connecting;
        return balance < stake ? JoinVerdict.NotEnoughMavo : JoinVerdict.Join;
    }

    public static string? FeedbackFor(JoinVerdict verdict) => verdict switch
    {
        JoinVerdict.Connecting => ConnectingText,
        JoinVerdict.NotEnoughMavo => NotEnoughMavoText,
        _ => null,
    };
}
