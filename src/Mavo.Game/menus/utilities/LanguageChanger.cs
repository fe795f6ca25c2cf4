using Mavo.Engine;
using Mavo.Game.Core;

namespace Mavo.Game.Menus;

/// <summary>Swaps the "maximum numbers" notice of its text for the Portuguese one when asked.</summary>
public sealed class LanguageChanger : Behaviour
{
    public const string MaximumNumbersNotice = "You Have Chosen Maximum Numbers";

    /// <summary>The last enabled one.</summary>
    public static LanguageChanger? instance;

    public string Portugese = "";

    protected override void OnEnable() => instance = this;

    /// <summary>With Portuguese chosen, replaces exactly the English notice; any other text is left alone.</summary>
    public void Check()
    {
        var label = GetComponent<Text>();
        if (label == null || !Language.IsPortuguese) return;
        if (label.text == MaximumNumbersNotice) label.text = Portugese;
    }
}
