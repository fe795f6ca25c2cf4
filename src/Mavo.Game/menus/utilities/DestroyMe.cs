using System.Globalization;
using Mavo.Engine;

namespace Mavo.Game.Menus;

/// <summary>A label that shows a random number from 1 to 36 each time it is enabled and removes itself later.</summary>
public sealed class DestroyMe : Behaviour
{
    public float Time = 4f;

    protected override void OnEnable()
    {
        var label = GetComponent<Text>();
        if (label != null) label.text = Random.Range(1, 37).ToString(CultureInfo.InvariantCulture);
        Invoke(nameof(Remove), Time);
    }

    private void Remove() => Destroy(gameObject);
}
