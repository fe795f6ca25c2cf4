using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Screens;
using Mavo.Protocol.Backend;

namespace Mavo.Game.Accounts;

/// <summary>Push messages of the sign-in controller: the device's registration and the diagnostic texts.</summary>
public partial class AccountAuthenticator
{
    public const string PushConfirmation = "Push notifications registered successfully";

    public string pushToken = "";
    public string lastMsg = "";
    public Text ptText = null!;
    public Text lmText = null!;

    private void FindPushLabels()
    {
        ptText = GameScreenPaths.PushTokenText.In(this);
        lmText = GameScreenPaths.LastMessageText.In(this);
    }

    private void SubscribePush()
    {
        if (!GameServices.HasPush) return;
        // A token that came before this screen was built is registered once the player is signed in.
        pushToken = GameServices.Push.Token ?? "";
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
        lastMsg = "register for push";
        // No token yet: the registration follows when the push service hands one over.
        if (pushToken.Length == 0) return;
        var proof = GameServices.HasPush ? GameServices.Push.DeviceProof ?? "" : "";
        Backend.RegisterForPush(new RegisterForPushRequest(pushToken, proof, true, PushConfirmation),
            _ => lastMsg = "Push Registration Successful",
            error => lastMsg = error.Message);
    }

    public void OnMessageReceived(PushDelivery message)
    {
        lastMsg = PushTexts.Describe(message);
        foreach (var (key, value) in message.Data ?? new Dictionary<string, string>())
            Debug.Log("Push data " + key + ": " + value);
    }

    protected override void Update()
    {
        ptText.text = PushTexts.Masked(pushToken);
        lmText.text = lastMsg;
    }
}
