using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Screens;

namespace Mavo.Game.Menus;

/// <summary>Once every 24 hours on this device, offers 100.00 Mavos on the main menu.</summary>
public class DailyReward : Behaviour
{
    public const string CollectedText = "Collected";
    public const float HideAfterSeconds = 2f;

    public DateTime current;
    public DateTime next = DateTime.MinValue;
    public string nextrewardticks = "";
    public GameObject DailyRewardPanel = null!;
    public Button collect = null!;
    public Text RewardMessage = null!;
    public MenuManager? mm;

    private Text _collectLabel = null!;
    private Animator _collectAnimator = null!;
    private bool _claiming;

    protected override void Awake()
    {
        DailyRewardPanel = GameScreenPaths.DailyRewardPanel.In(this);
        collect = GameScreenPaths.Collect.In(this);
        _collectLabel = GameScreenPaths.CollectLabel.In(this);
        _collectAnimator = GameScreenPaths.CollectAnimator.In(this);
        RewardMessage = GameScreenPaths.RewardMessage.In(this);

        if (Prefs.HasKey(PrefKeys.NextReward))
        {
            nextrewardticks = Prefs.GetString(PrefKeys.NextReward);
            next = DailyRewardClock.ReadStored(nextrewardticks);
        }
        else
        {
            StoreNext(Time.LocalNow);
        }
    }

    protected override void Update()
    {
        current = Time.LocalNow;
        // Only a signed-in player can be credited, so the offer waits for the sign-in.
        if (_claiming || !DailyRewardClock.IsDue(current, next) || !GameServices.HasBackend || !GameServices.Backend.IsSignedIn) return;
        collect.interactable = true;
        DailyRewardPanel.SetActive(true);
    }

    /// <summary>
    /// Asks the server for the reward. Only a credit it confirms moves the timer on and shows
    /// "Collected"; a failed one leaves the reward due, with a short "try again" on the button.
    /// </summary>
    public void collect_btn()
    {
        mm = GetComponent<MenuManager>();
        if (mm == null || _claiming) return;
        _claiming = true;
        collect.interactable = false;
        mm.AddHundred(result =>
        {
            _claiming = false;
            if (destroyed) return;
            if (!result.Credited)
            {
                // Already taken today on this account: the server's wait decides the next offer.
                StoreAt(Time.LocalNow.AddMilliseconds(result.MsLeft));
                HidePanel();
                return;
            }
            if (mm.collectSound != null) mm.playSounds.PlayOneShot(mm.collectSound);
            StoreNext(Time.LocalNow);
            _collectLabel.text = CollectedText;
            _collectAnimator.enabled = true;
            Invoke(nameof(HidePanel), HideAfterSeconds);
        }, _ =>
        {
            _claiming = false;
            if (destroyed) return;
            _collectLabel.text = RewardTexts.TryAgain.In(Language.IsPortuguese);
            collect.interactable = true;
        });
    }

    private void StoreNext(DateTime now) => StoreAt(DailyRewardClock.NextAfter(now));

    private void StoreAt(DateTime moment)
    {
        next = moment;
        nextrewardticks = DailyRewardClock.ToStored(next);
        Prefs.SetString(PrefKeys.NextReward, nextrewardticks);
    }

    private void HidePanel() => DailyRewardPanel.SetActive(false);
}
