/*
 * Runs a social sign-in client against a started backend server and checks picture requests made
 * before sign-in, after it, and by person id. GraphAsync turns each callback answer into an
 * awaited result, and Until keeps running the main-thread queue meanwhile so that queued callbacks
 * get their turn. That queue is static state, so the test clears it first and the class belongs to
 * a collection, whose tests do not run in parallel.
 */
using Mavo.Engine;
using Mavo.Game.Data;
using Mavo.Game.Platform;
using Mavo.Server.Tests.Backend;
using Mavo.Testing.Backend;
using Xunit;

namespace Mavo.Server.Tests.Providers;

[Collection(nameof(MainThreadDelivery))]
public sealed class SocialGraphEndpointTests
{
    [Fact]
    public async Task The_graph_gives_the_token_holder_their_own_picture_and_anyone_a_persons_picture_by_id()
    {
        await using var server = await BackendServer.StartAsync();
        _ = new HeadlessHost(PrefKeys.Protected);
        MainThread.Clear();
        var facebook = new SocialSignInClient(new ProviderHttp(server.Address), "mavo-desktop",
            dialog => dialog.OnAnswer(new ProviderDialogAnswer(Cancelled: false, AsRemembered: false, "Ana Souza", "ana@provider.test")));

        var beforeSignIn = await GraphAsync(facebook, "/me/picture?type=square&height=128&width=128");
        Assert.Null(beforeSignIn.Picture);
        Assert.NotNull(beforeSignIn.Error);

        SocialLoginResult? login = null;
        facebook.LogInWithReadPermissions(["public_profile", "email"], result => login = result);
        await Until(() => login is not null);
        var own = await GraphAsync(facebook, "/me/picture?type=square&height=128&width=128");
        Assert.Equal((128, 128), (own.Picture!.width, own.Picture.height));

        var me = await GraphAsync(facebook, "/me?fields=email");
        // The id is asked for through a second client that has not signed in, so the picture
        // cannot depend on the first client's token.
        var byId = await GraphAsync(new SocialSignInClient(new ProviderHttp(server.Address), "mavo-desktop", _ => { }), "/" + me.Result!["id"] + "/picture?width=64");
        Assert.Equal(64, byId.Picture!.width);
    }

    private static async Task<GraphResult> GraphAsync(ISocialSignIn client, string path)
    {
        GraphResult? answer = null;
        client.GraphGet(path, result => answer = result);
        await Until(() => answer is not null);
        return answer!;
    }

    private static async Task Until(Func<bool> done)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            // Turns a missing answer into a failure instead of an endless loop.
            if (waited.Elapsed > BackendCall.Patience) throw new TimeoutException("The provider never answered.");
            await Task.Delay(1);
            MainThread.RunPending();
        }
    }
}
