using System.Globalization;
using Mavo.Engine;
using Mavo.Game.Table.Rules;
using Mavo.Tables;

namespace Mavo.Game.Table;

/// <summary>The shipped bot records "Bots/1" to "Bots/60"; a number outside the set shows a default bot.</summary>
public static class BotRecords
{
    public static BotPlayer Load(int record)
    {
        var path = "Bots/" + record.ToString(CultureInfo.InvariantCulture);
        if (record is >= 1 and <= BotSeating.Records && Resources.Load<BotPlayer>(path) is { } bot) return bot;
        Debug.LogWarning("No bot record " + path);
        return new BotPlayer { Name = "Bot " + record.ToString(CultureInfo.InvariantCulture), AvatarIndex = 1 };
    }
}
