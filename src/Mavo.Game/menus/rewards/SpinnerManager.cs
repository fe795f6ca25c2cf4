using System.Globalization;
using Mavo.Engine;
using Mavo.Game.Clubs;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Platform;
using Mavo.Protocol.Backend;

namespace Mavo.Game.Menus;

/// <summary>
/// The reward wheel's corner and panel: the club's progress towards a spin, the spins available,
/// the buttons, and the reward shown 3.3 s after a spin ends. The server counts the club draws and
/// books the spins; the preferences "PF", "Spinner" and "R" plus the club's name mirror its counts
/// and are read from it for the signed-in player, so one account never sees another's.
/// </summary>
public class SpinnerManager : Behaviour
{
    public const float RewardDelaySeconds = 3.3f;

    public Slider pfSlider = null!;
    public Button SpinnerIcon = null!;
    public Text SpinnerCount = null!;
    public GameObject SpinnerPanel = null!;
    public Text RewardText = null!;
    public Button SpinVideoButton = null!;
    public Particles sparks = null!;
    public AudioClip? winAudio;

    /// <summary>The club whose wheel this is (its group name).</summary>
    public string club = "";

    private enum Credit { None, Pending, Booked, Failed }

    private Credit _credit;
    private bool _revealDue;
    private bool _known;
    private bool _asked;
    private Animator? _animator;

    private static IBackend Backend => GameServices.Backend;

    public int Spins => Prefs.GetInt(PrefKeys.Spinner(club));

    // Start, not Awake: a corner attached to a screen already running has its widgets set only after it is added.
    protected override void Start()
    {
        if (club.Length == 0) club = ClubManager.clubName;
        _animator = GetComponent<Animator>();
        RewardText.transform.GetChild(0).gameObject.SetActive(false);
        sparks.gameObject.SetActive(false);
        ShowCounts();
        Refresh();
    }

    // A corner made before the sign-in reads its counters once the player is known.
    protected override void Update()
    {
        if (!_asked) Refresh();
    }

    /// <summary>Reads the signed-in player's counters of this club from the server into the preferences.</summary>
    public void Refresh()
    {
        if (!GameServices.HasBackend || !Backend.IsSignedIn || club.Length == 0) return;
        _asked = true;
        string[] keys = [PrefKeys.PF(club), PrefKeys.Spinner(club), PrefKeys.R(club)];
        Backend.GetReadOnlyData(new GetUserDataRequest(Keys: keys), data =>
        {
            foreach (var key in keys)
                Prefs.SetInt(key, data.Data.TryGetValue(key, out var stored)
                    && int.TryParse(stored.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var count) ? count : 0);
            if (destroyed) return;
            _known = true;
            ShowCounts();
        }, error => Debug.LogError("Wheel counters not read: " + error.Message));
    }

    /// <summary>Progress, count and buttons from the mirrored counters; nothing can be spun before the server has answered.</summary>
    private void ShowCounts()
    {
        var spins = _known ? Spins : 0;
        pfSlider.value = _known ? Prefs.GetInt(PrefKeys.PF(club)) : 0;
        SpinnerCount.text = spins.ToString(CultureInfo.InvariantCulture);
        SpinnerIcon.interactable = spins > 0;
        if (_animator != null) _animator.enabled = spins > 0;
        if (_credit is not Credit.Pending) SpinVideoButton.interactable = spins > 0;
    }

    /// <summary>The corner's button: the panel opens over everything else on the screen.</summary>
    public void OpenPanel()
    {
        SpinnerPanel.transform.SetAsLastSibling();
        SpinnerPanel.SetActive(true);
    }

    /// <summary>The end of a spin: the server takes the spin and pays 2.00 Mavos of promotional money; the reward shows 3.3 s later.</summary>
    public void RewardPlayer(string receipt)
    {
        _credit = Credit.Pending;
        _revealDue = false;
        SpinnerIcon.interactable = false;
        SpinVideoButton.interactable = false;
        Invoke(nameof(RevealReward), RewardDelaySeconds);
        Backend.SpinRewardWheel(new SpinRewardWheelRequest(club, receipt), spin =>
        {
            Prefs.SetInt(PrefKeys.Spinner(club), spin.Spins);
            Prefs.SetInt(PrefKeys.R(club), spin.Rewards);
            Debug.Log("Reward Number: " + spin.Rewards.ToString(CultureInfo.InvariantCulture));
            ClubManager.PromotionalMoney = spin.PromotionalBalance;
            (ClubManager.instance as IClubLink)?.GetInventory();
            Settled(Credit.Booked);
        }, error =>
        {
            Debug.LogError("The spin was not booked: " + error.Code + " " + error.Message);
            Settled(Credit.Failed);
        });
    }

    private void Settled(Credit credit)
    {
        if (destroyed) return;
        _credit = credit;
        ShowCounts();
        if (_revealDue) RevealReward();
    }

    private void RevealReward()
    {
        _revealDue = true;
        if (_credit == Credit.Pending) return;
        if (_credit == Credit.Failed)
        {
            RewardText.text = RewardTexts.TryAgain.In(Language.IsPortuguese);
            return;
        }
        if (winAudio != null) SoundManager.instance?.PlayAudio(winAudio);
        RewardText.text = RewardTexts.WheelWon;
        RewardText.transform.GetChild(0).gameObject.SetActive(true);
        SpinVideoButton.gameObject.SetActive(false);
        sparks.gameObject.SetActive(true);
        sparks.Play();
    }

    /// <summary>The panel's close button.</summary>
    public void ChestPanelClose()
    {
        RewardText.text = " ";
        SpinVideoButton.gameObject.SetActive(true);
        SpinVideoButton.interactable = Spins > 0 && _known;
        SpinnerPanel.SetActive(false);
        SpinnerIcon.interactable = true;
        sparks.gameObject.SetActive(false);
        RewardText.transform.GetChild(0).gameObject.SetActive(false);
    }
}
