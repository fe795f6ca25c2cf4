/*
 * Lists a club's applications for its administrators and carries out their decision.
 * is_member_response calls ListApplications once the administrator role is confirmed, and each
 * row's buttons lead to accept or decline. Both set onPanel before reloading the club screen, so
 * that Start opens the applications panel again. Acceptance also starts a chain that outlives the
 * screen: the promotion grant, then the applicant's recorded language, then the account name, then
 * two pushes to the referrer. That chain is made of static methods working on values passed along.
 */
using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Screens;
using Mavo.Protocol.Backend;

namespace Mavo.Game.Clubs;

// The administrators' side of membership: the applications, accepted or declined.
public partial class ClubManager
{
    private readonly List<GameObject> _appRows = new();
    private GameObject _noApplications = null!;

    public void ListApplications() =>
        Backend.ListApplications(new GroupRequest(EntityKey.Group(clubId)), result =>
        {
            if (destroyed) return;
            // The badge and the empty notice come from the same count, so exactly one of them is
            // on after an answer.
            MessagesBadge.SetActive(result.Applications.Count > 0);
            _noApplications.SetActive(result.Applications.Count == 0);
            foreach (var row in _appRows) Destroy(row);
            _appRows.Clear();
            foreach (var application in result.Applications)
                InstantiateItem(application.Entity.Id, application.Lineage.GetValueOrDefault(LineageKeys.MasterPlayerAccount, ""));
        }, error => Debug.Log(error.Code + " " + error.Message));

    /// <summary>
    /// The two ids are not interchangeable: entityId names the applicant in group requests,
    /// playerId is the master account used for account lookups, pushes and the grant.
    /// </summary>
    public void InstantiateItem(string entityId, string playerId)
    {
        var row = Instantiate(AppListItem, AppListItem.parent);
        row.name = "Applicant " + entityId;
        row.SetActive(true);
        _appRows.Add(row);
        var name = row.GetChild(0).GetComponent<Text>()!;
        // The id stands in until the account answers, and stays if the lookup fails or there is no
        // display name.
        name.text = playerId;
        Backend.GetAccountInfo(new GetAccountInfoRequest(AccountId: playerId), info =>
        {
            // Checks the row and not the screen, since a new listing destroys rows while their
            // lookups are still running.
            if (!row.destroyed) name.text = info.Account.DisplayName ?? playerId;
        }, LogFailure);
        row.GetChild(1).GetComponent<Button>()!.onClick.AddListener(() => accept(entityId, playerId));
        row.GetChild(2).GetComponent<Button>()!.onClick.AddListener(() => decline(entityId));
    }

    /// <summary>
    /// Makes the applicant a member, tells it in this administrator's language, and asks the server
    /// for its promotional money (and its referrer's, when one is due); the screen reopens the list.
    /// </summary>
    public void accept(string entityId, string playerId) =>
        Backend.AcceptApplication(new GroupApplicationRequest(EntityKey.Group(clubId), new EntityKey(entityId, EntityKey.TitlePlayerType)), _ =>
        {
            // Read and cleared by Start on the reloaded club screen.
            onPanel = true;
            // Taken once here, so the later callbacks use the same manager after the screen has
            // changed.
            var data = DataManager.instance;
            if (Portuguese) data?.SendingPush(playerId, " você foi liberado para jogar no Clubemavo", "clique na parte superior e boa sorte!");
            else data?.SendingPush(playerId, "Welcome to ClubeMavo", "Your application is accepted!!");
            Backend.GrantApplicantPromotion(new GrantApplicantPromotionRequest(clubId, playerId), granted =>
            {
                Debug.Log("Acceptance reward " + granted.Amount);
                // Without a referrer in the answer the chain ends here and no referral push is
                // sent.
                if (granted.ReferrerAccountId is { } referrer) ReferralPushes(data, referrer, playerId);
            }, error => Debug.Log(error.Message));
            // Does not wait for the grant's answer, which only needs the captured values.
            Rooms.LoadScreen(ClubScreenPaths.Root);
        }, LogFailure);

    /// <summary>
    /// Only a referrer the server has just rewarded hears of the referral: who applied, then the
    /// reward, worded by the language the applicant recorded. A referral that earns nothing (the
    /// player already had "REFF") sends neither.
    /// </summary>
    private static void ReferralPushes(DataManager? data, string referrer, string applicantId) =>
        Backend.GetUserData(new GetUserDataRequest(applicantId, [ApplicantLanguage.Key]), found =>
            TellReferrer(data, referrer, applicantId, found.Data.TryGetValue(ApplicantLanguage.Key, out var lang) ? lang.Value : null),
            error =>
            {
                Debug.Log(error.Message);
                // A failed lookup is treated like an applicant that recorded nothing, so the
                // wording falls back to this administrator's language.
                TellReferrer(data, referrer, applicantId, null);
            });

    private static void TellReferrer(DataManager? data, string referrer, string applicantId, string? applicantLang)
    {
        // With a recorded "1" the reward is worded in Portuguese and with "0" in English; a value
        // such as "2" gives null, so the first push still goes out but RewardPush sends nothing.
        var portuguese = ApplicantLanguage.RewardPushInPortuguese(applicantLang, Portuguese);
        Backend.GetAccountInfo(new GetAccountInfoRequest(AccountId: applicantId), info =>
        {
            // Sent one after the other, so the referrer's device lists them in this order.
            data?.SendingPush(referrer, "You are a Champ!", info.Account.Username + "applied through your reference ID", () => RewardPush(data, referrer, portuguese));
        }, error =>
        {
            Debug.Log(error.Message);
            // Without the account name the first push cannot be worded, so it is skipped and the
            // reward push goes out directly.
            RewardPush(data, referrer, portuguese);
        });
    }

    /// <summary>
    /// Compared with true and false separately because null is a third case that sends nothing.
    /// </summary>
    private static void RewardPush(DataManager? data, string referrer, bool? portuguese)
    {
        if (portuguese == true)
            data?.SendingPush(referrer, "Parabéns - Você recebeu créditos por indicar um amigo",
                "Você recebeu R$ 5,00 de créditos promocionais para jogar no ClubeMavo - Indique mais amigos para ganhar mais créditos promocionais!");
        else if (portuguese == false)
            data?.SendingPush(referrer, "Congratulations! You received your reward", "You received 5 Club mavos as Promotional Money to play and win on Club Tables");
    }

    /// <summary>
    /// Removes the application without a push to the applicant, then reloads the list as accept
    /// does.
    /// </summary>
    public void decline(string entityId) =>
        Backend.RemoveApplication(new GroupApplicationRequest(EntityKey.Group(clubId), new EntityKey(entityId, EntityKey.TitlePlayerType)), _ =>
        {
            onPanel = true;
            Rooms.LoadScreen(ClubScreenPaths.Root);
        }, LogFailure);
}
