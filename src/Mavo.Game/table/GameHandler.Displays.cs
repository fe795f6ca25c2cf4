/*
 * Fills the last-winner and recent-draws displays, preferring the strings DataManager holds; only
 * the winner falls back to a room property, while the draws stay as they are when nothing is held.
 */
using System.Globalization;
using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Table.Rules;
using Mavo.Tables;
using Mavo.Protocol.Backend;

namespace Mavo.Game.Table;

// The last winner and the last three draws.
public partial class GameHandler
{
    public void fillWinnerText()
    {
        LastWinnerText.text = TableTexts.WaitWinner;
        var winner = DataManager.instance?.LWString ?? Convert.ToString(Room(RoomKeys.LW), CultureInfo.InvariantCulture);
        if (string.IsNullOrEmpty(winner)) return;
        last_winner = winner;
        // NumberStyles.None accepts digits only: "12" loads bot record 12, while "0" or an id
        // containing letters goes on to the account lookup.
        if (int.TryParse(winner, NumberStyles.None, CultureInfo.InvariantCulture, out var record) && record > 0)
        {
            var bot = BotRecords.Load(record);
            LastWinnerText.text = bot.Name;
            LastWinnerAvatar.sprite = AvatarPictures.Get(bot.AvatarIndex);
            return;
        }
        var text = LastWinnerText;
        GameServices.Backend.GetAccountInfo(
            new GetAccountInfoRequest(winner),
            info =>
            {
                // The reply can arrive after the screen has gone, so the captured text is checked
                // first.
                if (!text.destroyed) text.text = info.Account.DisplayName ?? "";
            },
            error => Debug.LogWarning(error.Message));
        AvatarPictures.ShowFor(winner, LastWinnerAvatar);
    }

    public void refreshLastNumberdrawns()
    {
        if (DataManager.instance?.NDString is not { } held) return;
        NumberDrawnList.Clear();
        NumberDrawnList.AddRange(DrawHistory.NewestFirst(held));
        // Stops at the shorter of the two; text slots past the list keep their earlier content.
        for (var i = 0; i < NumberDrawnList.Count && i < NumberDrawnsText.Length; i++)
            NumberDrawnsText[i].text = Number(NumberDrawnList[i]);
    }
}
