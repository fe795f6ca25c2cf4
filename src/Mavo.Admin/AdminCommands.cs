/*
 * Turns one operator command line into one POST to the server's operator API. Build puts together
 * the command tree, and each leaf pairs its options with a lambda that makes the request for its
 * route. When a command is invoked, the shared action reads the credential, checks the server
 * address, and only then builds the request and sends it through OperatorClient. The answer goes
 * to the output or error writer and the action's number becomes the exit code: 0 for success, 1
 * for a failed or unreachable call, 2 for a missing credential or bad address.
 */
using System.CommandLine;
using System.Text.Json.Serialization.Metadata;
using Mavo.Protocol.Backend;

namespace Mavo.Admin;

/// <summary>The operator command line: one sub-command per operator call.</summary>
public static class AdminCommands
{
    public const string ServerVariable = "MAVO_SERVER_URL";
    public const string CredentialVariable = "MAVO_SERVER_CREDENTIAL";
    /// <summary>
    /// The trailing slash matters if a path is added: routes are sent relative to this address, and
    /// relative resolution drops whatever follows the last slash.
    /// </summary>
    public const string DefaultServer = "http://127.0.0.1:5180/";

    /// <summary>
    /// Recursive makes the option valid after a sub-command as well as before it. The factory runs
    /// only when the option is not given, so the order is option, then environment variable, then
    /// default. A variable set to an empty string counts as not set.
    /// </summary>
    private static Option<string> ServerOption() => new("--server")
    {
        Description = "Server address (default: $" + ServerVariable + " or " + DefaultServer + ").",
        Recursive = true,
        DefaultValueFactory = _ => Environment.GetEnvironmentVariable(ServerVariable) is { Length: > 0 } url ? url : DefaultServer,
    };

    /// <summary>
    /// Has no default value, so an absent option yields null, and that null is what makes
    /// ReadCredential turn to the environment variable.
    /// </summary>
    private static Option<FileInfo?> CredentialFileOption() => new("--credential-file")
    {
        Description = "File holding the server credential (default: $" + CredentialVariable + "). Never passed on the command line.",
        Recursive = true,
    };

    /// <summary>
    /// Takes its writers as parameters so a caller can capture the text instead of using the
    /// console. The option objects are both the declaration and the key for reading the value: a
    /// lambda must read the same instance that its command was given, or it will not find what was
    /// typed.
    /// </summary>
    public static RootCommand Build(TextWriter output, TextWriter error)
    {
        var server = ServerOption();
        var credentialFile = CredentialFileOption();
        var root = new RootCommand("Operator tools of the Mavo server.") { server, credentialFile };

        var groupName = new Option<string>("--name") { Description = "Group name.", Required = true };
        var admin = new Option<string?>("--admin") { Description = "Account id of the first administrator." };
        root.Subcommands.Add(Command("create-group", "Create a group (club or league).", [groupName, admin],
            r => Call(BackendRoutes.OperatorCreateGroup, new OperatorCreateGroupRequest(r.GetValue(groupName)!, r.GetValue(admin)), BackendJson.Default.OperatorCreateGroupRequest)));

        // This instance also serves accept-application and list-applications, so a change to its
        // name or its Required flag reaches those commands too.
        var group = new Option<string>("--group") { Description = "Group id.", Required = true };
        var role = new Option<string>("--role") { Description = "Role: admins, members or agents.", Required = true };
        // Both "--account A B" and "--account A --account B" give the array [A, B].
        var accounts = new Option<string[]>("--account") { Description = "Account id (repeat for several).", Required = true, AllowMultipleArgumentsPerToken = true };
        root.Subcommands.Add(Command("add-members", "Add accounts to a role of a group.", [group, role, accounts],
            r => Call(BackendRoutes.OperatorAddRoleMembers, new OperatorAddRoleMembersRequest(r.GetValue(group)!, r.GetValue(role)!, r.GetValue(accounts)!), BackendJson.Default.OperatorAddRoleMembersRequest)));

        // Takes a single value, unlike the option of the same name in add-members. The two can
        // share a name because they sit on different commands; one command must not get both.
        var account = new Option<string>("--account") { Description = "Account id.", Required = true };
        root.Subcommands.Add(Command("accept-application", "Accept an account's application to a group.", [group, account],
            r => Call(BackendRoutes.OperatorAcceptApplication, new OperatorAcceptApplicationRequest(r.GetValue(group)!, r.GetValue(account)!), BackendJson.Default.OperatorAcceptApplicationRequest)));

        var league = new Option<string>("--league") { Description = "League name (the key of the league list).", Required = true };
        var clubs = new Option<string?>("--clubs") { Description = "Group ids of its clubs, separated by \"/\"; omit to remove the league." };
        // An omitted --clubs reaches the request as null, which is how a removal is told apart
        // from a new value.
        root.Subcommands.Add(Command("set-league", "Set one entry of the league list (title internal data).", [league, clubs],
            r => Call(BackendRoutes.OperatorSetTitleInternalData, new OperatorSetTitleInternalDataRequest(r.GetValue(league)!, r.GetValue(clubs)), BackendJson.Default.OperatorSetTitleInternalDataRequest)));

        var table = new Option<string>("--table") { Description = "Table room name (its shared data group).", Required = true };
        var percent = new Option<int>("--percent") { Description = "The bots' winning percentage \"BWP\", 0 to 100.", Required = true };
        root.Subcommands.Add(Command("set-bot-win-percent", "Set a table's \"BWP\" shared data.", [table, percent],
            r => Call(BackendRoutes.OperatorSetBotWinPercent, new OperatorSetBotWinPercentRequest(r.GetValue(table)!, r.GetValue(percent)), BackendJson.Default.OperatorSetBotWinPercentRequest)));

        var amount = new Option<int>("--amount") { Description = "Amount in hundredths of a Mavo (1000 = 10.00).", Required = true };
        root.Subcommands.Add(Command("grant-club-coin", "Credit club Mavo (\"##\") to an account.", [account, amount],
            r => Call(BackendRoutes.OperatorGrantClubCoin, new OperatorGrantClubCoinRequest(r.GetValue(account)!, r.GetValue(amount)), BackendJson.Default.OperatorGrantClubCoinRequest)));

        // In a POSIX shell the codes need quotes: an unquoted $$ becomes the shell's process id
        // and an unquoted ## starts a comment.
        var currency = new Option<string>("--currency") { Description = "Currency code: $$, ## or PM.", DefaultValueFactory = _ => CurrencyCodes.Mavo };
        root.Subcommands.Add(Command("audit-balance", "Show a balance beside the sum of its ledger.", [account, currency],
            r => Call(BackendRoutes.OperatorAuditBalance, new OperatorAuditRequest(r.GetValue(account)!, r.GetValue(currency)!), BackendJson.Default.OperatorAuditRequest)));

        var auditRoom = new Argument<string>("room") { Description = "The table's room name (\"Venus\", or a club table's \"alpha/GROUP\")." };
        var auditTurn = new Argument<int>("turn") { Description = "The turn number." };
        // The helper accepts options only, so this command is kept in a variable and gets its
        // positional arguments before it joins the root.
        var auditTurnCommand = Command("audit-turn", "Show a turn's commitment, number and salt (and whether they match), the frozen picks and the settlement's ledger rows.", [],
            r => Call(BackendRoutes.OperatorAuditTurn, new OperatorAuditTurnRequest(r.GetValue(auditRoom)!, r.GetValue(auditTurn)), BackendJson.Default.OperatorAuditTurnRequest));
        // Positional arguments are matched in the order they are added, so "audit-turn Venus 12"
        // reads as room Venus, turn 12. Swapping these two lines would change the command's
        // syntax.
        auditTurnCommand.Arguments.Add(auditRoom);
        auditTurnCommand.Arguments.Add(auditTurn);
        root.Subcommands.Add(auditTurnCommand);

        root.Subcommands.Add(Command("list-applications", "List the pending applications of a group.", [group],
            r => Call(BackendRoutes.OperatorListApplications, new GroupRequest(EntityKey.Group(r.GetValue(group)!)), BackendJson.Default.GroupRequest)));

        var offset = new Option<int>("--offset") { Description = "Skip this many accounts.", DefaultValueFactory = _ => 0 };
        // Shared with list-registrations, which therefore also asks for 100 entries unless told
        // otherwise.
        var limit = new Option<int>("--limit") { Description = "At most this many.", DefaultValueFactory = _ => 100 };
        root.Subcommands.Add(Command("list-accounts", "List accounts.", [offset, limit],
            r => Call(BackendRoutes.OperatorListAccounts, new OperatorListAccountsRequest(r.GetValue(offset), r.GetValue(limit)), BackendJson.Default.OperatorListAccountsRequest)));

        root.Subcommands.Add(Command("list-registrations", "List the registration forms players sent.", [limit],
            r => Call(BackendRoutes.OperatorListRegistrations, new OperatorListRequest(r.GetValue(limit)), BackendJson.Default.OperatorListRequest)));

        return root;

        // Makes a command whose action does the checks and reporting common to the whole tree. The
        // call parameter works in two stages: given the parse result it builds the request, and
        // given a client and a token it sends it. The first stage runs only inside the action,
        // when the typed values exist.
        Command Command(string name, string description, Option[] options, Func<ParseResult, Func<OperatorClient, CancellationToken, Task<OperatorAnswer>>> call)
        {
            var command = new Command(name, description);
            foreach (var option in options) command.Options.Add(option);
            command.SetAction(async (result, cancellation) =>
            {
                // Credential and address are both checked before a client is made, so exit code 2
                // means that nothing was sent.
                var credential = ReadCredential(result.GetValue(credentialFile));
                if (credential is null)
                {
                    await error.WriteLineAsync($"No server credential: set ${CredentialVariable} or pass --credential-file.");
                    return 2;
                }
                // The scheme test is needed besides UriKind.Absolute: "localhost:5180" parses as
                // an absolute address whose scheme is "localhost", and it is turned down here
                // rather than failing inside HttpClient.
                if (!Uri.TryCreate(result.GetValue(server), UriKind.Absolute, out var address) || address.Scheme is not ("http" or "https"))
                {
                    await error.WriteLineAsync("The server address must be an absolute http or https address.");
                    return 2;
                }
                using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
                try
                {
                    var answer = await call(result)(new OperatorClient(http, credential), cancellation);
                    // Answers and failures go to different writers, so a script can pipe the JSON
                    // without picking up error text.
                    await (answer.Succeeded ? output : error).WriteLineAsync(answer.Text);
                    return answer.Succeeded ? 0 : 1;
                }
                catch (HttpRequestException e)
                {
                    // Reached when no usable HTTP response came back, such as a refused connection
                    // or an unknown host. An error status from the server does not throw; it
                    // arrives as an answer with Succeeded false.
                    await error.WriteLineAsync("The server could not be reached: " + e.Message);
                    return 1;
                }
            });
            return command;
        }
    }

    /// <summary>
    /// Binds the route, the finished request and its serializer metadata into a function that still
    /// lacks the client. This lets commands with different request types share the one action in
    /// Command.
    /// </summary>
    private static Func<OperatorClient, CancellationToken, Task<OperatorAnswer>> Call<TRequest>(string route, TRequest request, JsonTypeInfo<TRequest> type) =>
        (client, cancellation) => client.PostAsync(route, request, type, cancellation);

    /// <summary>
    /// A given file wins over the environment variable, even when the file is blank; there is no
    /// falling back. Blank text becomes null, which the action reports as a missing credential.
    /// Trimming removes the line break that editors leave at the end of a file, which cannot be
    /// part of a header value.
    /// </summary>
    private static string? ReadCredential(FileInfo? file)
    {
        var text = file is not null ? File.ReadAllText(file.FullName) : Environment.GetEnvironmentVariable(CredentialVariable);
        return string.IsNullOrWhiteSpace(text) ? null : text.Trim();
    }
}
