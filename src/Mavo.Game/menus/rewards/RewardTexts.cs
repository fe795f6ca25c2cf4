using Mavo.Game.Table.Rules;

namespace Mavo.Game.Menus;

/// <summary>What the adverts, the offers and the wheel tell the player.</summary>
public static class RewardTexts
{
    public static readonly Phrase NoVideoReady = new(
        "No video is ready yet. Please try again in a moment.",
        "Nenhum vídeo está pronto ainda. Tente de novo em instantes.");

    public static readonly Phrase VideoFailedToLoad = new(
        "The video could not be loaded. The game keeps trying.",
        "Não foi possível carregar o vídeo. O jogo continua tentando.");

    public static readonly Phrase RewardNotBooked = new(
        "The reward could not be booked. Please try again.",
        "Não foi possível registrar o prêmio. Tente de novo.");

    /// <summary>Beside an offer or the wheel whose credit failed: the due state stays.</summary>
    public static readonly Phrase TryAgain = new("Try again", "Tente de novo");

    /// <summary>The offers' win texts, by offer number from 1.</summary>
    public static readonly IReadOnlyList<Phrase> OfferWins =
    [
        new("You win 0.10 Mavos!\n Watch More Win More", "você ganhou R$ 0,10 de créditos promocionais\n Assista mais videos e ganhe mais e mais! "),
        new("You win 1.00 Mavos!\n Watch More Win More", "você ganhou R$ 1,00 de créditos promocionais\n Assista mais videos e ganhe mais e mais! "),
        new("You win 5.00 Mavos!\n Watch More Win More", "você ganhou R$ 5,00 de créditos promocionais\n Assista mais videos e ganhe mais e mais! "),
    ];

    public const string WheelWon = "2 Mavos Won";
}
