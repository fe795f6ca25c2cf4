namespace Mavo.Game.Accounts;

/// <summary>
/// The form checks of sign-up and log-in. Each check returns the first message that applies, or
/// null when the form may be sent.
/// </summary>
public static class SignUpRules
{
    /// <summary>The one-blank text a password field holds while its password is shown in clear.</summary>
    public const string BlankPlaceholder = " ";

    public const int MinimumPasswordLength = 8;

    /// <summary>
    /// The password of a form: the field's text unless it is the blank placeholder, else the
    /// clear-text label's text unless that is the placeholder too, else none.
    /// </summary>
    public static string? PasswordFrom(string fieldText, string shownText)
    {
        if (fieldText != BlankPlaceholder) return fieldText;
        if (shownText != BlankPlaceholder) return shownText;
        return null;
    }

    public static string? CheckSignUp(string userName, string email, string? password, bool portuguese)
    {
        if (userName.Length == 0) return Pick(portuguese, "User name missing", "Falta o nome de Usuário");
        if (email.Length == 0) return Pick(portuguese, "Email missing", "Falta o e-mail");
        if (string.IsNullOrEmpty(password)) return Pick(portuguese, "Password Missing", "Falta a Senha");
        if (password.Length < MinimumPasswordLength)
            return Pick(portuguese, "Password Length must be atleast 8 characters long", "A Senha precisa ter pelo menos 8 caracteres");
        if (!password.Any(char.IsDigit)) return Pick(portuguese, "Password should have numbers too", "A Senha precisa ter números");
        if (password.All(char.IsDigit))
            return Pick(portuguese, "Password should have both letters and numbers", " Senha precisa ter Letras e Números");
        return null;
    }

    /// <summary>The log-in form's checks, made only once the player has typed into the form.</summary>
    public static string? CheckLogIn(string email, string? password, bool portuguese)
    {
        if (email.Length == 0) return Pick(portuguese, "Email Missing", "Falta o e-mail");
        if (string.IsNullOrEmpty(password)) return Pick(portuguese, "Password Missing", "Falta a Senha");
        return null;
    }

    private static string Pick(bool portuguese, string english, string portugueseText) => portuguese ? portugueseText : english;
}
