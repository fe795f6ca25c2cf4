/*
 * Checks which way a saved account signs in, from three flags alone.
 */
using Mavo.Game.Accounts;
using Xunit;

namespace Mavo.Game.Tests.GameScreen;

public class SignInRouteTests
{
    /// <summary>
    /// Without an ID the provider flags count for nothing: (false, true, true) still gives Panels.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, SignInRoute.Panels)]
    [InlineData(true, true, true, SignInRoute.Facebook)]
    [InlineData(true, true, false, SignInRoute.Facebook)]
    [InlineData(true, false, true, SignInRoute.Google)]
    [InlineData(true, false, false, SignInRoute.Email)]
    public void Saved_account_signs_in_Facebook_first_then_Google_then_email(bool id, bool fb, bool gl, SignInRoute expected) =>
        Assert.Equal(expected, SignInRoutes.Choose(id, fb, gl));
}
