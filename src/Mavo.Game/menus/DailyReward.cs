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
        if (!DailyRewardClock.IsDue(current, next) || !GameServices.HasBackend || !GameServices.Backend.IsSignedIn) return;
        collect.interactable = true;
        DailyRewardPanel.SetActive(true);
    }

    public void collect_btn()
    {
        mm = GetComponent<MenuManager>();
        if (mm != null)
        {
            if (mm.collectSound != null) mm.playSounds.PlayOneShot(mm.collectSound);
            mm.AddHundred();
        }
        StoreNext(Time.LocalNow);
        collect.interactable = false;
        _collectLabel.text = CollectedText;
        _collectAnimator.enabled = true;
        Invoke(nameof(HidePanel), HideAfterSeconds);
    }

    private void StoreNext(DateTime now)
    {
        next = DailyRewardClock.NextAfter(now);
        nextrewardticks = DailyRewardClock.ToStored(next);
        Prefs.SetString(PrefKeys.NextReward, nextrewardticks);
    }

    private void HidePanel() => DailyRewardPanel.SetActive(false);
}
