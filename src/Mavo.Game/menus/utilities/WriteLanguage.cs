using Mavo.Engine;
using Mavo.Game.Core;

namespace Mavo.Game.Menus;

/// <summary>A label that shows its Portuguese text when enabled, reading a missing "Lang" as Portuguese.</summary>
public sealed class WriteLanguage : Behaviour
{
    /// <summary>The object of the last enabled one, and its Portuguese text.</summary>
    public static GameObject? thisOne;
    public static string porString = "";

    public string Portugese = "";

    protected override void OnEnable()
    {
        thisOne = gameObject;
        porString = Portugese;
        if (Language.IsPortugueseReadingAbsentAs(Language.PortugueseValue)) Show(gameObject, Portugese);
    }

    /// <summary>Sets the last enabled label to its Portuguese text when "Lang" is 1 (a missing "Lang" reads as English here).</summary>
    public static void Check()
    {
        // The label may belong to a screen that has since been unloaded.
        if (thisOne == null || thisOne.destroyed || !Language.IsPortuguese) return;
        Show(thisOne, porString);
    }

    private static void Show(GameObject target, string text)
    {
        var label = target.GetComponent<Text>();
        if (label != null) label.text = text;
    }
}
