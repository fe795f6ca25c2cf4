using Mavo.Tables;
using System.Globalization;
using Mavo.Engine;
using Mavo.Game.Accounts;
using Mavo.Game.Clubs;
using Mavo.Game.Core;
using Mavo.Game.Lobby;
using Mavo.Game.Menus;
using Mavo.Game.Platform;
using Mavo.Game.Table;
using Mavo.Protocol.Backend;

namespace Mavo.Game.Data;

/// <summary>
/// The player data store: single keys of the player's backend data and of the current table's
/// shared data, promotional money and push sending. One lives on every screen that needs it.
/// </summary>
public partial class DataManager : Behaviour
{
    /// <summary>The most recently created store.</summary>
    public static DataManager? instance;

    /// <summary>Last values read for "LD", "LW" and "BB" on this screen.</summary>
    public string? NDString;
    public string? LWString;
    public string? BBString;

    private static IBackend backend => GameServices.Backend;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        if (!GameServices.HasRooms || !GameServices.Rooms.InRoom) return;
        AccessData(TableDataKeys.LD);
        AccessData(TableDataKeys.LW);
        if (LauncherManager.club) AccessData(TableDataKeys.BB);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private static string? CurrentGroup => GameServices.HasRooms ? GameServices.Rooms.CurrentRoom?.Name : null;

    /// <summary>
    /// Reads one key of the current table's shared data into the fields and tells the table.
    /// <paramref name="then"/> runs once the answer (or a failure) is in, whether or not the key exists.
    /// </summary>
    public void AccessData(string key, Action? then = null)
    {
        if (CurrentGroup is not { } group)
        {
            then?.Invoke();
            return;
        }
        backend.GetSharedGroupData(
            new GetSharedGroupDataRequest(group, [key]),
            result =>
            {
                if (destroyed) return;
                if (result.Data.TryGetValue(key, out var value)) Apply(key, value);
                then?.Invoke();
            },
            error =>
            {
                Debug.LogError(error.Message);
                if (!destroyed) then?.Invoke();
            });
    }

    private void Apply(string key, string value)
    {
        switch (key)
        {
            case TableDataKeys.LD:
                NDString = value;
                GameHandler.Instance?.refreshLastNumberdrawns();
                break;
            case TableDataKeys.LW:
                LWString = value;
                GameHandler.Instance?.fillWinnerText();
                break;
            case TableDataKeys.BB:
                BBString = value;
                break;
        }
    }

    /// <summary>Creates the shared data group of a table; an existing group is no error for the caller.</summary>
    public void MakeGroup(string tableName) =>
        backend.CreateSharedGroup(
            new CreateSharedGroupRequest(tableName),
            result => Debug.Log(result.Created ? "Group created " + tableName : "Group exists " + tableName),
            error => Debug.Log("Group " + tableName + ": " + error.Message));

    /// <summary>Loads one club counter, reconciling it with the local preference of the same key.</summary>
    public void GetPlayerData(string key)
    {
        backend.GetUserData(
            new GetUserDataRequest(Prefs.GetString(PrefKeys.ID), [key]),
            result =>
            {
                if (result.Data.TryGetValue(key, out var record))
                {
                    if (Prefs.HasKey(key)) return;
                    if (int.TryParse(record.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var stored))
                    {
                        Prefs.SetInt(key, stored);
                        return;
                    }
                }
                if (Prefs.HasKey(key))
                    SetPlayerData(key, Prefs.GetInt(key).ToString(CultureInfo.InvariantCulture));
                if (key == PrefKeys.PF(ClubManager.clubName))
                {
                    Debug.Log(key + " has not started yet");
                    if (!Prefs.HasKey(PrefKeys.Dont)) (ClubManager.instance as IClubLink)?.ShowWelcomeClubPanel();
                }
            },
            error => Debug.LogError("Got error retrieving " + key + " user data:" + error.Message));
    }

    /// <summary>Writes one key of the player's data with the backend's default permission.</summary>
    public void SetPlayerData(string key, string data) =>
        backend.UpdateUserData(
            new UpdateUserDataRequest(new Dictionary<string, string?> { [key] = data }),
            _ => Debug.Log(key + " Updated"),
            error => Debug.LogError(error.Message));

    /// <summary>Writes one key of the player's data, readable by other players.</summary>
    public void UpdatePlayerData(string key, string data) =>
        backend.UpdateUserData(
            new UpdateUserDataRequest(new Dictionary<string, string?> { [key] = data }, Permission: DataPermission.Public),
            _ => Debug.Log(key + " Updated"),
            error => Debug.LogError(error.Message));

    /// <summary>Loads the active screen again and lets the welcome screen run its start-up again.</summary>
    public void refresh()
    {
        WelcomeManager.start = false;
        global::Mavo.Engine.Screens.Reload();
    }
}
