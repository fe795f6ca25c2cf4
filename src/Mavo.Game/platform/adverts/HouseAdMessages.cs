/*
 * Supplies the house adverts' wording, choosing English or Portuguese at each call, so a text
 * already placed on a label keeps the language it was made in until someone sets it again.
 */
using System.Globalization;
using Mavo.Game.Core;

namespace Mavo.Game.Platform;

/// <summary>What the house adverts say, in both languages.</summary>
internal static class HouseAdMessages
{
    private static readonly (string English, string Portuguese)[] Messages =
    [
        ("Play in a club: club tables pay the whole pot to the winner.", "Jogue em um clube: as mesas de clube pagam o pote inteiro ao vencedor."),
        ("Every ten club draws you play earn a spin of the reward wheel.", "A cada dez sorteios jogados em um clube você ganha um giro da roleta de prêmios."),
        ("Watch videos and win promotional Mavos with the video offers.", "Assista vídeos e ganhe Mavos promocionais com as ofertas de vídeo."),
        ("Come back every day for your free 100.00 Mavos.", "Volte todo dia para pegar seus 100.00 Mavos grátis."),
    ];

    public static int Count => Messages.Length;

    public static string At(int index)
    {
        // The double remainder keeps the index in range for negative numbers too, such as a
        // counter that has overflowed: with four messages, -1 gives -1, then 3, then 3, while 5
        // gives 1.
        var (english, portuguese) = Messages[(index % Messages.Length + Messages.Length) % Messages.Length];
        return Language.Pick(english, portuguese);
    }

    public static string RewardIn(int seconds) =>
        Language.Pick("Reward in " + seconds.ToString(CultureInfo.InvariantCulture) + " s", "Prêmio em " + seconds.ToString(CultureInfo.InvariantCulture) + " s");

    public static string Tag => Language.Pick("House advert", "Anúncio da casa");

    public static string Close => Language.Pick("Close (no reward)", "Fechar (sem prêmio)");
}
