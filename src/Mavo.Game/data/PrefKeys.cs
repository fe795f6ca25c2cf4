using Mavo.Engine;

namespace Mavo.Game.Data;

/// <summary>The names of the local preferences, and the account keys log-out removes.</summary>
public static class PrefKeys
{
    /// <summary>int: 1 = Portuguese, anything else (or absent) = English.</summary>
    public const string Lang = "Lang";

    /// <summary>text: backend account identifier of the signed-in player.</summary>
    public const string ID = "ID";

    /// <summary>int: present (1) when this device signs in with Facebook.</summary>
    public const string FB = "FB";

    /// <summary>int: present (1) when this device signs in with Google.</summary>
    public const string GL = "GL";

    /// <summary>text: e-mail address of the e-mail account.</summary>
    public const string Email = "email";

    /// <summary>text: e-mail account password; protected, kept only in the secure store.</summary>
    public const string Pass = "pass";

    /// <summary>text: entity identifier of the signed-in player.</summary>
    public const string EID = "EID";

    /// <summary>text: entity type of the signed-in player.</summary>
    public const string ET = "ET";

    /// <summary>text: the player's display name.</summary>
    public const string PlayerName = "PlayerName";

    /// <summary>text: the account's user name, which is the player's referral ID.</summary>
    public const string Username = "username";

    /// <summary>int: index n of the built-in picture "Avatars/n".</summary>
    public const string Avatar = "Avatar";

    /// <summary>int: present once the player has applied to a club.</summary>
    public const string Earn = "Earn";

    /// <summary>int: present once the club welcome panel was told not to show again.</summary>
    public const string Dont = "dont";

    /// <summary>int: present once the club data policy was applied from this device.</summary>
    public const string Policy = "Policy";

    /// <summary>text: decimal count of 100 ns ticks (local clock) when the next daily reward may be collected.</summary>
    public const string NextReward = "nextReward";

    /// <summary>int: remaining rewarded-video views of offers 1, 2 and 3.</summary>
    public const string O1 = "O1";
    public const string O2 = "O2";
    public const string O3 = "O3";

    /// <summary>text: this device's push token and its key, from the push service; protected, kept across accounts.</summary>
    public const string PushToken = "pushToken";
    public const string PushKey = "pushKey";

    /// <summary>text: the person the sign-in providers' dialogs remember on this profile; the identity keys are protected.</summary>
    public const string FacebookIdentity = "fbIdentity";
    public const string FacebookName = "fbName";
    public const string GamesIdentity = "glIdentity";
    public const string GamesName = "glName";

    /// <summary>Keys whose values are credentials and must never reach the plain preference file.</summary>
    public static readonly IReadOnlyList<string> Protected = new[] { Pass, PushToken, PushKey, FacebookIdentity, GamesIdentity };

    /// <summary>Log-out removes exactly these, in this order; every other key carries over to the next account.</summary>
    public static readonly IReadOnlyList<string> AccountKeysInDeletionOrder = new[]
    {
        Avatar, GL, ID, FB, Username, PlayerName, Email, Pass, EID, ET,
    };

    /// <summary>Keys with a fixed meaning; a club named like one keeps its flag under "Club/" + name instead.</summary>
    public static readonly IReadOnlySet<string> Fixed = new HashSet<string>(StringComparer.Ordinal)
    {
        Lang, ID, FB, GL, Email, Pass, EID, ET, PlayerName, Username, Avatar, Earn, Dont, Policy, NextReward, O1, O2, O3,
    };

    /// <summary>int flag per club: present once the club was opened from this device (the key is the club's name).</summary>
    public static string ClubOpened(string clubName) => Fixed.Contains(clubName) ? "Club/" + clubName : clubName;

    /// <summary>int flag per club: present once this device set the club's data policy (keyed by its group identifier).</summary>
    public static string ClubPolicy(string clubId) => "Policy/" + clubId;

    /// <summary>int flag per league: present once its data policy was applied (the key is the league's group identifier).</summary>
    public static string LeaguePolicy(string leagueGroupId) => leagueGroupId;

    /// <summary>int: draws played towards the next wheel spin in the club ("PF" + name, no separator).</summary>
    public static string PF(string clubName) => "PF" + clubName;

    /// <summary>int: wheel spins available in the club.</summary>
    public static string Spinner(string clubName) => "Spinner" + clubName;

    /// <summary>int: wheel rewards taken in the club.</summary>
    public static string R(string clubName) => "R" + clubName;

    /// <summary>Log-out's deletion of the account keys, in order.</summary>
    public static void DeleteAccountKeys()
    {
        foreach (var key in AccountKeysInDeletionOrder)
            Prefs.DeleteKey(key);
    }

    /// <summary>Opens a profile's preference store with the credential keys protected (a plain "pass" moves to the secure store).</summary>
    public static PrefsStore OpenProfileStore(string? profile) => PrefsStore.OpenProfile(profile, Protected);
}
