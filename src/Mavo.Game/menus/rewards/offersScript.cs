using System.Globalization;
using Mavo.Engine;
using Mavo.Game.Clubs;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Platform;
using Mavo.Protocol.Backend;

namespace Mavo.Game.Menus;

/// <summary>
/// The three video offers: 0.10, 1.00 and 5.00 Mavos of promotional money after 1, 3 and 10
/// watched videos. The server keeps the count of each offer and pays it; the preferences "O1",
/// "O2" and "O3" mirror the counts for display.
/// </summary>
public class offersScript : Behaviour
{
    /// <summary>Start and reset value of each offer's count, by offer number from 1.</summary>
    public static readonly IReadOnlyList<int> ViewsPerOffer = [1, 3, 10];

    private static readonly string[] CounterKeys = [PrefKeys.O1, PrefKeys.O2, PrefKeys.O3];

    /// <summary>The next video reward belongs to this offer.</summary>
    public static bool offer1, offer2, offer3;

    public static offersScript? instance;

    public Text offer1Count = null!;
    public Text offer2Count = null!;
    public Text offer3Count = null!;
    public GameObject WinPanel = null!;
    public Particles sparkle = null!;
    public Text wintext = null!;
    public Text log = null!;

    private static IBackend Backend => GameServices.Backend;

    protected override void Start()
    {
        instance = this;
        if (!Prefs.HasKey(PrefKeys.O1))
            for (var i = 0; i < CounterKeys.Length; i++) Prefs.SetInt(CounterKeys[i], ViewsPerOffer[i]);
        updateOffers();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Reads the signed-in player's counts from the server into the preferences, then shows them.</summary>
    public void Refresh()
    {
        if (!GameServices.HasBackend || !Backend.IsSignedIn) return;
        Backend.GetReadOnlyData(new GetUserDataRequest(Keys: CounterKeys), data =>
        {
            for (var i = 0; i < CounterKeys.Length; i++)
                Prefs.SetInt(CounterKeys[i], data.Data.TryGetValue(CounterKeys[i], out var stored)
                    && int.TryParse(stored.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var count) ? count : ViewsPerOffer[i]);
            if (!destroyed) updateOffers();
        }, error => Debug.LogError("Offer counts not read: " + error.Message));
    }

    public void updateOffers()
    {
        offer1Count.text = Prefs.GetInt(PrefKeys.O1).ToString(CultureInfo.InvariantCulture);
        offer2Count.text = Prefs.GetInt(PrefKeys.O2).ToString(CultureInfo.InvariantCulture);
        offer3Count.text = Prefs.GetInt(PrefKeys.O3).ToString(CultureInfo.InvariantCulture);
    }

    public void offer1Callback() => Watch(1);

    public void offer2Callback() => Watch(2);

    public void offer3Callback() => Watch(3);

    /// <summary>Asks for a video; the offer is marked only when its video goes on screen.</summary>
    private void Watch(int offer)
    {
        log.text = "";
        AdCallerScript.instance?.UserOptToWatchAd(() => Mark(offer));
    }

    public static void Mark(int offer)
    {
        offer1 = offer == 1;
        offer2 = offer == 2;
        offer3 = offer == 3;
    }

    public static void ClearMarks() => Mark(0);

    /// <summary>
    /// One watched video towards the offer. The count moves and the prize shows only when the server
    /// has booked it; otherwise the count stays and the player is asked to try again.
    /// </summary>
    public static void Claim(int offer, string receipt)
    {
        ClearMarks();
        Backend.ClaimVideoOffer(new ClaimVideoOfferRequest(offer, receipt), claim =>
        {
            Prefs.SetInt(CounterKeys[offer - 1], claim.Remaining);
            ClubManager.PromotionalMoney = claim.PromotionalBalance;
            (ClubManager.instance as IClubLink)?.GetInventory();
            if (instance is not { destroyed: false } shown) return;
            shown.updateOffers();
            if (claim.Paid > 0) shown.OfferPrize(offer);
        }, error =>
        {
            Debug.LogError("Offer " + offer.ToString(CultureInfo.InvariantCulture) + " not booked: " + error.Code + " " + error.Message);
            if (instance is { destroyed: false } shown) shown.log.text = RewardTexts.TryAgain.In(Language.IsPortuguese);
        });
    }

    /// <summary>The win panel of an offer that has paid.</summary>
    public void OfferPrize(int offer)
    {
        WinPanel.SetActive(true);
        wintext.text = RewardTexts.OfferWins[offer - 1].In(Language.IsPortuguese);
        sparkle.gameObject.SetActive(true);
        sparkle.Play();
    }

    public void CloseWinPanel() => WinPanel.SetActive(false);
}
