using Mavo.Engine;

namespace Mavo.Game.Platform;

/// <summary>
/// The game's own adverts in place of an outside advertising service: a banner strip of house
/// messages and a rewarded "video" with a countdown. They are drawn on a layer of their own above
/// every screen; their events come from the thread pool, in order. With <paramref name="failToLoad"/>
/// every load fails, which shows the game's failure path.
/// </summary>
public sealed class HouseAdvertising(bool failToLoad = false, float videoSeconds = HouseAdvertising.DefaultVideoSeconds) : IAdvertising
{
    public const float DefaultVideoSeconds = 15f;
    public const string LayerName = "HouseAdverts";
    public const string FailureMessage = "No house advert is available.";

    private GameObject? _layer;
    private HouseRewardedVideo? _video;

    internal AdEventLane Events { get; } = new();

    /// <summary>Events that happened and are not yet reported.</summary>
    public int EventsPending => Events.Pending;

    /// <summary>Every load fails while set.</summary>
    public bool FailToLoad { get; set; } = failToLoad;

    internal float VideoSeconds => videoSeconds;

    public IRewardedVideo RewardedVideo => _video ??= new HouseRewardedVideo(this);

    public IBannerView CreateBanner(string unitId, AdPosition position) => new HouseBanner(this);

    /// <summary>The layer the house adverts are drawn on, made on first use (main thread).</summary>
    internal GameObject Layer
    {
        get
        {
            if (_layer is { destroyed: false } && Hierarchy.Roots.Contains(_layer)) return _layer;
            _layer = new GameObject(LayerName);
            _layer.transform.Stretch();
            _layer.AddComponent<StayOnTop>().layer = 1;
            Object.DontDestroyOnLoad(_layer);
            return _layer;
        }
    }
}
