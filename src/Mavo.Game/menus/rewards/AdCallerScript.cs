using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Platform;
using Mavo.Game.Table.Rules;
using Mavo.Protocol.Backend;

namespace Mavo.Game.Menus;

/// <summary>
/// The adverts: the banner after each log-in, and one rewarded video kept loaded for the video
/// offers and the reward wheel. The server opens a view before the video shows and signs a
/// receipt when it has run its length; the receipt pays the offer or the spin the video was for.
/// The service's events are handed to the main thread before anything here changes.
/// </summary>
public class AdCallerScript : Behaviour
{
    public static AdCallerScript? instance;

    public IBannerView? bannerView;
    public IRewardedVideo rewardBasedVideo = null!;
    public string bannerid = "";
    public string rewardVideoId = "";

    /// <summary>A video this app asked to show is on screen and has not yet granted its reward.</summary>
    public bool once;

    public GameObject FailedPanel = null!;
    public Text FailedMessage = null!;

    private readonly VideoLoadRetry _retry = new();
    private string? _viewId;
    private bool _failureOwed;

    private EventHandler? _loaded, _opening, _started, _closed;
    private EventHandler<AdFailedEventArgs>? _failed;
    private EventHandler<AdRewardEventArgs>? _rewarded;

    private static IBackend Backend => GameServices.Backend;

    protected override void Awake()
    {
        instance = this;
        Application.keepAwake = true;
        bannerid = ClientSettings.Current.BannerUnitId;
        rewardVideoId = ClientSettings.Current.RewardedUnitId;
        rewardBasedVideo = GameServices.Adverts.RewardedVideo;
        _loaded = (_, _) => OnMain(HandleRewardBasedVideoLoaded);
        _failed = (_, e) => OnMain(() => HandleRewardBasedVideoFailedToLoad(e.Message));
        _opening = (_, _) => OnMain(() => Debug.Log("HandleRewardBasedVideoOpened event received"));
        _started = (_, _) => OnMain(() => Debug.Log("HandleRewardBasedVideoStarted event received"));
        _rewarded = (_, _) => OnMain(HandleRewardBasedVideoRewarded);
        _closed = (_, _) => OnMain(HandleRewardBasedVideoClosed);
        rewardBasedVideo.OnAdLoaded += _loaded;
        rewardBasedVideo.OnAdFailedToLoad += _failed;
        rewardBasedVideo.OnAdOpening += _opening;
        rewardBasedVideo.OnAdStarted += _started;
        rewardBasedVideo.OnAdRewarded += _rewarded;
        rewardBasedVideo.OnAdClosed += _closed;
        LoadVideo();
    }

    protected override void OnDestroy() => Retire();

    /// <summary>Stops hearing the advertising service and gives up the banner and the instance.</summary>
    public void Retire()
    {
        rewardBasedVideo.OnAdLoaded -= _loaded;
        rewardBasedVideo.OnAdFailedToLoad -= _failed;
        rewardBasedVideo.OnAdOpening -= _opening;
        rewardBasedVideo.OnAdStarted -= _started;
        rewardBasedVideo.OnAdRewarded -= _rewarded;
        rewardBasedVideo.OnAdClosed -= _closed;
        bannerView?.Destroy();
        bannerView = null;
        if (instance == this) instance = null;
    }

    // The service reports from its own threads: the handlers run later, between frames.
    private void OnMain(Action handle) => MainThread.Post(() =>
    {
        if (!destroyed && instance == this) handle();
    });

    /// <summary>The banner at the bottom, after a log-in; the banner of an earlier log-in goes.</summary>
    public void RequestBanner()
    {
        bannerView?.Destroy();
        bannerView = GameServices.Adverts.CreateBanner(bannerid, AdPosition.Bottom);
        bannerView.OnAdLoaded += (_, _) => OnMain(() => Debug.Log("HandleAdLoaded event received"));
        bannerView.OnAdFailedToLoad += (_, e) => OnMain(() => Debug.Log("HandleFailedToReceiveAd event received with message: " + e.Message));
        bannerView.LoadAd();
    }

    /// <summary>
    /// Shows the rewarded video when one is loaded, once the server has opened the view;
    /// <paramref name="onShown"/> runs when it goes on screen. With none loaded the player is told so.
    /// </summary>
    public void UserOptToWatchAd(Action? onShown = null)
    {
        if (once) return;
        if (!rewardBasedVideo.IsLoaded())
        {
            ShowFailure(RewardTexts.NoVideoReady);
            return;
        }
        once = true;
        Backend.StartRewardedView(view =>
        {
            if (destroyed || !once) return;
            if (!rewardBasedVideo.IsLoaded())
            {
                once = false;
                ShowFailure(RewardTexts.NoVideoReady);
                return;
            }
            _viewId = view.ViewId;
            rewardBasedVideo.Show();
            onShown?.Invoke();
        }, error =>
        {
            Debug.LogError("The rewarded view was not opened: " + error.Code + " " + error.Message);
            once = false;
            ShowFailure(RewardTexts.RewardNotBooked);
        });
    }

    public void CloseFailedPanel() => FailedPanel.SetActive(false);

    private void LoadVideo()
    {
        CancelInvoke(nameof(LoadVideo));
        if (!rewardBasedVideo.IsLoaded()) rewardBasedVideo.LoadAd(rewardVideoId);
    }

    private void HandleRewardBasedVideoLoaded()
    {
        Debug.Log("HandleRewardBasedVideoLoaded event received");
        _retry.Succeeded();
        _failureOwed = false;
    }

    private void HandleRewardBasedVideoFailedToLoad(string message)
    {
        Debug.Log("HandleRewardBasedVideoFailedToLoad event received with message: " + message);
        Invoke(nameof(LoadVideo), _retry.Failed());
        if (_retry.FirstOfStreak) _failureOwed = true;
    }

    // A failed load is told once per streak, to a signed-in player: before the sign-in nothing could be watched anyway.
    protected override void Update()
    {
        if (!_failureOwed || !GameServices.HasBackend || !Backend.IsSignedIn) return;
        _failureOwed = false;
        if (!rewardBasedVideo.IsLoaded()) ShowFailure(RewardTexts.VideoFailedToLoad);
    }

    private void HandleRewardBasedVideoRewarded()
    {
        Debug.Log("HandleRewardBasedVideoRewarded event received");
        if (once)
        {
            once = false;
            var view = _viewId;
            _viewId = null;
            if (view != null)
                Backend.CompleteRewardedView(new CompleteRewardedViewRequest(view), receipt =>
                {
                    if (!destroyed) Dispatch(receipt.Receipt);
                }, error =>
                {
                    Debug.LogError("The rewarded view was not completed: " + error.Code + " " + error.Message);
                    ShowFailure(RewardTexts.RewardNotBooked);
                });
        }
        LoadVideo();
    }

    private void HandleRewardBasedVideoClosed()
    {
        Debug.Log("HandleRewardBasedVideoClosed event received");
        // Closed before its reward: nothing is booked, and a pending offer keeps its mark.
        once = false;
        _viewId = null;
        LoadVideo();
    }

    /// <summary>The receipt pays the offer the video was for, or else a spin of the wheel.</summary>
    private void Dispatch(string receipt)
    {
        if (offersScript.offer1) offersScript.Claim(1, receipt);
        else if (offersScript.offer2) offersScript.Claim(2, receipt);
        else if (offersScript.offer3) offersScript.Claim(3, receipt);
        else if (RotateSpinner.instance is { } wheel) wheel.StartSpinner(receipt);
        else Debug.LogWarning("A rewarded video ended with no offer pending and no wheel on screen.");
    }

    private void ShowFailure(Phrase message)
    {
        FailedMessage.text = message.In(Language.IsPortuguese);
        FailedPanel.SetActive(true);
    }
}
