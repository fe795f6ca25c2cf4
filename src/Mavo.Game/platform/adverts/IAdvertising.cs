namespace Mavo.Game.Platform;

/// <summary>
/// The advertising service: banners and its single rewarded video. Every event may be raised on a
/// thread of the service's own; a handler hands it to the main thread before touching game state.
/// </summary>
public interface IAdvertising
{
    /// <summary>A new banner of the unit, as wide as the screen, at <paramref name="position"/>; it shows once loaded.</summary>
    IBannerView CreateBanner(string unitId, AdPosition position);

    /// <summary>The service's one rewarded-video object.</summary>
    IRewardedVideo RewardedVideo { get; }
}

public enum AdPosition
{
    Bottom,
}

public interface IBannerView
{
    event EventHandler? OnAdLoaded;
    event EventHandler<AdFailedEventArgs>? OnAdFailedToLoad;

    void LoadAd();

    /// <summary>Takes the banner off the screen for good.</summary>
    void Destroy();
}

public interface IRewardedVideo
{
    event EventHandler? OnAdLoaded;
    event EventHandler<AdFailedEventArgs>? OnAdFailedToLoad;
    event EventHandler? OnAdOpening;
    event EventHandler? OnAdStarted;
    event EventHandler<AdRewardEventArgs>? OnAdRewarded;
    event EventHandler? OnAdClosed;

    bool IsLoaded();

    void LoadAd(string unitId);

    /// <summary>Shows the loaded video; without one it does nothing.</summary>
    void Show();
}

public sealed class AdFailedEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

public sealed class AdRewardEventArgs(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}
