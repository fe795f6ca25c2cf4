using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Lobby;
using Mavo.Game.Table.Rules;
using Mavo.Tables;

namespace Mavo.Game.Table;

/// <summary>The lobby's per-table player labels: players seen in each public room plus its bots.</summary>
public class BotCountForTable : Behaviour
{
    /// <summary>Players seen per public room.</summary>
    public int[] n = new int[8];

    /// <summary>Bots per public table.</summary>
    public int[] botsInTable = [];

    /// <summary>The lobby's eight table labels, in table index order.</summary>
    public Text?[] PlayerInfo = new Text?[8];

    protected override void OnEnable()
    {
        n = new int[8];
        botsInTable = PublicTables.Bots.ToArray();
        Set();
    }

    public void Set()
    {
        var portuguese = Language.IsPortuguese;
        for (var i = 0; i < PlayerInfo.Length && i < n.Length; i++)
            if (PlayerInfo[i] is { } label) label.text = TableTexts.LobbyLabel(n[i], botsInTable[i], portuguese);
    }
}
