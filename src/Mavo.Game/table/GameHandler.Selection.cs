using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Menus;
using Mavo.Game.Platform;
using Mavo.Game.Table.Rules;
using Mavo.Tables;

namespace Mavo.Game.Table;

// Picking and withdrawing, publishing picks, and the board every player sees.
public partial class GameHandler
{
    /// <summary>A board button: pick the number, or withdraw it when already picked.</summary>
    public void SelectNumber(int number)
    {
        if (ButtonOf(number) is not { } button) return;
        if (ns.Contains(number))
        {
            automatic_sum();
            ClickSound.Play();
            Status.text = TableTexts.Blank;
            var oldCount = ns.Count;
            ns.Remove(number);
            DisplayMyNumbers();
            PublishRemainingPicks(oldCount);
            RemoveNumberToRoomProps(number);
            Paint(button, Color.white);
            TableManager.maxChoose += 1;
            TableManager.instance?.Show();
        }
        else if (ns.Count < Board.MaxPicks)
        {
            if (TableManager.maxChoose <= 0)
            {
                ShowMessage(TableTexts.NoCredit);
                return;
            }
            automatic_sum();
            ClickSound.Play();
            Status.text = TableTexts.Blank;
            ns.Add(number);
            SaveNumbersToPlayerProps();
            SaveNumberToRoomProps(number);
            Paint(button, Color.gray);
            TableManager.instance?.Show();
            DisplayMyNumbers();
        }
        else
        {
            ShowMessage(TableTexts.MaximumPicks);
        }
        CheckLeaveButton();
    }

    private void ShowMessage(Phrase message)
    {
        statusAnimator.SetBool("up", true);
        Status.text = message.In(Language.IsPortuguese);
        Invoke(nameof(removeMsg), TurnTimeline.MessageTime);
    }

    public void SaveNumbersToPlayerProps()
    {
        var update = new Dictionary<string, object?>();
        for (var i = 0; i < ns.Count; i++) update[PlayerKeys.PN(i)] = ns[i];
        rooms.SetPlayerProperties(update);
    }

    /// <summary>The picks again at positions 0 to count − 1 and the freed last position cleared, in one update.</summary>
    private void PublishRemainingPicks(int oldCount)
    {
        var update = new Dictionary<string, object?>();
        for (var i = 0; i < ns.Count; i++) update[PlayerKeys.PN(i)] = ns[i];
        update[PlayerKeys.PN(oldCount - 1)] = null;
        rooms.SetPlayerProperties(update);
    }

    public void SaveNumberToRoomProps(int number) =>
        rooms.SetRoomProperties(new Dictionary<string, object?> { [RoomKeys.Mark(number)] = 1 }, webForward: true);

    public void RemoveNumberToRoomProps(int number) =>
        rooms.SetRoomProperties(new Dictionary<string, object?> { [RoomKeys.Mark(number)] = null });

    public void DisplayMyNumbers()
    {
        ClearMyNumberItems();
        foreach (var number in ns)
        {
            var item = Object.Instantiate(myNumberTemplate, myNumberTemplate.parent);
            item.SetActive(true);
            item.GetChild(0).GetComponent<Text>()!.text = Number(number);
            myNumberItems.Add(item);
            if (ButtonOf(number) is { } button) Paint(button, Color.yellow);
        }
    }

    private void ClearMyNumberItems()
    {
        foreach (var item in myNumberItems) Object.Destroy(item);
        myNumberItems.Clear();
    }

    /// <summary>Rebuilds the board from the room: everyone's picks in their colours, stale marks removed.</summary>
    public void NumbersInRoom()
    {
        if (!rooms.InRoom) return;
        otherList.Clear();
        markBot();
        // While the board is closed a rebuild never opens a button.
        var mayOpen = RpsCore.instance?.BoardClosed != true;
        var published = MyPublishedPicks();
        for (var n = 1; n <= btns.Count; n++)
        {
            var button = btns[n - 1];
            if (Room(RoomKeys.Mark(n)) != null)
            {
                ColorNumber(n);
                if (ns.Contains(n)) button.interactable = mayOpen;
                else if (otherList.Contains(n)) button.interactable = false;
                // After the draw my list is empty but my picks stand on the room until the resets.
                else if (published.Contains(n)) Paint(button, Color.yellow);
                else if (!botList.Contains(n))
                {
                    RemoveNumberToRoomProps(n);
                    Paint(button, Color.white);
                }
            }
            else if (!RpsCore.over && !botList.Contains(n))
            {
                Paint(button, Color.white);
                button.interactable = mayOpen;
            }
        }
        // The drawn number stays green through the results, whatever arrives meanwhile.
        if (showingDraw && ButtonOf(dn) is { } drawn) Paint(drawn, Color.green);
    }

    private List<int> MyPublishedPicks()
    {
        var picks = new List<int>(Board.MaxPicks);
        if (rooms.LocalPlayer is not { } me) return picks;
        for (var i = 0; i < Board.MaxPicks; i++)
            if (me.CustomProperties.TryGetValue(PlayerKeys.PN(i), out var value) && value is int n) picks.Add(n);
        return picks;
    }

    public void markBot()
    {
        botList.Clear();
        if (BotsOnTable.instance is not { } bots) return;
        foreach (var key in bots.BotTurns)
        {
            if (Room(key) is int number && Board.IsNumber(number))
            {
                botList.Add(number);
                otherList.Add(number);
            }
        }
        foreach (var number in botList)
        {
            if (ButtonOf(number) is not { } button) continue;
            button.interactable = false;
            if (GetBotKey(number) is { } key) ColorBot(key, number);
        }
    }

    /// <summary>The seat key of the bot holding a number, from the last pick slot that holds it.</summary>
    public string? GetBotKey(int number)
    {
        string? found = null;
        foreach (var key in BotsOnTable.instance?.BotTurns ?? [])
            if (Room(key) is int value && value == number) found = key;
        return found == null ? null : RoomKeys.SeatOfSlot(found);
    }

    public void ColorBot(string key, int number)
    {
        var seat = BotsOnTable.instance?.BotKeys.IndexOf(key) ?? -1;
        if (seat >= 0 && seat < botcolors.Length && ButtonOf(number) is { } button) Paint(button, botcolors[seat]);
    }

    /// <summary>Other players' picks of one number, and who gives a contested number up.</summary>
    public void ColorNumber(int n)
    {
        var others = rooms.PlayerListOthers;
        var me = rooms.LocalPlayer;
        for (var index = 0; index < others.Count; index++)
        {
            var player = others[index];
            for (var i = 0; i < Board.MaxPicks; i++)
            {
                if (!player.CustomProperties.TryGetValue(PlayerKeys.PN(i), out var value) || value is not int a || a != n) continue;
                if (ButtonOf(n) is { } button) Paint(button, ToColor(TableColors.Player(index)));
                otherList.Add(n);
                // Claims settle while the board is open; after the close the table keeps what it froze.
                if (ns.Contains(n) && me != null && RpsCore.instance?.BoardClosed != true
                    && ClaimRule.MustGiveUp(IsMaster, me.ActorNumber, player.IsMasterClient, player.ActorNumber))
                    GiveUp(n);
            }
        }
    }

    private void GiveUp(int n)
    {
        var oldCount = ns.Count;
        ns.Remove(n);
        DisplayMyNumbers();
        PublishRemainingPicks(oldCount);
        // The button keeps the holder's colour, painted just before.
        TableManager.maxChoose += 1;
        TableManager.instance?.Show();
        CheckLeaveButton();
    }

    private static string Number(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
