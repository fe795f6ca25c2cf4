/*
 * Pins the names under which preferences are stored, which of them a log-out removes, and where
 * the password is kept. The tests write through Prefs and PrefKeys, then often read back by
 * literal key name, so a renamed key fails here even if the code agrees with itself. Each test
 * fills in the keys it needs on its own host.
 */
using Mavo.Engine;
using Mavo.Game.Data;
using Xunit;

namespace Mavo.Game.Tests.Utilities;

public sealed class PrefKeysTests
{
    private readonly HeadlessHost _host = new(PrefKeys.Protected);

    [Fact]
    public void Log_out_deletes_the_account_keys_in_order_and_keeps_everything_else()
    {
        // Each account key gets a value first, because a key that was never set would pass the
        // deletion check for nothing.
        foreach (var key in new[] { "ID", "email", "pass", "EID", "ET", "PlayerName", "username" }) Prefs.SetString(key, "v-" + key);
        foreach (var key in new[] { "Avatar", "GL", "FB" }) Prefs.SetInt(key, 1);
        Prefs.SetInt(PrefKeys.Lang, 1);
        Prefs.SetInt(PrefKeys.Earn, 1);
        Prefs.SetInt(PrefKeys.PF("ClubeMavo"), 4);
        Prefs.SetInt(PrefKeys.Spinner("ClubeMavo"), 2);
        Prefs.SetInt(PrefKeys.R("ClubeMavo"), 1);
        Prefs.SetString(PrefKeys.NextReward, "639000000000000000");
        Prefs.SetInt(PrefKeys.O1, 1);

        PrefKeys.DeleteAccountKeys();

        Assert.Equal(new[] { "Avatar", "GL", "ID", "FB", "username", "PlayerName", "email", "pass", "EID", "ET" }, PrefKeys.AccountKeysInDeletionOrder);
        Assert.All(PrefKeys.AccountKeysInDeletionOrder, key => Assert.False(Prefs.HasKey(key), key));
        // Club counters belong to the device's remaining data: their values, not just their
        // presence, must survive the deletion.
        Assert.Equal(4, Prefs.GetInt("PFClubeMavo"));
        Assert.Equal(2, Prefs.GetInt("SpinnerClubeMavo"));
        Assert.Equal(1, Prefs.GetInt("RClubeMavo"));
        Assert.True(Prefs.HasKey("Earn") && Prefs.HasKey("Lang") && Prefs.HasKey("nextReward") && Prefs.HasKey("O1"));
    }

    /// <summary>
    /// The space in "Os Reis" is kept as it is, giving "PFOs Reis", and ClubOpened returns the bare
    /// club name.
    /// </summary>
    [Theory]
    [InlineData("ClubeMavo", "PFClubeMavo", "SpinnerClubeMavo", "RClubeMavo")]
    [InlineData("Os Reis", "PFOs Reis", "SpinnerOs Reis", "ROs Reis")]
    public void Club_counter_keys_are_plain_concatenations(string club, string pf, string spinner, string r)
    {
        Assert.Equal((pf, spinner, r, club), (PrefKeys.PF(club), PrefKeys.Spinner(club), PrefKeys.R(club), PrefKeys.ClubOpened(club)));
    }

    [Fact]
    public void The_password_goes_to_the_secure_store_and_not_the_plain_one()
    {
        Prefs.SetString(PrefKeys.Pass, "hunter2");
        Assert.Equal("hunter2", Prefs.GetString(PrefKeys.Pass));
        // GetString alone would not show which store holds the value, so the secure one is asked
        // directly.
        Assert.True(Prefs.Store.secure.Has("pass"));
    }
}
