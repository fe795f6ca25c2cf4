using System.Globalization;
using Mavo.Engine;
using Mavo.Game.Clubs;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Lobby;
using Mavo.Game.Menus;
using Mavo.Game.Platform;
using Mavo.Game.Table.Rules;
using Mavo.Tables;
using Mavo.Protocol.Backend;

namespace Mavo.Game.Table;

// The drawn number, the prize, the draw and this player's settlement.
public partial class GameHandler
{
    /// <summary>On the master: chooses the number the coming draw reveals. It is published when the board closes.</summary>
    public void DNForTable()
    {
        if (!IsMaster) return;
        drawNumber = Random.Range(1, Board.Size + 1);
    }

    /// <summary>On the master, once per turn when the board closes: makes the chosen number readable.</summary>
    public void PublishDrawNumber()
    {
        if (!IsMaster || dnFresh) return;
        if (!Board.IsNumber(drawNumber)) DNForTable();
        dnFresh = true;
        rooms.SetRoomProperties(new Dictionary<string, object?> { [RoomKeys.DN] = drawNumber });
    }

    /// <summary>Computes the prize from the lists as they stand, shows it and publishes it as "P".</summary>
    public void automatic_sum()
    {
        var prize = Prize.Compute(LauncherManager.club, mavo, rake, accum, ns.Count + otherList.Count);
        AutomaticSum.text = TableTexts.Mavos(prize);
        rooms.SetRoomProperties(new Dictionary<string, object?> { [RoomKeys.P] = Money.ToMavos(prize) });
    }

    /// <summary>Shows "P"; empty until it has been published.</summary>
    public void DisplayPrize()
    {
        AutomaticSum.text = Room(RoomKeys.P) switch
        {
            float p => TableTexts.Mavos((int)MathF.Round(p * 100f)),
            int p => TableTexts.Mavos(p * 100),
            _ => "",
        };
    }

    /// <summary>Reads "A" into the accumulation and shows it; before "A" arrives the held value shows.</summary>
    public void DisplayAccum()
    {
        if (Room(RoomKeys.A) is int a) accum = a;
        Accumalation.text = TableTexts.Mavos(accum);
    }

    /// <summary>The draw, on every client: reveal, pay and charge this player, keep the shared records.</summary>
    public void DrawTable()
    {
        CancelInvoke();
        var club = LauncherManager.club;
        if (!dnFresh || Room(RoomKeys.DN) is not int drawn || !Board.IsNumber(drawn))
        {
            // No number for this turn: nobody is paid or charged.
            Debug.LogWarning("No drawn number for this turn; nothing settled");
            ClearTurnLists();
            return;
        }
        dn = drawn;
        showingDraw = true;
        if (ButtonOf(dn) is { } drawnButton) Paint(drawnButton, Color.green);

        if (IsMaster && DataManager.instance is { } store)
        {
            store.NDString = DrawHistory.Append(store.NDString, dn);
            store.SetData(store.NDString, TableDataKeys.LD);
        }

        if (club && ns.Count > 0) incrementPowerFrequencyByOne();

        var won = ns.Contains(dn);
        var settlement = Settlement.ForPlayer(new TurnPosition(
            club, mavo, rake, accum, ns.Count, otherList.Count, won, ClubManager.PromotionalMoney));
        var portuguese = Language.IsPortuguese;

        if (won)
        {
            WonSound.Play();
            WonPanel.SetActive(true);
            WinParticles.gameObject.SetActive(true);
            WinParticles.Play();
            Status.color = ToColor(TableColors.WonStatus);
            if (rooms.UserId is { } me)
                rooms.SetRoomProperties(new Dictionary<string, object?> { [RoomKeys.LW] = me });
            if (settlement.Credit is { } credit) addCurrency(credit);
            if (settlement.SaveHistory)
                (ClubManager.instance as IClubLink)?.saveHistory(Money.Format(settlement.Shown));
            if (settlement.RaiseWins) TableManager.instance?.setWinStats();
            Status.text = TableTexts.Won(settlement.Shown, portuguese);
            WonPrize.text = TableTexts.Mavos(settlement.Shown);
        }
        else
        {
            LosePanel.SetActive(true);
            Status.text = (ns.Count == 0 ? TableTexts.NoPicks : TableTexts.Lost).In(portuguese);
            if (IsMaster && botList.Contains(dn)) RecordBotWin(club);
        }

        if (settlement.CoinCharge is { } coin) subtractCurrency(coin);
        if (settlement.PromotionalCharge is { } promotional)
            DataManager.instance?.SubtractPM(promotional, rooms.CurrentRoom?.Name, CurrentTurn);

        accum = settlement.NextAccum;
        ClearTurnLists();
    }

    /// <summary>The master's records when a bot's number is drawn: the last winner, and the bot box on club tables.</summary>
    private void RecordBotWin(bool club)
    {
        if (GetBotKey(dn) is { } seat && Room(seat) is { } record)
            rooms.SetRoomProperties(new Dictionary<string, object?>
            {
                [RoomKeys.LW] = Convert.ToString(record, CultureInfo.InvariantCulture),
            });
        if (!club || DataManager.instance is not { } store) return;
        var human = otherList.Count + ns.Count - botList.Count;
        if (human < 1) return;
        var (accumNow, stake, rakeNow) = (accum, mavo, rake);
        // Read the box again first, so a master that took over never writes over a newer total.
        store.AccessData(TableDataKeys.BB, () =>
        {
            if (Settlement.BotBoxAfterBotWin(accumNow, human, stake, rakeNow, store.BBString) is not { } box) return;
            store.BBString = box.ToString(CultureInfo.InvariantCulture);
            store.SetData(store.BBString, TableDataKeys.BB);
        });
    }

    private void ClearTurnLists()
    {
        ns.Clear();
        otherList.Clear();
        botList.Clear();
    }

    /// <summary>Reward wheel progress: one more club draw played.</summary>
    public void incrementPowerFrequencyByOne()
    {
        var club = ClubManager.clubName;
        var pfKey = PrefKeys.PF(club);
        var pf = Prefs.GetInt(pfKey) + 1;
        Prefs.SetInt(pfKey, pf);
        pfSlider.value = pf;
        DataManager.instance?.SetPlayerData(pfKey, pf.ToString(CultureInfo.InvariantCulture));
        if (pf < 10) return;
        Prefs.SetInt(pfKey, 0);
        var spinnerKey = PrefKeys.Spinner(club);
        var spins = Prefs.GetInt(spinnerKey) + 1;
        Prefs.SetInt(spinnerKey, spins);
        DataManager.instance?.SetPlayerData(spinnerKey, spins.ToString(CultureInfo.InvariantCulture));
    }

    public void addCurrency(int amount)
    {
        if (amount <= 0) return;
        GameServices.Backend.AddCurrency(
            new ModifyCurrencyRequest(Money.TableCurrency(LauncherManager.club), amount, rooms.CurrentRoom?.Name, CurrentTurn),
            _ => TableManager.instance?.GetInventory(),
            error => Debug.LogError(error.Status + " " + error.Code + " " + error.Message));
    }

    public void subtractCurrency(int amount) =>
        GameServices.Backend.SubtractCurrency(
            new ModifyCurrencyRequest(Money.TableCurrency(LauncherManager.club), amount, rooms.CurrentRoom?.Name, CurrentTurn),
            _ => TableManager.instance?.GetInventory(),
            error => Debug.LogError(error.Status + " " + error.Code + " " + error.Message));

    private static int? CurrentTurn => Room(RoomKeys.Turn) as int?;
}
