/*
 * Tests push delivery through per-device queues. A device is issued a token and a key, an account
 * registers it by presenting both, and messages sent to that account are then queued for each of
 * its devices. A device reads its queue by token, and messages stay there until acknowledged,
 * pushed out by newer ones or expired. The tests follow that path in order, since a message sent
 * before registration would have no device to wait for.
 */
using Mavo.Backend.Tests.Support;

namespace Mavo.Backend.Tests.Backend;

public sealed class PushTests
{
    [StoreTest]
    public async Task Messages_wait_for_each_device_until_it_acknowledges_them(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        var bob = await test.Backend.NewAsync("bob");
        var phone = (await test.Backend.Push.IssueDeviceAsync()).Ok();
        var tablet = (await test.Backend.Push.IssueDeviceAsync()).Ok();
        (await test.Backend.Push.RegisterAsync(bob, phone.Token, phone.Key, true, "Push notifications registered successfully")).Ok();
        (await test.Backend.Push.RegisterAsync(bob, tablet.Token, tablet.Key, false, null)).Ok();
        (await test.Backend.ServerFunctions.SendPushAsync(ana, bob.AccountId, "Welcome to ClubeMavo", "Your application is accepted!!", new Dictionary<string, string> { ["club"] = "ClubeMavo" })).Ok();

        var waiting = await test.Backend.Push.PendingAsync(phone.Token, 0);
        // The confirmation comes first, with server as its sender and neither subject nor data;
        // the push names ana's account as sender and carries its data.
        Assert.Equal([("server", (string?)null, "Push notifications registered successfully", (string?)null), (ana.AccountId, "Welcome to ClubeMavo", "Your application is accepted!!", "ClubeMavo")],
            waiting.Select(message => (message.SenderId, message.Subject, message.Message, message.Data?["club"])));
        // Reading does not consume: the same two messages are still pending on a second read.
        Assert.Equal(2, (await test.Backend.Push.PendingAsync(phone.Token, 0)).Count);

        await test.Backend.Push.AcknowledgeAsync(phone.Token, waiting[0].Id);
        Assert.Equal([waiting[1].Id], (await test.Backend.Push.PendingAsync(phone.Token, 0)).Select(message => message.Id));
        // The tablet still has its copy of the push, because the phone's acknowledgement touches
        // only the phone's queue.
        Assert.Single(await test.Backend.Push.PendingAsync(tablet.Token, 0));
    }

    [StoreTest]
    public async Task A_device_moves_to_another_account_only_with_its_own_key(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        var bob = await test.Backend.NewAsync("bob");
        var phone = (await test.Backend.Push.IssueDeviceAsync()).Ok();
        // A second, properly issued device supplies a key that is genuine but belongs to another
        // token, a closer test than a made-up key.
        var other = (await test.Backend.Push.IssueDeviceAsync()).Ok();
        (await test.Backend.Push.RegisterAsync(bob, phone.Token, phone.Key, false, null)).Ok();

        // Knowing bob's token is not enough to take his device over.
        (await test.Backend.Push.RegisterAsync(ana, phone.Token, other.Key, false, null)).Fails("PushDeviceProofRefused");
        (await test.Backend.Push.RegisterAsync(ana, phone.Token, "", false, null)).Fails("PushDeviceProofRefused");
        (await test.Backend.Push.RegisterAsync(ana, "dev-never-issued", phone.Key, false, null)).Fails("PushDeviceProofRefused");
        (await test.Backend.ServerFunctions.SendPushAsync(ana, bob.AccountId, null, "still bob's")).Ok();
        // The three refused attempts must have left the registration with bob, so his message
        // still arrives on the phone.
        Assert.Equal(["still bob's"], (await test.Backend.Push.PendingAsync(phone.Token, 0)).Select(message => message.Message));

        // The device itself signs in as ana: from then on it is hers.
        (await test.Backend.Push.RegisterAsync(ana, phone.Token, phone.Key, false, null)).Ok();
        (await test.Backend.ServerFunctions.SendPushAsync(bob, ana.AccountId, null, "for ana")).Ok();
        (await test.Backend.ServerFunctions.SendPushAsync(ana, bob.AccountId, null, "bob has no device now")).Ok();
        // The queue belongs to the device, so bob's unacknowledged message stays after the move.
        // The message sent to bob afterwards is missing because he no longer has a device, though
        // sending it still succeeded.
        Assert.Equal(["still bob's", "for ana"], (await test.Backend.Push.PendingAsync(phone.Token, 0)).Select(message => message.Message));
        // The move did not change the device's proof: its own key still matches and the other
        // device's key still does not.
        Assert.False(await test.Backend.Push.IsDeviceAsync(phone.Token, other.Key));
        Assert.True(await test.Backend.Push.IsDeviceAsync(phone.Token, phone.Key));
    }

    [StoreTest]
    public async Task A_device_that_stays_away_keeps_only_its_newest_unexpired_messages(StoreKind store)
    {
        // A queue of three and a lifetime of two days are small enough for one test to reach both
        // limits.
        await using var test = await TestBackend.OpenAsync(store, options =>
        {
            options.PushQueuePerDevice = 3;
            options.PushMessageLifetime = TimeSpan.FromDays(2);
        });
        var ana = await test.Backend.NewAsync("ana");
        var bob = await test.Backend.NewAsync("bob");
        var phone = (await test.Backend.Push.IssueDeviceAsync()).Ok();
        (await test.Backend.Push.RegisterAsync(bob, phone.Token, phone.Key, false, null)).Ok();
        for (var i = 1; i <= 5; i++) (await test.Backend.ServerFunctions.SendPushAsync(ana, bob.AccountId, null, "m" + i)).Ok();
        // Five messages meet a queue of three, so m1 and m2, the oldest, are dropped and the rest
        // keep their order.
        Assert.Equal(["m3", "m4", "m5"], (await test.Backend.Push.PendingAsync(phone.Token, 0)).Select(message => message.Message));

        test.Time.Advance(TimeSpan.FromDays(1));
        (await test.Backend.ServerFunctions.SendPushAsync(ana, bob.AccountId, null, "m6")).Ok();
        // Now m3 to m5 are 2.5 days old and past the two-day lifetime, while m6 is 1.5 days old
        // and remains.
        test.Time.Advance(TimeSpan.FromDays(1.5));
        Assert.Equal(["m6"], (await test.Backend.Push.PendingAsync(phone.Token, 0)).Select(message => message.Message));
    }

    [StoreTest]
    public async Task The_push_channel_hears_of_each_committed_message_for_a_device(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        var bob = await test.Backend.NewAsync("bob");
        var phone = (await test.Backend.Push.IssueDeviceAsync()).Ok();
        var tablet = (await test.Backend.Push.IssueDeviceAsync()).Ok();
        var heard = new List<string>();
        // The handler is attached before the first registration so that the confirmation is heard
        // too. It locks the list because the event might be raised on another thread.
        test.Backend.Push.MessageQueued += device => { lock (heard) heard.Add(device == phone.Token ? "phone" : "tablet"); };
        (await test.Backend.Push.RegisterAsync(bob, phone.Token, phone.Key, true, "registered")).Ok();
        (await test.Backend.Push.RegisterAsync(bob, tablet.Token, tablet.Key, false, null)).Ok();
        (await test.Backend.ServerFunctions.SendPushAsync(ana, bob.AccountId, null, "hi")).Ok();
        (await test.Backend.ServerFunctions.SendPushAsync(ana, bob.AccountId, null, "")).Fails("InvalidParams");
        // The phone is heard twice, for its confirmation and for the push, and the tablet once for
        // the push. The empty message was refused and must raise nothing. Sorting removes any
        // dependence on the order of the devices.
        Assert.Equal(["phone", "phone", "tablet"], heard.Order());
    }
}
