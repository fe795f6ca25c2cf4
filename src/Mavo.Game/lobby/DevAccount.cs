using System.Security.Cryptography;
using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Protocol.Backend;
using EngineScreens = Mavo.Engine.Screens;

namespace Mavo.Game.Lobby;

/// <summary>
/// The development account of a profile for the desktop's development shortcuts: made on first use,
/// its password kept in the secure store like any saved log-in.
/// </summary>
public static class DevAccount
{
    /// <summary>Registers an account and reloads the screen, whose sign-in then logs in with it.</summary>
    public static void Register(Action failed)
    {
        var tag = Convert.ToHexString(RandomNumberGenerator.GetBytes(4)).ToLowerInvariant();
        var email = $"dev-{tag}@mavo.local";
        var password = "Dev" + Convert.ToHexString(RandomNumberGenerator.GetBytes(9)).ToLowerInvariant() + "7";
        GameServices.Backend.Register(new RegisterRequest("dev" + tag, "Dev " + tag, email, password), result =>
        {
            Prefs.SetString(PrefKeys.Email, email);
            Prefs.SetString(PrefKeys.Pass, password);
            Prefs.SetString(PrefKeys.ID, result.AccountId);
            // The sign-in controller logs in from the saved e-mail and password when the screen comes back.
            EngineScreens.Reload();
        }, error =>
        {
            Debug.LogError("The development account could not be made: " + error.Message);
            failed();
        });
    }
}
