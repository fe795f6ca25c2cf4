/*
 * Passes a subject and text to the engine's share dialog; the caller picks the subject's language,
 * as MenuManager.ShareID does with IdSubject, while Open words the buttons.
 */
using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Table.Rules;

namespace Mavo.Game.Menus;

/// <summary>The share dialog with its buttons in the player's language.</summary>
public static class ShareSheet
{
    public static readonly Phrase IdSubject = new("Here is my Mavo ID", "Aqui está meu ID do Mavo");

    public static readonly Phrase Copy = new("Copy", "Copiar");

    public static readonly Phrase Close = new("Close", "Fechar");

    public static ShareDialog Open(string subject, string text)
    {
        // Read once per call, so both buttons come out in the same language.
        var portuguese = Language.IsPortuguese;
        return Application.Share(subject, text, Copy.In(portuguese), Close.In(portuguese));
    }
}
