using Mavo.Engine;

namespace Mavo.Game.Table;

/// <summary>Hides its object a few seconds after it is shown.</summary>
public class PanelAutoClose : Behaviour
{
    public float seconds = 4f;

    protected override void OnEnable() => Invoke(nameof(Close), seconds);

    protected override void OnDisable() => CancelInvoke(nameof(Close));

    public void Close() => gameObject.SetActive(false);
}
