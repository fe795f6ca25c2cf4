using Mavo.Backend;
using Mavo.Backend.Wire;
using Mavo.Protocol.Backend;
using Mavo.Server.Backend.Http;

namespace Mavo.Server.Backend.Endpoints;

/// <summary>The caller's own balances: the inventory; a player's own add and subtract answer 403.</summary>
public static class CurrencyEndpoints
{
    public static void MapCurrencyEndpoints(this IEndpointRouteBuilder routes)
    {
        var j = BackendJson.Default;

        // A player's own add and subtract are closed: money moves by the server's settlements and grants.
        routes.MapPlayerCall(BackendRoutes.AddCurrency, j.ModifyCurrencyRequest, j.ModifyCurrencyResult, (_, _, _) =>
            Task.FromResult<BackendResult<ModifyCurrencyResult>>(BackendErrors.OwnBalanceChange()));

        routes.MapPlayerCall(BackendRoutes.SubtractCurrency, j.ModifyCurrencyRequest, j.ModifyCurrencyResult, (_, _, _) =>
            Task.FromResult<BackendResult<ModifyCurrencyResult>>(BackendErrors.OwnBalanceChange()));

        routes.MapPlayerCall(BackendRoutes.GetInventory, j.EmptyResult, j.InventoryResult, async (caller, _, http) =>
            (await Currency(http).GetInventoryAsync(caller)).Map(inventory => inventory.ToWire()));
    }

    private static CurrencyService Currency(HttpContext http) => http.RequestServices.GetRequiredService<CurrencyService>();
}
