/*
 * Turns backend results into plain test values. NewAsync registers a player and exchanges the
 * session ticket for a Caller, while Ok and Fails assert the outcome and hand back the value or
 * the error.
 */
namespace Mavo.Backend.Tests.Support;

/// <summary>Registers signed-in players for a test.</summary>
public static class Players
{
    public const string Password = "secret123";

    /// <summary>
    /// The name also forms the e-mail address, so use a different name for each player within a
    /// test.
    /// </summary>
    public static async Task<Caller> NewAsync(this MavoBackend backend, string name)
    {
        var registered = await backend.Accounts.RegisterAsync(new RegisterRequest(name, name, name + "@example.test", Password));
        Assert.True(registered.IsSuccess, registered.ToString());
        var caller = await backend.Accounts.AuthenticateTicketAsync(registered.Value.SessionTicket);
        return caller.Value;
    }

    public static T Ok<T>(this BackendResult<T> result)
    {
        Assert.True(result.IsSuccess, result.ToString() + " " + result.Error?.Message);
        return result.Value;
    }

    public static BackendError Fails<T>(this BackendResult<T> result, string code)
    {
        Assert.False(result.IsSuccess, "Expected " + code + " but the call succeeded.");
        Assert.Equal(code, result.Error!.Code);
        return result.Error;
    }
}
