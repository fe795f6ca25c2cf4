/*
 * Plays the club application form through the real menu screen against an in-process backend:
 * player data with an optional code, then the contact number, then the application itself.
 * OpenFormAsync brings a new player to the first panel, and the helpers EnterCodeAsync,
 * FillPlayerDataAsync, VerifyNumberAsync and ApplyAsync carry the form forward in that order. The
 * tests then read the menu's state, the player's and the agent's stored data, or the backend's
 * records. Preferences, the chosen option, the verified flag and the agent id are shared by the
 * whole process, so some tests set them explicitly.
 */
using System.Text.RegularExpressions;
using Mavo.Backend;
using Mavo.Game.Data;
using Mavo.Engine;
using Mavo.Game.Accounts;
using Mavo.Game.Core;
using Mavo.Game.Menus;
using Mavo.Game.Platform;
using Mavo.Game.Screens;
using Mavo.Protocol.Backend;
using Mavo.Testing.Backend;
using Xunit;
using CurrencyCodes = Mavo.Protocol.Backend.CurrencyCodes;
using DataPermission = Mavo.Protocol.Backend.DataPermission;
using GroupRoles = Mavo.Protocol.Backend.GroupRoles;
using RegistrationForm = Mavo.Backend.RegistrationForm;

namespace Mavo.Game.Tests.GameScreen;

public class ApplyFormTests
{
    /// <summary>
    /// The house club's name as the demo world seeds it. It is also the second half of the tally
    /// keys, written as account id, slash, club name.
    /// </summary>
    private const string House = "ClubeMavo";

    /// <summary>A new player on the main menu with the application form open, the demo world seeded.</summary>
    private static async Task<(GameScreenSession Game, DemoWorldIds World)> OpenFormAsync(string user = "nina")
    {
        var game = await GameScreenSession.StartAsync();
        // Seeded before the screen loads, because the settings need the house club's id and the
        // form fills its club field from it.
        var world = await game.Backend.SeedDemoWorldAsync();
        // The registration form goes to the in-process server's form endpoint.
        ClientSettings.Current = ClientSettings.Current with { HouseClubId = world.HouseClubId, ServerUrl = "http://providers.invalid/" };
        game.Load();
        // VerifyNumberAsync reads the text message from this tray, so it has to exist before any
        // code is sent.
        game.BuildTray();
        await SignUpAndOpenAsync(game, user);
        return (game, world);
    }

    /// <summary>
    /// Kept apart from OpenFormAsync so that a second player can sign up in a session that is
    /// already running.
    /// </summary>
    private static async Task SignUpAndOpenAsync(GameScreenSession game, string user)
    {
        await game.SignUpAsync(user, user + "@example.org", "secret123");
        await game.Until(() => game.Shown(GameScreenPaths.JoinGroupOption), "the apply option");
        game.Click(GameScreenPaths.JoinGroupOption);
        Assert.True(game.Shown(GameScreenPaths.PlayerDataPanel));
    }

    /// <summary>
    /// Looks only at the two marks, so waiting on it for a repeated check works because changing
    /// the option takes the old mark down first.
    /// </summary>
    private static bool CodeAnswered(GameScreenSession game) =>
        game.Shown(GameScreenPaths.CodeCorrect) || game.Shown(GameScreenPaths.CodeWrong);

    /// <summary>Types the code and leaves the field, as a player moving on to the next one.</summary>
    private static async Task EnterCodeAsync(GameScreenSession game, string code)
    {
        // The check starts when the field loses focus; clicking the email field is what ends the
        // edit.
        game.Type(GameScreenPaths.CodeField, code).Click(GameScreenPaths.ApplyEmail);
        await game.Until(() => CodeAnswered(game), "the code check");
    }

    private static async Task FillPlayerDataAsync(GameScreenSession game, string day = "7", string month = "3", string year = "1990")
    {
        // The spaces around the email are deliberate: the stored address is expected without them.
        game.Type(GameScreenPaths.ApplyEmail, " nina@example.org ")
            .Type(GameScreenPaths.BirthDay, day).Type(GameScreenPaths.BirthMonth, month).Type(GameScreenPaths.BirthYear, year);
        game.Click(GameScreenPaths.PlayerDataContinue);
        // The next panel opens only once the checks pass, so this helper suits accepted data; with
        // refused data the wait would fail.
        await game.Until(() => game.Shown(GameScreenPaths.PhonePanel), "the contact-number panel");
    }

    /// <summary>Sends the code to the number, reads it from the tray and types it in.</summary>
    private static async Task VerifyNumberAsync(GameScreenSession game, string typed = "11987654321")
    {
        var tray = NotificationTray.instance!;
        // Counted before sending, so that messages already in the tray are not mistaken for the
        // new one.
        var before = tray.entries.Count;
        var status = game.Find(GameScreenPaths.PhoneVerified);
        game.Type(GameScreenPaths.PhoneNumber, typed).Click(GameScreenPaths.PhoneSend);
        // The push channel's own confirmation may land in the tray beside the text message. The text
        // message can arrive before the service's answer naming the code: typing it sooner checks it
        // against no verification at all.
        TrayEntry? message = null;
        // New entries stand at the front of the tray: with 2 before and 4 now, the first 2 are
        // searched. The status line holds a single space until the service has answered.
        await game.Until(() => (message = tray.entries.Take(tray.entries.Count - before).FirstOrDefault(e => e.Title == "SMS")) != null && status.text != " ",
            "the text message and the service's answer");
        // The word boundaries demand a run of exactly six digits, so part of a longer number in
        // the message is not taken for the code.
        var code = Regex.Match(message!.Body, @"\b\d{6}\b").Value;
        game.Type(GameScreenPaths.PhoneCode, code).Click(GameScreenPaths.PhoneVerifyButton);
        await game.Until(() => AccountAuthenticator.numberVerified, "the verification");
    }

    private static async Task ApplyAsync(GameScreenSession game)
    {
        game.Click(GameScreenPaths.ApplyButton);
        // This panel also opens when the application is refused, so reaching it does not prove
        // success; callers check the outcome themselves. The settling afterwards lets the
        // remaining writes finish.
        await game.Until(() => game.Shown(GameScreenPaths.ApplyMessagePanel), "the application's confirmation");
        await game.Settle();
    }

    /// <summary>
    /// The request names no account, so it returns the data of whoever is signed in at the time.
    /// </summary>
    private static async Task<IReadOnlyDictionary<string, string>> OwnDataAsync(GameScreenSession game)
    {
        var result = await game.Ask<UserDataResult>((ok, fail) => GameServices.Backend.GetUserData(new GetUserDataRequest(), ok, fail));
        return result.Data.ToDictionary(d => d.Key, d => d.Value.Value);
    }

    /// <summary>
    /// Reads the agent's read-only data, where each applicant's tally is mirrored under the
    /// applicant's account id and the club name.
    /// </summary>
    private static async Task<IReadOnlyDictionary<string, string>> AgentMirrorAsync(GameScreenSession game, string agent)
    {
        var result = await game.Ask<UserDataResult>((ok, fail) => GameServices.Backend.GetReadOnlyData(new GetUserDataRequest(agent), ok, fail));
        return result.Data.ToDictionary(d => d.Key, d => d.Value.Value);
    }

    private static async Task<string> HouseMemberAsync(GameScreenSession game, DemoWorldIds world, string user)
    {
        var id = await game.RegisterAsync(user, user + "@example.org", "secret123");
        // The operator adds the role directly, so this member leaves no application behind to
        // upset tests that count them.
        Assert.True((await game.Backend.Backend.Operator.AddRoleMembersAsync(world.HouseClubId, GroupRoles.Members, [id])).IsSuccess);
        return id;
    }

    [Fact]
    public async Task A_message_stays_with_the_step_it_was_given_for_not_after_back_continue_or_reopening()
    {
        var (game, _) = await OpenFormAsync();
        await using var __ = game;
        // The expected messages below are the English ones.
        Prefs.SetInt(PrefKeys.Lang, 0);
        var playerDataError = game.Find(GameScreenPaths.PlayerDataError);
        var applyError = game.Find(GameScreenPaths.ApplyError);
        var phoneStatus = game.Find(GameScreenPaths.PhoneVerified);
        game.Click(GameScreenPaths.PlayerDataContinue);
        await game.Settle();
        Assert.Equal(ApplyFormTexts.EmailMissing, playerDataError.text);

        await FillPlayerDataAsync(game);
        // Called directly because the Apply button cannot be pressed before the number is
        // verified; this is how the refusal message is brought up.
        MenuManager.instance!.JoinGroup();
        Assert.Equal(ApplyFormTexts.NumberMissing, applyError.text);
        game.Type(GameScreenPaths.PhoneNumber, "11987654321").Click(GameScreenPaths.PhoneSend);
        await game.Until(() => phoneStatus.text == AccountAuthenticator.CodeSent.En, "the code sent");
        // A refused code leaves its message in the status line, giving the step back something to
        // clear.
        game.Type(GameScreenPaths.PhoneCode, "000000").Click(GameScreenPaths.PhoneVerifyButton);
        await game.Until(() => phoneStatus.text == AccountAuthenticator.CodeIncorrect, "the refused code");

        game.Click(GameScreenPaths.PhoneBack);
        Assert.True(game.Shown(GameScreenPaths.PlayerDataPanel));
        // A cleared line holds one space, not an empty string.
        Assert.Equal((" ", " "), (playerDataError.text, applyError.text));

        game.Click(GameScreenPaths.PlayerDataContinue);
        await game.Until(() => game.Shown(GameScreenPaths.PhonePanel), "the contact-number panel");
        Assert.Equal(" ", phoneStatus.text);

        // Both messages are raised again, so that closing and reopening the form is tested with
        // something to clear, just as the Back button was.
        MenuManager.instance.JoinGroup();
        game.Click(GameScreenPaths.PhoneVerifyButton);
        await game.Until(() => phoneStatus.text == AccountAuthenticator.CodeIncorrect, "the refused code");
        game.Click(GameScreenPaths.ApplyFormClose).Click(GameScreenPaths.JoinGroupOption);
        Assert.True(game.Shown(GameScreenPaths.PlayerDataPanel));
        Assert.Equal((" ", " "), (playerDataError.text, applyError.text));
        game.Click(GameScreenPaths.PlayerDataContinue);
        await game.Until(() => game.Shown(GameScreenPaths.PhonePanel), "the contact-number panel");
        Assert.Equal(" ", phoneStatus.text);
    }

    [Fact]
    public async Task A_verified_number_keeps_its_line_and_its_apply_button_across_back_and_continue()
    {
        var (game, _) = await OpenFormAsync();
        await using var __ = game;
        Prefs.SetInt(PrefKeys.Lang, 0);
        await FillPlayerDataAsync(game);
        await VerifyNumberAsync(game);

        // Nothing is typed again: the first panel still holds its data, and the verification has
        // to survive the round trip, unlike the refused code in the test above.
        game.Click(GameScreenPaths.PhoneBack).Click(GameScreenPaths.PlayerDataContinue);
        await game.Until(() => game.Shown(GameScreenPaths.PhonePanel), "the contact-number panel");

        Assert.Equal(AccountAuthenticator.NumberVerified.En, game.Find(GameScreenPaths.PhoneVerified).text);
        Assert.True(game.Find(GameScreenPaths.ApplyButton).interactable);
    }

    /// <summary>
    /// Three and seventeen characters fail on length without a lookup; sixteen pass the length
    /// check and are then found to name no club. Null stands for the house club's id, which is
    /// known only once the world is seeded.
    /// </summary>
    [Theory]
    [InlineData("ABC", ApplyFormTexts.ClubIdLength, false)]
    [InlineData("0123456789ABCDEF0", ApplyFormTexts.ClubIdLength, false)]
    [InlineData("0123456789ABCDEF", ApplyFormTexts.ClubIdInvalid, false)]
    [InlineData(null, " ", true)]
    public async Task The_club_id_is_checked_for_its_length_then_looked_up(string? typed, string message, bool accepted)
    {
        var (game, world) = await OpenFormAsync();
        await using var _ = game;
        var field = game.Find(GameScreenPaths.ClubIdField);
        Assert.Equal(world.HouseClubId, field.text);
        // Emptied first, so that the row typing the house club's own id really changes the field.
        field.text = "";

        game.Type(GameScreenPaths.ClubIdField, typed ?? world.HouseClubId).Click(GameScreenPaths.ApplyEmail);
        await game.Until(() => game.Shown(GameScreenPaths.ClubCorrect) || game.Shown(GameScreenPaths.ClubWrong), "the club id check");

        // One mark at most may be up and the loading sign must be gone, whichever way the check
        // went.
        Assert.Equal((message, accepted, !accepted, false), (game.Find(GameScreenPaths.ApplyError).text,
            game.Shown(GameScreenPaths.ClubCorrect), game.Shown(GameScreenPaths.ClubWrong), game.Shown(GameScreenPaths.ClubLoading)));
        Assert.Equal(accepted, MenuManager.instance!.clubIDCorrected);
        if (accepted) Assert.Equal(House, MenuManager.instance.GroupName);

        // The panel puts the house club in the field; the verdict on the typed text does not follow to the next panel.
        await FillPlayerDataAsync(game);
        Assert.Equal((world.HouseClubId, " ", false), (field.text, game.Find(GameScreenPaths.ApplyError).text, game.Shown(GameScreenPaths.ClubWrong)));
    }

    /// <summary>
    /// Says whose account id the menu should hold after an accepted code; it is not consulted when
    /// a refusal is expected.
    /// </summary>
    public enum CodeOwner { Agent, Member, Nobody }

    /// <summary>
    /// Spaces around the code are trimmed. An agent's name is also accepted under the member
    /// option, but a plain member's is refused under the agent option. A name nobody holds gets a
    /// different message from one that lacks the role.
    /// </summary>
    [Theory]
    [InlineData(CodeOwner.Agent, "  mavoagent  ", RadioButton.AgentOption, null)]
    [InlineData(CodeOwner.Agent, "mavoagent", RadioButton.MemberOption, null)]
    [InlineData(CodeOwner.Member, " mia ", RadioButton.MemberOption, null)]
    [InlineData(CodeOwner.Member, "mia", RadioButton.AgentOption, ApplyFormTexts.NotAnAgent)]
    [InlineData(CodeOwner.Agent, "mavoadmin", RadioButton.AgentOption, ApplyFormTexts.NotAnAgent)]
    [InlineData(CodeOwner.Nobody, "nobody-here", RadioButton.MemberOption, ApplyFormTexts.CodeInvalid)]
    public async Task The_code_is_a_user_name_holding_the_role_of_the_chosen_option(CodeOwner owner, string code, int option, string? refusal)
    {
        var (game, world) = await OpenFormAsync();
        await using var _ = game;
        var member = await HouseMemberAsync(game, world, "mia");
        // The form opens on the member option, so only the agent option needs a click.
        if (option == RadioButton.AgentOption) game.Click(GameScreenPaths.AgentChoice);

        await EnterCodeAsync(game, code);

        var menu = MenuManager.instance!;
        Assert.Equal((refusal is null, refusal is not null), (game.Shown(GameScreenPaths.CodeCorrect), game.Shown(GameScreenPaths.CodeWrong)));
        Assert.Equal(refusal is null, menu.agentCorrected);
        if (refusal is not null) Assert.Equal(refusal, game.Find(GameScreenPaths.PlayerDataError).text);
        else Assert.Equal(owner == CodeOwner.Agent ? world.AgentAccountId : member, menu.pid);
    }

    [Fact]
    public async Task A_changed_option_checks_the_code_again_and_an_erased_code_is_no_longer_accepted()
    {
        var (game, world) = await OpenFormAsync();
        await using var _ = game;
        await HouseMemberAsync(game, world, "mia");
        var menu = MenuManager.instance!;
        await EnterCodeAsync(game, "mia");
        Assert.True(menu.agentCorrected);

        game.Click(GameScreenPaths.AgentChoice);
        // Checked before the new answer is awaited: the old acceptance has to fall at once, or the
        // player could continue on a code that was approved for the other role.
        Assert.False(menu.agentCorrected);
        await game.Until(() => CodeAnswered(game), "the code checked again");
        Assert.Equal((false, ApplyFormTexts.NotAnAgent), (menu.agentCorrected, game.Find(GameScreenPaths.PlayerDataError).text));

        game.Click(GameScreenPaths.MemberChoice);
        await game.Until(() => CodeAnswered(game), "the code checked again");
        Assert.True(menu.agentCorrected);
        // The refusal given under the other option no longer stands beside the accepted code.
        Assert.Equal(" ", game.Find(GameScreenPaths.PlayerDataError).text);
        Assert.False(game.Shown(GameScreenPaths.CodeWrong));

        // Setting the text counts as an edit, so the acceptance, the account id and the marks are
        // all withdrawn without leaving the field.
        game.Find(GameScreenPaths.CodeField).text = "";
        Assert.Equal((false, " "), (menu.agentCorrected, menu.pid));
        Assert.False(game.Shown(GameScreenPaths.CodeCorrect) || game.Shown(GameScreenPaths.CodeLoading));
    }

    [Fact]
    public async Task An_answer_for_a_code_erased_while_it_was_checked_accepts_nothing()
    {
        var (game, _) = await OpenFormAsync();
        await using var __ = game;
        game.Type(GameScreenPaths.CodeField, "mavoagent").Click(GameScreenPaths.ApplyEmail);
        // Confirms that the check is still under way; otherwise erasing the code would not test a
        // late answer.
        Assert.True(game.Shown(GameScreenPaths.CodeLoading));

        game.Find(GameScreenPaths.CodeField).text = "";
        // Lets the answer to the erased code arrive. It must be dropped, although the code itself
        // belongs to a real agent.
        await game.Settle();

        Assert.False(MenuManager.instance!.agentCorrected);
        Assert.Equal(" ", MenuManager.instance.pid);
        Assert.False(game.Shown(GameScreenPaths.CodeCorrect));
    }

    [Fact]
    public async Task The_option_shown_when_the_form_is_built_is_the_one_kept_from_earlier()
    {
        await using var game = await GameScreenSession.StartAsync();
        // Set before the screen loads, because the option shown is taken from this static value
        // when the form is built.
        RadioButton.RadioIndex = RadioButton.AgentOption;
        game.Load();
        MenuManager.instance!.OpenApplyForm();

        var option = game.Find(GameScreenPaths.CodeOption);
        Assert.Equal((true, false), (option.agent!.isOn, option.member!.isOn));
    }

    /// <summary>
    /// The three parts are joined with " / " exactly as typed: "07" keeps its zero, and a year of
    /// letters is stored too.
    /// </summary>
    [Theory]
    [InlineData("7", "3", "1990", "7 / 3 / 1990")]
    [InlineData("07", "3", "abcd", "07 / 3 / abcd")]
    public async Task The_first_panel_stores_the_email_and_the_date_of_birth_as_typed(string day, string month, string year, string stored)
    {
        var (game, _) = await OpenFormAsync();
        await using var __ = game;

        await FillPlayerDataAsync(game, day, month, year);
        // The panel can open before the email and the date have been stored, so the writes are
        // given time to land.
        await game.Settle();

        Assert.Equal(stored, (await OwnDataAsync(game))["DateOfBirth"]);
        var info = await game.Ask<AccountInfoResult>((ok, fail) => GameServices.Backend.GetAccountInfo(new GetAccountInfoRequest(), ok, fail));
        // FillPlayerDataAsync typed the address with a space on each side; the stored one has
        // neither.
        Assert.Equal("nina@example.org", info.Account.ContactEmail);
        Assert.False(game.Shown(GameScreenPaths.PlayerDataPanel));
    }

    [Fact]
    public async Task In_portuguese_an_empty_email_clears_the_message_line_and_stores_nothing()
    {
        var (game, _) = await OpenFormAsync();
        await using var __ = game;
        Prefs.SetInt(PrefKeys.Lang, Language.PortugueseValue);
        var error = game.Find(GameScreenPaths.PlayerDataError);
        // An old message is placed here so that clearing the line can be seen. The email is left
        // empty, which in Portuguese gives an empty message instead of a text.
        error.text = ApplyFormTexts.BirthMissing;
        game.Type(GameScreenPaths.BirthDay, "7").Type(GameScreenPaths.BirthMonth, "3").Type(GameScreenPaths.BirthYear, "1990");

        game.Click(GameScreenPaths.PlayerDataContinue);
        await game.Settle();

        Assert.Equal("", error.text);
        Assert.True(game.Shown(GameScreenPaths.PlayerDataPanel));
        // The date of birth is valid, so its absence shows that the failed email check stopped the
        // whole step from being stored.
        Assert.False((await OwnDataAsync(game)).ContainsKey("DateOfBirth"));
    }

    [Fact]
    public async Task The_apply_button_waits_for_the_verified_number_and_an_edit_takes_the_verification_back()
    {
        var (game, _) = await OpenFormAsync();
        await using var __ = game;
        await FillPlayerDataAsync(game);
        var apply = game.Find(GameScreenPaths.ApplyButton);
        Assert.False(apply.interactable);
        MenuManager.instance!.JoinGroup();
        Assert.Equal(ApplyFormTexts.NumberMissing, game.Find(GameScreenPaths.ApplyError).text);

        // The spaces are trimmed and the country prefix is added, so " 11987654321 " becomes
        // "+5511987654321" in the field itself.
        await VerifyNumberAsync(game, " 11987654321 ");
        Assert.True(apply.interactable);
        Assert.Equal("+5511987654321", game.Find(GameScreenPaths.PhoneNumber).text);

        // Any edit of the number counts, and since the field is not empty the refusal is now "not
        // verified" rather than "missing".
        game.Type(GameScreenPaths.PhoneNumber, "9");
        Assert.False(AccountAuthenticator.numberVerified);
        Assert.False(apply.interactable);
        MenuManager.instance.JoinGroup();
        Assert.Equal(ApplyFormTexts.NumberNotVerified, game.Find(GameScreenPaths.ApplyError).text);
    }

    /// <summary>
    /// The three rows are an agent's code, a member's code and no code at all; each must leave its
    /// own record and none of the others'.
    /// </summary>
    [Theory]
    [InlineData("mavoagent", RadioButton.AgentOption)]
    [InlineData("mia", RadioButton.MemberOption)]
    [InlineData("", RadioButton.MemberOption)]
    public async Task Applying_records_the_agent_or_the_referrer_and_posts_the_registration(string code, int option)
    {
        var (game, world) = await OpenFormAsync();
        await using var _ = game;
        var referrer = await HouseMemberAsync(game, world, "mia");
        if (option == RadioButton.AgentOption) game.Click(GameScreenPaths.AgentChoice);
        if (code.Length > 0) await EnterCodeAsync(game, code);
        await FillPlayerDataAsync(game);
        await VerifyNumberAsync(game);

        await ApplyAsync(game);

        var me = Prefs.GetString(PrefKeys.ID);
        var data = await OwnDataAsync(game);
        var mirror = await AgentMirrorAsync(game, world.AgentAccountId);
        // An agent is recorded twice, both times starting at "0": in the player's data under agent
        // and club, and in the agent's mirror under player and club. A member is recorded once, as
        // an account id under REFF. An expected null means that the key is absent.
        var agentKey = world.AgentAccountId + "/" + House;
        Assert.Equal(code == "mavoagent" ? "0" : null, data.GetValueOrDefault(agentKey));
        Assert.Equal(code == "mavoagent" ? "0" : null, mirror.GetValueOrDefault(me + "/" + House));
        Assert.Equal(code == "mia" ? referrer : null, data.GetValueOrDefault("REFF"));
        Assert.Equal(code switch { "mavoagent" => world.AgentAccountId, "mia" => referrer, _ => null }, MenuManager.agentID);
        Assert.Equal("+5511987654321", data["Number"]);
        Assert.Single((await game.Backend.Backend.Operator.ListApplicationsAsync(world.HouseClubId)).Value);

        var forms = Array.Empty<RegistrationForm>();
        // The form is posted apart from the application, so its arrival is awaited separately. The
        // condition is synchronous, hence the blocking read of the list.
        await game.Until(() => (forms = [.. game.Backend.Backend.RegistrationForms.ListAsync().GetAwaiter().GetResult().Value]).Length > 0, "the registration form");
        // Compared as a whole, so a missing or additional field fails. The email appears trimmed
        // and the number with its prefix, as they were stored, not as they were typed.
        Assert.Equal(new Dictionary<string, string>
        {
            ["entry.2102320180"] = "nina",
            ["entry.915573320"] = me,
            ["entry.517557784"] = "nina@example.org",
            ["entry.1209132735"] = "+5511987654321",
            ["entry.827108627"] = House,
            ["entry.433717981"] = "7 / 3 / 1990",
        }, Assert.Single(forms).Fields);
    }

    /// <summary>The referral reward is pushed later from an administrator's device, in the language the applicant had when applying.</summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(1, "1")]
    public async Task Applying_records_the_players_language_in_its_public_data(int lang, string recorded)
    {
        var (game, world) = await OpenFormAsync();
        await using var _ = game;
        // Changed after signing up and before applying, so the recorded value can be tied to the
        // language at the time of the application.
        Prefs.SetInt(PrefKeys.Lang, lang);
        await FillPlayerDataAsync(game);
        await VerifyNumberAsync(game);

        await ApplyAsync(game);

        // Read through an administrator's session, because a player could also see private entries
        // of its own; only public data reaches another account.
        var admin = await game.SignedInClientAsync(InProcessBackendServer.DemoAdminEmail, InProcessBackendServer.DemoAdminPassword);
        var seen = await game.Ask<UserDataResult>((ok, fail) => admin.GetUserData(new GetUserDataRequest(Prefs.GetString(PrefKeys.ID), ["Lang"]), ok, fail));
        Assert.Equal(recorded, seen.Data["Lang"].Value);
        Assert.Single((await game.Backend.Backend.Operator.ListApplicationsAsync(world.HouseClubId)).Value);
    }

    [Theory]
    [InlineData("mavoagent", RadioButton.AgentOption)]
    [InlineData("mia", RadioButton.MemberOption)]
    public async Task An_existing_tally_or_referral_is_kept_and_earns_the_new_referrer_nothing(string code, int option)
    {
        var (game, world) = await OpenFormAsync();
        await using var _ = game;
        var referrer = await HouseMemberAsync(game, world, "mia");
        var agentKey = world.AgentAccountId + "/" + House;
        // Gives the player a tally and a referral before applying. The application must leave both
        // as they are instead of writing "0" or the new referrer's id over them.
        await game.Ask<EmptyResult>((ok, fail) => GameServices.Backend.UpdateUserData(
            new UpdateUserDataRequest(new Dictionary<string, string?> { [agentKey] = "12.5", ["REFF"] = "1" }, Permission: DataPermission.Public), ok, fail));
        if (option == RadioButton.AgentOption) game.Click(GameScreenPaths.AgentChoice);
        await EnterCodeAsync(game, code);
        await FillPlayerDataAsync(game);
        await VerifyNumberAsync(game);

        await ApplyAsync(game);

        var data = await OwnDataAsync(game);
        Assert.Equal(("12.5", "1"), (data[agentKey], data["REFF"]));
        var admin = await game.SignedInClientAsync(InProcessBackendServer.DemoAdminEmail, InProcessBackendServer.DemoAdminPassword);
        // The application is accepted first and the promotion granted afterwards by an
        // administrator; the grant is where a referrer would be paid.
        await game.Backend.Backend.Operator.AcceptApplicationAsync(world.HouseClubId, Prefs.GetString(PrefKeys.ID));
        var granted = await game.Ask<GrantResult>((ok, fail) => admin.GrantApplicantPromotion(new GrantApplicantPromotionRequest(world.HouseClubId, Prefs.GetString(PrefKeys.ID)), ok, fail));
        // The REFF value "1" names no referrer to pay, so the grant reports none and the balance
        // of mia stays at 0.
        Assert.Null(granted.ReferrerAccountId);
        Assert.Equal(0, (await game.Backend.Backend.Operator.AuditBalanceAsync(referrer, CurrencyCodes.Promotional)).Value.Balance);
    }

    [Fact]
    public async Task A_referral_made_here_is_paid_to_the_referrer_when_the_application_is_accepted()
    {
        var (game, world) = await OpenFormAsync();
        await using var _ = game;
        var referrer = await HouseMemberAsync(game, world, "mia");
        var push = game.Backend.Backend.Push;
        // Registers a device for the referrer, so that a push sent too early, at the time of
        // applying, would be found waiting in its queue.
        var device = (await push.IssueDeviceAsync()).Value;
        var mia = await game.SignedInClientAsync("mia@example.org", "secret123");
        await game.Ask<EmptyResult>((ok, fail) => mia.RegisterForPush(new RegisterForPushRequest(device.Token, device.Key), ok, fail));
        await EnterCodeAsync(game, "mia");
        await FillPlayerDataAsync(game);
        await VerifyNumberAsync(game);
        await ApplyAsync(game);

        // The referrer hears nothing until an administrator accepts and the reward is paid.
        Assert.DoesNotContain(await push.PendingAsync(device.Token, 0), m => m.SenderId == Prefs.GetString(PrefKeys.ID));
        var admin = await game.SignedInClientAsync(InProcessBackendServer.DemoAdminEmail, InProcessBackendServer.DemoAdminPassword);
        await game.Backend.Backend.Operator.AcceptApplicationAsync(world.HouseClubId, Prefs.GetString(PrefKeys.ID));
        var granted = await game.Ask<GrantResult>((ok, fail) => admin.GrantApplicantPromotion(new GrantApplicantPromotionRequest(world.HouseClubId, Prefs.GetString(PrefKeys.ID)), ok, fail));

        Assert.Equal(referrer, granted.ReferrerAccountId);
        // The steps match the test with an earlier referral, except that this player had none, so
        // the balance here is 500 instead of 0.
        Assert.Equal(500, (await game.Backend.Backend.Operator.AuditBalanceAsync(referrer, CurrencyCodes.Promotional)).Value.Balance);
    }

    [Fact]
    public async Task A_refused_application_is_put_before_the_player_and_records_nothing()
    {
        var (game, world) = await OpenFormAsync();
        await using var _ = game;
        game.Click(GameScreenPaths.AgentChoice);
        await EnterCodeAsync(game, "mavoagent");
        await FillPlayerDataAsync(game);
        await VerifyNumberAsync(game);
        // Set only now, so the code check and the number verification go through and the
        // application call alone is refused.
        game.Backend.Refuse = route => route == BackendRoutes.ApplyToGroup ? new ApiError("ServiceUnavailable", "down", 503) : null;

        await ApplyAsync(game);

        Assert.Equal(Mavo.Game.Data.DataManager.ApplyFailedText, game.Find(GameScreenPaths.ApplyClubLog).text);
        Assert.False(game.Shown(GameScreenPaths.MenuLoading));
        // The player is offered the option again and can make another attempt.
        Assert.True(game.Shown(GameScreenPaths.JoinGroupOption));
        // The agent's code had been accepted, so the tally would be there if it were written
        // without waiting for the application to succeed.
        Assert.DoesNotContain(world.AgentAccountId + "/" + House, (await OwnDataAsync(game)).Keys);
    }

    [Fact]
    public async Task A_code_accepted_then_erased_sets_no_agent()
    {
        var (game, world) = await OpenFormAsync();
        await using var _ = game;
        game.Click(GameScreenPaths.AgentChoice);
        await EnterCodeAsync(game, "mavoagent");
        // From here the form holds no code, although one was accepted a moment ago.
        game.Find(GameScreenPaths.CodeField).text = "";
        await FillPlayerDataAsync(game);
        await VerifyNumberAsync(game);
        // As a club screen visited earlier in the run would have left it.
        MenuManager.agentID = world.AgentAccountId;

        await ApplyAsync(game);

        // Applying without a code has to replace an agent id left in the static field, not merely
        // refrain from setting one.
        Assert.Null(MenuManager.agentID);
        Assert.DoesNotContain(world.AgentAccountId + "/" + House, (await OwnDataAsync(game)).Keys);
    }

    [Fact]
    public async Task A_second_player_on_the_device_applying_without_a_code_has_no_agent()
    {
        var (game, world) = await OpenFormAsync("alma");
        await using var _ = game;
        game.Click(GameScreenPaths.AgentChoice);
        await EnterCodeAsync(game, "mavoagent");
        await FillPlayerDataAsync(game);
        await VerifyNumberAsync(game);
        await ApplyAsync(game);
        Assert.Equal(world.AgentAccountId, MenuManager.agentID);

        // The confirmation panel is closed before the first player logs out.
        game.Click("Menu/ApplyMessage/Close");
        await game.LogOutAsync();
        Assert.Null(MenuManager.agentID);
        // Whatever a club screen learnt before, a sign-in starts without an agent.
        MenuManager.agentID = world.AgentAccountId;
        // The flag is static, and if it were still true the wait in VerifyNumberAsync would end
        // before the second number had been verified.
        AccountAuthenticator.numberVerified = false;
        await SignUpAndOpenAsync(game, "bea");
        Assert.Null(MenuManager.agentID);
        await FillPlayerDataAsync(game);
        await VerifyNumberAsync(game, "11912345678");
        await ApplyAsync(game);

        Assert.Null(MenuManager.agentID);
        Assert.DoesNotContain(world.AgentAccountId + "/" + House, (await OwnDataAsync(game)).Keys);
        // The stored id is the second player's by now. Only that key is checked, because the
        // mirror rightly holds an entry for the first player.
        Assert.DoesNotContain(Prefs.GetString(PrefKeys.ID) + "/" + House, (await AgentMirrorAsync(game, world.AgentAccountId)).Keys);
    }
}
