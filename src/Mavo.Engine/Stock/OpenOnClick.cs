namespace Mavo.Engine;

/// <summary>On its button's click, loads the screen <see cref="screenName"/> or else opens <see cref="address"/>.</summary>
public sealed class OpenOnClick : Behaviour
{
    public string screenName = "";
    public string address = "";

    protected override void Awake() => GetComponent<Button>()?.onClick.AddListener(Open);

    public void Open()
    {
        if (screenName.Length > 0) Screens.Load(screenName);
        else if (address.Length > 0) Application.OpenURL(address);
    }
}
