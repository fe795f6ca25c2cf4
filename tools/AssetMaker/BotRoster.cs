/*
 * Builds the bot list by pairing each name with a picture number as AvatarPainter.Paint counts
 * them, from 1. Bots walks the names in order and steps through one of two picture lists by look,
 * so the result is the same on each call.
 */
namespace Mavo.AssetMaker;

public sealed record BotPlayer(string Name, int AvatarIndex);

/// <summary>The 60 table bots: names a Brazilian or English-speaking player would meet at a table.</summary>
public static class BotRoster
{
    // 'f' picks from the pictures with long hair, a bun or curls; 'm' from the others.
    static readonly (string Name, char Look)[] People =
    [
        ("Ana Clara", 'f'), ("Tiago", 'm'), ("Lucas M.", 'm'), ("Beatriz", 'f'), ("Rafa10", 'm'),
        ("João Pedro", 'm'), ("Camila S.", 'f'), ("Mike", 'm'), ("Júlia", 'f'), ("Pedrão", 'm'),
        ("Larissa", 'f'), ("Tom", 'm'), ("Gabriel", 'm'), ("Fernanda", 'f'), ("Kevin", 'm'),
        ("Sofia", 'f'), ("Matheus", 'm'), ("Emily", 'f'), ("Caio", 'm'), ("Letícia", 'f'),
        ("Daniel", 'm'), ("Isabela", 'f'), ("Jack", 'm'), ("Thaís", 'f'), ("Vinícius", 'm'),
        ("Olivia", 'f'), ("Bruno", 'm'), ("Luana", 'f'), ("Sam", 'm'), ("Marcela", 'f'),
        ("Diego", 'm'), ("Grace", 'f'), ("André", 'm'), ("Yasmin", 'f'), ("Leo", 'm'),
        ("Carol", 'f'), ("Felipe", 'm'), ("Chloe", 'f'), ("Gustavo", 'm'), ("Natália", 'f'),
        ("Ryan", 'm'), ("Débora", 'f'), ("Rodrigo", 'm'), ("Amanda", 'f'), ("Henrique", 'm'),
        ("Lily", 'f'), ("Renato", 'm'), ("Priscila", 'f'), ("Ben", 'm'), ("Vitória", 'f'),
        ("Otávio", 'm'), ("Hannah", 'f'), ("Samuel", 'm'), ("Jéssica", 'f'), ("Nick", 'm'),
        ("Patrícia", 'f'), ("Murilo", 'm'), ("Zoe", 'f'), ("Cauã", 'm'), ("Mônica", 'f'),
    ];

    /// <summary>
    /// These are the numbers whose n % 6 in Paint gives long hair, a bun or curls. The curly ones,
    /// 4, 10 and 16, also appear in the other list.
    /// </summary>
    static readonly int[] FeminineLooks = [2, 3, 4, 8, 9, 10, 14, 15, 16];
    static readonly int[] MasculineLooks = [1, 5, 6, 7, 11, 12, 13, 4, 10, 16];

    public static IReadOnlyList<BotPlayer> Bots()
    {
        var bots = new List<BotPlayer>();
        int feminine = 0, masculine = 0;
        foreach (var (name, look) in People)
        {
            // Steps of 4 through nine entries and 3 through ten share no factor with the lengths,
            // so each list is used up before a picture repeats. The first 'm' names get 1, 7 and
            // 13. Inserting a name shifts the pictures of later names with the same look.
            var avatar = look == 'f'
                ? FeminineLooks[feminine++ * 4 % FeminineLooks.Length]
                : MasculineLooks[masculine++ * 3 % MasculineLooks.Length];
            bots.Add(new BotPlayer(name, avatar));
        }
        return bots;
    }
}
