using Mavo.Engine;

namespace Mavo.Game.Screens;

/// <summary>The objects of the club screen's agent panel and its two dialogs, by their path from the screen's root.</summary>
public static class ClubScreenAgentPaths
{
    public static readonly ScreenLookup<Text> TotalRake = new("Agent/Panel/TotalRake");
    public static readonly ScreenLookup<GameObject> PlayerItem = new("Agent/Panel/List/Content/PlayerItem");
    public static readonly ScreenLookup<GameObject> NoPlayers = new("Agent/Panel/NoPlayers");
    public static readonly ScreenLookup<GameObject> LoadingPanel = new("Agent/LoadingPanel");

    public static readonly ScreenLookup<GameObject> SendPanel = new("SendPanel");
    public static readonly ScreenLookup<Button> SendButton = new("SendPanel", 1);
    public static readonly ScreenLookup<Text> PlayerName = new("SendPanel/Card/PlayerName");
    public static readonly ScreenLookup<Text> PlayerId = new("SendPanel/Card/PlayerId");
    public static readonly ScreenLookup<InputField> MavoAmount = new("SendPanel/Card/Amount");
    public static readonly ScreenLookup<Text> SendError = new("SendPanel/Card/SendError");
    public static readonly ScreenLookup<Button> SendCancel = new("SendPanel/Card/Cancel");

    public static readonly ScreenLookup<GameObject> SentPanel = new("SentPanel");
    public static readonly ScreenLookup<Text> SentMessage = new("SentPanel/Card/Message");
    public static readonly ScreenLookup<Button> SentClose = new("SentPanel/Card/Close");
}
