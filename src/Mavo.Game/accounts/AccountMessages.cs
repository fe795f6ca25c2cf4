/*
 * Holds the fixed sign-in texts as pairs, English first and Portuguese second.
 * AccountAuthenticator picks the language with In(Portuguese) at the moment it writes to a label.
 */
using Mavo.Game.Table.Rules;
using Mavo.Tables;

namespace Mavo.Game.Accounts;

/// <summary>The sign-in messages in both languages.</summary>
public static class AccountMessages
{
    public static readonly Phrase NoInternet = new("No Internet Connection", "Sem conexão com a Internet");
    public static readonly Phrase LoggingIn = new("Logging in....", "Fazendo o Login");
    public static readonly Phrase SigningUp = new("Signing up.....", "Cadastrando...");
    public static readonly Phrase SignedUp = new("Signed Up Successfully. Logging in...", "Login feito com sucesso");
    public static readonly Phrase EmailTaken = new("This email is already registered in Mavo", "E-Mail Já cadastrado no Mavo");
    /// <summary>
    /// Deliberately conditional, so the reply does not reveal whether an account exists.
    /// </summary>
    public static readonly Phrase RecoverySent = new("If the address is registered, a mail is on its way", "Se o endereço estiver cadastrado, um e-mail está a caminho");
    /// <summary>
    /// SharedError appends the backend's message in brackets to this text and to ProfileFailed, so
    /// neither ends in punctuation.
    /// </summary>
    public static readonly Phrase TableAccessFailed = new("Signed in, but the tables could not be reached", "Login feito, mas as mesas não responderam");
    public static readonly Phrase ProfileFailed = new("Signed in, but your player profile could not be loaded", "Login feito, mas o seu perfil não carregou");
}
