/*
 * Checks that backend clients hand their answers to the main thread's queue instead of calling
 * back from a network or worker thread. The same test runs over HTTP and in process, and plays the
 * main thread itself by calling MainThread.RunPending. The queue is static, so the collection
 * keeps other tests from running alongside.
 */
using Mavo.Engine;
using Mavo.Game.Platform;
using Mavo.Protocol.Backend;
using Mavo.Testing.Backend;
using Xunit;

namespace Mavo.Server.Tests.Backend;

/// <summary>Runs alone: the main thread's queue is one for the whole process.</summary>
[CollectionDefinition(nameof(MainThreadDelivery), DisableParallelization = true)]
public sealed class MainThreadDelivery;

[Collection(nameof(MainThreadDelivery))]
public sealed class MainThreadDeliveryTests
{
    public static TheoryData<string> Clients => ["http", "in-process"];

    [Theory]
    [MemberData(nameof(Clients))]
    public async Task Answers_wait_for_the_main_thread_and_run_on_it(string kind)
    {
        // Only the server for the chosen kind is started; `await using` skips the null one.
        await using var http = kind == "http" ? await BackendServer.StartAsync() : null;
        await using var inProcess = kind == "http" ? null : await InProcessBackendServer.StartAsync();
        var client = http is not null ? new HttpBackend(http.Address) : inProcess!.CreateClient();
        // Drops callbacks left behind by earlier tests, which RunPending would otherwise run here.
        MainThread.Clear();
        int? callbackThread = null;
        ApiError? failure = null;

        // A success stores -1, which is no thread's id, so it fails the assertions below.
        client.LoginWithEmail(new LoginWithEmailRequest("nobody@mavo.test", "pass-word-9"), _ => callbackThread = -1, error =>
        {
            failure = error;
            callbackThread = Environment.CurrentManagedThreadId;
        });
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (failure is null && waited.Elapsed < BackendCall.Patience)
        {
            // The queue is not run for the first 100 milliseconds, so a callback made directly
            // from another thread is caught here.
            Assert.Null(callbackThread);
            await Task.Delay(5);
            // Only the thread that runs the queue runs callbacks; here that is this test's thread.
            if (waited.Elapsed > TimeSpan.FromMilliseconds(100)) MainThread.RunPending();
        }

        Assert.Equal("InvalidEmailOrPassword", failure?.Code);
        // The loop ends right after RunPending without another await, so this is still the thread
        // that ran the queue.
        Assert.Equal(Environment.CurrentManagedThreadId, callbackThread);
    }
}
