using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Menus;
using Mavo.Game.Platform;
using Mavo.Game.Screens;
using Mavo.Game.Tests.GameScreen;
using Mavo.Protocol.Backend;

namespace Mavo.Game.Tests.Rewards;

/// <summary>A signed-in player on the "Game" screen with its offers and the house club's wheel, the server's time on the manual clock.</summary>
public sealed class RewardSession : IAsyncDisposable
{
    public const string Club = "ClubeMavo";
    public const string Video = "HouseAdverts/RewardedVideo";
    public const string FailedPanel = "Adverts/FailedPanel";
    public const string Offers = "Game/OffersPanel";
    public const string Wheel = "Game/SpinnerPanel";

    private RewardSession(GameScreenSession game) => Game = game;

    public GameScreenSession Game { get; }

    public static async Task<RewardSession> SignedInAsync(string name, HouseAdvertising? adverts = null)
    {
        var game = await GameScreenSession.StartAsync(serverOnEngineClock: true);
        if (adverts != null) GameServices.Adverts = adverts;
        game.Load();
        await game.SignUpAsync(name, name + "@example.org", "secret123");
        AttachWheel();
        return new RewardSession(game);
    }

    /// <summary>The house club's wheel, put on the "Game" screen the way a club screen puts it on its own.</summary>
    public static void AttachWheel()
    {
        var root = GameObject.Find("Game")!;
        WheelCorner.Attach(root.FindChild("Menu")!, root, 20, 606, Club);
    }

    public static IRewardedVideo HouseVideo => GameServices.Adverts.RewardedVideo;

    public SpinnerManager Corner => GameObject.Find("Game/Menu/WheelCorner")!.GetComponent<SpinnerManager>()!;

    public string Text(string path) => Game.Runner.TextOf(path);

    public bool Shown(string path) => GameObject.Find(path) != null;

    /// <summary>
    /// Runs frames, the manual clock standing still, until no backend call, advert event or main-thread
    /// callback is outstanding several checks in a row. Bounded, and never part of an assertion.
    /// </summary>
    public async Task QuietAsync()
    {
        var quiet = 0;
        for (var attempt = 0; attempt < 5000 && quiet < 5; attempt++)
        {
            Game.Frame(0);
            await Task.Delay(2);
            var adverts = (GameServices.Adverts as HouseAdvertising)?.EventsPending ?? 0;
            quiet = Game.Backend.InFlight == 0 && adverts == 0 && MainThreadIsEmpty() ? quiet + 1 : 0;
        }
    }

    private static bool MainThreadIsEmpty()
    {
        var ran = false;
        MainThread.Post(() => ran = true);
        MainThread.RunPending();
        return ran;
    }

    public async Task VideoLoadedAsync() => await Game.Until(() => HouseVideo.IsLoaded(), "a loaded video");

    public async Task OpenOffersAsync()
    {
        Game.Click("Lobby/Offers/Open");
        await QuietAsync();
    }

    /// <summary>Clicks <paramref name="path"/>, waits for the video and lets <paramref name="seconds"/> of it run.</summary>
    public async Task WatchAsync(string path, double seconds = HouseAdvertising.DefaultVideoSeconds + 0.1)
    {
        await VideoLoadedAsync();
        Game.Runner.Click(path);
        await Game.Until(() => Shown(Video), "the video overlay");
        Game.Wait(seconds);
        await QuietAsync();
    }

    public async Task<int> PromotionalAsync()
    {
        var inventory = await Game.Ask<InventoryResult>((ok, fail) => GameServices.Backend.GetInventory(ok, fail));
        return inventory.VirtualCurrency.GetValueOrDefault(CurrencyCodes.Promotional);
    }

    /// <summary>Club draws with picks, as the settlement records them; the corner then reads its counters again.</summary>
    public async Task PlayClubDrawsAsync(int draws)
    {
        for (var i = 0; i < draws; i++)
            await Game.Backend.Backend.Rewards.RecordClubDrawWithPicksAsync(GameServices.Backend.AccountId!, Club);
        Corner.Refresh();
        await QuietAsync();
    }

    public ValueTask DisposeAsync() => Game.DisposeAsync();
}
