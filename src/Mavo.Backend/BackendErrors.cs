/*
 * Builds the refusals that backend operations return as values instead of throwing, as HashingPool
 * does when its queue is full. Each factory fills a new BackendError with a code, an English
 * message and an HTTP status, and most add a Portuguese message. The code can differ from the
 * method's name, so look at the string, not the method, when matching an answer. Two factories
 * start from NotAuthorized and so share its code and status.
 */
namespace Mavo.Backend;

/// <summary>The named error codes the backend answers with; what a player may read comes in Portuguese too.</summary>
public static class BackendErrors
{
    /// <summary>
    /// The caller words both messages, since only it knows which parameter failed; without a
    /// Portuguese text PortugueseMessage is set to null.
    /// </summary>
    public static BackendError InvalidParams(string message, string? portuguese = null) =>
        new("InvalidParams", message, 400) { PortugueseMessage = portuguese };
    /// <summary>
    /// Answers 401 for a missing, unknown or expired ticket alike, without telling which; a caller
    /// that is known but not allowed gets the 403 of NotAuthorized.
    /// </summary>
    public static BackendError NotAuthenticated() => new("NotAuthenticated", "The session ticket is missing, unknown or expired.", 401) { PortugueseMessage = "A sessão expirou ou não existe; entre de novo." };
    /// <summary>
    /// Sets no Portuguese text; a factory built on this one adds its own through a with expression.
    /// </summary>
    public static BackendError NotAuthorized(string message) => new("NotAuthorized", message, 403);
    public static BackendError AccountNotFound() => new("AccountNotFound", "No account matches.", 404) { PortugueseMessage = "Nenhuma conta encontrada." };
    public static BackendError GroupNotFound() => new("GroupNotFound", "No group matches.", 404) { PortugueseMessage = "Nenhum clube encontrado." };
    public static BackendError SharedGroupNotFound() => new("SharedGroupNotFound", "No shared data group matches.", 404) { PortugueseMessage = "Nenhum grupo de dados da mesa encontrado." };
    public static BackendError ApplicationNotFound() => new("GroupApplicationNotFound", "No such application is pending.", 404) { PortugueseMessage = "Nenhum pedido pendente encontrado." };
    public static BackendError DeviceNotFound() => new("PushDeviceNotFound", "The device is not registered to this account.", 404) { PortugueseMessage = "O aparelho não está registrado nesta conta." };
    /// <summary>
    /// One answer covers both an unknown device token and a wrong key, so the reply doesn't reveal
    /// whether the token exists.
    /// </summary>
    public static BackendError DeviceProofRefused() => new("PushDeviceProofRefused", "The device token is unknown or its key does not match.", 403) { PortugueseMessage = "O aparelho é desconhecido ou sua chave não confere." };
    public static BackendError ProviderRefused() => new("ProviderSignInRefused", "The sign-in provider did not confirm this sign-in.", 401) { PortugueseMessage = "O provedor de login não confirmou este login." };
    /// <summary>
    /// Concerns the number of codes asked for one phone number; wrong guesses at a code are
    /// answered by PhoneCodeLocked, also with 429.
    /// </summary>
    public static BackendError TooManyPhoneCodes() => new("PhoneCodeLimitExceeded", "Too many codes for this number; try again later.", 429) { PortugueseMessage = "Códigos demais para este número; tente mais tarde." };
    /// <summary>
    /// A wrong code and an expired one are both 400, so only the code string tells a client whether
    /// to offer another try or ask for a new code.
    /// </summary>
    public static BackendError PhoneCodeInvalid() => new("PhoneCodeInvalid", "The verification code is incorrect.", 400) { PortugueseMessage = "O código de verificação está incorreto." };
    public static BackendError PhoneCodeExpired() => new("PhoneCodeExpired", "The verification code has expired; ask for a new one.", 400) { PortugueseMessage = "O código de verificação expirou; peça um novo." };
    public static BackendError PhoneCodeLocked() => new("PhoneCodeLocked", "Too many wrong tries; ask for a new code.", 429) { PortugueseMessage = "Tentativas erradas demais; peça um novo código." };
    public static BackendError EmailAddressNotAvailable() => new("EmailAddressNotAvailable", "The e-mail address is already registered.", 409) { PortugueseMessage = "Este e-mail já está cadastrado." };
    public static BackendError UsernameNotAvailable() => new("UsernameNotAvailable", "The user name is already taken.", 409) { PortugueseMessage = "Este nome de usuário já está em uso." };
    public static BackendError GroupNameNotAvailable() => new("GroupNameNotAvailable", "A group with that name already exists.", 409) { PortugueseMessage = "Já existe um clube com esse nome." };
    public static BackendError AccountAlreadyLinked() => new("AccountAlreadyLinked", "The account already has a user name and password.", 409) { PortugueseMessage = "A conta já tem nome de usuário e senha." };
    /// <summary>
    /// Doesn't say which of the two was wrong, so a log-in can't be used to find out which
    /// addresses have accounts.
    /// </summary>
    public static BackendError InvalidEmailOrPassword() => new("InvalidEmailOrPassword", "The e-mail address or the password is wrong.", 401) { PortugueseMessage = "O e-mail ou a senha está errado." };
    /// <summary>
    /// An unknown, used or expired reset token gets this same answer, with 400 rather than the 401
    /// of a failed log-in.
    /// </summary>
    public static BackendError InvalidResetToken() => new("InvalidPasswordResetToken", "The reset link is unknown, used or expired.", 400) { PortugueseMessage = "O link de recuperação é desconhecido, já foi usado ou expirou." };
    public static BackendError TooManyLoginAttempts() => new("TooManyLoginAttempts", "Too many failed log-ins; try again later.", 429) { PortugueseMessage = "Muitas tentativas de login; tente mais tarde." };
    /// <summary>
    /// The limits come from the caller, so the text follows the values it enforces: 10 and 500 give
    /// "at most 10 keys and 500 characters of data" in both languages.
    /// </summary>
    public static BackendError UserDataLimitExceeded(int keys, int characters) =>
        new("UserDataLimitExceeded", $"A player keeps at most {keys} keys and {characters} characters of data.", 400)
        { PortugueseMessage = $"Um jogador guarda no máximo {keys} chaves e {characters} caracteres de dados." };
    public static BackendError TooManyForms() => new("TooManyForms", "Too many forms from here; try again later.", 429) { PortugueseMessage = "Muitos formulários a partir daqui; tente mais tarde." };
    public static BackendError NotATable() => new("NotATable", "Only a table that exists has shared data: a public table or a club's stored table.", 400)
        { PortugueseMessage = "Só uma mesa que existe tem dados partilhados: uma mesa pública ou uma mesa guardada de um clube." };
    /// <summary>
    /// Returned by HashingPool.RunAsync when running and waiting hashes already fill its slots and
    /// queue. It is 503 because the load is the whole server's, whereas the 429 answers speak of
    /// too many requests of one kind.
    /// </summary>
    public static BackendError ServiceBusy() => new("ServiceBusy", "The server is busy; try again in a moment.", 503) { PortugueseMessage = "O servidor está ocupado; tente de novo em instantes." };
    public static BackendError TooManyRegistrations() => new("TooManyRegistrations", "Too many new accounts from here; try again later.", 429) { PortugueseMessage = "Muitas contas novas a partir daqui; tente mais tarde." };
    public static BackendError PushRateLimited() => new("PushRateLimitExceeded", "Too many push messages; try again later.", 429) { PortugueseMessage = "Mensagens demais; tente mais tarde." };
    /// <summary>
    /// Signals a lost optimistic update: the objects changed after the caller read the version it
    /// expected, so it must read them again before retrying.
    /// </summary>
    public static BackendError EntityProfileVersionMismatch() => new("EntityProfileVersionMismatch", "The group objects changed since the expected version.", 409) { PortugueseMessage = "Os dados do clube mudaram; tente de novo." };
    /// <summary>
    /// Used for a balance too small for the amount, with 409; CurrencyLimitExceeded is the 400 for
    /// a balance that would leave its allowed range.
    /// </summary>
    public static BackendError InsufficientFunds() => new("InsufficientFunds", "The balance does not cover the amount.", 409) { PortugueseMessage = "O saldo não cobre o valor." };
    public static BackendError CurrencyLimitExceeded() => new("VirtualCurrencyLimitExceeded", "The balance would leave its allowed range.", 400) { PortugueseMessage = "O saldo sairia do limite permitido." };
    public static BackendError AlreadyGranted(string message) => new("AlreadyGranted", message, 409);
    /// <summary>
    /// The client sees the code "NotAuthorized" with 403, not a code of its own, so only the
    /// message sets this refusal apart. The with expression copies that error and adds the
    /// Portuguese text.
    /// </summary>
    public static BackendError OwnBalanceChange() =>
        NotAuthorized("A player cannot add to or subtract from its own balance: the tables' settlement and the server's rewards change balances.")
            with { PortugueseMessage = "Um jogador não pode somar nem subtrair do próprio saldo: o acerto das mesas e as recompensas do servidor mudam os saldos." };
    /// <summary>
    /// Also answers "NotAuthorized" with 403. Both messages name "0" as the starting tally, so they
    /// must change together with that rule.
    /// </summary>
    public static BackendError AgentRakeIsTheTables() =>
        NotAuthorized("The agent's rake tally is kept by the tables' settlement; a registration starts it at \"0\".")
            with { PortugueseMessage = "A comissão do agente é contada pelo acerto das mesas; um registro a começa em \"0\"." };
    /// <summary>
    /// Has no Portuguese text, unlike the other not-found answers here.
    /// </summary>
    public static BackendError TurnNotFound() => new("TurnNotFound", "No settled or kept turn of that number at that room.", 404);
    public static BackendError ViewNotOpen() => new("RewardedViewNotOpen", "No such rewarded view is open.", 409) { PortugueseMessage = "Este vídeo premiado não está aberto." };
    /// <summary>
    /// A 409 that time can cure: the view is open but too short so far, whereas ViewNotOpen means
    /// that there is no such view to finish.
    /// </summary>
    public static BackendError ViewNotFinished() => new("RewardedViewNotFinished", "The rewarded view has not lasted its length yet.", 409) { PortugueseMessage = "O vídeo premiado ainda não chegou ao fim." };
    /// <summary>
    /// Groups an unknown receipt, a used one and another player's under one 403, so the answer
    /// doesn't tell which of them applied.
    /// </summary>
    public static BackendError InvalidReceipt() => new("InvalidRewardReceipt", "The reward receipt is unknown, used or not this player's.", 403) { PortugueseMessage = "Este comprovante de prêmio é desconhecido, já foi usado ou não é seu." };
    public static BackendError NoSpinLeft() => new("NoWheelSpinLeft", "No spin of the wheel is left in this club.", 409) { PortugueseMessage = "Não resta nenhum giro da roleta neste clube." };
    public static BackendError AlreadyMember() => new("GroupMemberAlreadyExists", "The player is already a member of the group.", 409) { PortugueseMessage = "O jogador já é membro do clube." };
}
