/*
 * Connects the push registration route to PushService: MapPlayerCall supplies the authenticated
 * caller, the handler passes on the device token, proof and confirmation settings, and success is
 * answered with an empty contract because registering returns nothing the client needs.
 */
using Mavo.Backend;
using Mavo.Protocol.Backend;
using Mavo.Server.Backend.Http;

namespace Mavo.Server.Backend.Endpoints;

/// <summary>Registering a device for push messages; sending is a server function.</summary>
public static class PushEndpoints
{
    public static void MapPushEndpoints(this IEndpointRouteBuilder routes)
    {
        routes.MapPlayerCall(BackendRoutes.RegisterForPush, BackendJson.Default.RegisterForPushRequest, BackendJson.Default.EmptyResult, async (caller, request, http) =>
            (await http.RequestServices.GetRequiredService<PushService>().RegisterAsync(caller, request.DeviceToken, request.DeviceProof, request.SendConfirmation, request.ConfirmationMessage))
                .Map(_ => new EmptyResult()));
    }
}
