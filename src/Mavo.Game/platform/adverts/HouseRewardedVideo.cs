/*
 * Takes a video through load, show and end. LoadAd queues its outcome on the service's event lane,
 * Show uses up one load and builds the overlay, and the overlay calls back Ended or ClosedEarly.
 * Handlers run on the thread pool, in the order the events were queued.
 */
using Mavo.Engine;

namespace Mavo.Game.Platform;

/// <summary>
/// The house rewarded video: loading picks a house message; showing puts the overlay up with its
/// countdown. The reward comes when the countdown ends; closing it before then gives nothing.
/// </summary>
internal sealed class HouseRewardedVideo(HouseAdvertising service) : IRewardedVideo
{
    public const string RewardType = "Mavos";

    /// <summary>
    /// Volatile because the lane sets it and Show reads it on another thread; _message is written
    /// first, so a reader that sees true also sees its message.
    /// </summary>
    private volatile bool _loaded;
    private int _next;
    private int _message;

    public event EventHandler? OnAdLoaded;
    public event EventHandler<AdFailedEventArgs>? OnAdFailedToLoad;
    public event EventHandler? OnAdOpening;
    public event EventHandler? OnAdStarted;
    public event EventHandler<AdRewardEventArgs>? OnAdRewarded;
    public event EventHandler? OnAdClosed;

    public bool IsLoaded() => _loaded;

    public void LoadAd(string unitId)
    {
        // Taken when the load is asked for, so a failed load uses up a number too.
        var message = _next++;
        service.Events.Raise(() =>
        {
            if (service.FailToLoad)
            {
                OnAdFailedToLoad?.Invoke(this, new AdFailedEventArgs(HouseAdvertising.FailureMessage));
                return;
            }
            _message = message;
            _loaded = true;
            OnAdLoaded?.Invoke(this, EventArgs.Empty);
        });
    }

    public void Show()
    {
        if (!_loaded) return;
        _loaded = false;
        HouseVideoOverlay.Build(service.Layer, this, _message, service.VideoSeconds);
        service.Events.Raise(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
        service.Events.Raise(() => OnAdStarted?.Invoke(this, EventArgs.Empty));
    }

    internal void Ended()
    {
        // Queued before the close, so handlers learn of the reward first.
        service.Events.Raise(() => OnAdRewarded?.Invoke(this, new AdRewardEventArgs(RewardType, 1)));
        service.Events.Raise(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
    }

    internal void ClosedEarly() => service.Events.Raise(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
}
