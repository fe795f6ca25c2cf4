using System.Globalization;

namespace Mavo.Tables;

/// <summary>Player property keys at a table.</summary>
public static class PlayerKeys
{
    /// <summary>Position i (0–3) of the owner's pick list: "PN" followed by i.</summary>
    public static string PN(int position) => "PN" + position.ToString(CultureInfo.InvariantCulture);
}
