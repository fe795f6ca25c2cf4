using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Protocol.Backend;

namespace Mavo.Game.Accounts;

/// <summary>
/// A stand-alone diagnostic of push messages: it keeps the device token and the last message and
/// draws them over the screen. It registers only with an account id of its own, which no flow of
/// the game sets, so in the game it never registers.
/// </summary>
public class MsgCatcher : Behaviour
{
    public const float TokenStripHeight = 200;

    public string pushToken = "";
    public string accountId = "";
    public string lastMsg = "";

    private Text _tokenLabel = null!;
    private Text _messageLabel = null!;

    protected override void Awake()
    {
        _tokenLabel = Overlay("PushToken", 0, TokenStripHeight);
        _messageLabel = Overlay("LastMessage", TokenStripHeight, 720 - TokenStripHeight);
        if (!GameServices.HasPush) return;
        GameServices.Push.TokenReceived += OnTokenReceived;
        GameServices.Push.MessageReceived += OnMessageReceived;
    }

    protected override void OnDestroy()
    {
        if (!GameServices.HasPush) return;
        GameServices.Push.TokenReceived -= OnTokenReceived;
        GameServices.Push.MessageReceived -= OnMessageReceived;
    }

    public void OnTokenReceived(string token)
    {
        pushToken = token;
        RegisterForPush();
    }

    public void RegisterForPush()
    {
        if (pushToken.Length == 0 || accountId.Length == 0) return;
        GameServices.Backend.RegisterForPush(
            new RegisterForPushRequest(pushToken, GameServices.Push.DeviceProof ?? "", true, AccountAuthenticator.PushConfirmation),
            _ => Debug.Log("MsgCatcher: push registration successful"), error => Debug.Log("MsgCatcher: " + error.Message));
    }

    public void OnMessageReceived(PushDelivery message) => lastMsg = PushTexts.Describe(message);

    protected override void Update()
    {
        _tokenLabel.text = PushTexts.Masked(pushToken);
        _messageLabel.text = lastMsg;
    }

    private Text Overlay(string name, float top, float height)
    {
        var node = new GameObject(name, gameObject);
        node.transform.PlaceTopLeft(0, top, 1280, height);
        var label = node.AddComponent<Text>();
        label.supportRichText = false;
        label.raycastTarget = false;
        label.fontSize = 18;
        label.color = Color.white;
        return label;
    }
}
