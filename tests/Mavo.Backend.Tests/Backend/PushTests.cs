using Mavo.Backend.Tests.Support;

namespace Mavo.Backend.Tests.Backend;

public sealed class PushTests
{
    [StoreTest]
    public async Task Messages_wait_for_each_device_until_it_takes_them(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        var bob = await test.Backend.NewAsync("bob");
        (await test.Backend.Push.RegisterAsync(bob, "phone", true, "Push notifications registered successfully")).Ok();
        (await test.Backend.Push.RegisterAsync(bob, "tablet", false, null)).Ok();
        (await test.Backend.ServerFunctions.SendPushAsync(ana, bob.AccountId, "Welcome to ClubeMavo", "Your application is accepted!!")).Ok();

        var phone = (await test.Backend.Push.TakePendingAsync(bob, "phone")).Ok();
        Assert.Equal([("server", (string?)null, "Push notifications registered successfully"), (ana.AccountId, "Welcome to ClubeMavo", "Your application is accepted!!")],
            phone.Select(message => (message.SenderId, message.Subject, message.Message)));
        Assert.Empty((await test.Backend.Push.TakePendingAsync(bob, "phone")).Ok());
        Assert.Single((await test.Backend.Push.TakePendingAsync(bob, "tablet")).Ok());
    }

    [StoreTest]
    public async Task A_device_is_drained_only_by_the_account_that_registered_it_last(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        var bob = await test.Backend.NewAsync("bob");
        (await test.Backend.Push.RegisterAsync(bob, "phone", true, "hello")).Ok();
        (await test.Backend.Push.TakePendingAsync(ana, "phone")).Fails("PushDeviceNotFound");
        (await test.Backend.Push.RegisterAsync(ana, "phone", false, null)).Ok();
        (await test.Backend.Push.TakePendingAsync(bob, "phone")).Fails("PushDeviceNotFound");
        Assert.Single((await test.Backend.Push.TakePendingAsync(ana, "phone")).Ok());
    }

    [StoreTest]
    public async Task The_push_channel_hears_of_each_committed_message_for_a_device(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        var bob = await test.Backend.NewAsync("bob");
        var heard = new List<string>();
        test.Backend.Push.MessageQueued += device => { lock (heard) heard.Add(device); };
        (await test.Backend.Push.RegisterAsync(bob, "phone", true, "registered")).Ok();
        (await test.Backend.Push.RegisterAsync(bob, "tablet", false, null)).Ok();
        (await test.Backend.ServerFunctions.SendPushAsync(ana, bob.AccountId, null, "hi")).Ok();
        (await test.Backend.ServerFunctions.SendPushAsync(ana, bob.AccountId, null, "")).Fails("InvalidParams");
        Assert.Equal(["phone", "phone", "tablet"], heard.Order());
    }
}
