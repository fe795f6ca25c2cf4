using Mavo.Backend;
using Mavo.Protocol.Backend;
using Mavo.Server.Backend.Http;

namespace Mavo.Server.Providers.Phone;

/// <summary>The phone verification service's own face: send a code to a number, confirm the code typed.</summary>
public static class PhoneProviderEndpoints
{
    public static void MapPhoneProvider(this IEndpointRouteBuilder routes)
    {
        var j = BackendJson.Default;
        routes.MapAnonymousCall(BackendRoutes.PhoneSendCode, j.PhoneCodeRequest, j.PhoneCodeResult, async (request, http) =>
            (await http.RequestServices.GetRequiredService<PhoneVerificationService>().SendCodeAsync(request.PhoneNumber, request.DeviceToken, ApiResponses.SpeaksPortuguese(http)))
                .Map(sent => new PhoneCodeResult(sent.VerificationId, sent.VerifiedAutomatically)));
        routes.MapAnonymousCall(BackendRoutes.PhoneConfirmCode, j.PhoneConfirmRequest, j.PhoneConfirmResult, async (request, http) =>
            (await http.RequestServices.GetRequiredService<PhoneVerificationService>().ConfirmAsync(request.VerificationId, request.Code))
                .Map(number => new PhoneConfirmResult(number)));
    }
}
