using Mavo.Backend;
using Mavo.Backend.Wire;
using Mavo.Protocol.Backend;
using Mavo.Server.Backend.Http;

namespace Mavo.Server.Backend.Endpoints;

/// <summary>The caller's own balances: add, subtract, inventory. Each change is one transaction with its ledger row.</summary>
public static class CurrencyEndpoints
{
    public static void MapCurrencyEndpoints(this IEndpointRouteBuilder routes)
    {
        var j = BackendJson.Default;

        routes.MapPlayerCall(BackendRoutes.AddCurrency, j.ModifyCurrencyRequest, j.ModifyCurrencyResult, async (caller, request, http) =>
            (await Currency(http).AddAsync(caller, ToChange(request))).Map(balance => new ModifyCurrencyResult(balance.Currency, balance.Balance, request.Amount)));

        routes.MapPlayerCall(BackendRoutes.SubtractCurrency, j.ModifyCurrencyRequest, j.ModifyCurrencyResult, async (caller, request, http) =>
            (await Currency(http).SubtractAsync(caller, ToChange(request))).Map(balance => new ModifyCurrencyResult(balance.Currency, balance.Balance, -request.Amount)));

        routes.MapPlayerCall(BackendRoutes.GetInventory, j.EmptyResult, j.InventoryResult, async (caller, _, http) =>
            (await Currency(http).GetInventoryAsync(caller)).Map(inventory => inventory.ToWire()));
    }

    private static CurrencyChange ToChange(ModifyCurrencyRequest request) => new(request.Currency, request.Amount, request.Room, request.Turn);

    private static CurrencyService Currency(HttpContext http) => http.RequestServices.GetRequiredService<CurrencyService>();
}
