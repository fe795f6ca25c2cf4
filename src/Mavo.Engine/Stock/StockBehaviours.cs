namespace Mavo.Engine;

/// <summary>Quits the app when Escape (the back key) goes down.</summary>
public sealed class QuitOnEscape : Behaviour
{
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Application.Quit();
    }
}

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

/// <summary>Lets pointer hits count only while the object is actually shown (not faded out or see-through).</summary>
public sealed class HitOnlyWhenShown : Behaviour, IRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPoint)
    {
        var graphic = GetComponent<Graphic>();
        return graphic != null && graphic.enabled && graphic.EffectiveAlpha() > 0.01f;
    }
}
