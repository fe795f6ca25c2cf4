using Mavo.Engine;

namespace Mavo.Game.Menus;

/// <summary>Hides its object a while after each time it is enabled.</summary>
public sealed class DisableMe : Behaviour
{
    public float Time = 4f;

    protected override void OnEnable() => Invoke(nameof(Hide), Time);

    private void Hide() => gameObject.SetActive(false);
}
