using System.Globalization;
using System.Text;

namespace Mavo.Tables;

/// <summary>The "LD" text: the last drawn numbers, oldest first, each followed by "/".</summary>
public static class DrawHistory
{
    public const int Kept = 3;

    /// <summary>The valid numbers 1–36 of a held text, oldest first; anything else is skipped.</summary>
    public static List<int> Parse(string? held)
    {
        var numbers = new List<int>();
        if (string.IsNullOrEmpty(held)) return numbers;
        foreach (var part in held.Split('/'))
        {
            if (int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && Board.IsNumber(n))
                numbers.Add(n);
        }
        return numbers;
    }

    /// <summary>The held text with <paramref name="drawn"/> appended, keeping the last three numbers.</summary>
    public static string Append(string? held, int drawn)
    {
        var numbers = Parse(held);
        if (Board.IsNumber(drawn)) numbers.Add(drawn);
        var text = new StringBuilder();
        foreach (var n in numbers.Skip(Math.Max(0, numbers.Count - Kept)))
            text.Append(n.ToString(CultureInfo.InvariantCulture)).Append('/');
        return text.ToString();
    }

    /// <summary>The numbers newest first, as the last-draws texts show them.</summary>
    public static List<int> NewestFirst(string? held)
    {
        var numbers = Parse(held);
        numbers.Reverse();
        return numbers;
    }
}
