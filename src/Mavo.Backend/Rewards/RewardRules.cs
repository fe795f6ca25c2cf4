namespace Mavo.Backend;

/// <summary>A video offer: how many rewarded views it takes (its start and reset value) and what it pays, in hundredths of "PM".</summary>
public sealed record VideoOffer(int Number, string CounterKey, int Views, int Prize);

/// <summary>The keys and figures of the reward wheel and the video offers.</summary>
public static class RewardRules
{
    /// <summary>Club draws with picks that earn one spin.</summary>
    public const int DrawsPerSpin = 10;

    /// <summary>What one spin of the wheel pays, in hundredths of "PM".</summary>
    public const int WheelPrize = 200;

    public static readonly IReadOnlyList<VideoOffer> Offers =
    [
        new(1, "O1", 1, 10),
        new(2, "O2", 3, 100),
        new(3, "O3", 10, 500),
    ];

    public static VideoOffer? Offer(int number) => Offers.FirstOrDefault(offer => offer.Number == number);

    /// <summary>Progress towards the next spin in the club: "PF" and the club's name.</summary>
    public static string ProgressKey(string club) => "PF" + club;

    /// <summary>Spins available in the club.</summary>
    public static string SpinsKey(string club) => "Spinner" + club;

    /// <summary>Wheel rewards taken in the club.</summary>
    public static string RewardsKey(string club) => "R" + club;

    /// <summary>One more club draw with picks: the new progress and spins.</summary>
    public static (int Progress, int Spins) AfterDraw(int progress, int spins) =>
        progress + 1 >= DrawsPerSpin ? (0, spins + 1) : (progress + 1, spins);

    /// <summary>One more rewarded view for the offer: the views still to watch and what it pays now (0 until the last one).</summary>
    public static (int Remaining, int Paid) AfterView(VideoOffer offer, int remaining) =>
        remaining - 1 <= 0 ? (offer.Views, offer.Prize) : (remaining - 1, 0);
}
