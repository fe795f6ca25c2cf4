/*
 * Checks two limits: how many keys and characters of user data a player may store, and how often
 * one device is sent a registration confirmation. Each test opens a backend on the given store and
 * unwraps results with Ok, or with Fails, which hands back the error for a closer look. The device
 * test also depends on the test clock, which it moves itself.
 */
using Mavo.Backend.Tests.Support;

namespace Mavo.Backend.Tests.Backend;

/// <summary>What one player can make the backend keep is bounded, with an error that says the limit.</summary>
public sealed class QuotaTests
{
    [StoreTest]
    public async Task User_data_past_its_key_or_size_limit_is_refused_whole_and_replacing_a_key_still_works(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store, options =>
        {
            options.UserDataMaxKeys = 3;
            options.UserDataMaxCharacters = 40;
        });
        var ana = await test.Backend.NewAsync("ana");
        var data = test.Backend.PlayerData;

        (await data.UpdateUserDataAsync(ana, new Dictionary<string, string?> { ["a"] = "1", ["b"] = "2", ["c"] = "3" })).Ok();
        // Replacing c is allowed, but d would be a fourth key. That c still reads 3 at the end
        // shows the acceptable half was not written either.
        var tooMany = (await data.UpdateUserDataAsync(ana, new Dictionary<string, string?> { ["c"] = "30", ["d"] = "4" })).Fails("UserDataLimitExceeded");
        // The new value alone is exactly 40 characters; with b and c the stored values would come
        // to 42, over the limit.
        var tooBig = (await data.UpdateUserDataAsync(ana, new Dictionary<string, string?> { ["a"] = new string('x', 40) })).Fails("UserDataLimitExceeded");
        (await data.UpdateUserDataAsync(ana, new Dictionary<string, string?> { ["a"] = "10" })).Ok();

        var kept = (await data.GetUserDataAsync(ana, null)).Ok();
        Assert.Equal(["a=10", "b=2", "c=3"], kept.OrderBy(p => p.Key).Select(p => p.Key + "=" + p.Value.Value));
        Assert.Contains("3 keys", tooMany.Message, StringComparison.Ordinal);
        Assert.Equal(400, tooBig.Status);
    }

    [StoreTest]
    public async Task A_device_is_sent_one_registration_confirmation_a_minute(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var bob = await test.Backend.NewAsync("bob");
        var phone = (await test.Backend.Push.IssueDeviceAsync()).Ok();

        for (var i = 0; i < 5; i++) (await test.Backend.Push.RegisterAsync(bob, phone.Token, phone.Key, true, "Push notifications registered successfully")).Ok();
        // Reading leaves the message pending, so the later count of 2 is this first confirmation
        // plus the one sent after the minute.
        var first = (await test.Backend.Push.PendingAsync(phone.Token, 0)).Count;
        test.Time.Advance(TimeSpan.FromMinutes(1));
        (await test.Backend.Push.RegisterAsync(bob, phone.Token, phone.Key, true, "Push notifications registered successfully")).Ok();

        Assert.Equal((1, 2), (first, (await test.Backend.Push.PendingAsync(phone.Token, 0)).Count));
    }
}
