/*
 * Sends bad tickets, credentials, bodies, routes and methods to a running test server over HTTP
 * and checks the status, the error code and, where a call might have written something, that the
 * player's data is unchanged. BadInputServer starts the server, registers and signs in one player
 * and creates a club; xUnit awaits that before the first case and shares the result among the
 * cases. The tables hold bodies with placeholders, which Fill turns into real ids before PostAsync
 * sends them and checks the form of an error answer. Cases of the class run one after another on
 * the same data, so a case compares snapshots taken around its own request instead of expecting a
 * fresh world.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Mavo.Protocol.Backend;
using Xunit;

namespace Mavo.Server.Tests.Backend;

/// <summary>One server with the demo world and a signed-in player, shared by the bad-input walk.</summary>
public sealed class BadInputServer : IAsyncLifetime
{
    /// <summary>
    /// Created with the fixture but brought up in InitializeAsync and released in DisposeAsync. The
    /// tests also read its World for the ids of the demo club, the administrator and the agent.
    /// </summary>
    public HttpBackendUnderTest Backend { get; } = new();

    /// <summary>
    /// Empty until InitializeAsync has signed the player in. One ticket serves the whole class, so
    /// a call that ended this session would make the later cases see 401.
    /// </summary>
    public string Ticket { get; private set; } = "";

    /// <summary>
    /// Stands in for ME in the bodies. Fields such as accountId and recipientAccountId name the
    /// player by this id, while group calls name the same player by TitlePlayerId, so the two must
    /// not be swapped.
    /// </summary>
    public string AccountId { get; private set; } = "";

    /// <summary>
    /// Stands in for MYENTITY in the bodies, where it goes with the type title_player_account. It
    /// comes from the entity of the login answer, not from its account id.
    /// </summary>
    public string TitlePlayerId { get; private set; } = "";

    /// <summary>A club with no policy statements: only its administrators write its objects.</summary>
    public string PrivateClubId { get; private set; } = "";

    public BackendServer Server => Backend.Server;

    /// <summary>
    /// The steps depend on each other: the server must be up before a client can be made, the
    /// account must exist before the login, and the login supplies the ticket and ids that the
    /// tests read.
    /// </summary>
    public async Task InitializeAsync()
    {
        await Backend.InitializeAsync();
        // Routes lose their leading slash here and in the tests, so that they resolve below the
        // client's base address and not from the root of its host.
        using var http = Server.CreateClient();
        (await http.PostAsync(BackendRoutes.Register.TrimStart('/'), Json("""{"username":"walker","displayName":"Walker","email":"walker@mavo.test","password":"walk-pass-1"}"""))).EnsureSuccessStatusCode();
        // Signs in with the same e-mail and password that were just registered; a change to one
        // body must be made in the other, and in the login body of AnonymousCalls.
        var login = await (await http.PostAsync(BackendRoutes.LoginWithEmail.TrimStart('/'), Json("""{"email":"walker@mavo.test","password":"walk-pass-1"}"""))).Content.ReadFromJsonAsync(BackendJson.Default.LoginResult);
        Ticket = login!.SessionTicket;
        AccountId = login.AccountId;
        TitlePlayerId = login.Entity.Id;
        // Added after the login, so registration and login go out without the operator credential.
        // From here on this client acts as an operator.
        http.DefaultRequestHeaders.Add(OperatorHeaders.ServerCredential, BackendServer.Credential);
        // Created by the operator, with no mention of the player in the request. That makes it a
        // club in which the player holds no role, as the 403 case for SetObjects needs.
        var club = await (await http.PostAsync(BackendRoutes.OperatorCreateGroup.TrimStart('/'), Json("""{"groupName":"Private Club"}"""))).Content.ReadFromJsonAsync(BackendJson.Default.GroupResult);
        PrivateClubId = club!.Group.Id;
    }

    public Task DisposeAsync() => Backend.DisposeAsync();

    /// <summary>
    /// Sends the text exactly as given, without parsing it, so a broken body reaches the server
    /// still broken. The content type is application/json even then, which leaves the body itself
    /// as the thing to refuse.
    /// </summary>
    public static StringContent Json(string body) => new(body, Encoding.UTF8, "application/json");
}

/// <summary>
/// Walks bad input through every endpoint group: who may call (401), whose data (403), and
/// malformed, mistyped, oversized or out-of-range bodies (400), and checks that none of it
/// yields a 500 or changes anything.
/// </summary>
public sealed class BadInputTests(BadInputServer fixture) : IClassFixture<BadInputServer>
{
    /// <summary>Every request of this case carries this trace, so the case reads only the lines its own requests logged.</summary>
    private readonly ActivityTraceId _trace = ActivityTraceId.CreateRandom();

    /// <summary>A well-formed body for every player call; HOUSE, ME and MYENTITY are filled in per run.</summary>
    public static TheoryData<string, string> PlayerCalls => new()
    {
        { BackendRoutes.EntityToken, "{}" },
        { BackendRoutes.RoomServiceToken, """{"applicationId":"mavo"}""" },
        { BackendRoutes.GetAccountInfo, """{"accountId":"ME"}""" },
        { BackendRoutes.TitlePlayersFromAccountIds, """{"accountIds":["ME"]}""" },
        { BackendRoutes.UpdateDisplayName, """{"displayName":"Walker"}""" },
        { BackendRoutes.UpdateAvatarUrl, """{"avatarUrl":"https://example.test/a.png"}""" },
        { BackendRoutes.UpdateContactEmail, """{"email":"walker@mavo.test"}""" },
        { BackendRoutes.AddUsernamePassword, """{"username":"walker2","email":"walker2@mavo.test","password":"walk-pass-2"}""" },
        { BackendRoutes.GetUserData, """{"accountId":"ME","keys":["AvatarIndex"]}""" },
        { BackendRoutes.UpdateUserData, """{"data":{"AvatarIndex":"2"},"permission":"Public"}""" },
        { BackendRoutes.GetReadOnlyData, """{"keys":null}""" },
        { BackendRoutes.GetStatistics, """{"names":["Wins"]}""" },
        { BackendRoutes.UpdateStatistics, """{"statistics":[{"name":"Wins","value":1}]}""" },
        { BackendRoutes.GetTitleData, """{"keys":["x"]}""" },
        { BackendRoutes.AddCurrency, """{"currency":"$$","amount":100,"room":"Table 1","turn":3}""" },
        { BackendRoutes.SubtractCurrency, """{"currency":"$$","amount":100}""" },
        { BackendRoutes.GetInventory, "{}" },
        { BackendRoutes.CreateSharedGroup, """{"sharedGroupId":"Venus"}""" },
        { BackendRoutes.GetSharedGroupData, """{"sharedGroupId":"Venus","keys":["LD"]}""" },
        { BackendRoutes.UpdateSharedGroupData, """{"sharedGroupId":"Venus","data":{"LD":"1/2/"}}""" },
        { BackendRoutes.GetGroup, """{"group":{"id":"HOUSE","type":"group"}}""" },
        { BackendRoutes.ListMembership, "{}" },
        { BackendRoutes.ApplyToGroup, """{"group":{"id":"HOUSE","type":"group"}}""" },
        { BackendRoutes.IsMember, """{"group":{"id":"HOUSE","type":"group"},"entity":{"id":"MYENTITY","type":"title_player_account"},"roleId":"members"}""" },
        { BackendRoutes.ListApplications, """{"group":{"id":"HOUSE","type":"group"}}""" },
        { BackendRoutes.AcceptApplication, """{"group":{"id":"HOUSE","type":"group"},"entity":{"id":"MYENTITY","type":"title_player_account"}}""" },
        { BackendRoutes.RemoveApplication, """{"group":{"id":"HOUSE","type":"group"},"entity":{"id":"MYENTITY","type":"title_player_account"}}""" },
        { BackendRoutes.RemoveMembers, """{"group":{"id":"HOUSE","type":"group"},"members":[{"id":"MYENTITY","type":"title_player_account"}]}""" },
        { BackendRoutes.GetObjects, """{"entity":{"id":"HOUSE","type":"group"}}""" },
        { BackendRoutes.SetObjects, """{"entity":{"id":"HOUSE","type":"group"},"objects":[{"objectName":"tables","dataObject":[1,2]}],"expectedProfileVersion":0}""" },
        { BackendRoutes.GetProfile, """{"entity":{"id":"HOUSE","type":"group"}}""" },
        { BackendRoutes.SetProfilePolicy, """{"entity":{"id":"HOUSE","type":"group"},"statements":[{"resource":"objects/*","action":"*","effect":"allow","principal":"*","comment":"c"}]}""" },
        { BackendRoutes.RegisterForPush, """{"deviceToken":"walk-device","deviceProof":"walk-key","sendConfirmation":true,"confirmationMessage":"hi"}""" },
        { BackendRoutes.Function(ServerFunctionNames.GrantApplicantPromotion), """{"groupId":"HOUSE","applicantAccountId":"ME"}""" },
        { BackendRoutes.Function(ServerFunctionNames.GrantFirstPromotion), "{}" },
        { BackendRoutes.Function(ServerFunctionNames.SendAgentCredit), """{"playerAccountId":"ME","amount":100}""" },
        { BackendRoutes.Function(ServerFunctionNames.UpdateAgentRake), """{"agentAccountId":"ME","key":"ME/ClubeMavo","value":"1.5"}""" },
        { BackendRoutes.Function(ServerFunctionNames.SetPlayerSession), """{"value":"1"}""" },
        { BackendRoutes.Function(ServerFunctionNames.SendPush), """{"recipientAccountId":"ME","subject":null,"message":"hi"}""" },
        { BackendRoutes.Function(ServerFunctionNames.GetLeagueList), "{}" },
    };

    /// <summary>
    /// Calls that are sent with neither ticket nor credential. They take part in the malformed,
    /// oversized, replaced-field and wrong-method walks, but not in the 401 cases, because they are
    /// made before anyone has signed in or without a player.
    /// </summary>
    public static TheoryData<string, string> AnonymousCalls => new()
    {
        { BackendRoutes.Register, """{"username":"walkerx","displayName":"W","email":"walkerx@mavo.test","password":"walk-pass-1"}""" },
        { BackendRoutes.LoginWithEmail, """{"email":"walker@mavo.test","password":"walk-pass-1","include":{"profile":true}}""" },
        { BackendRoutes.SendRecoveryEmail, """{"email":"walker@mavo.test"}""" },
        { BackendRoutes.PushDevices, """{"project":"mavo"}""" },
    };

    /// <summary>
    /// Calls that need the server credential in place of a player's ticket. A new operator route
    /// belongs here, since EveryCall and the 401 case draw on this table.
    /// </summary>
    public static TheoryData<string, string> OperatorCalls => new()
    {
        { BackendRoutes.OperatorCreateGroup, """{"groupName":"Walk Club"}""" },
        { BackendRoutes.OperatorAddRoleMembers, """{"groupId":"HOUSE","roleId":"members","accountIds":["ME"]}""" },
        { BackendRoutes.OperatorAcceptApplication, """{"groupId":"HOUSE","accountId":"ME"}""" },
        { BackendRoutes.OperatorListApplications, """{"group":{"id":"HOUSE","type":"group"}}""" },
        { BackendRoutes.OperatorSetTitleInternalData, """{"key":"Walk League","value":"HOUSE"}""" },
        { BackendRoutes.OperatorSetBotWinPercent, """{"tableName":"Venus","percent":40}""" },
        { BackendRoutes.OperatorGrantClubCoin, """{"accountId":"ME","amount":100}""" },
        { BackendRoutes.OperatorAuditBalance, """{"accountId":"ME","currency":"$$"}""" },
        { BackendRoutes.OperatorListAccounts, """{"offset":0,"limit":10}""" },
        { BackendRoutes.OperatorListRegistrations, """{"limit":10}""" },
    };

    /// <summary>
    /// Matching is by case and by plain text. ME is looked for with its opening quote but no
    /// closing one, so with the account id A1 the value "ME/ClubeMavo" becomes "A1/ClubeMavo",
    /// while "MYENTITY" is untouched because it starts with MY. PRIVATE, ADMIN and AGENT are not
    /// handled here; the 403 case replaces them itself.
    /// </summary>
    private string Fill(string body) => body
        .Replace("HOUSE", fixture.Backend.World.HouseClubId)
        .Replace("MYENTITY", fixture.TitlePlayerId)
        .Replace("\"ME", "\"" + fixture.AccountId);

    /// <summary>
    /// Sends one request and returns its status, with the parsed error for anything but 200. A null
    /// ticket or credential leaves the header out, whereas an empty string sends the header with no
    /// value, and the 401 cases rely on that difference.
    /// </summary>
    private async Task<(HttpStatusCode Status, ApiError? Error)> PostAsync(string route, HttpContent body, string? ticket = null, string? credential = null)
    {
        using var http = fixture.Server.CreateClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, route.TrimStart('/')) { Content = body };
        if (ticket is not null) request.Headers.Add(BackendRoutes.TicketHeader, ticket);
        if (credential is not null) request.Headers.Add(OperatorHeaders.ServerCredential, credential);
        // The W3C trace header: version 00, the 32-digit trace id of this case, a fresh 16-digit
        // span id per request and the flag 01. The shared trace id is what lets LinesOf pick out
        // the log lines of this case.
        request.Headers.Add("traceparent", $"00-{_trace.ToHexString()}-{ActivitySpanId.CreateRandom().ToHexString()}-01");
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // Exactly 200 counts as success. Any other status, even another 2xx, goes on to the checks
        // below and must carry an ApiError.
        if (response.StatusCode == HttpStatusCode.OK) return (response.StatusCode, null);
        var error = JsonSerializer.Deserialize(text, BackendJson.Default.ApiError);
        Assert.NotNull(error);
        // The status inside the body must agree with the one on the HTTP response, so every test
        // that posts through this method also checks the error format, even if it looks at the
        // status alone.
        Assert.Equal((int)response.StatusCode, error.Status);
        Assert.False(string.IsNullOrEmpty(error.Code));
        return (response.StatusCode, error);
    }

    /// <summary>
    /// The bodies are well-formed and filled with real ids, so the ticket is the one thing wrong
    /// with each request. Four tickets are tried: no header, an empty one, a short unknown one and
    /// one of 5000 characters.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlayerCalls))]
    public async Task A_player_call_without_a_valid_ticket_is_401(string route, string body)
    {
        foreach (var ticket in new string?[] { null, "", "not-a-ticket", new('A', 5000) })
        {
            var (status, error) = await PostAsync(route, BadInputServer.Json(Fill(body)), ticket);
            Assert.Equal(HttpStatusCode.Unauthorized, status);
            Assert.Equal(ApiErrorCodes.NotAuthenticated, error!.Code);
        }
    }

    [Theory]
    [MemberData(nameof(OperatorCalls))]
    public async Task An_operator_call_without_the_server_credential_is_401(string route, string body)
    {
        // A valid player ticket goes along with each wrong credential, and is also tried as the
        // credential itself, so being signed in as a player must not open an operator route. The
        // real credential with one more letter rules out a comparison by prefix.
        foreach (var credential in new string?[] { null, "", "wrong", BackendServer.Credential + "x", fixture.Ticket })
        {
            var (status, _) = await PostAsync(route, BadInputServer.Json(Fill(body)), fixture.Ticket, credential);
            Assert.Equal(HttpStatusCode.Unauthorized, status);
        }
        // The same call with the right credential shows that the 401s came from the credential and
        // not from the route. It is really carried out and may change the shared world or be
        // refused for another reason, so anything but 401 will do.
        var (ok, _) = await PostAsync(route, BadInputServer.Json(Fill(body)), credential: BackendServer.Credential);
        Assert.NotEqual(HttpStatusCode.Unauthorized, ok);
    }

    /// <summary>
    /// Four kinds of fault: text that is empty, cut off or not JSON at all; valid JSON that isn't
    /// an object, such as [] or 42; a second value after the first; and nesting too deep. The last
    /// body has one object around 200 arrays, 201 levels, where System.Text.Json by default stops
    /// at 64.
    /// </summary>
    public static TheoryData<string> MalformedBodies => ["", "{", "[]", "null", "42", "\"text\"", "{\"a\":", "{} {}", "\u0000", "{\"nested\":" + new string('[', 200) + new string(']', 200) + "}"];

    [Theory]
    [MemberData(nameof(MalformedBodies))]
    public async Task A_malformed_body_is_400_on_every_call(string body)
    {
        // EveryCall gives each route the ticket or credential it needs, so a 401 cannot hide how
        // the body is treated. The answer must be InvalidParams on all routes, which includes
        // those whose normal body is just {}.
        foreach (var (route, ticket, credential) in EveryCall())
        {
            var (status, error) = await PostAsync(route, BadInputServer.Json(body), ticket, credential);
            // Assert.True with a message is used because the loop covers many routes, and a bare
            // comparison of two statuses would not say which one failed.
            Assert.True(status == HttpStatusCode.BadRequest, $"{route} answered {(int)status} {error?.Code}");
            Assert.Equal(ApiErrorCodes.InvalidParams, error!.Code);
        }
    }

    [Fact]
    public async Task A_body_over_64_KB_is_400_whether_its_length_is_declared_or_not()
    {
        // The padding alone is 65,536 characters; with 36 characters before it and 2 after it the
        // body comes to 65,574 bytes. The space before the closing quotes of the raw string keeps
        // the quote that opens "pad" apart from them, and simply becomes the first character of
        // the value. The body is well-formed JSON, so its size is the reason to refuse it.
        var big = """{"data":{"AvatarIndex":"2"},"pad":" """ + new string('x', RequestBody64K) + "\"}";
        foreach (var (route, ticket, credential) in EveryCall())
        {
            var declared = await PostAsync(route, BadInputServer.Json(big), ticket, credential);
            var chunked = await PostAsync(route, new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(big))) { Headers = { ContentType = new("application/json") } }, ticket, credential);
            // The same body goes to routes that have no data or pad field, yet RequestBodyTooLarge
            // is expected and not InvalidParams. The size therefore has to be judged before the
            // fields are.
            Assert.Equal((HttpStatusCode.BadRequest, ApiErrorCodes.RequestBodyTooLarge), (declared.Status, declared.Error!.Code));
            Assert.Equal((HttpStatusCode.BadRequest, ApiErrorCodes.RequestBodyTooLarge), (chunked.Status, chunked.Error!.Code));
        }
    }

    private const int RequestBody64K = 64 * 1024;

    /// <summary>Bodies that are well-formed JSON but wrong for the call; each must be refused with 400 and change nothing.</summary>
    public static TheoryData<string, string> RefusedBodies => new()
    {
        { BackendRoutes.AddCurrency, """{"currency":"$$","amount":2147483648}""" },
        { BackendRoutes.AddCurrency, """{"currency":"$$","amount":1.5}""" },
        { BackendRoutes.AddCurrency, """{"currency":"$$","amount":"100"}""" },
        { BackendRoutes.AddCurrency, """{"currency":null,"amount":100}""" },
        { BackendRoutes.AddCurrency, """{"amount":100}""" },
        { BackendRoutes.UpdateUserData, """{"data":{"AvatarIndex":5}}""" },
        { BackendRoutes.UpdateUserData, """{"data":{"AvatarIndex":"2"},"permission":"Everyone"}""" },
        { BackendRoutes.UpdateUserData, "{\"data\":{\"" + new string('k', 65) + "\":\"v\"}}" },
        { BackendRoutes.UpdateUserData, "{\"data\":{\"AvatarIndex\":\"" + new string('v', 10_001) + "\"}}" },
        { BackendRoutes.UpdateUserData, "{\"data\":{" + string.Join(",", Enumerable.Range(0, 65).Select(i => $"\"k{i}\":\"v\"")) + "}}" },
        { BackendRoutes.UpdateUserData, "{}" },
        { BackendRoutes.UpdateStatistics, """{"statistics":[{"name":"Wins","value":"9"}]}""" },
        { BackendRoutes.UpdateStatistics, """{"statistics":[{"name":"Wins","value":9},{"name":"Wins","value":10}]}""" },
        { BackendRoutes.GetGroup, """{"group":{"id":"HOUSE","type":"title_player_account"}}""" },
        { BackendRoutes.GetGroup, "{}" },
        { BackendRoutes.SetObjects, """{"entity":{"id":"HOUSE","type":"group"},"objects":[{"objectName":"tables"}]}""" },
        { BackendRoutes.Function(ServerFunctionNames.SendAgentCredit), """{"playerAccountId":"ME","amount":0}""" },
        { BackendRoutes.Function(ServerFunctionNames.SendAgentCredit), """{"playerAccountId":"not an id","amount":100}""" },
        { BackendRoutes.Function(ServerFunctionNames.SetPlayerSession), """{"value":"yes"}""" },
        { BackendRoutes.Function(ServerFunctionNames.SendPush), """{"recipientAccountId":"ME","subject":null,"message":""}""" },
        { BackendRoutes.RoomServiceToken, """{"applicationId":""}""" },
        { BackendRoutes.TitlePlayersFromAccountIds, """{"accountIds":[]}""" },
    };

    /// <summary>
    /// Each body breaks one rule: 2147483648 is one above the largest int, the long key has 65
    /// characters, the long value 10,001, and the generated map 65 entries. Some routes here, such
    /// as AddCurrency, answer 403 to a well-formed body in ForbiddenBodies, so the 400 expected
    /// here means that the body is checked before the player's rights.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedBodies))]
    public async Task A_refused_body_is_400_and_changes_nothing(string route, string body)
    {
        // Taken right before the request, since earlier cases may have left data behind. What
        // counts is that the two snapshots match, not what they hold.
        var before = await SnapshotAsync();

        var (status, error) = await PostAsync(route, BadInputServer.Json(Fill(body)), fixture.Ticket);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.False(string.IsNullOrEmpty(error!.Code));
        Assert.Equal(before, await SnapshotAsync());
    }

    /// <summary>Calls on data that belongs to someone else, by a player who holds no right to it.</summary>
    public static TheoryData<string, string> ForbiddenBodies => new()
    {
        { BackendRoutes.ListApplications, """{"group":{"id":"HOUSE","type":"group"}}""" },
        { BackendRoutes.AcceptApplication, """{"group":{"id":"HOUSE","type":"group"},"entity":{"id":"MYENTITY","type":"title_player_account"}}""" },
        { BackendRoutes.SetProfilePolicy, """{"entity":{"id":"HOUSE","type":"group"},"statements":[]}""" },
        { BackendRoutes.GetProfile, """{"entity":{"id":"HOUSE","type":"group"}}""" },
        { BackendRoutes.SetObjects, """{"entity":{"id":"PRIVATE","type":"group"},"objects":[{"objectName":"tables","dataObject":1}]}""" },
        { BackendRoutes.UpdateSharedGroupData, """{"sharedGroupId":"Venus","data":{"BWP":"100"}}""" },
        { BackendRoutes.Function(ServerFunctionNames.GrantApplicantPromotion), """{"groupId":"HOUSE","applicantAccountId":"ME"}""" },
        { BackendRoutes.Function(ServerFunctionNames.SendAgentCredit), """{"playerAccountId":"ADMIN","amount":100}""" },
        { BackendRoutes.Function(ServerFunctionNames.UpdateAgentRake), """{"agentAccountId":"AGENT","key":"ADMIN/ClubeMavo","value":"5"}""" },
        { BackendRoutes.Function(ServerFunctionNames.UpdateAgentRake), """{"agentAccountId":"ADMIN","key":"ME/ClubeMavo","value":"5"}""" },
        // A player's own money and the table's records are the server's.
        { BackendRoutes.AddCurrency, """{"currency":"$$","amount":100000}""" },
        { BackendRoutes.AddCurrency, """{"currency":"PM","amount":500}""" },
        { BackendRoutes.SubtractCurrency, """{"currency":"##","amount":-500}""" },
        { BackendRoutes.UpdateSharedGroupData, """{"sharedGroupId":"Venus","data":{"BB":"-2147483648"}}""" },
        { BackendRoutes.UpdateSharedGroupData, """{"sharedGroupId":"Venus","data":{"LD":"7/"}}""" },
        { BackendRoutes.UpdateStatistics, """{"statistics":[{"name":"Wins","value":9999}]}""" },
        { BackendRoutes.Function(ServerFunctionNames.UpdateAgentRake), """{"agentAccountId":"AGENT","key":"ME/ClubeMavo","value":"0.0"}""" },
    };

    [Theory]
    [MemberData(nameof(ForbiddenBodies))]
    public async Task Someone_elses_data_is_403_and_changes_nothing(string route, string body)
    {
        // Creates the table's shared group so that the Venus cases meet the check on rights and
        // not a missing group. This runs for each row, so creating a group that already exists
        // must succeed too. It has to come before the first snapshot, or the new group would look
        // like a change made by the refused call.
        using (var http = fixture.Server.CreateClient())
        {
            using var create = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.CreateSharedGroup.TrimStart('/')) { Content = BadInputServer.Json("""{"sharedGroupId":"Venus"}""") };
            create.Headers.Add(BackendRoutes.TicketHeader, fixture.Ticket);
            (await http.SendAsync(create)).EnsureSuccessStatusCode();
        }
        var before = await SnapshotAsync();
        // Fill goes first for the shared placeholders, then the three that belong to other owners.
        // For example, "ADMIN/ClubeMavo" becomes the administrator's account id followed by
        // /ClubeMavo, which makes the key name someone other than the caller.
        var filled = Fill(body).Replace("PRIVATE", fixture.PrivateClubId).Replace("ADMIN", fixture.Backend.World.AdminAccountId).Replace("AGENT", fixture.Backend.World.AgentAccountId);

        var (status, error) = await PostAsync(route, BadInputServer.Json(filled), fixture.Ticket);

        Assert.True(status == HttpStatusCode.Forbidden, $"{route} answered {(int)status} {error?.Code}");
        Assert.Equal(ApiErrorCodes.NotAuthorized, error!.Code);
        Assert.Equal(before, await SnapshotAsync());
    }

    /// <summary>Each field of each call's body replaced by values of the wrong kind or size: never a 500.</summary>
    [Fact]
    public async Task No_field_value_makes_any_call_fail_with_500()
    {
        // Twelve values, each put in place of each top-level field. 1e300 and long.MaxValue
        // overflow an int, and the string of 20,000 characters is long for a field but keeps the
        // body under 64 KB, so the size check doesn't answer before the field is looked at.
        JsonNode?[] replacements = [null, "", new string('x', 20_000), -1, 1e300, long.MaxValue, new JsonArray(), new JsonObject(), true, "\u0001\u202e", "../../etc/passwd", "' OR 1=1 --"];
        // Built here and not taken from EveryCall because the sample body is needed as well. The
        // casts give the bare nulls a type, so that the three sequences have the same tuple type
        // and can be joined.
        var calls = PlayerCalls.Select(row => ((string)row[0], (string)row[1], (string?)fixture.Ticket, (string?)null))
            .Concat(AnonymousCalls.Select(row => ((string)row[0], (string)row[1], (string?)null, (string?)null)))
            .Concat(OperatorCalls.Select(row => ((string)row[0], (string)row[1], (string?)null, (string?)BackendServer.Credential)));
        var failures = new List<string>();
        foreach (var (route, body, ticket, credential) in calls)
        {
            var sample = JsonNode.Parse(Fill(body))!.AsObject();
            // A body with two fields, such as offset and limit, leads to 24 requests, while a body
            // of {} has no field to replace and leads to none. Nested fields are not replaced one
            // by one; their parent is replaced as a whole.
            foreach (var property in sample.Select(p => p.Key).ToList())
            {
                foreach (var replacement in replacements)
                {
                    // A fresh copy per request keeps the other fields valid, so one field is wrong
                    // at a time.
                    var mutated = sample.DeepClone().AsObject();
                    // The replacement is copied because a JsonNode can have just one parent, and
                    // using it in a second body would throw. A null replacement stores a JSON null
                    // under the key; it doesn't remove the key.
                    mutated[property] = replacement?.DeepClone();
                    var (status, error) = await PostAsync(route, BadInputServer.Json(mutated.ToJsonString()), ticket, credential);
                    // Collected instead of asserted, so that one run lists all the combinations
                    // that gave a 500 in the wire format. An error answer in another format fails
                    // at once inside PostAsync.
                    if ((int)status >= 500) failures.Add($"{route} {property}={replacement?.ToJsonString()}: {(int)status} {error?.Code}");
                }
            }
        }
        Assert.Empty(failures);
        // Looks beyond the status codes: a fault that the server logged but answered with
        // something milder than 500 is caught here, provided its line holds both words.
        Assert.DoesNotContain(fixture.Server.Log.LinesOf(_trace), line => line.Contains("failed", StringComparison.Ordinal) && line.Contains("Error", StringComparison.Ordinal));
    }

    /// <summary>A null where a list or map holds its elements: 400 naming the place, nothing changed, nothing logged as a fault.</summary>
    [Theory]
    [InlineData(BackendRoutes.UpdateStatistics, """{"statistics":[{"name":"Wins","value":1},null]}""", "$.statistics[1]")]
    [InlineData(BackendRoutes.RemoveMembers, """{"group":{"id":"HOUSE","type":"group"},"members":[null]}""", "$.members[0]")]
    [InlineData(BackendRoutes.SetObjects, """{"entity":{"id":"HOUSE","type":"group"},"objects":[null]}""", "$.objects[0]")]
    [InlineData(BackendRoutes.SetProfilePolicy, """{"entity":{"id":"HOUSE","type":"group"},"statements":[null]}""", "$.statements[0]")]
    [InlineData(BackendRoutes.TitlePlayersFromAccountIds, """{"accountIds":["ME",null]}""", "$.accountIds[1]")]
    [InlineData(BackendRoutes.GetUserData, """{"keys":[null]}""", "$.keys[0]")]
    public async Task A_null_element_is_400_naming_where_it_is(string route, string body, string path)
    {
        var before = await SnapshotAsync();

        var (status, error) = await PostAsync(route, BadInputServer.Json(Fill(body)), fixture.Ticket);

        Assert.Equal((HttpStatusCode.BadRequest, ApiErrorCodes.InvalidParams), (status, error!.Code));
        // The path counts from zero: in a list of one valid statistic followed by null, the null
        // is at $.statistics[1]. The message has to contain that path but may say more.
        Assert.Contains(path, error.Message, StringComparison.Ordinal);
        Assert.Equal(before, await SnapshotAsync());
        Assert.DoesNotContain(fixture.Server.Log.LinesOf(_trace), line => line.Contains(" Error: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The counterpart to the null elements above: a null list element is refused, but a null value
    /// in the user data map is a valid request to delete the key. The key is set first so that
    /// there is something to remove, and the snapshot covers it because it reads the user data
    /// without naming keys.
    /// </summary>
    [Fact]
    public async Task A_null_value_in_user_data_still_removes_its_key()
    {
        var (set, _) = await PostAsync(BackendRoutes.UpdateUserData, BadInputServer.Json("""{"data":{"NullWalk":"1"}}"""), fixture.Ticket);
        var (removed, _) = await PostAsync(BackendRoutes.UpdateUserData, BadInputServer.Json("""{"data":{"NullWalk":null}}"""), fixture.Ticket);

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (set, removed));
        Assert.DoesNotContain("NullWalk", await SnapshotAsync(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers an unknown function, an unknown route and the bare prefix. The ticket is valid, so
    /// the 404 is about the route, and PostAsync has already checked that the body is an ApiError.
    /// </summary>
    [Theory]
    [InlineData("/api/functions/DropEverything")]
    [InlineData("/api/accounts/delete-everyone")]
    [InlineData("/api/")]
    public async Task An_unknown_call_is_404_in_the_wire_format(string route)
    {
        var (status, error) = await PostAsync(route, BadInputServer.Json("{}"), fixture.Ticket);
        Assert.Equal((HttpStatusCode.NotFound, ApiErrorCodes.NotFound), (status, error!.Code));
    }

    [Fact]
    public async Task A_call_with_another_method_is_refused_without_a_fault()
    {
        using var http = fixture.Server.CreateClient();
        // Uses a plain GET without ticket or credential and not PostAsync, so the body of the
        // answer is not looked at. Any 4xx is accepted, as the point is that the wrong method
        // causes neither success nor a 5xx.
        foreach (var route in EveryCall().Select(call => call.Route))
        {
            var response = await http.GetAsync(route.TrimStart('/'));
            Assert.InRange((int)response.StatusCode, 400, 499);
        }
    }

    /// <summary>
    /// Joins the three tables and pairs each route with the identity it needs: the player's ticket,
    /// nothing, or the server credential. A route added to one of the tables is picked up by the
    /// malformed, oversized and wrong-method tests without further work.
    /// </summary>
    private IEnumerable<(string Route, string? Ticket, string? Credential)> EveryCall() =>
        PlayerCalls.Select(row => ((string)row[0], (string?)fixture.Ticket, (string?)null))
            .Concat(AnonymousCalls.Select(row => ((string)row[0], (string?)null, (string?)null)))
            .Concat(OperatorCalls.Select(row => ((string)row[0], (string?)null, (string?)BackendServer.Credential)));

    /// <summary>The walker's balances, data and the table's shared data, as text to compare.</summary>
    private async Task<string> SnapshotAsync()
    {
        // Uses its own client and not PostAsync, so a read that is refused becomes part of the
        // text instead of failing the case, and its requests don't carry the trace header of the
        // case.
        using var http = fixture.Server.CreateClient();
        http.DefaultRequestHeaders.Add(BackendRoutes.TicketHeader, fixture.Ticket);
        var parts = new List<string>();
        // "Nothing changed" means that these four answers are the same. A test about other data,
        // such as a group's members, would need its read added here.
        foreach (var (route, body) in new[] { (BackendRoutes.GetInventory, "{}"), (BackendRoutes.GetUserData, "{}"), (BackendRoutes.GetStatistics, "{}"), (BackendRoutes.GetSharedGroupData, """{"sharedGroupId":"Venus"}""") })
        {
            var response = await http.PostAsync(route.TrimStart('/'), BadInputServer.Json(body));
            var text = await response.Content.ReadAsStringAsync();
            // Timestamps of untouched keys stay the same too, so the whole answer is compared.
            parts.Add((int)response.StatusCode + " " + text);
        }
        return string.Join("\n", parts);
    }
}
