namespace Mavo.Game.Accounts;

/// <summary>Country calling codes of the verification form, by the drop-down's index, and the full number built from them.</summary>
public static class PhoneCodes
{
    public static readonly IReadOnlyList<string> ByIndex = ["+55", "+1", "+49", "+41", "+92"];

    /// <summary>Index 0 and any index without a code of its own give "+55".</summary>
    public static string For(int index) => index > 0 && index < ByIndex.Count ? ByIndex[index] : ByIndex[0];

    /// <summary>The calling code followed directly by the typed text without surrounding blanks; nothing else is checked.</summary>
    public static string FullNumber(int index, string typed) => For(index) + typed.Trim();
}
