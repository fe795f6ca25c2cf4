/*
 * Checks that a password reset ends older sessions on every backend that shares one store. The
 * second backend learns epoch 0 first, the first backend then moves the account to epoch 1, and
 * the second must follow after a recheck.
 */
using Mavo.Backend.Tests.Support;

namespace Mavo.Backend.Tests.Backend;

public sealed class SessionEpochTests
{
    [StoreTest]
    public async Task A_revocation_on_one_server_reaches_another_over_the_same_store_within_the_recheck_time(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        // Both backends share the test's clock, so one Advance moves time for the two.
        await using var other = await test.ReopenAsync();
        var accountId = (await test.Backend.Accounts.RegisterAsync(new RegisterRequest("ana", "Ana", "ana@example.test", Players.Password))).Ok().AccountId;
        Assert.True(await other.Accounts.Epochs.IsCurrentAsync(accountId, 0));

        (await test.Backend.Accounts.SendRecoveryEmailAsync("ana@example.test")).Ok();
        // The mailed token is URL-escaped; the pattern stops at whitespace or "&", and unescaping
        // restores it.
        var token = Uri.UnescapeDataString(System.Text.RegularExpressions.Regex.Match(test.Mail.Sent[0].Body, @"token=([^\s&]+)").Groups[1].Value);
        (await test.Backend.Accounts.ResetPasswordAsync(token, "newsecret1")).Ok();
        Assert.False(await test.Backend.Accounts.Epochs.IsCurrentAsync(accountId, 0));

        test.Time.Advance(SessionEpochs.RecheckAfter);
        Assert.False(await other.Accounts.Epochs.IsCurrentAsync(accountId, 0));
        Assert.True(await other.Accounts.Epochs.IsCurrentAsync(accountId, 1));
        Assert.True(other.Accounts.Epochs.IsKnownCurrent(accountId, 1));
    }
}
