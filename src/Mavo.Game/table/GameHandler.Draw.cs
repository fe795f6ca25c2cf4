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
    /// <summary>Computes the prize from the lists as they stand and shows it; the table publishes "P" for everyone.</summary>
    public void automatic_sum()
    {
        var prize = Prize.Compute(LauncherManager.club, mavo, rake, accum, ns.Count + otherList.Count);
        AutomaticSum.text = TableTexts.Mavos(prize);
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

    /// <summary>
    /// The draw, on every client: reveal the number and tell this player how the turn went. The
    /// server settled the turn from the picks it froze at board close; the same rules give the texts here.
    /// </summary>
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
        }

        accum = settlement.NextAccum;
        ClearTurnLists();
    }

    /// <summary>The backend committed a turn's settlement: the header reads the balances it left, promotional money included.</summary>
    private static void OnSettled() => TableManager.instance?.GetInventory();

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
}
