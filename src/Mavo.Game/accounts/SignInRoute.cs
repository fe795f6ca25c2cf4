namespace Mavo.Game.Accounts;

public enum SignInRoute
{
    /// <summary>No saved account: the player signs in through the panels.</summary>
    Panels,
    Facebook,
    Google,
    Email,
}

public static class SignInRoutes
{
    /// <summary>The automatic sign-in from saved preferences: Facebook before Google before e-mail.</summary>
    public static SignInRoute Choose(bool hasAccountId, bool hasFacebook, bool hasGoogle)
    {
        if (!hasAccountId) return SignInRoute.Panels;
        if (hasFacebook) return SignInRoute.Facebook;
        if (hasGoogle) return SignInRoute.Google;
        return SignInRoute.Email;
    }
}
