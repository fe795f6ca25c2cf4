/*
 * Reports each load through the service's event lane on the thread pool, while the strip itself is
 * built by the caller of LoadAd and made visible on the main thread.
 */
using Mavo.Engine;

namespace Mavo.Game.Platform;

/// <summary>A house banner: once loaded, a strip across the bottom of the screen with the house messages in turn.</summary>
internal sealed class HouseBanner(HouseAdvertising service) : IBannerView
{
    public const float Height = 40f;
    public const float Width = 1088f;

    private GameObject? _strip;

    public event EventHandler? OnAdLoaded;
    public event EventHandler<AdFailedEventArgs>? OnAdFailedToLoad;

    public void LoadAd()
    {
        if (service.FailToLoad)
        {
            service.Events.Raise(() => OnAdFailedToLoad?.Invoke(this, new AdFailedEventArgs(HouseAdvertising.FailureMessage)));
            return;
        }
        // Built inactive, and reused by later loads until Destroy clears the field.
        _strip ??= HouseBannerStrip.Build(service.Layer);
        // The queued work needs its own reference, since Destroy may null the field before it
        // runs.
        var strip = _strip;
        service.Events.Raise(() =>
        {
            MainThread.Post(() =>
            {
                if (!strip.destroyed) strip.SetActive(true);
            });
            OnAdLoaded?.Invoke(this, EventArgs.Empty);
        });
    }

    public void Destroy()
    {
        if (_strip != null) Object.Destroy(_strip);
        _strip = null;
    }
}
