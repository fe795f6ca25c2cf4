/*
 * Checks the form rules for sign-up and log-in as plain functions, without a screen. PasswordFrom
 * first picks the password out of the two fields, and its result, which may be null, goes to
 * CheckSignUp or CheckLogIn. Those return the message of the first broken rule in the chosen
 * language, or null when the form may be sent.
 */
using Mavo.Game.Accounts;
using Xunit;

namespace Mavo.Game.Tests.GameScreen;

public class SignUpRulesTests
{
    /// <summary>
    /// The order is name, e-mail, missing password, length, digits, letters. The last row holds
    /// eight Arabic-Indic digits: they count as digits, so the password lacks anything else.
    /// </summary>
    [Theory]
    [InlineData("", "", "abc12345", "User name missing", "Falta o nome de Usuário")]
    [InlineData("ana", "", "abc12345", "Email missing", "Falta o e-mail")]
    [InlineData("ana", "a@b.c", "", "Password Missing", "Falta a Senha")]
    [InlineData("ana", "a@b.c", null, "Password Missing", "Falta a Senha")]
    [InlineData("ana", "a@b.c", "1234567", "Password Length must be atleast 8 characters long", "A Senha precisa ter pelo menos 8 caracteres")]
    [InlineData("ana", "a@b.c", "abcdefgh", "Password should have numbers too", "A Senha precisa ter números")]
    [InlineData("ana", "a@b.c", "12345678", "Password should have both letters and numbers", " Senha precisa ter Letras e Números")]
    [InlineData("ana", "a@b.c", "١٢٣٤٥٦٧٨", "Password should have both letters and numbers", " Senha precisa ter Letras e Números")]
    public void First_failing_rule_gives_its_message_in_either_language(string user, string email, string? password, string english, string portuguese)
    {
        Assert.Equal(english, SignUpRules.CheckSignUp(user, email, password, portuguese: false));
        Assert.Equal(portuguese, SignUpRules.CheckSignUp(user, email, password, portuguese: true));
    }

    /// <summary>
    /// Despite the message about letters, any character that is not a digit will do, such as a
    /// hyphen or spaces. A digit from another script counts as the digit.
    /// </summary>
    [Theory]
    [InlineData("1234567-")]
    [InlineData("abcdefg1")]
    [InlineData("        1")]
    [InlineData("senha ٣ ok")]
    public void Passwords_with_a_digit_and_a_non_digit_of_eight_characters_pass(string password) =>
        Assert.Null(SignUpRules.CheckSignUp("ana", "a@b.c", password, portuguese: false));

    /// <summary>
    /// One space in the field means that the password is in the clear field. If that holds a space
    /// too the result is null, while a truly empty field is returned as it is.
    /// </summary>
    [Theory]
    [InlineData("secret12", "ignored", "secret12")]
    [InlineData(" ", "shown123", "shown123")]
    [InlineData(" ", " ", null)]
    [InlineData("", " ", "")]
    public void Password_is_taken_from_the_field_unless_it_holds_the_blank_placeholder(string field, string shown, string? expected) =>
        Assert.Equal(expected, SignUpRules.PasswordFrom(field, shown));

    [Fact]
    public void Both_placeholders_blank_reads_as_a_missing_password()
    {
        // Follows the null from one function into the other: it has to end as a message, not an
        // exception.
        var password = SignUpRules.PasswordFrom(" ", " ");
        Assert.Equal("Password Missing", SignUpRules.CheckSignUp("ana", "a@b.c", password, portuguese: false));
    }

    /// <summary>
    /// Log-in only asks whether a password is there. "x" passes, as length and digits matter only
    /// at sign-up.
    /// </summary>
    [Theory]
    [InlineData("", "x", "Email Missing", "Falta o e-mail")]
    [InlineData("a@b.c", "", "Password Missing", "Falta a Senha")]
    [InlineData("a@b.c", null, "Password Missing", "Falta a Senha")]
    [InlineData("a@b.c", "x", null, null)]
    public void Log_in_form_needs_email_then_password(string email, string? password, string? english, string? portuguese)
    {
        Assert.Equal(english, SignUpRules.CheckLogIn(email, password, portuguese: false));
        Assert.Equal(portuguese, SignUpRules.CheckLogIn(email, password, portuguese: true));
    }
}
