using System.Collections;
using Mavo.Engine;
using Mavo.Game.Core;

namespace Mavo.Game.Accounts;

/// <summary>Posts a new club player's details to the operators' registration form.</summary>
public class SendToExcel : Behaviour
{
    public static SendToExcel? instance;

    public string Name = "";
    public string Email = "";
    public string Phone = "";
    public string DateOfBirth = "";
    public string ClubName = "";
    public string AccountId = "";

    /// <summary>The form's submission address; a path is taken on the game's server.</summary>
    public string BASE_URL = "";

    protected override void Awake()
    {
        instance = this;
        BASE_URL = ClientSettings.Current.ResolveAddress(ClientSettings.Current.RegistrationFormUrl);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void Send() => StartCoroutine(Post(Name, Email, Phone, DateOfBirth, ClubName, AccountId));

    /// <summary>The six fields in their order, each sent even when empty; the answer is awaited, not inspected.</summary>
    public IEnumerator Post(string name, string email, string phone, string dob, string cname, string pid)
    {
        KeyValuePair<string, string>[] form =
        [
            new("entry.2102320180", name),
            new("entry.915573320", pid),
            new("entry.517557784", email),
            new("entry.1209132735", phone),
            new("entry.827108627", cname),
            new("entry.433717981", dob),
        ];
        var answered = false;
        if (!GameServices.HasWebForm) yield break;
        GameServices.WebForm.Post(BASE_URL, form, status =>
        {
            answered = true;
            Debug.Log("Registration form answered " + status);
        });
        yield return new WaitUntil(() => answered);
    }
}
